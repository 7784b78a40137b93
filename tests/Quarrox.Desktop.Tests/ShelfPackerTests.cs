/*
 * Checks that ShelfPacker gives each image a place inside the page, apart by the gap and clear of
 * the reserved corner, and returns null for what does not fit; calls to one packer build on each
 * other, so their order matters.
 */
using Quarrox.Desktop.Rendering;

namespace Quarrox.Desktop.Tests;

public class ShelfPackerTests
{
    [Fact]
    public void Places_stay_on_the_page_apart_from_each_other_and_off_the_reserved_corner()
    {
        const int size = 256, gap = 2, reserved = 4;
        var packer = new ShelfPacker(size, gap, reserved);
        var placed = new List<(int X, int Y, int W, int H)>();
        // Mixed sizes, as icons and font faces arrive, until the page is full.
        var sizes = new[] { (40, 30), (100, 12), (7, 90), (64, 64), (33, 5), (120, 40) };
        for (int i = 0; i < 200; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            // A refusal does not end the loop, since a smaller size may still fit. The 200 images
            // add up to about 400,000 texels against the page's 65,536, so the page must run out.
            if (packer.Place(w, h) is { } p) placed.Add((p.X, p.Y, w, h));
        }
        Assert.True(placed.Count > 10);
        foreach (var a in placed)
        {
            Assert.InRange(a.X, 0, size - a.W);
            Assert.InRange(a.Y, 0, size - a.H);
            // Only an image with both coordinates below 4 + 2 = 6 touches the corner; one small
            // coordinate alone is allowed.
            Assert.False(a.X < reserved + gap && a.Y < reserved + gap, $"{a} overlaps the reserved corner");
        }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                // A gap on one axis is enough: an image 40 wide at X 4 ends at 44, so its
                // neighbour in the row may start at 46.
                bool apart = a.X + a.W + gap <= b.X || b.X + b.W + gap <= a.X || a.Y + a.H + gap <= b.Y || b.Y + b.H + gap <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than {gap} texels");
            }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(129, 10)]
    [InlineData(10, 129)]
    public void An_image_that_can_never_fit_is_refused(int width, int height)
    {
        Assert.Null(new ShelfPacker(128, 2).Place(width, height));
    }

    [Fact]
    public void A_full_page_refuses_more_but_still_takes_what_fits_in_its_last_row()
    {
        var packer = new ShelfPacker(100, 0);
        Assert.Equal((0, 0), packer.Place(60, 60));
        Assert.Equal((0, 60), packer.Place(60, 40));
        // No room below any more, but the row still has 40 texels to its right.
        Assert.Null(packer.Place(60, 10));
        Assert.Equal((60, 60), packer.Place(40, 40));
        // The images cover 3600 + 2400 + 1600 = 7600 of 10,000 texels, yet Filled is 1: the rows,
        // 60 and 40 high, use up the height.
        Assert.Equal(1f, packer.Filled);
    }

    [Fact]
    public void A_page_taller_than_it_is_wide_fills_down_to_its_own_height()
    {
        var packer = new ShelfPacker(100, 0, height: 250);
        Assert.Null(packer.Place(101, 10));
        Assert.Equal((0, 0), packer.Place(100, 200));
        Assert.Equal(0.8f, packer.Filled, 3);
        Assert.Equal((0, 200), packer.Place(100, 50));
        Assert.Null(packer.Place(10, 1));
        Assert.Null(new ShelfPacker(100, 0, height: 250).Place(10, 251));
    }
}
