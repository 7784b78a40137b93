using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>Margins in canvas units (padding of a layout, borders of a sliced sprite).</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public static RectOffset All(float v) => new(v, v, v, v);
}

/// <summary>Overrides the sizes a layout group sees for this object. A negative value means "not set".</summary>
public sealed class LayoutElement : LayoutInput
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1;
    private float _flexibleWidth = -1, _flexibleHeight = -1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    /// <summary>Share of spare room this child takes when the group controls its size (0 = none).</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
}

/// <summary>
/// A component whose settings feed a layout: changing one (or enabling, disabling it) flags the layouts above for
/// their next pass, so a layout that nothing touched is not arranged again.
/// </summary>
public abstract class LayoutInput : Component
{
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Flags this object's layout and the ones above it for the next pass.</summary>
    public void SetDirty()
    {
        if (IsAlive && GetComponent<RectTransform>() is { } rt) rt.MarkLayoutDirty();
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();
}

/// <summary>How layouts read a UI object's sizes.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The preferred size along <paramref name="axis"/> (0 = width, 1 = height): a LayoutElement's preferred value,
    /// else what its own layout group needs, else its text's natural size, else its current size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => GetSize(rt, axis, preferred: true);

    /// <summary>The minimum size: a LayoutElement's min value, else what its own layout group needs at minimum, else 0.</summary>
    public static float GetMinSize(RectTransform rt, int axis) => GetSize(rt, axis, preferred: false);

    internal static float GetSize(RectTransform rt, int axis, bool preferred)
    {
        var le = rt.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = preferred ? (axis == 0 ? le.PreferredWidth : le.PreferredHeight) : (axis == 0 ? le.MinWidth : le.MinHeight);
            if (v >= 0) return v;
        }
        var group = rt.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) return group.GetContentSize(axis, preferred);
        if (!preferred) return 0f;
        var text = rt.GetComponent<Text>();
        if (text != null && text.IsActiveAndEnabled)
        {
            var s = text.PreferredSize;
            return axis == 0 ? s.X : s.Y;
        }
        var size = rt.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    internal static float GetFlexible(RectTransform rt, int axis)
    {
        var le = rt.GetComponent<LayoutElement>();
        if (le == null || !le.IsActiveAndEnabled) return -1f;
        return axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
    }

    internal static bool Ignores(RectTransform rt)
    {
        var le = rt.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }

    /// <summary>Lays out the subtree under <paramref name="rt"/> now (fitters and layout groups, top down).</summary>
    public static void LayoutNow(RectTransform rt)
    {
        var group = rt.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            group.LayoutNow();
            return;
        }
        var fitter = rt.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.IsActiveAndEnabled) fitter.Fit();
    }

    /// <summary>As <see cref="LayoutNow"/>, but a group that nothing changed under since its last pass is left as it is.</summary>
    internal static void LayoutIfChanged(RectTransform rt)
    {
        var group = rt.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) group.LayoutIfChanged();
        else LayoutNow(rt);
    }

    /// <summary>Runs the content size fitters of a subtree, deepest first, so each sees its children's final sizes.</summary>
    internal static void FitSubtree(RectTransform rt)
    {
        // Most cards hold no fitter at all: a group's pass would otherwise look through every object below it.
        if (!HoldsFitter(rt)) return;
        var kids = rt.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var crt = go.GetComponent<RectTransform>();
            if (crt != null) FitSubtree(crt);
        }
        var fitter = rt.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.IsActiveAndEnabled) fitter.Fit();
    }

    /// <summary>
    /// Whether a fitter, in any state, sits on <paramref name="rt"/> or anywhere below it (active or not). Kept until
    /// the UI's structure changes (a new parent or sibling order anywhere) or a fitter is made anywhere; a fitter
    /// destroyed since leaves the answer true, which only costs a look.
    /// </summary>
    private static bool HoldsFitter(RectTransform rt)
    {
        int structure = rt.Ui.StructureVersion, made = ContentSizeFitter.Made;
        if (rt._fitterStructure == structure && rt._fitterMade == made) return rt._holdsFitter;
        bool holds = AnyFitter(rt.GameObject);
        rt._fitterStructure = structure;
        rt._fitterMade = made;
        rt._holdsFitter = holds;
        return holds;
    }

    private static bool AnyFitter(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter) return true;
        var kids = go.Transform._children;
        for (int i = 0; i < kids.Count; i++)
            if (AnyFitter(kids[i].GameObject)) return true;
        return false;
    }

    internal static bool ParentHasLayout(RectTransform rt)
    {
        var p = rt.Parent;
        if (p == null) return false;
        var g = p.GetComponent<HorizontalOrVerticalLayoutGroup>();
        return g != null && g.IsActiveAndEnabled;
    }
}

/// <summary>
/// Arranges its active children in a row or a column inside its rect, less <see cref="Padding"/>, with
/// <see cref="Spacing"/> between them. Inactive children (and ones whose LayoutElement ignores layout) take no room.
/// Runs every LateUpdate and on <see cref="LayoutNow"/>; a group inside another group is laid out by the outer one.
/// Children are re-anchored to the parent's top-left corner.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutInput
{
    private readonly List<RectTransform> _children = new();
    private readonly List<float> _sizes = new();
    private RectOffset _padding;
    private float _spacing;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _controlWidth, _controlHeight, _expandWidth, _expandHeight, _reverse;
    private RectTransform? _rect;
    // What the last pass was made for: the group's size and the text measurer.
    private bool _laidOut;
    private Vector2 _laidOutSize;
    private int _laidOutEpoch;

    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    /// <summary>Set the children's width from their preferred (and flexible) sizes; otherwise their width is left alone.</summary>
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    /// <summary>Spread spare room along this axis among the children (growing them when their size is controlled).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }
    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    /// <summary>Arrange the last child first.</summary>
    public bool ReverseArrangement { get => _reverse; set => Set(ref _reverse, value); }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public RectTransform RectTransform => GetComponentKept(ref _rect)
        ?? throw new InvalidOperationException($"layout '{Name}' needs a RectTransform");

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void LateUpdate()
    {
        if (!LayoutUtility.ParentHasLayout(RectTransform)) LayoutIfChanged();
    }

    /// <summary>
    /// Lays out only when something under the group changed since its last pass (a rect, a text, a layout setting,
    /// an activation, the hierarchy), its own size changed, or text is measured differently now.
    /// </summary>
    internal void LayoutIfChanged()
    {
        var rt = RectTransform;
        if (_laidOut && !rt._layoutDirty && _laidOutEpoch == rt.Ui.MeasureEpoch && rt.Rect.Size == _laidOutSize) return;
        LayoutNow();
    }

    /// <summary>Fits this object (if it has a ContentSizeFitter), places the children, then lays out their subtrees.</summary>
    public void LayoutNow()
    {
        var rt = RectTransform;
        Arrange(rt);
        // The pass has seen every change below: clear the flags so the next frame can tell whether to run again.
        ClearDirty(rt);
        _laidOut = true;
        _laidOutSize = rt.Rect.Size;
        _laidOutEpoch = rt.Ui.MeasureEpoch;
    }

    private static void ClearDirty(RectTransform rt)
    {
        if (!rt._layoutDirty) return;
        rt._layoutDirty = false;
        var kids = rt.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var crt = kids[i].GameObject.GetComponent<RectTransform>();
            if (crt != null) ClearDirty(crt);
        }
    }

    private void Arrange(RectTransform rt)
    {
        // Sizes go bottom up (children fitted to their content first), positions top down.
        var kids = Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var crt = kids[i].GameObject.GetComponent<RectTransform>();
            if (crt != null && kids[i].GameObject.ActiveInHierarchy) LayoutUtility.FitSubtree(crt);
        }
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.IsActiveAndEnabled) fitter.Fit();

        CollectChildren();
        var rect = rt.Rect;
        Arrange(rect, MainAxis);
        Arrange(rect, 1 - MainAxis);
        // A nested group or fitter runs inside this pass; the flags are cleared by this one.
        for (int i = 0; i < _children.Count; i++) LayoutUtility.LayoutNow(_children[i]);
    }

    /// <summary>Size this group needs along an axis: padding plus its children (summed along the main axis, the largest across it).</summary>
    public float GetContentSize(int axis, bool preferred)
    {
        CollectChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            float s = ChildSize(_children[i], axis, preferred);
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }
        if (axis == MainAxis && _children.Count > 1) total += Spacing * (_children.Count - 1);
        return pad + total;
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float ChildSize(RectTransform child, int axis, bool preferred)
    {
        if (Controls(axis)) return LayoutUtility.GetSize(child, axis, preferred);
        var size = child.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    private void CollectChildren()
    {
        _children.Clear();
        var kids = Transform._children;
        int n = kids.Count;
        for (int k = 0; k < n; k++)
        {
            var go = kids[ReverseArrangement ? n - 1 - k : k].GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            var crt = go.GetComponent<RectTransform>();
            if (crt == null || LayoutUtility.Ignores(crt)) continue;
            _children.Add(crt);
        }
    }

    private void Arrange(Rect rect, int axis)
    {
        int n = _children.Count;
        if (n == 0) return;
        float padStart = axis == 0 ? Padding.Left : Padding.Top;
        float inner = (axis == 0 ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical);
        var alignFrac = UiMath.AnchorFraction(ChildAlignment);
        float align = axis == 0 ? alignFrac.X : alignFrac.Y;
        bool control = Controls(axis);
        bool expand = Expands(axis);

        _sizes.Clear();
        for (int i = 0; i < n; i++) _sizes.Add(ChildSize(_children[i], axis, preferred: true));

        if (axis != MainAxis)
        {
            for (int i = 0; i < n; i++)
            {
                float size = control && (expand || LayoutUtility.GetFlexible(_children[i], axis) > 0) ? inner : _sizes[i];
                Place(_children[i], axis, padStart + (inner - size) * align, size);
            }
            return;
        }

        float total = Spacing * (n - 1);
        for (int i = 0; i < n; i++) total += _sizes[i];
        float free = inner - total;
        float slotExtra = 0;
        if (free > 0 && control)
        {
            float flexSum = 0;
            for (int i = 0; i < n; i++) flexSum += Flex(_children[i], axis, expand);
            if (flexSum > 0)
            {
                for (int i = 0; i < n; i++) _sizes[i] += free * Flex(_children[i], axis, expand) / flexSum;
                free = 0;
            }
        }
        else if (free > 0 && expand)
        {
            // Sizes stay; each child gets an equal share of the room and sits in its slot by the alignment.
            slotExtra = free / n;
            free = 0;
        }

        float pos = padStart + free * align;
        for (int i = 0; i < n; i++)
        {
            Place(_children[i], axis, pos + slotExtra * align, _sizes[i]);
            pos += _sizes[i] + slotExtra + Spacing;
        }
    }

    private static float Flex(RectTransform rt, int axis, bool expand)
    {
        float f = LayoutUtility.GetFlexible(rt, axis);
        return f > 0 ? f : expand ? 1f : 0f;
    }

    private static void Place(RectTransform child, int axis, float start, float size)
    {
        // Re-anchor this axis to the parent's start edge; the other axis is left as it is.
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0)
        {
            aMin.X = 0; aMax.X = 0; sd.X = size; ap.X = start + size * child.Pivot.X;
        }
        else
        {
            aMin.Y = 0; aMax.Y = 0; sd.Y = size; ap.Y = start + size * child.Pivot.Y;
        }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }
}

/// <summary>Lays its children out left to right (right to left when reversed).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Lays its children out top to bottom (bottom to top when reversed).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its own object to its content: the layout group on the same object, or its text. A scroll view's content
/// carries one so it grows with its children.
/// </summary>
public sealed class ContentSizeFitter : LayoutInput
{
    // Fitters made so far, in every world: a subtree found without one is looked through again after a new one.
    private static int s_made;

    public ContentSizeFitter() => Interlocked.Increment(ref s_made);

    internal static int Made => Volatile.Read(ref s_made);

    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => _horizontalFit; set => Set(ref _horizontalFit, value); }
    public FitMode VerticalFit { get => _verticalFit; set => Set(ref _verticalFit, value); }

    public RectTransform RectTransform => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"fitter '{Name}' needs a RectTransform");

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void LateUpdate()
    {
        // A layout group on this object or on the parent runs the fit itself, in the right order.
        var group = GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) return;
        if (LayoutUtility.ParentHasLayout(RectTransform)) return;
        Fit();
    }

    /// <summary>Resizes now.</summary>
    public void Fit()
    {
        var rt = RectTransform;
        FitAxis(rt, 0, HorizontalFit);
        FitAxis(rt, 1, VerticalFit);
    }

    private static void FitAxis(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.PreferredSize ? ContentPreferred(rt, axis) : LayoutUtility.GetMinSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private static float ContentPreferred(RectTransform rt, int axis)
    {
        // The object's own current size is not content: without a group or text there is nothing to fit to.
        var le = rt.GetComponent<LayoutElement>();
        var group = rt.GetComponent<HorizontalOrVerticalLayoutGroup>();
        var text = rt.GetComponent<Text>();
        bool hasSource = (le != null && le.IsActiveAndEnabled && (axis == 0 ? le.PreferredWidth : le.PreferredHeight) >= 0)
                         || (group != null && group.IsActiveAndEnabled)
                         || (text != null && text.IsActiveAndEnabled);
        if (!hasSource)
        {
            var s = rt.Rect.Size;
            return axis == 0 ? s.X : s.Y;
        }
        return LayoutUtility.GetPreferredSize(rt, axis);
    }
}
