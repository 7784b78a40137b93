/*
 * Checks that rects follow from anchors, pivots, offsets and the canvas scale, and that rects kept
 * from an earlier read are renewed when something they depend on changes. Tests build rects on
 * their own UiFixture, read Rect in canvas units or GetScreenRect in pixels, and compare with
 * hand-worked values or with the draw list. Where staleness is at stake, a rect must be read once
 * before the change, or there would be no old value to catch. Anchor and pivot Y run from 0 at the
 * top to 1 at the bottom.
 */
using System.Numerics;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares each component on its own, so a failure names the one that is off. The tolerance
    /// absorbs float rounding from dividing by the scale; a NaN fails too, since its comparison is
    /// false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance, $"X: expected {expected}, got {actual}");
        Assert.True(MathF.Abs(expected.Y - actual.Y) < tolerance, $"Y: expected {expected}, got {actual}");
        Assert.True(MathF.Abs(expected.Width - actual.Width) < tolerance, $"W: expected {expected}, got {actual}");
        Assert.True(MathF.Abs(expected.Height - actual.Height) < tolerance, $"H: expected {expected}, got {actual}");
    }

    private static readonly CanvasScaler Wide = new() { WideAspect = 1f, MinScale = 0.5f, MinHeight = 1600f };

    /// <summary>
    /// At 1280 by 720 the floor of 0.5 would leave 1440 units of height, so the scale drops to 720
    /// / 1600 = 0.45. The 620 by 1340 case shows that portrait ignores the floor: its scale is
    /// about 0.4985.
    /// </summary>
    [Theory]
    // Portrait screens are scaled by height whatever the rule.
    [InlineData(620, 1340, 1340 / 2688f, 2688f)]
    [InlineData(900, 1600, 1600 / 2688f, 2688f)]
    // Wide ones keep at least the floor while the canvas stays at least 1600 units high...
    [InlineData(1600, 900, 0.5f, 1800f)]
    [InlineData(1000, 1000, 0.5f, 2000f)]
    // ...a short one gives way to keep those 1600 units...
    [InlineData(1280, 720, 0.45f, 1600f)]
    // ...and a tall enough one is scaled by its height, above the floor.
    [InlineData(3000, 2000, 2000 / 2688f, 2688f)]
    public void A_wide_screen_keeps_the_smallest_scale_as_long_as_its_canvas_stays_high_enough(int width, int height, float scale, float canvasHeight)
    {
        var f = new UiFixture(width, height);
        f.World.Screen.CanvasScaler = Wide;
        // A square screen counts as wide, as the 1000 by 1000 case needs.
        Assert.Equal(width >= height, f.World.Screen.IsWide);
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasHeight, f.Canvas.Size.Y, 1);
        Assert.Equal(width / scale, f.Canvas.Size.X, 1);
    }

    [Fact]
    public void Rects_kept_for_one_canvas_rule_are_laid_out_again_under_another()
    {
        var f = new UiFixture(1600, 900);
        var bar = Ui.Create(f.World, f.Root, "Bar", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(300, 100));
        // This read comes before the rule changes, so the bar has a rect from the 2688-unit canvas
        // that could go stale.
        float fromBottom = 2688f - bar.Rect.Y;
        f.World.Screen.CanvasScaler = Wide;
        // The bar keeps its distance from the bottom edge, so its Y drops by 2688 - 1800 = 888.
        Assert.Equal(1800f - fromBottom, bar.Rect.Y, 2);
        // A hit test reads the new places too.
        var image = bar.AddImage(Color.White);
        Assert.Same(image, f.System.Raycast(new Vector2(800, 899)));
    }

    [Theory]
    [InlineData(620, 1340)]
    [InlineData(1080, 2340)]
    public void Canvas_is_scaled_by_height_and_rects_follow_anchors_and_pivots(int width, int height)
    {
        var f = new UiFixture(width, height);
        float scale = height / 2688f;
        float canvasW = width / scale;
        Assert.Equal(scale, f.Canvas.ScaleFactor, 5);
        Assert.Equal(canvasW, f.Canvas.Size.X, 2);
        Assert.Equal(2688f, f.Canvas.Size.Y);

        // Stretched rects take insets from each side: the width loses 24 + 24 and the height 100 +
        // 200, leaving 2388.
        var panel = Ui.CreateStretched(f.World, f.Root, "Panel", left: 24, top: 100, right: 24, bottom: 200);
        AssertRect(new Rect(24, 100, canvasW - 48, 2688 - 300), panel.Rect);
        AssertRect(new Rect(24 * scale, 100 * scale, (canvasW - 48) * scale, 2388 * scale), panel.GetScreenRect());

        // Top-right corner, pivot at the object's own top-right, nudged left and down.
        var badge = Ui.Create(f.World, f.Root, "Badge", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-10, 20), new Vector2(200, 100));
        AssertRect(new Rect(canvasW - 210, 20, 200, 100), badge.Rect);

        // Bottom centre with a centre pivot: positive Y is down, so -50 lifts it off the bottom edge.
        var bar = Ui.Create(f.World, f.Root, "Bar", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f),
            new Vector2(0, -50), new Vector2(300, 100));
        // The centre lies 50 above the bottom edge and the bar is 100 high, so its lower edge
        // meets the canvas edge.
        AssertRect(new Rect(canvasW / 2 - 150, 2688 - 100, 300, 100), bar.Rect);

        // A child stretched across the bottom half of the panel lays out inside the panel, not the canvas.
        var half = Ui.Create(f.World, panel, "Half", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(-20, 0));
        // A size delta of -20 with a centred pivot takes 10 off each side: X is 24 + 10 and the
        // width canvasW - 48 - 20.
        AssertRect(new Rect(34, 100 + 2388 / 2f, canvasW - 68, 2388 / 2f), half.Rect);

        var p = new Vector2(300, 400);
        var back = f.Canvas.CanvasToScreen(f.Canvas.ScreenToCanvas(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Resizing_the_window_re_lays_stretched_rects()
    {
        var f = new UiFixture(620, 1340);
        // Both anchors sit on the right edge, so the width is the fixed 100 while the height spans
        // the canvas.
        var right = Ui.Create(f.World, f.Root, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0),
            Vector2.Zero, new Vector2(100, 0));
        float before = right.Rect.X;

        f.World.Screen.Width = 1340; // landscape: the canvas gets wider, the height stays 2688 units
        f.Step();

        float scale = 1340 / 2688f;
        // The screen is now 1340 by 1340, so the canvas is 2688 wide as well and the rect starts
        // at 2588.
        Assert.Equal(1340 / scale - 100, right.Rect.X, 2);
        Assert.NotEqual(before, right.Rect.X);
        Assert.Equal(2688f, right.Rect.Height, 2);
    }

    [Fact]
    public void Offsets_round_trip_through_size_delta_and_position()
    {
        var f = new UiFixture();
        var rt = Ui.Create(f.World, f.Root, "R", new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.3f), new Vector2(0.25f, 0.75f),
            new Vector2(5, 7), new Vector2(40, 60));
        var rect = rt.Rect;
        // Moving only the left edge changes both size and position: the width shrinks by 10, and
        // with pivot X at 0.25 the position must shift by 7.5 to hold the right edge still.
        rt.OffsetMin = rt.OffsetMin + new Vector2(10, 0);
        Assert.Equal(rect.X + 10, rt.Rect.X, 3);
        Assert.Equal(rect.XMax, rt.Rect.XMax, 3);
        // Here the top edge must hold: the height shrinks by 20, and with pivot Y at 0.75 the
        // position moves up by 15.
        rt.OffsetMax = rt.OffsetMax + new Vector2(0, -20);
        Assert.Equal(rect.YMax - 20, rt.Rect.YMax, 3);
        Assert.Equal(rect.Y, rt.Rect.Y, 3);
    }

    [Fact]
    public void Kept_rects_follow_their_parents_moves_after_own_moves_and_moves_to_other_parents()
    {
        var f = new UiFixture();
        var a = f.Box(null, "A", 0, 0, 400, 400);
        var b = f.Box(null, "B", 500, 0, 400, 400);
        var kid = f.Box(a.RectTransform, "Kid", 10, 10, 100, 100);
        var grand = f.Box(kid.RectTransform, "Grand", 5, 5, 20, 20);
        var drawn = new[] { a, b, kid, grand };

        // Every rect read one by one (and so kept) must be where a walk of the whole UI places it now.
        void Check(string after)
        {
            foreach (var g in drawn) _ = g.GetScreenRect();
            // The comparison is exact, without a tolerance, so a kept rect must match the walk to
            // the last bit.
            foreach (var item in f.System.CollectDrawList())
                Assert.True(item.ScreenRect == item.Graphic.GetScreenRect(), $"after {after}: {item.Graphic.Name} kept at {item.Graphic.GetScreenRect()}, placed at {item.ScreenRect}");
        }

        Check("the start");
        // Kid and Grand are not touched here, so their kept rects can only become right by
        // noticing a move further up.
        a.RectTransform.AnchoredPosition += new Vector2(100, 7);
        Check("its grandparent moved");
        kid.RectTransform.AnchoredPosition += new Vector2(3, 0);
        Check("its parent moved");
        a.RectTransform.AnchoredPosition += new Vector2(-40, 20);
        Check("its grandparent moved after its parent did");
        // Kid goes to B on even turns and back to A on odd ones, taking Grand along. Moving the
        // new parent must carry both; moving the old one must no longer affect them.
        for (int i = 0; i < 40; i++)
        {
            var to = i % 2 == 0 ? b : a;
            var from = i % 2 == 0 ? a : b;
            kid.Transform.SetParent(to.Transform, worldPositionStays: false);
            Check($"move {i} to {to.Name}");
            to.RectTransform.AnchoredPosition += new Vector2(1, 2);
            Check($"move {i}: its new parent moved");
            from.RectTransform.AnchoredPosition += new Vector2(-1, 1);
            Check($"move {i}: its old parent moved");
        }
    }
}
