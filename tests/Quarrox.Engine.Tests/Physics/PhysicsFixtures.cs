/*
 * Supplies the helpers that the physics tests share. Build puts a named object with one collider
 * into a world, and ContactLog, added to such an object, turns its trigger callbacks into text
 * that a test can compare. Events pile up across steps until Take hands them over and clears them.
 */
using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Physics;

/// <summary>Writes every contact it hears as "enter|stay|exit name tag layer".</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public readonly HashSet<Collider> Touching = new();
    public Action<Collider>? OnEnter;
    public bool ExitsFromLiveColliders = true;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add($"enter {Describe(other)}");
        Touching.Add(other);
        // Runs after the event is logged and the collider is in Touching, so the hook already sees
        // the new contact.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Events.Add($"stay {Describe(other)}");

    protected internal override void OnTriggerExit(Collider other)
    {
        Events.Add($"exit {Describe(other)}");
        Touching.Remove(other);
        // Stays false once any exit came from a dead collider, even if later ones are alive.
        ExitsFromLiveColliders &= other.IsAlive;
    }

    private static string Describe(Collider c) => $"{c.GameObject.Name} {c.GameObject.Tag} {c.GameObject.Layer}";

    /// <summary>The events heard since the last call.</summary>
    public string[] Take()
    {
        // Copied before the clear, so the caller's array keeps its events.
        var e = Events.ToArray();
        Events.Clear();
        return e;
    }
}

internal static class Build
{
    public static BoxCollider Box(World world, string name, Vector3 position, Vector3? size = null, Vector3? euler = null)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.EulerAngles = e;
        return go.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
    }

    public static SphereCollider Sphere(World world, string name, Vector3 position, float radius = 0.5f, bool moving = false)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        // A sphere gets a Rigidbody only on request.
        if (moving) go.AddComponent<Rigidbody>();
        return go.AddComponent(new SphereCollider { Radius = radius });
    }
}
