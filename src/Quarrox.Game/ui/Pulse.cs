/*
 * Swells and shrinks the target around the size captured in Start, so successive frames never
 * compound, and puts that size back when disabled.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>The reward-tree button's attention marker: it breathes until the player opens the reward tree.</summary>
public sealed class Pulse : Component
{
    public RectTransform? target;
    public float amplitude = 0.14f;
    public float period = 0.9f;

    private Vector2 _baseSize;
    private float _t;

    protected override void Start()
    {
        if (target != null) _baseSize = target.SizeDelta;
    }

    protected override void Update()
    {
        if (target == null) return;
        _t += Time.UnscaledDeltaTime;
        // With the defaults the factor peaks at 1.14 after 0.225 s and bottoms at 0.86 after 0.675
        // s.
        float k = 1f + amplitude * MathF.Sin(_t * MathF.Tau / period);
        target.SizeDelta = _baseSize * k;
    }

    protected override void OnDisable()
    {
        // A zero base, as before Start has run, would collapse the target if written back.
        if (target != null && _baseSize != Vector2.Zero) target.SizeDelta = _baseSize;
    }
}
