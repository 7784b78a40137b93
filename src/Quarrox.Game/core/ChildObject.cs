using Quarrox.Engine.Scene;

namespace Quarrox.Game;

public static class ChildObject
{
    /// <summary>
    /// A new empty object called <paramref name="name"/> under <paramref name="parent"/>, keeping its world placement:
    /// it stays at the world origin, unrotated, at unit scale.
    /// </summary>
    public static GameObject Create(Transform parent, string name)
    {
        var go = parent.GameObject.World.CreateObject(name);
        go.Transform.SetParent(parent, worldPositionStays: true);
        return go;
    }
}
