/*
 * Checks how the map builds its grid, spawns workers, wins a level and finds the nearest free
 * column. The first world step builds the map, so the stored level, the forced sample and the
 * start levels have to be set before it. MapTests compares the result with fixed numbers, while
 * NearestColumnTests holds the fast search, GetCubeNearest, against the plain GetCubeNearestByScan
 * as columns are claimed, mined out and destroyed. Random choices come from fixed seeds, so a
 * failure can be repeated.
 */
using System.Numerics;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Field;

public class MapTests
{
    /// <summary>
    /// Without expo the "control" sample is forced, which gives the 70-wide field even at level 1.
    /// Start levels left null add no workers of their own.
    /// </summary>
    private static GameFixture Level(int level, bool expo = true, Dictionary<string, int>? start = null)
    {
        var f = new GameFixture(options: new GameSceneOptions { StartLevels = start });
        f.Store.SetInt("LEVEL1", level);
        if (!expo) f.Scene.Hub.lvConfig.ABForcedSample = "control";
        f.World.Step(GameFixture.Dt);
        return f;
    }

    [Theory]
    [InlineData(1, true, 20, 300)]
    [InlineData(2, true, 25, 476)]
    [InlineData(30, true, 70, 4800)]
    [InlineData(1, false, 70, 4800)]
    public void The_grid_leaves_a_ten_by_ten_hole_for_the_house(int level, bool expo, int size, int columns)
    {
        var f = Level(level, expo);
        Assert.Equal(size, f.Map.Size);
        var cubes = f.Map.GetCubes();
        Assert.Equal(columns, cubes.Length);
        // The hole covers h - 5 to h + 4 on both axes, 100 cells. Size 20 gives 5 to 14 and 400 -
        // 100 = 300 columns; size 70 gives 30 to 39 and 4900 - 100 = 4800. Size 25 has 476, as
        // many as a 24 by 24 grid less the hole.
        int h = size / 2;
        for (int x = h - 5; x <= h + 4; x++)
            for (int z = h - 5; z <= h + 4; z++)
                Assert.Null(f.Map.GetCubeAt(x, z));
        // Nothing has been mined yet, so the map's block total must equal the sum of the heights
        // and its percentage must be 0.
        Assert.Equal(cubes.Sum(c => c.height), f.Map.GetNbHeight());
        Assert.Equal(0f, f.Map.GetPercentage());
        Assert.All(cubes, c => Assert.True(c.height >= 1));
    }

    // Ring n of a field of size s holds the cell (s / 2 - n, s / 2 + n - 1). Ring 6 waits 0.5 s, and each further
    // ring 0.03 s more than the one before, that step growing by a thousandth each ring; the zoom comes back one step
    // after the last ring. Expected moments are from ring 6 on.
    [Theory]
    [InlineData(true, new[] { 7, 8, 9, 10 }, new[] { 0.03f, 0.06003f, 0.09009003f, 0.12018012f }, 0.1503003f)]
    [InlineData(false, new[] { 7, 35 }, new[] { 0.03f, 0.88229084f }, 0.9131732f)]
    public void Rings_pop_up_one_after_another_and_the_zoom_comes_back_after_the_last(bool expo, int[] rings, float[] after, float zoomBack)
    {
        // Millisecond frames, so each moment is pinned to within a frame.
        const float ms = 0.001f;
        var f = new GameFixture();
        if (!expo) f.Scene.Hub.lvConfig.ABForcedSample = "control";
        f.World.Step(ms);
        Assert.Equal(8, f.Scene.Hud.zoom);
        // For size 20, h is 10: ring 6 is read at (4, 15), just outside the hole, and ring 10 at
        // (0, 19) in the field's corner. For size 70, ring 35 is at (0, 69).
        int h = f.Map.Size / 2;
        Cube Ring(int n) => f.Map.GetCubeAt(h - n, h + n - 1)!;
        // Steps until the condition holds and returns that moment. It gives up at 3 s of world
        // time, so an event that does not come fails the timing assertion instead of hanging the
        // test.
        float When(Func<bool> happened)
        {
            while (!happened() && f.World.Time.Time < 3f) f.World.Step(ms);
            return f.World.Time.Time;
        }

        // Later moments are measured from here, which keeps any frame of delay in the start out of
        // the comparison.
        float t6 = When(() => Ring(6).cube.ActiveSelf);
        Assert.InRange(t6, 0.5f, 0.5f + 2.5f * ms);
        for (int i = 0; i < rings.Length; i++)
        {
            // The ring must still be hidden before the wait, otherwise When would return at once
            // with a time that says nothing about when it appeared.
            Assert.False(Ring(rings[i]).cube.ActiveSelf, $"ring {rings[i]} before its time");
            float t = When(() => Ring(rings[i]).cube.ActiveSelf);
            Assert.Equal(after[i], t - t6, 0.0015f);
        }
        // The zoom has to hold at 8 until the last ring is up, and then drop to 0 one ring step
        // later.
        Assert.Equal(8, f.Scene.Hud.zoom);
        float back = When(() => f.Scene.Hud.zoom == 0);
        Assert.Equal(zoomBack, back - t6, 0.0015f);
        Assert.False(f.Map.terrain.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_column_draws_each_slot_in_the_colour_of_its_built_height()
    {
        var f = Level(3);
        var colors = f.Map.colors;
        var seen = new HashSet<Engine.Rendering.Material>();
        foreach (var c in f.Map.GetCubes())
        {
            // The colour index is the height less one, wrapped round the palette, so height 1
            // takes the first colour and a height one above the palette's length takes it again.
            var expected = colors[(c.height - 1) % colors.Count];
            seen.Add(expected);
            // At least two slots are required, so that the loop below really compares more than
            // one. Assert.Same asks for the very same material object, not an equal colour.
            Assert.True(c.rend.MaterialSlotCount >= 2);
            foreach (var m in c.rend.RenderMaterials) Assert.Same(expected, m);
        }
        // Columns of several heights, so colours shared between columns must not leak into one another.
        Assert.True(seen.Count >= 3, $"only {seen.Count} colours on the field");
    }

    [Fact]
    public void Columns_link_to_up_to_eight_neighbours()
    {
        var f = Level(1);
        var corner = f.Map.GetCubeAt(0, 0)!;
        Assert.Equal(3, corner.cubes.Count);
        // The corner touches (0, 1), (1, 0) and (1, 1). The cell (2, 2) is clear of both the edge
        // and the hole, which starts at 5, while (4, 6) loses (5, 5), (5, 6) and (5, 7) to the
        // hole and keeps 5.
        var inner = f.Map.GetCubeAt(2, 2)!;
        Assert.Equal(8, inner.cubes.Count);
        // Beside the house's hole, the hole cells are simply missing.
        Assert.Equal(5, f.Map.GetCubeAt(4, 6)!.cubes.Count);
    }

    [Fact]
    public void Spawning_waits_strictly_longer_than_the_interval_and_spawns_one_at_a_time()
    {
        // Three workers are allowed, so after the first one another is still due and the gap
        // between two spawns can be measured.
        var f = Level(1, start: new() { ["bbWorkersNb"] = 3 });
        float interval = f.Scene.Hud.bbWorkersSpawn.GetValue();
        Assert.Equal(2f, interval);
        f.Run(interval - 0.05f);
        Assert.Empty(f.Map.GetCharacters());
        f.RunUntil(() => f.Map.GetCharacters().Length == 1, 0.2f);
        float first = f.World.Time.Time;
        // Two frames of 1/60 s are allowed on top of the interval, because a spawn can happen only
        // on a frame and has to wait until the interval is exceeded.
        Assert.InRange(first, interval, interval + 2f / 60f);
        f.RunUntil(() => f.Map.GetCharacters().Length == 2, 3f);
        Assert.InRange(f.World.Time.Time - first, interval, interval + 2f / 60f);
        var spawned = f.Map.GetCharacters()[0];
        Assert.Equal(f.Map.house.Transform.Position - new Vector3(0, 0, 2.5f), spawned.Transform.Position);
    }

    [Fact]
    public void Gift_workers_come_first_then_the_buttons_in_their_order_one_interval_apart()
    {
        // The plain worker is listed first here, yet the wizard is expected before it: the order
        // is the map's own and does not follow this dictionary.
        var f = new GameFixture(options: new GameSceneOptions { StartLevels = new Dictionary<string, int> { ["bbWorkersNb"] = 1, ["bbWorkersWizardNb"] = 2 } });
        f.Store.SetInt("NonResetable-Witch1", 1);
        var order = new List<string>();
        f.World.Step(GameFixture.Dt);
        for (int i = 0; i < 3; i++)
        {
            // Waiting for exactly one more worker each time makes the last entry of the list the
            // newest arrival.
            int n = order.Count + 1;
            Assert.True(f.RunUntil(() => f.Map.GetCharacters().Length == n, 5f));
            order.Add(f.Map.GetCharacters()[^1].GetType().Name);
        }
        Assert.Equal(new[] { "CharacterWitch", "CharacterWizard", "Character" }, order);
    }

    [Fact]
    public void The_nearest_free_column_wins_and_ties_go_to_the_earlier_one()
    {
        var f = Level(1);
        var map = f.Map;
        // This column lies away from the edge and the hole, so it has a neighbour at distance 1 on
        // all four sides.
        var target = map.GetCubeAt(3, 3)!;
        var pos = target.Transform.Position;
        Assert.Same(target, map.GetCubeNearest(pos));
        // Claimed columns are skipped.
        var worker = map.GetCharacters().FirstOrDefault();
        // Assigning a live worker to the column is what claims it; the worker does not have to
        // walk there.
        target.character = f.Scene.Resources.character.Instantiate(f.World);
        var next = map.GetCubeNearest(pos)!;
        Assert.NotSame(target, next);
        Assert.Equal(1f, Vector3.Distance(next.Transform.Position, pos), 3);
        // Of the four columns at distance 1, the first in build order wins.
        var cubes = map.GetCubes();
        // Positions are floats, so distance 1 is matched within a thousandth. Where keeps the
        // list's order, which makes the first match the earliest built.
        var atOne = cubes.Where(c => c != target && MathF.Abs(Vector3.Distance(c.Transform.Position, pos) - 1f) < 1e-3f).ToList();
        Assert.Same(atOne[0], next);
        // No worker had spawned, so the claim made above was the only one that could affect the
        // search.
        Assert.Null(worker);
    }

    [Fact]
    public void The_level_is_won_once_the_field_is_empty_and_every_worker_is_home()
    {
        var f = Level(1, start: new() { ["bbWorkersNb"] = 2 });
        // Both workers have to be out before the field is emptied, so that the win must wait for
        // them to come home.
        f.RunUntil(() => f.Map.GetCharacters().Length == 2, 10f);
        // An unlimited amount empties a column of any height. The state is still Playing straight
        // after the loop, so the win is noticed in a later step and not inside the mining call.
        foreach (var c in f.Map.GetCubes()) c.MineDeep(long.MaxValue);
        Assert.Equal(Game.States.Playing, f.Game.state);
        Assert.True(f.RunUntil(() => f.Game.state == Game.States.Winining, 1.2f));
        Assert.Empty(f.Map.GetCubes());
        f.World.Step(GameFixture.Dt);
        // Time runs at double speed while the remaining workers walk home.
        Assert.Equal(2f, f.World.Time.TimeScale);
        Assert.True(f.RunUntil(() => f.Game.state == Game.States.Win, 60f));
        Assert.Empty(f.Map.GetCharacters());
        Assert.Equal(1, f.Scene.Hub.dataManager!.GetLevelPlayed());
        Assert.True(f.Game.menuWin.GameObject.ActiveSelf);
    }

    [Fact]
    public void Columns_that_go_in_any_order_leave_the_list_in_build_order_with_the_rest()
    {
        var f = Level(2);
        var map = f.Map;
        // The test keeps its own list, because the map's changes as columns go.
        var expected = map.GetCubes().ToList();
        var rnd = new Quarrox.Engine.SeededRandom(5);
        for (int frame = 0; frame < 40 && expected.Count > 0; frame++)
        {
            // A few columns a frame, anywhere in the field; now and then the same one twice.
            for (int k = rnd.Range(0, 4); k >= 0 && expected.Count > 0; k--)
            {
                // One to four columns are picked a frame, so 40 frames remove at most 160 of level
                // 2's 476 and at least 316 remain, above the 300 asked for at the end.
                var c = expected[rnd.Range(0, expected.Count)];
                f.World.Destroy(c.GameObject);
                // Destroying the same column twice in a frame must take just that one entry out of
                // the list.
                if (rnd.Range(0, 5) == 0) f.World.Destroy(c.GameObject);
            }
            f.World.Step(GameFixture.Dt);
            // Destroyed columns are dropped from the expected list after the step, when the map
            // has dropped its own. RemoveAll keeps the order of the rest.
            expected.RemoveAll(c => !c.IsAlive);
            Assert.Equal(expected, map.Columns);
            Assert.Equal(expected, map.GetCubes());
        }
        Assert.True(expected.Count > 300, "most of the field still stands: the removals were spread over it");
    }
}

public class NearestColumnTests
{
    [Fact]
    public void The_outward_search_agrees_with_the_plain_scan_as_the_field_empties_and_fills_with_claims()
    {
        var f = new GameFixture();
        f.Scene.Hub.lvConfig.ABForcedSample = "control";
        f.World.Step(GameFixture.Dt);
        var map = f.Map;
        var rnd = new Quarrox.Engine.SeededRandom(3);
        // One worker serves for all claims, as a column just needs a live holder to be skipped.
        var claimer = f.Scene.Resources.character.Instantiate(f.World);
        for (int round = 0; round < 40; round++)
        {
            var cubes = map.GetCubes();
            // Empty or claim a share of the columns, then let the emptied ones vanish (the rule differs while they shrink).
            for (int i = 0; i < cubes.Length / 12; i++)
            {
                // The same column can be drawn twice, so a claimed one may be emptied later in the
                // round.
                var c = cubes[rnd.Range(0, cubes.Length)];
                if (rnd.Range(0, 3) == 0) c.character = claimer;
                else c.MineDeep(long.MaxValue);
            }
            // While the emptied columns shrink, and once they are gone.
            for (int probe = 0; probe < 25; probe++)
            {
                // The same kind of probe runs before and after the 0.2 s below, because columns at
                // height 0 are still listed at first and gone afterwards.
                var pos = new System.Numerics.Vector3(rnd.Range(-36f, 36f), rnd.Range(0f, 0.5f), rnd.Range(-36f, 36f));
                Assert.Same(map.GetCubeNearestByScan(pos), map.GetCubeNearest(pos));
            }
            f.Run(0.2f);
            // Gone columns leave the list in build order, holding exactly the columns still on the grid.
            var left = map.GetCubes();
            Assert.All(left, c => Assert.True(c.IsAlive));
            // Build indexes must rise strictly, which rules out both a changed order and a column
            // listed twice.
            for (int i = 1; i < left.Length; i++) Assert.True(left[i - 1].BuildIndex < left[i].BuildIndex);
            // Counting the grid's cells separately checks that the grid and the list drop the same
            // columns.
            int onGrid = 0;
            for (int x = 0; x < map.Size; x++)
                for (int z = 0; z < map.Size; z++)
                    if (map.GetCubeAt(x, z) != null) onGrid++;
            Assert.Equal(onGrid, left.Length);
            for (int probe = 0; probe < 25; probe++)
            {
                var pos = new System.Numerics.Vector3(rnd.Range(-36f, 36f), rnd.Range(0f, 0.5f), rnd.Range(-36f, 36f));
                Assert.Same(map.GetCubeNearestByScan(pos), map.GetCubeNearest(pos));
            }
        }
        // About one column in 18 is emptied each round, so roughly a tenth of the 4800 should
        // remain after 40. The limit of a third makes sure that the sparse case was reached.
        Assert.True(map.GetCubes().Length < 1600, $"{map.GetCubes().Length} columns left: the field never got sparse");
    }

    [Fact]
    public void Columns_around_a_worker_that_goes_are_the_nearest_again_at_once()
    {
        var f = new GameFixture();
        f.Scene.Hub.lvConfig.ABForcedSample = "control";
        f.World.Step(GameFixture.Dt);
        var map = f.Map;
        var gone = f.Scene.Resources.character.Instantiate(f.World);
        var target = map.GetCubeAt(20, 20)!;
        // Every column of the blocks around the target held by one worker: the search learns they hold nothing free.
        foreach (var c in map.GetCubes())
            if (Math.Abs(c.GridX - 20) < 12 && Math.Abs(c.GridZ - 20) < 12) c.character = gone;
        var pos = target.Transform.Position;
        var away = map.GetCubeNearest(pos)!;
        // The claimed square reaches 11 cells from the target each way, so the nearest free column
        // has to be at least 12 away on one axis.
        Assert.True(Math.Abs(away.GridX - 20) >= 12 || Math.Abs(away.GridZ - 20) >= 12);
        // The worker is destroyed without releasing its columns. A claim counts only while its
        // holder is alive, so the search has to drop what it learned about these blocks.
        f.World.Destroy(gone.GameObject);
        f.World.Step(GameFixture.Dt);
        Assert.Same(target, map.GetCubeNearest(pos));
        Assert.Same(map.GetCubeNearestByScan(pos), map.GetCubeNearest(pos));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_field_nearly_mined_out_the_nearest_column_far_away_is_the_scans_choice(bool inOneCorner)
    {
        // A few columns left, in one corner or scattered, some claimed: from most places the nearest lies more rings
        // out than there are columns left.
        var f = new GameFixture();
        f.Scene.Hub.lvConfig.ABForcedSample = "control";
        f.World.Step(GameFixture.Dt);
        var map = f.Map;
        var rnd = new Quarrox.Engine.SeededRandom(21);
        var claimer = f.Scene.Resources.character.Instantiate(f.World);
        foreach (var c in map.GetCubes())
        {
            // The corner is 9 by 9 and keeps about two in three of its 81 columns, some 54;
            // scattered, one in 120 of 4800 leaves about 40. Both fit the range of 5 to 60
            // asserted below.
            bool keep = inOneCorner ? c.GridX >= map.Size - 9 && c.GridZ >= map.Size - 9 && rnd.Range(0, 3) != 0 : rnd.Range(0, 120) == 0;
            if (!keep) c.MineDeep(long.MaxValue);
            else if (rnd.Range(0, 3) == 0) c.character = claimer;
        }
        // The emptied columns need time to shrink and vanish before the list is counted.
        f.Run(1f);
        Assert.InRange(map.GetCubes().Length, 5, 60);
        for (int probe = 0; probe < 200; probe++)
        {
            var pos = new System.Numerics.Vector3(rnd.Range(-36f, 36f), rnd.Range(0f, 0.5f), rnd.Range(-36f, 36f));
            Assert.Same(map.GetCubeNearestByScan(pos), map.GetCubeNearest(pos));
            // Every twentieth probe changes one column, claiming at 0, 40, 80 and releasing at 20,
            // 60, 100, so the search cannot rely on a fixed set of free columns.
            if (probe % 20 == 0) map.GetCubes()[rnd.Range(0, map.GetCubes().Length)].character = probe % 40 == 0 ? claimer : null;
        }
    }

    /// <summary>
    /// After each random change, the map's earliest free column per 8 by 8 block is compared with a
    /// fresh count by BruteMin. The free bits are checked one way: a free column without its bit
    /// would be missed by the search and fails, while a bit left on a column that is not free is
    /// accepted.
    /// </summary>
    [Fact]
    public void The_free_column_summary_follows_claims_releases_gone_workers_and_gone_columns()
    {
        var f = new GameFixture();
        f.Scene.Hub.lvConfig.ABForcedSample = "control";
        f.World.Step(GameFixture.Dt);
        var map = f.Map;
        var rnd = new Quarrox.Engine.SeededRandom(11);
        var claimers = new List<Character>();
        // Most columns claimed, so a block's earliest free column is one of a few and any stale claim shows.
        foreach (var column in map.GetCubes())
            if (rnd.Range(0, 10) != 0) column.character = claimers.Count < 12 ? NewClaimer() : claimers[rnd.Range(0, claimers.Count)];
        for (int step = 0; step < 300; step++)
        {
            var cubes = map.GetCubes();
            switch (rnd.Range(0, 6))
            {
                case 0 or 1:
                    // A claim through the worker's own path, or set straight on the column (several per worker).
                    var w = claimers.Count < 6 || rnd.Range(0, 3) == 0 ? NewClaimer() : claimers[rnd.Range(0, claimers.Count)];
                    var c = cubes[rnd.Range(0, cubes.Length)];
                    // Both ways of claiming must update the summary. A direct assignment lets one
                    // worker hold several columns.
                    if (rnd.Range(0, 2) == 0) w.SelectCube(c);
                    else c.character = w;
                    break;
                case 2:
                    // Selecting null releases the column that the worker had selected.
                    if (claimers.Count > 0) claimers[rnd.Range(0, claimers.Count)].SelectCube(null);
                    break;
                case 3:
                    if (claimers.Count == 0) break;
                    int k = rnd.Range(0, claimers.Count);
                    // The worker leaves the test's list too, so that later steps do not claim with
                    // a destroyed one. The summary is compared below without a world step in
                    // between.
                    f.World.Destroy(claimers[k].GameObject);
                    claimers.RemoveAt(k);
                    break;
                case 4:
                    cubes[rnd.Range(0, cubes.Length)].MineDeep(long.MaxValue);
                    break;
                default:
                    f.World.Step(GameFixture.Dt);
                    break;
            }
            // Every tenth round lets time pass, so that emptied columns vanish and the summary has
            // to forget them.
            if (step % 10 == 9) f.Run(0.1f);
            for (int x = 0; x < map.Size; x += 8)
                for (int z = 0; z < map.Size; z += 8)
                    Assert.Equal(BruteMin(map, x, z), map.FreeBlockMinAt(x, z));
            // The searches read only cells whose bit is set: every free column must have it.
            for (int x = 0; x < map.Size; x++)
                for (int z = 0; z < map.Size; z++)
                    if (IsFree(map.GetCubeAt(x, z)) && !map.FreeBitAt(x, z))
                        Assert.Fail($"the free column at ({x}, {z}) is not marked free at step {step}");
            for (int probe = 0; probe < 3; probe++)
            {
                var pos = new System.Numerics.Vector3(rnd.Range(-36f, 36f), 0f, rnd.Range(-36f, 36f));
                Assert.Same(map.GetCubeNearestByScan(pos), map.GetCubeNearest(pos));
            }
        }
        // Guards against a run in which no column went, which would leave that part of the summary
        // untested.
        Assert.True(map.GetCubes().Length < 4800, "no column was ever mined out");

        // Adds the worker to claimers as well as returning it, so that later rounds can reuse,
        // release or destroy it.
        Character NewClaimer()
        {
            var w = f.Scene.Resources.character.Instantiate(f.World);
            claimers.Add(w);
            return w;
        }
    }

    /// <summary>
    /// Finds the lowest build index among the free columns of the block starting at (x0, z0). The
    /// block is clipped at the field's edge: at size 70 the last one covers 64 to 69. A block with
    /// nothing free gives int.MaxValue, and the map's summary has to use the same value.
    /// </summary>
    private static int BruteMin(Map map, int x0, int z0)
    {
        int min = int.MaxValue;
        for (int x = x0; x < Math.Min(x0 + 8, map.Size); x++)
            for (int z = z0; z < Math.Min(z0 + 8, map.Size); z++)
                if (map.GetCubeAt(x, z) is { } c && IsFree(c) && c.BuildIndex < min)
                    min = c.BuildIndex;
        return min;
    }

    /// <summary>
    /// An empty cell is not free, while a column whose holder has been destroyed is. Height plays
    /// no part, so an emptied column counts until it is gone.
    /// </summary>
    private static bool IsFree(Cube? c) => c is { IsAlive: true } && !(c.character is { IsAlive: true });

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void While_a_column_shrinks_a_tie_goes_to_the_earliest_column_in_build_order(int dx, int dz)
    {
        var f = new GameFixture();
        f.World.Step(GameFixture.Dt);
        var map = f.Map;
        // A column emptied far away is still shrinking: the plain scan answers until it has gone.
        var far = map.GetCubeAt(19, 19)!;
        // Emptying the column in the opposite corner switches the search to its rule for shrinking
        // columns without touching the tied ones. No step may follow before the checks, or the
        // column could vanish.
        far.MineDeep(long.MaxValue);
        Assert.Equal(0, far.height);
        // A point equally far from the columns of a 2 x 1, 1 x 2 or 2 x 2 block in the field's corner.
        var tied = new List<Cube>();
        for (int x = 2; x <= 2 + dx; x++)
            for (int z = 2; z <= 2 + dz; z++)
                tied.Add(map.GetCubeAt(x, z)!);
        // The average of the positions is equally far from all of them: 0.5 from each of two
        // neighbours, about 0.71 from each of four.
        var pos = tied.Aggregate(System.Numerics.Vector3.Zero, (a, c) => a + c.Transform.Position) / tied.Count;
        var earliest = tied.OrderBy(c => c.BuildIndex).First();
        // Makes sure that the tie includes a later column, so that choosing the earliest means
        // something.
        Assert.Contains(tied, c => c.BuildIndex > earliest.BuildIndex);

        Assert.Same(earliest, map.GetCubeNearest(pos));
        // Claimed, it drops out and the next earliest of the tie wins.
        earliest.character = f.Scene.Resources.character.Instantiate(f.World);
        Assert.Same(tied.Where(c => c != earliest).OrderBy(c => c.BuildIndex).First(), map.GetCubeNearest(pos));
    }

    [Fact]
    public void A_shrinking_column_keeps_its_pull_as_the_plain_rule_says()
    {
        var f = new GameFixture();
        f.World.Step(GameFixture.Dt);
        var map = f.Map;
        // The point asked about below is the last column's own position, at distance 0 from it,
        // yet the emptied first column is the expected answer while it shrinks.
        var first = map.GetCubes()[0];
        first.MineDeep(long.MaxValue);
        Assert.Equal(0, first.height);
        // Listed until it vanishes, and as the first candidate it stays the choice from anywhere.
        Assert.Same(first, map.GetCubeNearest(map.GetCubes()[^1].Transform.Position));
        // After 0.2 s the column has gone from the list, and its hold on the search must end with
        // it.
        f.Run(0.2f);
        Assert.NotSame(first, map.GetCubeNearest(map.GetCubes()[^1].Transform.Position));
    }
}
