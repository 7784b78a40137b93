namespace Quarrox.Game;

/// <summary>Walks three times as fast as a miner.</summary>
public class CharacterRusher : Character
{
    public override float GetSpeed() => base.GetSpeed() * 3f;
}

/// <summary>Slow; each hit also mines the 5 x 5 square around its column (only the centre pays).</summary>
public class CharacterBig : Character
{
    public override float GetSpeed() => base.GetSpeed() * 0.75f;

    public override ulong Mine(Cube c) => c.MineMerge(ToAmount(game.menuGame.bbWorkersPower.GetValue()), 4);
}

/// <summary>Slower still; each hit also mines the 7 x 7 square around its column (only the centre pays).</summary>
public class CharacterGolem : Character
{
    public override float GetSpeed() => base.GetSpeed() * 0.5f;

    public override ulong Mine(Cube c) => c.MineMerge(ToAmount(game.menuGame.bbWorkersPower.GetValue()), 6);
}

/// <summary>A lightning strike empties the whole column at once.</summary>
public class CharacterWitch : Character
{
    public override ulong Mine(Cube c)
    {
        game.map?.Thunder(c);
        return c.MineDeep(int.MaxValue);
    }
}

/// <summary>A lightning strike empties the column and its eight neighbours (only the centre pays).</summary>
public class CharacterWizard : Character
{
    public override ulong Mine(Cube c)
    {
        game.map?.Thunder(c);
        return c.MineMergeDeep(int.MaxValue, 2);
    }
}

/// <summary>
/// Mines exactly like a miner: its own Mine hides the inherited one, and the worker's hit calls the inherited one.
/// </summary>
public class CharacterBomber : Character
{
    public new virtual ulong Mine(Cube c) => c.Mine(ToAmount(game.menuGame.bbWorkersPower.GetValue()));
}
