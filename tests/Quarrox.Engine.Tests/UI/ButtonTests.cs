/*
 * Checks how buttons and toggles turn pointer input into events. A fixture supplies a world with a
 * canvas, and the tests place controls at known positions and then tap, or send pointer down, move
 * and up one by one. Listeners write to a log, so both the order of calls and the absence of a
 * call can be compared. Toggle groups and a listener that throws are covered as well.
 */
using System.Numerics;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Listeners_run_in_the_order_added_and_removal_takes_effect()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var button = f.ButtonAt(null, "Buy", 0, 0, 200, 100);
        // Held in a variable because removal needs an equal delegate. The same lambda written out
        // a second time would not match this one.
        Action second = () => log.Add("second");
        button.OnClick.AddListener(() => log.Add("first"));
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(() => log.Add("third"));

        f.Tap(50, 50);
        Assert.Equal(new[] { "first", "second", "third" }, log);

        log.Clear();
        // Returns true because the listener was found. The two around it keep their order.
        Assert.True(button.OnClick.RemoveListener(second));
        f.Tap(50, 50);
        Assert.Equal(new[] { "first", "third" }, log);

        log.Clear();
        button.OnClick.RemoveAllListeners();
        f.Tap(50, 50);
        Assert.Empty(log);
    }

    [Fact]
    public void No_click_when_not_interactable_or_inactive()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var button = f.ButtonAt(null, "Buy", 0, 0, 200, 100, log);

        button.Interactable = false;
        f.Tap(50, 50);
        // Press goes past the pointer altogether, yet a button that is not interactable refuses it
        // too.
        button.Press();
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        button.Interactable = true;
        // Disabling the button component leaves its image in place. The pointer system therefore
        // still reports the press as taken, but no click follows.
        button.Enabled = false;
        Assert.True(f.System.PointerDown(new Vector2(50, 50))); // the image still takes the press
        f.System.PointerUp(new Vector2(50, 50));
        Assert.Empty(log);

        button.Enabled = true;
        f.Tap(50, 50);
        Assert.Equal(new[] { "Buy" }, log);
    }

    [Fact]
    public void Click_fires_only_on_release_over_the_pressed_button()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var a = f.ButtonAt(null, "A", 0, 0, 200, 100, log);
        // B covers x from 300 to 500, so the release at 350 below is over it. Neither button may
        // click then: A was pressed but not released on, and B was released on but not pressed.
        f.ButtonAt(null, "B", 300, 0, 200, 100, log);

        f.System.PointerDown(new Vector2(50, 50));
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        Assert.Equal(ColorBlock.Default.Pressed, a.TargetGraphic!.Tint);
        Assert.Empty(log); // nothing on press
        f.System.PointerUp(new Vector2(350, 50)); // released over B
        Assert.Empty(log);

        // Dragged off and back on before release: still a click on A.
        f.System.PointerDown(new Vector2(50, 50));
        f.System.PointerMove(new Vector2(800, 800));
        // The pressed look goes while the pointer is away, but the press itself is still held,
        // which is why coming back and releasing clicks.
        Assert.Equal(SelectionState.Normal, a.CurrentState);
        f.System.PointerMove(new Vector2(60, 60));
        f.System.PointerUp(new Vector2(60, 60));
        Assert.Equal(new[] { "A" }, log);

        // Dragged off and released on empty space: no click, and the button is no longer pressed.
        log.Clear();
        f.System.PointerDown(new Vector2(50, 50));
        f.System.PointerMove(new Vector2(800, 800));
        f.System.PointerUp(new Vector2(800, 800));
        Assert.Empty(log);
        Assert.False(a.IsPointerDown);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run_when_the_world_keeps_playing()
    {
        var sink = new Quarrox.Engine.Diagnostics.MemoryLogSink();
        // With ThrowOnComponentError off, the exception is written to the log sink and does not
        // leave Press, so the second listener gets its turn.
        var world = new Quarrox.Engine.Scene.World(new Quarrox.Engine.Scene.WorldOptions
        {
            ThrowOnComponentError = false,
            Log = new Quarrox.Engine.Diagnostics.DebugLog(sink),
        });
        var canvas = Ui.CreateCanvas(world);
        var log = new List<string>();
        var button = Ui.CreateButton(world, canvas.RectTransform, "Buy", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Color.White);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => log.Add("after"));

        button.Press();

        Assert.Equal(new[] { "after" }, log);
        Assert.True(sink.Contains("boom"));
    }

    [Fact]
    public void Toggle_notifies_listeners_in_order_unless_set_without_notify()
    {
        var f = new UiFixture();
        var rt = Ui.Create(f.World, f.Root, "Sound", Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        rt.AddImage(Color.White);
        var check = Ui.CreateStretched(f.World, rt, "Check").AddImage(Color.Green);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        // The toggle starts off, and giving it the check mark hides that mark at once, as the
        // assertion below shows before any tap.
        toggle.Graphic = check;
        var log = new List<string>();
        toggle.OnValueChanged.AddListener(v => log.Add($"a:{v}"));
        toggle.OnValueChanged.AddListener(v => log.Add($"b:{v}"));
        Assert.False(check.Enabled);

        f.Tap(50, 50);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Assert.Equal(new[] { "a:True", "b:True" }, log);

        log.Clear();
        // Skips the listeners only: the state and the check mark still have to change together.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        Assert.Empty(log);

        toggle.IsOn = false; // no change, no event
        Assert.Empty(log);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var f = new UiFixture();
        var group = f.Root.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The toggles are 100 wide and start at x = 0, 200 and 400, so a tap at x = 250 hits
            // the second one.
            var rt = Ui.Create(f.World, f.Root, $"T{i}", Vector2.Zero, new Vector2(i * 200, 0), new Vector2(100, 100));
            rt.AddImage(Color.White);
            toggles[i] = rt.GameObject.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        toggles[0].IsOn = true;
        var changes = new List<string>();
        // Added after the first toggle was switched on, so the log holds only what the group does
        // to it later.
        toggles[0].OnValueChanged.AddListener(v => changes.Add($"0:{v}"));

        f.Tap(250, 50);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // Turning on the second toggle switches the first off through the group, and that change
        // is announced to its listeners like any other.
        Assert.Equal(new[] { "0:False" }, changes);
        Assert.Same(toggles[1], group.ActiveToggle);

        f.Tap(250, 50); // clicking the one that is on cannot leave the group empty
        Assert.True(toggles[1].IsOn);

        // With this set, the same tap that was refused above now turns the last active toggle off.
        group.AllowSwitchOff = true;
        f.Tap(250, 50);
        Assert.False(group.AnyTogglesOn);
    }
}
