using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Physics;

/// <summary>Base of the collider shapes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } = true;
}
