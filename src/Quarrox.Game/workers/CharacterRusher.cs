namespace Quarrox.Game;

/// <summary>Walks three times as fast as a miner.</summary>
public class CharacterRusher : Character
{
    public override float GetSpeed() => base.GetSpeed() * 3f;
}
