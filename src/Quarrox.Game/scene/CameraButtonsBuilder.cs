using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The camera buttons: zoom in, zoom out and turn, in a column above the bottom panel's right corner.</summary>
internal static class CameraButtonsBuilder
{
    public static (Button Plus, Button Minus, Button Rotate) Build(World w, RectTransform panel)
    {
        // Placed on the panel so the column moves with it.
        const float size = 128f, gap = 22f;
        var column = Ui.Create(w, panel, "CameraButtons", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1),
            new Vector2(-40, -32), new Vector2(size, size * 3 + gap * 2));
        var plus = RoundButton(w, column, "bZoomPlus", new Vector2(0, 0), Vector2.Zero, size, HudStyle.PanelLight, HudStyle.Plus);
        var minus = RoundButton(w, column, "bZoomMinus", new Vector2(0, 0), new Vector2(0, size + gap), size, HudStyle.PanelLight, HudStyle.Minus);
        var rotate = RoundButton(w, column, "bRotate", new Vector2(0, 0), new Vector2(0, 2 * (size + gap)), size, HudStyle.PanelLight, HudStyle.Rotate);
        return (plus, minus, rotate);
    }
}
