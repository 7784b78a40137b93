using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>The key help: a panel over the game listing what the mouse and keys do, hidden until toggled.</summary>
public sealed class HelpOverlay : Component
{
    public static readonly IReadOnlyList<string> DefaultLines = new[]
    {
        "Mouse: tap a column to mine it, drag to move the view",
        "Wheel or + / -: zoom",
        "R: turn the view",
        "S: statistics",
        "Tab / Shift+Tab: go from button to button, Enter: press it",
        "Esc: close a menu, or open the settings",
        "F11: fullscreen",
        "F1: this help",
    };

    public const float LINE_HEIGHT = 92f;
    public const float HEADER_HEIGHT = 200f;
    public const float FOOTER_HEIGHT = 150f;

    private readonly List<string> _lines = new(DefaultLines);

    /// <summary>The dimmed backdrop and its panel; hidden by default.</summary>
    public GameObject root = null!;
    public RectTransform panel = null!;
    public Text body = null!;

    public IReadOnlyList<string> Lines => _lines;

    public bool IsOpen => root != null && root.ActiveSelf;

    protected override void Awake() => Refresh();

    /// <summary>Replaces the lines shown; blank lines are kept as spacing, null entries are dropped.</summary>
    public void SetLines(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        _lines.Clear();
        foreach (var l in lines)
            if (l != null) _lines.Add(l);
        Refresh();
    }

    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (open) Refresh();
        root?.SetActive(open);
    }

    private void Refresh()
    {
        if (body == null || panel == null) return;
        body.Value = string.Join("\n", _lines.Select(l => I18nManager.Tr(this, l)));
        // Long lines wrap, so the panel is as tall as the measured text (with the measurer that really draws).
        float width = panel.SizeDelta.X - 160f;
        float textHeight = World.Ui.TextMeasurer.Measure(body.Value, body.FontSize, body.Bold, width).Y;
        float min = LINE_HEIGHT * Math.Max(1, _lines.Count) * 0.6f;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, HEADER_HEIGHT + FOOTER_HEIGHT + MathF.Max(textHeight, min) + 20f);
    }
}
