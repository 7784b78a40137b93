namespace Quarrox.Game;

/// <summary>
/// The game flow: one per scene. Its states and level transitions arrive with the mining loop; for now it is the
/// registry's anchor that the scene must hold.
/// </summary>
public class Game : LVBehaviour
{
    public enum States
    {
        None = 0,
        Playing = 1,
        Winining = 2,
        Win = 3,
    }
}
