using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Physics;

/// <summary>Where a ray met a collider: the point, the surface normal there and the distance from the ray origin.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }

    public override string ToString() => $"{Collider?.GameObject.Name ?? "nothing"} at {Distance:0.###}";
}
