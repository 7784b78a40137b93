/*
 * Builds the key help's layer from the shared HudWidgets pieces and returns its HelpOverlay with
 * the root, panel and body text assigned. The card starts hidden and its list of keys starts
 * empty.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The key help (F1): a dimmed screen with a card of the keys, on the topmost layer.</summary>
internal static class HelpOverlayBuilder
{
    public static HelpOverlay Build(World w, GameObject gameGo)
    {
        var helpGo = w.CreateObject("HelpOverlay", gameGo.Transform);
        var helpCanvas = CanvasOn(helpGo, HudBuilder.HelpSortOrder);
        var (helpRoot, helpPanel) = ModalCard(w, helpCanvas, new Vector2(1100, 900), cardName: "Panel", corner: 56f, outline: false);
        Label(w, helpPanel, "Title", "Help", 72f, HudStyle.Gold, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 50, right: 40, bottom: -1, height: 110).GameObject.AddComponent<I18nElement>();
        // The margins come from HelpOverlay's own constants, so the list stays between title and
        // hint; changing either constant moves this text as well.
        var helpBody = Label(w, helpPanel, "Lines", "", 42f, Color.White, TextAnchor.UpperLeft, bold: false,
            left: 80, top: HelpOverlay.HEADER_HEIGHT, right: 80, bottom: HelpOverlay.FOOTER_HEIGHT);
        // A negative top pins the hint to the card's bottom edge: 50 above it and 70 high, so 780
        // to 850 of 900.
        Label(w, helpPanel, "Hint", "Press F1 or Esc to close", 36f, new Color(0.7f, 0.74f, 0.85f), TextAnchor.MiddleCenter,
            bold: false, left: 40, top: -1, right: 40, bottom: 50, height: 70).GameObject.AddComponent<I18nElement>();
        var help = helpGo.AddComponent<HelpOverlay>();
        help.root = helpRoot.GameObject;
        help.panel = helpPanel;
        help.body = helpBody;
        // Hides only the backdrop and its card. The object that carries HelpOverlay stays active.
        helpRoot.GameObject.SetActive(false);
        return help;
    }
}
