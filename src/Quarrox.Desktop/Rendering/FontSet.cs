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

    // The font files' bytes, checked: the window library's rasteriser trusts every offset in a font, so a damaged
    // file is never handed to it (null: raylib's built-in font).
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly DebugLog _log;
    private readonly Dictionary<(bool Bold, int Size), Face> _faces = new();
    private readonly TextLayout _measureLayout = new();
    private readonly UiAtlas? _atlas;

    /// <summary>With <paramref name="atlas"/>, each face's glyphs move onto that page as the face is first used.</summary>
    public FontSet(ContentLibrary content, DebugLog log, UiAtlas? atlas = null)
    {
        _atlas = atlas;
        _log = log;
        _regular = ReadChecked(content, "fonts/DejaVuSans", log, warnMissing: true);
        var bold = ReadChecked(content, "fonts/DejaVuSans-Bold", log, warnMissing: false);
        _bold = bold ?? _regular;
    }

    /// <summary>The codepoints rasterised from each font.</summary>
    public static IReadOnlyList<int> Characters => Codepoints;

    /// <summary>Whether the regular and bold faces come from the bundled fonts (false: the built-in font stands in).</summary>
    public bool HasRegular => _regular != null;
    public bool HasBold => _bold != null;

    /// <summary>The font file's bytes when it is present and sound; otherwise null after one warning.</summary>
    public static byte[]? ReadChecked(ContentLibrary content, string path, DebugLog log, bool warnMissing)
    {
        var file = content.ResolveOnDisk(path);
        if (file == null)
        {
            if (warnMissing) log.Warning($"[Render] content/{path}.ttf is missing; text uses raylib's small built-in font");
            return null;
        }
        string? problem;
        byte[]? bytes = null;
        try
        {
            var info = new FileInfo(file);
            problem = info.Length > TrueTypeCheck.MaxBytes
                ? $"the file is {info.Length} bytes, more than the {TrueTypeCheck.MaxBytes >> 20} MB a font may have"
                : TrueTypeCheck.Problem(bytes = File.ReadAllBytes(file), Codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
        }
        if (problem == null) return bytes;
        log.Warning($"[Render] font '{file}' is damaged ({problem}); text uses raylib's small built-in font");
        return null;
    }

    /// <summary>Rasterises a font's glyphs on the processor only (no window needed) and drops them: whether raylib reads it.</summary>
    public static bool Rasterises(byte[] data, int size)
    {
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return false;
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            return true;
        }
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
        var data = bold ? _bold : _regular;
        Font font = default;
        bool owned = false;
        if (data != null)
        {
            font = Raylib.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
            owned = Raylib.IsFontValid(font) && font.Glyphs != null && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (owned) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            else _log.Warning($"[Render] the {(bold ? "bold" : "regular")} font could not be rasterised at {size} px; that size uses raylib's built-in font");
        }
        if (!owned) font = Raylib.GetFontDefault();
        bool onAtlas = owned && MoveToAtlas(ref font);
        face = new Face(font, owned, onAtlas);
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
        // raylib rounds a face's texture up to a power of two: only the part its glyphs use goes onto the page, so
        // more faces share it (and text in them batches with the rest of the HUD).
        int usedWidth = 1, usedHeight = 1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            usedWidth = Math.Max(usedWidth, (int)MathF.Ceiling(font.Recs[i].X + font.Recs[i].Width) + 1);
            usedHeight = Math.Max(usedHeight, (int)MathF.Ceiling(font.Recs[i].Y + font.Recs[i].Height) + 1);
        }
        if (usedWidth < image.Width || usedHeight < image.Height)
            Raylib.ImageCrop(ref image, new Rectangle(0, 0, Math.Min(usedWidth, image.Width), Math.Min(usedHeight, image.Height)));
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
        // The shipped languages beyond Western Europe: Latin Extended-A (Polish, Czech...) and Cyrillic (Russian...).
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        // Game text: money, arrows, ticks, stars, dashes and quotes.
        foreach (char c in "€•×…–—‘’“”↑↓←→✓✔★☆♥⚡⏸▶∞") list.Add(c);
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

        // Where each codepoint's glyph sits in the font, looked up once: raylib finds it by a walk over every glyph.
        private readonly Dictionary<int, int> _indices = new();

        /// <summary>The font's glyph for <paramref name="codepoint"/> (its '?' for one it lacks), as raylib picks it.</summary>
        public int GlyphIndex(int codepoint)
        {
            if (_indices.TryGetValue(codepoint, out int index)) return index;
            index = Raylib.GetGlyphIndex(Font, codepoint);
            _indices[codepoint] = index;
            return index;
        }

        /// <summary>
        /// Puts one line's glyphs into the batch as quads on the font's texture, exactly where and how raylib's own text
        /// drawing would (the same float steps, so not a pixel moves), without its per-glyph search and begin/end.
        /// </summary>
        public void DrawLine(string text, int start, int length, Vector2 position, float fontSize, Color tint)
        {
            var font = Font;
            if (font.Texture.Id == 0) return;
            float scaleFactor = fontSize / font.BaseSize;
            float pad = font.GlyphPadding;
            float width = font.Texture.Width, height = font.Texture.Height;
            float offsetX = 0f;
            bool open = false;
            for (int i = start; i < start + length;)
            {
                int cp = TextLayout.CodepointAt(text, i, out int units);
                i += units;
                int index = GlyphIndex(cp);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (cp != ' ' && cp != '\t')
                {
                    if (!open)
                    {
                        // Room for the rest of the line at once; a full batch is sent on, as raylib does per glyph.
                        Rlgl.CheckRenderBatchLimit(4 * Math.Min(length, 1024));
                        Rlgl.SetTexture(font.Texture.Id);
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                        Rlgl.Normal3f(0f, 0f, 1f);
                        open = true;
                    }
                    float x = position.X + offsetX + glyph.OffsetX * scaleFactor - pad * scaleFactor;
                    float y = position.Y + glyph.OffsetY * scaleFactor - pad * scaleFactor;
                    float w = (rec.Width + 2f * pad) * scaleFactor;
                    float h = (rec.Height + 2f * pad) * scaleFactor;
                    float sx = rec.X - pad, sy = rec.Y - pad;
                    float sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                    Rlgl.TexCoord2f(sx / width, sy / height);
                    Rlgl.Vertex2f(x, y);
                    Rlgl.TexCoord2f(sx / width, (sy + sh) / height);
                    Rlgl.Vertex2f(x, y + h);
                    Rlgl.TexCoord2f((sx + sw) / width, (sy + sh) / height);
                    Rlgl.Vertex2f(x + w, y + h);
                    Rlgl.TexCoord2f((sx + sw) / width, sy / height);
                    Rlgl.Vertex2f(x + w, y);
                }
                offsetX += glyph.AdvanceX == 0 ? rec.Width * scaleFactor : glyph.AdvanceX * scaleFactor;
            }
            if (!open) return;
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        public float Advance(int codepoint)
        {
            if (_advances.TryGetValue(codepoint, out var a)) return a;
            int index = GlyphIndex(codepoint);
            var glyph = Font.Glyphs[index];
            a = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width + glyph.OffsetX;
            _advances[codepoint] = a;
            return a;
        }
    }
}
