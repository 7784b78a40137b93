using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Physics;

/// <summary>
/// Trigger contacts and scene queries of one world, reached as <c>world.Physics</c>.
///
/// Colliders are kept in a uniform grid over XZ. Static colliders (no Rigidbody) are placed once and placed again only
/// when their transform or shape changes; colliders of a Rigidbody are checked every step. Only moving colliders look
/// for contacts, each in the cells it covers, so a step costs in proportion to the moving objects, however large the
/// static field is.
///
/// Contacts: the first step two colliders overlap, both sides hear OnTriggerEnter; every later step while they still
/// overlap, OnTriggerStay; the step they are apart, OnTriggerExit. A collider that is disabled, deactivated or destroyed
/// ends its contacts at once: OnTriggerExit is sent from its OnDisable (which the world also calls just before a
/// destruction), while the collider is still alive, and it is never reported again. The components that hear a
/// collider's contacts are the enabled ones on its object and, when its Rigidbody sits on a parent, on that object too.
///
/// Queries see the grid as of the last step (or <see cref="SyncTransforms"/>); set <see cref="AutoSyncTransforms"/>
/// for code that moves colliders and casts within the same frame. The shapes tested are always current.
/// </summary>
public sealed class PhysicsWorld
{
    private enum ContactKind : byte { Enter, Stay, Exit }

    private struct Contact
    {
        public Collider A, B;
        public int Step;
        // Set once OnTriggerEnter has gone out; a pair never announced ends without an exit.
        public bool Announced;
        // Stays held by a listener (HoldStays), with both sides' wake counts and the world's at that moment.
        public bool Held;
        public int HeldA, HeldB, HeldAll;
    }

    private readonly struct ContactEvent(long key, Collider a, Collider b, ContactKind kind, in Contact held = default, bool heldWhenFound = false)
    {
        public readonly long Key = key;
        public readonly Collider A = a, B = b;
        public readonly ContactKind Kind = kind;
        public readonly bool Held = held.Held;
        // Both sides were as the hold left them when the pair was found (read then, while both were at hand).
        public readonly bool HeldWhenFound = heldWhenFound;
        public readonly int HeldA = held.HeldA, HeldB = held.HeldB, HeldAll = held.HeldAll;
    }

    private static readonly Action<Component> EnterCall = static c => c.OnTriggerEnter(c.World.Physics._currentOther!);
    private static readonly Action<Component> StayCall = static c => c.OnTriggerStay(c.World.Physics._currentOther!);
    private static readonly Action<Component> ExitCall = static c => c.OnTriggerExit(c.World.Physics._currentOther!);

    private readonly World _world;
    // Static colliders and moving ones in grids of their own (same cells): a crowd of movers that ignore each other
    // then costs nothing to the movers' contact search, which walks only the static grid for them.
    private SpatialGrid _grid;
    private SpatialGrid _moverGrid;
    // The layers that moving colliders are on this step; a mover whose layer ignores all of them skips the mover grid.
    private uint _moverLayers;
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _movers = new();
    private readonly List<Collider> _reclassify = new();
    // Static colliders whose transform or shape changed since the last sync; the rest are known to be in place.
    private readonly List<Collider> _movedStatics = new();
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactEvent> _separated = new();
    // Exits sent from OnDisable; used as a stack because an exit callback may disable another collider.
    private readonly List<ContactEvent> _disableExits = new();
    private readonly uint[] _ignoredLayers = new uint[32];
    private int _nextId = 1;
    // Counts pairs ended; while it stands still, every pair known at a point still exists and need not be looked up.
    private int _ended;
    private int _step;
    // Pairs the current step's search has found, each counted once: when they are all the pairs known, none ended.
    private int _foundThisStep;
    // Raised by WakeAllContacts: every stay held before then is sent again.
    private int _wakeAll;
    private int _stamp;
    private bool _stepping;
    // While a step sends its contacts: the colliders woken since its search, one bit per id (ids sharing a bit make
    // a pair look woken, which only costs reading it). A held stay found unwoken, with neither side's bit set, is
    // still held without reading either collider again.
    private readonly ulong[] _wokenBits = new ulong[WokenWords];
    private const int WokenWords = 16;
    private bool _recordWakes;
    private bool _anyWoken;
    private Collider? _currentOther;

    // Per-cast state, so the cell walk needs no closures.
    private Vector3 _rayOrigin, _rayDir;
    private float _rayMax, _bestDistance;
    private int _rayMask;
    private bool _rayNearest;
    private RaycastHit _bestHit;
    private List<RaycastHit>? _rayResults;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _grid = new SpatialGrid(2f);
        _moverGrid = new SpatialGrid(2f, keepsBoxes: false);
    }

    private SpatialGrid GridOf(Collider c) => c._moving ? _moverGrid : _grid;

    internal SpatialGrid StaticGrid => _grid;
    internal SpatialGrid MoverGrid => _moverGrid;

    /// <summary>Edge of a grid cell in world units (default 2). Changing it rebuilds the grid.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "cell size must be a finite number above 0");
            if (value == _grid.CellSize) return;
            _grid = new SpatialGrid(value);
            _moverGrid = new SpatialGrid(value, keepsBoxes: false);
            PlaceAll(_statics, _grid);
            PlaceAll(_movers, _moverGrid);
        }
    }

    /// <summary>Whether ray casts and overlap queries report trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>When true every query first brings the grid up to date with moved colliders (costs a pass over all of them).</summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Active colliders.</summary>
    public int ColliderCount => _statics.Count + _movers.Count;

    /// <summary>Whether stays held by <see cref="HoldStays"/> are kept back (default true); off, every stay goes out.</summary>
    public bool KeepsHeldStays { get; set; } = true;

    /// <summary>Stays kept back since the world began.</summary>
    public long HeldStaysKept { get; private set; }

    /// <summary>Pairs currently in contact.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Colliders looked at in exact or box tests since the world began; lets tests see the grid doing its job.</summary>
    internal long CandidateChecks { get; private set; }

    /// <summary>
    /// A Rigidbody came or went: the colliders it owns (on its object and below) may change between static and
    /// moving. Only those can: a collider belongs to the first Rigidbody on itself or an ancestor. They look up their
    /// Rigidbody again; the moving ones are looked at every step anyway, the static ones under it are queued for the
    /// next sync.
    /// </summary>
    internal void RigidbodiesChanged(Rigidbody body)
    {
        body.Transform.OwnershipChanged();
        QueueStaticsUnder(body.Transform);
    }

    private void QueueStaticsUnder(Transform t)
    {
        if (t._staticColliders > 0) StaticMoved(t.GameObject);
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) QueueStaticsUnder(kids[i]);
    }

    /// <summary>Stops contacts between colliders on layers <paramref name="a"/> and <paramref name="b"/> (queries are unaffected).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_ignoredLayers[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c._registered) return;
        if (c._id == 0) c._id = _nextId++;
        c._registered = true;
        c._moving = c.ResolveRigidbody() != null;
        AddToList(c);
        c.EnsureShape();
        GridOf(c).Place(c);
        c._gridStamp = c._shapeStamp;
    }

    internal void Unregister(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        RemoveFromList(c);
        GridOf(c).Remove(c);
        c._gridStamp = -1;
        if (c._contactCount == 0) return;

        int start = _disableExits.Count;
        foreach (var pair in _contacts)
        {
            var contact = pair.Value;
            if (ReferenceEquals(contact.A, c) || ReferenceEquals(contact.B, c))
                _disableExits.Add(new ContactEvent(pair.Key, contact.A, contact.B, contact.Announced ? ContactKind.Exit : ContactKind.Enter));
        }
        int end = _disableExits.Count;
        for (int i = start; i < end; i++) EndContact(_disableExits[i]);
        try
        {
            for (int i = start; i < end; i++)
                if (_disableExits[i].Kind == ContactKind.Exit) Dispatch(_disableExits[i]);
        }
        finally
        {
            _disableExits.RemoveRange(start, _disableExits.Count - start);
        }
    }

    private void EndContact(in ContactEvent e)
    {
        if (!_contacts.Remove(e.Key)) return;
        _ended++;
        e.A._contactCount--;
        e.B._contactCount--;
    }

    private void AddToList(Collider c)
    {
        var list = c._moving ? _movers : _statics;
        c._listIndex = list.Count;
        list.Add(c);
        if (!c._moving) c.Transform._staticColliders++;
    }

    private void RemoveFromList(Collider c)
    {
        if (!c._moving) c.Transform._staticColliders--;
        var list = c._moving ? _movers : _statics;
        int i = c._listIndex;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved._listIndex = i;
        list.RemoveAt(last);
        c._listIndex = -1;
    }

    private static void PlaceAll(List<Collider> list, SpatialGrid grid)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c._inGrid = false;
            c._oversized = false;
            c.EnsureShape();
            grid.Place(c);
            c._gridStamp = c._shapeStamp;
        }
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>A transform carrying static colliders changed (itself or an ancestor): they are checked at the next sync.</summary>
    internal void StaticMoved(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { _registered: true, _moving: false } c) QueueStatic(c);
    }

    internal void QueueStatic(Collider c)
    {
        if (c._staticQueued) return;
        c._staticQueued = true;
        _movedStatics.Add(c);
    }

    /// <summary>Brings the grid up to date with every collider's transform, shape and Rigidbody.</summary>
    public void SyncTransforms()
    {
        // Static colliders that moved, changed shape or gained a Rigidbody above them; the rest are in place.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            if (c._registered && !c._moving) Sync(c, wantMoving: false);
        }
        for (int i = 0; i < _movedStatics.Count; i++) _movedStatics[i]._staticQueued = false;
        _movedStatics.Clear();
        SyncList(_movers, wantMoving: true);
        for (int i = 0; i < _reclassify.Count; i++)
        {
            var c = _reclassify[i];
            RemoveFromList(c);
            GridOf(c).Remove(c);
            c._moving = !c._moving;
            AddToList(c);
            GridOf(c).Place(c);
            c._gridStamp = c._shapeStamp;
        }
        _reclassify.Clear();
        // Movers walk over the standing field: their grid spans it from the start.
        if (_grid.HasExtent) _moverGrid.Cover(_grid.Extent);
    }

    private void SyncList(List<Collider> list, bool wantMoving)
    {
        for (int i = 0; i < list.Count; i++) Sync(list[i], wantMoving);
    }

    private void Sync(Collider c, bool wantMoving)
    {
        if ((c.ResolveRigidbody() != null) != wantMoving) _reclassify.Add(c);
        c.EnsureShape();
        if (c._gridStamp == c._shapeStamp) return;
        GridOf(c).Place(c);
        c._gridStamp = c._shapeStamp;
    }

    internal void Step()
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            _step++;
            SyncTransforms();
            _events.Clear();
            _separated.Clear();
            _foundThisStep = 0;
            uint layers = 0;
            for (int i = 0; i < _movers.Count; i++) layers |= _movers[i]._layerBit;
            _moverLayers = layers;
            for (int i = 0; i < _movers.Count; i++)
                if (_movers[i]._seeksContacts) FindContacts(_movers[i]);
            _recordWakes = true;

            // Every pair still known was found again (or found first) by this search: none separated, and the pairs
            // need not be walked to find out.
            if (_foundThisStep != _contacts.Count)
            {
                foreach (var pair in _contacts)
                    if (pair.Value.Step != _step)
                        _separated.Add(new ContactEvent(pair.Key, pair.Value.A, pair.Value.B, ContactKind.Exit));
            }
            for (int i = 0; i < _separated.Count; i++) EndContact(_separated[i]);
            int ended = _ended;

            // Exits first, so an object moving from one trigger into the next hears the leaving before the arriving.
            for (int i = 0; i < _separated.Count; i++) Dispatch(_separated[i]);
            for (int i = 0; i < _events.Count; i++)
            {
                // A held stay is checked here rather than when found: a callback earlier in this step may have woken it.
                if (_events[i].Held && KeepsHeldStays && (HeldSinceFound(_events[i]) || StillHeld(_events[i])))
                {
                    HeldStaysKept++;
                    continue;
                }
                // A pair that stays was announced before; with no pair ended since, it is still there.
                if (_events[i].Kind == ContactKind.Stay && _ended == ended)
                {
                    Dispatch(_events[i]);
                    continue;
                }
                // A callback earlier in this step may have disabled one side and ended the pair.
                ref var contact = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, _events[i].Key);
                if (Unsafe.IsNullRef(ref contact)) continue;
                contact.Announced = true;
                Dispatch(_events[i]);
            }
        }
        finally
        {
            _events.Clear();
            _separated.Clear();
            _stepping = false;
            _recordWakes = false;
            if (_anyWoken)
            {
                Array.Clear(_wokenBits);
                _anyWoken = false;
            }
        }
    }

    private void FindContacts(Collider m)
    {
        if (m.ContactGate is { } gate && !Touches(m, gate)) return;
        if (m._oversized)
        {
            uint all = _ignoredLayers[m.LayerIndex];
            for (int i = 0; i < _statics.Count; i++) Consider(m, _statics[i], all);
            for (int i = 0; i < _movers.Count; i++) if (!ReferenceEquals(_movers[i], m)) Consider(m, _movers[i], all);
            return;
        }
        uint ignored = _ignoredLayers[m.LayerIndex];
        WalkCells(m, _grid, ignored);
        // Other movers only when this one can touch some of them at all.
        if ((_moverLayers & ~ignored) != 0) WalkCells(m, _moverGrid, ignored);
    }

    private void WalkCells(Collider m, SpatialGrid grid, uint ignored)
    {
        if (!grid.KeepsBoxes)
        {
            WalkMoverCells(m, grid, ignored);
            return;
        }
        var r = m._cells;
        var box = m._shape.Bounds;
        // Boxes that end the test unread, counted once at the end rather than one by one.
        long rejected = 0;
        if (r.MinX == r.MaxX && r.MinZ == r.MaxZ)
        {
            // A mover within one cell (most of a walk): each collider there is listed once and taken where it is.
            var cell = grid.Cell(r.MinX, r.MinZ);
            var boxes = cell.Boxes;
            for (int i = 0; i < cell.Count; i++)
            {
                if (!box.Intersects(in boxes[i].Box))
                {
                    rejected++;
                    continue;
                }
                var c = cell.Colliders[i];
                if (!ReferenceEquals(c, m)) Consider(m, c, ignored);
            }
        }
        else
        {
            for (int x = r.MinX; x <= r.MaxX; x++)
                for (int z = r.MinZ; z <= r.MaxZ; z++)
                {
                    var cell = grid.Cell(x, z);
                    var boxes = cell.Boxes;
                    for (int i = 0; i < cell.Count; i++)
                    {
                        ref readonly var e = ref boxes[i];
                        // A collider listed in several of these cells is taken in the first one the walk meets (the
                        // corner of the two ranges' overlap), so nothing is written to the candidates to tell them apart.
                        if (x != Math.Max(e.FirstX, r.MinX) || z != Math.Max(e.FirstZ, r.MinZ)) continue;
                        // The box kept in the cell is the collider's own as of the last sync, which every shape change
                        // goes through before a step looks for contacts: most candidates end here, unread.
                        if (!box.Intersects(in e.Box))
                        {
                            rejected++;
                            continue;
                        }
                        var c = cell.Colliders[i];
                        if (!ReferenceEquals(c, m)) Consider(m, c, ignored);
                    }
                }
        }
        CandidateChecks += rejected;
        var big = grid.Oversized;
        for (int i = 0; i < big.Count; i++)
        {
            var c = big[i];
            if (!ReferenceEquals(c, m)) Consider(m, c, ignored);
        }
    }

    private void WalkMoverCells(Collider m, SpatialGrid grid, uint ignored)
    {
        var r = m._cells;
        for (int x = r.MinX; x <= r.MaxX; x++)
            for (int z = r.MinZ; z <= r.MaxZ; z++)
            {
                var cell = grid.Cell(x, z);
                for (int i = 0; i < cell.Count; i++)
                {
                    var c = cell.Colliders[i];
                    var cr = c._cells;
                    if (x != Math.Max(cr.MinX, r.MinX) || z != Math.Max(cr.MinZ, r.MinZ) || ReferenceEquals(c, m)) continue;
                    Consider(m, c, ignored);
                }
            }
        var big = grid.Oversized;
        for (int i = 0; i < big.Count; i++)
        {
            var c = big[i];
            if (!ReferenceEquals(c, m)) Consider(m, c, ignored);
        }
    }

    // Whether the search from m would report a pair with gate this step.
    private bool Touches(Collider m, Collider gate)
    {
        if (!gate._registered || !gate._seeksContacts || ReferenceEquals(gate, m)) return false;
        if ((_ignoredLayers[m.LayerIndex] & gate._layerBit) != 0) return false;
        if (!m._shape.Bounds.Intersects(in gate._shape.Bounds)) return false;
        if (gate._moving && ReferenceEquals(gate.ResolveRigidbody(), m.ResolveRigidbody())) return false;
        return ShapeMath.Overlaps(m._shape, gate._shape);
    }

    private void Consider(Collider m, Collider c, uint ignored)
    {
        CandidateChecks++;
        // Both movers find each other; the one with the lower id reports the pair.
        if (c._moving && c._id < m._id) return;
        // The cheap tests first: most candidates in a crowded cell fail on layers or bounds.
        if ((ignored & c._layerBit) != 0 || !c._seeksContacts) return;
        if (!m._shape.Bounds.Intersects(in c._shape.Bounds)) return;
        if (c._moving && ReferenceEquals(c.ResolveRigidbody(), m.ResolveRigidbody())) return;
        if (!ShapeMath.Overlaps(m._shape, c._shape)) return;

        var (a, b) = m._id < c._id ? (m, c) : (c, m);
        long key = ((long)a._id << 32) | (uint)b._id;
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool existed);
        if (contact.Step != _step) _foundThisStep++;
        contact.Step = _step;
        if (existed)
        {
            bool held = contact.Held && contact.HeldA == a._wake && contact.HeldB == b._wake && contact.HeldAll == _wakeAll;
            _events.Add(new ContactEvent(key, a, b, ContactKind.Stay, contact, held));
            return;
        }
        contact.A = a;
        contact.B = b;
        a._contactCount++;
        b._contactCount++;
        _events.Add(new ContactEvent(key, a, b, ContactKind.Enter));
    }

    private bool StillHeld(in ContactEvent e) =>
        e.HeldA == e.A._wake && e.HeldB == e.B._wake && e.HeldAll == _wakeAll;

    // Wakes only count up, so a pair held when found and with neither side woken since is held still.
    private bool HeldSinceFound(in ContactEvent e) =>
        e.HeldWhenFound && e.HeldAll == _wakeAll && (!_anyWoken || (!WokenBit((int)(e.Key >> 32)) && !WokenBit((int)e.Key)));

    private bool WokenBit(int id) => (_wokenBits[(id >> 6) & (WokenWords - 1)] & (1UL << id)) != 0;

    /// <summary>
    /// Stops OnTriggerStay for the pair of <paramref name="a"/> and <paramref name="b"/> (either order) while they stay
    /// in contact, for a listener that has handled the contact and knows that hearing it again changes nothing until
    /// one side changes: it then calls <see cref="WakeContacts"/> (or <see cref="WakeAllContacts"/>), and the next stay
    /// goes out, even one found earlier in the same step. The pair is still tracked as usual (its exit, and an enter
    /// after it, are sent); nothing happens when the two are not in contact.
    /// </summary>
    public void HoldStays(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a._id == 0 || b._id == 0 || ReferenceEquals(a, b)) return;
        if (b._id < a._id) (a, b) = (b, a);
        long key = ((long)a._id << 32) | (uint)b._id;
        ref var contact = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, key);
        if (Unsafe.IsNullRef(ref contact)) return;
        contact.Held = true;
        contact.HeldA = a._wake;
        contact.HeldB = b._wake;
        contact.HeldAll = _wakeAll;
    }

    /// <summary>Something about <paramref name="c"/> changed: the stays held for its pairs go out again.</summary>
    public void WakeContacts(Collider c)
    {
        ArgumentNullException.ThrowIfNull(c);
        c._wake++;
        if (!_recordWakes) return;
        _wokenBits[(c._id >> 6) & (WokenWords - 1)] |= 1UL << c._id;
        _anyWoken = true;
    }

    /// <summary>Every held stay goes out again.</summary>
    public void WakeAllContacts() => _wakeAll++;

    private void Dispatch(in ContactEvent e)
    {
        var (call, hook) = e.Kind == ContactKind.Enter ? (EnterCall, Hooks.TriggerEnter)
            : e.Kind == ContactKind.Stay ? (StayCall, Hooks.TriggerStay)
            : (ExitCall, Hooks.TriggerExit);
        int ended = _ended;
        Notify(e.A, e.B, call, hook);
        // The first side's callback may have ended the pair (and sent its exit); the other side then hears no enter.
        if (e.Kind != ContactKind.Exit && _ended != ended && !_contacts.ContainsKey(e.Key)) return;
        Notify(e.B, e.A, call, hook);
    }

    private void Notify(Collider self, Collider other, Action<Component> call, Hooks hook)
    {
        var go = self.GameObject;
        NotifyObject(go, other, call, hook);
        var rb = self.ResolveRigidbody();
        if (rb != null && !ReferenceEquals(rb.GameObject, go)) NotifyObject(rb.GameObject, other, call, hook);
    }

    private void NotifyObject(GameObject go, Collider other, Action<Component> call, Hooks hook)
    {
        if ((go._hooks & hook) == 0) return;
        var comps = go._components;
        // Components added by a callback join from the next contact on.
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            // Most components on a collider's object (renderers, agents, animators) do not listen to contacts at all.
            if (!c._alive || !c._enabledCalled || (World.HooksOf(c) & hook) == 0 || c is Collider or Rigidbody) continue;
            _currentOther = other;
            _world.Call(c, call);
        }
        _currentOther = null;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!BeginRay(ray, maxDistance, layerMask, nearest: true, results: null)) return false;
        WalkRay();
        if (_bestHit.Collider == null) return false;
        hit = _bestHit;
        _bestHit = default;
        return true;
    }

    /// <summary>Every collider the ray enters, nearest first, written into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!BeginRay(ray, maxDistance, layerMask, nearest: false, results)) return 0;
        WalkRay();
        _rayResults = null;
        SortByDistance(results);
        return results.Count;
    }

    // Insertion sort: the cell walk already yields hits almost in order, and List.Sort with a comparer allocates.
    private static void SortByDistance(List<RaycastHit> hits)
    {
        var span = CollectionsMarshal.AsSpan(hits);
        for (int i = 1; i < span.Length; i++)
        {
            var h = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Distance > h.Distance)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = h;
        }
    }

    /// <summary>Colliders touching the sphere, written into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!float.IsFinite(radius) || radius < 0f || !IsFinite(center)) return 0;
        if (AutoSyncTransforms) SyncTransforms();
        var probe = WorldShape.Round(center, center, radius);
        int stamp = ++_stamp;
        if (_grid.RangeOf(probe.Bounds, out var r))
        {
            OverlapCells(_grid, r, probe, stamp, layerMask, results);
            OverlapCells(_moverGrid, r, probe, stamp, layerMask, results);
        }
        else
        {
            for (int i = 0; i < _statics.Count; i++) OverlapTest(_statics[i], probe, stamp, layerMask, results);
            for (int i = 0; i < _movers.Count; i++) OverlapTest(_movers[i], probe, stamp, layerMask, results);
        }
        return results.Count;
    }

    private void OverlapCells(SpatialGrid grid, CellRange r, in WorldShape probe, int stamp, int layerMask, List<Collider> results)
    {
        for (int x = r.MinX; x <= r.MaxX; x++)
            for (int z = r.MinZ; z <= r.MaxZ; z++)
            {
                var cell = grid.Cell(x, z);
                for (int i = 0; i < cell.Count; i++) OverlapTest(cell.Colliders[i], probe, stamp, layerMask, results);
            }
        var big = grid.Oversized;
        for (int i = 0; i < big.Count; i++) OverlapTest(big[i], probe, stamp, layerMask, results);
    }

    private void OverlapTest(Collider c, in WorldShape probe, int stamp, int layerMask, List<Collider> results)
    {
        if (c._queryStamp == stamp) return;
        c._queryStamp = stamp;
        if (!Selectable(c, layerMask)) return;
        CandidateChecks++;
        c.EnsureShape();
        if (!c._shape.Bounds.Intersects(probe.Bounds) || !ShapeMath.Overlaps(c._shape, probe)) return;
        results.Add(c);
    }

    private bool Selectable(Collider c, int layerMask) =>
        (layerMask & (1 << c.LayerIndex)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool BeginRay(Ray ray, float maxDistance, int layerMask, bool nearest, List<RaycastHit>? results)
    {
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !IsFinite(ray.Origin) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        if (AutoSyncTransforms) SyncTransforms();
        _rayOrigin = ray.Origin;
        _rayDir = ray.Direction / len;
        _rayMax = maxDistance;
        _rayMask = layerMask;
        _rayNearest = nearest;
        _rayResults = results;
        _bestDistance = maxDistance;
        _bestHit = default;
        return true;
    }

    /// <summary>Walks the grid cells under the ray in order (a 2D DDA over XZ), clipped to the cells ever used.</summary>
    private void WalkRay()
    {
        _stamp++;
        var big = _grid.Oversized;
        for (int i = 0; i < big.Count; i++) RayTest(big[i]);
        big = _moverGrid.Oversized;
        for (int i = 0; i < big.Count; i++) RayTest(big[i]);
        if (!_grid.HasExtent && !_moverGrid.HasExtent) return;

        // The cells either grid ever used.
        var e = !_moverGrid.HasExtent ? _grid.Extent
            : !_grid.HasExtent ? _moverGrid.Extent
            : _grid.Extent.Union(_moverGrid.Extent);
        float cs = _grid.CellSize;
        bool boxesCurrent = _movedStatics.Count == 0;
        var ray = new Ray(_rayOrigin, _rayDir);
        float ox = _rayOrigin.X, oz = _rayOrigin.Z, dx = _rayDir.X, dz = _rayDir.Z;
        float t0 = 0f, t1 = _rayMax;
        if (!Clip(ox, dx, e.MinX * cs, (e.MaxX + 1f) * cs, ref t0, ref t1)) return;
        if (!Clip(oz, dz, e.MinZ * cs, (e.MaxZ + 1f) * cs, ref t0, ref t1)) return;

        int ix = Math.Clamp(_grid.CellIndex(ox + dx * t0), e.MinX, e.MaxX);
        int iz = Math.Clamp(_grid.CellIndex(oz + dz * t0), e.MinZ, e.MaxZ);
        int stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * cs - ox) / dx;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) * cs - oz) / dz;
        float deltaX = stepX == 0 ? float.PositiveInfinity : cs / MathF.Abs(dx);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : cs / MathF.Abs(dz);

        while (true)
        {
            var cell = _grid.Cell(ix, iz);
            for (int i = 0; i < cell.Count; i++)
            {
                ref readonly var entry = ref cell.Boxes[i];
                // The test below starts with the collider's box; while no standing collider has changed since the
                // last sync, the box kept in the cell is that box, and a ray that misses it needs no look at the collider.
                if (boxesCurrent && (entry.Box.IntersectRay(ray) is not { } boxT || boxT > _bestDistance)) continue;
                RayTest(cell.Colliders[i]);
            }
            cell = _moverGrid.Cell(ix, iz);
            for (int i = 0; i < cell.Count; i++) RayTest(cell.Colliders[i]);
            float exit = MathF.Min(nextX, nextZ);
            // A hit in a later cell lies beyond this cell's exit, so a nearer one already found ends the walk.
            if (_rayNearest && _bestHit.Collider != null && _bestDistance <= exit) return;
            if (exit > t1 || float.IsPositiveInfinity(exit)) return;
            if (nextX < nextZ)
            {
                ix += stepX;
                nextX += deltaX;
                if (ix < e.MinX || ix > e.MaxX) return;
            }
            else
            {
                iz += stepZ;
                nextZ += deltaZ;
                if (iz < e.MinZ || iz > e.MaxZ) return;
            }
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi && t0 <= t1;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void RayTest(Collider c)
    {
        if (c._queryStamp == _stamp) return;
        c._queryStamp = _stamp;
        if (!Selectable(c, _rayMask)) return;
        CandidateChecks++;
        c.EnsureShape();
        var ray = new Ray(_rayOrigin, _rayDir);
        if (c._shape.Bounds.IntersectRay(ray) is not { } boxT || boxT > _bestDistance) return;
        if (!ShapeMath.Raycast(c._shape, _rayOrigin, _rayDir, out float t, out var n) || t > _rayMax) return;
        var hit = new RaycastHit(c, _rayOrigin + _rayDir * t, n, t);
        if (_rayNearest)
        {
            if (_bestHit.Collider != null && t >= _bestDistance) return;
            _bestDistance = t;
            _bestHit = hit;
        }
        else
        {
            _rayResults!.Add(hit);
        }
    }
}
