/*
 * Tests the reward tree, five gift slots opened one after another by watching rewarded ads, and
 * the reward manager that hands gifts out. Game starts a portrait-sized world whose ads fill and
 * pay quickly, Open presses the HUD button to show the tree, and Watch plays an ad through one
 * slot, so a test calls them in that order. The preference store carries state over a restart: a
 * test gives one store to Game, then reads the slot keys or starts a second game on it. The last
 * two tests skip the ads and call the reward manager directly.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarrox.Engine.Content;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class RewardTreeTests
{
    /// <summary>
    /// Store keys in slot order, so Keys[i] belongs to buttonRewards[i]. The digit before the last
    /// is the slot index, 0 to 4; the closing 1 is the same on all five.
    /// </summary>
    private static readonly string[] Keys = { "reward-slot-01", "reward-slot-11", "reward-slot-21", "reward-slot-31", "reward-slot-41" };

    /// <summary>
    /// The repository's content with an ad network that always fills and pays after 2 s, and with
    /// <paramref name="tier1"/> as the only gift of tier 1 when given, so a test knows what the first slot holds.
    /// </summary>
    private static ContentLibrary Content(string? tier1 = null)
    {
        var path = Path.Combine(GameFixture.RepoRoot(), "content", "Ads", "Network.json");
        // JsonNode.Parse rejects comments and trailing commas by default, so both are allowed for
        // content files that use them.
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!;
        node["fillRate"] = 1;
        node["rewardedSeconds"] = 2;
        var replace = new List<(string, string)> { ("Ads/Network.json", node.ToJsonString()) };
        if (tier1 != null) replace.Add(("Rewards/1/Gift0.json", "{ \"id\": 0, \"gift\": " + tier1 + " }"));
        // Rewards/1 is named only when a tier 1 gift is given; without one, the tier keeps the
        // repository's gifts and the first slot's gift is not known in advance.
        return new ContentLibrary(GameFixture.ContentFiles(tier1 != null ? new[] { "Rewards/1" } : null, replace.ToArray()));
    }

    /// <summary>
    /// A gift as raw JSON. Doubled braces stand for single ones in an interpolated string, so
    /// Coins(300) yields an object with "nbr": 300.
    /// </summary>
    private static string Coins(int n) => $"{{ \"type\": \"Coin\", \"name\": \"Coins\", \"nbr\": {n}, \"sprite\": \"Sprites/coin\", \"character\": \"\" }}";

    private static string Miners(int n) =>
        $"{{ \"type\": \"Miner\", \"name\": \"Miners\", \"nbr\": {n}, \"sprite\": \"Sprites/Icons/miner\", \"character\": \"Workers/Miner\" }}";

    /// <summary>
    /// Returns a started game. The level goes into the store before Started, so the game finds it
    /// there when it starts; level 0 leaves the store as it was given.
    /// </summary>
    private static GameFixture Game(IPreferenceStore? store = null, string? tier1 = null, int level = 0)
    {
        var f = new GameFixture(store: store, content: Content(tier1));
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        if (level > 0) f.Store.SetInt("LEVEL1", level);
        return f.Started();
    }

    /// <summary>Opens the tree from the HUD's button, as a player does, and lets its slots run.</summary>
    private static MenuRewardTree Open(GameFixture f)
    {
        f.Hud().bRewardTree!.Press();
        f.World.Step(GameFixture.Dt);
        var tree = f.Game.menuReward!;
        Assert.True(tree.GameObject.ActiveInHierarchy);
        return tree;
    }

    /// <summary>
    /// Takes one slot through a whole ad. The slot must be unlocked, or the check on its button
    /// fails. The step after loading lets the slot notice the ad and enable its button; the step
    /// after the ad lets the reward take effect before the caller asserts.
    /// </summary>
    private static void Watch(GameFixture f, ButtonReward slot)
    {
        Assert.True(f.WaitForRewarded(), "no rewarded ad loaded");
        f.World.Step(GameFixture.Dt);
        Assert.True(slot.bPlay!.Interactable);
        AdTestKit.Press(f, slot.bPlay);
        f.WatchAdToTheEnd();
        f.World.Step(GameFixture.Dt);
    }

    private static ButtonReward.Status[] Statuses(MenuRewardTree tree) => tree.buttonRewards.Select(s => s.status).ToArray();

    /// <summary>
    /// A newly drawn tree: only the first slot is open, as a later one opens when the slot before
    /// it has been watched.
    /// </summary>
    private static readonly ButtonReward.Status[] FreshTree =
    {
        ButtonReward.Status.Unlocked, ButtonReward.Status.Locked, ButtonReward.Status.Locked, ButtonReward.Status.Locked,
        ButtonReward.Status.Locked,
    };

    [Fact]
    public void A_fresh_install_opens_a_new_tree_stored_at_once_with_only_the_first_slot_open()
    {
        var f = Game();
        // The game has already started here, so missing keys show that starting alone stores no
        // tree; the press and single step inside Open do.
        for (int i = 0; i < Keys.Length; i++) Assert.False(f.Store.HasKey(Keys[i]));
        var tree = Open(f);
        var slots = tree.buttonRewards;

        Assert.Equal(FreshTree, Statuses(tree));
        // The tier follows from the slot's position; only the gift within the tier is drawn.
        Assert.Equal(new[] { 1, 1, 2, 2, 3 }, slots.Select(s => s.tier).ToArray());
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            // The stored text is status-tier-gift with the status as a number: 0 locked, 1
            // unlocked, 2 watched. An open first slot holding gift 0 is stored as "1-1-0".
            Assert.Equal(ButtonReward.Format(s.status, s.tier, s.giftId), f.Store.GetString(Keys[i], ""));
            Assert.Equal(f.Scene.Resources.GetGift(s.tier, s.giftId).type, s.currentGift.type);
            Assert.False(s.iOverlay!.GameObject.ActiveSelf);
        }
        Assert.Equal(ButtonReward.Faded, slots[1].iGift!.Color);
        Assert.Equal(ButtonReward.FadedIcon, slots[1].iPlay!.Color);
        Assert.Equal(slots[1].cLocked, slots[1].iBG!.Color);
        Assert.Equal(Engine.Color.White, slots[0].iGift!.Color);
        Assert.Equal(slots[0].cUnlocked, slots[0].iBG!.Color);
        // Without this, the two background checks above could pass with one colour for both
        // states.
        Assert.NotEqual(slots[0].cUnlocked, slots[0].cLocked);
        Assert.True(tree.rewardsOn);
        // Closed slots never play an ad, even with one ready.
        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        Assert.True(slots[0].bPlay!.Interactable);
        Assert.All(slots.Skip(1), s => Assert.False(s.bPlay!.Interactable));
    }

    [Fact]
    public void Watching_the_open_slot_grants_its_coins_unlocks_the_next_and_stores_both_at_once()
    {
        // The first two slots are both tier 1, so with a single gift there both hold gift 0, and
        // the stored texts below can be compared exactly.
        var f = Game(tier1: Coins(2500));
        var data = f.Scene.Data;
        var tree = Open(f);
        var first = tree.buttonRewards[0];
        Assert.Equal(Utils.DisplayNumber(2500UL, "N"), first.tGift!.Value);
        // Three separate counters, read before the ad, because the gift has to raise them all by
        // the same 2500.
        ulong coins = data.GetCoins(), total = data.GetCoinsTotal(), shape = data.GetCoinsShape();

        Watch(f, first);

        Assert.Equal(coins + 2500, data.GetCoins());
        Assert.Equal(total + 2500, data.GetCoinsTotal());
        Assert.Equal(shape + 2500, data.GetCoinsShape());
        Assert.Equal(ButtonReward.Status.Watched, first.status);
        Assert.True(first.iOverlay!.GameObject.ActiveSelf);
        Assert.Equal(ButtonReward.Faded, first.iGift!.Color);
        Assert.False(first.bPlay!.Interactable);
        Assert.Equal(ButtonReward.Status.Unlocked, tree.buttonRewards[1].status);
        Assert.Equal("2-1-0", f.Store.GetString(Keys[0], ""));
        Assert.Equal("1-1-0", f.Store.GetString(Keys[1], ""));

        // A taken slot no longer answers: a second press plays nothing and grants nothing.
        Assert.True(f.WaitForRewarded());
        // A watched slot keeps its button off. Forcing it on lets the press through, so the slot's
        // own state has to refuse it.
        first.bPlay.Interactable = true;
        first.bPlay.Press();
        f.Run(0.5f);
        Assert.False(f.Ads().rewardedVisible);
        Assert.Equal(coins + 2500, data.GetCoins());
    }

    [Fact]
    public void Without_a_ready_ad_the_open_slot_stays_open_and_grants_nothing()
    {
        var f = Game(tier1: Coins(2500));
        var tree = Open(f);
        var first = tree.buttonRewards[0];
        Assert.False(f.Ads().IsRewardBasedVideo());
        Assert.False(first.bPlay!.Interactable);
        ulong coins = f.Scene.Data.GetCoins();
        // Called directly because the disabled button would swallow a press; the slot itself must
        // cope with there being no ad.
        first.Watch();
        f.World.Step(GameFixture.Dt);
        Assert.Equal(ButtonReward.Status.Unlocked, first.status);
        Assert.Equal(ButtonReward.Status.Locked, tree.buttonRewards[1].status);
        Assert.Equal(coins, f.Scene.Data.GetCoins());
        Assert.Contains("waiting for an ad", tree.tInfo!.Value);
    }

    /// <summary>
    /// The same gift of 300 pays 300 at level 1 and 30,000 at level 3, a hundredfold. The label
    /// must show the scaled amount that is then granted, not the 300 in the content.
    /// </summary>
    [Theory]
    [InlineData(1, 300UL, "300")]
    [InlineData(3, 30_000UL, "30.0K")]
    public void A_coin_gift_grows_with_the_level_like_the_prices_it_pays_for(int level, ulong granted, string shown)
    {
        var f = Game(tier1: Coins(300), level: level);
        var first = Open(f).buttonRewards[0];
        Assert.Equal(shown, first.tGift!.Value);
        ulong coins = f.Scene.Data.GetCoins();
        Watch(f, first);
        Assert.Equal(coins + granted, f.Scene.Data.GetCoins());
    }

    [Fact]
    public void A_half_watched_tree_is_restored_as_it_was_after_a_restart()
    {
        var store = new MemoryPreferenceStore();
        // Two watched, one open, two locked, with mostly nonzero gift ids, so a tree drawn afresh
        // in place of the stored one would show up in the comparison.
        string[] stored = { "2-1-2", "2-1-0", "1-2-1", "0-2-2", "0-3-1" };
        for (int i = 0; i < Keys.Length; i++) store.SetString(Keys[i], stored[i]);
        var f = Game(store);
        var tree = Open(f);
        f.Run(0.2f);

        Assert.Equal(new[] { ButtonReward.Status.Watched, ButtonReward.Status.Watched, ButtonReward.Status.Unlocked,
            ButtonReward.Status.Locked, ButtonReward.Status.Locked }, Statuses(tree));
        for (int i = 0; i < Keys.Length; i++)
        {
            var s = tree.buttonRewards[i];
            Assert.Equal(stored[i], ButtonReward.Format(s.status, s.tier, s.giftId));
            Assert.Equal(stored[i], store.GetString(Keys[i], ""));
            Assert.Equal(f.Scene.Resources.GetGift(s.tier, s.giftId).nbr, s.currentGift.nbr);
        }
        Assert.True(tree.rewardsOn);
        // The open slot has index 2 and the text counts from one, hence gift 3.
        Assert.Contains("Gift 3 of 5", tree.tInfo!.Value);
    }

    [Fact]
    public void A_completed_tree_stays_completed_for_the_run_and_is_drawn_anew_at_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        var f = Game(store);
        var tree = Open(f);
        // The order matters, since watching slot i is what opens slot i + 1. rewardsOn has to hold
        // before each of the five ads and drop only after the last.
        for (int i = 0; i < MenuRewardTree.SLOTS; i++)
        {
            Assert.True(tree.rewardsOn);
            Watch(f, tree.buttonRewards[i]);
        }
        Assert.All(tree.buttonRewards, s => Assert.Equal(ButtonReward.Status.Watched, s.status));
        Assert.False(tree.rewardsOn);
        Assert.Contains("Every gift is taken", tree.tInfo!.Value);

        // Back to the HUD: the call to action has stopped; opening the tree again in this run changes nothing.
        tree.bBack!.Press();
        f.World.Step(GameFixture.Dt);
        // A missing call to action counts as stopped.
        Assert.False(f.Hud().rewardCallToAction?.IsPlaying ?? false);
        Open(f);
        Assert.All(tree.buttonRewards, s => Assert.Equal(ButtonReward.Status.Watched, s.status));
        f.World.Quit();
        Assert.Equal(0, f.World.ComponentErrors);
        // Quitting leaves the completed tree in the store; it is the next start on the same store
        // that replaces it.
        Assert.All(Keys, k => Assert.StartsWith("2-", store.GetString(k, "")));

        var again = Game(store);
        var renewed = Open(again);
        Assert.Equal(FreshTree, Statuses(renewed));
        Assert.True(renewed.rewardsOn);
        // Compares only status and tier, the first four characters, because the gift id at the end
        // is drawn and not known here.
        Assert.Equal("1-1-", store.GetString(Keys[0], "")[..4]);
    }

    /// <summary>
    /// Covers the ways a stored slot can be unusable: no numbers at all, a tier that does not
    /// exist, a gift id beyond the tier, and a status out of range. A readable status survives the
    /// new draw, so "2-9-0" stays watched and cannot be earned twice; an unreadable or unknown one
    /// falls back to locked.
    /// </summary>
    [Theory]
    [InlineData("abc", ButtonReward.Status.Locked)]
    [InlineData("2-9-0", ButtonReward.Status.Watched)]
    [InlineData("1-2-99", ButtonReward.Status.Unlocked)]
    [InlineData("7-2-0", ButtonReward.Status.Locked)]
    public void A_stored_slot_that_names_no_gift_is_drawn_again_keeping_what_its_state_says(string stored, ButtonReward.Status kept)
    {
        var store = new MemoryPreferenceStore();
        // Only the third entry is damaged; its neighbours are valid for their positions.
        string[] tree = { "2-1-0", "2-1-1", stored, "0-2-0", "0-3-0" };
        for (int i = 0; i < Keys.Length; i++) store.SetString(Keys[i], tree[i]);
        var f = Game(store);
        var slot = Open(f).buttonRewards[2];

        Assert.Equal(kept, slot.status);
        // The tier comes from the slot's position, so even "2-9-0" ends up in tier 2.
        Assert.Equal(2, slot.tier);
        Assert.InRange(slot.giftId, 0, f.Scene.Resources.GetTier(2).Count - 1);
        Assert.Equal(ButtonReward.Format(kept, 2, slot.giftId), store.GetString(Keys[2], ""));
        // The log names the slot without the closing 1 of its store key.
        Assert.True(f.Log.Contains("[RewardTree] slot 'reward-slot-2' stored '" + stored + "'"));
    }

    [Fact]
    public void A_miner_gift_raises_the_miners_upgrade_past_its_top_and_the_raise_goes_with_the_next_new_world()
    {
        var f = Game(tier1: Miners(2));
        var miners = f.Hud().bbWorkersNb;
        // Puts the upgrade at its top level first, so the gift of 2 has to go beyond the limit
        // that bounds ordinary levels.
        f.Store.SetInt("workers-nb1", miners.maxLevel);
        var first = Open(f).buttonRewards[0];
        Assert.Equal("x2", first.tGift!.Value);

        Watch(f, first);

        Assert.Equal(miners.maxLevel + 2, miners.GetLevel());
        // The raise is part of the upgrade's level, so the reset that returns the level to 1 takes
        // it away too.
        f.Hud().ResetBtsData();
        Assert.Equal(1, miners.GetLevel());
    }

    [Fact]
    public void A_worker_gift_raises_the_number_of_workers_the_map_sends_out()
    {
        var f = Game(tier1: Miners(2));
        var map = f.Map;
        int fromButton = (int)f.Hud().bbWorkersNb.GetValue();
        Assert.True(f.RunUntil(() => map.GetCharacters().Length >= fromButton, 30f));
        // Five more seconds after the count is reached show that the map stops there and does not
        // keep sending workers out.
        f.Run(5f);
        Assert.Equal(fromButton, map.GetCharacters().Length);

        // Through the tree: two more levels on the miners' upgrade, two more miners out of the house.
        var first = Open(f).buttonRewards[0];
        Watch(f, first);
        first.GetComponentInParent<MenuRewardTree>()!.bBack!.Press();
        Assert.True(f.RunUntil(() => map.GetCharacters().Length == fromButton + 2, 30f), $"{map.GetCharacters().Length} workers");

        // Permanent gifts: the map spawns the kind's count on top of the upgrades, and the count stays stored.
        f.Game.rewardManager.OnGift(new Gift { type = GiftManager.Type.Golem, nbr = 1 });
        Assert.True(f.RunUntil(() => map.GiftWorkersSpawned(GiftManager.Type.Golem) == 1, 30f));
        // Two miners from the tree and one golem from the permanent gift make three more than the
        // upgrade alone gave.
        Assert.Equal(fromButton + 3, map.GetCharacters().Length);
        Assert.Equal(1, f.Store.GetInt("NonResetable-Golem1", 0));
    }

    /// <summary>
    /// 4995 + 10 = 5005 is cut to 5000, and 3 - 10 = -7 is raised to 0. The int.MaxValue case
    /// guards against overflow: a 32-bit sum with 5000 would wrap to a negative number and end at 0
    /// instead of 5000.
    /// </summary>
    [Theory]
    [InlineData(4995, 10, 5000)]
    [InlineData(3, -10, 0)]
    [InlineData(0, 7, 7)]
    [InlineData(5000, int.MaxValue, 5000)]
    [InlineData(10, int.MinValue, 0)]
    public void Increase_keeps_a_permanent_count_between_0_and_5000(int before, int added, int after)
    {
        var f = Game();
        f.Store.SetInt("NonResetable-Golem1", before);
        f.Game.rewardManager.Increase(GiftManager.Type.Golem, added);
        Assert.Equal(after, f.Game.rewardManager.GetLevel(GiftManager.Type.Golem));
        // Another kind's count stays at 0, so the counts are kept apart.
        Assert.Equal(0, f.Game.rewardManager.GetLevel(GiftManager.Type.Wizard));
    }

    [Fact]
    public void OnGift_grants_coins_to_the_balance_and_workers_to_the_permanent_count()
    {
        var f = Game();
        var gifts = f.Game.rewardManager;
        ulong coins = f.Scene.Data.GetCoins();
        gifts.OnGift(new Gift { type = GiftManager.Type.Coin, nbr = 700 });
        gifts.OnGift(new Gift { type = GiftManager.Type.Witch, nbr = 3 });
        // This is 2^32 + 2, whose low half is 2, so the count goes from 3 to 5.
        gifts.OnGift(new Gift { type = GiftManager.Type.Witch, nbr = 0x1_0000_0002UL });
        Assert.Equal(coins + 700, f.Scene.Data.GetCoins());
        // Only the low 32 bits of an amount count as levels.
        Assert.Equal(5, gifts.GetLevel(GiftManager.Type.Witch));
    }
}
