using System.Numerics;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using Raylib_cs;
using EngineColor = Quarrox.Engine.Color;
using EngineRect = Quarrox.Engine.Rect;
using Image = Quarrox.Engine.UI.Image;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// Draws the UI model's draw list: colour rectangles (rounded, filled), sprites, text in the bundled font, with
/// the tints buttons set for pressed and disabled states, shadows and outlines, clipped by masks.
/// Everything arrives in screen pixels of the world's screen; the viewport's origin shifts it into the window.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly World _world;
    private readonly ContentLibrary _content;
    private readonly DebugLog _log;
    private readonly FontSet _fonts;
    private readonly TextLayout _layout = new();
    private readonly UiAtlas _atlas = new();
    private readonly Dictionary<string, Sprite?> _textures = new(StringComparer.Ordinal);

    /// <summary>A sprite's texture and where on it the sprite is (a place on the atlas, or all of its own texture).</summary>
    private readonly record struct Sprite(Texture2D Texture, Rectangle Source, bool Owned);
    private Vector2 _origin;

    public UiRenderer(World world, ContentLibrary content, DebugLog log)
    {
        _world = world;
        _content = content;
        _log = log;
        _fonts = new FontSet(content, log, _atlas);
        // Layouts and best-fit text measure with the font that really draws.
        world.Ui.TextMeasurer = _fonts;
    }

    private IReadOnlyList<UiDrawItem> _items = [];

    /// <summary>Takes this frame's draw list; <see cref="DrawOccluders"/> and <see cref="Draw"/> then draw from it.</summary>
    public void BeginFrame(Vector2 origin)
    {
        _origin = origin;
        UiDrawCalls = 0;
        _items = _world.Ui.CollectDrawList();
    }

    /// <summary>
    /// Marks in the depth buffer, and nowhere else, where a solid HUD shape will cover the picture, before the scene is
    /// drawn: the scene's pixels there fail the depth test instead of being shaded and then painted over. Nothing
    /// shows of this pass: a pixel it marks is one that <see cref="Draw"/> paints with a solid colour anyway, so the
    /// depth it writes only has to lie in front of the scene.
    /// </summary>
    public void DrawOccluders()
    {
        var items = _items;
        float scale = _world.Ui.ScaleFactor;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // raylib's 2D vertices lie at the far end of its depth range; shifted to the near end, in front of the scene.
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, 0, 1f - OccluderDepth);
        _lastTexture = 0;
        var shapes = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(_atlas.Texture, UiAtlas.WhiteRect);
        Uses(_atlas.Texture.Id);
        _marks.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Graphic is not Image image || !IsSolid(image, item.Color)) continue;
            var shown = image.Type == ImageType.Filled ? image.GetFilledRect(item.ScreenRect) : item.ScreenRect;
            if (shown.Width > 0 && shown.Height > 0) _marks.Add((i, shown));
            if (!item.IsClipped || Within(shown, item.ClipRect))
            {
                DrawShape(image, shown, Raylib_cs.Color.White, scale);
                continue;
            }
            // Cut by its mask: no scissor (it would cost a draw call); the part of the shape's full-width band that is
            // inside the mask is marked, which is all solid and so a safe share of what the shape covers.
            float radius = Roundness(image, shown, scale) * MathF.Min(shown.Width, shown.Height) / 2f;
            var clip = item.ClipRect;
            float x0 = MathF.Max(shown.X, clip.X), x1 = MathF.Min(shown.XMax, clip.XMax);
            float y0 = MathF.Max(shown.Y + radius, clip.Y), y1 = MathF.Min(shown.YMax - radius, clip.YMax);
            if (x1 > x0 && y1 > y0) Raylib.DrawRectangleRec(ToRect(new EngineRect(x0, y0, x1 - x0, y1 - y0)), Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Raylib.SetShapesTexture(shapes, shapesRect);
        Rlgl.DisableDepthTest();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// The first row (in the world's screen pixels) from which solid, square-cornered HUD shapes as wide as the screen
    /// cover every row down to the bottom (the banner): the scene need not be drawn there at all. The screen's height
    /// when nothing covers the bottom.
    /// </summary>
    public int SceneRowsShown(int width, int height) => SceneRowsShown(_items, IsSolid, width, height);

    internal static int SceneRowsShown(IReadOnlyList<UiDrawItem> items, Func<Image, EngineColor, bool> solid, int width, int height)
    {
        float top = height;
        // Bands stacked up from the bottom: each one counts once the band below it reaches up to it.
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Graphic is not Image image || image.Type == ImageType.Filled || image.CornerRadius > 0 || !solid(image, item.Color)) continue;
                var r = item.ScreenRect;
                if (item.IsClipped && !Within(r, item.ClipRect)) continue;
                if (r.X > 0 || r.XMax < width || r.Y >= top || r.YMax < top) continue;
                top = r.Y;
                grew = true;
            }
        }
        // Only whole rows the shapes paint.
        return Math.Clamp((int)MathF.Ceiling(top), 0, height);
    }

    /// <summary>Window depth of the occluders: in front of all but what touches the camera's near plane.</summary>
    private const float OccluderDepth = 0.01f;

    /// <summary>
    /// Window depth of a big translucent shape drawn behind the occluder marks: just behind them (a batch's later
    /// shapes move a little nearer, far less than this gap), still in front of the scene.
    /// </summary>
    private const float BehindMarksDepth = OccluderDepth * 1.25f;

    /// <summary>Shapes (with their shadows) at least this big in pixels are worth two more flushes to draw behind the marks.</summary>
    private const float BehindMarksArea = 40000f;

    // The item and the bounds of every occluder mark of this frame, in draw-list order.
    private readonly List<(int Index, EngineRect Rect)> _marks = new();

    /// <summary>
    /// Whether the image at <paramref name="index"/> should be drawn with the depth test against the occluder marks:
    /// a later solid shape (drawn over it anyway) marks part of it, and no earlier one overlaps it (that one it must
    /// cover) nor does it mark itself.
    /// </summary>
    internal static bool DrawBehindMarks(IReadOnlyList<(int Index, EngineRect Rect)> marks, int index, EngineRect extent)
    {
        if (extent.Width * extent.Height < BehindMarksArea) return false;
        bool useful = false;
        for (int m = 0; m < marks.Count; m++)
        {
            var (at, rect) = marks[m];
            if (!rect.Overlaps(extent)) continue;
            if (at <= index) return false;
            useful = true;
        }
        return useful;
    }

    private void BeginBehindMarks()
    {
        Rlgl.DrawRenderBatchActive();
        _lastTexture = 0;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // The same shift as the marks' (raylib's 2D vertices lie at the far end of its depth range), a little less far.
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, 0, 1f - BehindMarksDepth);
    }

    private void EndBehindMarks()
    {
        Rlgl.DrawRenderBatchActive();
        _lastTexture = 0;
        Rlgl.PopMatrix();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>A plain shape in a colour without transparency: every pixel it covers shows its colour alone.</summary>
    private bool IsSolid(Image image, EngineColor color)
    {
        if (SceneRenderer.ToRaylib(color).A != 255) return false;
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360) return false;
        return image.Sprite == null || GetTexture(image.Sprite) == null;
    }

    /// <summary>Draws the UI over the scene, in the draw list's order.</summary>
    public void Draw()
    {
        _lastTexture = 0;
        var items = _items;
        float scale = _world.Ui.ScaleFactor;
        // Shapes draw from the atlas's white block, so they batch with the sprites and the glyphs around them.
        var shapes = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(_atlas.Texture, UiAtlas.WhiteRect);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            EngineRect? clip = item.IsClipped ? item.ClipRect : null;
            switch (item.Graphic)
            {
                case Image image:
                    var extent = Extent(image, item.ScreenRect, scale);
                    ClipFor(extent, clip);
                    // A big translucent panel (and its shadow) under solid cards: its pixels there would be blended only
                    // to be painted over, so the cards' marks in the depth buffer turn them away.
                    bool behind = DrawBehindMarks(_marks, i, extent);
                    if (behind) BeginBehindMarks();
                    DrawImage(image, item.ScreenRect, item.Color, scale);
                    if (behind) EndBehindMarks();
                    break;
                case Text text: DrawText(text, item.ScreenRect, item.Color, scale, clip); break;
            }
        }
        SetClip(null);
        // What else draws after the HUD (the frame counters) keeps raylib's own white texel.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShapesTexture(shapes, shapesRect);
    }

    /// <summary>
    /// Draw calls the last frame's UI cost: raylib sends one per run of primitives on the same texture, and starts a
    /// new one at every change of the clip.
    /// </summary>
    public int UiDrawCalls { get; private set; }

    private uint _lastTexture;
    private EngineRect? _clip;

    private void Uses(uint textureId)
    {
        if (textureId == _lastTexture) return;
        _lastTexture = textureId;
        UiDrawCalls++;
    }

    /// <summary>
    /// Each change of the scissor flushes raylib's batch, so a graphic is cut only when it reaches past its mask, and
    /// one that lies wholly inside the scissor in force (or needs none) leaves that scissor alone.
    /// </summary>
    private void ClipFor(EngineRect extent, EngineRect? clip)
    {
        if (clip is { } c && !Within(extent, c))
        {
            SetClip(c);
            return;
        }
        if (_clip is { } current && !Within(extent, current)) SetClip(null);
    }

    private static bool Within(EngineRect inner, EngineRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>Where an image may put pixels: its rect, its shadow's and its outline's, with a pixel to spare.</summary>
    private static EngineRect Extent(Image image, EngineRect rect, float scale)
    {
        float left = 1, top = 1, right = 1, bottom = 1;
        if (image.Shadow is { } shadow && shadow.IsActiveAndEnabled)
        {
            var d = shadow.EffectDistance * scale;
            left += MathF.Max(0, -d.X);
            right += MathF.Max(0, d.X);
            top += MathF.Max(0, -d.Y);
            bottom += MathF.Max(0, d.Y);
        }
        if (image.Outline is { } outline && outline.IsActiveAndEnabled)
        {
            float t = MathF.Max(1f, outline.EffectDistance.X * scale);
            left += t;
            right += t;
            top += t;
            bottom += t;
        }
        return new EngineRect(rect.X - left, rect.Y - top, rect.Width + left + right, rect.Height + top + bottom);
    }

    private void SetClip(EngineRect? clip)
    {
        if (clip == _clip) return;
        if (_clip != null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } c) BeginClip(c);
        _lastTexture = 0;
    }

    private void DrawImage(Image image, EngineRect rect, EngineColor color, float scale)
    {
        if (image.Shadow is { } shadow && shadow.IsActiveAndEnabled)
        {
            var d = shadow.EffectDistance * scale;
            var under = new EngineRect(rect.X + d.X, rect.Y + d.Y, rect.Width, rect.Height);
            var shade = shadow.EffectColor.WithAlpha(shadow.EffectColor.A * color.A);
            if (!DrawShadowRim(image, rect, d, shade, color, scale)) DrawImageBody(image, under, shade, scale);
        }
        DrawImageBody(image, rect, color, scale);
        if (image.Outline is { } outline && outline.IsActiveAndEnabled)
        {
            float t = MathF.Max(1f, outline.EffectDistance.X * scale);
            var r = ToRect(rect);
            Uses(Raylib.GetShapesTexture().Id);
            Raylib.DrawRectangleRoundedLinesEx(r, Roundness(image, rect, scale), 8, t, SceneRenderer.ToRaylib(outline.EffectColor));
        }
    }

    /// <summary>
    /// The shadow of a solid shape dropped straight down: the shape paints over all of it but the rim below its bottom
    /// edge, so only the shadow's lower part is blended, as a shape of the same width and corners reaching from a
    /// corner's radius above the shape's bottom to the shadow's. Every pixel the shape leaves showing gets the shadow
    /// it would have had. False (nothing drawn) for any other shadow, which is drawn whole.
    /// </summary>
    private bool DrawShadowRim(Image image, EngineRect rect, Vector2 drop, EngineColor shade, EngineColor color, float scale)
    {
        if (drop.X != 0 || drop.Y < 0 || image.Type == ImageType.Filled || !IsSolid(image, color)) return false;
        if (rect.Width < 1 || rect.Height < 1) return false;
        float roundness = Roundness(image, rect, scale);
        float radius = roundness * MathF.Min(rect.Width, rect.Height) / 2f;
        if (ShadowRim(rect, radius, drop.Y) is not { } rim) return false;
        var tint = SceneRenderer.ToRaylib(shade);
        Uses(Raylib.GetShapesTexture().Id);
        if (rim.Height <= 0) return true;
        if (radius <= 0) Raylib.DrawRectangleRec(ToRect(rim), tint);
        else Raylib.DrawRectangleRounded(ToRect(rim), 2 * radius / MathF.Min(rim.Width, rim.Height), 10, tint);
        return true;
    }

    /// <summary>
    /// Where the shadow of a shape (<paramref name="rect"/> with corners of <paramref name="radius"/>) dropped by
    /// <paramref name="drop"/> shows once the shape is painted over it: a shape of the same width and corner radius,
    /// reaching from a radius above the shape's bottom (the shape covers all of it that far down) to the shadow's
    /// bottom. Null when the shape is too short for that (a pill or a disc), whose shadow is drawn whole.
    /// </summary>
    internal static EngineRect? ShadowRim(EngineRect rect, float radius, float drop)
    {
        // Above a radius from its bottom the shape is solid edge to edge; its lower corners' own shadow must fit below.
        if (drop < 0 || rect.Height < 3 * radius || rect.Height < 2 * radius + drop) return null;
        // Not dropped at all: the shape hides every pixel of it.
        if (drop == 0) return new EngineRect(rect.X, rect.YMax, rect.Width, 0);
        return new EngineRect(rect.X, rect.YMax - 2 * radius, rect.Width, drop + 2 * radius);
    }

    private void DrawImageBody(Image image, EngineRect rect, EngineColor color, float scale)
    {
        var tint = SceneRenderer.ToRaylib(color);
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, tint);
            return;
        }
        var shown = image.Type == ImageType.Filled ? image.GetFilledRect(rect) : rect;
        if (shown.Width <= 0 || shown.Height <= 0) return;

        if (image.Sprite != null && GetTexture(image.Sprite) is { } sprite)
        {
            var texture = sprite.Texture;
            var at = sprite.Source;
            var size = new Vector2(at.Width, at.Height);
            var dest = image.PreserveAspect ? Image.FitPreservingAspect(shown, size) : shown;
            // A partial fill shows the matching part of the sprite, not a squashed whole.
            var source = new Rectangle(
                at.X + (shown.X - rect.X) / rect.Width * size.X, at.Y + (shown.Y - rect.Y) / rect.Height * size.Y,
                shown.Width / rect.Width * size.X, shown.Height / rect.Height * size.Y);
            if (image.Type == ImageType.Sliced)
            {
                var b = image.SliceBorder;
                var patch = new NPatchInfo
                {
                    Source = at,
                    Left = (int)b.Left,
                    Right = (int)b.Right,
                    Top = (int)b.Top,
                    Bottom = (int)b.Bottom,
                    Layout = NPatchLayout.NinePatch,
                };
                Uses(texture.Id);
                Raylib.DrawTextureNPatch(texture, patch, ToRect(dest), Vector2.Zero, 0, tint);
            }
            else
            {
                Uses(texture.Id);
                Raylib.DrawTexturePro(texture, source, ToRect(dest), Vector2.Zero, 0, tint);
            }
            return;
        }

        DrawShape(image, shown, tint, scale);
    }

    private void DrawShape(Image image, EngineRect shown, Raylib_cs.Color tint, float scale)
    {
        if (shown.Width <= 0 || shown.Height <= 0) return;
        float roundness = Roundness(image, shown, scale);
        Uses(Raylib.GetShapesTexture().Id);
        if (roundness > 0) Raylib.DrawRectangleRounded(ToRect(shown), roundness, 10, tint);
        else Raylib.DrawRectangleRec(ToRect(shown), tint);
    }

    private void DrawRadial(Image image, EngineRect rect, Raylib_cs.Color tint)
    {
        var (start, sweep) = image.GetRadialSector();
        if (MathF.Abs(sweep) < 0.01f) return;
        // The sector is cut from a circle round the whole rect, then clipped to it.
        var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2) + _origin;
        float radius = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2f;
        float a0 = sweep >= 0 ? start : start + sweep;
        float a1 = sweep >= 0 ? start + sweep : start;
        Raylib.BeginScissorMode((int)(rect.X + _origin.X), (int)(rect.Y + _origin.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        Raylib.DrawCircleSector(center, radius, a0, a1, 48, tint);
        Raylib.EndScissorMode();
        UiDrawCalls++;
        _lastTexture = 0;
        // Back to the clip of the graphics around this one.
        if (_clip is { } c) BeginClip(c);
    }

    private static float Roundness(Image image, EngineRect rect, float scale)
    {
        float radius = image.CornerRadius * scale;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || shortSide <= 0) return 0;
        // raylib's roundness is the radius relative to half the short side.
        return MathF.Min(1f, radius * 2f / shortSide);
    }

    private void DrawText(Text text, EngineRect rect, EngineColor color, float scale, EngineRect? clip)
    {
        if (text.Value.Length == 0) return;
        float canvasSize = text.ResolveFontSize(_fonts, new Vector2(rect.Width / scale, rect.Height / scale));
        float px = canvasSize * scale;
        var face = _fonts.Get(text.Bold, px);
        _layout.Layout(text.Value, face, px, text.Wrap ? rect.Width : 0f);
        ClipFor(TextExtent(text, rect, px, scale), clip);
        if (text.Shadow is { } shadow && shadow.IsActiveAndEnabled)
            DrawLines(text, face, rect, px, shadow.EffectDistance * scale, shadow.EffectColor.WithAlpha(shadow.EffectColor.A * color.A));
        if (text.Outline is { } outline && outline.IsActiveAndEnabled)
        {
            var d = outline.EffectDistance * scale;
            var c = outline.EffectColor.WithAlpha(outline.EffectColor.A * color.A);
            DrawLines(text, face, rect, px, new Vector2(-d.X, -d.Y), c);
            DrawLines(text, face, rect, px, new Vector2(d.X, -d.Y), c);
            DrawLines(text, face, rect, px, new Vector2(-d.X, d.Y), c);
            DrawLines(text, face, rect, px, new Vector2(d.X, d.Y), c);
        }
        DrawLines(text, face, rect, px, Vector2.Zero, color);
    }

    /// <summary>Where the laid-out lines draw, with their shadow and outline offsets and a line's height to spare.</summary>
    private EngineRect TextExtent(Text text, EngineRect rect, float px, float scale)
    {
        var lines = _layout.Lines;
        if (lines.Count == 0) return rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int l = 0; l < lines.Count; l++)
        {
            var pos = _layout.LinePosition(l, rect, text.Alignment, px);
            x0 = MathF.Min(x0, pos.X);
            y0 = MathF.Min(y0, pos.Y);
            x1 = MathF.Max(x1, pos.X + lines[l].Width);
            y1 = MathF.Max(y1, pos.Y + px * TextLayout.LineSpacing);
        }
        // Glyph quads carry a little padding around the ink.
        float spare = px * 0.2f + 2f;
        if (text.Shadow is { } shadow && shadow.IsActiveAndEnabled) spare += shadow.EffectDistance.Length() * scale;
        if (text.Outline is { } outline && outline.IsActiveAndEnabled) spare += outline.EffectDistance.Length() * scale;
        return new EngineRect(x0 - spare, y0 - spare, x1 - x0 + 2 * spare, y1 - y0 + 2 * spare);
    }

    private void DrawLines(Text text, FontSet.Face face, EngineRect rect, float px, Vector2 offset, EngineColor color)
    {
        var tint = SceneRenderer.ToRaylib(color);
        var value = text.Value;
        var lines = _layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, length, _) = lines[l];
            if (length == 0) continue;
            var pos = _layout.LinePosition(l, rect, text.Alignment, px) + offset + _origin;
            Uses(face.Font.Texture.Id);
            face.DrawLine(value, start, length, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), px, tint);
        }
    }

    private void BeginClip(EngineRect clip) =>
        Raylib.BeginScissorMode((int)(clip.X + _origin.X), (int)(clip.Y + _origin.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    private Sprite? GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out var known)) return known;
        Sprite? texture = null;
        string? file = null;
        try { file = _content.ResolveOnDisk(path); }
        catch (ContentException e) { _log.Warning($"[Render] sprite '{path}': {e.Problem}"); }
        if (file != null)
        {
            var image = Raylib.LoadImage(file);
            if (Raylib.IsImageValid(image))
            {
                if (_atlas.Add(image) is { } place) texture = new Sprite(_atlas.Texture, place, Owned: false);
                else
                {
                    // Too big for what is left of the page: it draws from a texture of its own.
                    var t = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                    texture = new Sprite(t, new Rectangle(0, 0, t.Width, t.Height), Owned: true);
                }
                Raylib.UnloadImage(image);
            }
            else _log.Warning($"[Render] sprite '{path}' ({file}) could not be loaded");
        }
        else _log.Warning($"[Render] sprite '{path}' not found in content; drawing its colour");
        // Remembered even when missing, so the warning comes once.
        _textures[path] = texture;
        return texture;
    }

    private Rectangle ToRect(EngineRect r) => new(r.X + _origin.X, r.Y + _origin.Y, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { Owned: true } own) Raylib.UnloadTexture(own.Texture);
        _textures.Clear();
        _fonts.Dispose();
        _atlas.Dispose();
    }
}
