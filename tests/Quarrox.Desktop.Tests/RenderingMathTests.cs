using System.Numerics;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using EngineRect = Quarrox.Engine.Rect;

namespace Quarrox.Desktop.Tests;

public class RenderingMathTests
{
    [Theory]
    [InlineData(0f, 1f, 5f)]
    [InlineData(2f, -1.5f, 12f)]
    [InlineData(-3f, 2f, 40f)]
    public void Gl_matrices_put_a_point_where_the_engine_camera_says(float x, float y, float z)
    {
        var world = new World(new WorldOptions { ScreenWidth = 620, ScreenHeight = 1340 });
        var go = world.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(1f, 4f, -6f);
        go.Transform.LookAt(new Vector3(0f, 0f, 3f));
        var point = go.Transform.TransformPoint(new Vector3(x, y, z));

        // What OpenGL does with column vectors: clip = P * V * p.
        var view = GlMatrices.ToGl(cam.ViewMatrix);
        var proj = GlMatrices.ProjectionToGl(cam.ProjectionMatrix());
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(point, 1f), Matrix4x4.Transpose(view)), Matrix4x4.Transpose(proj));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;

        var screen = cam.WorldToScreenPoint(point);
        Assert.Equal(screen.X, (ndc.X + 1f) / 2f * 620f, 1);
        // OpenGL's y is up, the screen's down.
        Assert.Equal(screen.Y, (1f - ndc.Y) / 2f * 1340f, 1);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Gl_depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        var world = new World();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.NearClip = 0.5f;
        cam.FarClip = 100f;
        var proj = Matrix4x4.Transpose(GlMatrices.ProjectionToGl(cam.ProjectionMatrix(0.5f)));
        float Depth(float z)
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), proj);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(100f), 4);
        Assert.True(Depth(10f) < Depth(20f));
    }

    [Theory]
    [InlineData(620, 1340)]
    [InlineData(1340, 620)]
    [InlineData(1000, 1000)]
    [InlineData(0, 0)]
    public void The_game_draws_over_the_whole_window_whatever_its_shape(int w, int h)
    {
        var v = Viewport.Fit(w, h);
        Assert.Equal((0, 0, Math.Max(1, w), Math.Max(1, h)), (v.X, v.Y, v.Width, v.Height));
        Assert.Equal(new Vector2(10, 20), v.WindowToScreen(v.ScreenToWindow(new Vector2(10, 20))));
    }

    /// <summary>Every glyph advances 10 pixels at size 10.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float BaseSize => 10f;
        public float Advance(int codepoint) => 10f;
    }

    [Theory]
    [InlineData("aa bb cc", 55f, new[] { "aa bb", "cc" })]
    [InlineData("aa bb cc", 0f, new[] { "aa bb cc" })]
    [InlineData("aa\nbb cc", 100f, new[] { "aa", "bb cc" })]
    [InlineData("abcdefgh ij", 30f, new[] { "abcdefgh", "ij" })]
    [InlineData("", 30f, new[] { "" })]
    public void Lines_break_at_newlines_and_at_spaces_to_fit(string text, float wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Layout(text, new Monospace(), 10f, wrap);
        var lines = new List<string>();
        foreach (var (start, length, _) in layout.Lines) lines.Add(text.Substring(start, length));
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Lines_are_placed_by_the_anchor_and_scale_with_the_font_size()
    {
        var layout = new TextLayout();
        layout.Layout("abcd\nab", new Monospace(), 20f, 0f);
        Assert.Equal(new Vector2(80f, 2 * 20f * TextLayout.LineSpacing), layout.Size);
        var box = new EngineRect(100, 200, 200, 100);
        var centre = layout.LinePosition(1, box, TextAnchor.MiddleCenter, 20f);
        Assert.Equal(100 + (200 - 40) / 2f, centre.X, 3);
        var right = layout.LinePosition(0, box, TextAnchor.LowerRight, 20f);
        Assert.Equal(300 - 80, right.X, 3);
        Assert.True(right.Y > centre.Y - 20f * TextLayout.LineSpacing);
        var left = layout.LinePosition(0, box, TextAnchor.UpperLeft, 20f);
        Assert.Equal(100f, left.X);
        Assert.InRange(left.Y, 200f, 205f);
    }
    [Theory]
    // Shapes as (x, y, width, height, corner radius, alpha), all solid colour, on a 620 x 1340 screen.
    [InlineData("0,1210.4,620,130,0,1", 1211)]
    // Stacked bands count together; a gap between them stops the count at the lower one.
    [InlineData("0,1210,620,130,0,1;0,1100,620,110,0,1", 1100)]
    [InlineData("0,1210,620,130,0,1;0,1100,620,100,0,1", 1210)]
    // Rounded, translucent, narrower than the screen or short of its bottom: the scene shows around or through it.
    [InlineData("0,1210,620,130,8,1", 1340)]
    [InlineData("0,1210,620,130,0,0.93", 1340)]
    [InlineData("10,1210,600,130,0,1", 1340)]
    [InlineData("0,1210,620,120,0,1", 1340)]
    [InlineData("", 1340)]
    public void The_scene_is_cut_only_above_solid_bands_that_span_the_screen_to_its_bottom(string shapes, int rows)
    {
        var world = new World(new WorldOptions { ScreenWidth = 620, ScreenHeight = 1340 });
        var items = new List<UiDrawItem>();
        foreach (var shape in shapes.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = shape.Split(',').Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var image = world.CreateObject("shape").AddComponent<Image>();
            image.CornerRadius = v[4];
            items.Add(new UiDrawItem(image, new EngineRect(v[0], v[1], v[2], v[3]), default, false, Quarrox.Engine.Color.White.WithAlpha(v[5]), null!));
        }

        int shown = UiRenderer.SceneRowsShown(items, (_, c) => c.A >= 1f, 620, 1340);

        Assert.Equal(rows, shown);
    }

    [Theory]
    // Width, height, corner radius and drop of a solid shape's shadow; whether only a rim of it is drawn.
    [InlineData(140f, 215f, 20f, 8f, true)]
    [InlineData(100f, 50f, 0f, 10f, true)]
    [InlineData(100f, 36f, 12f, 12f, true)]
    [InlineData(140f, 215f, 20f, 0f, true)]
    [InlineData(200f, 60f, 30f, 8f, false)]
    [InlineData(80f, 80f, 40f, 7f, false)]
    [InlineData(100f, 30f, 10f, 12f, false)]
    [InlineData(100f, 50f, 0f, 60f, false)]
    public void A_dropped_shadow_is_drawn_where_its_shape_leaves_it_showing_and_nowhere_else(float w, float h, float radius, float drop, bool rim)
    {
        var body = new EngineRect(10.3f, 20.6f, w, h);
        var shadow = new EngineRect(body.X, body.Y + drop, w, h);

        var drawn = UiRenderer.ShadowRim(body, radius, drop);

        Assert.Equal(rim, drawn.HasValue);
        if (drawn is not { } part) return;
        int shown = 0;
        // Off the half-pixel grid, so no sample sits on an edge.
        for (float y = shadow.Y - 2.13f; y < shadow.YMax + 2; y += 0.5f)
            for (float x = shadow.X - 2.13f; x < shadow.XMax + 2; x += 0.5f)
            {
                var p = new Vector2(x, y);
                bool inShadow = InRounded(shadow, radius, p), inBody = InRounded(body, radius, p), inPart = InRounded(part, radius, p);
                // Every point of the shadow that the shape does not paint over is drawn...
                if (inShadow && !inBody)
                {
                    shown++;
                    Assert.True(inPart, $"shadow at {p} not drawn");
                }
                // ...and nothing is drawn outside the shadow.
                if (inPart) Assert.True(inShadow, $"drawn at {p} outside the shadow");
            }
        Assert.Equal(drop > 0, shown > 0);
    }

    private static bool InRounded(EngineRect r, float radius, Vector2 p)
    {
        if (p.X < r.X || p.X > r.XMax || p.Y < r.Y || p.Y > r.YMax) return false;
        var inner = new Vector2(Math.Clamp(p.X, r.X + radius, r.XMax - radius), Math.Clamp(p.Y, r.Y + radius, r.YMax - radius));
        return Vector2.DistanceSquared(p, inner) <= radius * radius;
    }

    [Theory]
    // A 600 x 320 panel, item 5 of the list, against one solid shape's mark: its index and where it lies.
    [InlineData(8, 100f, 1000f, true)]   // a card drawn later, on the panel: the panel's pixels under it can go
    [InlineData(3, 100f, 1000f, false)]  // drawn earlier, under the panel: the panel must cover it
    [InlineData(5, 100f, 1000f, false)]  // the panel's own mark
    [InlineData(8, 100f, 100f, false)]   // elsewhere: nothing to gain
    public void A_big_shape_is_drawn_behind_the_marks_only_of_solid_shapes_drawn_over_it_later(int markIndex, float markX, float markY, bool behind)
    {
        var panel = new EngineRect(10, 900, 600, 320);
        var marks = new List<(int, EngineRect)> { (markIndex, new EngineRect(markX, markY, 140, 200)) };

        Assert.Equal(behind, UiRenderer.DrawBehindMarks(marks, 5, panel));
        // A small shape is not worth the flushes, whatever covers it.
        Assert.False(UiRenderer.DrawBehindMarks(marks, 5, new EngineRect(90, 990, 100, 100)));
    }

    [Fact]
    public void An_earlier_mark_under_a_big_shape_keeps_it_in_front_even_with_later_ones_over_it()
    {
        var panel = new EngineRect(10, 900, 600, 320);
        var marks = new List<(int, EngineRect)> { (7, new EngineRect(100, 1000, 140, 200)), (2, new EngineRect(400, 1100, 50, 50)), (9, new EngineRect(300, 1000, 140, 200)) };

        Assert.False(UiRenderer.DrawBehindMarks(marks, 5, panel));
    }
}
