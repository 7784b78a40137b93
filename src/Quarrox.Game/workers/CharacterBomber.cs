namespace Quarrox.Game;

/// <summary>
/// Mines exactly like a miner: its own Mine hides the inherited one, and the worker's hit calls the inherited one.
/// </summary>
public class CharacterBomber : Character
{
    public new virtual ulong Mine(Cube c) => c.Mine(ToAmount(game.menuGame.bbWorkersPower.GetValue()));
}
