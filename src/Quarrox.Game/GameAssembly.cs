/*
 * Holds only an empty static class, which has no state or behaviour and cannot be instantiated.
 */
namespace Quarrox.Game;

internal static class GameAssembly
{
}
