using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>The ground under the field: its size follows the rings as they appear.</summary>
public class Plane : LVBehaviour
{
    public MeshRenderer rend = null!;

    public void SetSize(float size)
    {
        if (rend.Material is { } m) m.Tiling = new Vector2(size, size);
        Transform.LocalScale = new Vector3(size, 1, size);
    }
}
