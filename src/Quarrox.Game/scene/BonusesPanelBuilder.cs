/*
 * Assembles the panel's object tree in code and returns a BonusesReward holding references to its
 * parts. Build lays the waiting bar and the open header at the same corner of one container, puts
 * the column of cards under the header, then passes each piece to BonusesReward. Card turns one
 * Offer into a clickable card and copies its lifetime and zoom into a BonusesRewardButton.
 * Positions count down from the top, and many are worked out from a neighbour's size, so resizing
 * one element usually means moving others.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// The rewarded bonuses panel on the HUD's left edge, under the settings button: the waiting bar with the time to the
/// next offer, then the column of offers, each card with its icon, what it does, an advert badge and, while it
/// runs, its time left. The lifetimes and zoom steps of the five bonuses are set here.
/// </summary>
internal static class BonusesPanelBuilder
{
    /// <summary>
    /// Shared by the panel, the header, the column and the cards, so they change together. The text
    /// insets in Card are measured against it: a smaller width takes room straight from the titles.
    /// </summary>
    public const float Width = 600f;
    public const float CardHeight = 200f;
    public const float Top = 290f;

    // The advert badge in a card's top right corner, and the room the title leaves for it.
    private const float BadgeWidth = 140f;
    private const float BadgeInset = 24f;
    /// <summary>
    /// 24 + 140 + 12 = 176: the title's box stops 12 short of the badge's left edge, so widening
    /// the badge narrows the title with it.
    /// </summary>
    private const float TitleRight = BadgeInset + BadgeWidth + 12f;

    /// <summary>One bonus as the panel shows and tunes it.</summary>
    private sealed record Offer(string Name, string Title, string Line, string Icon, Color Color, float TimeLife, int Zoom);

    /// <summary>
    /// In each offer the colour tints both the card's outline and the disk behind its icon, and the
    /// last two values go unchanged into the button's timeLife and zoom, here 20 and 6.
    /// </summary>
    private static readonly Offer Thunder = new("bbThunder", "Thunder", "Lightning empties a third of the columns",
        "Sprites/Icons/thunder", new Color(0.36f, 0.5f, 0.95f), 20f, 6);

    private static readonly Offer SkyBreaker = new("bbSkyBreaker", "Sky breaker", "Cuts the tall columns down to half",
        "Sprites/Icons/skybreaker", new Color(0.25f, 0.72f, 0.78f), 15f, 6);

    private static readonly Offer EarthBreaker = new("bbEarthBreaker", "Earth breaker", "A tremor takes a block off every column",
        "Sprites/Icons/earthbreaker", new Color(0.78f, 0.52f, 0.26f), 20f, 6);

    private static readonly Offer AutoRecolt = new("bbAutoRecolt", "Auto collect", "Full workers bank on the spot",
        "Sprites/Icons/autocollect", new Color(0.9f, 0.3f, 0.4f), 60f, -1);

    private static readonly Offer DoubleCharacters = new("bbDoubleCharacters", "Double workers", "Every worker gets a blue twin",
        "Sprites/Icons/doubleworkers", new Color(0.3f, 0.45f, 1f), 60f, -1);

    public static BonusesReward Build(World w, RectTransform root)
    {
        var panel = Ui.Create(w, root, "BonusesReward", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0),
            new Vector2(36, Top), new Vector2(Width, 1200));
        // Everything drawn sits under this inner object, while BonusesReward is put on the panel
        // above it. The contents can therefore be switched off without deactivating the
        // component's own object.
        var contenair = Ui.CreateStretched(w, panel, "Contenair");

        // Waiting: the bonus badge with its filling bar and the time to the next offer.
        var bottom = Ui.Create(w, contenair, "Bottom", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0),
            Vector2.Zero, new Vector2(380, 130));
        var bottomImage = bottom.AddImage(HudStyle.Panel);
        // Half the height of 130, which rounds the ends fully. The other pills and disks here
        // follow the same rule, so a new height needs a new radius.
        bottomImage.CornerRadius = 65f;
        Shadowed(bottomImage, new Vector2(0, 7));
        var badge = Ui.Create(w, bottom, "Badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(14, 0), new Vector2(102, 102));
        var badgeImage = badge.AddImage(HudStyle.Advert);
        badgeImage.CornerRadius = 51f;
        badgeImage.RaycastTarget = false;
        var star = Ui.CreateStretched(w, badge, "Icon", 20, 20, 20, 20).AddImage(Color.White, HudStyle.DefaultIcon);
        star.PreserveAspect = true;
        star.RaycastTarget = false;
        Translated(Label(w, bottom, "Caption", "BONUS", 34f, new Color(0.78f, 0.82f, 0.92f), TextAnchor.MiddleLeft, bold: true,
            left: 134, top: 14, right: 110, bottom: 70));
        // This box runs from 200 to 350 and the caption's from 134 to 270. They share 70 units and
        // stay apart only through their opposite alignments, so a larger font or a longer text on
        // either side can make them meet.
        var tWait = Label(w, bottom, "tWait", "00:30", 34f, Color.White, TextAnchor.MiddleRight, bold: true,
            left: 200, top: 14, right: 30, bottom: 70);
        tWait.Wrap = false;
        // The anchors stretch across the pill, so the width is relative: 380 - 164 = 216. Starting
        // at 134, the bar ends at 350, in line with the right edge of the time above it.
        var barBack = Ui.Create(w, bottom, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0),
            new Vector2(134, 72), new Vector2(-164, 36));
        var barBackImage = barBack.AddImage(new Color(0.05f, 0.06f, 0.1f, 0.9f));
        barBackImage.CornerRadius = 18f;
        barBackImage.RaycastTarget = false;
        // The inset of 4 leaves a fill 36 - 8 = 28 high, hence its radius of 14. It starts empty
        // and grows from the left as FillAmount rises from 0 to 1.
        var fillRt = Ui.CreateStretched(w, barBack, "iFillBar", 4, 4, 4, 4);
        var iFillBar = fillRt.AddImage(HudStyle.Gold);
        iFillBar.Type = ImageType.Filled;
        iFillBar.FillMethod = FillMethod.Horizontal;
        iFillBar.FillOrigin = FillOrigin.Left;
        iFillBar.FillAmount = 0f;
        iFillBar.CornerRadius = 14f;
        iFillBar.RaycastTarget = false;

        // Open: the header, then the column of offers under it.
        var header = Ui.Create(w, contenair, "iPlay", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0),
            Vector2.Zero, new Vector2(Width, 104));
        var iPlay = header.AddImage(HudStyle.Advert);
        iPlay.CornerRadius = 52f;
        iPlay.RaycastTarget = false;
        Shadowed(iPlay, new Vector2(0, 7));
        var play = Ui.Create(w, header, "Play", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(30, 0), new Vector2(60, 60)).AddImage(Color.White, HudStyle.Play);
        play.PreserveAspect = true;
        play.RaycastTarget = false;
        var tHeader = Translated(Label(w, header, "tHeader", "Pick a bonus", 46f, Color.White, TextAnchor.MiddleLeft, bold: true,
            left: 110, top: 0, right: 24, bottom: 0));
        tHeader.Wrap = false;

        // The offset of 124 is the header's 104 plus a gap of 20. The height holds three cards and
        // the two gaps between them, 3 * 200 + 2 * 18 = 636; that 18 must match the column's
        // Spacing below.
        var bonuses = Ui.Create(w, contenair, "Bonuses", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0),
            new Vector2(0, 124), new Vector2(Width, 3 * CardHeight + 2 * 18));
        var column = bonuses.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 18f;
        column.ChildAlignment = TextAnchor.UpperLeft;

        // The references are assigned after AddComponent returns, so nothing that runs inside that
        // call can rely on them.
        var reward = panel.GameObject.AddComponent<BonusesReward>();
        reward.contenair = contenair.GameObject;
        reward.bonuses = bonuses.GameObject;
        reward.bottom = bottom.GameObject;
        reward.iFillBar = iFillBar;
        reward.iPlay = iPlay;
        reward.tWait = tWait;
        reward.tHeader = tHeader;
        // These calls also parent the cards to the column, so their order here is the order in
        // which the layout group receives them.
        reward.bbThunder = Card(w, bonuses, Thunder);
        reward.bbSkyBreaker = Card(w, bonuses, SkyBreaker);
        reward.bbEarthBreaker = Card(w, bonuses, EarthBreaker);
        reward.bbAutoRecolt = Card(w, bonuses, AutoRecolt);
        reward.bbDoubleCharacters = Card(w, bonuses, DoubleCharacters);
        return reward;
    }

    private static BonusesRewardButton Card(World w, RectTransform parent, Offer offer)
    {
        var rt = Ui.Create(w, parent, offer.Name, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0),
            Vector2.Zero, new Vector2(Width, CardHeight));
        // The with expression changes a copy, so the shared HudStyle.Panel colour keeps its own
        // opacity.
        var image = rt.AddImage(HudStyle.Panel with { A = 0.96f });
        image.CornerRadius = 40f;
        Shadowed(image, new Vector2(0, 8));
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = offer.Color.WithAlpha(0.8f);
        outline.EffectDistance = new Vector2(4, 4);
        var bt = rt.GameObject.AddComponent<Button>();
        bt.TargetGraphic = image;
        bt.Colors = ButtonColors;
        bt.FadeDuration = 0.08f;

        // The disk covers 22 to 162 from the left, and both texts start at 186, 24 further on. The
        // disk, its icon and the badge refuse raycasts so that they don't take the pointer from
        // the card's image, which is the button's target graphic.
        var disk = Ui.Create(w, rt, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(22, 0), new Vector2(140, 140));
        var diskImage = disk.AddImage(offer.Color);
        diskImage.CornerRadius = 70f;
        diskImage.RaycastTarget = false;
        var icon = Ui.CreateStretched(w, disk, "Image", 22, 22, 22, 22).AddImage(Color.White, offer.Icon);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        // The title ends short of the advert badge; the longest ones ("Двойные рабочие") shrink to fit.
        var title = Translated(Label(w, rt, "tTitle", offer.Title, 44f, Color.White, TextAnchor.MiddleLeft, bold: true,
            left: 186, top: 18, right: TitleRight, bottom: 112));
        // With wrapping off, the title has one line of 600 - 186 - 176 = 238 units, and BestFit
        // may bring the font from 44 down to 26 to stay inside it.
        title.Wrap = false;
        title.BestFit = true;
        title.MinSize = 26f;
        title.MaxSize = 44f;
        // The badge ends at 22 + 64 = 86 and this text starts at 96, so it can run beneath the
        // badge almost to the card's right edge.
        var line = Translated(Label(w, rt, "tLine", offer.Line, 32f, new Color(0.8f, 0.84f, 0.94f), TextAnchor.UpperLeft, bold: false,
            left: 186, top: 96, right: 28, bottom: 14));
        line.BestFit = true;
        line.MinSize = 24f;
        line.MaxSize = 32f;

        // Top right: the advert badge while offered, the time left while running.
        var offerBadge = Ui.Create(w, rt, "gOffer", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-BadgeInset, 22), new Vector2(BadgeWidth, 64));
        var offerImage = offerBadge.AddImage(HudStyle.Advert);
        offerImage.CornerRadius = 32f;
        offerImage.RaycastTarget = false;
        var offerPlay = Ui.Create(w, offerBadge, "Play", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(14, 0), new Vector2(34, 34)).AddImage(Color.White, HudStyle.Play);
        offerPlay.PreserveAspect = true;
        offerPlay.RaycastTarget = false;
        var adLabel = Translated(Label(w, offerBadge, "Label", "AD", 30f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 44, top: 0, right: 8, bottom: 0));
        // "AD" is short; some languages' word for it is not: it shrinks to fit the badge.
        adLabel.Wrap = false;
        // The play mark takes the left side, which leaves the word 140 - 44 - 8 = 88 units.
        adLabel.BestFit = true;
        adLabel.MinSize = 16f;
        adLabel.MaxSize = 30f;
        // It occupies the same corner as the badge and is not hidden here: its empty text keeps it
        // from showing over the badge until a time is written.
        var tTime = Label(w, rt, "tTime", "", 44f, HudStyle.Gold, TextAnchor.MiddleRight, bold: true,
            left: 300, top: 18, right: 26, bottom: 118);
        tTime.Wrap = false;

        // The button receives both corner elements, the badge as a whole object and the time as a
        // text, since the two take turns in one place.
        var button = rt.GameObject.AddComponent<BonusesRewardButton>();
        button.bt = bt;
        button.timeLife = offer.TimeLife;
        button.zoom = offer.Zoom;
        button.gOffer = offerBadge.GameObject;
        button.tTime = tTime;
        return button;
    }
}
