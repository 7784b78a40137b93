using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>
/// The one pointer's state as the UI sees it. The UI system reuses a single instance, so a handler must copy what it
/// wants to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Current position in screen pixels (top-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Current position in canvas units.</summary>
    public Vector2 CanvasPosition { get; internal set; }

    /// <summary>Movement since the previous pointer event, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began, screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Where the press began, canvas units.</summary>
    public Vector2 PressCanvasPosition { get; internal set; }

    /// <summary>The topmost raycast target under the pointer now, if any.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that was hit when the press began.</summary>
    public GameObject? PressedObject { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>Wheel steps of a scroll event (positive scrolls toward the start).</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>Called once the press has moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
