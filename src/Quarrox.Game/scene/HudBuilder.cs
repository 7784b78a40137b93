using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Builds the HUD and the panels drawn over it, as a scene file would: the coin counters, the settings and
/// reward-tree buttons, the camera buttons, the bottom panel with the tab bar and the scrolled row of upgrade
/// cards, the hover tooltip, the key help and the stand-in menus' panels. Layout units are those of the reference
/// canvas (2688 high, Y down).
/// </summary>
public static class HudBuilder
{
    public const int HudSortOrder = 10;
    public const int MenuSortOrder = 40;
    public const int TooltipSortOrder = 50;
    public const int HelpSortOrder = 60;

    public const float PanelHeight = 650f;
    public const float TabBarHeight = 112f;
    public const float CardWidth = 300f;
    public const float CardHeight = 452f;
    public const float TabWidth = 270f;

    private static readonly ColorBlock CardColors = new(
        Color.White, new Color(0.93f, 0.96f, 1f), new Color(0.78f, 0.82f, 0.9f), new Color(0.84f, 0.85f, 0.88f));

    private static readonly ColorBlock RoundColors = new(
        Color.White, new Color(1.12f, 1.12f, 1.12f), new Color(0.75f, 0.75f, 0.78f), new Color(0.62f, 0.62f, 0.66f, 0.75f));

    // The tab's own colour is white: the tints carry the look, and the current tab (not pressable) shows gold.
    private static readonly ColorBlock TabColors = new(
        new Color(0.26f, 0.3f, 0.42f), new Color(0.34f, 0.39f, 0.53f), new Color(0.2f, 0.23f, 0.32f), HudStyle.Gold);

    /// <summary>Builds the HUD under <paramref name="gameGo"/>; returns it with every field wired.</summary>
    public static MenuGame Build(World w, GameObject gameGo, ButtonsRecord buttons, GameSceneOptions options)
    {
        var hudGo = w.CreateObject("MenuGame", gameGo.Transform);
        var root = CanvasOn(hudGo, HudSortOrder);

        var bonusSpeed = w.CreateObject("BonusSpeed", hudGo.Transform).AddComponent<BonusSpeed>();
        var bonusCoins = w.CreateObject("BonusCoins", hudGo.Transform).AddComponent<BonusSpeed>();

        var (tCoins, tCoinsTotal) = BuildCoins(w, root);
        var bSetting = RoundButton(w, root, "bSetting", new Vector2(0, 0), new Vector2(40, 84), 150f, HudStyle.PanelLight, HudStyle.Gear);
        var bRewardTree = BuildRewardTreeButton(w, root);

        var panel = Ui.Create(w, root, "PanelButtons", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            Vector2.Zero, new Vector2(0, PanelHeight));
        panel.OffsetMin = new Vector2(0, -PanelHeight);
        panel.OffsetMax = Vector2.Zero;
        var panelBack = Ui.CreateStretched(w, panel, "Back", 16, 0, 16, 0);
        var panelImage = panelBack.AddImage(HudStyle.Panel);
        panelImage.CornerRadius = 56f;
        Shadowed(panelImage, new Vector2(0, 10));

        var (bZoomPlus, bZoomMinus, bRotate) = BuildCameraButtons(w, panel);

        // The row: a masked, horizontally scrolled view whose content lays the cards out left to right.
        var tabBar = Ui.Create(w, panel, "TabBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, 24), new Vector2(-64, TabBarHeight));
        var barLayout = tabBar.GameObject.AddComponent<HorizontalLayoutGroup>();
        barLayout.Spacing = 14f;
        barLayout.ChildAlignment = TextAnchor.MiddleCenter;
        barLayout.ChildControlWidth = true;

        var viewport = w.CreateObject("Row", panel.Transform).AddComponent<RectTransform>();
        viewport.Pivot = Vector2.Zero;
        viewport.Stretch(16, TabBarHeight + 40, 16, 18);
        viewport.AddImage(new Color(0, 0, 0, 0));
        viewport.GameObject.AddComponent<RectMask2D>();
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 160f;

        var content = Ui.Create(w, viewport, "Content", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f),
            Vector2.Zero, new Vector2(1000, 0));
        var rowLayout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Padding = new RectOffset(24, 24, 8, 8);
        rowLayout.Spacing = 20f;
        rowLayout.ChildAlignment = TextAnchor.MiddleLeft;
        rowLayout.ChildControlWidth = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        scroll.Content = content;

        // Groups in the order their first button appears in the tuning file.
        var groups = new List<(string Name, List<ButtonRecord> Records)>();
        foreach (var rec in buttons.buttons)
        {
            string tab = string.IsNullOrWhiteSpace(rec.tab) ? "Upgrades" : rec.tab;
            int gi = groups.FindIndex(g => g.Name == tab);
            if (gi < 0)
            {
                groups.Add((tab, new List<ButtonRecord>()));
                gi = groups.Count - 1;
            }
            groups[gi].Records.Add(rec);
        }

        var bonuses = new Dictionary<string, ButtonBonus>();
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var (name, records) = groups[gi];
            var accent = HudStyle.Accent(gi);
            var cards = new RectTransform[records.Count];
            for (int i = 0; i < records.Count; i++)
            {
                var bonus = BuildCard(w, content, records[i], accent, options);
                bonuses[records[i].name] = bonus;
                cards[i] = bonus.GetComponent<RectTransform>()!;
            }
            GameObject? separator = null;
            if (gi < groups.Count - 1)
            {
                var sep = Ui.Create(w, content, "Separator" + name, Vector2.Zero, Vector2.Zero, new Vector2(6, 330));
                sep.AddImage(new Color(1, 1, 1, 0.16f)).CornerRadius = 3f;
                sep.GameObject.AddComponent<LayoutElement>().PreferredWidth = 6f;
                separator = sep.GameObject;
            }
            BuildTab(w, tabBar, name, accent, content, cards, separator);
        }

        var (settings, help) = BuildOverlays(w, gameGo);

        // Added last so its click listeners follow the buttons' own purchase handlers, which register when each
        // button first runs: a speed refresh then sees the level just bought.
        var hud = hudGo.AddComponent<MenuGame>();
        hud.bonusSpeed = bonusSpeed;
        hud.bonusCoins = bonusCoins;
        hud.tCoins = tCoins;
        hud.tCoinsTotal = tCoinsTotal;
        hud.bSetting = bSetting;
        hud.bRewardTree = bRewardTree;
        hud.bZoomPlus = bZoomPlus;
        hud.bZoomMinus = bZoomMinus;
        hud.bRotate = bRotate;
        hud.rtPanelButtons = panel;
        hud.settingsPanel = settings;
        hud.helpOverlay = help;
        foreach (var (name, bonus) in bonuses)
        {
            var field = typeof(MenuGame).GetField(name)
                ?? throw new InvalidOperationException($"Tuning/Buttons names '{name}', which the HUD does not have");
            field.SetValue(hud, bonus);
        }
        return hud;
    }

    private static RectTransform CanvasOn(GameObject go, int sortOrder)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return rt;
    }

    private static (Text Coins, Text Total) BuildCoins(World w, RectTransform root)
    {
        var pill = Ui.Create(w, root, "Coins", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 84), new Vector2(640, 196));
        var image = pill.AddImage(HudStyle.Panel);
        image.CornerRadius = 60f;
        Shadowed(image, new Vector2(0, 8));
        var coin = Ui.Create(w, pill, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(34, 0), new Vector2(124, 124));
        coin.AddImage(Color.White, HudStyle.Coin).PreserveAspect = true;
        var coins = Label(w, pill, "tCoins", "0", 84f, HudStyle.White, TextAnchor.MiddleLeft, bold: true,
            left: 178, top: 18, right: 30, bottom: 76);
        coins.BestFit = true;
        coins.MinSize = 40f;
        coins.MaxSize = 84f;
        coins.Wrap = false;
        Label(w, pill, "TotalLabel", "TOTAL", 34f, new Color(0.7f, 0.74f, 0.85f), TextAnchor.MiddleLeft, bold: true,
            left: 180, top: 124, right: 320, bottom: 24);
        var total = Label(w, pill, "tCoinsTotal", "0", 38f, new Color(0.85f, 0.88f, 0.96f), TextAnchor.MiddleLeft,
            bold: false, left: 296, top: 122, right: 30, bottom: 22);
        total.Wrap = false;
        total.BestFit = true;
        total.MinSize = 22f;
        total.MaxSize = 38f;
        return (coins, total);
    }

    private static Button BuildRewardTreeButton(World w, RectTransform root)
    {
        var holder = Ui.Create(w, root, "RewardTree", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-40, 84), new Vector2(150, 150));
        var button = RoundButton(w, holder, "bRewardTree", new Vector2(0.5f, 0.5f), Vector2.Zero, 150f, HudStyle.Advert, HudStyle.Gift,
            markerFirst: true);
        var sway = holder.GameObject.AddComponent<TiltSway>();
        sway.child = button.GetComponent<RectTransform>();
        return button;
    }

    private static (Button Plus, Button Minus, Button Rotate) BuildCameraButtons(World w, RectTransform panel)
    {
        // A column above the panel's top right corner, so it moves with the panel.
        const float size = 128f, gap = 22f;
        var column = Ui.Create(w, panel, "CameraButtons", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1),
            new Vector2(-40, -32), new Vector2(size, size * 3 + gap * 2));
        var plus = RoundButton(w, column, "bZoomPlus", new Vector2(0, 0), Vector2.Zero, size, HudStyle.PanelLight, HudStyle.Plus);
        var minus = RoundButton(w, column, "bZoomMinus", new Vector2(0, 0), new Vector2(0, size + gap), size, HudStyle.PanelLight, HudStyle.Minus);
        var rotate = RoundButton(w, column, "bRotate", new Vector2(0, 0), new Vector2(0, 2 * (size + gap)), size, HudStyle.PanelLight, HudStyle.Rotate);
        return (plus, minus, rotate);
    }

    private static Button RoundButton(World w, RectTransform parent, string name, Vector2 anchor, Vector2 position, float size,
        Color color, string icon, bool markerFirst = false)
    {
        var rt = Ui.Create(w, parent, name, anchor, anchor, anchor, position, new Vector2(size, size));
        var image = rt.AddImage(color);
        image.CornerRadius = size / 2f;
        Shadowed(image, new Vector2(0, 7));
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(1, 1, 1, 0.2f);
        outline.EffectDistance = new Vector2(3, 3);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = RoundColors;
        button.FadeDuration = 0.08f;
        if (markerFirst)
        {
            // The attention marker: a red dot at the top right corner, the button's first child.
            var marker = Ui.Create(w, rt, "Attention", new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f),
                new Vector2(-18, 18), new Vector2(54, 54));
            var dot = marker.AddImage(HudStyle.Red);
            dot.CornerRadius = 27f;
            dot.RaycastTarget = false;
            var bang = Ui.CreateStretched(w, marker, "Label").AddText("!", 38f, Color.White);
            bang.Bold = true;
            bang.RaycastTarget = false;
            var pulse = rt.GameObject.AddComponent<Pulse>();
            pulse.target = marker;
        }
        var iconRt = Ui.CreateStretched(w, rt, "Icon", size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        var iconImage = iconRt.AddImage(Color.White, icon);
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        return button;
    }

    private static ButtonBonus BuildCard(World w, RectTransform content, ButtonRecord rec, Color accent, GameSceneOptions options)
    {
        var card = Ui.Create(w, content, rec.name, Vector2.Zero, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        card.GameObject.AddComponent<ScaledWidth>().width = CardWidth;
        // Clips the card while it pops in from zero width.
        card.GameObject.AddComponent<RectMask2D>();

        var body = Ui.Create(w, card, "Body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth - 20, CardHeight - 22));
        var bodyImage = body.AddImage(HudStyle.Paper);
        bodyImage.CornerRadius = 40f;
        Shadowed(bodyImage, new Vector2(0, 8));
        var bt = body.GameObject.AddComponent<Button>();
        bt.TargetGraphic = bodyImage;
        bt.Colors = CardColors;
        bt.FadeDuration = 0.06f;

        var disk = Ui.Create(w, body, "IconDisk", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 24), new Vector2(150, 150));
        var diskImage = disk.AddImage(accent);
        diskImage.CornerRadius = 75f;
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
            new Vector2(-12, 14), new Vector2(104, 62));
        var iLock = ad.AddImage(HudStyle.Advert);
        iLock.CornerRadius = 22f;
        iLock.RaycastTarget = false;
        var adLabel = Ui.CreateStretched(w, ad, "Label", 4, 0, 4, 0).AddText("▶ AD", 30f, Color.White);
        adLabel.Bold = true;
        adLabel.RaycastTarget = false;

        // The level lock covers the whole card until the world that opens it.
        var lockRt = Ui.CreateStretched(w, body, "iLockWorkd");
        var iLockWorkd = lockRt.AddImage(new Color(0.08f, 0.09f, 0.15f, 0.82f));
        iLockWorkd.CornerRadius = 40f;
        iLockWorkd.RaycastTarget = false;
        var lockIcon = Ui.Create(w, lockRt, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(120, 120))
            .AddImage(Color.White, HudStyle.Lock);
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        var tLockWorkd = Label(w, lockRt, "tLockWorkd", "", 42f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 10, top: 270, right: 10, bottom: 90);

        var b = card.GameObject.AddComponent<ButtonBonus>();
        b.field = rec.field;
        b.title = rec.title;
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
        if (options.StartLevels != null && options.StartLevels.TryGetValue(rec.name, out var lvl)) b.defaultLevel = lvl;
        // Shown only when Reset finds the map level below the button's world.
        lockRt.GameObject.SetActive(false);
        reward.GameObject.SetActive(false);

        var view = card.GameObject.AddComponent<UpgradeCard>();
        view.bonus = b;
        view.pricePill = pillImage;
        return b;
    }

    private static Tab BuildTab(World w, RectTransform bar, string name, Color accent, RectTransform content,
        RectTransform[] cards, GameObject? separator)
    {
        var holder = Ui.Create(w, bar, "Tab" + name, Vector2.Zero, Vector2.Zero, new Vector2(TabWidth, TabBarHeight));
        holder.GameObject.AddComponent<ScaledWidth>().width = TabWidth;
        holder.GameObject.AddComponent<RectMask2D>();

        var btRt = Ui.CreateStretched(w, holder, "Button", 0, 16, 12, 0);
        var btImage = btRt.AddImage(Color.White);
        btImage.CornerRadius = 36f;
        var bt = btRt.GameObject.AddComponent<Button>();
        bt.TargetGraphic = btImage;
        bt.Colors = TabColors;
        bt.FadeDuration = 0.1f;
        var stripe = Ui.Create(w, btRt, "Accent", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(22, 0), new Vector2(18, 18));
        var stripeImage = stripe.AddImage(accent);
        stripeImage.CornerRadius = 9f;
        stripeImage.RaycastTarget = false;
        var label = Label(w, btRt, "Label", name, 40f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 0, right: 10, bottom: 0);
        Shadowed(label, new Vector2(0, 3));

        var bubbleRt = Ui.Create(w, holder, "Bubble", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            Vector2.Zero, new Vector2(58, 58));
        var bubble = bubbleRt.AddImage(HudStyle.Red);
        bubble.CornerRadius = 29f;
        bubble.RaycastTarget = false;
        var tBubble = Ui.CreateStretched(w, bubbleRt, "Count").AddText("", 32f, Color.White);
        tBubble.Bold = true;
        tBubble.RaycastTarget = false;
        tBubble.BestFit = true;
        tBubble.MinSize = 18f;
        tBubble.MaxSize = 32f;
        tBubble.Wrap = false;

        var tab = holder.GameObject.AddComponent<Tab>();
        tab.scrollRectTransform = content;
        tab.separator = separator;
        tab.buttons = cards;
        tab.iBubble = bubble;
        tab.tBubble = tBubble;
        tab.bt = bt;
        return tab;
    }

    private static (StandInPanel Settings, HelpOverlay Help) BuildOverlays(World w, GameObject gameGo)
    {
        // Menus over the HUD: the reward tree and the settings stand-ins (the win menu has its own builder).
        var menusGo = w.CreateObject("MenuPanels", gameGo.Transform);
        var menus = CanvasOn(menusGo, MenuSortOrder);

        var tree = Dialog(w, menus, "RewardTreePanel", "Reward tree",
            "Gifts for playing every day are on their way. Coming soon!", "Back", HudStyle.PanelLight, out var bBack, out _);
        bBack.OnClick.AddListener(() =>
        {
            var game = menusGo.GetComponent<MenuMirror>()!.game;
            game.menuReward?.Hide();
            game.menuGame.Display();
        });
        var treeMirror = menusGo.AddComponent<MenuMirror>();
        treeMirror.panel = tree;
        treeMirror.menu = g => g.menuReward;
        tree.SetActive(false);

        var settingsRoot = Dialog(w, menus, "SettingsPanel", "Settings",
            "Sound, music and vibration settings are coming soon.", "Close", HudStyle.PanelLight, out var bClose, out _);
        var settings = menusGo.AddComponent<StandInPanel>();
        settings.panel = settingsRoot;
        bClose.OnClick.AddListener(settings.Hide);
        settingsRoot.SetActive(false);

        var tipGo = w.CreateObject("Tooltip", gameGo.Transform);
        var tipCanvas = CanvasOn(tipGo, TooltipSortOrder);
        var tipPanel = Ui.Create(w, tipCanvas, "Panel", Vector2.Zero, Vector2.Zero, new Vector2(Tooltip.WIDTH, 120));
        var tipImage = tipPanel.AddImage(new Color(0.08f, 0.1f, 0.16f, 0.96f));
        tipImage.CornerRadius = 28f;
        tipImage.RaycastTarget = false;
        Shadowed(tipImage, new Vector2(0, 6));
        var tipOutline = tipPanel.GameObject.AddComponent<Outline>();
        tipOutline.EffectColor = new Color(1f, 0.8f, 0.26f, 0.6f);
        tipOutline.EffectDistance = new Vector2(3, 3);
        var tipText = Label(w, tipPanel, "Text", "", 38f, Color.White, TextAnchor.MiddleCenter, bold: false,
            left: Tooltip.PADDING, top: Tooltip.PADDING, right: Tooltip.PADDING, bottom: Tooltip.PADDING);
        var tooltip = tipGo.AddComponent<Tooltip>();
        tooltip.panel = tipPanel;
        tooltip.text = tipText;
        tipPanel.GameObject.SetActive(false);

        var helpGo = w.CreateObject("HelpOverlay", gameGo.Transform);
        var helpCanvas = CanvasOn(helpGo, HelpSortOrder);
        var helpRoot = Ui.CreateStretched(w, helpCanvas, "Backdrop");
        helpRoot.AddImage(HudStyle.Dim);
        var helpPanel = Ui.Create(w, helpRoot, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 900));
        var helpImage = helpPanel.AddImage(HudStyle.Panel with { A = 0.98f });
        helpImage.CornerRadius = 56f;
        Shadowed(helpImage, new Vector2(0, 12));
        Label(w, helpPanel, "Title", "Help", 72f, HudStyle.Gold, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 50, right: 40, bottom: -1, height: 110);
        var helpBody = Label(w, helpPanel, "Lines", "", 42f, Color.White, TextAnchor.UpperLeft, bold: false,
            left: 80, top: HelpOverlay.HEADER_HEIGHT, right: 80, bottom: HelpOverlay.FOOTER_HEIGHT);
        Label(w, helpPanel, "Hint", "Press F1 or Esc to close", 36f, new Color(0.7f, 0.74f, 0.85f), TextAnchor.MiddleCenter,
            bold: false, left: 40, top: -1, right: 40, bottom: 50, height: 70);
        var help = helpGo.AddComponent<HelpOverlay>();
        help.root = helpRoot.GameObject;
        help.panel = helpPanel;
        help.body = helpBody;
        helpRoot.GameObject.SetActive(false);
        return (settings, help);
    }

    /// <summary>A dimmed backdrop with a centred card: title, optional message, one wide button at the bottom.</summary>
    private static GameObject Dialog(World w, RectTransform canvas, string name, string title, string? message,
        string buttonLabel, Color buttonColor, out Button button, out RectTransform body)
    {
        var backdrop = Ui.CreateStretched(w, canvas, name);
        backdrop.AddImage(HudStyle.Dim);
        body = Ui.Create(w, backdrop, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 760));
        var image = body.AddImage(HudStyle.Panel with { A = 0.98f });
        image.CornerRadius = 60f;
        Shadowed(image, new Vector2(0, 12));
        var outline = body.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(1, 1, 1, 0.12f);
        outline.EffectDistance = new Vector2(3, 3);
        Label(w, body, "Title", title, 76f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 60, right: 40, bottom: -1, height: 120);
        if (message != null)
        {
            Label(w, body, "Message", message, 44f, new Color(0.82f, 0.86f, 0.95f), TextAnchor.MiddleCenter, bold: false,
                left: 80, top: 210, right: 80, bottom: 230);
            var tag = Ui.Create(w, body, "ComingSoon", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f),
                new Vector2(0, 0), new Vector2(300, 64));
            var tagImage = tag.AddImage(HudStyle.Advert);
            tagImage.CornerRadius = 32f;
            var tagText = Ui.CreateStretched(w, tag, "Label").AddText("COMING SOON", 30f, Color.White);
            tagText.Bold = true;
        }
        var btRt = Ui.Create(w, body, "Button", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0, -60), new Vector2(460, 140));
        var btImage = btRt.AddImage(buttonColor);
        btImage.CornerRadius = 70f;
        Shadowed(btImage, new Vector2(0, 8));
        button = btRt.GameObject.AddComponent<Button>();
        button.TargetGraphic = btImage;
        button.Colors = RoundColors;
        button.FadeDuration = 0.08f;
        var label = Ui.CreateStretched(w, btRt, "Label").AddText(buttonLabel, 56f, Color.White);
        label.Bold = true;
        label.RaycastTarget = false;
        return backdrop.GameObject;
    }

    /// <summary>
    /// A text filling its parent less the margins; a negative top (or bottom) with a height pins the text to the
    /// other edge instead.
    /// </summary>
    private static Text Label(World w, RectTransform parent, string name, string value, float size, Color color, TextAnchor alignment,
        bool bold, float left, float top, float right, float bottom, float height = 0f)
    {
        RectTransform rt;
        if (top < 0)
            rt = Ui.Create(w, parent, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                new Vector2((left - right) / 2f, -bottom), new Vector2(-(left + right), height));
        else if (bottom < 0)
            rt = Ui.Create(w, parent, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
                new Vector2((left - right) / 2f, top), new Vector2(-(left + right), height));
        else
            rt = Ui.CreateStretched(w, parent, name, left, top, right, bottom);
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
