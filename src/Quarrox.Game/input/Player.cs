namespace Quarrox.Game;

/// <summary>The one gesture owner of the scene; pan dispatch and finger mining arrive with the playable game.</summary>
public class Player : LVBehaviour
{
}
