using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>Builders for UI objects in code.</summary>
public static class Ui
{
    /// <summary>A root canvas object covering the screen.</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// A UI object under <paramref name="parent"/> (or at the root) with both anchors at <paramref name="anchor"/>,
    /// the pivot at the same point, <paramref name="position"/> from it and a fixed <paramref name="size"/>.
    /// With anchor (0, 0) the position is from the parent's top-left corner; Y grows downward.
    /// </summary>
    public static RectTransform Create(World world, RectTransform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Create(world, parent, name, anchor, anchor, anchor, position, size);

    /// <summary>A UI object with explicit anchors, pivot, anchored position and size delta.</summary>
    public static RectTransform Create(World world, RectTransform? parent, string name,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = world.CreateObject(name, parent?.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A UI object filling its parent, inset by margins in canvas units.</summary>
    public static RectTransform CreateStretched(World world, RectTransform? parent, string name,
        float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var go = world.CreateObject(name, parent?.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    public static RectTransform Create(World world, Canvas canvas, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Create(world, canvas.RectTransform, name, anchor, position, size);

    /// <summary>Adds an image of <paramref name="color"/> (and an optional sprite) to a UI object.</summary>
    public static Image AddImage(this RectTransform rt, Color color, string? sprite = null)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text AddText(this RectTransform rt, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button: an image to press (its target graphic) and an optional label child filling it.</summary>
    public static Button CreateButton(World world, RectTransform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, string? label = null, float fontSize = 48f, Action? onClick = null)
    {
        var rt = Create(world, parent, name, anchor, position, size);
        var image = rt.AddImage(color);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label != null)
        {
            var labelRt = CreateStretched(world, rt, "Label");
            var text = labelRt.AddText(label, fontSize, Color.Black);
            text.RaycastTarget = false;
        }
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }
}
