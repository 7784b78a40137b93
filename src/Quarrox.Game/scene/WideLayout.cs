using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Lays the HUD and the menus out again when the window turns wide (at least as wide as it is high) and back when it
/// turns tall. A wide window keeps the text of the default portrait window (its canvas is shorter than 2688 units,
/// see <see cref="CanvasScaler"/>), so what a portrait canvas stacks has to go side by side: the top buttons and
/// timers along one row, the win menu in two columns, the reward tree lying on its side, the tall cards raised clear
/// of the banner. The bottom panel stretches with the window and so shows more upgrade cards at once. The camera
/// frames the strip of field left free between the top row and the panel.
///
/// Each moved rect keeps the placement it had in the portrait layout, taken just before the first wide one is
/// applied, and gets it back exactly when the window turns tall again. A wide placement is worked out from that
/// portrait one, never from where the rect is: a window dragged wider goes through many wide sizes in a row.
///
/// The layout sits on an object of its own that nothing hides: a component of a hidden object is not updated, and
/// the menus hide the HUD (the reward tree does while it is open), yet what is open then must follow the window too.
///
/// For whoever adds to the HUD: a new button in the top row goes into <see cref="TopRow"/> order (left group, right
/// group) via <see cref="AddTop"/>; a new modal card taller than <see cref="MaxCardHeight"/> needs a wide placement
/// of its own (see <see cref="AddWinMenu"/>); cards up to that height only need <see cref="AddCard"/>.
/// </summary>
public sealed class WideLayout : Component
{
    /// <summary>Height of the default portrait window (the desktop opens 620 x 1340): its text size is the floor.</summary>
    public const float PortraitWindowHeight = 1340f;

    /// <summary>Fewest canvas units a wide window keeps in height: the tallest card (the settings) plus the banner.</summary>
    public const float MinWideHeight = 1800f;

    /// <summary>Tallest card that fits a wide canvas above the banner without a layout of its own.</summary>
    public const float MaxCardHeight = MinWideHeight - MenuGame.BANNER_OFFSET - 40f;

    /// <summary>The canvas rule of the game: portrait by height, wide from a square on, text never below portrait's.</summary>
    public static readonly CanvasScaler Scaler = new()
    {
        WideAspect = 1f,
        MinScale = PortraitWindowHeight / Canvas.ReferenceHeight,
        MinHeight = MinWideHeight,
    };

    /// <summary>Margin of the top row from the canvas edges.</summary>
    public const float EDGE = 40f;
    public const float GAP = 40f;

    // Height of the bonuses panel's countdown pill, the part of it that shows while it is closed.
    private const float BonusesPill = 130f;

    private readonly List<Entry> _entries = new();
    private readonly List<RectTransform> _leftRow = new();
    private readonly List<RectTransform> _rightRow = new();
    private RectTransform? _centre;
    private RectTransform? _panel;
    private Transform? _hud;
    private Cam? _cam;
    private int _width = -1, _height = -1;
    private bool _wide;
    private bool _rowFits;

    /// <summary>Whether the wide placements are applied.</summary>
    public bool IsWide => _wide;

    /// <summary>Whether the wide top row is one row (the canvas was wide enough for it).</summary>
    public bool TopRowInOneLine => _wide && _rowFits;

    /// <summary>Times the layout switched between portrait and wide.</summary>
    public int Switches { get; private set; }

    /// <summary>The strip of canvas (top and bottom Y, canvas units) the field shows through, framed by the camera.</summary>
    public (float Top, float Bottom) FieldBand { get; private set; }

    /// <summary>The top row's left group, left to right, then its right group, right to left; the coins in the middle.</summary>
    public IReadOnlyList<RectTransform> TopRow
    {
        get
        {
            var all = new List<RectTransform>(_leftRow);
            if (_centre != null) all.Add(_centre);
            all.AddRange(_rightRow);
            return all;
        }
    }

    private sealed class Entry
    {
        public required RectTransform Rect;
        public required Func<Vector2, Placement, Placement?> Wide;
        public Placement? Portrait;
    }

    /// <summary>Where a rect sits in its parent: the five settings of a <see cref="RectTransform"/>.</summary>
    public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(RectTransform rt) => new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);

        public static Placement At(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) => new(anchor, anchor, pivot, position, size);

        public void ApplyTo(RectTransform rt)
        {
            rt.AnchorMin = AnchorMin;
            rt.AnchorMax = AnchorMax;
            rt.Pivot = Pivot;
            rt.SizeDelta = Size;
            rt.AnchoredPosition = Position;
        }
    }

    /// <summary>Builds the layout for the whole scene, once everything it moves is built, and sets the canvas rule.</summary>
    public static WideLayout Attach(World w, GameObject gameGo, GameObject hubGo, MenuGame hud, Cam cam)
    {
        w.Screen.CanvasScaler = Scaler;
        var layout = w.CreateObject("WideLayout", gameGo.Transform).AddComponent<WideLayout>();
        layout._cam = cam;
        layout._hud = hud.Transform;
        layout._panel = hud.rtPanelButtons;
        var root = hud.GetComponent<RectTransform>()!;
        layout.AddTop(Find(root, "bSetting"), left: true);
        layout.AddTop(Find(root, "BonusesReward"), left: true);
        layout.AddTop(Find(root, "RewardTree"), left: false);
        layout.AddTop(Find(root, "BonusSpeed"), left: false);
        layout.AddTop(Find(root, "BonusCoins"), left: false);
        layout.AddTop(Find(root, "bStatistics"), left: false);
        layout._centre = Find(root, "Coins");
        layout.Add(layout._centre, (_, portrait) => layout._rowFits
            ? Placement.At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, EDGE), portrait.Size)
            : null);
        var sun = Find(root, "Sun");
        layout.Add(sun, (_, portrait) => layout._rowFits
            ? Placement.At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, EDGE + 220f), portrait.Size)
            : null);

        var saved = Find(root, "SavedMark");
        layout.Add(saved, (_, portrait) => portrait with { Position = new Vector2(0, FeedbackBuilder.SavedTopWide) });

        layout.AddWinMenu(Find(gameGo.Transform, "MenuWin", "Card"));
        layout.AddRewardTree(Find(gameGo.Transform, "RewardTreePanel", "Card"));
        layout.AddCard(Find(gameGo.Transform, "MenuGift", "Card"));
        layout.AddCard(Find(gameGo.Transform, "HelpOverlay", "Panel"));
        if (FindOrNull(gameGo.Transform, "ThanksButton", "Card") is { } counter) layout.AddCard(counter);
        layout.AddCard(Find(hubGo.Transform, "SettingManager", "Card"));
        foreach (var step in new[] { "Step1", "Step2", "Step3" }) layout.AddCard(Find(hubGo.Transform, "GdprManager", step, "Card"));
        layout.AddCard(Find(hubGo.Transform, "NoInternetManager", "Card"));
        layout.AddCard(Find(gameGo.Transform, "StatisticsPanel", "Card"));
        layout.AddCard(Find(gameGo.Transform, "ImportSave", "Card"));
        return layout;
    }

    /// <summary>
    /// Adds a rect with its wide placement for a canvas size, worked out from its portrait placement (null: it keeps
    /// the portrait one).
    /// </summary>
    public void Add(RectTransform rt, Func<Vector2, Placement, Placement?> wide) => _entries.Add(new Entry { Rect = rt, Wide = wide });

    /// <summary>
    /// Adds a top-row element: on a wide canvas wide enough, the left group runs right from the left edge and the
    /// right group left from the right edge, each element centred on the row's first element (the round buttons).
    /// </summary>
    public void AddTop(RectTransform rt, bool left)
    {
        (left ? _leftRow : _rightRow).Add(rt);
        Add(rt, (_, _) => _rowFits ? TopPlacement(rt, left) : null);
    }

    /// <summary>A centred modal card: on a wide canvas it is raised clear of the banner along the bottom edge.</summary>
    public void AddCard(RectTransform card)
    {
        if (card.SizeDelta.Y > MaxCardHeight)
            throw new InvalidOperationException($"card '{card.GameObject.Name}' is {card.SizeDelta.Y} units high: too high for a wide window without a layout of its own");
        Add(card, (_, portrait) => portrait with { Position = new Vector2(0, -MenuGame.BANNER_OFFSET / 2f) });
    }

    protected override void Update() => Refresh();

    /// <summary>Applies the layout the screen calls for, when the screen changed since the last time.</summary>
    public void Refresh()
    {
        int w = World.Screen.Width, h = World.Screen.Height;
        if (w == _width && h == _height) return;
        // A minimised window reports nothing useful; it keeps what it had.
        if (w <= 0 || h <= 0) return;
        _width = w;
        _height = h;
        bool wide = World.Screen.CanvasScaler.IsWide(w, h);
        var canvas = Canvas.SizeFor(World.Screen);
        if (wide != _wide)
        {
            Switches++;
            World.Log.Info($"[Hud] layout: {(wide ? "wide" : "portrait")} ({w}x{h})");
        }
        if (wide && !_wide)
            foreach (var e in _entries) e.Portrait = Placement.Of(e.Rect);
        _wide = wide;
        if (wide)
        {
            _rowFits = canvas.X >= RowWidth();
            foreach (var e in _entries)
                (e.Wide(canvas, e.Portrait!.Value) ?? e.Portrait!.Value).ApplyTo(e.Rect);
        }
        else
        {
            foreach (var e in _entries)
                if (e.Portrait is { } p) p.ApplyTo(e.Rect);
        }
        FieldBand = ComputeBand(canvas);
        _cam?.FrameFor(w, h, wide, FieldBand.Top / canvas.Y, FieldBand.Bottom / canvas.Y);
    }

    /// <summary>Width the one-line top row needs: both groups, the coins between them, the gaps and edges.</summary>
    private float RowWidth()
    {
        float Group(List<RectTransform> row)
        {
            float sum = EDGE;
            foreach (var rt in row)
                if (rt.GameObject.ActiveSelf) sum += Width(rt) + GAP;
            return sum;
        }
        float centre = _centre != null ? _centre.SizeDelta.X : 0f;
        return 2f * MathF.Max(Group(_leftRow), Group(_rightRow)) + centre;
    }

    // The open bonuses panel is as wide as its header; the rest are their own size.
    private static float Width(RectTransform rt) => rt.SizeDelta.X;

    private Placement TopPlacement(RectTransform rt, bool left)
    {
        var row = left ? _leftRow : _rightRow;
        float x = EDGE;
        foreach (var other in row)
        {
            if (other == rt) break;
            if (other.GameObject.ActiveSelf) x += Width(other) + GAP;
        }
        // Centred on the row's round button, whose top is at the edge margin; the bonuses panel opens downwards from
        // its pill, which is what is centred.
        float lead = row[0].SizeDelta.Y;
        float own = rt.GameObject.Name == "BonusesReward" ? BonusesPill : rt.SizeDelta.Y;
        float y = EDGE + MathF.Max(0f, (lead - own) / 2f);
        var anchor = left ? new Vector2(0, 0) : new Vector2(1, 0);
        return Placement.At(anchor, anchor, new Vector2(left ? x : -x, y), rt.SizeDelta);
    }

    // The band is the HUD's, whether a menu hides the HUD for now or not: the camera keeps it when the HUD comes back.
    private (float Top, float Bottom) ComputeBand(Vector2 canvas)
    {
        float top = 0f;
        foreach (var rt in TopRowItems())
            if (ShownWithHud(rt) && rt.GameObject.Name != "BonusesReward") top = MathF.Max(top, rt.Rect.YMax);
        float bottom = _panel != null ? _panel.Rect.Y : canvas.Y;
        if (bottom <= top) return (0f, canvas.Y);
        return (top, bottom);
    }

    /// <summary>Whether the rect shows whenever the HUD does: it and every object between it and the HUD are active.</summary>
    private bool ShownWithHud(RectTransform rt)
    {
        for (var t = rt.Transform; t != null && t != _hud; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    private IEnumerable<RectTransform> TopRowItems()
    {
        foreach (var rt in _leftRow) yield return rt;
        if (_centre != null) yield return _centre;
        foreach (var rt in _rightRow) yield return rt;
    }

    /// <summary>The win menu in two columns: the result and the coins on the left, the three ways on at the right.</summary>
    public void AddWinMenu(RectTransform card)
    {
        const float width = 1920f, height = 1000f;
        Add(card, (_, portrait) => portrait with { Position = new Vector2(0, -MenuGame.BANNER_OFFSET / 2f), Size = new Vector2(width, height) });
        var left = (Min: new Vector2(0, 0), Max: new Vector2(0.5f, 0));
        var right = (Min: new Vector2(0.5f, 0), Max: new Vector2(1, 0));
        void Column(string name, (Vector2 Min, Vector2 Max) column, float top, float inset)
        {
            var rt = Find(card, name);
            Add(rt, (_, portrait) => portrait with { AnchorMin = column.Min, AnchorMax = column.Max, Position = new Vector2(0, top), Size = portrait.Size with { X = inset } });
        }
        void Centred(string name, float anchorX, float top)
        {
            var rt = Find(card, name);
            Add(rt, (_, portrait) => portrait with { AnchorMin = new Vector2(anchorX, 0), AnchorMax = new Vector2(anchorX, 0), Position = new Vector2(0, top) });
        }
        Column("gFinish", left, 170, 0);
        Column("gNotFinish", left, 170, 0);
        Centred("CoinsRow", 0.25f, 470);
        Column("CoinsCaption", left, 610, -120);
        Centred("bRewardNewWorld", 0.75f, 70);
        Column("tNewWorldInfo", right, 260, -60);
        Centred("bRewardCoins", 0.75f, 410);
        Column("tCoinsInfo", right, 600, -60);
        Centred("bNext", 0.75f, 710);
        Column("tAdNote", right, 900, -60);
    }

    /// <summary>The reward tree lying on its side: the trunk runs left to right, the gifts alternate below and above it.</summary>
    public void AddRewardTree(RectTransform card)
    {
        const float width = 1900f, height = 1300f, trunkY = 720f;
        Add(card, (_, portrait) => portrait with { Position = new Vector2(0, -MenuGame.BANNER_OFFSET / 2f), Size = new Vector2(width, height) });
        // First gift first, as the slots are numbered: four along the trunk, the best at its end.
        var centres = new[] { new Vector2(-690, 880), new Vector2(-350, 560), new Vector2(-10, 880), new Vector2(330, 560), new Vector2(700, trunkY) };
        var top = new Vector2(0.5f, 0);
        var centred = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < centres.Length; i++)
        {
            var slot = Find(card, "Slot" + i);
            var c = centres[i];
            Add(slot, (_, portrait) => Placement.At(top, centred, c, portrait.Size));
            // The branches and the trunk turn a quarter: their portrait thickness becomes the other side.
            if (FindOrNull(card, "Branch" + i) is { } branch)
                Add(branch, (_, portrait) => Placement.At(top, centred, new Vector2(c.X, (trunkY + c.Y) / 2f),
                    new Vector2(portrait.Size.Y, MathF.Abs(c.Y - trunkY))));
        }
        var trunk = Find(card, "Trunk");
        float from = centres[0].X, to = centres[^1].X;
        Add(trunk, (_, portrait) => Placement.At(top, centred, new Vector2((from + to) / 2f, trunkY), new Vector2(to - from, portrait.Size.X)));
    }

    private static RectTransform Find(Transform root, params string[] path) =>
        FindOrNull(root, path) ?? throw new InvalidOperationException($"the wide layout looks for '{string.Join("/", path)}' under '{root.GameObject.Name}', which is not there");

    private static RectTransform Find(RectTransform root, params string[] path) => Find(root.Transform, path);

    private static RectTransform? FindOrNull(RectTransform root, params string[] path) => FindOrNull(root.Transform, path);

    /// <summary>The descendant at the end of <paramref name="path"/>, each name searched for at any depth below the last.</summary>
    private static RectTransform? FindOrNull(Transform root, params string[] path)
    {
        Transform? at = root;
        foreach (var name in path)
        {
            at = Descendant(at!, name);
            if (at == null) return null;
        }
        return at!.GameObject.GetComponent<RectTransform>();
    }

    private static Transform? Descendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
        }
        for (int i = 0; i < t.ChildCount; i++)
            if (Descendant(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
