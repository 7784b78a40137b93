namespace Quarrox.Game;

// STAND-IN: the win menu proper (new world, doubled coins, replay) comes with the rewarded-ads work. Until then a
// won level offers one way on: replay the current level on a fresh field.
public class MenuWin : AMenu
{
    /// <summary>
    /// The one choice of this stand-in: play the level again. The clock that ran double while the level was being won
    /// goes back to normal first, or the next field would play at double speed.
    /// </summary>
    public void Next()
    {
        Time.TimeScale = 1f;
        game.state = Game.States.Playing;
    }
}
