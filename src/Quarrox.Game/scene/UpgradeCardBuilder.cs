/*
 * Builds a single upgrade card from a content record and returns the component that runs it. The
 * outer object carries the width and the clipping mask, and a slightly smaller body inside it
 * carries the button and everything drawn. The widgets are made first, then passed with the
 * record's numbers to a ButtonBonus on the outer object, and an UpgradeCard beside it gets that
 * component and the price pill. Level and price texts start empty here, and the reward badge and
 * level lock start hidden.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// One upgrade card of the row: icon disk, name, level, price pill, the advert and reward badges and the level lock,
/// with its <see cref="ButtonBonus"/> tuned from the content record.
/// </summary>
internal static class UpgradeCardBuilder
{
    public const float CardWidth = 300f;
    public const float CardHeight = 452f;

    private static readonly ColorBlock CardColors = new(
        Color.White, new Color(0.93f, 0.96f, 1f), new Color(0.78f, 0.82f, 0.9f), new Color(0.84f, 0.85f, 0.88f));

    /// <summary>
    /// The returned component sits on the outer card, not on the body, because UpgradeRowBuilder
    /// reads the card's RectTransform from it for the group's tab. The row's dictionary and the
    /// start levels are both looked up by rec.name, not by the visible title.
    /// </summary>
    public static ButtonBonus Build(World w, RectTransform content, ButtonRecord rec, Color accent, GameSceneOptions options)
    {
        var card = Ui.Create(w, content, rec.name, Vector2.Zero, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        card.GameObject.AddComponent<ScaledWidth>().width = CardWidth;
        // Clips the card while it pops in from zero width.
        card.GameObject.AddComponent<RectMask2D>();

        // The body is 280 x 430, which leaves 10 units at each side and 11 above and below. The
        // mask on the card clips at the outer rect, so the shadow's offset of 8 has to fit in that
        // margin.
        var body = Ui.Create(w, card, "Body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth - 20, CardHeight - 22));
        var bodyImage = body.AddImage(HudStyle.Paper);
        bodyImage.CornerRadius = 40f;
        Shadowed(bodyImage, new Vector2(0, 8));
        var bt = body.GameObject.AddComponent<Button>();
        bt.TargetGraphic = bodyImage;
        bt.Colors = CardColors;
        bt.FadeDuration = 0.06f;

        // Positions count down from the body's top, and the parts stack without overlapping in its
        // 430 units: disk 24 to 174, name 186 to 240, level 240 to 306, price pill 322 to 408.
        // Changing one height means moving the parts below it.
        var disk = Ui.Create(w, body, "IconDisk", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 24), new Vector2(150, 150));
        var diskImage = disk.AddImage(accent);
        // Half of the 150 unit side, which turns the square into a circle.
        diskImage.CornerRadius = 75f;
        // The decorations give up the pointer so that hover and clicks reach the body's button
        // beneath them.
        diskImage.RaycastTarget = false;
        var icon = Ui.CreateStretched(w, disk, "Icon", 22, 22, 22, 22)
            .AddImage(Color.White, string.IsNullOrWhiteSpace(rec.icon) ? HudStyle.DefaultIcon : rec.icon);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var tName = Label(w, body, "tName", rec.title, 40f, HudStyle.Ink, TextAnchor.MiddleCenter, bold: true,
            left: 12, top: 186, right: 12, bottom: 190);
        tName.BestFit = true;
        tName.MinSize = 26f;
        tName.MaxSize = 40f;
        tName.Wrap = false;
        // The level is written in a darker shade of the group's accent: each colour channel is
        // scaled by 0.72, so 0.5 becomes 0.36.
        var tLevel = Label(w, body, "tLevel", "", 50f, accent * new Color(0.72f, 0.72f, 0.72f), TextAnchor.MiddleCenter,
            bold: true, left: 12, top: 240, right: 12, bottom: 124);
        tLevel.BestFit = true;
        tLevel.MinSize = 28f;
        tLevel.MaxSize = 50f;
        tLevel.Wrap = false;

        var pill = Ui.Create(w, body, "Price", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0, -22), new Vector2(236, 86));
        var pillImage = pill.AddImage(HudStyle.Gold);
        pillImage.CornerRadius = 43f;
        pillImage.RaycastTarget = false;
        var coin = Ui.Create(w, pill, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(14, 0), new Vector2(60, 60)).AddImage(Color.White, HudStyle.Coin);
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        // The left inset of 78 clears the coin, which spans 14 to 74. With 14 on the right, 144 of
        // the pill's 236 units remain for the price, and a longer one shrinks from 42 down to 24.
        var tPrice = Label(w, pill, "tPrice", "", 42f, HudStyle.GoldDark, TextAnchor.MiddleCenter, bold: true,
            left: 78, top: 6, right: 14, bottom: 6);
        tPrice.BestFit = true;
        tPrice.MinSize = 24f;
        tPrice.MaxSize = 42f;
        tPrice.Wrap = false;

        var reward = Ui.Create(w, body, "iReward", new Vector2(0, 0), new Vector2(14, 14), new Vector2(74, 74));
        var iReward = reward.AddImage(Color.White, HudStyle.Gift);
        iReward.PreserveAspect = true;
        iReward.RaycastTarget = false;

        // The advert lock: a small "play" badge; the first level of most upgrades asks for an advert.
        var ad = Ui.Create(w, body, "iLock", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-12, 14), new Vector2(124, 62));
        var iLock = ad.AddImage(HudStyle.Advert);
        iLock.CornerRadius = 22f;
        iLock.RaycastTarget = false;
        var adLabel = Ui.CreateStretched(w, ad, "Label", 4, 0, 4, 0).AddText("▶ AD", 30f, Color.White);
        adLabel.Bold = true;
        // Some languages' word for an advert is long: it shrinks to fit the badge.
        adLabel.Wrap = false;
        adLabel.BestFit = true;
        adLabel.MinSize = 16f;
        adLabel.MaxSize = 30f;
        adLabel.GameObject.AddComponent<I18nElement>();
        adLabel.RaycastTarget = false;

        // The level lock covers the whole card until the world that opens it.
        var lockRt = Ui.CreateStretched(w, body, "iLockWorkd");
        var iLockWorkd = lockRt.AddImage(new Color(0.08f, 0.09f, 0.15f, 0.82f));
        // Same radius as the body, so the shade's corners line up with the card's.
        iLockWorkd.CornerRadius = 40f;
        iLockWorkd.RaycastTarget = false;
        var lockIcon = Ui.Create(w, lockRt, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(120, 120))
            .AddImage(Color.White, HudStyle.Lock);
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        var tLockWorkd = Label(w, lockRt, "tLockWorkd", "", 42f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 10, top: 270, right: 10, bottom: 90);

        // Added once the widgets exist, since it takes references to them as well as the record's
        // values.
        var b = card.GameObject.AddComponent<ButtonBonus>();
        b.field = rec.field;
        b.title = rec.title;
        // Only the exact text "Exp" selects Exp. Another spelling or case, or a missing value,
        // gives Default without an error.
        b.mode = rec.mode == "Exp" ? ButtonBonus.Mode.Exp : ButtonBonus.Mode.Default;
        b.multiply = rec.multiply;
        b.coins = rec.coins;
        b.start = rec.start;
        b.step = rec.step;
        b.max = rec.max;
        b.displayValue = rec.displayValue;
        b.endSymbole = rec.endSymbole;
        b.numWorldVisible = rec.numWorldVisible;
        b.numWorldActive = rec.numWorldActive;
        b.tooltip = rec.tooltip;
        b.tPrice = tPrice;
        b.tLevel = tLevel;
        b.tName = tName;
        b.bt = bt;
        b.iLock = iLock;
        b.iLockWorkd = iLockWorkd;
        b.tLockWorkd = tLockWorkd;
        b.iReward = iReward;
        // Start levels are optional: with no table, or no entry under this record's name,
        // defaultLevel keeps the component's own initial value.
        if (options.StartLevels != null && options.StartLevels.TryGetValue(rec.name, out var lvl)) b.defaultLevel = lvl;
        // Shown only when Reset finds the map level below the button's world.
        lockRt.GameObject.SetActive(false);
        // Hiding the object leaves the reference in b.iReward valid, so the badge can be shown
        // later.
        reward.GameObject.SetActive(false);

        var view = card.GameObject.AddComponent<UpgradeCard>();
        view.bonus = b;
        view.pricePill = pillImage;
        return b;
    }
}
