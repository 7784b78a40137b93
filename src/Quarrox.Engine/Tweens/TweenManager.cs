using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tweens;

// Placeholder shape the world relies on; the tween facility fills it in.
public sealed class TweenManager
{
    private readonly World _world;

    internal TweenManager(World world) => _world = world;

    internal void Tick() { }

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public int KillTarget(object target, bool complete = false) => 0;
}
