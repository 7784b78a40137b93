namespace Quarrox.Game;

// STAND-IN: the timed boosts (speed and coins) come with their feature; until then a boost is active only when
// something sets it (nothing in the game does yet).
public class BonusSpeed : LVBehaviour
{
    public bool active;

    public bool IsActive() => active;
}
