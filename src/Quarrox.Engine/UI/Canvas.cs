using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>
/// Root of a UI tree. The UI is authored on a portrait reference canvas of 1248 x 2688 units and scaled by the
/// screen height: one canvas unit is <see cref="ScaleFactor"/> screen pixels, the canvas is 2688 units high
/// and <c>screenWidth / ScaleFactor</c> units wide, with (0, 0) at the top-left and Y growing downward. A wide screen
/// may keep a larger scale and so a shorter canvas (see <see cref="CanvasScaler"/>).
/// Everything is computed from <see cref="World.Screen"/> when asked, so a resized window re-lays the UI on the next frame.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1248f;
    public const float ReferenceHeight = 2688f;

    private int _sortOrder;

    /// <summary>Canvases draw in ascending sort order; a higher order is on top and is hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsActiveAndEnabled) World.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(World.Screen);

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 Size => SizeFor(World.Screen);

    /// <summary>The whole canvas in canvas units (origin top-left).</summary>
    public Rect Rect => new(0, 0, Size.X, Size.Y);

    public RectTransform RectTransform => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"canvas '{Name}' has no RectTransform; create it with Ui.CreateCanvas");

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
    public Rect CanvasToScreen(Rect r) => ToScreen(r, ScaleFactor);

    /// <summary>Scale for a screen, by its <see cref="ScreenInfo.CanvasScaler"/>; a zero-height (minimised) window keeps one pixel per unit.</summary>
    public static float ScaleFor(ScreenInfo screen) => screen.CanvasScaler.ScaleFor(screen.Width, screen.Height);

    public static Vector2 SizeFor(ScreenInfo screen)
    {
        float scale = ScaleFor(screen);
        float w = screen.Width > 0 ? screen.Width / scale : ReferenceWidth;
        float h = screen.Height > 0 ? screen.Height / scale : ReferenceHeight;
        return new Vector2(w, h);
    }

    internal static Rect ToScreen(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => World.Ui.Register(this);
    protected internal override void OnDisable() => World.Ui.Unregister(this);
}
