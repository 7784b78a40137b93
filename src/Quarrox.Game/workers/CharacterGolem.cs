namespace Quarrox.Game;

/// <summary>Slower still; each hit also mines the 7 x 7 square around its column (only the centre pays).</summary>
public class CharacterGolem : Character
{
    public override float GetSpeed() => base.GetSpeed() * 0.5f;

    public override ulong Mine(Cube c) => c.MineMerge(ToAmount(game.menuGame.bbWorkersPower.GetValue()), 6);
}
