/*
 * Exercises a horizontal scroll view: dragging, flinging, scripted scrolling, masking and a
 * listener that throws. Most tests build a Shelf, send pointer events straight to the UI system
 * and step the world so that layout and movement can run between assertions. Positions are read
 * from the content's Rect.X, which is 0 at the left end and viewport width minus content width (a
 * negative number) at the right end. The last test builds its own world, because it needs a log
 * sink and component errors that are logged instead of thrown.
 */
using System.Numerics;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 600 x 200 masked viewport at the top-left holding a row of 200-wide buttons 20 apart.</summary>
    private sealed class Shelf
    {
        public readonly UiFixture F = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Button> Buttons = new();
        public readonly List<string> Clicks = new();

        /// <summary>
        /// The buttons go in before the single step at the end, so the content already has its
        /// final width when the constructor returns. A test that calls Add afterwards has to step
        /// the world itself before it reads the new width.
        /// </summary>
        public Shelf(int items = 5, MovementType movement = MovementType.Elastic)
        {
            var view = F.Box(null, "Shelf", 0, 0, 600, 200).RectTransform;
            view.GameObject.AddComponent<RectMask2D>();
            Scroll = view.GameObject.AddComponent<ScrollRect>();
            Scroll.MovementType = movement;
            // No size is given here: the width comes from the fitter added below and the height
            // follows the 200-high view.
            Content = Ui.Create(F.World, view, "Content", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), Vector2.Zero, new Vector2(0, 0));
            var row = Content.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 20;
            row.ChildControlHeight = row.ChildForceExpandHeight = true;
            Content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            Scroll.Content = Content;
            for (int i = 0; i < items; i++) Add();
            F.Step();
        }

        /// <summary>
        /// The name uses the count before the button is stored, so Buttons[i] is called "Item" plus
        /// i, and that name is what a click writes to Clicks.
        /// </summary>
        public Button Add()
        {
            var b = F.ButtonAt(Content, $"Item{Buttons.Count}", 0, 0, 200, 200, Clicks);
            Buttons.Add(b);
            return b;
        }
    }

    [Fact]
    public void Content_grows_with_its_children_and_normalized_position_maps_to_the_ends()
    {
        var s = new Shelf();
        // Five widths and four gaps make 1080, which leaves 1080 - 600 = 480 units to scroll.
        Assert.Equal(5 * 200 + 4 * 20, s.Content.Rect.Width);
        Assert.Equal(200f, s.Content.Rect.Height);
        Assert.Equal(0f, s.Scroll.HorizontalNormalizedPosition);

        s.Scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(600 - 1080f, s.Content.Rect.X, 3);
        s.Scroll.HorizontalNormalizedPosition = 0.5f;
        // Half of the 480 range.
        Assert.Equal(-240f, s.Content.Rect.X, 3);
        Assert.Equal(0.5f, s.Scroll.HorizontalNormalizedPosition, 4);

        // A new item widens the content; the same left offset is now a smaller fraction.
        s.Add();
        s.F.Step();
        // Six widths and five gaps make 1300, a range of 700, so the fraction drops from 0.5 to
        // about 0.34 while the offset stays at -240.
        Assert.Equal(1300f, s.Content.Rect.Width);
        Assert.Equal(240f / 700f, s.Scroll.HorizontalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void Dragging_past_the_end_is_held_or_springs_back(MovementType movement)
    {
        var s = new Shelf(movement: movement);
        var ui = s.F.System;
        ui.PointerDown(new Vector2(500, 100));
        // The last move is at x = -480, so the finger travels 980 against a range of 480, enough
        // to pass the end with either movement type. The step after each move gives the view a
        // frame per move, as in live use.
        for (int x = 480; x >= -500; x -= 40)
        {
            ui.PointerMove(new Vector2(x, 100));
            s.F.Step();
        }
        float pulled = s.Content.Rect.X;
        if (movement == MovementType.Clamped) Assert.Equal(-480f, pulled, 2);
        else Assert.InRange(pulled, -1000f + 1, -480f - 1); // past the end, but less than the finger moved
        ui.PointerUp(new Vector2(-500, 100));

        // Two seconds of frames give the elastic case time to spring back to the end.
        s.F.Step(120);
        Assert.Equal(-480f, s.Content.Rect.X, 0);
        Assert.Equal(1f, s.Scroll.HorizontalNormalizedPosition, 2);
        // The comparison is exact, so the movement has to come to a full stop and not just become
        // very slow.
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_cancels_its_click()
    {
        var s = new Shelf();
        var ui = s.F.System;
        var first = s.Buttons[0];

        Assert.True(ui.PointerDown(new Vector2(100, 100)));
        Assert.True(first.IsPointerDown);
        ui.PointerMove(new Vector2(95, 100)); // inside the threshold: still a press
        Assert.True(first.IsPointerDown);
        Assert.False(ui.IsDragging);
        // Now 40 units from the press, which is past the threshold: the scroll view takes over the
        // pointer and the button loses its press.
        ui.PointerMove(new Vector2(60, 100));
        Assert.True(ui.IsDragging);
        Assert.False(first.IsPointerDown);
        ui.PointerMove(new Vector2(-100, 100));
        ui.PointerUp(new Vector2(100 - 200, 100));

        Assert.Empty(s.Clicks);
        // The content moves by the whole distance from the press point, 100 to -100, so the part
        // travelled inside the threshold is not lost.
        Assert.Equal(-200f, s.Content.Rect.X, 2);

        // A small wobble below the threshold is still a tap.
        s.Scroll.StopMovement();
        float x = s.Content.Rect.X;
        // With the content at -200, x = 300 is 500 in content units, inside item 2 (440..640). The
        // move of (5, 3) is about 5.8 units long.
        ui.PointerDown(new Vector2(300, 100));
        ui.PointerMove(new Vector2(305, 103));
        ui.PointerUp(new Vector2(305, 103));
        Assert.Equal(x, s.Content.Rect.X);
        Assert.Single(s.Clicks);
    }

    [Fact]
    public void Released_fling_glides_and_slows_down()
    {
        // Twenty items make the content 4380 wide, a range of 3780, so the 300 units dragged below
        // stay far from the end and no spring or clamp affects the release speed.
        var s = new Shelf(items: 20);
        var ui = s.F.System;
        ui.PointerDown(new Vector2(500, 100));
        // Ten moves of 30 units, one per frame, are about 1800 units per second to the left; the
        // assertion on the speed asks only for more than 100.
        for (int x = 470; x >= 200; x -= 30)
        {
            ui.PointerMove(new Vector2(x, 100));
            s.F.Step();
        }
        ui.PointerUp(new Vector2(200, 100));
        float speed = s.Scroll.Velocity.X;
        Assert.True(speed < -100, $"fling velocity {speed}");
        float released = s.Content.Rect.X;

        s.F.Step(10);
        Assert.True(s.Content.Rect.X < released);
        Assert.True(MathF.Abs(s.Scroll.Velocity.X) < MathF.Abs(speed));
        // Ten seconds later the velocity must be exactly zero, so the slowing has to end in a
        // stop.
        s.F.Step(600);
        Assert.Equal(0f, s.Scroll.Velocity.X);
    }

    [Fact]
    public void ScrollTo_centres_a_child_within_the_ends_animated_or_at_once()
    {
        var s = new Shelf(items: 10); // 2180 wide
        s.Scroll.ScrollTo(s.Buttons[5].RectTransform(), animate: false);
        // Item 5 spans 1100..1300; its centre meets the viewport's centre (300).
        Assert.Equal(-900f, s.Content.Rect.X, 2);

        s.Scroll.ScrollTo(s.Buttons[9].RectTransform(), animate: true);
        // Three frames are 0.05 seconds; the range below leaves out both ends by one unit, so the
        // content must be on its way and not yet there.
        s.F.Step(3);
        Assert.True(s.Scroll.IsAnimating);
        Assert.InRange(s.Content.Rect.X, -1580f + 1, -900f - 1);
        s.F.World.RunFor(0.5f);
        Assert.False(s.Scroll.IsAnimating);
        // Item 9 spans 1980..2180 with its centre at 2080, so centring it would need -1780, but
        // the end of the range is 600 - 2180 = -1580.
        Assert.Equal(-1580f, s.Content.Rect.X, 2); // the last item cannot be centred: held at the end
        Assert.Equal(1f, s.Scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Clipped_items_outside_the_viewport_are_neither_drawn_nor_hit()
    {
        var s = new Shelf();
        var ui = s.F.System;
        // Item 2 spans 440..640: the part past 600 is masked, so the press lands on whatever is below (nothing).
        Assert.False(ui.PointerDown(new Vector2(620, 100)));
        var items = ui.CollectDrawList();
        // Item 4 spans 880..1080, wholly outside the 600-wide view, while item 2 is partly visible
        // and so must still be drawn.
        Assert.DoesNotContain(items, d => d.Graphic.GameObject == s.Buttons[4].GameObject);
        Assert.Contains(items, d => d.Graphic.GameObject == s.Buttons[2].GameObject);
    }

    [Fact]
    public void A_failing_scroll_listener_is_logged_under_the_views_name_of_the_moment()
    {
        var sink = new Quarrox.Engine.Diagnostics.MemoryLogSink();
        // With ThrowOnComponentError off, the listener's exception goes to the sink and the step
        // carries on, which lets the test read the message.
        var world = new Quarrox.Engine.Scene.World(new Quarrox.Engine.Scene.WorldOptions
        {
            ThrowOnComponentError = false,
            Log = new Quarrox.Engine.Diagnostics.DebugLog(sink),
        });
        var canvas = Ui.CreateCanvas(world);
        var view = Ui.Create(world, canvas.RectTransform, "Shelf", Vector2.Zero, Vector2.Zero, new Vector2(600, 200));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Ui.Create(world, view, "Content", Vector2.Zero, Vector2.Zero, new Vector2(2000, 200));
        scroll.Content = content;
        scroll.OnValueChanged.AddListener(_ => throw new InvalidOperationException("boom"));
        world.Step(1f / 60);

        // Nothing calls the listener directly: the content is moved by hand and the next step has
        // to notice the new position and raise the event.
        content.AnchoredPosition = new Vector2(-100, 0);
        world.Step(1f / 60);
        Assert.True(sink.Contains("[UI] Shelf scroll listener"));

        // Renamed between two failures, so the message passes only if the name is read when the
        // listener fails, not kept from when the view was created.
        view.GameObject.Name = "Row";
        content.AnchoredPosition = new Vector2(-200, 0);
        world.Step(1f / 60);
        Assert.True(sink.Contains("[UI] Row scroll listener"));
    }
}

internal static class ButtonExtensions
{
    public static RectTransform RectTransform(this Button b) => b.GetComponent<RectTransform>()!;
}
