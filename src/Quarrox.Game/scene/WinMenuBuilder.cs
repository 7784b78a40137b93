/*
 * Assembles the win menu's object tree and returns it hidden, with its changing parts wired to a
 * MenuWin component. Build makes a full-size canvas and a card, then stacks rows on the card at
 * fixed offsets, with ResultPanel, ChoiceButton and Label making the pieces. Text with fixed
 * wording gets an I18nElement, while text that starts empty is handed to MenuWin instead. Nothing
 * is kept between calls, so each call builds another menu under the given object.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Builds the win menu on its own canvas over the HUD: a dimmed backdrop and a card with the level's result (the
/// cleared or the unfinished panel), the coins it brought home, and the three ways on, each saying what it brings.
/// </summary>
public static class WinMenuBuilder
{
    public const float CardWidth = 1080f;
    /// <summary>
    /// The rows in Build use fixed offsets that fit this height: the last starts at 1450 and is 60
    /// high, ending at 1510 of 1580. Changing the height moves none of them.
    /// </summary>
    public const float CardHeight = 1580f;
    public const float ButtonWidth = 900f;
    public const float ButtonHeight = 170f;

    /// <summary>
    /// Shared by the three choice buttons. The entries are near-neutral tints because each button's
    /// own fill colour sits on its image.
    /// </summary>
    private static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(1.1f, 1.1f, 1.1f), new Color(0.78f, 0.78f, 0.8f), new Color(0.5f, 0.5f, 0.55f, 0.6f));

    private static readonly Color Caption = new(0.78f, 0.82f, 0.92f);

    public static MenuWin Build(World w, GameObject gameGo)
    {
        var go = w.CreateObject("MenuWin", gameGo.Transform);
        var root = go.AddComponent<RectTransform>();
        // Anchors on opposite corners with a zero size delta keep the root exactly as large as its
        // parent.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().SortOrder = HudBuilder.MenuSortOrder;

        var (_, card) = HudWidgets.ModalCard(w, root, new Vector2(CardWidth, CardHeight), new Vector2(0, -120));

        // Both results take the same rectangle and both are left active here, so only one may stay
        // on when the menu is shown.
        var gFinish = ResultPanel(w, card, "gFinish", "Level complete!", "The field is cleared.", HudStyle.Gold);
        var gNotFinish = ResultPanel(w, card, "gNotFinish", "Level over", "Some columns are still standing.", Color.White);

        var tCoins = HudWidgets.CoinRow(w, card, 290, new Vector2(400, 130), iconSize: 110, spacing: 26f, fontSize: 84f);
        Label(w, card, "CoinsCaption", "coins mined on this level", 40f, Caption, TextAnchor.MiddleCenter, false, 430, 70).GameObject.AddComponent<I18nElement>();

        // Each advert button ends 20 units before its explanation: 560 + 170 = 730 with text at
        // 750, and 910 + 170 = 1080 with text at 1100. A new ButtonHeight means moving these
        // offsets too.
        var (bNewWorld, tNewWorld) = ChoiceButton(w, card, "bRewardNewWorld", 560, HudStyle.Advert, Color.White, advert: true);
        var tNewWorldInfo = Label(w, card, "tNewWorldInfo", "", 38f, Caption, TextAnchor.UpperCenter, false, 750, 120);
        var (bCoins, tCoinsChoice) = ChoiceButton(w, card, "bRewardCoins", 910, HudStyle.Gold, HudStyle.GoldDark, advert: true);
        Label(w, card, "tCoinsInfo", "Same level again, with twice this level's coins added.", 38f, Caption, TextAnchor.UpperCenter,
            false, 1100, 70).GameObject.AddComponent<I18nElement>();
        var (bNext, tNext) = ChoiceButton(w, card, "bNext", 1230, HudStyle.PanelLight, Color.White, advert: false);
        Label(w, card, "tAdNote", "▶ plays a short ad first", 34f, new Color(0.62f, 0.66f, 0.76f), TextAnchor.MiddleCenter,
            false, 1450, 60).GameObject.AddComponent<I18nElement>();

        // Receives only what is switched, clicked or rewritten later; the captions left out keep
        // the wording given above.
        var menu = go.AddComponent<MenuWin>();
        menu.gFinish = gFinish;
        menu.gNotFinish = gNotFinish;
        menu.bRewardNewWorld = bNewWorld;
        menu.bRewardCoins = bCoins;
        menu.bNext = bNext;
        menu.tCoins = tCoins;
        menu.tNewWorld = tNewWorld;
        menu.tNewWorldInfo = tNewWorldInfo;
        menu.tRewardCoins = tCoinsChoice;
        menu.tNext = tNext;
        go.SetActive(false);
        return menu;
    }

    private static GameObject ResultPanel(World w, RectTransform card, string name, string title, string message, Color titleColor)
    {
        // The rows fill the panel's 280 units: the title runs from 60 to 190, the message from 190
        // to 260. The coin row follows at 290.
        var panel = Ui.Create(w, card, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 280));
        Label(w, panel, "Title", title, 84f, titleColor, TextAnchor.MiddleCenter, true, 60, 130).GameObject.AddComponent<I18nElement>();
        Label(w, panel, "Message", message, 44f, Caption, TextAnchor.MiddleCenter, false, 190, 70).GameObject.AddComponent<I18nElement>();
        return panel.GameObject;
    }

    private static (Button Button, Text Label) ChoiceButton(World w, RectTransform card, string name, float top, Color color,
        Color textColor, bool advert)
    {
        var rt = Ui.Create(w, card, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, top), new Vector2(ButtonWidth, ButtonHeight));
        var image = rt.AddImage(color);
        // Half the height rounds the ends into full semicircles.
        image.CornerRadius = ButtonHeight / 2f;
        Shadowed(image, new Vector2(0, 8));
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ButtonColors;
        button.FadeDuration = 0.08f;
        // Left inset of the label. With a badge it grows to 150, clearing the badge's right edge
        // at 40 + 96 = 136, which leaves 710 of the 900 units for text instead of 820.
        float left = 40;
        if (advert)
        {
            var badge = Ui.Create(w, rt, "Play", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(96, 96));
            var badgeImage = badge.AddImage(new Color(1, 1, 1, 0.22f));
            badgeImage.CornerRadius = 48f;
            badgeImage.RaycastTarget = false;
            // The uneven side insets, 24 left and 18 right, push the icon 3 units right of the
            // badge's centre.
            var play = Ui.CreateStretched(w, badge, "Icon", 24, 22, 18, 22).AddImage(textColor, HudStyle.Play);
            play.PreserveAspect = true;
            play.RaycastTarget = false;
            left = 150;
        }
        var text = Ui.CreateStretched(w, rt, "Label", left, 0, 40, 0).AddText("", 54f, textColor);
        text.Bold = true;
        // The label arrives empty and its later length is unknown, so it may shrink from 54 to 30
        // to stay on one line.
        text.BestFit = true;
        text.MinSize = 30f;
        text.MaxSize = 54f;
        text.Wrap = false;
        text.RaycastTarget = false;
        return (button, text);
    }

    /// <summary>A text across the card at <paramref name="top"/>, <paramref name="height"/> high, inset from both sides.</summary>
    private static Text Label(World w, RectTransform parent, string name, string value, float size, Color color, TextAnchor alignment,
        bool bold, float top, float height)
    {
        // Stretched across the parent, the negative width is taken off the parent's: 1080 - 120 =
        // 960, or 60 units free on each side.
        var rt = Ui.Create(w, parent, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, top), new Vector2(-120, height));
        var text = rt.AddText(value, size, color, alignment);
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    private static void Shadowed(Graphic g, Vector2 offset)
    {
        var s = g.GameObject.AddComponent<Shadow>();
        s.EffectColor = HudStyle.Shadow;
        s.EffectDistance = offset;
    }
}
