namespace Quarrox.Game;

/// <summary>A component with no behaviour of its own beyond the base (a marker the scene can hold).</summary>
public sealed class Shortcut : LVBehaviour
{
}
