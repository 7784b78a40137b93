namespace Quarrox.Game;

/// <summary>A lightning strike empties the whole column at once.</summary>
public class CharacterWitch : Character
{
    public override ulong Mine(Cube c)
    {
        game.map?.Thunder(c);
        return c.MineDeep(long.MaxValue);
    }
}
