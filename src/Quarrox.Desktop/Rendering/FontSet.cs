using System.Numerics;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.UI;
using Raylib_cs;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// The bundled DejaVu fonts (regular and bold), rasterised at a few sizes on demand; text draws from the nearest
/// size at or above the one asked for, so it stays sharp without an atlas per size.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] Sizes = [20, 32, 48, 72, 104, 144];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<(bool Bold, int Size), Face> _faces = new();
    private readonly TextLayout _measureLayout = new();
    private readonly UiAtlas? _atlas;

    /// <summary>With <paramref name="atlas"/>, each face's glyphs move onto that page as the face is first used.</summary>
    public FontSet(ContentLibrary content, DebugLog log, UiAtlas? atlas = null)
    {
        _atlas = atlas;
        _regularPath = content.ResolveOnDisk("fonts/DejaVuSans");
        _boldPath = content.ResolveOnDisk("fonts/DejaVuSans-Bold") ?? _regularPath;
        if (_regularPath == null) log.Warning("[Render] content/fonts/DejaVuSans.ttf is missing; text uses raylib's small built-in font");
    }

    /// <summary>The face to draw <paramref name="pixelSize"/> text with.</summary>
    public Face Get(bool bold, float pixelSize)
    {
        int size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize) { size = s; break; }
        }
        if (_faces.TryGetValue((bold, size), out var face)) return face;
        var path = bold ? _boldPath : _regularPath;
        Font font;
        if (path == null) font = Raylib.GetFontDefault();
        else
        {
            font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        bool onAtlas = path != null && MoveToAtlas(ref font);
        face = new Face(font, owned: path != null, onAtlas);
        _faces[(bold, size)] = face;
        return face;
    }

    /// <summary>Canvas-unit size of text; the base face is used because advances scale linearly.</summary>
    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth)
    {
        _measureLayout.Layout(text, Get(bold, 48), fontSize, wrapWidth);
        return _measureLayout.Size;
    }

    // The glyphs are copied onto the shared page and the face's own texture goes; the glyph rectangles follow them.
    private bool MoveToAtlas(ref Font font)
    {
        if (_atlas == null || font.Recs == null) return false;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        var place = _atlas.Add(image);
        Raylib.UnloadImage(image);
        if (place is not { } at) return false;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            font.Recs[i].X += at.X;
            font.Recs[i].Y += at.Y;
        }
        Raylib.UnloadTexture(font.Texture);
        font.Texture = _atlas.Texture;
        return true;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values)
        {
            if (!f.Owned) continue;
            var font = f.Font;
            // The page belongs to the atlas: unloading the face must leave it alone.
            if (f.OnAtlas) font.Texture = default;
            Raylib.UnloadFont(font);
        }
        _faces.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Game text: money, arrows, ticks, stars, dashes and quotes.
        foreach (char c in "€•×…–—‘’“”↑↓←→✓✔★☆♥⚡⏸▶") list.Add(c);
        return list.ToArray();
    }

    public sealed class Face : IGlyphMetrics
    {
        private readonly Dictionary<int, float> _advances = new();

        internal Face(Font font, bool owned, bool onAtlas)
        {
            Font = font;
            Owned = owned;
            OnAtlas = onAtlas;
        }

        public Font Font { get; }
        internal bool Owned { get; }

        /// <summary>The glyphs live on the HUD's shared page.</summary>
        internal bool OnAtlas { get; }
        public float BaseSize => Font.BaseSize;

        public float Advance(int codepoint)
        {
            if (_advances.TryGetValue(codepoint, out var a)) return a;
            int index = Raylib.GetGlyphIndex(Font, codepoint);
            var glyph = Font.Glyphs[index];
            a = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width + glyph.OffsetX;
            _advances[codepoint] = a;
            return a;
        }
    }
}
