/*
 * Exercises the map's timed bonuses on a running field and checks column heights, banked coins,
 * lightning and worker copies. Most tests take a settled level from Field, often cut it to a few
 * known columns with Keep, start a bonus with a delay in seconds, then run the world just past
 * that delay. Expected coins are whole blocks times the block value given to Field, so the two
 * numbers have to be changed together. The worker-copy tests build their own fixture, with the
 * spawn interval fixed at 0 so that workers arrive quickly.
 */
using System.Numerics;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Field;

public class MapBonusTests
{
    /// <summary>Level 1 with its field built, the block value fixed and no worker spawning unless asked.</summary>
    private static GameFixture Field(float blockValue = 3, int workers = 0)
    {
        // The HUD values are fixed before the first step, which builds the map. The 1.5 s run then
        // outlasts the ring-by-ring build, whose last ring on a 20-wide field is up after about
        // 0.62 s.
        var f = new GameFixture();
        ColumnGrid.SetBlockValue(f, blockValue);
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersNb, workers);
        // With no workers wanted, an interval of a million seconds keeps the spawner quiet for
        // longer than a test runs.
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersSpawn, workers > 0 ? 0f : 1e6f);
        f.World.Step(GameFixture.Dt);
        f.Run(1.5f);
        return f;
    }

    /// <summary>
    /// Inactive objects are included, so a caller that wants what is visible has to filter by
    /// ActiveInHierarchy.
    /// </summary>
    private static List<T> Under<T>(Quarrox.Engine.Scene.Component c) where T : class
    {
        var list = new List<T>();
        c.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>Keeps the first columns of the field with these heights and removes the others.</summary>
    private static Cube[] Keep(GameFixture f, params int[] heights)
    {
        // Destroyed columns leave the map's list at the following step, and the final assertion
        // checks that the kept ones stayed in order. Heights are written directly, which mines
        // nothing and banks no coins. Called without heights, it clears the whole field.
        var all = f.Map.GetCubes();
        for (int i = heights.Length; i < all.Length; i++) f.World.Destroy(all[i].GameObject);
        f.World.Step(GameFixture.Dt);
        var kept = all.Take(heights.Length).ToArray();
        for (int i = 0; i < kept.Length; i++) kept[i].height = heights[i];
        Assert.Equal(kept, f.Map.GetCubes());
        return kept;
    }

    [Theory]
    [InlineData(false, new[] { 5, 5, 5, 4 }, 7)]
    // Two blocks of the 7 are mined before its strike: at 5 it is not above the cut, so only the 10 gives coins.
    [InlineData(true, new[] { 5, 5, 5, 4 }, 5)]
    public void Sky_breaker_cuts_10_7_5_4_down_to_5(bool minedMeanwhile, int[] after, int blocksBanked)
    {
        // The tallest column is 10 and the expected cut is half of it. Untouched, 10 gives 5
        // blocks and 7 gives 2, so 7 x 3 = 21 coins.
        var f = Field(blockValue: 3);
        var cubes = Keep(f, 10, 7, 5, 4);
        f.Map.BonusSkyBreaker(1f);
        // At 3 a block, 6 pays for two whole blocks and takes the column from 7 to 5. The amount
        // is returned to the caller and not banked at the house, as the next assertion shows.
        if (minedMeanwhile) Assert.Equal(6UL, cubes[1].MineDeep(2 * 3));
        Assert.Equal(0UL, f.Map.house.coins);
        f.Run(1.2f);
        Assert.Equal(after, cubes.Select(c => c.height).ToArray());
        Assert.Equal((ulong)(blocksBanked * 3), f.Map.house.coins);
        Assert.Equal((ulong)(blocksBanked * 3), f.Scene.Data.GetCoins());
    }

    [Fact]
    public void Sky_breaker_keeps_the_progress_of_the_top_block()
    {
        var f = Field(blockValue: 10);
        var cubes = Keep(f, 8, 2);
        // Spending 4 of 10 leaves the height at 8 with the top block partly mined. The cut to 4
        // must bank 4 x 10 = 40 and carry that 4 over as the new top block's progress.
        cubes[0].Mine(4);
        f.Map.BonusSkyBreaker(0f);
        f.Run(0.1f);
        Assert.Equal(4, cubes[0].height);
        Assert.Equal(4L, cubes[0].spend);
        Assert.Equal(40UL, f.Map.house.coins);
    }

    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(4, 2, 4)]
    public void Earth_breaker_takes_one_block_worth_of_10(int progress, int heightAfter, int progressAfter)
    {
        // With 4 already spent on the top block, the strike's 10 uses 6 to finish it and puts 4
        // into the next: height 2, progress 4. Without progress it removes exactly one block.
        var f = Field(blockValue: 10);
        var cubes = Keep(f, 3, 1);
        if (progress > 0) Assert.Equal((ulong)progress, cubes[0].Mine(progress));
        f.Map.BonusEarthBreaker(0.5f);
        f.Run(0.6f);
        Assert.Equal(heightAfter, cubes[0].height);
        Assert.Equal(progressAfter, cubes[0].spend);
        // The single-block column is emptied; both banked a full block value.
        Assert.Equal(0, cubes[1].height);
        // The amount is 10 per column in both cases, because the progress made beforehand was not
        // banked.
        Assert.Equal(20UL, f.Map.house.coins);
    }

    [Fact]
    public void Thunder_empties_about_a_third_of_the_columns_each_after_its_lightning()
    {
        var f = Field(blockValue: 2);
        var cubes = f.Map.GetCubes().ToArray();
        // Each column's worth is recorded before the strike, as it has to be known after the
        // column is emptied or gone.
        var worth = cubes.ToDictionary(c => c, c => (ulong)c.GetMaxCoins());
        f.Map.BonusThunder(0f);
        f.Run(0.1f);
        var bolts = Under<ThunderBolt>(f.Map).Where(b => b.GameObject.ActiveInHierarchy).ToList();
        // The columns are picked at random, hence the margin: for 300 columns, 70 to 130 bolts
        // pass.
        Assert.InRange(bolts.Count, cubes.Length / 3 - 30, cubes.Length / 3 + 30);
        // Struck but not yet mined: the strike lands 0.2 s after the lightning.
        Assert.All(cubes, c => Assert.True(c.height >= 1));
        Assert.Equal(0UL, f.Map.house.coins);
        f.Run(0.2f);
        // An emptied column may still be shrinking at height 0 or already be destroyed, so both
        // count.
        var emptied = cubes.Where(c => !c.IsAlive || c.height == 0).ToArray();
        Assert.Equal(bolts.Count, emptied.Length);
        Assert.Equal(emptied.Aggregate(0UL, (s, c) => s + worth[c]), f.Map.house.coins);
        // The lightning goes 0.7 s after it came.
        f.Run(0.5f);
        Assert.DoesNotContain(Under<ThunderBolt>(f.Map), b => b.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Strikes_belong_to_the_map_and_die_with_it()
    {
        var f = Field(blockValue: 2);
        // Both bonuses are still waiting out their 3 s when the game is reset. The 4 s run at the
        // end outlasts that delay, so a strike that outlived its map would show as changed coins
        // or blocks.
        f.Map.BonusEarthBreaker(3f);
        f.Map.BonusThunder(3f);
        var old = f.Map;
        f.Game.Reset();
        f.World.Step(GameFixture.Dt);
        Assert.False(old.IsAlive);
        ulong coins = f.Scene.Data.GetCoins();
        int height = f.Map.GetNbHeight();
        f.Run(4f);
        Assert.Equal(coins, f.Scene.Data.GetCoins());
        Assert.Equal(height, f.Map.GetNbHeight());
    }

    [Fact]
    public void A_field_without_columns_schedules_nothing()
    {
        var f = Field();
        Keep(f);
        // Counted after Keep has stepped the world, so that the comparison covers the three bonus
        // calls alone.
        int pending = f.World.Scheduler.PendingCount;
        f.Map.BonusThunder(5f);
        f.Map.BonusSkyBreaker(5f);
        f.Map.BonusEarthBreaker(5f);
        Assert.Equal(pending, f.World.Scheduler.PendingCount);
    }

    [Fact]
    public void Twelve_workers_get_twelve_blue_copies_at_the_spawn_point_and_the_end_removes_only_the_copies()
    {
        var f = new GameFixture();
        var hud = f.Scene.Hud;
        ColumnGrid.Fix(hud.bbWorkersNb, 10);
        ColumnGrid.Fix(hud.bbWorkersWitchNb, 2);
        ColumnGrid.Fix(hud.bbWorkersSpawn, 0f);
        f.World.Step(GameFixture.Dt);
        Assert.True(f.RunUntil(() => f.Map.GetCharacters().Length == 12, 5f));
        f.Run(1f);
        var sources = f.Map.GetCharacters().ToArray();
        var spawnPoint = f.Map.house.Transform.Position - new Vector3(0, 0, House.SPAWN_OFFSET);

        f.Map.BonusDoubleCharacters();
        // The call itself adds nobody: the copies arrive during the roughly two seconds stepped
        // through below.
        Assert.Equal(12, f.Map.GetCharacters().Length);
        var seen = new Dictionary<Character, Vector3>();
        float elapsed = 0;
        // Stepping frame by frame catches each copy's body in the first frame it is listed, before
        // it has walked away.
        while (elapsed < 2.05f)
        {
            f.World.Step(GameFixture.Dt);
            elapsed += GameFixture.Dt;
            // Each copy's body starts where the root is: in front of the house.
            foreach (var c in f.Map.GetCharacters())
                if (c.isCopy && !seen.ContainsKey(c)) seen[c] = c.Body.Position;
        }
        var copies = f.Map.GetCharacters().Where(c => c.isCopy).ToArray();
        Assert.Equal(12, copies.Length);
        Assert.Equal(24, f.Map.GetCharacters().Length);
        Assert.All(sources, s => Assert.False(s.isCopy));
        Assert.Equal(sources.Select(s => s.GetType().Name).OrderBy(n => n), copies.Select(c => c.GetType().Name).OrderBy(n => n));
        foreach (var (copy, first) in seen)
        {
            // The root stays at the spawn point while the body moves, so the root is compared
            // exactly and the body within 0.5.
            Assert.Equal(spawnPoint, copy.Transform.Position);
            Assert.True(Vector3.Distance(first, spawnPoint) < 0.5f, $"a copy started at {first}");
        }
        // Blue: every material of a copy leans to blue, where the source's does not have to.
        var renderers = Under<Quarrox.Engine.Rendering.MeshRenderer>(copies[0]);
        Assert.All(renderers, r => Assert.All(r.Materials, m => Assert.True(m!.Color.B >= 0.75f && m.Color.B > m.Color.R, m.Name)));
        // Copies are not counted by the spawns: none is made up for when they go.
        Assert.Equal((10, 0, 0, 2, 0, 0), f.Map.SpawnedFromButtons);

        f.Map.BonusDoubleCharactersEnd();
        f.World.Step(GameFixture.Dt);
        // The originals must remain in their old order. The further 3 s, at a spawn interval of 0,
        // would reveal any replacement spawned for the removed copies.
        Assert.Equal(sources, f.Map.GetCharacters());
        f.Run(3f);
        Assert.Equal(12, f.Map.GetCharacters().Length);
    }

    [Fact]
    public void A_copy_made_after_the_end_stays()
    {
        var f = new GameFixture();
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersNb, 1);
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersSpawn, 0f);
        f.World.Step(GameFixture.Dt);
        Assert.True(f.RunUntil(() => f.Map.GetCharacters().Length == 1, 5f));
        // The end comes before any copy exists, so it has nothing to remove, and it does not
        // cancel the copy still to come.
        f.Map.BonusDoubleCharacters();
        f.Map.BonusDoubleCharactersEnd();
        f.Run(2.1f);
        Assert.Single(f.Map.GetCharacters(), c => c.isCopy);
    }
}
