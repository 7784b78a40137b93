/*
 * Tests ResourcesManager: choosing and keeping maps, reading gift tiers, releasing unused assets
 * and logging loads. Each test builds a GameFixture, some with their own Rewards content, and asks
 * the manager directly. The level that decides the map is written straight into the store under
 * its versioned key.
 */
using Quarrox.Engine.Content;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Core;

public class ResourcesTests
{
    /// <summary>
    /// The map index is (level - 1) modulo 6: level 6 gives 5, while 7 and 13 both give 0.
    /// </summary>
    [Theory]
    [InlineData(1, "Map0")]
    [InlineData(6, "Map5")]
    [InlineData(7, "Map0")]
    [InlineData(13, "Map0")]
    public void The_six_maps_repeat_in_a_cycle(int level, string name)
    {
        var f = new GameFixture();
        f.Store.SetInt("LEVEL1", level);
        Assert.Equal(name, f.Scene.Resources.GetMap()!.Name);
    }

    [Fact]
    public void A_map_is_loaded_once_and_then_served_from_its_slot()
    {
        var f = new GameFixture();
        var first = f.Scene.Resources.GetMap();
        // Level 7 leads back to the slot that level 1 filled, so the same instance returns and the
        // load count stays at 1.
        f.Store.SetInt("LEVEL1", 7);
        Assert.Same(first, f.Scene.Resources.GetMap());
        Assert.Equal(1, f.Scene.Resources.MapLoads);
    }

    /// <summary>
    /// Leaves out the shipped Rewards folder, so a tier holds just the gifts a test supplies.
    /// </summary>
    private static Dictionary<string, byte[]> ContentWith(params (string Path, string Text)[] extra) =>
        GameFixture.ContentFiles(new[] { "Rewards" }, extra);

    /// <summary>
    /// Doubled braces are literal braces in an interpolated string; single ones insert the
    /// arguments.
    /// </summary>
    private static string GiftJson(int id, string type, int nbr) =>
        $"{{ \"id\": {id}, \"gift\": {{ \"type\": \"{type}\", \"name\": \"g{id}\", \"nbr\": {nbr}, \"sprite\": \"s\", \"character\": \"\" }} }}";

    [Fact]
    public void A_tier_ends_at_the_first_gap_and_other_tiers_read_as_the_third()
    {
        // Tier 1 has gifts 0, 1 and 3. Loading stops at the missing 2, so gift 3 is not reached
        // and the count is 2.
        var files = ContentWith(
            ("Rewards/1/Gift0.json", GiftJson(0, "Coin", 10)),
            ("Rewards/1/Gift1.json", GiftJson(1, "Coin", 20)),
            ("Rewards/1/Gift3.json", GiftJson(3, "Coin", 40)),
            ("Rewards/3/Gift0.json", GiftJson(0, "Witch", 1)));
        var f = new GameFixture(content: new ContentLibrary(files));
        var res = f.Scene.Resources;
        Assert.Equal(2, res.GetTier(1).Count);
        Assert.Empty(res.GetTier(2));
        // Tiers 0 and 4 have no folder of their own and return the gift of tier 3.
        Assert.Equal(GiftManager.Type.Witch, res.GetGift(0, 0).type);
        Assert.Equal(GiftManager.Type.Witch, res.GetGift(4, 0).type);
        Assert.Equal(20UL, res.GetGift(1, 1).nbr);
        // Without an index either gift of the tier may come back, so both ids are accepted.
        Assert.Contains(res.GetGift(1).id, new[] { 0, 1 });
    }

    [Fact]
    public void A_malformed_gift_is_reported_with_its_path_and_ends_the_tier()
    {
        var files = ContentWith(
            ("Rewards/1/Gift0.json", GiftJson(0, "Coin", 10)),
            ("Rewards/1/Gift1.json", "{ \"id\": 1, \"gift\": { \"type\": \"Dragon\" } }"));
        // The unknown type must not throw: the tier keeps the gift before it and the log names the
        // faulty path.
        var f = new GameFixture(content: new ContentLibrary(files));
        Assert.Single(f.Scene.Resources.GetTier(1));
        Assert.True(f.Log.Contains("Rewards/1/Gift1"));
    }

    [Fact]
    public void Unload_requests_collapse_into_one_release_at_the_next_frame()
    {
        var f = new GameFixture();
        f.World.Step(GameFixture.Dt);
        var res = f.Scene.Resources;
        // Both calls only mark a request. The count stays 0 until the next frame, which releases
        // once for the two of them.
        res.UnloadUnusedAssets();
        res.UnloadUnusedAssets();
        Assert.Equal(0, res.UnloadCount);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(1, res.UnloadCount);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(1, res.UnloadCount);
        // A later request, after frames with nothing to release, is heard all the same.
        f.World.Step(GameFixture.Dt);
        res.UnloadUnusedAssets();
        f.World.Step(GameFixture.Dt);
        Assert.Equal(2, res.UnloadCount);
    }

    [Fact]
    public void Loading_logs_only_when_resource_logging_is_selected()
    {
        var f = new GameFixture();
        var res = f.Scene.Resources;
        // The missing file gives null with or without logging; only the message depends on the
        // setting.
        Assert.Null(res.LoadJson<LVConfig>("Nowhere/file"));
        Assert.False(f.Log.Contains("not found"));
        // Changed on the live configuration, so the manager has to read it at each load.
        f.Scene.Hub.lvConfig.activeLogs = 1;
        Assert.Null(res.LoadJson<LVConfig>("Nowhere/file"));
        Assert.True(f.Log.Contains("[Kitbag - Ressource Loader] [JSON]: Nowhere/file not found !"));
        // Tier 2 of the default content holds three gifts, and the message reports how many were
        // found before the first gap.
        res.LoadIterator<GiftAssets>("Rewards/2/Gift");
        Assert.True(f.Log.Contains("[Kitbag - Ressource Loader] [Rewards/2/Gift] : 3 GiftAssets load !"));
    }
}
