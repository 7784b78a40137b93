namespace Quarrox.Game;

/// <summary>The camera rig of the scene; slide, zoom and rotation arrive with the playable game.</summary>
public class Cam : LVBehaviour
{
}
