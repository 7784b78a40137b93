using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Rendering;

namespace Quarrox.Game.Tests.Support;

/// <summary>A square of columns linked to their neighbours the way a map links them, without a map around them.</summary>
public static class ColumnGrid
{
    public static readonly Material[] Colors =
        Enumerable.Range(0, 5).Select(i => new Material("c" + i, new Color(i / 5f, 0.5f, 0.5f))).ToArray();

    /// <summary>Makes an upgrade worth exactly <paramref name="value"/> at every level and map level.</summary>
    public static void Fix(ButtonBonus b, float value)
    {
        b.mode = ButtonBonus.Mode.Default;
        b.multiply = false;
        b.start = value;
        b.step = 0;
    }

    /// <summary>Sets the block value the columns read (the cube-power upgrade) to exactly <paramref name="value"/>.</summary>
    public static void SetBlockValue(GameFixture f, float value) => Fix(f.Scene.Hud.bbCubesPower, value);

    /// <summary>A started level 1 where nobody mines (no worker walks out), blocks worth 2: what effects act on alone.</summary>
    public static GameFixture QuietField()
    {
        var f = new GameFixture();
        SetBlockValue(f, 2);
        Fix(f.Scene.Hud.bbWorkersNb, 0);
        Fix(f.Scene.Hud.bbWorkersSpawn, 1e6f);
        f.World.Step(GameFixture.Dt);
        f.Run(1.5f);
        return f;
    }

    public static Cube[,] Build(GameFixture f, int size, int height, Func<int, int, bool>? hole = null)
    {
        var prefab = Templates.Column(Templates.Burst("fx", Color.White, Color.White, 1, 1, 0.1f, 0.1f), new Material("side"));
        var parent = f.World.CreateObject("Cubes");
        var grid = new Cube[size, size];
        for (int x = 0; x < size; x++)
        {
            for (int z = 0; z < size; z++)
            {
                if (hole != null && hole(x, z)) continue;
                var c = prefab.Instantiate(f.World, parent.Transform, new Vector3(x, 0, z));
                c.colors = Colors;
                c.height = height;
                grid[x, z] = c;
            }
        }
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                if (grid[x, z] == null) continue;
                for (int x2 = x - 1; x2 <= x + 1; x2++)
                    for (int z2 = z - 1; z2 <= z + 1; z2++)
                        if ((x2 != x || z2 != z) && x2 >= 0 && z2 >= 0 && x2 < size && z2 < size && grid[x2, z2] != null)
                            grid[x, z].cubes.Add(grid[x2, z2]);
            }
        return grid;
    }
}
