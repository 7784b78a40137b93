using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// The reward tree's panel: a card with the title, the balance, a line saying what to do, and the five gift slots
/// climbing a trunk from the first gift at the bottom to the best one at the top, each slot on a branch coloured as
/// it is open or closed; a back button under them.
/// </summary>
internal static class RewardTreePanelBuilder
{
    public const float CardWidth = 1100f;
    public const float CardHeight = 2200f;
    public const float SlotWidth = 360f;
    public const float SlotHeight = 270f;
    public const float SlotSide = 250f;

    /// <summary>Background of open and taken slots, and of their branches: the tree's leaves.</summary>
    public static readonly Color Unlocked = new(0.24f, 0.6f, 0.4f);

    public static readonly Color Locked = new(0.27f, 0.29f, 0.37f);

    public static readonly Color Trunk = new(0.47f, 0.32f, 0.2f);

    /// <summary>Slot keys in the store, first gift first.</summary>
    public static readonly string[] Fields = { "reward-slot-0", "reward-slot-1", "reward-slot-2", "reward-slot-3", "reward-slot-4" };

    /// <summary>Tiers of the slots, first gift first (what a damaged stored slot falls back to).</summary>
    public static readonly int[] Tiers = { 1, 1, 2, 2, 3 };

    /// <summary>Centres of the slots on the card (Y down from its top), first gift first: a zigzag up the trunk.</summary>
    private static readonly Vector2[] Centres =
    {
        new(-SlotSide, 1735), new(SlotSide, 1450), new(-SlotSide, 1165), new(SlotSide, 880), new(0, 560),
    };

    private static readonly Color Caption = new(0.8f, 0.85f, 0.94f);

    // A slot that cannot be pressed stays opaque (the trunk must not show through); its status colours say the rest.
    private static readonly ColorBlock SlotColors = new(
        Color.White, new Color(1.1f, 1.1f, 1.1f), new Color(0.78f, 0.78f, 0.8f), new Color(0.9f, 0.9f, 0.92f));

    public static MenuRewardTree Build(World w, RectTransform menus)
    {
        // Raised clear of the banner advert along the bottom edge.
        var (backdrop, card) = ModalCard(w, menus, new Vector2(CardWidth, CardHeight), new Vector2(0, -MenuGame.BANNER_OFFSET / 2f),
            name: "RewardTreePanel", outline: false);

        Translated(Label(w, card, "Title", "Reward tree", 80f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 50, right: 40, bottom: -1, height: 120));
        var tCoins = CoinRow(w, card, 175, new Vector2(300, 80), iconSize: 70, spacing: 18f, fontSize: 56f);
        var tInfo = Label(w, card, "tInfo", "", 42f, Caption, TextAnchor.MiddleCenter, bold: false,
            left: 90, top: 270, right: 90, bottom: -1, height: 120);

        // The trunk from the bottom gift up to the top one, drawn under the branches and slots.
        float trunkTop = Centres[4].Y, trunkBottom = Centres[0].Y + SlotHeight / 2f;
        var trunk = Ui.Create(w, card, "Trunk", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, trunkTop), new Vector2(34, trunkBottom - trunkTop));
        var trunkImage = trunk.AddImage(Trunk);
        trunkImage.CornerRadius = 17f;
        trunkImage.RaycastTarget = false;
        var branches = new Image[MenuRewardTree.SLOTS];
        for (int i = 0; i < MenuRewardTree.SLOTS - 1; i++)
        {
            var c = Centres[i];
            var branch = Ui.Create(w, card, "Branch" + i, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f),
                new Vector2(c.X / 2f, c.Y), new Vector2(MathF.Abs(c.X), 26));
            branches[i] = branch.AddImage(Locked);
            branches[i].CornerRadius = 13f;
            branches[i].RaycastTarget = false;
        }

        // The last slot in the hierarchy is the first gift, so the best gift, at the top, comes first.
        var slots = new ButtonReward[MenuRewardTree.SLOTS];
        for (int i = MenuRewardTree.SLOTS - 1; i >= 0; i--) slots[i] = Slot(w, card, i, branches[i]);
        for (int i = 0; i < MenuRewardTree.SLOTS - 1; i++) slots[i].next = slots[i + 1];

        var bBack = Translated(TextButton(w, card, "bBack", "Back", HudStyle.PanelLight, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(460, 140)));

        var tree = backdrop.GameObject.AddComponent<MenuRewardTree>();
        tree.bBack = bBack;
        tree.tInfo = tInfo;
        tree.tCoins = tCoins;
        backdrop.GameObject.SetActive(false);
        return tree;
    }

    private static ButtonReward Slot(World w, RectTransform card, int index, Image? branch)
    {
        var c = Centres[index];
        var rt = Ui.Create(w, card, "Slot" + index, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f),
            c, new Vector2(SlotWidth, SlotHeight));
        var bg = rt.AddImage(Locked);
        bg.CornerRadius = 44f;
        Shadowed(bg, new Vector2(0, 8));
        if (index == MenuRewardTree.SLOTS - 1)
        {
            // The best gift, crowning the tree.
            var outline = rt.GameObject.AddComponent<Outline>();
            outline.EffectColor = HudStyle.Gold;
            outline.EffectDistance = new Vector2(5, 5);
        }
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Colors = SlotColors;
        button.FadeDuration = 0.08f;

        var gift = Ui.Create(w, rt, "iGift", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f),
            new Vector2(0, 105), new Vector2(ButtonReward.COIN_SIZE, ButtonReward.COIN_SIZE));
        var iGift = gift.AddImage(Color.White, HudStyle.Gift);
        iGift.PreserveAspect = true;
        iGift.RaycastTarget = false;
        var tGift = Label(w, rt, "tGift", "", 58f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 20, top: -1, right: 20, bottom: 14, height: 80);
        tGift.Wrap = false;

        // The ad badge at the top right: a faint disc under the play icon, which fades on closed slots.
        var badge = Ui.Create(w, rt, "Play", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-14, 14), new Vector2(84, 84));
        var badgeImage = badge.AddImage(new Color(0, 0, 0, 0.28f));
        badgeImage.CornerRadius = 42f;
        badgeImage.RaycastTarget = false;
        var iPlay = Ui.CreateStretched(w, badge, "Icon", 24, 20, 16, 20).AddImage(Color.White, HudStyle.Play);
        iPlay.PreserveAspect = true;
        iPlay.RaycastTarget = false;

        var lockRt = Ui.Create(w, rt, "Lock", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 16), new Vector2(76, 76));
        var iLock = lockRt.AddImage(new Color(1, 1, 1, 0.85f), HudStyle.Lock);
        iLock.PreserveAspect = true;
        iLock.RaycastTarget = false;

        // Over a taken gift: a dimmed card with a tick; the amount stays readable under it.
        var overlay = Ui.CreateStretched(w, rt, "iOverlay");
        var iOverlay = overlay.AddImage(new Color(0.02f, 0.05f, 0.04f, 0.55f));
        iOverlay.CornerRadius = 44f;
        iOverlay.RaycastTarget = false;
        Label(w, overlay, "Tick", "✓", 150f, new Color(0.55f, 0.95f, 0.62f), TextAnchor.MiddleCenter, bold: true,
            left: 0, top: 20, right: 0, bottom: 80);

        var slot = rt.GameObject.AddComponent<ButtonReward>();
        slot.bPlay = button;
        slot.iBG = bg;
        slot.iGift = iGift;
        slot.tGift = tGift;
        slot.iOverlay = iOverlay;
        slot.iPlay = iPlay;
        slot.iLock = iLock;
        slot.iBranch = branch;
        slot.cUnlocked = Unlocked;
        slot.cLocked = Locked;
        slot.field = Fields[index];
        slot.tier = Tiers[index];
        return slot;
    }
}
