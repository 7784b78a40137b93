/*
 * Covers the house where workers bank: the coin boost, the pile that grows as the field is
 * cleared, the coin burst and the choice of pile per level. Started stores the level and steps
 * once, so the map and its house exist when a test begins. Tests then call the house directly,
 * without waiting for a worker to walk home.
 */
using System.Numerics;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Workers;

public class HouseTests
{
    private static GameFixture Started(int level = 1)
    {
        var f = new GameFixture();
        // The level has to be in the store before the first step, because that step starts the
        // game with it.
        f.Store.SetInt("LEVEL1", level);
        f.World.Step(GameFixture.Dt);
        return f;
    }

    [Fact]
    public void The_coin_boost_doubles_what_is_banked()
    {
        var f = Started();
        f.Scene.Hud.bonusCoins.Grant();
        f.Map.house.AddCoins(15, Vector3.Zero);
        Assert.Equal(30UL, f.Map.house.coins);
        Assert.Equal(30UL, f.Scene.Data.GetCoins());
        // Both the doubling and the sum must stop at the largest value. Wrapping would double it
        // to MaxValue - 1 and, with the 30 already banked, leave 28 coins.
        f.Map.house.AddCoins(ulong.MaxValue, Vector3.Zero);
        Assert.Equal(ulong.MaxValue, f.Scene.Data.GetCoins());
    }

    [Fact]
    public void The_pile_shows_the_cleared_share_of_its_pieces_lowest_first()
    {
        // Level 3 uses the third pile variant of map 2: 20 pieces, not listed from the bottom up.
        var f = Started(level: 3);
        // With no workers, only the test removes blocks, so the cleared share stays exactly as
        // counted here.
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersNb, 0);
        var house = f.Map.house;
        Assert.Equal(20, house.PieceCount);
        int total = f.Map.StartHeight;
        // The fewest blocks that clear 35 % of the field, the share that earns 7 of 20 pieces.
        int needed = (7 * total + 19) / 20;
        int removed = 0;
        // The count in removed carries over between calls, so the second call takes just one more
        // block and crosses the limit exactly.
        void RemoveUpTo(int n)
        {
            foreach (var c in f.Map.GetCubes())
                while (c.height > 0 && removed < n)
                {
                    c.MineDeep(c.BlockValue());
                    removed++;
                }
        }

        RemoveUpTo(needed - 1);
        // The pile is read after a banking, so one coin is added each time to bring it up to date;
        // one block short of the limit shows six pieces.
        house.AddCoins(1, new Vector3(3, 1, 3));
        Assert.Equal(6, house.PiecesShown);
        RemoveUpTo(needed);
        house.AddCoins(1, new Vector3(3, 1, 3));
        Assert.Equal(7, house.PiecesShown);

        // Once they have landed, the seven shown are the lowest of the pile.
        f.Run(1.5f);
        var pieces = house.cubesCurrent!.Transform.Children.Select(t => t.GameObject).ToList();
        var shown = pieces.Where(g => g.ActiveSelf).Select(g => g.Transform.Position.Y).ToList();
        var hidden = pieces.Where(g => !g.ActiveSelf).Select(g => g.Transform.Position.Y).ToList();
        Assert.Equal(7, shown.Count);
        // The small tolerance allows pieces of the same layer to be split between shown and
        // hidden.
        Assert.True(shown.Max() <= hidden.Min() + 0.01f, $"shown up to {shown.Max()}, hidden from {hidden.Min()}");
    }

    [Fact]
    public void Several_bankings_in_one_frame_play_one_coin_burst()
    {
        var f = Started();
        var house = f.Map.house;
        f.World.Step(GameFixture.Dt);
        int Bursts() => house.Transform.Children.Count(t => t.GameObject.Name == "FxCoin");
        house.AddFxCoins(Vector3.One);
        house.AddFxCoins(Vector3.One * 2);
        Assert.Equal(1, Bursts());
        f.World.Step(GameFixture.Dt);
        house.AddFxCoins(Vector3.One);
        // The count reaches two because the first burst is still a child of the house one frame
        // later, so the limit is per frame and not per running burst.
        Assert.Equal(2, Bursts());
    }

    /// <summary>
    /// The variant is (level - 1) modulo the number of piles: with three piles, level 4 gives 3 % 3
    /// = 0 and level 6 gives 5 % 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(6, 2)]
    public void The_pile_variant_cycles_with_the_level(int level, int variant)
    {
        var f = Started(level);
        var house = f.Map.house;
        Assert.Same(house.cubes[(level - 1) % house.cubes.Length], house.cubesCurrent);
        Assert.Equal("Pile" + variant, house.cubesCurrent!.Name);
        Assert.Single(house.cubes, c => c.ActiveSelf);
    }
}
