namespace Quarrox.Engine.UI;

/// <summary>
/// How the UI's canvas units map to screen pixels. A portrait screen shows the 1248 x 2688 reference canvas scaled by
/// its height (the canvas is always 2688 units high). A screen at least <see cref="WideAspect"/> times as wide as it
/// is high is "wide": its canvas is scaled no smaller than <see cref="MinScale"/> pixels per unit, so text stays as
/// large as on the portrait screen it is measured against, and therefore comes out shorter than 2688 units; a screen
/// too short to keep <see cref="MinHeight"/> units at that scale gives way and shows exactly that many.
/// </summary>
public sealed class CanvasScaler
{
    /// <summary>Every screen scaled by its height, never wide: the reference behaviour.</summary>
    public static readonly CanvasScaler ByHeight = new();

    /// <summary>Width over height from which a screen is wide; infinity (the default) never.</summary>
    public float WideAspect { get; init; } = float.PositiveInfinity;

    /// <summary>Smallest pixels per canvas unit on a wide screen (0: scaled by height like a portrait one).</summary>
    public float MinScale { get; init; }

    /// <summary>Fewest canvas units a wide screen keeps in height; below that its scale gives way.</summary>
    public float MinHeight { get; init; } = Canvas.ReferenceHeight;

    public bool IsWide(int width, int height) => height > 0 && width > 0 && width >= height * WideAspect;

    /// <summary>Screen pixels per canvas unit; a zero-height (minimised) screen keeps one pixel per unit.</summary>
    public float ScaleFor(int width, int height)
    {
        if (height <= 0) return 1f;
        float byHeight = height / Canvas.ReferenceHeight;
        if (!IsWide(width, height)) return byHeight;
        float floor = MathF.Min(MinScale, height / MathF.Max(1f, MinHeight));
        return MathF.Max(byHeight, floor);
    }
}
