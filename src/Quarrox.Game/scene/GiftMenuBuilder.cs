/*
 * Builds the offline gift's layer and returns its MenuGift with the two buttons and three changing
 * texts assigned. Build uses the shared HudWidgets pieces to stack the card from top to bottom at
 * fixed offsets, then hides the whole object, so the layer must be activated to be seen. Fixed
 * wording gets a translation key here; the time away and the amounts do not.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// The offline gift on its own layer over the HUD: a dimmed backdrop and a card that says how long the player was
/// away, the gift with its coin, the tripled amount behind a rewarded ad, and the plain way to collect.
/// </summary>
internal static class GiftMenuBuilder
{
    /// <summary>
    /// The offsets in Build are measured against this size. The last button spans 1020 to 1190,
    /// which leaves 90 free at the bottom of 1280.
    /// </summary>
    public const float CardWidth = 1040f;
    public const float CardHeight = 1280f;

    private static readonly Color Caption = new(0.78f, 0.82f, 0.92f);

    public static MenuGift Build(World w, GameObject gameGo)
    {
        var go = w.CreateObject("MenuGift", gameGo.Transform);
        // One above the menus' layer (41), so the gift covers an open menu but stays under the
        // tooltip at 50. The canvas sits on the menu's own object, so hiding that object hides the
        // backdrop too.
        var root = CanvasOn(go, HudBuilder.MenuSortOrder + 1);
        var (_, card) = ModalCard(w, root, new Vector2(CardWidth, CardHeight), new Vector2(0, -80));

        Translated(Label(w, card, "Title", "Welcome back!", 84f, HudStyle.Gold, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 56, right: 40, bottom: -1, height: 130));
        // Starts empty and has no translation key, because Translated would take the empty text as
        // the key. Longer wording shrinks from 44 down to 32.
        var tAway = Label(w, card, "tAway", "", 44f, Color.White, TextAnchor.MiddleCenter, bold: false,
            left: 60, top: 196, right: 60, bottom: -1, height: 150).FitBetween(32f, 44f);

        var tCoins = CoinRow(w, card, 370, new Vector2(400, 170), iconSize: 140, spacing: 28f, fontSize: 120f, initial: "100");
        Translated(Label(w, card, "CoinsCaption", "coins your miners dug while you were away", 38f, Caption, TextAnchor.MiddleCenter,
            bold: false, left: 60, top: 550, right: 60, bottom: -1, height: 70)).FitBetween(26f, 38f);

        // The button's own label stays empty: the badge and two texts added below take its place.
        // The badge ends at 44 + 110 = 154, so those texts start at 170.
        var bReward = TextButton(w, card, "bReward", "", HudStyle.Advert, new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0.5f, 0), new Vector2(0, 680), new Vector2(860, 200));
        var rewardRt = bReward.GetComponent<RectTransform>()!;
        var badge = Ui.Create(w, rewardRt, "Play", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(44, 0), new Vector2(110, 110));
        var badgeImage = badge.AddImage(new Color(1, 1, 1, 0.22f));
        badgeImage.CornerRadius = 55f;
        badgeImage.RaycastTarget = false;
        var play = Ui.CreateStretched(w, badge, "Icon", 28, 25, 20, 25).AddImage(Color.White, HudStyle.Play);
        play.PreserveAspect = true;
        play.RaycastTarget = false;
        Translated(Label(w, rewardRt, "Triple", "TRIPLE IT", 36f, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter, bold: true,
            left: 170, top: 22, right: 60, bottom: -1, height: 56));
        var tReward = Label(w, rewardRt, "tReward", "300", 76f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 170, top: 76, right: 60, bottom: -1, height: 100);
        tReward.Wrap = false;
        Translated(Label(w, card, "RewardCaption", "▶ a short ad first, then three times the gift", 36f, new Color(0.62f, 0.66f, 0.76f),
            TextAnchor.MiddleCenter, bold: false, left: 60, top: 900, right: 60, bottom: -1, height: 64));

        // Translated finds the label as the button's first child, which TextButton creates.
        var bCoins = Translated(TextButton(w, card, "bCoins", "Collect", HudStyle.PanelLight, new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0.5f, 0), new Vector2(0, 1020), new Vector2(620, 170), fontSize: 60f));

        var menu = go.AddComponent<MenuGift>();
        menu.bCoins = bCoins;
        menu.bReward = bReward;
        menu.tCoins = tCoins;
        menu.tReward = tReward;
        menu.tAway = tAway;
        go.SetActive(false);
        return menu;
    }
}
