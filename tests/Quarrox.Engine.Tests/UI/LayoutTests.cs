/*
 * Checks how horizontal and vertical layout groups, layout elements and content size fitters place
 * and size children, comparing canvas-unit rects with sums worked out by hand. Each test builds a
 * small tree on its own UiFixture, adds layout components, then lets a pass run before it reads
 * Rect: through f.Step(), or through LayoutNow() on one group. Y grows downwards, so later
 * children of a column have larger Y. Some tests change the tree after a first pass, because the
 * next pass must notice the change too.
 */
using System.Numerics;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// An inactive child takes neither width nor spacing: with B off, C starts at 110 + 100 + 5 =
    /// 215.
    /// </summary>
    [Fact]
    public void Horizontal_layout_applies_padding_spacing_alignment_and_skips_inactive_children()
    {
        var f = new UiFixture();
        var row = Ui.Create(f.World, f.Root, "Row", Vector2.Zero, new Vector2(100, 100), new Vector2(600, 200));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // 10 on the left and right and 20 at the top and bottom leave 580 by 160 for the children.
        layout.Padding = new RectOffset(10, 10, 20, 20);
        layout.Spacing = 5;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // The children are anchored at the row's centre, yet their expected places count from its
        // left padding: the group decides the place, not the child's anchor.
        var a = Ui.Create(f.World, row, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30));
        var b = Ui.Create(f.World, row, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 30));
        var c = Ui.Create(f.World, row, "C", new Vector2(0.5f), Vector2.Zero, new Vector2(80, 40));
        b.GameObject.SetActive(false);

        f.Step();

        // Row starts at x=100; inner height 160, children centred in it.
        Assert.Equal(new Rect(110, 100 + 20 + 65, 100, 30), a.Rect);
        Assert.Equal(new Rect(215, 100 + 20 + 60, 80, 40), c.Rect);
        // The content size is summed from padding, active children and gaps, here 205, and does
        // not depend on the row's own width of 600.
        Assert.Equal(10 + 100 + 5 + 80 + 10, layout.GetContentSize(0, preferred: true));

        // Reactivating B gives it its slot back on the next layout; reversing flips the order.
        b.GameObject.SetActive(true);
        // From the left the order is now C, B, A: B starts at 110 + 80 + 5 = 195 and A at 195 + 50
        // + 5 = 250.
        layout.ReverseArrangement = true;
        layout.LayoutNow();
        Assert.Equal(110f, c.Rect.X);
        Assert.Equal(195f, b.Rect.X);
        Assert.Equal(250f, a.Rect.X);
    }

    [Fact]
    public void A_moved_row_carries_its_children_and_a_child_moved_by_hand_is_put_back()
    {
        // Moving a row (a scroll) leaves its own arrangement as it was; moving one of its children is a change the
        // row must undo at its next pass, also when the row sits inside another one.
        var f = new UiFixture();
        var outer = Ui.Create(f.World, f.Root, "Outer", Vector2.Zero, new Vector2(0, 0), new Vector2(1000, 300));
        outer.GameObject.AddComponent<VerticalLayoutGroup>();
        var row = Ui.Create(f.World, outer, "Row", Vector2.Zero, Vector2.Zero, new Vector2(600, 200));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        var a = Ui.Create(f.World, row, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30));
        var b = Ui.Create(f.World, row, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 30));
        f.Step();
        // The gap is A's width plus the spacing, 100 + 10. C and D below have the same sizes and
        // spacing, so the loop can use it for both rows.
        float gap = b.Rect.X - a.Rect.X;
        Assert.Equal(110f, gap);

        // Lone has no layout group above it, so unlike Row it stays where it is moved.
        var lone = Ui.Create(f.World, f.Root, "Lone", Vector2.Zero, new Vector2(0, 400), new Vector2(600, 200));
        lone.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var c = Ui.Create(f.World, lone, "C", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30));
        var d = Ui.Create(f.World, lone, "D", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 30));
        f.Step();
        foreach (var (group, first, second) in new[] { (row, a, b), (lone, c, d) })
        {
            float x = first.Rect.X;
            group.AnchoredPosition += new Vector2(-250, 0);
            f.Step();
            Assert.Equal(x - (group == row ? 0 : 250), first.Rect.X); // the outer column puts its row back
            Assert.Equal(gap, second.Rect.X - first.Rect.X);

            // The hand-made move stands until the next pass. Both children are 30 high, so a
            // restored row gives them the same Y again.
            second.AnchoredPosition += new Vector2(77, 5);
            f.Step();
            Assert.Equal(gap, second.Rect.X - first.Rect.X);
            Assert.Equal(first.Rect.Y, second.Rect.Y);
        }
    }

    /// <summary>
    /// Spare width is what spacing and preferred widths leave over: 400 - 10 - 150 = 240. Each
    /// child gets 120 on top of its preference, so A is 50 + 120 = 170 wide and B 100 + 120 = 220,
    /// starting at 170 + 10.
    /// </summary>
    [Fact]
    public void Controlled_children_share_spare_room_and_fill_the_cross_axis()
    {
        var f = new UiFixture();
        var row = Ui.Create(f.World, f.Root, "Row", Vector2.Zero, Vector2.Zero, new Vector2(400, 100));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        // With control on, the group writes the children's sizes, so the 1 by 1 given to them
        // below does not survive the pass.
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        var a = Ui.Create(f.World, row, "A", Vector2.Zero, Vector2.Zero, new Vector2(1, 1));
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        var b = Ui.Create(f.World, row, "B", Vector2.Zero, Vector2.Zero, new Vector2(1, 1));
        b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;

        layout.LayoutNow();

        // 240 spare units split evenly.
        Assert.Equal(new Rect(0, 0, 170, 100), a.Rect);
        Assert.Equal(new Rect(180, 0, 220, 100), b.Rect);
    }

    [Fact]
    public void Vertical_layout_with_a_fitter_grows_with_its_children_and_nested_rows()
    {
        var f = new UiFixture();
        var column = Ui.Create(f.World, f.Root, "Column", Vector2.Zero, Vector2.Zero, new Vector2(300, 10));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectOffset.All(8);
        layout.Spacing = 4;
        var fitter = column.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Ui.Create(f.World, column, $"Item{i}", Vector2.Zero, Vector2.Zero, new Vector2(300, 50));
        var nested = Ui.Create(f.World, column, "Nested", Vector2.Zero, Vector2.Zero, new Vector2(300, 0));
        var nestedLayout = nested.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Lets the row stretch Tall from its own height of 1 to the 90 it prefers.
        nestedLayout.ChildControlHeight = true;
        var nestedFitter = nested.GameObject.AddComponent<ContentSizeFitter>();
        nestedFitter.VerticalFit = FitMode.PreferredSize;
        var tall = Ui.Create(f.World, nested, "Tall", Vector2.Zero, Vector2.Zero, new Vector2(60, 1));
        tall.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;

        f.Step();

        // The sum is 268 and includes Nested at its fitted height of 90. A column measured while
        // Nested was still 0 high would come out at 178.
        Assert.Equal(8 + 3 * 50 + 90 + 3 * 4 + 8, column.Rect.Height);
        Assert.Equal(8 + 3 * 54f, nested.Rect.Y);
        Assert.Equal(90f, tall.Rect.Height);
        Assert.Equal(nested.Rect.Y, tall.Rect.Y);
    }

    [Theory]
    [InlineData("a fitter added to a card a pass found without one")]
    [InlineData("a card with a fitter moved in from another panel")]
    public void A_row_places_its_cards_after_fitting_them_whatever_came_since_its_last_pass(string change)
    {
        // A row fits its cards before it places them: in the very pass after a change, each card starts where the one
        // before it ends, at its fitted width.
        var f = new UiFixture();
        var row = Ui.Create(f.World, f.Root, "Row", Vector2.Zero, Vector2.Zero, new Vector2(900, 200));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        RectTransform Card(RectTransform parent, string name)
        {
            // The card is 100 wide but prefers 200. The row does not control widths, so the
            // preference counts only once a fitter is added; that is why Last starts at 110 after
            // the first pass.
            var card = Ui.Create(f.World, parent, name, Vector2.Zero, Vector2.Zero, new Vector2(100, 150));
            card.GameObject.AddComponent<LayoutElement>().PreferredWidth = 200;
            return card;
        }
        void Fit(RectTransform rt) => rt.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var first = Card(row, "First");
        var last = Card(row, "Last");
        var other = Ui.Create(f.World, f.Root, "Other", Vector2.Zero, new Vector2(0, 300), new Vector2(600, 200));
        var moved = Card(other, "Moved");
        Fit(moved);
        // This pass arranges the row before the change, and gives Moved's fitter a pass in a panel
        // without a layout group.
        f.Step();
        Assert.Equal(110f, last.Rect.X);

        RectTransform fitted = first, before = first;
        switch (change)
        {
            case "a fitter added to a card a pass found without one":
                Fit(first);
                break;
            default:
                moved.Transform.SetParent(row.Transform, worldPositionStays: false);
                // In first place, Moved's width decides where the cards after it start.
                moved.Transform.SetSiblingIndex(0);
                fitted = moved;
                before = moved;
                break;
        }
        f.Step();
        Assert.Equal(200f, fitted.Rect.Width);
        // Moved pushes First along, while a fitted First pushes Last. Either way the next card
        // must start at 200 + 10 = 210.
        var next = before == moved ? first : last;
        Assert.Equal(before.Rect.XMax + 10, next.Rect.X);
    }
}
