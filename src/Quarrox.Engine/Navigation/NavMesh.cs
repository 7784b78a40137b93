using System.Numerics;
using System.Runtime.CompilerServices;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Navigation;

/// <summary>Looks up a world's walkable area; each world keeps its own, so worlds side by side never mix.</summary>
public static class NavMesh
{
    private static readonly ConditionalWeakTable<World, List<NavigationArea>> Areas = new();

    /// <summary>The area agents of <paramref name="world"/> walk on, or null when none is enabled.</summary>
    public static NavigationArea? GetArea(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!Areas.TryGetValue(world, out var list) || list.Count == 0) return null;
        return list[^1];
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="position"/>, if it lies within <paramref name="maxDistance"/>
    /// of it; false when the world has no area or the point is too far.
    /// </summary>
    public static bool SamplePosition(World world, Vector3 position, float maxDistance, out Vector3 hit)
    {
        hit = position;
        var area = GetArea(world);
        if (area == null || float.IsNaN(maxDistance) || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            return false;
        var p = area.ClosestPoint(position);
        if (Vector3.Distance(p, position) > maxDistance) return false;
        hit = p;
        return true;
    }

    internal static void Register(NavigationArea area)
    {
        var list = Areas.GetOrCreateValue(area.World);
        if (list.Contains(area)) return;
        if (list.Count > 0)
            area.World.Log.Warning($"[Navigation] '{area.Name}' enabled while '{list[^1].Name}' is enabled too; agents now use '{area.Name}'");
        list.Add(area);
    }

    internal static void Unregister(NavigationArea area)
    {
        if (Areas.TryGetValue(area.World, out var list)) list.Remove(area);
    }
}
