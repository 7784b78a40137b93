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
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of spare room this child takes when the group controls its size (0 = none).</summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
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

    /// <summary>Runs the content size fitters of a subtree, deepest first, so each sees its children's final sizes.</summary>
    internal static void FitSubtree(RectTransform rt)
    {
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
public abstract class HorizontalOrVerticalLayoutGroup : Component
{
    private readonly List<RectTransform> _children = new();
    private readonly List<float> _sizes = new();

    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Set the children's width from their preferred (and flexible) sizes; otherwise their width is left alone.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }

    /// <summary>Spread spare room along this axis among the children (growing them when their size is controlled).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Arrange the last child first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public RectTransform RectTransform => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"layout '{Name}' needs a RectTransform");

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void LateUpdate()
    {
        if (!LayoutUtility.ParentHasLayout(RectTransform)) LayoutNow();
    }

    /// <summary>Fits this object (if it has a ContentSizeFitter), places the children, then lays out their subtrees.</summary>
    public void LayoutNow()
    {
        var rt = RectTransform;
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
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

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
