/*
 * Pins down how a column of blocks is mined: what a hit pays, how progress on the top block is
 * kept in `spend`, and how the body shrinks, stops colliding and disappears. xUnit makes a new
 * instance per test case, so each has its own fixture, with a block value of 10 unless the test
 * sets another. Hits change height and spend at once, while the body's scale follows through a
 * tween, so the world has to run before the scale shows a hit.
 */
using Quarrox.Engine.Audio;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Field;

public class CubeTests
{
    private readonly GameFixture _f = new();

    public CubeTests() => ColumnGrid.SetBlockValue(_f, 10);

    private Cube One(int height = 3) => ColumnGrid.Build(_f, 1, height)[0, 0];

    [Fact]
    public void One_mine_removes_at_most_the_top_block_and_pays_only_what_it_held()
    {
        var c = One(3);
        Assert.Equal(7UL, c.Mine(7));
        Assert.Equal(7, c.spend);
        Assert.Equal(3UL, c.Mine(5));
        Assert.Equal(0, c.spend);
        Assert.Equal(2, c.height);
        Assert.Equal(10UL, c.Mine(1000));
        Assert.Equal(1, c.height);
    }

    /// <summary>
    /// In the first case 25 coins take two blocks of 10 and leave 5 as progress on the last one. In
    /// the second, four blocks less the 2 already spent leave 38 to pay, however large the value
    /// offered.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 25L, 25UL, 1, 5)]
    [InlineData(4, 2, int.MaxValue, 38UL, 0, 0)]
    [InlineData(2, 0, 0L, 0UL, 2, 0)]
    public void Deep_mining_takes_as_many_blocks_as_the_value_pays_for(int height, long spendFirst, long value, ulong paid, int heightAfter, long spendAfter)
    {
        var c = One(height);
        if (spendFirst > 0) c.Mine(spendFirst);
        Assert.Equal(paid, c.MineDeep(value));
        Assert.Equal(heightAfter, c.height);
        Assert.Equal(spendAfter, c.spend);
    }

    [Fact]
    public void Mining_nothing_still_animates_and_sounds()
    {
        var c = One(2);
        var audio = (SilentAudio)_f.World.Audio;
        int before = audio.Played.Count;
        Assert.Equal(0UL, c.Mine(0));
        Assert.True(_f.World.Tweens.IsTweening(c.cube.Transform));
        Assert.Contains(audio.Played.Skip(before), p => p.Clip == "Sounds/Effects/Mining" && p.Volume == 0.5f);
    }

    [Fact]
    public void An_emptied_column_stops_colliding_at_once_and_vanishes_a_tenth_of_a_second_later()
    {
        var c = One(1);
        _f.World.Step(GameFixture.Dt);
        c.Mine(10);
        Assert.Equal(0, c.height);
        Assert.False(c.collider!.Enabled);
        Assert.Equal(0UL, c.Mine(10));
        // After 0.05 s the column is still there; after 0.15 s in all it is past the tenth of a
        // second and gone.
        _f.Run(0.05f);
        Assert.True(c.IsAlive);
        _f.Run(0.1f);
        Assert.False(c.IsAlive);
        // The burst effect stays behind where the column stood.
        Assert.NotNull(_f.World.Roots.FirstOrDefault(r => r.Name == "fx"));
    }

    [Fact]
    public void A_column_takes_the_colour_of_its_first_height_and_keeps_it()
    {
        var c = One(7);
        Assert.Same(ColumnGrid.Colors[1], c.rend.SharedMaterials[0]);
        Assert.Same(ColumnGrid.Colors[1], c.rend.SharedMaterials[1]);
        Assert.Equal(7f, c.cube.Transform.LocalScale.Y);
        Assert.Equal(new System.Numerics.Vector2(1, 7), c.rend.GetTiling(Cube.SIDE_SLOT));
        // 45 coins take four of the seven blocks and leave 5 of 10 on the next, so height 3 shows
        // as 3 - 0.5 = 2.5. The colour must not follow the new height.
        c.MineDeep(45);
        _f.Run(0.2f);
        Assert.Same(ColumnGrid.Colors[1], c.rend.SharedMaterials[0]);
        Assert.Equal(2.5f, c.cube.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void Partial_progress_shrinks_the_top_block_but_never_below_a_quarter_block()
    {
        var c = One(1);
        // 9 of 10 would leave a body 0.1 high, which the lower limit raises to 0.25. The
        // half-mined top of the second column needs no limit: 2 - 0.5 = 1.5.
        c.Mine(9);
        _f.Run(0.2f);
        Assert.Equal(0.25f, c.cube.Transform.LocalScale.Y, 3);
        var d = One(2);
        d.Mine(5);
        _f.Run(0.2f);
        Assert.Equal(1.5f, d.cube.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void Hits_faster_than_the_fill_finish_the_last_fill_first_and_settle_on_the_last_target()
    {
        var c = One(3);
        var body = c.cube.Transform;
        c.Mine(5);
        // A frame into the first fill, the next hit jumps it to its end (2.5) and starts from there.
        _f.World.Step(GameFixture.Dt);
        c.Mine(5);
        Assert.Equal(2.5f, body.LocalScale.Y, 4);
        Assert.Equal(new System.Numerics.Vector2(1, 2.5f), c.Tiling);
        _f.Run(0.2f);
        Assert.Equal(2f, body.LocalScale.Y, 4);
        Assert.False(_f.World.Tweens.IsTweening(body));
        // Emptied in quick hits, it still goes once its last fill is done.
        for (int i = 0; i < 4; i++)
        {
            c.Mine(10);
            _f.World.Step(GameFixture.Dt);
        }
        Assert.Equal(0, c.height);
        _f.Run(0.2f);
        Assert.False(c.IsAlive);
    }

    /// <summary>
    /// A size reaches size / 2 cells each way: 4 gives 5 x 5 less the centre, 24. At sizes 8 and 10
    /// the walk yields less than the full square, 68 instead of 80 and 114 instead of 120. The grid
    /// of 15 leaves 7 cells on each side of the centre, so its edge clips nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 8)]
    [InlineData(4, 24)]
    [InlineData(6, 48)]
    [InlineData(8, 68)]
    [InlineData(10, 114)]
    public void The_neighbourhood_walk_yields_the_square_until_size_eight(int size, int expected)
    {
        var grid = ColumnGrid.Build(_f, 15, 2);
        var near = grid[7, 7].GetCubesNear(size);
        Assert.Equal(expected, near.Count);
        Assert.DoesNotContain(grid[7, 7], near);
        Assert.Equal(near.Count, near.Distinct().Count());
    }

    [Fact]
    public void A_merged_mine_hits_the_square_at_two_thirds_and_pays_only_the_centre()
    {
        var grid = ColumnGrid.Build(_f, 9, 5);
        // The value is raised after building and still counts, since a hit goes by the current
        // one: with blocks of 10 the centre could not pay 30.
        ColumnGrid.SetBlockValue(_f, 100);
        var centre = grid[4, 4];
        Assert.Equal(30UL, centre.MineMerge(30, 4));
        Assert.Equal(30, centre.spend);
        int hit = 0;
        foreach (var c in grid)
        {
            if (c == centre) continue;
            bool inSquare = Math.Abs((int)c.Transform.Position.X - 4) <= 2 && Math.Abs((int)c.Transform.Position.Z - 4) <= 2;
            Assert.Equal(inSquare ? 20 : 0, c.spend);
            if (inSquare) hit++;
        }
        Assert.Equal(24, hit);
        Assert.Equal(7UL, grid[0, 0].MineMerge(7, 1));
        Assert.Equal(0, grid[1, 1].spend);
    }

    [Fact]
    public void A_merged_mine_at_the_edge_or_beside_a_hole_mines_only_what_exists()
    {
        var grid = ColumnGrid.Build(_f, 5, 3, hole: (x, z) => x == 1 && z == 0);
        ColumnGrid.SetBlockValue(_f, 100);
        Assert.Equal(30UL, grid[0, 0].MineMerge(30, 4));
        var touched = grid.Cast<Cube?>().Where(c => c != null && c != grid[0, 0] && c.spend > 0).Count();
        // The 5 x 5 square around the corner, clipped to the field: 3 x 3, less the hole and the centre itself.
        Assert.Equal(7, touched);
    }

    [Theory]
    [InlineData(0.999f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void A_block_value_below_one_counts_as_one_so_no_block_comes_free(float value)
    {
        // Each of these values is treated as 1, NaN included, so three blocks hold 3 coins. Were a
        // block worth 0, the `MineDeep(0)` below could take the column for nothing.
        ColumnGrid.SetBlockValue(_f, value);
        var c = One(3);
        Assert.Equal(1L, c.BlockValue());
        Assert.Equal(3L, c.GetMaxCoins());
        Assert.Equal(0UL, c.MineDeep(0));
        Assert.Equal(3, c.height);
        Assert.Equal(2UL, c.MineDeep(2));
        Assert.Equal(1, c.height);
        Assert.Equal(1UL, c.Mine(1));
        Assert.Equal(0, c.height);
    }

    [Fact]
    public void Amounts_stay_exact_and_unwrapped_with_huge_block_values()
    {
        ColumnGrid.SetBlockValue(_f, 3e12f);
        var c = One(3);
        // 3e12 has no exact float, so the expected amounts come from the column itself and only a
        // rough lower bound is fixed.
        ulong v = (ulong)c.BlockValue();
        Assert.True(c.GetMaxCoins() > int.MaxValue);
        Assert.Equal((ulong)c.GetMaxCoins(), c.MineDeep(long.MaxValue));
        Assert.Equal(0, c.height);
        Assert.True(v > 2_000_000_000_000UL);

        // An infinite value is capped at long.MaxValue, and the total of two such blocks stays
        // there instead of wrapping to a negative number.
        ColumnGrid.SetBlockValue(_f, float.PositiveInfinity);
        var d = One(2);
        Assert.Equal(long.MaxValue, d.BlockValue());
        Assert.Equal(long.MaxValue, d.GetMaxCoins());
    }
}
