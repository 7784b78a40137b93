using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>
/// Something the renderer draws in a UI object's rect. <see cref="Color"/> is the author's colour; a button tints it
/// through <see cref="Tint"/>; the renderer uses <see cref="FinalColor"/>.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    private bool _raycastTarget = true;

    /// <summary>False lets presses pass through to whatever is below.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            World.Ui.Touch();
        }
    }

    /// <summary>Multiplier set by a button or toggle for its state colour.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public Color FinalColor => Color * Tint;

    /// <summary>Optional outline effect on this object (set by the <see cref="UI.Outline"/> component).</summary>
    public Outline? Outline { get; internal set; }

    /// <summary>Optional drop shadow on this object (set by the <see cref="UI.Shadow"/> component).</summary>
    public Shadow? Shadow { get; internal set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"UI object '{Name}' needs a RectTransform before its graphic is used");

    /// <summary>Screen pixels covered by this graphic.</summary>
    public Rect GetScreenRect() => RectTransform.GetScreenRect();

    /// <summary>
    /// The area (screen pixels) this graphic may draw in: the intersection of every enabled <see cref="RectMask2D"/>
    /// on this object and its ancestors, or the whole canvas when nothing clips it.
    /// </summary>
    public Rect GetScreenClipRect()
    {
        var clip = RectTransform.CanvasRect(World);
        for (var t = Transform; t != null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<RectMask2D>();
            if (mask != null && mask.IsActiveAndEnabled)
                clip = UiMath.Intersect(clip, mask.ClipArea(mask.RectTransform.Rect));
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return Canvas.ToScreen(clip, Canvas.ScaleFor(World.Screen));
    }

    /// <summary>Natural size for layouts (canvas units); zero when the graphic has none of its own.</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    // Only raycast targets are in what a ray looks at: a label that comes and goes (a rising "+N") leaves it as it was.
    protected internal override void OnEnable()
    {
        if (_raycastTarget) World.Ui.Touch();
    }

    protected internal override void OnDisable()
    {
        if (_raycastTarget) World.Ui.Touch();
    }

    /// <summary>A size this graphic reports to layouts changed.</summary>
    protected void LayoutInputChanged()
    {
        if (IsAlive && GetComponent<RectTransform>() is { } rt) rt.MarkLayoutDirty();
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left/Right. Vertical: Top/Bottom. Radial360: Top/Right/Bottom/Left.</summary>
public enum FillOrigin { Left, Right, Top, Bottom }

/// <summary>A rectangle drawn from a sprite, or a plain (optionally rounded) colour rectangle when there is no sprite.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius;

    /// <summary>Content path of the sprite, or null for a plain colour rectangle.</summary>
    public string? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills turn clockwise (seen on screen) unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fraction shown by a filled image, clamped to 0..1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's aspect ratio inside the rect (see <see cref="FitPreservingAspect"/>).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for a rounded rectangle; never negative.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Nine-slice borders of the sprite for <see cref="ImageType.Sliced"/>, in sprite pixels.</summary>
    public RectOffset SliceBorder { get; set; }

    /// <summary>
    /// The part of <paramref name="rect"/> a Horizontal or Vertical fill shows (the whole rect for other types and methods).
    /// Works in any space whose Y grows downward (canvas or screen).
    /// </summary>
    public Rect GetFilledRect(Rect rect)
    {
        if (Type != ImageType.Filled) return rect;
        float f = _fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                float w = rect.Width * f;
                return FillOrigin == FillOrigin.Right
                    ? new Rect(rect.XMax - w, rect.Y, w, rect.Height)
                    : new Rect(rect.X, rect.Y, w, rect.Height);
            case FillMethod.Vertical:
                float h = rect.Height * f;
                return FillOrigin == FillOrigin.Bottom
                    ? new Rect(rect.X, rect.YMax - h, rect.Width, h)
                    : new Rect(rect.X, rect.Y, rect.Width, h);
            default:
                return rect;
        }
    }

    /// <summary>
    /// For a Radial360 fill: the start angle of the visible sector in degrees (0 = right, 90 = down, as screen angles
    /// with Y down) and its signed sweep (positive is clockwise on screen).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) GetRadialSector()
    {
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        float sweep = 360f * _fillAmount;
        return (start, FillClockwise ? sweep : -sweep);
    }

    /// <summary>The largest rect with the sprite's aspect ratio centred inside <paramref name="rect"/>.</summary>
    public static Rect FitPreservingAspect(Rect rect, Vector2 spriteSize)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteAspect = spriteSize.X / spriteSize.Y;
        float rectAspect = rect.Width / rect.Height;
        if (spriteAspect > rectAspect)
        {
            float h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
        }
        float w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
    }
}

/// <summary>Nine ways to place text (or children) in a box; Upper is the top of the screen.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Measures text for layouts and best fit. The desktop host installs one backed by its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// Size in canvas units of <paramref name="text"/> at <paramref name="fontSize"/>; when <paramref name="wrapWidth"/>
    /// is positive and finite, lines break at word boundaries to fit it.
    /// </summary>
    Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth);
}

/// <summary>
/// A headless estimate: every character advances a fixed fraction of the font size. Good enough for layouts in tests
/// and tools; the desktop program replaces it with real font metrics.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance { get; init; } = 0.55f;
    public float BoldAdvance { get; init; } = 0.6f;
    public float LineHeight { get; init; } = 1.2f;

    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, string.IsNullOrEmpty(text) ? 0 : fontSize * LineHeight);
        float adv = fontSize * (bold ? BoldAdvance : Advance);
        bool wrap = wrapWidth > 0 && float.IsFinite(wrapWidth);
        int lines = 1;
        float lineW = 0, maxW = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                maxW = MathF.Max(maxW, lineW);
                lineW = 0;
                lines++;
                i++;
                continue;
            }
            // Measure the next word (or run of spaces) so wrapping breaks between words.
            int start = i;
            bool space = ch == ' ';
            while (i < text.Length && text[i] != '\n' && (text[i] == ' ') == space) i++;
            float w = (i - start) * adv;
            if (wrap && !space && lineW > 0 && lineW + w > wrapWidth)
            {
                maxW = MathF.Max(maxW, lineW);
                lines++;
                lineW = 0;
            }
            if (!(space && wrap && lineW == 0 && lines > 1)) lineW += w;
        }
        maxW = MathF.Max(maxW, lineW);
        return new Vector2(maxW, lines * fontSize * LineHeight);
    }
}

/// <summary>A run of text in its rect.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 48f;

    private bool _bold;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            LayoutInputChanged();
        }
    }

    /// <summary>Font size in canvas units (the renderer multiplies by the canvas scale); at least 1.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            float v = float.IsFinite(value) && value >= 1f ? value : 1f;
            if (v == _fontSize) return;
            _fontSize = v;
            LayoutInputChanged();
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold
    {
        get => _bold;
        set
        {
            if (_bold == value) return;
            _bold = value;
            LayoutInputChanged();
        }
    }

    /// <summary>Shrink (or grow) the font between <see cref="MinSize"/> and <see cref="MaxSize"/> so the text fits the rect.</summary>
    public bool BestFit { get; set; }
    public float MinSize { get; set; } = 10f;
    public float MaxSize { get; set; } = 120f;

    /// <summary>Break lines at word boundaries to fit the rect's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// The font size (canvas units) to draw with: <see cref="FontSize"/>, or with best fit the largest size in
    /// [MinSize, MaxSize] whose measured text fits the rect (MinSize when nothing fits).
    /// </summary>
    public float ResolveFontSize(ITextMeasurer measurer) => ResolveFontSize(measurer, RectTransform.Rect.Size);

    public float ResolveFontSize(ITextMeasurer measurer, Vector2 box)
    {
        if (!BestFit) return _fontSize;
        float lo = MathF.Max(1f, MathF.Min(MinSize, MaxSize));
        float hi = MathF.Max(lo, MaxSize);
        if (Fits(measurer, hi, box)) return hi;
        if (!Fits(measurer, lo, box)) return lo;
        // Binary search on whole sizes keeps the result stable frame to frame.
        int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
        int best = a;
        while (a <= b)
        {
            int mid = (a + b) / 2;
            if (Fits(measurer, mid, box)) { best = mid; a = mid + 1; }
            else b = mid - 1;
        }
        return MathF.Max(lo, best);
    }

    private bool Fits(ITextMeasurer m, float size, Vector2 box)
    {
        var s = m.Measure(_value, size, _bold, Wrap ? box.X : 0f);
        return s.X <= box.X + 0.01f && s.Y <= box.Y + 0.01f;
    }

    /// <summary>Unwrapped size with the measurer installed on the world's UI.</summary>
    public override Vector2 PreferredSize => World.Ui.TextMeasurer.Measure(_value, _fontSize, Bold, 0f);
}

/// <summary>Draws an outline of <see cref="EffectColor"/> around the graphic on the same object.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Outline thickness in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(2f, 2f);

    protected internal override void OnEnable()
    {
        var g = GetComponent<Graphic>();
        if (g != null) g.Outline = this;
    }

    protected internal override void OnDisable()
    {
        var g = GetComponent<Graphic>();
        if (g != null && g.Outline == this) g.Outline = null;
    }
}

/// <summary>Draws a copy of the graphic in <see cref="EffectColor"/> offset by <see cref="EffectDistance"/> (canvas units, +Y down) behind it.</summary>
public sealed class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(2f, 2f);

    protected internal override void OnEnable()
    {
        var g = GetComponent<Graphic>();
        if (g != null) g.Shadow = this;
    }

    protected internal override void OnDisable()
    {
        var g = GetComponent<Graphic>();
        if (g != null && g.Shadow == this) g.Shadow = null;
    }
}

internal static class UiMath
{
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Half-open containment so two touching rects never both claim a point on their shared edge.</summary>
    public static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax;

    /// <summary>Offsets of an anchor as fractions (0, 0.5, 1) along X and Y.</summary>
    public static Vector2 AnchorFraction(TextAnchor a)
    {
        int i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}
