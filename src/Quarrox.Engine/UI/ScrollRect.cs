using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A viewport showing part of a larger <see cref="Content"/>, moved by dragging (with inertia), the wheel, or code.
/// Normalized positions run from 0 (the start: content's left / top edge at the viewport's) to 1 (the end: its right /
/// bottom edge at the viewport's). Content smaller than the viewport rests where its pivot puts it.
/// Motion runs on real time, so a paused game still scrolls. Put a <see cref="RectMask2D"/> on the viewport to clip.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private bool _animating;
    private Vector2 _animFrom;
    private Vector2 _animTo;
    private float _animElapsed;
    private float _decelerationRate = 0.135f;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's own rect unless set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport ?? OwnRect;
        set => _viewport = value;
    }

    // Looked up again only once gone: a glide asks for the view's rect several times a frame.
    private RectTransform? _ownRect;

    private RectTransform? OwnRect => GetComponentKept(ref _ownRect);

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Keep gliding after a drag is released.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second of gliding, 0..1.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Seconds (real time) an animated scroll takes.</summary>
    public float AnimationDuration { get; set; } = 0.3f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }
    public bool IsAnimating => _animating;

    /// <summary>Raised with the normalized position whenever the content moved during a frame.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set => SetNormalizedPosition(value, animate: false);
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(0, value, animate: false);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(1, value, animate: false);
    }

    public void SetNormalizedPosition(Vector2 value, bool animate)
    {
        if (Content == null) return;
        var target = Content.AnchoredPosition;
        target.X += NormalizedDelta(0, value.X);
        target.Y += NormalizedDelta(1, value.Y);
        MoveTo(target, animate);
    }

    /// <summary>Moves one axis (0 = horizontal, 1 = vertical) to a normalized position.</summary>
    public void SetNormalizedPosition(int axis, float value, bool animate)
    {
        if (Content == null) return;
        var target = Content.AnchoredPosition;
        if (axis == 0) target.X += NormalizedDelta(0, value);
        else target.Y += NormalizedDelta(1, value);
        MoveTo(target, animate);
    }

    /// <summary>Scrolls so that <paramref name="child"/> (anywhere under the content) is centred, as far as the ends allow.</summary>
    public void ScrollTo(RectTransform child, bool animate = true)
    {
        if (Content == null || Viewport == null) return;
        RunContentLayout();
        var view = Viewport.Rect;
        var c = child.Rect;
        var delta = view.Center - c.Center;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (MovementType != MovementType.Unrestricted) delta += CalculateOffset(delta);
        MoveTo(Content.AnchoredPosition + delta, animate);
    }

    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        _animating = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        IsDragging = true;
        _animating = false;
        Velocity = Vector2.Zero;
        // Measured from the press, so the content stays under the finger once the drag threshold is crossed.
        _pointerStart = e.PressCanvasPosition;
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content == null || Viewport == null) return;
        var pointerDelta = e.CanvasPosition - _pointerStart;
        if (!Horizontal) pointerDelta.X = 0;
        if (!Vertical) pointerDelta.Y = 0;
        var position = _contentStart + pointerDelta;
        if (MovementType != MovementType.Unrestricted)
        {
            var offset = CalculateOffset(position - Content.AnchoredPosition);
            position += offset;
            if (MovementType == MovementType.Elastic)
            {
                var view = Viewport.Rect.Size;
                if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
                if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        Content.AnchoredPosition = position;
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        _animating = false;
        Velocity = Vector2.Zero;
        // A wheel has one axis: it drives whichever axis this view scrolls, vertical first.
        float amount = e.ScrollDelta * ScrollSensitivity;
        var delta = Vertical ? new Vector2(0, amount) : Horizontal ? new Vector2(amount, 0) : Vector2.Zero;
        if (MovementType != MovementType.Unrestricted) delta += CalculateOffset(delta);
        Content.AnchoredPosition += delta;
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        StopMovement();
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || Viewport == null) return;
        RunContentLayout();
        float dt = Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;

        if (_animating)
        {
            _animElapsed += dt;
            float t = AnimationDuration <= 0 ? 1f : MathUtil.Clamp01(_animElapsed / AnimationDuration);
            float eased = 1f - (1f - t) * (1f - t) * (1f - t);
            position = Vector2.Lerp(_animFrom, _animTo, eased);
            if (t >= 1f) _animating = false;
            Velocity = Vector2.Zero;
        }
        else if (!IsDragging && dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(position - Content.AnchoredPosition);
                position += clampOffset;
                if (clampOffset.X != 0) Velocity = Velocity with { X = 0 };
                if (clampOffset.Y != 0) Velocity = Velocity with { Y = 0 };
            }
        }
        else if (IsDragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (position - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathUtil.Clamp01(dt * 10f));
        }

        if (position != Content.AnchoredPosition) Content.AnchoredPosition = position;
        // Nobody listening, nothing to work out (a glide moves the content every frame).
        if (_hasPrev && position != _prevPosition && OnValueChanged.ListenerCount > 0) OnValueChanged.Invoke(NormalizedPosition, World, ListenerLabel);
        _prevPosition = position;
        _hasPrev = true;
    }

    // Said in the log when a listener fails; made again only when the name changes, as a glide notifies every frame.
    private string? _labelFor;
    private string _label = "";

    private string ListenerLabel
    {
        get
        {
            var name = Name;
            if (!ReferenceEquals(name, _labelFor))
            {
                _label = $"[UI] {name} scroll listener";
                _labelFor = name;
            }
            return _label;
        }
    }

    private void MoveTo(Vector2 target, bool animate)
    {
        if (Content == null) return;
        Velocity = Vector2.Zero;
        if (!animate || AnimationDuration <= 0)
        {
            _animating = false;
            Content.AnchoredPosition = target;
            return;
        }
        _animating = true;
        _animFrom = Content.AnchoredPosition;
        _animTo = target;
        _animElapsed = 0;
    }

    private void RunContentLayout()
    {
        // The content's own layout may run after this component in the frame; lay it out first so the ends are right.
        if (Content != null && !LayoutUtility.ParentHasLayout(Content)) LayoutUtility.LayoutIfChanged(Content);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null || Viewport == null) return 0f;
        var view = Viewport.Rect;
        var content = Content.Rect;
        float viewMin = axis == 0 ? view.X : view.Y;
        float contentMin = axis == 0 ? content.X : content.Y;
        float range = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (range <= 0) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / range;
    }

    /// <summary>Change in content position (canvas units) that brings an axis to a normalized position.</summary>
    private float NormalizedDelta(int axis, float normalized)
    {
        if (Content == null || Viewport == null) return 0f;
        var view = Viewport.Rect;
        var content = Content.Rect;
        float viewMin = axis == 0 ? view.X : view.Y;
        float contentMin = axis == 0 ? content.X : content.Y;
        float range = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (range <= 0) return 0f;
        if (float.IsNaN(normalized)) return 0f;
        float targetMin = viewMin - normalized * range;
        return targetMin - contentMin;
    }

    /// <summary>What to add to a content move of <paramref name="delta"/> to keep the content within its ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null || Viewport == null) return Vector2.Zero;
        var view = Viewport.Rect;
        var content = Content.Rect;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(content.X + delta.X, content.Width, view.X, view.Width, Content.Pivot.X);
        if (Vertical) offset.Y = AxisOffset(content.Y + delta.Y, content.Height, view.Y, view.Height, Content.Pivot.Y);
        return offset;
    }

    private static float AxisOffset(float contentMin, float contentSize, float viewMin, float viewSize, float pivot)
    {
        float lo, hi;
        if (contentSize >= viewSize)
        {
            lo = viewMin + viewSize - contentSize;
            hi = viewMin;
        }
        else
        {
            lo = hi = viewMin + (viewSize - contentSize) * pivot;
        }
        if (contentMin < lo) return lo - contentMin;
        if (contentMin > hi) return hi - contentMin;
        return 0f;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
