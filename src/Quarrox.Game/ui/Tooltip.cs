using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// When the pointer rests on an upgrade for <see cref="DELAY_SECONDS"/> of real time, a small card with the
/// upgrade's help text appears just above it (below it when there is no room above), kept inside the screen.
/// </summary>
public sealed class Tooltip : Component
{
    public const float DELAY_SECONDS = 0.5f;
    public const float WIDTH = 620f;
    public const float PADDING = 28f;
    public const float GAP = 16f;

    /// <summary>The panel (its rect is placed in canvas units, from the canvas's top-left).</summary>
    public RectTransform panel = null!;
    public Text text = null!;

    /// <summary>The upgrade whose help is showing, or null.</summary>
    public ButtonBonus? Showing { get; private set; }

    protected override void LateUpdate()
    {
        var bonus = FindHovered();
        if (bonus == null || string.IsNullOrEmpty(bonus.tooltip))
        {
            Hide();
            return;
        }
        if (bonus == Showing) return;
        Showing = bonus;
        text.Value = I18nManager.Tr(this, bonus.tooltip);
        Place(bonus);
        panel.GameObject.SetActive(true);
    }

    private ButtonBonus? FindHovered()
    {
        var ui = World.Ui;
        var hovered = ui.Hovered;
        if (hovered == null || ui.HoveredSeconds < DELAY_SECONDS) return null;
        // A drag over the row is scrolling, not pointing at one upgrade.
        if (ui.IsDragging) return null;
        for (var t = hovered.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<ButtonBonus>();
            if (b == null) continue;
            // What lies under a still pointer changes when the row scrolls (a tab, the wheel), and the pointer's
            // hover is only looked up again when it moves: the upgrade must still be where the pointer is.
            var rt = b.GetComponent<RectTransform>();
            return rt != null && rt.GetScreenRect().Contains(ui.PointerPosition) ? b : null;
        }
        return null;
    }

    private void Hide()
    {
        if (Showing == null && !panel.GameObject.ActiveSelf) return;
        Showing = null;
        panel.GameObject.SetActive(false);
    }

    private void Place(ButtonBonus bonus)
    {
        var target = bonus.GetComponent<RectTransform>();
        if (target == null) return;
        var measurer = World.Ui.TextMeasurer;
        var size = measurer.Measure(text.Value, text.FontSize, text.Bold, WIDTH - 2 * PADDING);
        float h = size.Y + 2 * PADDING;
        var canvasSize = Canvas.SizeFor(World.Screen);
        var r = target.Rect;
        float x = Math.Clamp(r.Center.X - WIDTH / 2f, 16f, MathF.Max(16f, canvasSize.X - WIDTH - 16f));
        float y = r.Y - GAP - h;
        if (y < 16f) y = r.YMax + GAP;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.SizeDelta = new Vector2(WIDTH, h);
        panel.AnchoredPosition = new Vector2(x, y);
    }
}
