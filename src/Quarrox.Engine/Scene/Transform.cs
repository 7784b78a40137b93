using System.Numerics;

namespace Quarrox.Engine.Scene;

/// <summary>
/// Position, rotation and scale relative to a parent, with ordered children.
/// World space is left-handed, Y up, Z forward; angles in degrees.
/// The world matrix is cached and recomputed lazily after a change to this transform or an ancestor.
/// </summary>
public sealed class Transform
{
    // Shared by every transform without children (most of a field's), never added to: a transform gets a list of its
    // own with its first child.
    private static readonly List<Transform> NoChildren = new(0);

    internal List<Transform> _children = NoChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // The inverse lives apart, made the first time it is asked for: only parents of objects placed in world space
    // and a few callers need it, and it would double the matrices every transform carries.
    private Inverse? _inverse;
    private Quaternion _rotation = Quaternion.Identity;
    // The world matrix, its inverse and the world rotation are kept and worked out again only after a change here or
    // above. A clean transform's ancestors are always clean (a refresh refreshes the parent first), so a transform
    // already dirty has a dirty subtree and marking it again can stop there.
    private bool _dirty = true;
    private bool _rotationDirty = true;
    // Every child is dirty in both (and so, by the rule above, everything below): marking this transform again need
    // not visit them. A child cleared of either, or a child added, clears it.
    private bool _kidsDirty;
    private int _version;
    // Bumped for the whole subtree when this transform or an ancestor changes parent or gains or loses a Rigidbody.
    internal int _hierarchyVersion;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>Makes room for <paramref name="count"/> children in all, for a caller about to add many.</summary>
    public void EnsureChildCapacity(int count)
    {
        if (count > _children.Capacity) OwnChildren(count).EnsureCapacity(count);
    }

    private List<Transform> OwnChildren(int capacity = 1)
    {
        if (ReferenceEquals(_children, NoChildren)) _children = new List<Transform>(capacity);
        return _children;
    }

    private sealed class Inverse
    {
        public Matrix4x4 Matrix;
        public bool Valid;
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Changes once the world placement is read again after a change of this transform or of an ancestor; lets caches
    /// notice movement cheaply.
    /// </summary>
    public int Version
    {
        get
        {
            if (_dirty) Refresh();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// The world matrix where it is kept, brought up to date: callers that read a row or two (the position, a shape's
    /// axes) need not copy all sixteen values first.
    /// </summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty) Refresh();
            return ref _localToWorld;
        }
    }

    private void Refresh()
    {
        var local = LocalMatrix(_localPosition, _localRotation, _localScale);
        var parent = Parent;
        if (parent == null)
        {
            _localToWorld = local;
        }
        else
        {
            _localToWorld = local * parent.WorldMatrix;
            parent._kidsDirty = false;
        }
        _dirty = false;
        if (_inverse != null) _inverse.Valid = false;
        _version++;
    }

    /// <summary>
    /// Scale, then rotation, then translation, as the product of the three matrices: the rotation's rows scaled and the
    /// position put below them. Every other term of those products is an exact zero, whose only trace is that a zero
    /// comes out positive, which adding 0 reproduces; so the result is the product's, bit for bit, at a third of the
    /// work. Values that are not finite go through the product itself (a zero times an infinity is not zero).
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Unturned (most of a field's blocks): the rotation matrix is the identity, whose zeros times a finite scale
        // plus 0 are positive zeros, so only the scale and the position are left to place.
        if ((BitConverter.SingleToInt32Bits(rotation.X) | BitConverter.SingleToInt32Bits(rotation.Y) | BitConverter.SingleToInt32Bits(rotation.Z)) == 0
            && rotation.W == 1f && (position - position) + (scale - scale) == Vector3.Zero)
        {
            return new Matrix4x4(
                scale.X + 0f, 0f, 0f, 0f,
                0f, scale.Y + 0f, 0f, 0f,
                0f, 0f, scale.Z + 0f, 0f,
                position.X + 0f, position.Y + 0f, position.Z + 0f, 1f);
        }
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        if (!AllFinite(position, scale, r))
            return Matrix4x4.CreateScale(scale) * r * Matrix4x4.CreateTranslation(position);
        return new Matrix4x4(
            r.M11 * scale.X + 0f, r.M12 * scale.X + 0f, r.M13 * scale.X + 0f, 0f,
            r.M21 * scale.Y + 0f, r.M22 * scale.Y + 0f, r.M23 * scale.Y + 0f, 0f,
            r.M31 * scale.Z + 0f, r.M32 * scale.Z + 0f, r.M33 * scale.Z + 0f, 0f,
            position.X + 0f, position.Y + 0f, position.Z + 0f, 1f);
    }

    private static bool AllFinite(Vector3 position, Vector3 scale, in Matrix4x4 r)
    {
        // A finite value minus itself is 0; infinities and NaN give NaN, which fails the comparison.
        var p = position - position;
        var s = scale - scale;
        var a = new Vector3(r.M11, r.M12, r.M13);
        var b = new Vector3(r.M21, r.M22, r.M23);
        var c = new Vector3(r.M31, r.M32, r.M33);
        return p + s + (a - a) + (b - b) + (c - c) == Vector3.Zero;
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld;
            var inv = _inverse ??= new Inverse();
            if (!inv.Valid)
            {
                Matrix4x4.Invert(m, out inv.Matrix);
                inv.Valid = true;
            }
            return inv.Matrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            ref readonly var m = ref WorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // q1 * q2 turns by q2 first: the local turn happens inside the parent's.
        get
        {
            if (_rotationDirty)
            {
                var parent = Parent;
                if (parent == null)
                {
                    _rotation = _localRotation;
                }
                else
                {
                    _rotation = parent.Rotation * _localRotation;
                    parent._kidsDirty = false;
                }
                _rotationDirty = false;
            }
            return _rotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The product of the scales up the hierarchy (exact when no ancestor is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns so that Forward points at <paramref name="target"/>, keeping Up near world up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{GameObject.Name}' under its own descendant");
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("cannot parent across worlds");

        // The placement to keep, read only when it is kept: a fresh object placed under its parent (thousands of a
        // field's) need not work out where it stood.
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        GameObject.World.Reparent(this, Parent, parent);
        var oldParent = Parent;
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent.OwnChildren().Add(this);
            parent._kidsDirty = false;
        }
        OwnershipChanged();

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            MarkDirty();
            Rotation = worldRot;
            Position = worldPos;
        }
        else
        {
            MarkDirty();
        }
        GameObject.World.RefreshHierarchyActive(GameObject);
        UI.RectTransform.HierarchyChanged(this, oldParent);
    }

    public int GetSiblingIndex() => Parent != null ? Parent._children.IndexOf(this) : GameObject.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            GameObject.World.SetRootIndex(GameObject, index);
            return;
        }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UI.RectTransform.HierarchyChanged(this, null);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    // Static colliders registered on this object: the physics step is told when they move instead of checking them all.
    internal int _staticColliders;

    // The registered renderers on this object (linked through the renderers), told when the placement changes so a
    // host can keep what it worked out from their placements until one moves.
    internal Rendering.MeshRenderer? _drawnRenderers;

    private void MarkDirty()
    {
        // Already dirty: so is everything below, and its static colliders were queued when it became so.
        if (_dirty && _rotationDirty) return;
        _dirty = true;
        _rotationDirty = true;
        if (_drawnRenderers != null) Rendering.RenderRegistry.Moved(_drawnRenderers);
        if (_staticColliders > 0) GameObject.World.Physics.StaticMoved(GameObject);
        // A moving body whose parts nothing reads (nothing draws them) would otherwise visit every part each frame.
        if (_kidsDirty) return;
        var kids = _children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirty();
        _kidsDirty = true;
    }

    /// <summary>The parent or a Rigidbody changed here: whatever this subtree cached about its owners is stale.</summary>
    internal void OwnershipChanged()
    {
        _hierarchyVersion++;
        var kids = _children;
        for (int i = 0; i < kids.Count; i++) kids[i].OwnershipChanged();
    }
}
