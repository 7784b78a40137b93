using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Physics;

// Placeholder shape the world relies on; the physics facility fills it in.
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    internal void Step() { }
}
