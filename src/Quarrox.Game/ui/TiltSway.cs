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

    protected override void LateUpdate()
    {
        if (child == null) return;
        if (!_hasBase)
        {
            _base = child.AnchoredPosition;
            _hasBase = true;
        }
        float z = Transform.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        child.AnchoredPosition = _base + new Vector2(-z * unitsPerDegree, -MathF.Abs(z) * 0.5f);
    }
}
