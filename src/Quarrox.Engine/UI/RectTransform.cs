using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle, in canvas units.
///
/// Canvas Y grows DOWNWARD from the top-left corner: an anchor or pivot of (0, 0) is the top-left of the parent,
/// (1, 1) its bottom-right, and a positive <see cref="AnchoredPosition"/>.Y moves the object down.
/// Otherwise it follows the usual anchor model:
///   the anchors mark two points in the parent's rect (as fractions of its size);
///   the object's size is the distance between them plus <see cref="SizeDelta"/>;
///   the pivot (a fraction of the object's own size) sits at <see cref="AnchoredPosition"/> from the anchor
///   reference point, which is the anchors' span interpolated by the pivot.
/// With both anchors at one point, SizeDelta is simply the size; with anchors (0,0)-(1,1) and SizeDelta 0 the object
/// fills its parent. An object carrying a <see cref="Canvas"/> always covers the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private UiSystem? _ui;
    private Canvas? _canvas;
    // Something under this rect (itself included) changed since a layout group above last arranged it. Set along
    // the whole chain up to the root, so marking stops at the first ancestor that already carries it.
    internal bool _layoutDirty;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Changed(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Changed(); } }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; PositionChanged(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } }
    }

    /// <summary>The parent's RectTransform, or null at the root of a UI tree.</summary>
    public RectTransform? Parent
    {
        get
        {
            // Looked up again only when the parent or its components change: rect queries walk this chain a lot.
            var p = Transform.Parent;
            if (p == null) return null;
            if (p != _parentTransform || p.GameObject._components.Count != _parentComponentCount || _parent is { IsAlive: false })
            {
                _parentTransform = p;
                _parentComponentCount = p.GameObject._components.Count;
                _parent = p.GameObject.GetComponent<RectTransform>();
            }
            return _parent;
        }
    }

    private Transform? _parentTransform;
    private int _parentComponentCount = -1;
    private RectTransform? _parent;
    private int _canvasLookupCount = -1;

    internal UiSystem Ui => _ui ??= World.Ui;

    // Whether a content size fitter sits at or below this rect, and what the answer was kept under (see LayoutUtility).
    internal bool _holdsFitter;
    internal int _fitterStructure = -1;
    internal int _fitterMade = -1;

    // Where the UI's last walk left this rect: its subtree's run of the walk's plan and what it was placed in (see
    // UiSystem).
    internal int _hitWalk;
    internal int _hitNode;
    internal int _hitNodeEnd;
    // The clip (in screen pixels) of what this rect was last placed in.
    internal Rect _hitScreenClip;
    internal bool _hitClipped;
    internal Canvas? _hitCanvas;
    internal bool _hitPending;

    /// <summary>A placement input changed: hit tests place this subtree again and the layouts above arrange again.</summary>
    internal void Changed()
    {
        if (!IsAlive) return;
        DropKeptRects();
        Ui.Moved(this);
        MarkLayoutDirty();
    }

    /// <summary>
    /// Only the place moved: what lies under this rect keeps its arrangement (a layout places children from the
    /// parent's corner and size), so only the layouts above arrange again. A scrolled row is not laid out each frame.
    /// </summary>
    private void PositionChanged()
    {
        if (!IsAlive) return;
        DropKeptRects();
        Ui.Moved(this);
        Parent?.MarkLayoutDirty();
    }

    /// <summary>The rect came or went (an activation, a new parent): hit tests walk the whole UI again.</summary>
    private void Restructured()
    {
        if (!IsAlive) return;
        Ui.Touch();
        MarkLayoutDirty();
    }

    /// <summary>Flags this rect and its ancestors for the next layout pass.</summary>
    internal void MarkLayoutDirty()
    {
        // Layouts see only rect children of rect parents, so the chain ends at the first object without one.
        _layoutDirty = true;
        for (var rt = Parent; rt != null && !rt._layoutDirty; rt = rt.Parent) rt._layoutDirty = true;
    }

    /// <summary>The object's parent or its place among its siblings changed (see <see cref="Scene.Transform"/>).</summary>
    internal static void HierarchyChanged(Transform t, Transform? oldParent)
    {
        t.GameObject.GetComponent<RectTransform>()?.Restructured();
        oldParent?.GameObject.GetComponent<RectTransform>()?.Restructured();
        t.Parent?.GameObject.GetComponent<RectTransform>()?.Restructured();
    }

    /// <summary>A canvas on this object: it covers the whole screen whatever its anchors say.</summary>
    private bool IsCanvasRoot
    {
        get
        {
            if (_canvas != null)
            {
                if (_canvas.IsAlive) return true;
                _canvas = null;
            }
            var comps = GameObject._components;
            if (comps.Count != _canvasLookupCount)
            {
                _canvasLookupCount = comps.Count;
                _canvas = GameObject.GetComponent<Canvas>();
            }
            return _canvas != null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!IsAlive) return;
        // A rect with no raycast target at or below it changes nothing a ray can meet (its moves still reach the rects
        // around it through their own placement).
        if (UiSystem.HoldsRaycastTarget(GameObject)) Ui.Touch();
        MarkLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        if (UiSystem.HoldsRaycastTarget(GameObject)) Ui.Touch();
        Parent?.MarkLayoutDirty();
    }

    // The last rect asked for, kept until this rect or one above it moves, the UI's structure changes or the screen
    // its size: cards and tabs ask for theirs and their parents' several times a frame, and each ask otherwise
    // climbs to the canvas. A kept rect's parent is kept too (computing a rect asks for its parent's), so a move
    // that reaches a rect not kept has nothing kept below it to drop.
    private Rect _rect;
    private bool _rectKept;
    private int _rectStructure;
    private int _rectScreenWidth;
    private int _rectScreenHeight;
    private int _rectScaler;

    // The rects below this one kept from its rect since it was last dropped (a row of cards keeps few of its many),
    // and the rect this one told when it was kept from it: a move drops just those, without a look at every child.
    private List<RectTransform>? _keptBelow;
    private RectTransform? _keptUnder;

    private void DropKeptRects()
    {
        if (!_rectKept) return;
        _rectKept = false;
        var below = _keptBelow;
        if (below == null || below.Count == 0) return;
        for (int i = 0; i < below.Count; i++)
        {
            var kid = below[i];
            // One kept since under another parent tells that one.
            if (!ReferenceEquals(kid._keptUnder, this)) continue;
            kid._keptUnder = null;
            kid.DropKeptRects();
        }
        below.Clear();
    }

    private void KeptUnder(RectTransform above)
    {
        if (ReferenceEquals(_keptUnder, above)) return;
        _keptUnder = above;
        var below = above._keptBelow ??= new List<RectTransform>(4);
        // Rects moved to another parent leave their entries behind until this one is dropped: never more than a few.
        if (below.Count >= 2 * above.Transform._children.Count + 4)
        {
            int kept = 0;
            for (int i = 0; i < below.Count; i++)
                if (ReferenceEquals(below[i]._keptUnder, above)) below[kept++] = below[i];
            below.RemoveRange(kept, below.Count - kept);
        }
        below.Add(this);
    }

    /// <summary>The rectangle in canvas units (top-left origin, Y down).</summary>
    public Rect Rect
    {
        get
        {
            var ui = Ui;
            var screen = World.Screen;
            if (_rectKept && _rectStructure == ui.StructureVersion && _rectScreenWidth == screen.Width && _rectScreenHeight == screen.Height
                && _rectScaler == screen.ScalerRevision) return _rect;
            var above = IsCanvasRoot ? null : Parent;
            var rect = ComputeRect(above != null ? above.Rect : CanvasRect(World));
            if (above != null) KeptUnder(above);
            _rectKept = true;
            _rectStructure = ui.StructureVersion;
            _rectScreenWidth = screen.Width;
            _rectScreenHeight = screen.Height;
            _rectScaler = screen.ScalerRevision;
            _rect = rect;
            return rect;
        }
    }

    /// <summary>The rectangle in screen pixels (top-left origin, Y down).</summary>
    public Rect GetScreenRect() => Canvas.ToScreen(Rect, Canvas.ScaleFor(World.Screen));

    /// <summary>Distance from the lower anchor point to the rect's top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Distance from the upper anchor point to the rect's bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Anchors both at one point (fraction of the parent) with a fixed size.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Fills the parent, inset by the given margins (left, top, right, bottom) in canvas units.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left * (1 - Pivot.X) - right * Pivot.X, top * (1 - Pivot.Y) - bottom * Pivot.Y);
    }

    /// <summary>Sets the size along one axis (0 = width, 1 = height) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect();
        float span = axis == 0 ? parent.Width * (AnchorMax.X - AnchorMin.X) : parent.Height * (AnchorMax.Y - AnchorMin.Y);
        var sd = SizeDelta;
        if (axis == 0) sd.X = size - span;
        else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>The rect this one lays out in: the parent's rect, or the whole canvas at the root.</summary>
    internal Rect ParentRect()
    {
        if (IsCanvasRoot) return CanvasRect(World);
        var parent = Parent;
        return parent != null ? parent.Rect : CanvasRect(World);
    }

    internal static Rect CanvasRect(World world)
    {
        var size = Canvas.SizeFor(world.Screen);
        return new Rect(0, 0, size.X, size.Y);
    }

    /// <summary>The rect inside <paramref name="parent"/>; used by whole-tree walks that already know the parent's rect.</summary>
    internal Rect ComputeRect(Rect parent)
    {
        if (IsCanvasRoot) return CanvasRect(World);
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = parent.Size;
        var aMin = pMin + pSize * AnchorMin;
        var aMax = pMin + pSize * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Places this rect so that its top-left corner is at <paramref name="topLeft"/> (relative to the parent's top-left) with the given size.</summary>
    internal void PlaceInParent(Vector2 topLeft, Vector2 size)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        SizeDelta = size;
        AnchoredPosition = topLeft + size * Pivot;
    }
}
