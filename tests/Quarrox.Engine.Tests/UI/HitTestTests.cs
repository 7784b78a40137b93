using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Later_in_hierarchy_is_on_top_and_higher_sort_order_canvas_wins()
    {
        var f = new UiFixture();
        var back = f.Box(null, "Back", 0, 0, 500, 500);
        var child = f.Box(back.RectTransform, "Child", 100, 100, 100, 100);
        var front = f.Box(null, "Front", 150, 150, 200, 200);

        Assert.Same(front, f.System.Raycast(new Vector2(160, 160)));
        Assert.Same(child, f.System.Raycast(new Vector2(110, 110)));
        Assert.Same(back, f.System.Raycast(new Vector2(400, 50)));
        Assert.Null(f.System.Raycast(new Vector2(600, 600)));

        // An overlay canvas with a higher sort order beats everything on the first, even when created before it.
        var overlay = Ui.CreateCanvas(f.World, "Overlay", sortOrder: 5);
        var modal = overlay.RectTransform.AddImage(new Color(0, 0, 0, 0.5f));
        Assert.Same(modal, f.System.Raycast(new Vector2(160, 160)));
        overlay.SortOrder = -1;
        Assert.Same(front, f.System.Raycast(new Vector2(160, 160)));

        var order = f.System.CollectDrawList();
        Assert.Same(modal, order[0].Graphic);
        Assert.Same(front, order[^1].Graphic);
    }

    [Fact]
    public void Inactive_objects_non_targets_and_clipped_parts_are_not_hit()
    {
        var f = new UiFixture();
        var back = f.Box(null, "Back", 0, 0, 1000, 1000);

        var hidden = f.Box(null, "Hidden", 0, 0, 200, 200);
        hidden.GameObject.SetActive(false);
        Assert.Same(back, f.System.Raycast(new Vector2(50, 50)));

        var label = f.Box(null, "Label", 0, 0, 200, 200);
        label.RaycastTarget = false;
        Assert.Same(back, f.System.Raycast(new Vector2(50, 50)));

        var disabled = f.Box(null, "Disabled", 0, 0, 200, 200);
        disabled.Enabled = false;
        Assert.Same(back, f.System.Raycast(new Vector2(50, 50)));

        // A viewport masking a child that sticks out of it on the right.
        var viewport = f.Box(null, "Viewport", 300, 300, 200, 200);
        viewport.GameObject.AddComponent<RectMask2D>();
        var inner = f.Box(viewport.RectTransform, "Inner", 100, 0, 300, 100);
        Assert.Same(inner, f.System.Raycast(new Vector2(450, 350)));
        Assert.Same(back, f.System.Raycast(new Vector2(550, 350)));

        var item = Assert.Single(f.System.CollectDrawList(), d => d.Graphic == inner);
        Assert.True(item.IsClipped);
        Assert.Equal(new Rect(300, 300, 200, 200), item.ClipRect);
        Assert.Equal(item.ClipRect, inner.GetScreenClipRect());
        Assert.Equal(new Rect(400, 300, 300, 100), item.ScreenRect);

        // Entirely outside the mask: not drawn and not hit.
        var gone = f.Box(viewport.RectTransform, "Gone", 400, 0, 100, 100);
        Assert.DoesNotContain(f.System.CollectDrawList(), d => d.Graphic == gone);
        Assert.Same(back, f.System.Raycast(new Vector2(750, 350)));
    }

    [Fact]
    public void Draw_list_reports_screen_rects_and_tinted_colours()
    {
        var f = new UiFixture(620, 1340);
        float s = 1340 / 2688f;
        var img = f.Box(null, "Img", 100, 200, 300, 400);
        img.Color = new Color(1, 0.5f, 0.5f, 1);
        var button = img.GameObject.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { Disabled = new Color(0.5f, 0.5f, 0.5f, 0.5f) };
        button.Interactable = false;

        var item = Assert.Single(f.System.CollectDrawList());
        Assert.Equal(100 * s, item.ScreenRect.X, 3);
        Assert.Equal(400 * s, item.ScreenRect.Height, 3);
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f, 0.5f), item.Color);
        Assert.False(item.IsClipped);

        img.Color = Color.Clear;
        Assert.Empty(f.System.CollectDrawList());
        Assert.Same(img, f.System.Raycast(new Vector2(100 * s + 1, 200 * s + 1))); // invisible but still a target
    }

    private sealed class HoverProbe : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    [Fact]
    public void Hover_reports_the_object_its_real_time_and_enter_exit_once_per_crossing()
    {
        var f = new UiFixture();
        var card = f.Box(null, "Card", 0, 0, 400, 400);
        var probe = card.GameObject.AddComponent<HoverProbe>();
        var icon = f.Box(card.RectTransform, "Icon", 10, 10, 50, 50);

        f.System.PointerMove(new Vector2(200, 200));
        Assert.Same(card.GameObject, f.System.Hovered);
        f.World.Time.TimeScale = 0; // paused game: tooltips still count real seconds
        f.World.RunFor(0.5f);
        Assert.Equal(0.5f, f.System.HoveredSeconds, 2);

        f.System.PointerMove(new Vector2(20, 20)); // onto a child: still inside the card
        Assert.Same(icon.GameObject, f.System.Hovered);
        Assert.Equal(0f, f.System.HoveredSeconds);
        f.System.PointerMove(new Vector2(900, 900));
        Assert.Null(f.System.Hovered);
        Assert.Equal(new[] { "enter", "exit" }, probe.Log);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_ray_outside_a_viewport_leaves_its_moved_content_for_later_and_the_next_ray_inside_finds_it(bool viewportMovesToo, bool outsideFirst)
    {
        var f = new UiFixture();
        var outer = f.Box(null, "Outer", 0, 0, 700, 700);
        outer.GameObject.AddComponent<RectMask2D>();
        var viewport = f.Box(outer.RectTransform, "Viewport", 100, 100, 400, 200);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = f.Box(viewport.RectTransform, "Content", 0, 0, 800, 200);
        var card = f.Box(content.RectTransform, "Card", 10, 10, 80, 80);
        Assert.Same(card, f.System.Raycast(new Vector2(150, 150)));

        content.RectTransform.AnchoredPosition += new Vector2(200, 0);
        if (viewportMovesToo) viewport.RectTransform.AnchoredPosition += new Vector2(0, 250);
        float dy = viewportMovesToo ? 250 : 0;
        if (outsideFirst)
        {
            Assert.Same(outer, f.System.Raycast(new Vector2(650, 650)));
            Assert.Null(f.System.Raycast(new Vector2(690, 800)));
        }
        Assert.Same(card, f.System.Raycast(new Vector2(350, 150 + dy)));
        Assert.NotSame(card, f.System.Raycast(new Vector2(150, 150 + dy)));
        Assert.NotSame(card, f.System.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void Rays_anywhere_find_what_a_look_at_every_graphic_finds_as_graphics_move_between_screen_regions()
    {
        // Rays skip the parts of the screen no graphic reaches; a graphic must be found wherever it has moved to, at
        // its very edges, off the screen's sides and inside a clip, and a region it left must miss again.
        var f = new UiFixture(); // 1248 x 2688, one screen pixel a canvas unit
        var order = new List<Image>();
        Image Add(RectTransform? parent, string name, float x, float y, float w, float h)
        {
            var box = f.Box(parent, name, x, y, w, h);
            order.Add(box);
            return box;
        }
        Add(null, "Bar", -50, -20, 1400, 120); // past both sides and the top
        Add(null, "Edge", 156, 336, 156, 336); // exactly one region, if the screen is cut in eighths
        Add(null, "Dot", 700, 1500, 1, 1);
        Add(null, "Tall", 1200, 0, 100, 3000);
        var pass = Add(null, "PassThrough", 0, 0, 1248, 2688);
        pass.RaycastTarget = false;
        var view = Add(null, "View", 300, 2000, 400, 300);
        view.GameObject.AddComponent<RectMask2D>();
        var inside = Add(view.RectTransform, "Inside", -100, 50, 300, 100); // partly outside its clip
        var wide = Add(view.RectTransform, "Wide", 350, 200, 900, 50);

        Graphic? Look(Vector2 p)
        {
            Graphic? top = null;
            // A mask clips its own graphic and those below it to its rect, within the screen.
            var clip = UiMath.Intersect(view.GetScreenRect(), new Rect(0, 0, 1248, 2688));
            foreach (var g in order)
            {
                if (!g.GameObject.ActiveInHierarchy || !g.RaycastTarget || !UiMath.Contains(g.GetScreenRect(), p)) continue;
                if ((g == view || g.RectTransform.Parent == view.RectTransform) && !UiMath.Contains(clip, p)) continue;
                top = g;
            }
            return top;
        }

        var xs = new List<float> { -10, 0, 1247.5f, 1248, 1300 };
        var ys = new List<float> { -10, 0, 2687.5f, 2688, 2800 };
        for (int i = 0; i <= 8; i++)
        {
            xs.AddRange(new[] { i * 156f - 0.5f, i * 156f, i * 156f + 70 });
            ys.AddRange(new[] { i * 336f - 0.5f, i * 336f, i * 336f + 150 });
        }
        var moves = new (string Name, Vector2 By)[]
        {
            ("nothing", Vector2.Zero), ("Dot", new(-400, -1200)), ("Edge", new(0.25f, -0.25f)), ("Inside", new(250, 0)),
            ("Wide", new(-500, 0)), ("View", new(-400, 300)), ("Tall", new(-1300, 0)), ("Dot", new(2000, 2000)),
        };
        int hits = 0;
        foreach (var (name, by) in moves)
        {
            var rt = order.Find(g => g.Name == name)?.RectTransform;
            if (rt != null) rt.AnchoredPosition += by;
            foreach (float x in xs)
                foreach (float y in ys)
                {
                    var p = new Vector2(x, y);
                    var expected = Look(p);
                    Assert.True(ReferenceEquals(expected, f.System.Raycast(p)), $"after moving {name}: ray at {p} should find {expected?.Name ?? "nothing"}, found {f.System.Raycast(p)?.Name ?? "nothing"}");
                    if (expected != null) hits++;
                }
            // Every graphic that takes rays is found at its own centre, within its clip, wherever it went.
            foreach (var g in order)
            {
                var c = g.GetScreenRect().Center;
                Assert.Same(Look(c), f.System.Raycast(c));
            }
        }
        Assert.True(hits > 100, $"only {hits} rays met a graphic");
    }

    [Fact]
    public void Rays_and_rects_after_moves_are_what_a_fresh_walk_finds()
    {
        // Moving a rect re-places only its subtree's slots of the hit list: nested rects, a clipping viewport, a
        // nested canvas and pass-through labels must all come out as a walk of the whole UI would place them.
        var f = new UiFixture(); // one screen pixel a canvas unit
        var panel = f.Box(null, "Panel", 50, 50, 400, 400);
        panel.RectTransform.AnchorMax = new Vector2(0.4f, 0); // grows with the screen's width
        var viewport = f.Box(panel.RectTransform, "Viewport", 20, 20, 300, 200);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = f.Box(viewport.RectTransform, "Content", 0, 0, 600, 150);
        var cards = new List<Image>();
        var labels = new List<Image>();
        for (int i = 0; i < 5; i++)
        {
            var card = f.Box(content.RectTransform, "Card" + i, i * 120, 10, 100, 120);
            var badge = f.Box(card.RectTransform, "Badge" + i, 70, -10, 40, 40);
            var label = f.Box(card.RectTransform, "Label" + i, 0, 80, 100, 30);
            label.RaycastTarget = false;
            // Below a label: a pass-through icon, and a pass-through holder with a gem that takes rays.
            var icon = f.Box(label.RectTransform, "Icon" + i, 5, 5, 20, 20);
            icon.RaycastTarget = false;
            var holder = f.Box(card.RectTransform, "Holder" + i, 10, 40, 60, 30);
            holder.RaycastTarget = false;
            var gem = f.Box(holder.RectTransform, "Gem" + i, 20, 5, 20, 20);
            labels.Add(label);
            labels.Add(icon);
            cards.Add(card);
            cards.Add(badge);
            cards.Add(holder);
            cards.Add(gem);
        }
        var popup = Ui.CreateCanvas(f.World, "Popup", sortOrder: 3);
        var sheet = f.Box(popup.RectTransform, "Sheet", 300, 300, 200, 200);
        var close = f.Box(sheet.RectTransform, "Close", 150, 0, 50, 50);
        var movers = new List<RectTransform> { panel.RectTransform, viewport.RectTransform, content.RectTransform, sheet.RectTransform, close.RectTransform };
        foreach (var c in cards) movers.Add(c.RectTransform);
        foreach (var l in labels) movers.Add(l.RectTransform);

        uint seed = 12345;
        float Next(float range)
        {
            seed = seed * 1664525 + 1013904223;
            return (seed >> 8) / (float)(1 << 24) * range;
        }
        var incremental = new List<Graphic?>();
        var points = new List<Vector2>();
        for (int y = 0; y < 600; y += 25)
            for (int x = 0; x < 600; x += 25)
                points.Add(new Vector2(x, y));
        for (int round = 0; round < 300; round++)
        {
            int moves = 1 + (int)Next(3);
            for (int m = 0; m < moves; m++)
            {
                var rt = movers[(int)Next(movers.Count)];
                if (Next(1) < 0.7f) rt.AnchoredPosition += new Vector2(Next(80) - 40, Next(80) - 40);
                else rt.SizeDelta = new Vector2(20 + Next(300), 20 + Next(300));
            }
            // A pass-through label comes or goes without a walk of the whole UI; rays must not notice either way.
            if (Next(1) < 0.4f)
            {
                var label = labels[(int)Next(labels.Count)].GameObject;
                label.SetActive(!label.ActiveSelf);
            }
            if (round % 50 == 49) cards[(int)Next(cards.Count)].GameObject.SetActive(round % 100 != 49);
            // A label that starts or stops taking rays, then moves with its card.
            if (round % 30 == 29) labels[(int)Next(labels.Count)].RaycastTarget = round % 60 == 29;
            if (round == 150) f.World.Screen.Width = 1000; // a narrower screen moves the panel and all it holds

            // The first ray after the moves lands anywhere: inside the viewport or outside it.
            int first = (int)Next(points.Count);
            incremental.Clear();
            for (int p = 0; p < points.Count; p++) incremental.Add(f.System.Raycast(points[(first + p) % points.Count]));
            // Rects asked for one by one (kept between moves) must be where a whole walk of the UI places them.
            var drawn = f.System.CollectDrawList(); // and the next rays come from that walk
            for (int d = 0; d < drawn.Count; d++) Assert.Equal(drawn[d].ScreenRect, drawn[d].Graphic.GetScreenRect());
            for (int p = 0; p < points.Count; p++) Assert.Same(f.System.Raycast(points[(first + p) % points.Count]), incremental[p]);
        }
        // The rays did find things: a test that only ever met empty space would prove nothing.
        Assert.Contains(incremental, g => g != null && g != panel);

        // A new screen size alone, no rect moved: kept rects are stale too.
        var before = panel.GetScreenRect();
        f.World.Screen.Width = 800;
        Assert.NotEqual(before, panel.GetScreenRect());
        foreach (var item in f.System.CollectDrawList()) Assert.Equal(item.ScreenRect, item.Graphic.GetScreenRect());
    }

    [Theory]
    [InlineData("nothing", "Front")]
    [InlineData("pass-through", "Back")]
    [InlineData("moved away", "Back")]
    [InlineData("holder moved away", "Back")]
    [InlineData("shrunk", "Back")]
    [InlineData("hidden", "Back")]
    [InlineData("disabled", "Back")]
    [InlineData("covered", "Cover")]
    [InlineData("reparented", "Back")]
    [InlineData("screen narrowed", "Back")]
    [InlineData("back moved in under a miss", "Back")]
    public void A_ray_asked_again_at_the_same_point_answers_for_what_changed_in_between(string change, string expected)
    {
        var f = new UiFixture();
        var back = f.Box(null, "Back", 0, 0, 500, 500);
        var holder = f.Box(null, "Holder", 100, 100, 200, 200);
        holder.RaycastTarget = false;
        var front = f.Box(holder.RectTransform, "Front", 0, 0, 100, 100);
        var side = f.Box(null, "Side", 0, 0, 10, 10);
        var point = new Vector2(150, 150);
        if (change == "screen narrowed")
        {
            // The same place, reckoned from the right edge: a narrower screen moves it.
            holder.RectTransform.AnchorMin = holder.RectTransform.AnchorMax = new Vector2(1, 0);
            holder.RectTransform.AnchoredPosition = new Vector2(100 - 1248, 100);
        }
        if (change == "back moved in under a miss")
        {
            back.RectTransform.AnchoredPosition += new Vector2(1000, 0);
            holder.GameObject.SetActive(false);
            point = new Vector2(450, 450);
            Assert.Null(f.System.Raycast(point));
            Assert.Null(f.System.Raycast(point));
        }
        else
        {
            Assert.Same(front, f.System.Raycast(point));
            Assert.Same(front, f.System.Raycast(point));
        }
        // The draw list walks the UI between the rays, as a window does every frame.
        f.System.CollectDrawList();
        switch (change)
        {
            case "nothing": break;
            case "pass-through": front.RaycastTarget = false; break;
            case "moved away": front.RectTransform.AnchoredPosition += new Vector2(0, 300); break;
            case "holder moved away": holder.RectTransform.AnchoredPosition += new Vector2(300, 0); break;
            case "shrunk": front.RectTransform.SizeDelta = new Vector2(20, 20); break;
            case "hidden": front.GameObject.SetActive(false); break;
            case "disabled": front.Enabled = false; break;
            case "covered": f.Box(null, "Cover", 120, 120, 60, 60); break;
            case "reparented": front.Transform.SetParent(side.Transform); break;
            case "screen narrowed": f.World.Screen.Width = 1000; break;
            case "back moved in under a miss": back.RectTransform.AnchoredPosition -= new Vector2(1000, 0); break;
        }
        var hit = f.System.Raycast(point);
        Assert.Equal(expected, hit?.Name);
        // The same again, and what a whole walk of the UI finds.
        Assert.Same(hit, f.System.Raycast(point));
        f.System.CollectDrawList();
        Assert.Same(hit, f.System.Raycast(point + new Vector2(0.5f, 0)));
    }
}
