using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Navigation;

/// <summary>
/// Walks its object across the world's <see cref="NavigationArea"/> toward a destination, in game time.
/// The area is open ground, so the path is the straight line and is ready at once (<see cref="PathPending"/> is always
/// false). Speeds and distances are horizontal; the agent stands on the ground plus <see cref="BaseOffset"/>.
/// It speeds up at <see cref="Acceleration"/> up to <see cref="Speed"/>, brakes in time to stop at
/// <see cref="StoppingDistance"/> from the destination without passing it, and never leaves the area
/// (its <see cref="Radius"/> kept inside the edge).
/// </summary>
public sealed class NavMeshAgent : Component
{
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private float _baseOffset;
    private Vector3 _destination;
    private Vector3 _velocity;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get => _speed; set { _speed = NonNegative(value, nameof(Speed)); _resting = false; } }

    /// <summary>Units per second squared for both speeding up and braking; 0 changes speed at once.</summary>
    public float Acceleration { get => _acceleration; set { _acceleration = NonNegative(value, nameof(Acceleration)); _resting = false; } }

    /// <summary>Degrees per second the agent turns toward where it is going.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, nameof(AngularSpeed)); }

    public float StoppingDistance { get => _stoppingDistance; set { _stoppingDistance = NonNegative(value, nameof(StoppingDistance)); _resting = false; } }

    public float Radius { get => _radius; set { _radius = NonNegative(value, nameof(Radius)); _resting = false; } }

    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset
    {
        get => _baseOffset;
        set
        {
            _baseOffset = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "base offset must be finite");
            _resting = false;
        }
    }

    /// <summary>Whether the agent turns its object to face its velocity.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Where the agent is heading, clamped into the area. Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasPath { get; private set; }

    /// <summary>Always false: paths over open ground are ready the moment they are asked for.</summary>
    public bool PathPending => false;

    /// <summary>Horizontal distance still to go; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>While true the agent brakes to a halt and stays, keeping its path.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            _resting = false;
        }
    }

    private bool _isStopped;

    /// <summary>Current velocity (horizontal, units per second).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>True when the world has an area and the agent stands over it.</summary>
    public bool IsOnNavMesh => World.Navigation.Area is { } area && area.Contains(Transform.Position);

    /// <summary>Heads for <paramref name="target"/> (clamped into the area); false when the world has no area.</summary>
    public bool SetDestination(Vector3 target)
    {
        var area = World.Navigation.Area;
        if (area == null || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = area.ClosestPoint(target, _radius);
        HasPath = true;
        _resting = false;
        RemainingDistance = HorizontalDistance(Transform.Position, _destination);
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a halt where it is.</summary>
    public void ResetPath()
    {
        HasPath = false;
        RemainingDistance = 0f;
        _resting = false;
    }

    /// <summary>
    /// Puts the agent at the walkable point nearest to <paramref name="position"/> at once, at rest and without a path.
    /// False (and not moved) when the world has no area.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var area = World.Navigation.Area;
        if (area == null || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return false;
        var p = area.ClosestPoint(position, _radius);
        Transform.Position = new Vector3(p.X, p.Y + _baseOffset, p.Z);
        _velocity = Vector3.Zero;
        ResetPath();
        return true;
    }

    // An agent that came to rest last frame (no speed, nothing moved, nothing turned) stays at rest while nothing it
    // worked that out from has changed: its own placement, its area's placement and shape, and its settings (every
    // setter clears the flag). The frame would work out the same standstill again, so it is skipped.
    private bool _resting;
    private NavigationArea? _restArea;
    private int _restAreaChanges;
    private int _restAreaVersion;
    private int _restVersion;

    /// <summary>Whether the last frame found this agent at rest, so frames go by without working it out again.</summary>
    internal bool IsResting => _resting;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var area = World.Navigation.Area;
        if (area == null)
        {
            _velocity = Vector3.Zero;
            _resting = false;
            return;
        }

        var own = Transform;
        if (_resting && ReferenceEquals(area, _restArea) && own.Version == _restVersion
            && area.Changes == _restAreaChanges && area.Transform.Version == _restAreaVersion)
            return;
        _resting = false;
        var pos = own.Position;
        var flat = new Vector3(pos.X, 0f, pos.Z);
        bool steering = HasPath && !IsStopped;
        Vector3 next;
        if (steering)
        {
            var goal = new Vector3(_destination.X, 0f, _destination.Z);
            var toGoal = goal - flat;
            float dist = toGoal.Length();
            float left = dist - _stoppingDistance;
            if (left <= 0f)
            {
                _velocity = Vector3.Zero;
                next = flat;
            }
            else
            {
                var dir = toGoal / dist;
                // The fastest speed from which braking still stops at the stopping distance after this frame's move:
                // v^2 = 2 a (d - v dt). The plain v = sqrt(2 a d) lags a frame behind and arrives still moving.
                float cap = _speed;
                if (_acceleration > 0f)
                {
                    float adt = _acceleration * dt;
                    cap = MathF.Min(_speed, MathF.Sqrt(adt * adt + 2f * _acceleration * left) - adt);
                }
                var wanted = dir * cap;
                _velocity = _acceleration > 0f ? MathUtil.MoveTowards(_velocity, wanted, _acceleration * dt) : wanted;
                next = flat + _velocity * dt;
                // Never pass the stopping point: land on it and rest.
                float ahead = Vector3.Dot(goal - next, dir);
                if (ahead <= _stoppingDistance)
                {
                    next = goal - dir * _stoppingDistance;
                    _velocity = Vector3.Zero;
                }
            }
        }
        else
        {
            _velocity = _acceleration > 0f ? MathUtil.MoveTowards(_velocity, Vector3.Zero, _acceleration * dt) : Vector3.Zero;
            next = flat + _velocity * dt;
        }

        var clamped = area.ClampXZ(next, _radius);
        if (clamped.X != next.X) _velocity.X = 0f;
        if (clamped.Z != next.Z) _velocity.Z = 0f;
        float ground = area.SampleHeight(clamped.X, clamped.Z) + _baseOffset;
        var placed = new Vector3(clamped.X, ground, clamped.Z);
        // Turn before moving: the turn reads the object's rotation, which would make the move's change walk the whole
        // body below a second time. Neither depends on the other.
        if (UpdateRotation) Turn(dt);
        if (placed != pos) own.Position = placed;
        else if (_velocity == Vector3.Zero)
        {
            // At rest: nothing turns without speed, and the placement stands.
            _resting = true;
            _restArea = area;
            _restAreaChanges = area.Changes;
            _restAreaVersion = area.Transform.Version;
            _restVersion = own.Version;
        }

        if (HasPath) RemainingDistance = HorizontalDistance(placed, _destination);
    }

    // The headings last worked out, with what they were worked out from: an agent walking straight keeps its
    // velocity and rotation from frame to frame, and the arc tangents need not be taken again. Compared bit for bit,
    // so a value that only compares equal (a zero of the other sign) is worked out afresh.
    private Quaternion _headingOf;
    private float _heading;
    private bool _hasHeading;
    private Vector2 _targetOf;
    private float _target;
    private bool _hasTarget;

    private void Turn(float dt)
    {
        var v = new Vector2(_velocity.X, _velocity.Z);
        if (v.LengthSquared() < 1e-8f) return;
        var rotation = Transform.Rotation;
        if (!_hasHeading || !SameBits(rotation, _headingOf))
        {
            _hasHeading = true;
            var f = Vector3.Transform(Vector3.UnitZ, rotation);
            _heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            _headingOf = rotation;
        }
        if (!_hasTarget || !SameBits(v, _targetOf))
        {
            _hasTarget = true;
            _target = MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
            _targetOf = v;
        }
        float current = _heading;
        float target = _target;
        float delta = target - current;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float maxStep = _angularSpeed * dt;
        if (MathF.Abs(delta) < 1e-4f) return;
        float yaw = current + Math.Clamp(delta, -maxStep, maxStep);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        System.Runtime.CompilerServices.Unsafe.As<Quaternion, System.Runtime.Intrinsics.Vector128<int>>(ref a)
        == System.Runtime.CompilerServices.Unsafe.As<Quaternion, System.Runtime.Intrinsics.Vector128<int>>(ref b);

    private static bool SameBits(Vector2 a, Vector2 b) =>
        System.Runtime.CompilerServices.Unsafe.As<Vector2, long>(ref a) == System.Runtime.CompilerServices.Unsafe.As<Vector2, long>(ref b);

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of at least 0");
}
