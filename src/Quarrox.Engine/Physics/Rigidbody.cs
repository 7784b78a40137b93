using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Physics;

/// <summary>
/// Marks an object that moves (kinematically: its code or tweens move the transform, nothing here pushes it).
/// Colliders on this object and its children belong to it; a pair of overlapping colliders makes contact only when
/// at least one side has a Rigidbody, and two colliders of the same Rigidbody never touch each other.
/// </summary>
public sealed class Rigidbody : Component
{
    protected internal override void OnEnable() => World.Physics.RigidbodiesChanged(this);

    protected internal override void OnDisable() => World.Physics.RigidbodiesChanged(this);
}
