using System.Numerics;
using Quarrox.Engine.UI;
using Raylib_cs;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// Glyph advances of a font read by the window library's own rasteriser on the processor only (no window, no
/// texture): the same figures <see cref="FontSet"/> measures with, for checks that run without a display.
/// </summary>
public sealed unsafe class CpuGlyphMetrics : IGlyphMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallback;

    private CpuGlyphMetrics(Dictionary<int, float> advances, float baseSize)
    {
        _advances = advances;
        BaseSize = baseSize;
        // A character the font was not rasterised with draws as raylib's '?' stand-in.
        _fallback = advances.TryGetValue('?', out var q) ? q : baseSize / 2f;
    }

    public float BaseSize { get; }

    public float Advance(int codepoint) => _advances.TryGetValue(codepoint, out var a) ? a : _fallback;

    /// <summary>The advances of <paramref name="codepoints"/> at <paramref name="size"/> pixels; null when the font cannot be read.</summary>
    public static CpuGlyphMetrics? Load(byte[] data, int size, IReadOnlyList<int> codepoints)
    {
        var cps = codepoints.ToArray();
        fixed (byte* bytes = data)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cp, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            var advances = new Dictionary<int, float>(cps.Length);
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
            return new CpuGlyphMetrics(advances, size);
        }
    }
}

/// <summary>Measures text as <see cref="FontSet.Measure"/> does (the 48 px faces, the same line breaking), without a window.</summary>
public sealed class CpuTextMeasurer : ITextMeasurer
{
    public const int BaseSize = 48;

    private readonly IGlyphMetrics _regular;
    private readonly IGlyphMetrics _bold;
    private readonly TextLayout _layout = new();

    public CpuTextMeasurer(IGlyphMetrics regular, IGlyphMetrics bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>The bundled regular and bold fonts' measurer; null when either cannot be read.</summary>
    public static CpuTextMeasurer? FromFonts(byte[] regular, byte[] bold)
    {
        var r = CpuGlyphMetrics.Load(regular, BaseSize, FontSet.Characters);
        var b = CpuGlyphMetrics.Load(bold, BaseSize, FontSet.Characters);
        return r == null || b == null ? null : new CpuTextMeasurer(r, b);
    }

    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth)
    {
        _layout.Layout(text, bold ? _bold : _regular, fontSize, wrapWidth);
        return _layout.Size;
    }
}
