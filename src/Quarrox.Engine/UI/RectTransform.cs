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
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The parent's RectTransform, or null at the root of a UI tree.</summary>
    public RectTransform? Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in canvas units (top-left origin, Y down).</summary>
    public Rect Rect => ComputeRect(ParentRect());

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
        if (GameObject.GetComponent<Canvas>() != null) return CanvasRect(World);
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
        if (GameObject.GetComponent<Canvas>() != null) return CanvasRect(World);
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
