namespace Quarrox.Game;

/// <summary>A lightning strike empties the column and its eight neighbours (only the centre pays).</summary>
public class CharacterWizard : Character
{
    public override ulong Mine(Cube c)
    {
        game.map?.Thunder(c);
        return c.MineMergeDeep(long.MaxValue, 2);
    }
}
