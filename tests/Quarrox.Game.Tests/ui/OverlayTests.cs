/*
 * Drives two HUD overlays in a running game: the tooltip that appears under a resting pointer, and
 * the help panel. Each test starts its own GameFixture. The tooltip tests move the pointer and
 * then advance the world with Run or Step before asserting, because the tooltip reacts as time
 * passes. The help test calls the overlay directly and needs no frames.
 */
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class OverlayTests
{
    [Fact]
    public void Resting_on_an_upgrade_for_half_a_second_shows_its_help_above_it()
    {
        var f = new GameFixture().Started();
        var speed = f.Hud().bbWorkersNb;
        var tooltip = f.World.FindObjectOfType<Tooltip>()!;
        var ui = f.World.Ui;

        ui.PointerMove(HudTestKit.ScreenCenter(speed.bt!));
        // Short of the half second; the further 0.15 s below brings the rest to 0.55 s, just past
        // it.
        f.Run(0.4f);
        Assert.False(tooltip.panel.GameObject.ActiveSelf);

        f.Run(0.15f);
        Assert.True(tooltip.panel.GameObject.ActiveSelf);
        Assert.Same(speed, tooltip.Showing);
        Assert.Equal(speed.tooltip, tooltip.text.Value);
        var card = speed.GetComponent<RectTransform>()!.Rect;
        // Y grows downward, so the tooltip's bottom edge must not exceed the card's top edge.
        Assert.True(tooltip.panel.Rect.YMax <= card.Y, "the tooltip covers the card it explains");

        // Moving off the upgrade (onto the empty field) hides it at once.
        ui.PointerMove(new System.Numerics.Vector2(600, 900));
        f.World.Step(GameFixture.Dt);
        Assert.False(tooltip.panel.GameObject.ActiveSelf);
        Assert.Null(tooltip.Showing);
    }

    [Fact]
    public void The_help_goes_when_the_row_scrolls_its_upgrade_away_from_under_a_still_pointer()
    {
        var f = new GameFixture().Started();
        var miners = f.Hud().bbWorkersNb;
        var tooltip = f.World.FindObjectOfType<Tooltip>()!;
        f.World.Ui.PointerMove(HudTestKit.ScreenCenter(miners.bt!));
        f.Run(0.6f);
        Assert.Same(miners, tooltip.Showing);

        // A tab pressed from the keyboard or a wheel turn moves the row; the pointer itself does not move.
        f.Tab("Taps").bt!.Press();
        // Waits out the row's slide and a little more, so frames also run with the miners' button
        // gone from under the pointer.
        f.Run(Tab.MOVE_SECONDS + 0.1f);

        Assert.Null(tooltip.Showing);
        Assert.False(tooltip.panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_help_is_hidden_until_toggled_and_shows_the_lines_it_is_given()
    {
        var f = new GameFixture().Started();
        var help = f.Hud().helpOverlay!;
        Assert.False(help.IsOpen);
        Assert.Equal(HelpOverlay.DefaultLines, help.Lines);
        Assert.Contains("F1: this help", help.body.Value);

        help.SetLines(new[] { "Space: pause", "Q: quit" });
        help.Toggle();
        Assert.True(help.IsOpen);
        Assert.Equal("Space: pause\nQ: quit", help.body.Value);
        // Height for two lines, kept to show that the panel grows with the longer default list.
        float shortPanel = help.panel.SizeDelta.Y;

        help.SetLines(HelpOverlay.DefaultLines);
        Assert.True(help.panel.SizeDelta.Y > shortPanel);

        // Escape closes the help before anything else.
        f.Hud().OnEscape();
        Assert.False(help.IsOpen);
        Assert.False(f.Hud().settingsPanel!.IsOpen);
    }
}
