using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Physics;

/// <summary>
/// Base of the collider shapes. A collider takes part in contacts and ray casts while it is active and enabled.
/// Its shape follows the world position, rotation and scale of its transform.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _shapeDirty = true;
    private int _shapeTransformVersion;
    private Rigidbody? _rigidbody;
    private int _rigidbodyTransformVersion = -1;
    private bool _isTrigger = true;

    // Bookkeeping owned by PhysicsWorld.
    internal WorldShape _shape;
    internal int _shapeStamp;
    internal int _id;
    internal bool _registered;
    internal bool _moving;
    internal int _listIndex = -1;
    internal int _gridStamp = -1;
    internal CellRange _cells;
    internal bool _inGrid;
    internal bool _oversized;
    internal int _queryStamp;
    internal int _contactCount;
    internal bool _staticQueued;
    // The object's layer as a bit, kept by the object, so the contact search does not go through it per candidate.
    internal uint _layerBit;
    internal bool _seeksContacts = true;
    // Raised by PhysicsWorld.WakeContacts: stays held for this collider's pairs before then are sent again.
    internal int _wake;
    // Where this collider sits in each cell list of its range (grid-owned; see SpatialGrid).
    internal int[]? _slots;
    /// <summary>The object's layer, read from the bit the object keeps here.</summary>
    internal int LayerIndex => _layerBit != 0 ? BitOperations.TrailingZeroCount(_layerBit) : GameObject.Layer;

    private protected Collider() { }

    /// <summary>
    /// Every contact here is a trigger contact; the flag only matters to queries when
    /// <see cref="PhysicsWorld.QueriesHitTriggers"/> is off.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>
    /// Whether this collider takes part in contacts (default true). One that does not is left out of every pair, on
    /// either side, as if apart: its pairs end with OnTriggerExit at the next step, and turned back on it meets what it
    /// overlaps with OnTriggerEnter. Queries still see it. For an object that has nothing to do with contacts for a
    /// while, so the contact search does not look for them.
    /// </summary>
    public bool SeeksContacts
    {
        get => _seeksContacts;
        set => _seeksContacts = value;
    }

    /// <summary>
    /// When set, this collider takes part in contacts only in the steps where it touches the gate (as the contact search
    /// would find it: enabled, on a layer it meets); in the others it is as if apart. For an object that acts on nothing
    /// it meets until it reaches one thing, so the search looks for nothing else meanwhile. Null (the default): always.
    /// </summary>
    public Collider? ContactGate { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>World-space box around the shape as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return _shape.Bounds;
        }
    }

    /// <summary>The nearest enabled Rigidbody on this object or a parent; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => ResolveRigidbody();

    /// <summary>Casts against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = ray.Direction / len;
        EnsureShape();
        if (!ShapeMath.Raycast(_shape, ray.Origin, dir, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(this, ray.Origin + dir * t, n, t);
        return true;
    }

    private protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        if (_registered && !_moving) World.Physics.QueueStatic(this);
    }

    private protected static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of at least 0");

    /// <summary>Builds the world shape from the object's local-to-world matrix into <paramref name="shape"/>, every field.</summary>
    private protected abstract void BuildShape(in Matrix4x4 localToWorld, ref WorldShape shape);

    /// <summary>The world shape this collider takes under <paramref name="localToWorld"/>.</summary>
    internal WorldShape ShapeFrom(in Matrix4x4 localToWorld)
    {
        var shape = default(WorldShape);
        BuildShape(localToWorld, ref shape);
        return shape;
    }

    /// <summary>Rebuilds the cached world shape if the transform or the shape changed; true when it did.</summary>
    internal bool EnsureShape()
    {
        var t = Transform;
        int version = t.Version;
        if (!_shapeDirty && version == _shapeTransformVersion) return false;
        // Built in place: the shape is large, and a step rebuilds it for every moving collider.
        BuildShape(t.WorldMatrix, ref _shape);
        _shapeDirty = false;
        _shapeTransformVersion = version;
        _shapeStamp++;
        return true;
    }

    internal Rigidbody? ResolveRigidbody()
    {
        // Only a Rigidbody coming or going here or above, or a change of parent here or above, can change the answer;
        // both bump the version of every transform below.
        var own = Transform;
        int version = own._hierarchyVersion;
        if (version == _rigidbodyTransformVersion) return _rigidbody;
        _rigidbodyTransformVersion = version;
        _rigidbody = null;
        for (var t = own; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb._alive && rb._enabledCalled)
                {
                    _rigidbody = rb;
                    return rb;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Scale of each local axis in world space and the unit direction it points to.
    /// Under a non-uniform parent scale combined with rotation the axes can shear; the shape then stays a box on the
    /// nearest orthogonal reading, which is close enough for triggers and picking.
    /// </summary>
    private protected static void AxesOf(in Matrix4x4 m, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 scale)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        ax = sx > 1e-12f ? rx / sx : Vector3.UnitX;
        ay = sy > 1e-12f ? ry / sy : Vector3.UnitY;
        az = sz > 1e-12f ? rz / sz : Vector3.UnitZ;
        scale = new Vector3(sx, sy, sz);
    }

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);
}

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box size needs three finite values of at least 0");
            _size = value;
            MarkShapeDirty();
        }
    }

    private protected override void BuildShape(in Matrix4x4 m, ref WorldShape shape)
    {
        AxesOf(m, out var ax, out var ay, out var az, out var scale);
        shape = WorldShape.Box(Vector3.Transform(Center, m), ax, ay, az, _size * scale * 0.5f);
    }
}

/// <summary>A ball; its radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = NonNegative(value, nameof(Radius)); MarkShapeDirty(); }
    }

    private protected override void BuildShape(in Matrix4x4 m, ref WorldShape shape)
    {
        AxesOf(m, out _, out _, out _, out var scale);
        var c = Vector3.Transform(Center, m);
        shape = WorldShape.Round(c, c, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}

/// <summary>
/// A capsule along local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z). <see cref="Height"/> is the full length
/// including both caps and scales with that axis; the radius scales with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = NonNegative(value, nameof(Radius)); _kept = false; MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = NonNegative(value, nameof(Height)); _kept = false; MarkShapeDirty(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "capsule direction is 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
            _kept = false;
            MarkShapeDirty();
        }
    }

    // The half segment and radius in world space, with the rotation and scale rows of the matrix they came from: a
    // body that walks without turning keeps them, and only its centre is worked out again.
    private bool _kept;
    private Vector128<int> _keptX, _keptY, _keptZ;
    private Vector3 _keptHalfSegment;
    private float _keptRadius;

    private protected override void BuildShape(in Matrix4x4 m, ref WorldShape shape)
    {
        ref var rows = ref Unsafe.As<Matrix4x4, Vector128<int>>(ref Unsafe.AsRef(in m));
        var x = rows;
        var y = Unsafe.Add(ref rows, 1);
        var z = Unsafe.Add(ref rows, 2);
        // Compared bit for bit, so what is kept is exactly what would be worked out.
        if (!_kept || x != _keptX || y != _keptY || z != _keptZ)
        {
            AxesOf(m, out var ax, out var ay, out var az, out var scale);
            var axis = _direction == 0 ? ax : _direction == 1 ? ay : az;
            float along = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
            float across = _direction == 0 ? MathF.Max(scale.Y, scale.Z)
                : _direction == 1 ? MathF.Max(scale.X, scale.Z)
                : MathF.Max(scale.X, scale.Y);
            float radius = _radius * across;
            float halfSegment = MathF.Max(0f, _height * along * 0.5f - radius);
            _keptHalfSegment = axis * halfSegment;
            _keptRadius = radius;
            _keptX = x;
            _keptY = y;
            _keptZ = z;
            _kept = true;
        }
        var c = Vector3.Transform(Center, m);
        WorldShape.SetRound(ref shape, c - _keptHalfSegment, c + _keptHalfSegment, _keptRadius);
    }
}
