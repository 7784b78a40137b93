/*
 * Plays the first level with no input: one step must bring up 300 columns, and the game then has
 * 900 seconds to reach the win with nothing left standing and coins earned.
 */
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Field;

public class LevelPlayTests
{
    [Fact]
    public void A_first_level_plays_itself_from_the_pop_up_to_the_win()
    {
        // Nobody is there to close the minute's cube counter, which would stop the clock for good.
        var f = new GameFixture(options: new GameSceneOptions { CubeCounter = false });
        f.World.Step(GameFixture.Dt);
        Assert.Equal(Game.States.Playing, f.Game.state);
        Assert.Equal(300, f.Map.GetCubes().Length);
        bool won = f.RunUntil(() => f.Game.state == Game.States.Win, 900f);
        // On a timeout the message shows how far the level got.
        Assert.True(won, $"state {f.Game.state} after {f.World.Time.Time:0} s with {f.Map.GetCubes().Length} columns and {f.Map.GetCharacters().Length} workers left");
        Assert.Empty(f.Map.GetCubes());
        Assert.Empty(f.Map.GetCharacters());
        Assert.True(f.Scene.Data.GetCoins() > 0);
    }
}
