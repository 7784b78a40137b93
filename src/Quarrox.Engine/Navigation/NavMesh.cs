using System.Numerics;

namespace Quarrox.Engine.Navigation;

/// <summary>
/// The walkable areas of one world (reach it as world.Navigation). Areas join when enabled and leave when disabled;
/// agents walk on the one enabled last.
/// </summary>
public sealed class NavMesh
{
    private readonly List<NavigationArea> _areas = new();

    internal NavMesh() { }

    /// <summary>The area agents walk on, or null when none is enabled.</summary>
    public NavigationArea? Area => _areas.Count == 0 ? null : _areas[^1];

    /// <summary>
    /// The walkable point nearest to <paramref name="position"/>, if it lies within <paramref name="maxDistance"/>
    /// of it; false when the world has no area or the point is too far.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit)
    {
        hit = position;
        var area = Area;
        if (area == null || float.IsNaN(maxDistance) || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            return false;
        var p = area.ClosestPoint(position);
        if (Vector3.Distance(p, position) > maxDistance) return false;
        hit = p;
        return true;
    }

    internal void Register(NavigationArea area)
    {
        if (_areas.Contains(area)) return;
        if (_areas.Count > 0)
            area.World.Log.Warning($"[Navigation] '{area.Name}' enabled while '{_areas[^1].Name}' is enabled too; agents now use '{area.Name}'");
        _areas.Add(area);
    }

    internal void Unregister(NavigationArea area) => _areas.Remove(area);
}
