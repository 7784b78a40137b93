using System.Globalization;
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// A "+N" that rises and fades over the field where coins were banked: a tap's column top, a worker at the house.
/// The labels are a fixed pool made once; a bank close to a label that has just appeared adds to it (a crowd at the
/// house reads as one growing amount), and while every label is in use the newest banks show nothing. The amount
/// texts are kept for the amounts that recur (workers bring the same loads, so their sums recur too), so steady play
/// formats next to nothing.
/// </summary>
public sealed class FloatingCoins : Component
{
    private NumberForms? _forms;

    /// <summary>Labels alive at once at most.</summary>
    public const int POOL = 24;

    /// <summary>Seconds of real time a label lives: it rises the whole time and fades over the second half.</summary>
    public const float LIFETIME = 1.0f;

    /// <summary>Canvas units a label rises over its life.</summary>
    public const float RISE = 170f;

    /// <summary>A bank within this many canvas units of a label younger than <see cref="MERGE_AGE"/> adds to it.</summary>
    public const float MERGE_DISTANCE = 110f;

    public const float MERGE_AGE = 0.35f;

    public const float WIDTH = 420f;
    public const float HEIGHT = 80f;

    /// <summary>Amount texts kept for reuse.</summary>
    public const int TEXT_CACHE = 128;

    private sealed class Slot
    {
        public RectTransform rect = null!;
        public Text text = null!;
        public bool alive;
        public float age;
        public Vector3 world;
        public ulong amount;
        public bool dirty;
    }

    private sealed class Current
    {
        public FloatingCoins? instance;
    }

    private readonly Slot[] _slots = new Slot[POOL];
    private readonly Dictionary<ulong, string> _texts = new();
    private int _textsNotation = -1;
    private CultureInfo? _textsCulture;
    private RectTransform _layer = null!;

    /// <summary>Labels showing now.</summary>
    public int Alive { get; private set; }

    /// <summary>Banks that found every label in use and nothing to add to.</summary>
    public long Skipped { get; private set; }

    /// <summary>Banks that went into a label already rising.</summary>
    public long Merged { get; private set; }

    /// <summary>The world's floating amounts, or null when its scene has none.</summary>
    public static FloatingCoins? Of(World world) => world.Local<Current>().instance is { IsAlive: true } f ? f : null;

    /// <summary>Builds the pool on <paramref name="layer"/>, a canvas covering the screen.</summary>
    public static FloatingCoins Create(World w, RectTransform layer)
    {
        var floating = layer.GameObject.AddComponent<FloatingCoins>();
        floating._layer = layer;
        for (int i = 0; i < POOL; i++)
        {
            var rt = Ui.Create(w, layer, "Coins" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero,
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WIDTH, HEIGHT));
            var text = rt.AddText("", 58f, HudStyle.Gold, TextAnchor.MiddleCenter);
            text.Bold = true;
            text.Wrap = false;
            text.RaycastTarget = false;
            // A dark rim reads on the green and on the yellow columns alike.
            var outline = rt.GameObject.AddComponent<Outline>();
            outline.EffectColor = new Color(0.25f, 0.14f, 0f, 0.95f);
            outline.EffectDistance = new Vector2(3, 3);
            var shadow = rt.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = new Color(0f, 0f, 0f, 0.4f);
            shadow.EffectDistance = new Vector2(0, 6);
            rt.GameObject.SetActive(false);
            floating._slots[i] = new Slot { rect = rt, text = text };
        }
        return floating;
    }

    protected override void Awake()
    {
        World.Local<Current>().instance = this;
        // Labels age in the late updates; without one showing there is nothing to do a frame.
        UpdatesPaused = Alive == 0;
    }

    protected override void OnDestroy()
    {
        var current = World.Local<Current>();
        if (current.instance == this) current.instance = null;
    }

    /// <summary>Shows <paramref name="amount"/> rising from <paramref name="world"/>.</summary>
    public void Add(ulong amount, Vector3 world)
    {
        if (amount == 0) return;
        var camera = Camera.Main(World);
        if (camera == null || !ToCanvas(camera, world, out var at)) return;
        Slot? free = null;
        Slot? near = null;
        float nearest = MERGE_DISTANCE * MERGE_DISTANCE;
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (!s.alive)
            {
                free ??= s;
                continue;
            }
            if (s.age > MERGE_AGE || !ToCanvas(camera, s.world, out var p)) continue;
            float d = Vector2.DistanceSquared(p, at);
            if (d <= nearest)
            {
                nearest = d;
                near = s;
            }
        }
        if (near != null)
        {
            Merged++;
            near.amount = DataManager.SaturatingAdd(near.amount, amount);
            // Written once a frame however many banks joined it.
            near.dirty = true;
            return;
        }
        if (free == null)
        {
            Skipped++;
            return;
        }
        free.alive = true;
        free.age = 0f;
        free.world = world;
        free.amount = amount;
        free.dirty = false;
        free.text.Value = AmountText(amount);
        free.rect.GameObject.SetActive(true);
        Alive++;
        UpdatesPaused = false;
        if (World.Render.Drawn) Place(free, camera);
    }

    protected override void LateUpdate()
    {
        if (Alive == 0)
        {
            UpdatesPaused = true;
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        var camera = Camera.Main(World);
        // Where a label sits, how far it rose and faded only matter to an eye: in a world nothing draws the labels
        // still come, merge, count and go, but are not placed.
        bool drawn = World.Render.Drawn;
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (!s.alive) continue;
            s.age += dt;
            if (s.age >= LIFETIME || camera == null)
            {
                s.alive = false;
                s.rect.GameObject.SetActive(false);
                Alive--;
                continue;
            }
            if (s.dirty)
            {
                s.dirty = false;
                s.text.Value = AmountText(s.amount);
            }
            if (drawn) Place(s, camera);
        }
    }

    // Follows its world point (the view may move meanwhile), risen and faded by its age; a pop as it appears.
    private void Place(Slot s, Camera camera)
    {
        if (!ToCanvas(camera, s.world, out var at))
        {
            s.text.Color = s.text.Color.WithAlpha(0f);
            return;
        }
        float t = s.age / LIFETIME;
        s.rect.AnchoredPosition = at - new Vector2(0, RISE * t);
        float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        s.text.Color = HudStyle.Gold.WithAlpha(alpha);
        float pop = s.age < 0.12f ? 0.7f + 0.3f * (s.age / 0.12f) : 1f;
        s.rect.Transform.LocalScale = new Vector3(pop, pop, 1f);
    }

    private bool ToCanvas(Camera camera, Vector3 world, out Vector2 at)
    {
        var p = camera.WorldToScreenPoint(world);
        float scale = Canvas.ScaleFor(World.Screen);
        at = new Vector2(p.X / scale, p.Y / scale);
        // Behind the camera a projection means nothing.
        return p.Z > 0f;
    }

    /// <summary>"+" and the amount in the player's notation, kept for the amounts that come back.</summary>
    public string AmountText(ulong amount)
    {
        var forms = NumberForms.Of(World, ref _forms);
        var culture = CultureInfo.CurrentCulture;
        if (forms.Version != _textsNotation || !ReferenceEquals(culture, _textsCulture))
        {
            _texts.Clear();
            _textsNotation = forms.Version;
            _textsCulture = culture;
        }
        if (_texts.TryGetValue(amount, out var text)) return text;
        text = "+" + forms.Short(amount);
        if (_texts.Count >= TEXT_CACHE) _texts.Clear();
        _texts[amount] = text;
        return text;
    }

    /// <summary>The label texts showing now, for tests and screenshots.</summary>
    public IEnumerable<string> Showing()
    {
        foreach (var s in _slots)
            if (s.alive) yield return s.text.Value;
    }

    /// <summary>The layer the labels are drawn on.</summary>
    public RectTransform Layer => _layer;
}
