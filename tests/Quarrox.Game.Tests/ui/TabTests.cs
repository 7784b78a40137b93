/*
 * Checks how a Tab measures its group of buttons, scrolls the row to that group, counts affordable
 * upgrades in its bubble and folds away when the group is hidden. The edge and scroll tests build
 * a Row, whose positions are plain numbers, while those that need the HUD, upgrade costs or real
 * layout start a whole GameFixture and look tabs up by name. Content moves left as the row
 * scrolls, so an X of -500 puts row unit 500 at the view's left edge. A press starts a tween, so
 * the tests run for MOVE_SECONDS and a little more before reading where the row ended.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class TabTests
{
    /// <summary>
    /// A bare row: a view at the screen's left edge, its content, and one tab over buttons placed by hand
    /// (centre x, width) in row units, with no layout moving them.
    /// </summary>
    private sealed class Row
    {
        public readonly GameFixture F = new();
        public readonly RectTransform Content;
        public readonly Tab Tab;

        /// <summary>
        /// Passing no buttons is allowed and leaves the tab with an empty array, which the test of
        /// a tab without buttons relies on.
        /// </summary>
        public Row(params (float X, float W)[] buttons)
        {
            var w = F.World;
            var canvas = Ui.CreateCanvas(w, "TestRow", 100);
            var view = Ui.Create(w, canvas.RectTransform, "View", Vector2.Zero, Vector2.Zero, new Vector2(1000, 400));
            Content = Ui.Create(w, view, "Content", Vector2.Zero, Vector2.Zero, new Vector2(4000, 400));
            var rts = new RectTransform[buttons.Length];
            // The 0.5 pivot makes X the centre of the button: (620, 200) spans 520 to 720 in row
            // units.
            for (int i = 0; i < buttons.Length; i++)
                rts[i] = Ui.Create(w, Content, "B" + i, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f),
                    new Vector2(buttons[i].X, 200), new Vector2(buttons[i].W, 300));
            // The tab hangs from the canvas and not from Content, so scrolling the row leaves the
            // tab itself in place.
            var tabRt = Ui.Create(w, canvas.RectTransform, "Tab", Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
            var bt = Ui.Create(w, tabRt, "Bt", Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
            bt.AddImage(Color.White);
            Tab = tabRt.GameObject.AddComponent<Tab>();
            Tab.scrollRectTransform = Content;
            Tab.buttons = rts;
            Tab.bt = bt.GameObject.AddComponent<Button>();
        }

        /// <summary>
        /// Moves the row at once, without a tween, and keeps Y.
        /// </summary>
        public void ScrollTo(float x) => Content.AnchoredPosition = Content.AnchoredPosition with { X = x };
    }

    /// <summary>
    /// Each right edge is x + w / 2 and lands exactly on a half: 1.25 + 1.25 = 2.5 gives 2, 1.75 +
    /// 1.75 = 3.5 gives 4, and -3.75 + 1.25 = -2.5 gives -2. Rounding halves away from zero would
    /// give 3, 4 and -3.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 2.5f, 2f)]
    [InlineData(1.75f, 3.5f, 4f)]
    [InlineData(-3.75f, 2.5f, -2f)]
    public void Group_edges_round_halves_to_even(float x, float w, float right)
    {
        var row = new Row((x, w));
        Assert.Equal(right, row.Tab.GetXMax());
    }

    [Fact]
    public void Edges_come_from_the_first_and_last_visible_buttons()
    {
        var row = new Row((300, 200), (520, 200), (740, 200));
        // The first button starts at 300 - 100 = 200 and the group's minimum lies 20 before it,
        // while the maximum is the bare right edge, 740 + 100 = 840.
        Assert.Equal(180f, row.Tab.GetXMin());
        Assert.Equal(840f, row.Tab.GetXMax());

        // With both ends hidden only the middle button counts: 520 - 100 - 20 = 400 on the left
        // and 520 + 100 = 620 on the right.
        row.Tab.buttons[0].GameObject.SetActive(false);
        row.Tab.buttons[2].GameObject.SetActive(false);
        Assert.Equal(400f, row.Tab.GetXMin());
        Assert.Equal(620f, row.Tab.GetXMax());
        Assert.True(row.Tab.TryGetXMin(out float shown));
        Assert.Equal(400f, shown);

        // A hidden group reads as an edge at 0, but the row's tail must tell it from a group that starts at 0.
        row.Tab.buttons[1].GameObject.SetActive(false);
        Assert.Equal(0f, row.Tab.GetXMin());
        Assert.Equal(0f, row.Tab.GetXMax());
        Assert.False(row.Tab.TryGetXMin(out _));
    }

    [Fact]
    public void The_tab_of_the_group_under_the_left_edge_cannot_be_pressed()
    {
        var row = new Row((620, 200));
        row.F.World.Step(GameFixture.Dt);
        float min = row.Tab.GetXMin(), max = row.Tab.GetXMax();
        Assert.Equal(500f, min);

        // The group covers its minimum but not its maximum: the tab is disabled with row unit 500
        // at the left edge, and enabled again at 720 and at 499.
        row.ScrollTo(-min);
        row.Tab.UpdateUI();
        Assert.False(row.Tab.bt!.Interactable);

        row.ScrollTo(-max);
        row.Tab.UpdateUI();
        Assert.True(row.Tab.bt.Interactable);

        row.ScrollTo(-min + 1);
        row.Tab.UpdateUI();
        Assert.True(row.Tab.bt.Interactable);
    }

    /// <summary>
    /// The canvas scales with the screen, so 500 row units come out as 250 on this one, a factor of
    /// 0.5. The scroll target is set in row units, and ScreenX gives the scaled result.
    /// </summary>
    [Fact]
    public void On_a_1344_pixel_screen_a_group_at_500_moves_the_content_to_minus_250()
    {
        var row = new Row((620, 200));
        row.F.World.Screen.Width = 624;
        row.F.World.Screen.Height = 1344;
        row.F.World.Step(GameFixture.Dt);
        Assert.Equal(500f, row.Tab.GetXMin());

        row.Tab.bt!.Press();
        row.F.Run(Tab.MOVE_SECONDS + 0.1f);

        Assert.Equal(-250f, Tab.ScreenX(row.Content), 0.01f);
    }

    [Fact]
    public void A_tab_press_during_a_scroll_starts_again_from_where_the_row_is()
    {
        var row = new Row((620, 200));
        row.F.World.Step(GameFixture.Dt);
        row.Tab.bt!.Press();
        row.F.Run(0.1f);
        var first = row.Tab.moveTween!;
        float midway = row.Content.AnchoredPosition.X;
        // Proves the row is really under way, since a tween that had not begun or had already
        // ended would make the rest of the test meaningless.
        Assert.InRange(midway, -499f, -1f);

        row.Tab.bt.Press();
        // The second press must stop the first tween at once, before any step, or two tweens would
        // write the same position.
        Assert.False(first.IsActive);
        row.F.World.Step(GameFixture.Dt);
        // The start value is read after one step and must equal the place where the row was
        // interrupted, not 0, so the row does not jump back.
        Assert.Equal(midway, row.Tab.moveTween!.StartValue);
        Assert.InRange(row.Content.AnchoredPosition.X, -500f, midway);

        // The new tween takes the full MOVE_SECONDS again, however short the remaining way is.
        row.F.Run(Tab.MOVE_SECONDS);
        Assert.Equal(-500f, row.Content.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void A_tab_without_buttons_ignores_presses()
    {
        var row = new Row();
        row.F.World.Step(GameFixture.Dt);
        row.ScrollTo(-40);
        row.Tab.bt!.Press();
        row.F.Run(0.4f);
        // No tween may be created at all; a scroll to the default edge of 0 would have pulled the
        // row away from -40.
        Assert.Null(row.Tab.moveTween);
        Assert.Equal(-40f, row.Content.AnchoredPosition.X);
    }

    [Fact]
    public void The_bubble_counts_visible_affordable_upgrades_only()
    {
        var f = new GameFixture().Started();
        var tab = f.Tab("Workers");
        var hud = f.Hud();
        // 600 coins buy the miners (15), rushers (250) and bigs (600) but not the witches (1200).
        f.Scene.Data.AddCoins(600);
        hud.bbWorkersRusherNb.GameObject.SetActive(false);
        // A button without an upgrade sits in the group to show that it adds nothing to the count.
        var plain = Ui.Create(f.World, tab.buttons[0].Parent, "NotAnUpgrade", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        tab.buttons = tab.buttons.Append(plain).ToArray();

        tab.UpdateUI();

        Assert.True(tab.iBubble!.GameObject.ActiveSelf);
        // Miners and bigs remain: the rushers are affordable but hidden, the witches cost too much
        // and the plain button has no price.
        Assert.Equal("2", tab.tBubble!.Value);

        // A card swapped for another in place counts as the new one.
        tab.buttons[0] = plain;
        // The array object stays the same and only its first entry changes, so a result remembered
        // per array would still say 2.
        tab.UpdateUI();
        Assert.Equal("1", tab.tBubble.Value);

        f.Scene.Data.SpendCoins(f.Scene.Data.GetCoins());
        tab.UpdateUI();
        Assert.False(tab.iBubble.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_group_whose_buttons_all_hide_folds_away_and_grows_back()
    {
        var f = new GameFixture().Started(coins: 1_000_000);
        var tab = f.Tab("Blocks");
        var cube = f.Hud().bbCubesPower;
        var rowWidth = tab.scrollRectTransform.Rect.Width;

        // Hiding the button's object directly does not tell the HUD, so the tab folds only at its
        // next repeated check; the run allows a second for that and then the scaling time.
        cube.GameObject.SetActive(false);
        f.Run(1f + Tab.SCALE_SECONDS);

        Assert.Equal(0f, tab.Transform.LocalScale.X);
        Assert.Equal(0f, tab.GetComponent<RectTransform>()!.Rect.Width, 0.01f);
        Assert.False(tab.separator!.ActiveSelf);
        Assert.False(tab.iBubble!.GameObject.ActiveSelf);
        // Folding must also give the tab's space back to the row, not just scale it out of sight.
        Assert.True(tab.scrollRectTransform.Rect.Width < rowWidth);

        // Showing a button opens its tab at once through the HUD, not at the next repetition.
        cube.SetActive(true);
        Assert.True(tab.separator.ActiveSelf);
        f.Run(Tab.SCALE_SECONDS + 0.05f);
        Assert.Equal(1f, tab.Transform.LocalScale.X);
    }

    /// <summary>
    /// For Taps the first press has already scrolled the row there, so the second must leave it in
    /// place.
    /// </summary>
    [Theory]
    [InlineData("Skills")]
    [InlineData("Blocks")]
    [InlineData("Taps")]
    [InlineData("Workers")]
    public void Pressing_a_tab_brings_its_group_to_the_left_edge_and_makes_it_the_current_one(string name)
    {
        var f = new GameFixture().Started();
        var tabs = f.Hud().GetTabs();
        // From the far end of the row, so the press to the first group has to come back too.
        f.Tab("Taps").bt!.Press();
        f.Run(Tab.MOVE_SECONDS + 0.2f);
        var tab = f.Tab(name);

        tab.bt!.Press();
        f.Run(Tab.MOVE_SECONDS + 0.2f);

        // The row is laid out and clamped to its ends by now: the group's left margin sits at the view's left edge.
        Assert.Equal(-tab.GetXMin(), Tab.Round(Tab.LocalX(tab.scrollRectTransform)));
        // As the player sees it: the group's first card starts one margin in from the view's left edge.
        var view = tab.scrollRectTransform.Parent!.Rect;
        Assert.Equal(view.X + Tab.MARGIN, tab.GetFirst()!.Rect.X, 1f);
        Assert.False(tab.bt.Interactable, $"{name} is not the current tab");
        Assert.All(tabs.Where(t => t != tab), t => Assert.True(t.bt!.Interactable, $"{t.GameObject.Name} is still the current tab"));
    }

    [Fact]
    public void A_row_given_a_new_layout_group_still_keeps_room_for_its_last_group()
    {
        var f = new GameFixture().Started();
        var taps = f.Tab("Taps");
        var content = taps.scrollRectTransform;
        var old = content.GetComponent<HorizontalLayoutGroup>()!;
        f.Run(0.1f);
        var padding = old.Padding;
        // The padding was read before this, while the tab's own room at the end was still part of
        // it; only its Right value is dropped for the new group.
        f.World.Destroy(old);
        f.Run(0.1f);
        // The same arrangement without the room kept at the end: the row's tail has to make it again on this one.
        var fresh = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        fresh.Padding = padding with { Right = 0 };
        fresh.Spacing = old.Spacing;
        fresh.ChildAlignment = old.ChildAlignment;
        fresh.ChildControlWidth = old.ChildControlWidth;
        fresh.ChildControlHeight = old.ChildControlHeight;
        fresh.ChildForceExpandWidth = old.ChildForceExpandWidth;
        fresh.ChildForceExpandHeight = old.ChildForceExpandHeight;
        fresh.ReverseArrangement = old.ReverseArrangement;
        f.Run(0.1f);

        taps.bt!.Press();
        f.Run(Tab.MOVE_SECONDS + 0.2f);
        Assert.Equal(-taps.GetXMin(), Tab.Round(Tab.LocalX(content)));
        // Without room after the last group the clamped row would stop before Taps reached the
        // left edge, and the comparison above would fail too.
        Assert.True(fresh.Padding.Right > 0, "no room was kept after the last group");
    }

    /// <summary>
    /// Both groups are hidden in the same way and only the Skills tab is itself inactive, so the
    /// differing scales, 1 and 0, come from that alone.
    /// </summary>
    [Fact]
    public void Updating_the_tabs_leaves_an_inactive_tab_alone()
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        var skills = f.Tab("Skills");
        var taps = f.Tab("Taps");
        foreach (var b in skills.buttons) b.GameObject.SetActive(false);
        foreach (var b in taps.buttons) b.GameObject.SetActive(false);
        skills.GameObject.SetActive(false);

        hud.UpdateTabs();
        f.Run(Tab.SCALE_SECONDS + 0.05f);

        Assert.Equal(1f, skills.Transform.LocalScale.X);
        Assert.Equal(0f, taps.Transform.LocalScale.X);
        Assert.DoesNotContain(skills, hud.GetTabs());
    }
}
