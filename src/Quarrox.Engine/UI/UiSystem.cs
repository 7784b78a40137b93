using System.Numerics;
using System.Runtime.InteropServices;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>One graphic to draw, with everything the renderer needs, in screen pixels.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect ScreenRect, Rect ClipRect, bool IsClipped, Color Color, Canvas Canvas);

/// <summary>
/// The UI of one world: its canvases, the pointer (the host feeds it in screen pixels, top-left origin), hit testing,
/// event dispatch and the draw list.
///
/// Hit testing picks the topmost active graphic with RaycastTarget under the point: canvases by descending sort order,
/// and inside a canvas the later one in depth-first hierarchy order; a point outside a graphic's clip rect misses it.
/// Events go to the first handler on the hit object or up its parents.
/// A press that moves more than <see cref="DragThreshold"/> pixels while over a drag handler (a scroll view) becomes
/// a drag: the pressed control gets its pointer-up and no click.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    // The hit-test list: every active graphic in walk order, with only what a ray reads.
    private readonly List<HitSlot> _all = new();
    // Every object the last walk placed, in walk order, with what it was placed as (see PlanNode): a moved subtree is
    // one run of it, placed again from it without going through the objects, their components and children again.
    private readonly List<PlanNode> _nodes = new();
    // The screen cut into Cells x Cells cells: how many slots of the list could take a ray in each. A ray in a cell no
    // slot reaches (most of the field, between the HUD's bars) misses without reading the list.
    private const int Cells = 8;
    private readonly int[] _cellSlots = new int[Cells * Cells];
    private readonly List<UiDrawItem> _visible = new();
    private readonly List<Component> _oldChain = new();
    private readonly List<Component> _newChain = new();
    private readonly List<RectTransform> _moved = new();
    private readonly PointerEventData _event = new();
    private bool _sortDirty;
    private GameObject? _hovered;
    private double _hoverStart;
    private Component? _pressHandler;
    private Component? _clickHandler;
    private Component? _dragHandler;
    private bool _pressed;

    internal UiSystem(World world)
    {
        _world = world;
    }

    public World World => _world;

    /// <summary>Screen pixels a press must travel before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    private ITextMeasurer _textMeasurer = new ApproximateTextMeasurer();
    private int _version;
    private int _collectedVersion = -1;
    // Counts walks of the whole UI: a rect stamped with the latest one has its subtree's run of nodes in _nodes.
    private int _walkNumber;
    // Graphics taking rays met so far in the walk.
    private int _targetsWalked;
    private Vector2 _collectedScreen;
    private int _collectedScaler;
    // Every reported move of a rect, kept or not: a ray answered under one count still holds while it stands.
    private int _moves;
    // The last ray and its answer. A press is often hit-tested again at the very point just asked (a pointer that
    // does not move, a press after a look at the same place), and a miss reads the whole list.
    private Vector2 _lastRay;
    private Graphic? _lastHit;
    private int _lastVersion = -1;
    private int _lastMoves;
    private Vector2 _lastScreen;
    private int _lastScaler;

    /// <summary>Measures text for layouts and best fit; the host installs one backed by its font.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            if (ReferenceEquals(_textMeasurer, value)) return;
            _textMeasurer = value;
            // Every text may measure differently now.
            MeasureEpoch++;
            Touch();
        }
    }

    /// <summary>Changes whenever the text measurer does; layouts keyed on it arrange again.</summary>
    internal int MeasureEpoch { get; private set; }

    /// <summary>
    /// Something that decides which graphics there are or how they clip changed (an activation, the hierarchy, a mask,
    /// a canvas, a graphic's raycast setting): the hit-test list is collected again before the next ray.
    /// </summary>
    internal void Touch() => _version++;

    /// <summary>
    /// Whether <paramref name="go"/> or anything below it, active or not, has a graphic that takes rays, or a canvas
    /// or mask (which decide where such graphics are). Without one, its coming and going leaves hit tests unchanged.
    /// </summary>
    internal static bool HoldsRaycastTarget(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true } or Canvas or RectMask2D) return true;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (HoldsRaycastTarget(children[i].GameObject)) return true;
        return false;
    }

    /// <summary>Changes with every <see cref="Touch"/>: a rect kept under one value may be kept while it holds (moves
    /// of single rects are told to the rects below them instead, see <see cref="RectTransform"/>).</summary>
    internal int StructureVersion => _version;

    /// <summary>
    /// A rect's placement changed, nothing else: before the next ray only that rect's subtree is placed again. Its
    /// graphics keep their slots in the hit-test list (a subtree is one run of it, in walk order), so an animated
    /// badge or a scrolling row does not cost a walk of the whole UI. A rect the last walk did not reach (inactive,
    /// outside every canvas) holds no graphic of that list: its moves wait for the walk that reaches it.
    /// </summary>
    internal void Moved(RectTransform rt)
    {
        _moves++;
        if (rt._hitPending || rt._hitWalk != _walkNumber || _collectedVersion != _version) return;
        rt._hitPending = true;
        _moved.Add(rt);
    }

    /// <summary>Active canvases in draw order (ascending sort order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>Screen pixels per canvas unit (the same for every canvas of this world).</summary>
    public float ScaleFactor => Canvas.ScaleFor(_world.Screen);

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <summary>The topmost raycast target under the pointer, or null.</summary>
    public GameObject? Hovered => _hovered != null && _hovered.ActiveInHierarchy ? _hovered : null;

    /// <summary>Real seconds the current <see cref="Hovered"/> object has been under the pointer.</summary>
    public float HoveredSeconds => Hovered == null ? 0f : (float)(_world.Time.UnscaledTimeAsDouble - _hoverStart);

    /// <summary>True between a press the UI took and its release.</summary>
    public bool IsPressed => _pressed;

    /// <summary>True while a press has turned into a drag.</summary>
    public bool IsDragging => _pressed && _event.IsDragging;

    public Vector2 PointerPosition => _event.Position;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _sortDirty = true;
        Touch();
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        Touch();
    }

    internal void CanvasOrderChanged()
    {
        _sortDirty = true;
        Touch();
    }

    private void SortCanvases()
    {
        if (!_sortDirty) return;
        _sortDirty = false;
        // Insertion sort: stable (equal orders keep enable order) and allocation-free.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    // ---- Draw list ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Graphics to draw this frame, back to front, with screen rects, clip rects and final colours. Graphics that are
    /// fully transparent, empty or fully clipped are left out. The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> CollectDrawList()
    {
        Collect(draw: true);
        return _visible;
    }

    /// <summary>Calls <paramref name="visit"/> for each graphic of <see cref="CollectDrawList"/> in draw order.</summary>
    public void ForEachVisible(Action<UiDrawItem> visit)
    {
        Collect(draw: true);
        for (int i = 0; i < _visible.Count; i++) visit(_visible[i]);
    }

    // A walk for rays alone leaves the draw list empty: it is collected afresh for each drawn frame anyway.
    private void Collect(bool draw)
    {
        _walkDraws = draw;
        SortCanvases();
        _collectedVersion = _version;
        _collectedScreen = new Vector2(_world.Screen.Width, _world.Screen.Height);
        _collectedScaler = _world.Screen.ScalerRevision;
        _walkNumber++;
        ClearMoved();
        _all.Clear();
        _nodes.Clear();
        Array.Clear(_cellSlots);
        _visible.Clear();
        float scale = ScaleFactor;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var full = RectTransform.CanvasRect(_world);
            _walkCanvas = canvas;
            _walkScale = scale;
            var screenFull = Canvas.ToScreen(full, scale);
            Walk(canvas.GameObject, full, full, screenFull, clipped: false, isRoot: true, parentNode: -1);
        }
    }

    // The canvas being walked and the screen scale, the same for the whole walk, and whether it makes the draw list.
    private bool _walkDraws;
    private Canvas _walkCanvas = null!;
    private float _walkScale;

    // Rects go by reference: a walk visits every object of the HUD, and each would otherwise copy them on the way down.
    // The clip comes in screen pixels too, worked out once where it changes rather than at every graphic.
    private void Walk(GameObject go, in Rect parentRect, in Rect parentClip, in Rect parentScreenClip, bool clipped, bool isRoot, int parentNode)
    {
        var canvas = _walkCanvas;
        if (!go.ActiveInHierarchy) return;
        // One look through the components for the three this walk needs (each a sealed type, so a plain type test),
        // rather than a generic lookup for each: a walk visits every object of the HUD.
        var comps = go._components;
        Canvas? nested = null;
        RectTransform? rt = null;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._alive) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is Canvas cv) nested ??= cv;
            else if (c is RectMask2D m) mask ??= m;
        }
        // A nested canvas is drawn on its own, in its sort order.
        if (!isRoot && nested != null && nested.IsActiveAndEnabled) return;
        int node = _nodes.Count;
        if (rt != null)
        {
            rt._hitWalk = _walkNumber;
            rt._hitNode = node;
            rt._hitScreenClip = parentScreenClip;
            rt._hitClipped = clipped;
            rt._hitCanvas = canvas;
        }
        var rect = rt != null ? rt.ComputeRect(parentRect) : parentRect;

        Rect clip = parentClip, screenClip = parentScreenClip;
        if (mask != null && mask.IsActiveAndEnabled)
        {
            clip = UiMath.Intersect(clip, mask.ClipArea(rect));
            screenClip = Canvas.ToScreen(clip, _walkScale);
            clipped = true;
        }
        else mask = null;

        int slotStart = _all.Count;
        int targetsBefore = _targetsWalked;
        bool placed = false;
        Rect screenRect = default;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (!placed)
            {
                screenRect = Canvas.ToScreen(rect, _walkScale);
                placed = true;
            }
            bool target = g.RaycastTarget;
            if (target) _targetsWalked++;
            var slot = new HitSlot(g, screenRect, screenClip, clipped, target ? CellsOf(screenRect, screenClip, clipped) : 0, target);
            _all.Add(slot);
            CountCells(slot.Cells, 1);
            if (!_walkDraws) continue;
            var color = g.FinalColor;
            bool empty = rect.Width <= 0 || rect.Height <= 0;
            bool outside = clipped && !rect.Overlaps(clip);
            if (color.A > 0 && !empty && !outside) _visible.Add(new UiDrawItem(g, screenRect, screenClip, clipped, color, canvas));
        }
        _nodes.Add(new PlanNode
        {
            Rt = rt,
            Mask = mask,
            Parent = parentNode,
            SlotStart = slotStart,
            SlotEnd = _all.Count,
            Rect = rect,
            Clip = clip,
            ScreenClip = screenClip,
            Clipped = clipped,
        });

        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].GameObject, rect, clip, screenClip, clipped, isRoot: false, node);
        ref var done = ref CollectionsMarshal.AsSpan(_nodes)[node];
        done.End = _nodes.Count;
        done.HoldsTarget = _targetsWalked > targetsBefore;
        if (rt != null) rt._hitNodeEnd = _nodes.Count;
    }

    /// <summary>
    /// Places the objects of one run of the plan again, in walk order, each in its parent's place as it now stands.
    /// The plan holds every object that can matter to a ray: a change of which objects or graphics there are, or how
    /// they clip, is a <see cref="Touch"/> and a whole walk (a shown or hidden subtree without a raycast target, a
    /// canvas or a mask is not one, and takes no ray wherever it is).
    /// </summary>
    private void Replace(int from, int to, float scale)
    {
        var nodes = CollectionsMarshal.AsSpan(_nodes);
        var all = CollectionsMarshal.AsSpan(_all);
        var full = RectTransform.CanvasRect(_world);
        var screenFull = Canvas.ToScreen(full, scale);
        for (int n = from; n < to; n++)
        {
            ref var node = ref nodes[n];
            // What holds no graphic that takes rays is never hit wherever it lies: its run waits for the next walk.
            if (!node.HoldsTarget)
            {
                n = node.End - 1;
                continue;
            }
            Rect parentRect, parentClip, parentScreenClip;
            bool clipped;
            if (node.Parent < 0)
            {
                parentRect = full;
                parentClip = full;
                parentScreenClip = screenFull;
                clipped = false;
            }
            else
            {
                ref readonly var parent = ref nodes[node.Parent];
                parentRect = parent.Rect;
                parentClip = parent.Clip;
                parentScreenClip = parent.ScreenClip;
                clipped = parent.Clipped;
            }
            var rt = node.Rt;
            if (rt != null)
            {
                rt._hitScreenClip = parentScreenClip;
                rt._hitClipped = clipped;
            }
            var rect = rt != null ? rt.ComputeRect(parentRect) : parentRect;
            Rect clip = parentClip, screenClip = parentScreenClip;
            if (node.Mask != null)
            {
                clip = UiMath.Intersect(clip, node.Mask.ClipArea(rect));
                screenClip = Canvas.ToScreen(clip, scale);
                clipped = true;
            }
            node.Rect = rect;
            node.Clip = clip;
            node.ScreenClip = screenClip;
            node.Clipped = clipped;
            if (node.SlotEnd == node.SlotStart) continue;
            var screenRect = Canvas.ToScreen(rect, scale);
            ulong cells = CellsOf(screenRect, screenClip, clipped);
            for (int i = node.SlotStart; i < node.SlotEnd; i++)
            {
                ref var slot = ref all[i];
                ulong now = slot.Target ? cells : 0;
                if (now != slot.Cells)
                {
                    CountCells(slot.Cells, -1);
                    CountCells(now, 1);
                }
                slot = new HitSlot(slot.Graphic, screenRect, screenClip, clipped, now, slot.Target);
            }
        }
    }

    // One object of the last walk: its rect and mask (when active), where its own graphics' slots are, and the rect
    // and clip it was last placed at, which its children are placed in.
    private struct PlanNode
    {
        public RectTransform? Rt;
        public RectMask2D? Mask;
        public int Parent;
        public int SlotStart;
        public int SlotEnd;
        // The end of its subtree's run of nodes, and whether a graphic of that subtree took rays at the walk.
        public int End;
        public bool HoldsTarget;
        public Rect Rect;
        public Rect Clip;
        public Rect ScreenClip;
        public bool Clipped;
    }

    /// <summary>
    /// Places the subtrees of the rects that moved since the last walk again, in their slots, except those a ray at
    /// <paramref name="ray"/> cannot meet: a moved rect inside a clip (a scrolled row in its viewport) keeps every
    /// graphic below it inside that clip, so a ray outside the clip misses them wherever they now are, and such a rect
    /// waits for a ray that could meet it. The clip is the one the last walk found above the rect; it still holds while
    /// no rect above it waits to be placed.
    /// </summary>
    private void PlaceMoved(Vector2 ray)
    {
        float scale = ScaleFactor;
        int kept = 0;
        for (int i = 0; i < _moved.Count; i++)
        {
            var rt = _moved[i];
            if (rt._hitWalk == _walkNumber && rt._hitClipped && rt.IsAlive && !UiMath.Contains(rt._hitScreenClip, ray)
                && !AncestorPending(rt))
            {
                _moved[kept++] = rt;
                continue;
            }
            rt._hitPending = false;
            // A later walk (or none reaching it) leaves nothing of this rect to place.
            if (rt._hitWalk != _walkNumber || !rt.IsAlive || rt._hitCanvas == null) continue;
            Replace(rt._hitNode, rt._hitNodeEnd, scale);
        }
        _moved.RemoveRange(kept, _moved.Count - kept);
    }

    private static bool AncestorPending(RectTransform rt)
    {
        for (var p = rt.Parent; p != null; p = p.Parent)
            if (p._hitPending) return true;
        return false;
    }

    private void ClearMoved()
    {
        for (int i = 0; i < _moved.Count; i++) _moved[i]._hitPending = false;
        _moved.Clear();
    }

    // ---- Hit testing ----------------------------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic under <paramref name="screen"/>, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var size = new Vector2(_world.Screen.Width, _world.Screen.Height);
        int scaler = _world.Screen.ScalerRevision;
        // The same point with nothing changed since (no move, no structure change, the same screen): the same answer.
        if (_lastVersion == _version && _lastMoves == _moves && _lastRay == screen && _lastScreen == size && _lastScaler == scaler)
            return _lastHit;
        // Taken before the list is brought up to date: anything reported while it is, asks again next time.
        int version = _version, moves = _moves;
        var hit = Cast(screen, size, scaler);
        _lastVersion = version;
        _lastMoves = moves;
        _lastRay = screen;
        _lastScreen = size;
        _lastScaler = scaler;
        _lastHit = hit;
        return hit;
    }

    private Graphic? Cast(Vector2 screen, Vector2 size, int scaler)
    {
        // Places and order of the graphics are all a ray needs: unchanged since the last walk, its list still holds
        // (a bot or a pointer asks many times a frame).
        if (_collectedVersion != _version || _collectedScreen != size || _collectedScaler != scaler) Collect(draw: false);
        else if (_moved.Count > 0) PlaceMoved(screen);
        int cell = CellOf(screen.Y, size.Y) * Cells + CellOf(screen.X, size.X);
        if (_cellSlots[cell] == 0) return null;
        ulong bit = 1UL << cell;
        var all = CollectionsMarshal.AsSpan(_all);
        for (int i = all.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref all[i];
            if ((item.Cells & bit) == 0) continue;
            // The rect is in the list itself; the graphic's setting is one object away, so it is asked second.
            if (!UiMath.Contains(item.ScreenRect, screen)) continue;
            if (!item.Graphic.RaycastTarget) continue;
            if (item.IsClipped && !UiMath.Contains(item.ClipRect, screen)) continue;
            return item.Graphic;
        }
        return null;
    }

    /// <summary>True when a raycast target is under the point (the UI would take a press there).</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) != null;

    // ---- Pointer --------------------------------------------------------------------------------------------------

    /// <summary>A press at <paramref name="screen"/>; true when the UI took it (a raycast target is under it).</summary>
    public bool PointerDown(Vector2 screen)
    {
        if (_pressed) ReleasePress(allowClick: false);
        var hit = Raycast(screen);
        UpdatePointer(screen, hit);
        if (hit == null) return false;

        _pressed = true;
        _event.IsPressed = true;
        _event.IsDragging = false;
        _event.PressPosition = screen;
        _event.PressCanvasPosition = ScreenToCanvas(screen);
        _event.PressedObject = hit.GameObject;

        _pressHandler = FindHandler<IPointerDownHandler>(hit.GameObject);
        _clickHandler = FindHandler<IPointerClickHandler>(hit.GameObject);
        _dragHandler = FindHandler<IDragHandler>(hit.GameObject);
        if (_pressHandler is IPointerDownHandler down) Dispatch(_pressHandler, () => down.OnPointerDown(_event));
        return true;
    }

    /// <summary>The pointer moved; true while the UI owns the current press.</summary>
    public bool PointerMove(Vector2 screen)
    {
        var hit = Raycast(screen);
        UpdatePointer(screen, hit);
        if (!_pressed) return false;

        if (!_event.IsDragging && _dragHandler != null && Vector2.Distance(screen, _event.PressPosition) > DragThreshold)
        {
            _event.IsDragging = true;
            CancelPressForDrag();
            if (_dragHandler is IBeginDragHandler begin && Alive(_dragHandler)) Dispatch(_dragHandler, () => begin.OnBeginDrag(_event));
        }
        if (_event.IsDragging && _dragHandler is IDragHandler drag && Alive(_dragHandler))
            Dispatch(_dragHandler, () => drag.OnDrag(_event));
        return true;
    }

    /// <summary>The press ended at <paramref name="screen"/>; true when the UI owned it.</summary>
    public bool PointerUp(Vector2 screen)
    {
        var hit = Raycast(screen);
        UpdatePointer(screen, hit);
        if (!_pressed) return false;
        ReleasePress(allowClick: true, hit);
        return true;
    }

    /// <summary>A wheel turn over the pointer; true when a scroll handler took it.</summary>
    public bool Wheel(float delta)
    {
        var hit = Raycast(_event.Position);
        if (hit == null) return false;
        var handler = FindHandler<IScrollHandler>(hit.GameObject);
        if (handler is not IScrollHandler scroll) return false;
        _event.ScrollDelta = delta;
        Dispatch(handler, () => scroll.OnScroll(_event));
        _event.ScrollDelta = 0;
        return true;
    }

    /// <summary>Drops the current press without a click (the window lost focus, a dialog opened...).</summary>
    public void CancelPointer()
    {
        if (_pressed) ReleasePress(allowClick: false);
    }

    private void ReleasePress(bool allowClick, Graphic? hit = null)
    {
        bool dragging = _event.IsDragging;
        var pressHandler = _pressHandler;
        var clickHandler = _clickHandler;
        var dragHandler = _dragHandler;
        _pressed = false;
        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _event.IsPressed = false;

        if (dragging)
        {
            if (dragHandler is IEndDragHandler end && Alive(dragHandler)) Dispatch(dragHandler, () => end.OnEndDrag(_event));
        }
        else
        {
            if (pressHandler is IPointerUpHandler up && Alive(pressHandler)) Dispatch(pressHandler, () => up.OnPointerUp(_event));
            else if (clickHandler is IPointerUpHandler up2 && Alive(clickHandler)) Dispatch(clickHandler, () => up2.OnPointerUp(_event));
            // A click needs the release over the same handler that was pressed.
            if (allowClick && clickHandler is IPointerClickHandler click && Alive(clickHandler) && hit != null
                && FindHandler<IPointerClickHandler>(hit.GameObject) == clickHandler)
                Dispatch(clickHandler, () => click.OnPointerClick(_event));
        }
        _event.IsDragging = false;
        _event.PressedObject = null;
    }

    private void CancelPressForDrag()
    {
        var pressHandler = _pressHandler;
        var clickHandler = _clickHandler;
        // The drag handler itself may also be the pressed one (a scroll view pressed on its background).
        if (pressHandler is IPointerUpHandler up && Alive(pressHandler)) Dispatch(pressHandler, () => up.OnPointerUp(_event));
        else if (clickHandler is IPointerUpHandler up2 && Alive(clickHandler)) Dispatch(clickHandler, () => up2.OnPointerUp(_event));
        _pressHandler = null;
        _clickHandler = null;
    }

    private void UpdatePointer(Vector2 screen, Graphic? hit)
    {
        _event.Delta = screen - _event.Position;
        _event.Position = screen;
        _event.CanvasPosition = ScreenToCanvas(screen);
        var now = hit?.GameObject;
        if (_hovered != null && !_hovered.ActiveInHierarchy) _hovered = null;
        if (now == _hovered) return;

        // Exit handlers that are no longer under the pointer, then enter the new ones (outermost first).
        _oldChain.Clear();
        _newChain.Clear();
        CollectChain<IPointerExitHandler>(_hovered, _oldChain);
        CollectChain<IPointerEnterHandler>(now, _newChain);
        _hovered = now;
        _hoverStart = _world.Time.UnscaledTimeAsDouble;
        _event.Hovered = now;
        for (int i = 0; i < _oldChain.Count; i++)
        {
            var c = _oldChain[i];
            if (!_newChain.Contains(c) && c is IPointerExitHandler exit) Dispatch(c, () => exit.OnPointerExit(_event));
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var c = _newChain[i];
            if (!_oldChain.Contains(c) && c is IPointerEnterHandler enter) Dispatch(c, () => enter.OnPointerEnter(_event));
        }
    }

    private static void CollectChain<T>(GameObject? go, List<Component> chain) where T : class
    {
        // Both enter and exit chains list every component handling either, so a move inside one control is no change.
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsActiveAndEnabled && (c is IPointerEnterHandler || c is IPointerExitHandler)) chain.Add(c);
            }
        }
    }

    private static Component? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }

    private static bool Alive(Component c) => c.IsAlive && c.IsActiveAndEnabled;

    private readonly struct HitSlot(Graphic graphic, Rect screenRect, Rect clipRect, bool isClipped, ulong cells, bool target)
    {
        public readonly Graphic Graphic = graphic;
        public readonly Rect ScreenRect = screenRect;
        public readonly Rect ClipRect = clipRect;
        public readonly bool IsClipped = isClipped;
        // The cells a ray that takes this slot can lie in (bit row * Cells + column); none for a graphic that takes no
        // rays. Every point of the slot's rect (within its clip) lies in one of them.
        public readonly ulong Cells = cells;
        // The graphic's raycast setting at the walk (a change of it is a new walk).
        public readonly bool Target = target;
    }

    /// <summary>The cell row or column of a screen coordinate on a screen <paramref name="extent"/> long: never
    /// decreasing along the axis, with everything before the screen in the first and after it in the last.</summary>
    private static int CellOf(float v, float extent)
    {
        float c = v / extent * Cells;
        if (!(c >= 0)) return 0;
        if (c >= Cells - 1) return Cells - 1;
        return (int)c;
    }

    private ulong CellsOf(in Rect rect, in Rect clip, bool clipped)
    {
        float x0 = rect.X, y0 = rect.Y, x1 = rect.XMax, y1 = rect.YMax;
        if (clipped)
        {
            x0 = MathF.Max(x0, clip.X);
            y0 = MathF.Max(y0, clip.Y);
            x1 = MathF.Min(x1, clip.XMax);
            y1 = MathF.Min(y1, clip.YMax);
        }
        // Nothing lies in an empty (or undefined) span.
        if (!(x1 > x0) || !(y1 > y0)) return 0;
        var size = _collectedScreen;
        int c0 = CellOf(x0, size.X), c1 = CellOf(x1, size.X), r0 = CellOf(y0, size.Y), r1 = CellOf(y1, size.Y);
        ulong row = (c1 == Cells - 1 ? ~0UL : (1UL << (c1 + 1)) - 1) & ~((1UL << c0) - 1) & 0xFF;
        ulong cells = 0;
        for (int r = r0; r <= r1; r++) cells |= row << (r * Cells);
        return cells;
    }

    private void CountCells(ulong cells, int by)
    {
        while (cells != 0)
        {
            _cellSlots[System.Numerics.BitOperations.TrailingZeroCount(cells)] += by;
            cells &= cells - 1;
        }
    }

    private void Dispatch(Component c, Action action) => _world.Call(action, "[UI] event handler", c);
}
