/*
 * Builds the win dialog and connects it to the components that drive it. Dialog supplies the
 * frame, the button and the body, and Build adds a coin row and a caption to that body. The
 * WinPanel and MenuMirror components go on the menus' object rather than on the panel, so hiding
 * the panel does not deactivate them.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The win panel: "Level complete!", the coins the level brought home, and the Next button.</summary>
internal static class WinPanelBuilder
{
    /// <summary>Builds the panel on the menus' layer; its views go on <paramref name="menusGo"/> and it starts hidden.</summary>
    public static void Build(World w, GameObject menusGo, RectTransform menus)
    {
        var win = Dialog(w, menus, "WinPanel", "Level complete!", null, "Next", HudStyle.Green, out var bNext, out var winBody);
        // Icon and amount centred together whatever the amount's width.
        var coinRow = Ui.Create(w, winBody, "CoinsRow", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 200), new Vector2(400, 130));
        // The group and the fitter size the row from its children, replacing the initial width of
        // 400: an amount 150 wide gives 110 + 26 + 150 = 286, kept centred by the middle pivot.
        var rowGroup = coinRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowGroup.Spacing = 26f;
        rowGroup.ChildAlignment = TextAnchor.MiddleCenter;
        rowGroup.ChildControlWidth = true;
        coinRow.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var coinIconRt = Ui.Create(w, coinRow, "Coin", Vector2.Zero, Vector2.Zero, new Vector2(110, 110));
        coinIconRt.GameObject.AddComponent<LayoutElement>().PreferredWidth = 110f;
        coinIconRt.AddImage(Color.White, HudStyle.Coin).PreserveAspect = true;
        var winCoinsRt = Ui.Create(w, coinRow, "tCoins", Vector2.Zero, Vector2.Zero, new Vector2(200, 130));
        var winCoins = winCoinsRt.AddText("0", 84f, HudStyle.Gold, TextAnchor.MiddleLeft);
        winCoins.Bold = true;
        // Without wrapping, the amount stays on one line and the row widens with it.
        winCoins.Wrap = false;
        winCoins.RaycastTarget = false;
        Label(w, winBody, "Caption", "coins mined on this level", 40f, new Color(0.78f, 0.82f, 0.92f), TextAnchor.MiddleCenter,
            bold: false, left: 40, top: 340, right: 40, bottom: 200);
        var winView = menusGo.AddComponent<WinPanel>();
        winView.tCoins = winCoins;
        winView.bNext = bNext;
        var winMirror = menusGo.AddComponent<MenuMirror>();
        winMirror.panel = win;
        // A delegate, so menuWin is read when the mirror calls it and not while the panel is being
        // built.
        winMirror.menu = g => g.menuWin;
        win.SetActive(false);
    }
}
