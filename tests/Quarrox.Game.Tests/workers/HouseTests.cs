using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Workers;

public class HouseTests
{
    private static GameFixture Started(int level = 1)
    {
        var f = new GameFixture();
        f.Store.SetInt("LEVEL1", level);
        f.World.Step(GameFixture.Dt);
        return f;
    }

    [Fact]
    public void The_coin_boost_doubles_what_is_banked()
    {
        var f = Started();
        f.Scene.Hud.bonusCoins.active = true;
        f.Map.house.AddCoins(15, Vector3.Zero);
        Assert.Equal(30UL, f.Map.house.coins);
        Assert.Equal(30UL, f.Scene.Data.GetCoins());
        f.Map.house.AddCoins(ulong.MaxValue, Vector3.Zero);
        Assert.Equal(ulong.MaxValue, f.Scene.Data.GetCoins());
    }

    [Fact]
    public void The_pile_shows_the_cleared_share_of_its_pieces_lowest_first()
    {
        // Level 3 uses the third pile variant of map 2: 20 pieces.
        var f = Started(level: 3);
        var house = f.Map.house;
        Assert.Equal(20, house.PieceCount);
        var cubes = f.Map.GetCubes();
        int total = f.Map.StartHeight;
        int target = (int)MathF.Ceiling(total * 0.37f);
        int removed = 0;
        foreach (var c in cubes)
        {
            while (c.height > 0 && removed < target)
            {
                c.MineDeep(c.BlockValue());
                removed++;
            }
            if (removed >= target) break;
        }
        house.AddCoins(1, new Vector3(3, 1, 3));
        Assert.Equal((int)(f.Map.GetPercentage() * 20), house.PiecesShown);
        Assert.Equal(7, house.PiecesShown);
        var shown = house.cubesCurrent!.Transform.Children.Select(t => t.GameObject).Where(g => g.ActiveSelf).ToList();
        Assert.Equal(7, shown.Count);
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
        Assert.Equal(2, Bursts());
    }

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
