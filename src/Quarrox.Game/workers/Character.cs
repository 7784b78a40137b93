using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Navigation;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Game;

/// <summary>
/// A worker: walks from the house to the nearest free column, claims it, mines it hit by hit and carries the coins
/// home when full or when nothing is left. Decides once a second and on contacts; moves with its navigation agent on
/// its first child (the body).
/// </summary>
public class Character : LVBehaviour
{
    public enum States
    {
        Idle = 0,
        FindCude = 1,
        Mining = 2,
        FindHome = 3,
    }

    public const string A_WALK = "Walk";
    public const string A_MINE = "Mine";
    public const float HIT_DELAY = 0.4f;
    public const float CHECK_SECONDS = 1f;
    public const float AGENT_SPEED_BONUS = 5f;

    public NavMeshAgent navMeshAgent = null!;
    public GameObject? fakeResource;
    public Template? fxUpgrade;
    public bool isCopy;

    private Animator? _animator;
    private ulong _nbCubes;
    private ulong _nbCoins;
    private Cube? _cube;
    private Map? _owner;
    private bool _loadShown;

    private States _state = States.Idle;
    private Collider? _contactCollider;

    /// <summary>
    /// What the worker is doing. Only a worker looking for a column or heading home acts on contacts; a mining or idle
    /// one would throw every contact away, so its collider leaves the contact search until it moves on.
    /// </summary>
    public States state
    {
        get => _state;
        set
        {
            _state = value;
            if (_contactCollider == null) return;
            SetContacts(_contactCollider, value);
            World.Physics.WakeContacts(_contactCollider);
        }
    }

    private House? _gateHouse;
    private Collider? _gateCollider;

    // Heading home, a worker acts on nothing until it reaches the house (reaching it may send it to a column it stands
    // in, so it then hears everything it touches that step).
    private void SetContacts(Collider body, States s)
    {
        body.SeeksContacts = ActsOnContacts(s);
        if (s != States.FindHome)
        {
            body.ContactGate = null;
            return;
        }
        var house = game.map?.house;
        if (!ReferenceEquals(house, _gateHouse))
        {
            _gateHouse = house;
            _gateCollider = house != null ? house.GetComponent<Collider>() : null;
        }
        body.ContactGate = _gateCollider;
    }

    /// <summary>Whether a worker in this state does anything with a contact.</summary>
    public static bool ActsOnContacts(States s) => s is States.FindCude or States.FindHome;

    /// <summary>Successful hits since the last banking.</summary>
    public ulong nbCubes => _nbCubes;

    /// <summary>Coins carried since the last banking.</summary>
    public ulong nbCoins => _nbCoins;

    public Cube? claimed => _cube;

    /// <summary>The moving body: the first child, carrying the agent, the model and the animator.</summary>
    public Transform Body => Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;

    internal void AttachTo(Map map) => _owner = map;

    protected override void Awake()
    {
        base.Awake();
        var agent = Body.GameObject.GetComponent<NavMeshAgent>();
        if (agent != null) agent.Speed += AGENT_SPEED_BONUS;
        _contactCollider = Body.GameObject.GetComponent<Collider>();
        if (_contactCollider != null) SetContacts(_contactCollider, _state);
        fakeResource?.SetActive(false);
        UpdateSpeed();
    }

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
        CheckWork();
        World.Scheduler.Schedule(this, CHECK_SECONDS, CheckWork, realTime: false, interval: CHECK_SECONDS);
    }

    public const float TURN_SECONDS = 0.1f;

    // The turn to face a column, run here rather than by a tween: it happens at every column reached.
    private Quaternion _turnFrom;
    private Quaternion _turnTo;
    private float _turnElapsed = -1f;

    /// <summary>Whether the body is still turning to face its column.</summary>
    public bool IsTurning => _turnElapsed >= 0f;

    protected override void Update()
    {
        if (_turnElapsed >= 0f)
        {
            _turnElapsed += Time.DeltaTime;
            float t = MathF.Min(_turnElapsed / TURN_SECONDS, 1f);
            Body.Rotation = Quaternion.Slerp(_turnFrom, _turnTo, Easing.Evaluate(Ease.OutQuad, t));
            if (t >= 1f) _turnElapsed = -1f;
        }
        bool show = state == States.FindHome;
        if (show == _loadShown || fakeResource == null) return;
        _loadShown = show;
        fakeResource.SetActive(show);
    }

    public virtual float GetSpeed() => game.menuGame.bbWorkersSpeed.GetValue();

    public void UpdateSpeed() => navMeshAgent.Speed = MathF.Max(GetSpeed(), 0f);

    /// <summary>One hit of this kind on a column; the coins it produced.</summary>
    public virtual ulong Mine(Cube c) => c.Mine(ToAmount(game.menuGame.bbWorkersPower.GetValue()));

    /// <summary>A float upgrade value as a mining amount: truncated, never negative, the largest amount above the range.</summary>
    public static long ToAmount(float value)
    {
        if (!(value > 0)) return 0;
        return value >= 9.2233715E18f ? long.MaxValue : (long)value;
    }

    public bool IsFull() => game.menuGame.bbWorkersCapacity.GetValue() <= _nbCubes;

    public bool IsEmpty() => _nbCubes == 0;

    public Vector3 AgentPosition => navMeshAgent.Transform.Position;

    public void CheckWork()
    {
        var s = game.state;
        if (s == Game.States.Playing && (state == States.Idle || (state == States.FindCude && (_cube == null || !_cube.IsAlive))))
            Work();
        if (game.state == Game.States.Winining) GoHome();
    }

    public void Work()
    {
        _animator?.SetBool(A_WALK, true);
        if (!IsFull())
        {
            var c = GetCubeNearest();
            if (c != null)
            {
                SelectCube(c);
                SetDestination(c.Transform.Position);
                state = States.FindCude;
                return;
            }
        }
        else if (game.menuGame.IsAutoCollectActive())
        {
            game.map?.house.AddCoins(_nbCoins, AgentPosition);
            Reset();
            return;
        }
        GoHome();
    }

    public void GoHome()
    {
        if (game.map is { } map) SetDestination(map.house.Transform.Position);
        state = States.FindHome;
    }

    public void SetDestination(Vector3 pos)
    {
        if (navMeshAgent.IsOnNavMesh) navMeshAgent.SetDestination(pos);
    }

    public void SelectCube(Cube? c)
    {
        if (_cube != null && _cube.character == this) _cube.character = null;
        // With a column to drop, a contact with a claimed one does something again.
        if (_cube != c && _contactCollider != null) World.Physics.WakeContacts(_contactCollider);
        _cube = c;
        if (c != null) c.character = this;
    }

    public void Reset()
    {
        state = States.Idle;
        _nbCubes = 0;
        _nbCoins = 0;
        SetDestination(AgentPosition);
        SelectCube(null);
    }

    public Cube? GetCubeNearest() => game.map?.GetCubeNearest(AgentPosition);

    public Cube? GetCubeNearestHouse() => game.map is { } m ? m.GetCubeNearest(m.house.Transform.Position) : null;

    public float GetRadius() => 3f;

    public void SetAnimator(string action = "") => _animator?.SetBool(A_WALK, action == A_WALK);

    /// <summary>The upgrade effect, on the body.</summary>
    public void Upgrade()
    {
        if (fxUpgrade == null) return;
        var body = Body;
        var fx = World.Instantiate(fxUpgrade, body);
        fx.Transform.Position = body.Position;
    }

    /// <summary>Marks this worker as a temporary copy and tints it blue.</summary>
    public void SetCopy()
    {
        isCopy = true;
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            foreach (var m in r.Materials)
                if (m != null) m.Color = CopyTint(m.Color);
    }

    /// <summary>
    /// The copies' look: every colour pulled toward blue. Adding blue alone turns a red worker pink and leaves a blue
    /// one as it was; damping red and green makes every kind read as a blue copy of itself.
    /// </summary>
    public static Color CopyTint(Color c) =>
        new(c.R * 0.35f, c.G * 0.55f + 0.05f, MathF.Min(1f, c.B * 0.4f + 0.75f), c.A);

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    protected override void OnTriggerStay(Collider other) => OnContact(other);

    private void OnContact(Collider other)
    {
        var s = game.state;
        if (s != Game.States.Playing && s != Game.States.Winining) return;
        if (state == States.FindCude && other.GameObject.Tag == "Cube") ColumnContact(other);
        if (state == States.FindHome && other.GameObject.Tag == "House") HouseContact(other);
    }

    private void ColumnContact(Collider other)
    {
        var c = other.GetComponentInParent<Cube>();
        if (c == null || c.height < 1) return;
        if (c.character != null && c.character != this && c.character.IsAlive)
        {
            SelectCube(null);
            // With no column of its own, this worker does nothing at a claimed column until it or the column's claim
            // changes (both wake the pair), so the stays in between are not sent.
            if (_contactCollider != null) World.Physics.HoldStays(_contactCollider, other);
            return;
        }
        SelectCube(c);
        state = States.Mining;
        SetDestination(AgentPosition);
        // The body's turn runs here rather than by a tween, and nothing else tweens the body.
        var body = Body;
        var to = c.Transform.Position - body.Position;
        if (to.X * to.X + to.Z * to.Z > 1e-8f)
        {
            float yaw = MathF.Atan2(to.X, to.Z);
            _turnFrom = body.Rotation;
            _turnTo = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            _turnElapsed = 0f;
        }
        _animator?.SetTrigger(A_MINE);
        // As InvokeCallback, without a handle to keep: the scheduler recycles the entry.
        World.Scheduler.ScheduleOnce(this, HIT_DELAY, PendingHit.Rent(this, c).Run);
    }

    // A hit waiting for its delay, recycled once it has landed, so steady mining makes no closure per hit.
    // A hit dropped with its worker (disabled or destroyed) is simply never returned.
    private sealed class PendingHit
    {
        private Character _worker = null!;
        private Cube _column = null!;
        private PendingHit? _next;
        public readonly Action Run;

        private PendingHit() => Run = Land;

        public static PendingHit Rent(Character worker, Cube column)
        {
            var h = worker._freeHits;
            if (h != null) worker._freeHits = h._next;
            else h = new PendingHit();
            h._next = null;
            h._worker = worker;
            h._column = column;
            return h;
        }

        private void Land()
        {
            var worker = _worker;
            var column = _column;
            _column = null!;
            _next = worker._freeHits;
            worker._freeHits = this;
            worker.Hit(column);
        }
    }

    private PendingHit? _freeHits;

    private void Hit(Cube c)
    {
        LightImpact();
        int before = c.IsAlive ? c.height : 0;
        if (c.IsAlive) _nbCoins = DataManager.SaturatingAdd(_nbCoins, Mine(c));
        int after = c.IsAlive ? c.height : 0;
        if (after != before) _nbCubes++;
        if (after < 1) SelectCube(null);
        else state = States.FindCude;
        Work();
    }

    private void HouseContact(Collider other)
    {
        var h = other.GetComponentInParent<House>();
        if (h == null) return;
        if (_nbCubes == 0)
        {
            World.Destroy(GameObject);
            return;
        }
        h.AddCoins(_nbCoins, AgentPosition);
        Reset();
        Work();
        if (game.state == Game.States.Winining) World.Destroy(GameObject);
        PlayEffect("Pop", 0.4f, World.Random.Range(0.8f, 1.2f));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_cube != null && _cube.character == this) _cube.character = null;
        _owner?.OnCharacterDestroyed(this);
        // Columns set to this worker by other means than its own claim read as free from now on.
        World.Physics.WakeAllContacts();
        var current = game is { } g ? g.map : null;
        _owner?.ClaimantGone();
        if (!ReferenceEquals(current, _owner)) current?.ClaimantGone();
    }
}
