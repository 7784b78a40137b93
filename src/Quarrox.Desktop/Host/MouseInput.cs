using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Host;

/// <summary>The mouse as one finger.</summary>
public sealed class MouseInput
{
    private readonly World _world;

    public MouseInput(World world) => _world = world;

    public void Poll() { _ = _world; }
}
