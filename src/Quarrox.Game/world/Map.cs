using System.Numerics;
using System.Runtime.InteropServices;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;
using TerrainComponent = Quarrox.Engine.Terrain.Terrain;

namespace Quarrox.Game;

/// <summary>
/// One level's field: builds the grid of columns ring by ring around the house, spawns the workers on their timer,
/// drives the time scale and tells the game when the field is cleared and the workers are home.
/// </summary>
public class Map : LVBehaviour
{
    public const int SIZE = 70;
    public const float FIRST_RING_DELAY = 0.5f;
    public const float RING_STEP = 0.03f;
    public const float RING_STEP_GROWTH = 1.001f;
    public const int FIRST_RING = 6;
    public const float POP_IN_SECONDS = 0.2f;

    public TerrainComponent terrain = null!;
    public Prefab<Cube> pfCube = null!;
    public House house = null!;
    public Plane plane = null!;
    public List<Material> colors = new();
    public Template? fxThunder;
    public Template? fxCollapse;
    public Template? fxSeism;

    /// <summary>Plays the columns' destruction burst for the whole field (one system instead of one per column).</summary>
    public Quarrox.Engine.Rendering.ParticleSystem? columnBurst;

    private Cube?[,] _cubesArray = new Cube?[SIZE, SIZE];
    private ScaleYGroup? _popIn;
    private readonly MaterialSlots _slots = new();

    /// <summary>A slot array with <paramref name="color"/> in each of <paramref name="n"/> slots, shared by the columns of that colour.</summary>
    internal Material?[] SlotsOf(Material color, int n) => _slots.Of(color, n);
    private GameObject _cubes = null!;
    private float _timeSpawn;
    private GameObject _characters = null!;
    private int[] _workers = Array.Empty<int>();
    private int _charactersNb;
    private int _charactersRusherNb;
    private int _charactersBigNb;
    private int _charactersWitchNb;
    private int _charactersWizardNb;
    private int _charactersGolemNb;
    private int _cubesNbHeight;
    private float _halfMap;
    private int _size;
    public bool rewardedFinished;

    // Columns and workers in creation order. The arrays handed out are rebuilt only when asked for after a change;
    // the map's own per-frame queries read the lists. Callers treat the arrays as read-only.
    private readonly List<Cube> _cubeList = new();
    // Each listed column's build index, side by side with the list: a column that goes is found by a search of these
    // numbers instead of reading a column object at every step.
    private readonly List<int> _cubeOrder = new();
    private readonly List<Character> _characterList = new();
    private Cube[] _cubesCache = Array.Empty<Cube>();
    private Character[] _charactersCache = Array.Empty<Character>();
    private bool _cubesDirty = true;
    private bool _charactersDirty = true;
    private int _nbHeight;
    private int _built;
    // Emptied columns still shrinking: while there are any, the nearest-column rule needs the plain scan.
    private int _emptyColumns;
    private readonly List<Cube> _empties = new();
    // Each worker's template, so the double-workers bonus can make one of the same kind.
    private readonly Dictionary<Character, Prefab<Character>> _templates = new();

    // The live field kept with the progress (FieldSnapshot): every cell of the build order as x * size + z with its
    // built height, the record to rebuild from (first map of a session only), and the writer's state.
    public const float FIELD_WRITE_SECONDS = 1f;
    private readonly List<int> _layoutCells = new();
    private readonly List<int> _layoutHeights = new();
    private readonly List<int> _ring = new();
    private FieldSnapshot? _restore;
    private int _layoutIndex;
    private long _builtHeight;
    private bool _fieldLive;
    private bool _fieldDirty;
    private bool _fieldDropped;
    private float _sinceFieldWrite;
    private ulong _writtenBank;
    // The record's cells as they stand, kept up to date by the columns themselves (height and progress), so a write
    // encodes them without reading the whole field. Indexed by build-order slot; _slotOfCell maps a grid cell back.
    private int[] _saveMined = Array.Empty<int>();
    private long[] _saveSpends = Array.Empty<long>();
    private int[] _slotOfCell = Array.Empty<int>();
    private FieldSnapshot.Buffers? _saveBuffers;

    /// <summary>Whether this map was rebuilt from the field an earlier session left.</summary>
    public bool Restored { get; private set; }

    /// <summary>
    /// Whether the field an earlier session left was already cleared (the game was quit while the workers went home
    /// or at the win menu): the level goes straight back to its win menu.
    /// </summary>
    public bool RestoredCleared { get; private set; }

    /// <summary>Whether that earlier session reached the win menu too, so the win was counted and reported there.</summary>
    public bool RestoredWinCounted { get; private set; }

    // Only the first map of a session may take up the stored field: later ones follow a won level.
    private sealed class FieldSession
    {
        public bool MapBuilt;
    }

    /// <summary>The game starts over on other progress (an imported save): its first map takes up that save's field.</summary>
    public static void NewSession(World world) => world.Local<FieldSession>().MapBuilt = false;

    /// <summary>Workers spawned from the upgrade buttons so far, by kind (Miner, Rusher, Big, Witch, Wizard, Golem).</summary>
    public (int miner, int rusher, int big, int witch, int wizard, int golem) SpawnedFromButtons =>
        (_charactersNb, _charactersRusherNb, _charactersBigNb, _charactersWitchNb, _charactersWizardNb, _charactersGolemNb);

    /// <summary>Permanent gift workers of one kind spawned on this map so far.</summary>
    public int GiftWorkersSpawned(GiftManager.Type kind) => _workers[(int)kind];

    public int Size => _size;
    public float HalfMap => _halfMap;
    public float TimeSpawn => _timeSpawn;
    public int StartHeight => _cubesNbHeight;

    public Cube? GetCubeAt(int x, int z) => x >= 0 && z >= 0 && x < _size && z < _size ? _cubesArray[x, z] : null;

    // The map's creation does not take part in filling the registry: it relies on it being filled already.
    protected override void Awake()
    {
        _workers = new int[Enum.GetValues<GiftManager.Type>().Length];
        _halfMap = terrain.Width * 0.5f;
        _size = SIZE;
        if (game.AbExpoMap())
        {
            _size = Math.Clamp(5 * dataManager.GetLevel() + 15, 20, SIZE);
            _halfMap = _size / 2;
            _cubesArray = new Cube?[_size, _size];
            plane.Transform.LocalScale = new Vector3(_halfMap, 0, _halfMap);
        }
    }

    protected override void Start()
    {
        // A worker reacts only to columns and the house: two workers touching mean nothing, and a crowd at the house
        // would otherwise test and report every pair of them each frame.
        World.Physics.IgnoreLayerCollision(Templates.WORKER_LAYER, Templates.WORKER_LAYER);
        _cubes = ChildObject.Create(Transform, "Cubes");
        _characters = ChildObject.Create(Transform, "Characters");
        PrepareField();
        UpdateMap();
        // The blocks the level started with, gone columns of a restored field included, so the cleared share goes on.
        _cubesNbHeight = (int)Math.Min(_builtHeight, int.MaxValue);
        if (_restore != null)
        {
            house.RestoreBank(_restore.Bank, GetPercentage());
            _writtenBank = _restore.Bank;
            Restored = true;
            RestoredCleared = _cubeList.Count == 0;
            RestoredWinCounted = RestoredCleared && dataManager.HasKey(WON_KEY) && dataManager.GetInt(WON_KEY) == dataManager.GetLevel();
            _restore = null;
            World.Log.Info(RestoredCleared
                ? $"[Game] field restored: level {dataManager.GetLevel()}, cleared; back to its win menu"
                : $"[Game] field restored: level {dataManager.GetLevel()}, {_cubeList.Count} columns, {_nbHeight} blocks left");
        }
        _fieldLive = true;
        _fieldDirty = false;
        World.Scheduler.Schedule(this, 1f, CheckWin, realTime: false, interval: 1f);
        // Nothing is left to mine: the level ends now rather than after a second of workers setting out.
        if (RestoredCleared) CheckWin();
    }

    /// <summary>
    /// Lays out the cells of the build order with their built heights and, on the first map of a session, takes up
    /// the stored field when it fits this level's field; a record that does not fit is dropped with one warning.
    /// </summary>
    private void PrepareField()
    {
        _layoutCells.Clear();
        _layoutHeights.Clear();
        for (int n = FIRST_RING; n <= _size / 2; n++) RingCells(n, _layoutCells);
        foreach (int cell in _layoutCells) _layoutHeights.Add(CellHeight(cell / _size, cell % _size));

        var session = World.Local<FieldSession>();
        bool first = !session.MapBuilt;
        session.MapBuilt = true;
        if (!dataManager.HasKey(FieldSnapshot.KEY)) return;
        if (!first)
        {
            ForgetField();
            return;
        }
        int level = dataManager.GetLevel();
        string? problem;
        if (!FieldSnapshot.TryDecode(dataManager.GetString(FieldSnapshot.KEY), out var snapshot, out var bad))
            problem = bad;
        else
            problem = snapshot!.Mismatch(level, _size, CollectionsMarshal.AsSpan(_layoutHeights),
                Cube.BlockValueOf(game.menuGame.bbCubesPower.GetValue()));
        if (problem != null)
        {
            World.Log.Warning($"[Game] the stored field is not used ({problem}); level {level} starts on a fresh field");
            ForgetField();
            return;
        }
        _restore = snapshot;
    }

    private int CellHeight(int x, int z) => (int)(terrain.SampleHeight(CellPosition(x, z)) + 1);

    private Vector3 CellPosition(int x, int z) => new(x + 0.5f - _halfMap, 0, z + 0.5f - _halfMap);

    /// <summary>Appends the cells of ring n (as x * size + z) in the order the ring is built.</summary>
    private void RingCells(int n, List<int> into)
    {
        int h = (int)_halfMap;
        int lo = Math.Max(h - n, 0);
        int hi = Math.Min(h + n - 1, _size - 1);
        for (int x = lo; x <= hi - 1; x++) into.Add(x * _size + hi);
        for (int z = hi; z >= lo + 1; z--) into.Add(hi * _size + z);
        for (int x = hi; x >= lo + 1; x--) into.Add(x * _size + lo);
        for (int z = lo; z <= hi - 1; z++) into.Add(lo * _size + z);
    }

    /// <summary>Stores the field as it stands now under the progress (the store writes it in the background).</summary>
    public void KeepField()
    {
        ulong bank = house != null ? house.coins : 0;
        dataManager.SetString(FieldSnapshot.KEY, EncodeField(bank));
        _writtenBank = bank;
        _fieldDirty = false;
        _sinceFieldWrite = 0;
        _fieldDropped = false;
    }

    internal string EncodeField(ulong bank)
    {
        _saveBuffers ??= new FieldSnapshot.Buffers();
        int count = _layoutCells.Count;
        return FieldSnapshot.Encode(dataManager.GetLevel(), _size, _builtHeight, bank,
            _saveMined.AsSpan(0, count), _saveSpends.AsSpan(0, count), _saveBuffers);
    }

    /// <summary>The record as a full read of the columns gives it (what the kept cells must always equal).</summary>
    internal string EncodeFieldFromColumns(ulong bank)
    {
        int count = _layoutCells.Count;
        var mined = new int[count];
        var spends = new long[count];
        for (int i = 0; i < count; i++)
        {
            int cell = _layoutCells[i];
            var c = _cubesArray[cell / _size, cell % _size];
            bool standing = c != null && c.IsAlive && c.height > 0;
            mined[i] = _layoutHeights[i] - (standing ? c!.height : 0);
            spends[i] = standing ? c!.spend : 0;
        }
        return FieldSnapshot.Encode(dataManager.GetLevel(), _size, _builtHeight, bank, mined, spends, new FieldSnapshot.Buffers());
    }

    // A cell enters the record at its built height, mined out until a column stands on it.
    private void AddSlot(int x, int z, int slot, int built)
    {
        if (_slotOfCell.Length != _size * _size)
        {
            _slotOfCell = new int[_size * _size];
            Array.Fill(_slotOfCell, -1);
        }
        if (slot >= _saveMined.Length)
        {
            // Room for the whole build order at once: the field's cells are known before the first column goes in.
            int grown = Math.Max(Math.Max(slot + 1, _layoutCells.Count), Math.Max(64, _saveMined.Length * 2));
            Array.Resize(ref _saveMined, grown);
            Array.Resize(ref _saveSpends, grown);
        }
        _slotOfCell[x * _size + z] = slot;
        _saveMined[slot] = slot < _layoutHeights.Count ? _layoutHeights[slot] : built;
        _saveSpends[slot] = 0;
    }

    private void NoteColumn(Cube c, bool standing)
    {
        int x = c.GridX, z = c.GridZ;
        if (x < 0 || z < 0 || x >= _size || z >= _size || _cubesArray[x, z] is { } other && other != c) return;
        int cell = x * _size + z;
        if (cell >= _slotOfCell.Length) return;
        int slot = _slotOfCell[cell];
        if (slot < 0 || slot >= _layoutHeights.Count) return;
        standing &= c.height > 0;
        _saveMined[slot] = _layoutHeights[slot] - (standing ? c.height : 0);
        _saveSpends[slot] = standing ? c.spend : 0;
    }

    /// <summary>A column's mining progress changed without its height changing.</summary>
    internal void OnProgressChanged(Cube c)
    {
        NoteColumn(c, standing: true);
        _fieldDirty = true;
    }

    // Written while the level is being played: after a change, at most once a second, and when the game goes.
    private void KeepFieldIfDirty()
    {
        _sinceFieldWrite += Time.UnscaledDeltaTime;
        if (!_fieldDirty && house != null && house.coins != _writtenBank) _fieldDirty = true;
        if (_fieldDirty && _sinceFieldWrite >= FIELD_WRITE_SECONDS) KeepField();
    }

    // A field that ended with columns left (the day ran out) is not kept: the next field starts fresh.
    private void DropField()
    {
        _fieldDropped = true;
        ForgetField();
    }

    /// <summary>Set, with the level's number, once a kept cleared field has reached its win menu (the win counted).</summary>
    public const string WON_KEY = "FIELDWON";

    private void ForgetField()
    {
        if (dataManager.HasKey(FieldSnapshot.KEY)) dataManager.DeleteKey(FieldSnapshot.KEY);
        if (dataManager.HasKey(WON_KEY)) dataManager.DeleteKey(WON_KEY);
    }

    // Once the level has ended. A cleared field is kept as cleared, with the coins banked on it, until a choice of
    // the win menu builds the next field (which drops the record): a game quit or killed at the win menu comes back
    // to it instead of to a full field of the same level.
    private void KeepEndedField()
    {
        if (!IsEmpty())
        {
            if (!_fieldDropped) DropField();
            return;
        }
        ulong bank = house != null ? house.coins : 0;
        if (!_clearedKept || bank != _writtenBank)
        {
            KeepField();
            _clearedKept = true;
        }
        if (game.state == Game.States.Win && !dataManager.HasKey(WON_KEY)) dataManager.SetInt(WON_KEY, dataManager.GetLevel());
    }

    private bool _clearedKept;

    private bool KeepsField => _fieldLive && !Replaced && IsAlive && game.state == Game.States.Playing;

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        if (!_fieldLive || Replaced || !IsAlive) return;
        if (game.state != Game.States.Playing)
        {
            // Ended in the moment before the quit: the record of the last second must not bring back its columns.
            _clearedKept = false;
            KeepEndedField();
            if (IsEmpty() && !World.Services.Preferences.IsReadOnly)
                World.Log.Info($"[Game] field saved: level {dataManager.GetLevel()}, cleared (the win menu comes back)");
            return;
        }
        KeepField();
        // A second copy on the same data folder keeps its save read-only: the record stays in memory only.
        var kept = World.Services.Preferences.IsReadOnly ? "not saved (the save is read-only)" : "saved";
        World.Log.Info($"[Game] field {kept}: level {dataManager.GetLevel()}, {_cubeList.Count} columns, {_nbHeight} blocks left");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && KeepsField) KeepField();
    }

    public void UpdateMap()
    {
        game.menuGame.zoom = 8;
        float wait = FIRST_RING_DELAY;
        float step = RING_STEP;
        // Every cell of the field at most: the lists are sized once instead of doubling through the build.
        _cubeList.EnsureCapacity(_cubeList.Count + _size * _size);
        _cubeOrder.EnsureCapacity(_cubeList.Capacity);
        _cubes.Transform.EnsureChildCapacity(_size * _size);
        for (int n = FIRST_RING; n <= _size / 2; n++)
        {
            GenerateWall(n, wait);
            wait += step;
            step *= RING_STEP_GROWTH;
        }
        InvokeCallback(wait, () => game.menuGame.zoom = 0);
        terrain.GameObject.SetActive(false);

        for (int x = 0; x < _size; x++)
        {
            for (int z = 0; z < _size; z++)
            {
                var c = _cubesArray[x, z];
                if (c == null) continue;
                // Room for all eight neighbours at once instead of growing the list twice on every column.
                if (c.cubes.Capacity < 8) c.cubes.Capacity = 8;
                for (int x2 = x - 1; x2 <= x + 1; x2++)
                {
                    for (int z2 = z - 1; z2 <= z + 1; z2++)
                    {
                        if ((x2 == x && z2 == z) || x2 < 0 || z2 < 0 || x2 >= _size || z2 >= _size) continue;
                        if (_cubesArray[x2, z2] is { } n) c.cubes.Add(n);
                    }
                }
            }
        }
    }

    public void GenerateWall(int n, float wait)
    {
        _ring.Clear();
        RingCells(n, _ring);
        foreach (int cell in _ring) AddWall(cell / _size, cell % _size, wait);
        plane.SetSize(2 * n);
    }

    public void AddWall(int x, int z, float wait)
    {
        var pos = CellPosition(x, z);
        int built = (int)(terrain.SampleHeight(pos) + 1);
        _builtHeight += built;
        int slot = _layoutIndex++;
        AddSlot(x, z, slot, built);
        int keep = built;
        long spend = 0;
        if (_restore != null && slot < _restore.Mined.Length)
        {
            keep = _restore.HeightOf(slot, built);
            spend = _restore.Spends[slot];
            // Mined out in the earlier session: the cell stays empty.
            if (keep == 0) return;
        }
        // The body stays asleep until its ring pops in: a field of 4800 columns registers nothing to draw or touch
        // in the frame that builds it.
        var column = pfCube.Instantiate(World, _cubes.Transform, pos, static c => c.cube.SetActive(false));
        column.GameObject.Name = $"Cube{x}-{z}";
        column.colors = colors;
        column.AttachTo(this, _built++, x, z);
        _cubeList.Add(column);
        _cubeOrder.Add(column.BuildIndex);
        _cubesDirty = true;
        // Built at its full height first, so a restored column keeps the colour of the field as it was laid out.
        column.height = built;
        if (keep != built || spend != 0) column.Restore(keep, spend);
        column.Transform.LocalScale = new Vector3(1, 0.01f, 1);
        // Each column bounces up when its ring's turn comes, its body switched on as it starts; one group plays them
        // all, where a tween and its delegates per column made up a sixth of the build.
        if (_popIn is not { CanAdd: true })
        {
            _popIn = World.Tweens.ScaleYGroup(1f, POP_IN_SECONDS, Ease.OutBounce);
            _popIn.EnsureCapacity(_size * _size);
        }
        _popIn.Add(column.Transform, wait, column.cube);
        _cubesArray[x, z] = column;
        FreeChanged(column);
    }

    // A map replaced during a frame lives until the frame ends; it must neither spawn into nor judge the new level.
    private bool Replaced => game.map != this;

    protected override void Update()
    {
        if (Replaced) return;
        if (game.state == Game.States.Playing)
        {
            _timeSpawn += Time.DeltaTime;
            Upgrade();
            KeepFieldIfDirty();
        }
        else if (_fieldLive)
        {
            KeepEndedField();
        }
        var ads = lvManager?.adsManager;
        if (ads != null && ads.rewardedVisible && !rewardedFinished)
        {
            Time.TimeScale = 0f;
            rewardedFinished = true;
        }
        else if (game.state == Game.States.Winining || game.menuGame.bonusSpeed.IsActive())
        {
            Time.TimeScale = 2f;
        }
        else if (rewardedFinished)
        {
            Time.TimeScale = 1f;
        }
    }

    private static readonly GiftManager.Type[] GiftOrder =
    {
        GiftManager.Type.Witch, GiftManager.Type.Wizard, GiftManager.Type.Golem, GiftManager.Type.Big,
        GiftManager.Type.Rusher, GiftManager.Type.Miner, GiftManager.Type.Bomber,
    };

    /// <summary>At most one spawn per call: gift workers first, then the upgrade buttons' workers.</summary>
    public void Upgrade()
    {
        float interval = game.menuGame.bbWorkersSpawn.GetValue();
        if (!(_timeSpawn > interval)) return;
        var res = resourcesManager;
        foreach (var kind in GiftOrder)
        {
            if (_workers[(int)kind] < game.rewardManager.GetLevel(kind))
            {
                if (Spawn(res.GetCharacter(kind))) _workers[(int)kind]++;
                return;
            }
        }
        var hud = game.menuGame;
        if (hud.bbWorkersWizardNb.GetValue() > _charactersWizardNb) { if (Spawn(res.characterWizard)) _charactersWizardNb++; return; }
        if (hud.bbWorkersGolemNb.GetValue() > _charactersGolemNb) { if (Spawn(res.characterGolem)) _charactersGolemNb++; return; }
        if (hud.bbWorkersWitchNb.GetValue() > _charactersWitchNb) { if (Spawn(res.characterWitch)) _charactersWitchNb++; return; }
        if (hud.bbWorkersBigNb.GetValue() > _charactersBigNb) { if (Spawn(res.characterBig)) _charactersBigNb++; return; }
        if (hud.bbWorkersRusherNb.GetValue() > _charactersRusherNb) { if (Spawn(res.characterRusher)) _charactersRusherNb++; return; }
        if (hud.bbWorkersNb.GetValue() > _charactersNb) { if (Spawn(res.character)) _charactersNb++; }
    }

    private bool Spawn(Prefab<Character>? template)
    {
        if (template == null) return false;
        house.AddCharacter(template);
        _timeSpawn = 0;
        return true;
    }

    public Character AddCharacter(Prefab<Character> template, Vector3 pos)
    {
        var c = template.Instantiate(World, _characters.Transform, pos);
        c.AttachTo(this);
        _characterList.Add(c);
        _templates[c] = template;
        _charactersDirty = true;
        PlayEffect("Spawn", 0.4f, World.Random.Range(1.2f, 1.5f));
        return c;
    }

    public void UpdateWorkersSpeed()
    {
        foreach (var c in GetCharacters()) c.UpdateSpeed();
    }

    /// <summary>Every column in build order, shrinking ones included. Read-only: the array is shared.</summary>
    public Cube[] GetCubes()
    {
        if (_cubesDirty)
        {
            _cubesCache = _cubeList.ToArray();
            _cubesDirty = false;
        }
        return _cubesCache;
    }

    /// <summary>Every column in build order as it stands, without a copy: for a reader that looks at a few of them.</summary>
    public IReadOnlyList<Cube> Columns => _cubeList;

    /// <summary>Every worker in creation order. Read-only: the array is shared.</summary>
    public Character[] GetCharacters()
    {
        if (_charactersDirty)
        {
            _charactersCache = _characterList.ToArray();
            _charactersDirty = false;
        }
        return _charactersCache;
    }

    /// <summary>Sum of the heights of the columns (kept as columns change).</summary>
    public int GetNbHeight() => _nbHeight;

    public float GetPercentage() => _cubesNbHeight <= 0 ? 0f : (_cubesNbHeight - GetNbHeight()) / (float)_cubesNbHeight;

    public bool IsEmpty() => _cubeList.Count == 0;

    /// <summary>
    /// The nearest unclaimed column. The first candidate is kept unless a strictly nearer one comes while the choice
    /// still has blocks; on a tie the earlier column in build order wins.
    /// </summary>
    public Cube? GetCubeNearest(Vector3 pos)
    {
        if (!TryNearestByRings(pos, out var near)) return GetCubeNearestByScan(pos);
        if (_emptyColumns == 0 || near == null) return near;
        // The scan follows the run of ever-nearer columns in build order, and stops at the first emptied one in that
        // run: it is the choice if there is one, else the nearest. An emptied column is in the run when no free
        // column before it in build order is as near; only those before the nearest one can be.
        // The emptied columns are kept in build order, so the first one in the run is the choice and the walk stops there.
        // Every free column passed on the way (an emptied one that is not the choice, or the earlier one that beat it)
        // bounds the later ones: only one strictly nearer than all of them can be in the run.
        float bound = float.PositiveInfinity;
        for (int i = 0; i < _empties.Count; i++)
        {
            var e = _empties[i];
            if (e.BuildIndex > near.BuildIndex) break;
            if (!e.IsAlive || e.height != 0 || e.IsClaimed) continue;
            // The nearest column itself: nothing earlier is as near, or the outward search would have taken it.
            if (ReferenceEquals(e, near)) return e;
            float d = Vector3.Distance(e.Transform.Position, pos);
            if (d >= bound) continue;
            switch (AnyEarlierAsNear(pos, e, d, out float earlier))
            {
                case null: return GetCubeNearestByScan(pos);
                case false: return e;
            }
            bound = MathF.Min(earlier, d);
        }
        return near;
    }

    /// <summary>
    /// Whether a free column earlier in build order than <paramref name="e"/> is at most as far from pos; null when
    /// pos is off the grid (the caller scans then). Any such column answers; the one found is returned in
    /// <paramref name="found"/> as a bound for later candidates.
    /// </summary>
    private bool? AnyEarlierAsNear(Vector3 pos, Cube e, float limit, out float found)
    {
        found = float.PositiveInfinity;
        float fx = pos.X + _halfMap, fz = pos.Z + _halfMap;
        if (!(fx >= 0 && fz >= 0 && fx < _size && fz < _size)) return null;
        int cx = (int)fx, cz = (int)fz;
        EnsureFreeBlocks();
        // A cell r rings out from the centre cell is more than r - 1 away, so only cells within limit + 1 rings count;
        // whole blocks without a free column earlier than e are passed over unread.
        int reach = float.IsFinite(limit) ? (int)MathF.Min(limit + 1f, _size) : _size;
        int bx0 = Math.Max(cx - reach, 0) / FREE_BLOCK, bx1 = Math.Min(cx + reach, _size - 1) / FREE_BLOCK;
        int bz0 = Math.Max(cz - reach, 0) / FREE_BLOCK, bz1 = Math.Min(cz + reach, _size - 1) / FREE_BLOCK;
        for (int bx = bx0; bx <= bx1; bx++)
            for (int bz = bz0; bz <= bz1; bz++)
            {
                int b = bx * _freeBlocksSide + bz;
                if (FreeBlockMin(b) >= e.BuildIndex) continue;
                int x0 = bx * FREE_BLOCK, z0 = bz * FREE_BLOCK;
                int x1 = Math.Min(x0 + FREE_BLOCK, _size), z1 = Math.Min(z0 + FREE_BLOCK, _size);
                ulong free = _freeBlockMask[b];
                for (int x = x0; x < x1; x++)
                {
                    if (Math.Abs(x - cx) - 1f > limit) continue;
                    for (int z = z0; z < z1; z++)
                    {
                        if (Math.Abs(z - cz) - 1f > limit || (free & CellBit(x, z)) == 0) continue;
                        var c = _cubesArray[x, z];
                        if (c == null || c.BuildIndex >= e.BuildIndex || !IsFree(c)) continue;
                        float d = Vector3.Distance(c.Transform.Position, pos);
                        if (d <= limit)
                        {
                            found = d;
                            return true;
                        }
                    }
                }
            }
        return false;
    }

    private static bool IsFree(Cube c) => c.IsAlive && !c.IsClaimed;

    // The field in square blocks of cells, each with the earliest build index among its free columns and which of its
    // cells hold a free column (a bit per cell): kept as columns are claimed, released, built or destroyed, and found
    // again from the cells when that earliest one leaves (or a worker went). The searches read a column only where its
    // bit is set, so the claimed and mined-out cells of a crowded field cost a bit test each. A bit may stay set for a
    // column that is no longer free (each search still checks the column), never the other way round.
    private const int FREE_BLOCK = 8;
    private int _freeBlocksSide;
    private int[] _freeBlockMin = Array.Empty<int>();
    private ulong[] _freeBlockMask = Array.Empty<ulong>();
    private bool[] _freeBlockDirty = Array.Empty<bool>();

    // The bit of cell (x, z) in its block's mask.
    private static ulong CellBit(int x, int z) => 1UL << (x % FREE_BLOCK * FREE_BLOCK + z % FREE_BLOCK);

    // The block holding cell (x, z).
    private int BlockOf(int x, int z) => x / FREE_BLOCK * _freeBlocksSide + z / FREE_BLOCK;

    /// <summary>A column's claim changed: a worker whose stays there were held hears them again.</summary>
    internal static void ClaimChanged(Cube c, Map? owner)
    {
        if (c.collider != null && c.collider.World is { } w) w.Physics.WakeContacts(c.collider);
        owner?.FreeChanged(c);
    }

    /// <summary>A column's claim, life or place changed: its block's summary is read again when next needed.</summary>
    internal void FreeChanged(Cube c)
    {
        if (_freeBlocksSide == 0) return;
        int x = c.GridX, z = c.GridZ;
        if (x < 0 || z < 0 || x >= _size || z >= _size) return;
        int b = BlockOf(x, z);
        if (_freeBlockDirty[b]) return;
        // The cell's bit follows whatever stands there now (the column told of may have left it).
        if (_cubesArray[x, z] is { } now && IsFree(now)) _freeBlockMask[b] |= CellBit(x, z);
        else _freeBlockMask[b] &= ~CellBit(x, z);
        // A column joining the free ones can only lower the block's earliest; one leaving matters only if it was it.
        if (ReferenceEquals(_cubesArray[x, z], c) && IsFree(c))
        {
            if (c.BuildIndex < _freeBlockMin[b]) _freeBlockMin[b] = c.BuildIndex;
        }
        else if (c.BuildIndex == _freeBlockMin[b])
        {
            _freeBlockDirty[b] = true;
        }
    }

    /// <summary>A worker went: any column still naming it is free again, wherever it is.</summary>
    internal void ClaimantGone()
    {
        World.Physics.WakeAllContacts();
        if (_freeBlocksSide != 0) Array.Fill(_freeBlockDirty, true);
    }

    private void EnsureFreeBlocks()
    {
        int side = (_size + FREE_BLOCK - 1) / FREE_BLOCK;
        if (side == _freeBlocksSide && _freeBlockMin.Length == side * side) return;
        _freeBlocksSide = side;
        _freeBlockMin = new int[side * side];
        _freeBlockMask = new ulong[side * side];
        _freeBlockDirty = new bool[side * side];
        Array.Fill(_freeBlockDirty, true);
    }

    private int FreeBlockMin(int b)
    {
        if (!_freeBlockDirty[b]) return _freeBlockMin[b];
        int x0 = b / _freeBlocksSide * FREE_BLOCK, z0 = b % _freeBlocksSide * FREE_BLOCK;
        int x1 = Math.Min(x0 + FREE_BLOCK, _size), z1 = Math.Min(z0 + FREE_BLOCK, _size);
        int min = int.MaxValue;
        ulong mask = 0;
        for (int x = x0; x < x1; x++)
            for (int z = z0; z < z1; z++)
            {
                if (_cubesArray[x, z] is not { } c || !IsFree(c)) continue;
                mask |= CellBit(x, z);
                if (c.BuildIndex < min) min = c.BuildIndex;
            }
        _freeBlockMin[b] = min;
        _freeBlockMask[b] = mask;
        _freeBlockDirty[b] = false;
        return min;
    }

    // Whether cell (x, z) may hold a free column: false only when it surely does not.
    private bool MayBeFree(int x, int z)
    {
        int b = BlockOf(x, z);
        if (_freeBlockDirty[b]) FreeBlockMin(b);
        return (_freeBlockMask[b] & CellBit(x, z)) != 0;
    }

    /// <summary>Whether the kept summary lets cell (x, z) be read as holding a free column; for tests.</summary>
    internal bool FreeBitAt(int x, int z)
    {
        EnsureFreeBlocks();
        return MayBeFree(x, z);
    }

    /// <summary>The earliest build index among the free columns of the block holding cell (x, z); for tests.</summary>
    internal int FreeBlockMinAt(int x, int z)
    {
        EnsureFreeBlocks();
        return FreeBlockMin(BlockOf(x, z));
    }

    /// <summary>The nearest-column rule as a plain scan of every column in build order.</summary>
    public Cube? GetCubeNearestByScan(Vector3 pos)
    {
        Cube? choice = null;
        float best = float.PositiveInfinity;
        var cubes = _cubeList;
        for (int i = 0; i < cubes.Count; i++)
        {
            var c = cubes[i];
            if (c.IsClaimed) continue;
            float d = Vector3.Distance(c.Transform.Position, pos);
            if (choice == null)
            {
                choice = c;
                best = d;
            }
            else if (d < best && choice.height >= 1)
            {
                choice = c;
                best = d;
            }
        }
        return choice;
    }

    // With every column at height 1 or more the rule above is "the nearest free column, the earliest on a tie", which
    // a search outwards from the cell under pos finds without looking at the whole field. It gives up (and the scan
    // runs) when pos is off the grid; where the rings would visit more cells than there are columns left, the blocks
    // holding a free column are read instead.
    private bool TryNearestByRings(Vector3 pos, out Cube? choice)
    {
        choice = null;
        float fx = pos.X + _halfMap, fz = pos.Z + _halfMap;
        if (!(fx >= 0 && fz >= 0 && fx < _size && fz < _size)) return false;
        int cx = (int)fx, cz = (int)fz;
        float best = float.PositiveInfinity;
        int budget = _cubeList.Count;
        EnsureFreeBlocks();
        for (int r = 0; r < _size; r++)
        {
            // Every cell of ring r is r cells from the centre cell, and pos lies in the centre cell.
            if (r - 1f > best) break;
            int lo = -r, hi = r;
            for (int dx = lo; dx <= hi; dx++)
            {
                bool edge = dx == lo || dx == hi;
                for (int dz = lo; dz <= hi; dz += edge ? 1 : hi - lo)
                {
                    if (--budget < 0)
                    {
                        choice = NearestByBlocks(pos, cx, cz);
                        return true;
                    }
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= _size || z >= _size) continue;
                    // A cell with no free column (claimed or mined out around the house) is passed without reading
                    // it; its block's summary, once read, lasts until one of its columns changes.
                    if (!MayBeFree(x, z)) continue;
                    var c = _cubesArray[x, z];
                    if (c == null || !IsFree(c)) continue;
                    KeepNearer(c, pos, ref choice, ref best);
                    if (hi == lo) break;
                }
            }
        }
        return true;
    }

    // The same choice for a sparse field, where the rings would read more cells than there are columns left: only the
    // blocks holding a free column are read, and of those only the ones that can still be nearer than the best so far
    // (a cell r rings out from the centre cell is more than r - 1 away).
    private Cube? NearestByBlocks(Vector3 pos, int cx, int cz)
    {
        EnsureFreeBlocks();
        Cube? choice = null;
        float best = float.PositiveInfinity;
        for (int bx = 0; bx < _freeBlocksSide; bx++)
            for (int bz = 0; bz < _freeBlocksSide; bz++)
            {
                int x0 = bx * FREE_BLOCK, z0 = bz * FREE_BLOCK;
                int x1 = Math.Min(x0 + FREE_BLOCK, _size), z1 = Math.Min(z0 + FREE_BLOCK, _size);
                int rx = cx < x0 ? x0 - cx : cx >= x1 ? cx - (x1 - 1) : 0;
                int rz = cz < z0 ? z0 - cz : cz >= z1 ? cz - (z1 - 1) : 0;
                int b = bx * _freeBlocksSide + bz;
                if (Math.Max(rx, rz) - 1f > best || FreeBlockMin(b) == int.MaxValue) continue;
                // Only the cells whose bit is set; the choice does not depend on the order they are read in.
                for (ulong free = _freeBlockMask[b]; free != 0; free &= free - 1)
                {
                    int bit = System.Numerics.BitOperations.TrailingZeroCount(free);
                    var c = _cubesArray[x0 + bit / FREE_BLOCK, z0 + bit % FREE_BLOCK];
                    if (c != null && IsFree(c)) KeepNearer(c, pos, ref choice, ref best);
                }
            }
        return choice;
    }

    // The rule of both searches: nearer than the best so far, or as near and earlier in the build order.
    private static void KeepNearer(Cube c, Vector3 pos, ref Cube? choice, ref float best)
    {
        float d = Vector3.Distance(c.Transform.Position, pos);
        if (d < best || (d == best && choice != null && c.BuildIndex < choice.BuildIndex))
        {
            choice = c;
            best = d;
        }
    }

    public const float THUNDER_SECONDS = 0.7f;
    public const float THUNDER_STRIKE_DELAY = 0.2f;
    public const float DOUBLE_CHARACTERS_SECONDS = 2f;

    // Bolts whose strike is over, kept to strike again: a wave of lightning strikes hundreds of columns.
    private readonly Stack<ThunderBolt> _idleBolts = new();

    /// <summary>A lightning effect on a column, gone 0.7 s later; mines nothing.</summary>
    public void Thunder(Cube c)
    {
        if (c == null || !c.IsAlive || fxThunder == null) return;
        while (_idleBolts.TryPop(out var idle))
        {
            if (!idle.IsAlive) continue;
            idle.Reuse(c.Transform.Position, c.GetPosHeight());
            idle.Strike(_idleBolts);
            return;
        }
        var fx = World.Instantiate(fxThunder, Transform, c.Transform.Position);
        var bolt = fx.GetComponent<ThunderBolt>();
        if (bolt == null)
        {
            World.Destroy(fx, THUNDER_SECONDS);
            return;
        }
        bolt.SetImpact(c.GetPosHeight());
        bolt.lifetime = THUNDER_SECONDS;
        bolt.Strike(_idleBolts);
    }

    // Map-wide bonuses. Each strike waits on its own random delay in game time and is scheduled on the map, so a
    // map that goes first takes its pending strikes with it. A strike finds its column gone when it was emptied
    // meanwhile, and then does nothing.

    /// <summary>Lightning on about one column in three over <paramref name="delay"/> seconds; each struck column is mined out.</summary>
    public void BonusThunder(float delay)
    {
        List<ThunderStrikes.Strike>? strikes = null;
        double now = World.Time.TimeAsDouble;
        foreach (var c in GetCubes())
        {
            if (World.Random.Range(0, 3) != 0) continue;
            float wait = World.Random.Range(0f, delay);
            if (!float.IsFinite(wait) || wait < 0) wait = 0;
            (strikes ??= new()).Add(new ThunderStrikes.Strike(now + wait, strikes.Count, c));
        }
        if (strikes == null) return;
        // One repeating entry strikes the columns due each frame, where one entry per column would keep hundreds
        // waiting; all are made at once, so the strikes of a frame still run in the order their delays were drawn.
        var run = new ThunderStrikes(this, strikes);
        run.Call = World.Scheduler.Schedule(this, 0f, run.StrikeDue, realTime: false, interval: 0f);
    }

    private void Strike(Cube column)
    {
        if (!column.IsAlive) return;
        Thunder(column);
        InvokeCallback(THUNDER_STRIKE_DELAY, () =>
        {
            if (!column.IsAlive) return;
            ulong coins = column.MineDeep(column.GetMaxCoins());
            Bank(coins, column);
        });
    }

    /// <summary>The waiting strikes of one lightning bonus, by due time.</summary>
    private sealed class ThunderStrikes
    {
        public readonly record struct Strike(double Due, int Order, Cube Column);

        private readonly Map _map;
        private readonly Strike[] _byDue;
        private readonly List<Strike> _now = new();
        private int _next;
        private int _pos;
        public Engine.Time.ScheduledCall? Call;

        public ThunderStrikes(Map map, List<Strike> strikes)
        {
            _map = map;
            _byDue = strikes.ToArray();
            Array.Sort(_byDue, static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        }

        public void StrikeDue()
        {
            // Strikes left over from a frame where one of them failed run first: a failing strike costs only itself,
            // as it did when every strike was a call of its own.
            if (_pos >= _now.Count)
            {
                double now = _map.World.Time.TimeAsDouble;
                _now.Clear();
                _pos = 0;
                while (_next < _byDue.Length && now >= _byDue[_next].Due) _now.Add(_byDue[_next++]);
                if (_now.Count > 1) _now.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            }
            while (_pos < _now.Count)
            {
                // A strike that takes the map down (the field won, the map reset) drops the rest, as it would drop
                // calls of its own.
                if (Call is { IsPending: false } || !_map.IsActiveAndEnabled) break;
                _map.Strike(_now[_pos++].Column);
            }
            if ((_next == _byDue.Length && _pos >= _now.Count) || !_map.IsActiveAndEnabled) Call?.Cancel();
        }
    }

    /// <summary>Every column taller than half the tallest is cut down to that half over <paramref name="delay"/> seconds.</summary>
    public void BonusSkyBreaker(float delay)
    {
        var cubes = GetCubes();
        int tallest = 0;
        foreach (var c in cubes) tallest = Math.Max(tallest, c.height);
        int cut = tallest / 2;
        long value = cubes.Length > 0 ? cubes[0].BlockValue() : 1;
        foreach (var c in cubes)
        {
            if (c.height <= cut) continue;
            var column = c;
            InvokeCallback(World.Random.Range(0f, delay), () =>
            {
                if (!column.IsAlive) return;
                if (World.Random.Range(0, 4) == 0 && fxCollapse != null)
                    World.Instantiate(fxCollapse, Transform, column.Transform.Position + Vector3.UnitY * column.height);
                int h = column.height;
                // Mined down to the cut or below meanwhile: nothing left above it to take.
                if (h <= cut) return;
                Bank(column.MineDeep(SaturatingMultiply(value, h - cut)), column);
            });
        }
    }

    /// <summary>Every column loses one block's worth at a random moment within <paramref name="delay"/> seconds.</summary>
    public void BonusEarthBreaker(float delay)
    {
        var cubes = GetCubes();
        long value = cubes.Length > 0 ? cubes[0].BlockValue() : 1;
        foreach (var c in cubes)
        {
            var column = c;
            InvokeCallback(World.Random.Range(0f, delay), () =>
            {
                if (!column.IsAlive) return;
                if (World.Random.Range(0, 18) == 0 && fxSeism != null)
                    World.Instantiate(fxSeism, Transform, column.Transform.Position);
                Bank(column.MineDeep(value), column);
            });
        }
    }

    /// <summary>Within 2 s every worker of the moment gets a temporary blue copy, starting from the spawn point.</summary>
    public void BonusDoubleCharacters()
    {
        foreach (var c in GetCharacters())
        {
            var source = c;
            InvokeCallback(World.Random.Range(0f, DOUBLE_CHARACTERS_SECONDS), () =>
            {
                if (!source.IsAlive || !_templates.TryGetValue(source, out var template)) return;
                var copy = AddCharacter(template, source.Transform.Position);
                copy.Body.LocalPosition = Vector3.Zero;
                copy.Reset();
                copy.SetCopy();
            });
        }
    }

    /// <summary>Removes every temporary copy; copies whose creation is still pending come later and stay.</summary>
    public void BonusDoubleCharactersEnd()
    {
        foreach (var c in GetCharacters())
            if (c.isCopy) World.Destroy(c.GameObject);
    }

    // Strike coins go straight into the house where the column stands, with everything banking brings.
    private void Bank(ulong coins, Cube column)
    {
        if (coins > 0) house.AddCoins(coins, column.GetPosHeight());
    }

    private static long SaturatingMultiply(long value, int blocks) =>
        blocks <= 0 ? 0 : value > long.MaxValue / blocks ? long.MaxValue : value * blocks;

    public void CheckWin()
    {
        if (Replaced) return;
        if (game.state == Game.States.Playing)
        {
            if (_cubeList.Count == 0) game.state = Game.States.Winining;
        }
        else if (_characterList.Count == 0)
        {
            game.state = Game.States.Win;
        }
    }

    internal void OnHeightChanged(Cube c, int oldHeight, int newHeight)
    {
        _nbHeight += newHeight - oldHeight;
        NoteColumn(c, standing: true);
        _fieldDirty = true;
        if (oldHeight > 0 && newHeight == 0)
        {
            Statistics.Of(World).ColumnCleared();
            _emptyColumns++;
            int at = _empties.Count;
            while (at > 0 && _empties[at - 1].BuildIndex > c.BuildIndex) at--;
            _empties.Insert(at, c);
        }
        else if (oldHeight == 0 && newHeight > 0 && _built > 0 && _emptyColumns > 0)
        {
            _emptyColumns--;
            _empties.Remove(c);
        }
    }

    internal void OnColumnDestroyed(Cube c)
    {
        NoteColumn(c, standing: false);
        if (c.height == 0 && _emptyColumns > 0)
        {
            _emptyColumns--;
            _empties.Remove(c);
        }
        if (c.GridX >= 0 && c.GridX < _size && c.GridZ >= 0 && c.GridZ < _size && _cubesArray[c.GridX, c.GridZ] == c)
            _cubesArray[c.GridX, c.GridZ] = null;
        FreeChanged(c);
        int i = IndexInBuildOrder(c);
        if (i >= 0)
        {
            _cubeList.RemoveAt(i);
            _cubeOrder.RemoveAt(i);
            _cubesDirty = true;
        }
    }

    // The list stays in build order, so a column is found by its build index instead of a walk of the whole field.
    private int IndexInBuildOrder(Cube c)
    {
        // Build indices only grow, so each stands once in the list.
        int i = CollectionsMarshal.AsSpan(_cubeOrder).BinarySearch(c.BuildIndex);
        return i >= 0 && ReferenceEquals(_cubeList[i], c) ? i : _cubeList.IndexOf(c);
    }

    internal void OnCharacterDestroyed(Character c)
    {
        if (_characterList.Remove(c)) _charactersDirty = true;
        _templates.Remove(c);
    }
}
