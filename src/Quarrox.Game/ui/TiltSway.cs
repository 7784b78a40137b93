using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Shows a holder's turn about the view axis: rectangles are drawn upright, so the tilt becomes a small sway of the
/// child (sideways with the angle, a slight lift as it leans).
/// </summary>
public sealed class TiltSway : Component
{
    public RectTransform? child;
    public float unitsPerDegree = 1.6f;

    private Vector2 _base;
    private bool _hasBase;
    // What the last frame worked from and put: the holder rests most of the time, and reading its turn as an angle
    // costs arc tangents. The sway is worked out again as soon as any of them differs.
    private Quaternion _swayedFrom;
    private float _swayedUnits;
    private RectTransform? _swayed;
    private Vector2 _swayedTo;

    protected override void LateUpdate()
    {
        if (child == null) return;
        if (!_hasBase)
        {
            _base = child.AnchoredPosition;
            _hasBase = true;
        }
        var turn = Transform.LocalRotation;
        if (ReferenceEquals(_swayed, child) && turn == _swayedFrom && unitsPerDegree == _swayedUnits && child.AnchoredPosition == _swayedTo) return;
        float z = Transform.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        child.AnchoredPosition = _base + new Vector2(-z * unitsPerDegree, -MathF.Abs(z) * 0.5f);
        _swayed = child;
        _swayedFrom = turn;
        _swayedUnits = unitsPerDegree;
        _swayedTo = child.AnchoredPosition;
    }
}
