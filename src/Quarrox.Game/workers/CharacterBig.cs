namespace Quarrox.Game;

/// <summary>Slow; each hit also mines the 5 x 5 square around its column (only the centre pays).</summary>
public class CharacterBig : Character
{
    public override float GetSpeed() => base.GetSpeed() * 0.75f;

    public override ulong Mine(Cube c) => c.MineMerge(ToAmount(game.menuGame.bbWorkersPower.GetValue()), 4);
}
