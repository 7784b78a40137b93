using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarrox.Engine.Rendering;

/// <summary>
/// Emits, moves and retires particles on its own Update (game time, or real time with <see cref="UseUnscaledTime"/>).
/// The desktop draws <see cref="Particles"/> as camera-facing squares. All randomness comes from world.Random, so a
/// seed replays the same particles; storage grows as particles are born, up to <see cref="MaxParticles"/>, so a
/// system that has reached its usual count allocates nothing per frame.
///
/// A cycle lasts <see cref="Duration"/> seconds: <see cref="RateOverTime"/> particles a second plus the
/// <see cref="Bursts"/> at their times. A looping system starts the next cycle; a one-shot system stops emitting, and
/// once its last particle has died it is no longer playing (and with <see cref="ParticleStopAction.Destroy"/> its
/// object is destroyed).
/// </summary>
public sealed class ParticleSystem : Scene.Component
{
    /// <summary>Acceleration a <see cref="GravityModifier"/> of 1 applies, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    // A very long frame (the app was suspended) still runs at most this many cycles; further ones could only
    // emit particles that are long dead.
    private const int MaxCyclesPerStep = 64;

    private Particle[] _particles = [];
    private int _count;
    // Where nothing draws, a particle is only its age and lifetime: those live here side by side, so a frame's ageing
    // reads eight bytes a particle instead of the whole particle. While _dense holds, these arrays are the truth for
    // ages and the order of the live particles; _slot maps each place to the particle kept in _particles (a
    // permutation of all of _particles, the free ones after the live ones), so the full particles come back in the
    // same order, with the same ages, whenever someone looks at them or drawing starts.
    private float[] _ages = [];
    private float[] _lifetimes = [];
    private int[] _slot = [];
    private Particle[] _scratch = [];
    private bool _dense;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private float _rate = 10f;
    private ParticleBurst[] _bursts = [];
    private bool[] _burstFired = [];
    private float _time;
    private float _emitDebt;
    private bool _emitting;
    private bool _playing;
    private bool _hasRun;
    private bool _destroyRequested;
    private bool _hasStarted;
    private bool _stoppedBeforeStart;
    private RenderRegistry? _registry;

    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? MathF.Max(0.01f, value) : _duration;
    }

    public bool Looping { get; set; } = true;

    /// <summary>Start playing when the component starts, and again each time it is re-enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Advance with real time, so the effect runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>Initial speed along the shape's emission direction, units per second.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    public FloatRange StartSize { get; set; } = 1f;

    /// <summary>Each particle's colour is a random blend between the two.</summary>
    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Initial rotation of the drawn square, degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Spin of the drawn square, degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;

    /// <summary>Multiplies the start colour from birth (Min) to death (Max); (White, White with alpha 0) fades out.</summary>
    public ColorRange ColorOverLifetime { get; set; } = Color.White;

    /// <summary>Multiplies the start size from birth (Min) to death (Max).</summary>
    public FloatRange SizeOverLifetime { get; set; } = 1f;

    /// <summary>Fraction of <see cref="Gravity"/> applied; 0 floats, 1 falls, negative rises.</summary>
    public float GravityModifier { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Opening of the cone, degrees from its axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => _rate;
        set => _rate = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>The bursts of each cycle (a copy; set a new array to change them).</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bursts = (ParticleBurst[])value.Clone();
            _burstFired = new bool[_bursts.Length];
            // Bursts already behind the current cycle time wait for the next cycle, as if they had fired.
            for (int i = 0; i < _bursts.Length; i++) _burstFired[i] = _emitting && _bursts[i].Time < _time;
        }
    }

    public void AddBurst(float time, int count)
    {
        var list = new ParticleBurst[_bursts.Length + 1];
        _bursts.CopyTo(list, 0);
        list[^1] = new ParticleBurst(time, count);
        Bursts = list;
    }

    /// <summary>Live particles at most; emission beyond it is dropped. Changing it keeps the oldest that fit.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "MaxParticles cannot be negative");
            _maxParticles = value;
            if (_particles.Length > value)
            {
                Materialize();
                Array.Resize(ref _particles, value);
                _count = Math.Min(_count, value);
            }
        }
    }

    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a one-shot cycle is over and its particles died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles still come (playing, inside a cycle).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>
    /// True while emitting or while any particle lives. A method, as it hides <see cref="Scene.Component.IsAlive"/>
    /// (whether the component itself still exists): read that one through <c>((Component)system).IsAlive</c>.
    /// </summary>
    public new bool IsAlive() => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    /// <summary>The live particles, for drawing. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            Materialize();
            return new(_particles, 0, _count);
        }
    }

    /// <summary>Starts a new cycle from time 0 (does nothing if already emitting).</summary>
    public void Play()
    {
        if (_emitting) return;
        EnsureStorage();
        _time = 0f;
        _emitDebt = 0f;
        Array.Clear(_burstFired);
        _emitting = true;
        _playing = true;
        _hasRun = true;
    }

    /// <summary>Stops emitting; the particles alive go on to the end of their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        if (!_hasStarted) _stoppedBeforeStart = true;
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
        CheckStopAction();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        CheckStopAction();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStorage();
        _hasRun = true;
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the system by <paramref name="seconds"/> (what Update does each frame; also useful to prewarm).</summary>
    public void Simulate(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        bool drawn = (_registry ?? World.Render).Drawn;
        if (drawn) Age(seconds);
        else AgeUnseen(seconds);
        if (_emitting) RunEmission(seconds);
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (drawn) RefreshWorldPositions();
        CheckStopAction();
    }

    protected internal override void OnEnable()
    {
        _registry ??= World.Render;
        _registry.Add(this);
        // The first play waits for Start, so settings made right after AddComponent apply to it.
        if (_hasStarted && PlayOnAwake) Play();
    }

    protected internal override void Start()
    {
        _hasStarted = true;
        // An explicit Stop between AddComponent and the first frame wins over PlayOnAwake.
        if (PlayOnAwake && !_stoppedBeforeStart) Play();
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    protected internal override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    // Game code may move the emitter during Update; local particles follow it before drawing.
    protected internal override void LateUpdate()
    {
        if (SimulationSpace == ParticleSimulationSpace.Local && _registry is not { Drawn: false }) RefreshWorldPositions();
    }

    // Storage grows by doubling up to MaxParticles: a short burst of a dozen particles, instantiated for every
    // broken column, should not pay for room for a thousand.
    private const int FirstCapacity = 16;

    private void EnsureStorage()
    {
        if (_particles.Length == 0 && _maxParticles > 0) _particles = new Particle[Math.Min(FirstCapacity, _maxParticles)];
    }

    private bool Grow()
    {
        if (_particles.Length >= _maxParticles) return false;
        int old = _particles.Length;
        Array.Resize(ref _particles, (int)Math.Min(_maxParticles, Math.Max(FirstCapacity, 2L * old)));
        if (_dense) GrowDense(old);
        return true;
    }

    private void GrowDense(int old)
    {
        int n = _particles.Length;
        Array.Resize(ref _ages, n);
        Array.Resize(ref _lifetimes, n);
        Array.Resize(ref _slot, n);
        for (int i = old; i < n; i++) _slot[i] = i;
    }

    // Ages and lifetimes move to their own arrays, in the particles' order.
    private void EnterDense()
    {
        int n = _particles.Length;
        if (_ages.Length != n)
        {
            _ages = new float[n];
            _lifetimes = new float[n];
            _slot = new int[n];
        }
        for (int i = 0; i < n; i++) _slot[i] = i;
        for (int i = 0; i < _count; i++)
        {
            _ages[i] = _particles[i]._age;
            _lifetimes[i] = _particles[i]._lifetime;
        }
        _dense = true;
    }

    // The full particles again, in the order and with the ages the dense arrays hold.
    private void Materialize()
    {
        if (!_dense) return;
        _dense = false;
        if (_scratch.Length != _particles.Length) _scratch = new Particle[_particles.Length];
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _scratch[i];
            p = _particles[_slot[i]];
            p._age = _ages[i];
            p._lifetime = _lifetimes[i];
        }
        (_particles, _scratch) = (_scratch, _particles);
    }

    private void Age(float dt)
    {
        if (_count == 0) return;
        Materialize();
        var accel = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && accel != Vector3.Zero)
            accel = Transform.InverseTransformDirection(accel);
        var sizeCurve = SizeOverLifetime;
        // The colour curve as vectors: every live particle blends it each frame, and four lanes at once beat four
        // separate channel products there.
        var colorMin = ToVector(ColorOverLifetime.Min);
        var colorSpan = ToVector(ColorOverLifetime.Max) - colorMin;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p._age += dt;
            if (p._age >= p._lifetime)
            {
                // Order does not matter for drawing, so the last particle fills the gap.
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p._velocity += accel * dt;
            p._simPosition += p._velocity * dt;
            p.Rotation += p._angularVelocity * dt;
            float t = p._age / p._lifetime;
            p.Size = p._startSize * sizeCurve.Lerp(t);
            // Age is below the lifetime here, so t is already within 0..1.
            var c = ToVector(p._startColor) * (colorMin + colorSpan * MathF.Max(0f, t));
            p.Color = new Color(c.X, c.Y, c.Z, c.W);
        }
    }

    // Age as Age does it, and the same particles retire in the same order, without the motion and looks nothing draws.
    private void AgeUnseen(float dt)
    {
        if (_count == 0) return;
        if (!_dense) EnterDense();
        int count = _count;
        var ages = _ages.AsSpan(0, count);
        var lifetimes = _lifetimes.AsSpan(0, count);
        // All age first, then those at their end retire. Age does both in one walk, where a particle moved into a gap
        // is aged when the walk comes back to it; here it was aged already and is only checked: each particle still
        // takes one step a frame, and the same ones retire in the same order. A frame that retires none ends there.
        // The walk that retires starts at the first particle due: nothing before it moves.
        int first = count;
        int i = 0;
        if (Vector.IsHardwareAccelerated && count >= Vector<float>.Count)
        {
            var step = new Vector<float>(dt);
            var ageLanes = MemoryMarshal.Cast<float, Vector<float>>(ages);
            var lifeLanes = MemoryMarshal.Cast<float, Vector<float>>(lifetimes);
            for (int v = 0; v < ageLanes.Length; v++)
            {
                var aged = ageLanes[v] + step;
                ageLanes[v] = aged;
                if (first == count && Vector.GreaterThanOrEqualAny(aged, lifeLanes[v])) first = v * Vector<float>.Count;
            }
            i = ageLanes.Length * Vector<float>.Count;
        }
        for (; i < count; i++)
        {
            float age = ages[i] + dt;
            ages[i] = age;
            if (first == count && age >= lifetimes[i]) first = i;
        }
        var slots = _slot;
        for (i = first; i < count; i++)
        {
            if (ages[i] < lifetimes[i]) continue;
            // The last one fills the gap, as in Age; the retired particle's storage goes to the free places.
            int last = count - 1;
            ages[i] = ages[last];
            lifetimes[i] = lifetimes[last];
            (slots[i], slots[last]) = (slots[last], slots[i]);
            count--;
            i--;
        }
        _count = count;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private void RunEmission(float dt)
    {
        float remaining = dt;
        for (int cycle = 0; cycle < MaxCyclesPerStep; cycle++)
        {
            // Duration may have been shortened mid-cycle, leaving the cycle time past its end.
            float step = MathF.Max(0f, MathF.Min(remaining, _duration - _time));
            float end = _time + step;
            _emitDebt += _rate * step;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn();
            for (int b = 0; b < _bursts.Length; b++)
            {
                if (_burstFired[b] || _bursts[b].Time > end) continue;
                _burstFired[b] = true;
                for (int i = 0; i < _bursts[b].Count; i++) Spawn();
            }
            _time = end;
            remaining -= step;
            if (_time >= _duration)
            {
                if (!Looping)
                {
                    _emitting = false;
                    return;
                }
                _time = 0f;
                Array.Clear(_burstFired);
            }
            if (remaining <= 0f) return;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length && !Grow()) return;
        var rnd = World.Random;
        if (_registry is { Drawn: false })
        {
            SpawnUnseen(rnd);
            return;
        }
        Materialize();
        float lifetime = StartLifetime.Lerp(rnd.Value);
        float speed = StartSpeed.Lerp(rnd.Value);
        float size = StartSize.Lerp(rnd.Value);
        var color = StartColor.Lerp(rnd.Value);
        float rotation = StartRotation.Lerp(rnd.Value);
        float spin = RotationSpeed.Lerp(rnd.Value);
        var (pos, dir) = ShapePoint(rnd);
        if (!(lifetime > 0)) return;

        Vector3 simPos, velocity;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            simPos = Transform.TransformPoint(pos);
            velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            simPos = pos;
            velocity = dir * speed;
        }

        ref var p = ref _particles[_count++];
        p = new Particle
        {
            _simPosition = simPos,
            _velocity = velocity,
            _startSize = size,
            _startColor = color,
            _angularVelocity = spin,
            _age = 0f,
            _lifetime = lifetime,
            Rotation = rotation,
            Size = size * SizeOverLifetime.Min,
            Color = color * ColorOverLifetime.Min,
        };
        RefreshWorldPosition(ref p);
    }

    // A particle nobody will draw needs only its lifetime, but it takes the same random numbers as a drawn one (see
    // Spawn and ShapePoint) so that everything drawing after it still gets the same ones.
    private void SpawnUnseen(SeededRandom rnd)
    {
        float lifetime = StartLifetime.Lerp(rnd.Value);
        int draws = 5 + (Shape is ParticleShape.Sphere or ParticleShape.Box ? 3 : 2);
        for (int i = 0; i < draws; i++) rnd.NextUInt64();
        if (!(lifetime > 0)) return;
        if (!_dense) EnterDense();
        _particles[_slot[_count]] = new Particle { _lifetime = lifetime };
        _ages[_count] = 0f;
        _lifetimes[_count] = lifetime;
        _count++;
    }

    private (Vector3 position, Vector3 direction) ShapePoint(SeededRandom rnd)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                float z = rnd.Range(-1f, 1f);
                float theta = rnd.Range(0f, 2f * MathF.PI);
                float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                var dir = new Vector3(ring * MathF.Cos(theta), ring * MathF.Sin(theta), z);
                // Cube root spreads points evenly through the volume rather than bunching them at the centre.
                return (dir * (ShapeRadius * MathF.Cbrt(rnd.Value)), dir);
            }
            case ParticleShape.Box:
            {
                var b = BoxSize;
                var pos = new Vector3(rnd.Range(-0.5f, 0.5f) * b.X, rnd.Range(-0.5f, 0.5f) * b.Y, rnd.Range(-0.5f, 0.5f) * b.Z);
                return (pos, Vector3.UnitZ);
            }
            default:
            {
                float theta = rnd.Range(0f, 2f * MathF.PI);
                float r = MathF.Sqrt(rnd.Value);
                float angle = ConeAngle * MathUtil.Deg2Rad * r;
                var pos = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f) * (ShapeRadius * r);
                var dir = new Vector3(MathF.Sin(angle) * MathF.Cos(theta), MathF.Sin(angle) * MathF.Sin(theta), MathF.Cos(angle));
                return (pos, dir);
            }
        }
    }

    private void RefreshWorldPositions()
    {
        Materialize();
        for (int i = 0; i < _count; i++) RefreshWorldPosition(ref _particles[i]);
    }

    private void RefreshWorldPosition(ref Particle p)
    {
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = p._simPosition;
            p.Velocity = p._velocity;
        }
        else
        {
            p.Position = Transform.TransformPoint(p._simPosition);
            p.Velocity = Transform.TransformDirection(p._velocity);
        }
    }

    private void CheckStopAction()
    {
        if (StopAction != ParticleStopAction.Destroy || _destroyRequested || !_hasRun || _emitting || _count > 0) return;
        if (GameObject == null || GameObject.IsDestroyed) return;
        _destroyRequested = true;
        World.Destroy(GameObject);
    }
}
