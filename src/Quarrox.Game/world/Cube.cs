using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Game;

/// <summary>
/// One column of the field: a stack of whole blocks, each worth the block value. Mining puts progress into the top
/// block; when it is paid for, the block goes and the column shrinks. Amounts are kept in 64 bits so that block values
/// multiplied by high level numbers never wrap; a float value above the range counts as the largest amount.
/// </summary>
public class Cube : LVBehaviour
{
    public const float SPEED = 0.1f;
    public const int SIDE_SLOT = 1;

    public Template? destroyParticleSystem;
    public List<Cube> cubes = new();
    public GameObject cube = null!;
    public MeshRenderer rend = null!;
    public Collider? collider;

    /// <summary>The colour list of the map that built this column (by height).</summary>
    public IReadOnlyList<Material>? colors;

    private long _spend;
    private int _height;
    private Vector2 _tiling = Vector2.One;
    private Map? _owner;

    public Character? character { get; set { field = value; Map.ClaimChanged(this, _owner); } }

    /// <summary>A living worker holds this column.</summary>
    internal bool IsClaimed => character != null && character.IsAlive;

    public int height
    {
        get => _height;
        set => SetHeight(value);
    }

    /// <summary>Progress already mined from the top block.</summary>
    public long spend => _spend;

    /// <summary>The side texture's current tiling (one repeat per block).</summary>
    public Vector2 Tiling => _tiling;

    internal void AttachTo(Map map, int buildIndex, int gridX, int gridZ)
    {
        _owner = map;
        BuildIndex = buildIndex;
        GridX = gridX;
        GridZ = gridZ;
    }

    /// <summary>Place in the map's build order and grid cell (set by the map that built it).</summary>
    public int BuildIndex { get; private set; } = -1;
    public int GridX { get; private set; } = -1;
    public int GridZ { get; private set; } = -1;

    /// <summary>Coins the column still holds: height x block value - progress.</summary>
    public long GetMaxCoins()
    {
        long b = BlockValue();
        long total = b > long.MaxValue / Math.Max(_height, 1) ? long.MaxValue : b * _height;
        return Math.Max(total - _spend, 0);
    }

    /// <summary>The block value: the cube-power upgrade truncated, at least 1 so a block is never free.</summary>
    public long BlockValue() => BlockValueOf(BlockValueFloat());

    /// <summary>The block value for a cube-power value: truncated, at least 1, the largest amount beyond the range.</summary>
    public static long BlockValueOf(float v)
    {
        if (!(v >= 1f)) return 1;
        return v >= 9.2233715E18f ? long.MaxValue : (long)v;
    }

    private float BlockValueFloat() => game.menuGame.bbCubesPower.GetValue();

    /// <summary>The top of the column, where coin effects start.</summary>
    public Vector3 GetPosHeight() => Transform.Position + Vector3.UnitY * _height;

    public Material GetColor()
    {
        var list = colors ?? game.map?.colors ?? throw new InvalidOperationException("a column needs its map's colours");
        if (list.Count == 0) throw new InvalidOperationException("the map's colour list is empty");
        int i = _height >= 1 ? (_height - 1) % list.Count : 0;
        return list[i];
    }

    private void SetHeight(int h)
    {
        int old = _height;
        _height = Math.Max(h, 0);
        _owner?.OnHeightChanged(this, old, _height);
        if (old != 0)
        {
            UpdateHeight(SPEED);
            return;
        }
        var color = GetColor();
        int n = Math.Max(rend.MaterialSlotCount, SIDE_SLOT + 1);
        if (World.Log.VerboseEnabled)
            for (int i = 0; i < n; i++) World.Log.Verbose(color.Color.ToHex());
        // Columns of one colour share one slot array (the renderer copies it): one less array per column built.
        rend.SharedMaterials = _owner?.SlotsOf(color, n) ?? MaterialSlots.Filled(color, n);
        SetTiling(new Vector2(1, _height));
        cube.Transform.LocalScale = new Vector3(1, _height, 1);
    }

    // The column's own tiling, set on its renderer rather than on a copy of the shared colour material, so the whole
    // field keeps drawing in a handful of batches.
    private void SetTiling(Vector2 tiling)
    {
        _tiling = tiling;
        rend.SetInstanceTiling(SIDE_SLOT, tiling);
    }

    /// <summary>Animates the body toward its fill: the top block shrinks with the progress mined from it.</summary>
    public void UpdateHeight(float speed)
    {
        float v = BlockValueFloat();
        float partial = v > 0 ? _spend / v : 0f;
        float target = MathF.Max(_height - partial, 0.25f);
        // The fill is the only tween on the body: finishing the last one needs no search of every running tween.
        var body = cube.Transform;
        if (_fill is { IsActive: true } last && ReferenceEquals(last.Target, body) && cube.IsAlive) last.Kill(complete: true);
        else if (_fill == null || !cube.IsAlive) World.Tweens.KillTarget(body, complete: true);
        // One tween drives the scale and the tiling together (they always start and end level), through delegates
        // made once per column: a column changes height every few hits, so its finished tween is played again.
        _fill = _fill is { IsActive: false } done && ReferenceEquals(done.Target, body)
            ? World.Tweens.Replay(done, target, speed)
            : World.Tweens.To(body, _getFill ??= GetFill, _setFill ??= SetFill, target, speed);
        _fill.OnComplete(_fillDone ??= FillDone);
    }

    private Tweener<float>? _fill;
    private Func<float>? _getFill;
    private Action<float>? _setFill;
    private Action? _fillDone;

    private float GetFill() => cube.Transform.LocalScale.Y;

    private void SetFill(float y)
    {
        SetTiling(new Vector2(1, y));
        var t = cube.Transform;
        t.LocalScale = t.LocalScale with { Y = y };
    }

    private void FillDone()
    {
        if (_height == 0) World.Destroy(GameObject);
    }

    /// <summary>
    /// Puts the column back as an earlier session left it, after the build has coloured and sized it by its full
    /// height: <paramref name="height"/> from 1 to that height, <paramref name="spend"/> below the block value. The
    /// body takes its fill at once (it is still hidden, and rises with its ring).
    /// </summary>
    internal void Restore(int height, long spend)
    {
        int old = _height;
        _height = height;
        _spend = spend;
        _owner?.OnHeightChanged(this, old, _height);
        float v = BlockValueFloat();
        SetFill(MathF.Max(_height - (v > 0 ? _spend / v : 0f), 0.25f));
    }

    /// <summary>Mines at most one block; returns the coins it produced.</summary>
    public ulong Mine(long value)
    {
        if (_height <= 0) return 0;
        value = Math.Clamp(value, 0, GetMaxCoins());
        long b = BlockValue();
        long old = _spend;
        long paid = old + value >= b ? b : old + value;
        _spend = paid;
        if (_spend < b)
        {
            _owner?.OnProgressChanged(this);
            UpdateHeight(SPEED);
        }
        else
        {
            _spend = 0;
            height = _height - 1;
            if (_height == 0) RemoveCollider();
        }
        PlayEffect("Mining", 0.5f);
        return (ulong)(paid - old);
    }

    /// <summary>Mines as many blocks as the value pays for; returns the whole amount, capped at what the column held.</summary>
    public ulong MineDeep(long value)
    {
        if (_height <= 0) return 0;
        value = Math.Clamp(value, 0, GetMaxCoins());
        long b = BlockValue();
        _spend += value;
        while (_height >= 1 && _spend >= b)
        {
            _spend -= b;
            height = _height - 1;
            if (_height == 0) RemoveCollider();
        }
        _owner?.OnProgressChanged(this);
        return (ulong)value;
    }

    /// <summary>Mines this column, and for a size of 2 or more the columns around it at two thirds of the value.</summary>
    public ulong MineMerge(long value, int size) => Merge(value, size, deep: false);

    public ulong MineMergeDeep(long value, int size) => Merge(value, size, deep: true);

    private ulong Merge(long value, int size, bool deep)
    {
        if (_height <= 0) return 0;
        ulong result = deep ? MineDeep(value) : Mine(value);
        if (size < 2) return result;
        var around = GetCubesNear(size);
        long reduced = (long)(value / 1.5);
        var here = Transform.Position;
        foreach (var c in around)
        {
            if (Vector3.Distance(c.Transform.Position, here) > size) continue;
            if (deep) c.MineDeep(reduced);
            else c.Mine(reduced);
        }
        return result;
    }

    /// <summary>The columns within size / 2 neighbour steps (a depth-first walk with a shared visited list).</summary>
    public List<Cube> GetCubesNear(int size)
    {
        var result = new List<Cube>();
        GetCubesRec(size / 2, this, result);
        return result;
    }

    public void GetCubesRec(int nb, Cube from, List<Cube> into)
    {
        if (World.Log.VerboseEnabled) World.Log.Verbose("NB: " + nb);
        var next = new List<Cube>();
        foreach (var c in from.cubes)
        {
            if (c == null || !c.IsAlive || c == this || into.Contains(c)) continue;
            into.Add(c);
            if (nb >= 1) next.Add(c);
        }
        nb--;
        if (nb < 1) return;
        foreach (var c in next) GetCubesRec(nb, c, into);
    }

    private void RemoveCollider()
    {
        if (collider != null && collider.IsAlive)
        {
            // Gone at once: no more contacts, taps or claims from this step on.
            collider.Enabled = false;
            World.Destroy(collider);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _owner?.OnColumnDestroyed(this);
        // The whole field going at once (quitting, or a map replaced before it was cleared) bursts nowhere.
        if (World.IsQuitting || (_owner != null && _owner.GameObject.IsDestroyed)) return;
        // The map's shared emitter plays the same burst as the template, without an object per broken column.
        var shared = _owner?.columnBurst;
        if (shared != null && shared.GameObject.IsAlive && !shared.GameObject.IsDestroyed)
        {
            shared.Transform.Position = Transform.Position;
            shared.Emit(Templates.Dust.Count);
        }
        else if (destroyParticleSystem != null)
        {
            World.Instantiate(destroyParticleSystem, null, Transform.Position, Transform.Rotation);
        }
    }
}

/// <summary>Slot arrays that give every slot the same material, one per material and slot count.</summary>
internal sealed class MaterialSlots
{
    private readonly List<Material?[]> _made = new();

    public static Material?[] Filled(Material color, int n)
    {
        var slots = new Material?[n];
        Array.Fill(slots, color);
        return slots;
    }

    /// <summary>The array for <paramref name="color"/> in <paramref name="n"/> slots; callers must not change it.</summary>
    public Material?[] Of(Material color, int n)
    {
        for (int i = 0; i < _made.Count; i++)
        {
            var a = _made[i];
            if (a.Length == n && ReferenceEquals(a[0], color)) return a;
        }
        var made = Filled(color, n);
        _made.Add(made);
        return made;
    }
}
