using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Makes a horizontal scale visible to the layout: the UI is drawn from rectangles, not transforms, so the preferred
/// width of the object's layout element follows its horizontal scale (an upgrade popping in, a tab folding away).
/// Whatever changes the scale calls <see cref="Apply"/> (the pop-in and fold tweens do on every step); an activation
/// applies it too, so the component has no per-frame work.
/// </summary>
public sealed class ScaledWidth : Component
{
    /// <summary>Width at scale 1, in layout units.</summary>
    public float width = 100f;

    private float _applied = float.NaN;

    protected override void OnEnable() => Apply();

    // The builder sets the width after adding the component.
    protected override void Start() => Apply();

    public void Apply()
    {
        float w = width * Math.Clamp(Transform.LocalScale.X, 0f, 4f);
        if (w == _applied) return;
        _applied = w;
        var le = GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = w;
        le.MinWidth = w;
    }
}
