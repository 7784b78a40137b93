/*
 * Checks that a control's tint and its calls to Update follow its inputs. The main test takes one
 * control through a chain of changes, each starting from what the one before left, and after each
 * compares the target's tint with the colour for the current state, then makes sure idle frames no
 * longer reach Update. The other tests cover easing while game time stands still, the interactable
 * event, and colour changes that must show without a step.
 */
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

public class SelectableStateTests
{
    /// <summary>
    /// The four colours differ from each other, so a tint taken from the wrong state cannot match
    /// by chance.
    /// </summary>
    private static readonly ColorBlock Custom = new(
        new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.9f, 0.2f), new Color(0.2f, 0.2f, 0.9f), new Color(0.5f, 0.5f, 0.5f, 0.4f));

    /// <summary>Counts the frames in which the world calls the control's update.</summary>
    private sealed class CountingButton : Selectable
    {
        public int Updates;

        protected internal override void Update()
        {
            Updates++;
            base.Update();
        }
    }

    /// <summary>
    /// Works out the expected tint apart from the control's own code; a state without an arm of its
    /// own falls back to the normal colour.
    /// </summary>
    private static Color TintFor(ColorBlock colors, SelectionState state) => state switch
    {
        SelectionState.Highlighted => colors.Highlighted,
        SelectionState.Pressed => colors.Pressed,
        SelectionState.Disabled => colors.Disabled,
        _ => colors.Normal,
    };

    // Each change, then the state a fresh evaluation gives for the inputs as they now stand.
    public static TheoryData<float> Fades => new() { 0f, 0.1f };

    /// <summary>
    /// Runs once with no easing time and once with a fade of 0.1 seconds, which is six frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fades))]
    public void After_each_kind_of_change_the_tint_is_the_one_its_state_calls_for_and_an_idle_control_is_not_updated(float fade)
    {
        var f = new UiFixture();
        var go = f.World.CreateObject("Control", f.Root.Transform);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        // No target graphic is assigned, so the control has to find one on its own object; the
        // second image is handed to it only at the "new target" step.
        var control = go.AddComponent<CountingButton>();
        control.FadeDuration = fade;
        var other = go.AddComponent<Image>();
        var e = new PointerEventData();
        // The order matters. By the end the pointer has left and the control is interactable,
        // enabled and shown, which is why the state after the loop must be Normal. That also
        // requires the press made while not interactable to leave nothing behind.
        var changes = new (string Name, Action Do)[]
        {
            ("enter", () => control.OnPointerEnter(e)),
            ("down", () => control.OnPointerDown(e)),
            ("exit while down", () => control.OnPointerExit(e)),
            ("enter again", () => control.OnPointerEnter(e)),
            ("up", () => control.OnPointerUp(e)),
            ("not interactable", () => control.Interactable = false),
            ("down while not interactable", () => control.OnPointerDown(e)),
            ("new colours", () => control.Colors = Custom),
            ("interactable", () => control.Interactable = true),
            ("new target", () => control.TargetGraphic = other),
            ("exit", () => control.OnPointerExit(e)),
            ("disabled", () => control.Enabled = false),
            ("enabled", () => control.Enabled = true),
            ("object hidden", () => go.SetActive(false)),
            ("object shown", () => go.SetActive(true)),
            ("default colours", () => control.Colors = ColorBlock.Default),
        };
        f.Step(10);
        foreach (var (name, act) in changes)
        {
            act();
            // Long enough for any tint to finish easing, then some idle frames.
            f.Step(20);
            var target = control.TargetGraphic!;
            // The expected tint is taken from the state the control reports; the state itself is
            // asserted after the loop.
            var expected = TintFor(control.Colors, control.CurrentState);
            Assert.True(expected == target.Tint, $"{name}: tint {target.Tint}, state {control.CurrentState} wants {expected}");
            // Five more frames must leave the counter as it is: a control with nothing to ease
            // gets no update call at all.
            int before = control.Updates;
            f.Step(5);
            Assert.True(before == control.Updates, $"{name}: still updated while idle");
        }
        Assert.Equal(SelectionState.Normal, control.CurrentState);
        Assert.Same(other, control.TargetGraphic);
    }

    [Fact]
    public void A_tint_eases_over_its_duration_in_real_time_then_the_control_rests()
    {
        var f = new UiFixture();
        var button = f.ButtonAt(null, "B", 0, 0, 100, 100);
        button.FadeDuration = 0.1f;
        var image = (Image)button.TargetGraphic!;
        f.Step(2);
        // With game time stopped, the fade can only advance on real time.
        f.World.Time.TimeScale = 0f;
        button.OnPointerEnter(new PointerEventData());
        // The pointer event alone does not change the tint; easing begins with the next step.
        Assert.Equal(ColorBlock.Default.Normal, image.Tint);
        f.Step(3);
        // Three of six frames: half way, whatever the game clock does.
        var half = Color.Lerp(ColorBlock.Default.Normal, ColorBlock.Default.Highlighted, 0.5f);
        Assert.InRange(image.Tint.R, half.R - 0.002f, half.R + 0.002f);
        // Seven frames in all, about 0.117 seconds, are past the 0.1 fade, and the exact
        // comparison means the tint must land on the end colour.
        f.Step(4);
        Assert.Equal(ColorBlock.Default.Highlighted, image.Tint);
    }

    [Fact]
    public void The_interactable_event_fires_once_per_change_of_value()
    {
        var f = new UiFixture();
        var button = f.ButtonAt(null, "B", 0, 0, 100, 100);
        var seen = new List<bool>();
        button.InteractableChanged += s => seen.Add(s.Interactable);
        // A button starts out interactable, so this assignment changes nothing and must raise no
        // event; the same goes for the second false.
        button.Interactable = true;
        button.Interactable = false;
        button.Interactable = false;
        button.Interactable = true;
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Colours_set_on_a_live_button_show_at_once()
    {
        var f = new UiFixture();
        var button = f.ButtonAt(null, "B", 0, 0, 100, 100);
        f.Step();
        // No step follows either change, so the setters themselves must apply the tint instead of
        // leaving it to a later update.
        button.Colors = Custom;
        Assert.Equal(Custom.Normal, button.TargetGraphic!.Tint);
        button.Interactable = false;
        Assert.Equal(Custom.Disabled, button.TargetGraphic.Tint);
    }
}
