using Quarrox.Engine.Scene;
namespace Quarrox.Engine.UI;

/// <summary>
/// Clips this object's graphic and everything under it to its rect (less <see cref="Padding"/>): nothing draws
/// outside it and presses outside it do not reach its children.
/// </summary>
public sealed class RectMask2D : Component
{
    private RectOffset _padding;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            if (_padding == value) return;
            _padding = value;
            World.Ui.Touch();
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"mask '{Name}' needs a RectTransform");

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => World.Ui.Touch();

    protected internal override void OnDisable() => World.Ui.Touch();

    /// <summary>The clipping area for this mask given its rect, in the same space.</summary>
    internal Rect ClipArea(Rect rect) => new(
        rect.X + Padding.Left,
        rect.Y + Padding.Top,
        MathF.Max(0, rect.Width - Padding.Horizontal),
        MathF.Max(0, rect.Height - Padding.Vertical));
}
