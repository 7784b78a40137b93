using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// What tells the player that something happened: the floating "+N" over the field, on a layer under the HUD (the
/// upgrade panel covers an amount that rises behind it) and under the tutorial hand, and the "saved" mark by the coin
/// counter. Layout units are those of the reference canvas (2688 high, Y down).
/// </summary>
internal static class FeedbackBuilder
{
    public const int FloatingSortOrder = HudBuilder.HudSortOrder - 2;

    public const float SavedWidth = 250f;
    public const float SavedHeight = 60f;

    /// <summary>
    /// Top of the saved mark in a tall window: in the margin over the coin counter (which starts at 84). Under the
    /// counter it would sit on the header of the open bonuses panel, which reaches past the middle of a narrow canvas.
    /// </summary>
    public const float SavedTop = (84f - SavedHeight) / 2f;

    /// <summary>
    /// Top of the saved mark in a wide window (see <see cref="WideLayout"/>), whose top margin is too low for it: just
    /// under the coin counter, between the bonuses panel and the right-hand buttons, which are far apart there.
    /// </summary>
    public const float SavedTopWide = 292f;

    public static (FloatingCoins Floating, SavedMark Saved) Build(World w, GameObject gameGo, RectTransform hudCanvas)
    {
        var layerGo = w.CreateObject("FloatingCoins", gameGo.Transform);
        var layer = CanvasOn(layerGo, FloatingSortOrder);
        var floating = FloatingCoins.Create(w, layer);
        return (floating, BuildSavedMark(w, hudCanvas));
    }

    private static SavedMark BuildSavedMark(World w, RectTransform hudCanvas)
    {
        var holder = Ui.Create(w, hudCanvas, "SavedMark", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, SavedTop), new Vector2(SavedWidth, SavedHeight));
        var pill = Ui.CreateStretched(w, holder, "Pill");
        var back = pill.AddImage(HudStyle.Panel with { A = 0.85f });
        back.CornerRadius = SavedHeight / 2f;
        back.RaycastTarget = false;
        var check = Label(w, pill, "Check", "✓", 36f, HudStyle.Green, TextAnchor.MiddleCenter, bold: true,
            left: 16, top: 0, right: SavedWidth - 66, bottom: 0);
        var label = Label(w, pill, "Label", "Saved", 32f, new Color(0.85f, 0.88f, 0.96f), TextAnchor.MiddleLeft, bold: true,
            left: 66, top: 4, right: 20, bottom: 4);
        label.BestFit = true;
        label.MinSize = 20f;
        label.MaxSize = 32f;
        label.Wrap = false;
        label.GameObject.AddComponent<I18nElement>().key = "Saved";
        var mark = holder.GameObject.AddComponent<SavedMark>();
        mark.mark = pill.GameObject;
        mark.graphics = new Graphic[] { back, check, label };
        return mark;
    }
}
