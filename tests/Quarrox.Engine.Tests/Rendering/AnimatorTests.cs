/*
 * Drives Animator by stepping a World and checks which state it is in, which states it entered and
 * what became of its parameters. An AnimatorController holds the states, transitions and parameter
 * declarations, while the Animator holds the current state, its time and the parameter values. A
 * test therefore edits the one or sets values on the other, then steps the world so that
 * transitions are tried. Many tests start from Miner, whose list of entered states exposes an
 * extra transition that the final state alone would hide.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// One frame. The RunFor durations below miss the ends of states by several hundredths of a
    /// second or more, so rounding to whole frames does not decide a result.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A miner: idles, walks while "Walking", swings on "Swing" and returns when the swing is done; "Stun" from anywhere.</summary>
    private static (World world, Animator animator, List<string> entered) Miner()
    {
        var c = new AnimatorController("Miner").AddBool("Walking").AddTrigger("Swing").AddTrigger("Stun");
        // Idle is added first and is the state the animator starts in. Its transition to Walk is
        // also its first, which a later test relies on through Transitions[0].
        var idle = c.AddState("Idle", 1f, loop: true);
        var walk = c.AddState("Walk", 0.8f, loop: true);
        var swing = c.AddState("Swing", 0.5f);
        var stun = c.AddState("Stun", 0.4f);
        idle.AddTransition(walk).When("Walking");
        walk.AddTransition(idle).When("Walking", AnimatorConditionMode.IfNot);
        idle.AddTransition(swing).When("Swing");
        walk.AddTransition(swing).When("Swing");
        // Exit time is a fraction of the state's length, so 1 means the full 0.5 s of Swing and,
        // below, the full 0.4 s of Stun.
        swing.AddTransition(idle).AtExitTime(1f);
        stun.AddTransition(idle).AtExitTime(1f);
        c.AddAnyStateTransition(stun).When("Stun");

        var world = new World();
        var animator = world.CreateObject("miner").AddComponent<Animator>();
        var entered = new List<string>();
        // Subscribed before the controller is assigned, because the assignment enters Idle and
        // that entry is part of the lists expected below.
        animator.StateEntered += (_, s) => entered.Add(s.Name);
        animator.Controller = c;
        return (world, animator, entered);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        var (world, animator, entered) = Miner();
        animator.SetTrigger("Swing");
        Assert.True(animator.IsTriggerSet("Swing"));
        world.Step(Dt);
        Assert.Equal("Swing", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Swing"));

        world.RunFor(0.6f); // the swing plays out and returns to idle
        Assert.Equal("Idle", animator.CurrentStateName);
        world.RunFor(0.5f);
        Assert.Equal(["Idle", "Swing", "Idle"], entered); // consumed: no second swing
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_can_use_it_or_it_is_reset()
    {
        var (world, animator, _) = Miner();
        animator.SetTrigger("Swing");
        world.Step(Dt);
        // Mid-swing, nothing out of Swing tests the trigger, so it stays set...
        animator.SetTrigger("Swing");
        // 0.3 s is short of the 0.5 s swing. The next 0.3 s passes its end, so Idle is entered and
        // left again for a second Swing.
        world.RunFor(0.3f);
        Assert.True(animator.IsTriggerSet("Swing"));
        // ...and fires as soon as Idle is reached.
        world.RunFor(0.3f);
        Assert.Equal("Swing", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Swing"));

        // Lets the second swing finish, so that the animator is in Idle, where a trigger left set
        // by ResetTrigger would fire.
        world.RunFor(0.6f);
        animator.SetTrigger("Swing");
        animator.ResetTrigger("Swing");
        world.Step(Dt);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_bool_drives_transitions_both_ways()
    {
        var (world, animator, _) = Miner();
        world.Step(Dt);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetBool("Walking", true);
        world.Step(Dt);
        Assert.Equal("Walk", animator.CurrentStateName);
        world.Run(3, Dt);
        Assert.Equal("Walk", animator.CurrentStateName);
        // With a 0.8 s loop, 2 s is 2.5 passes: NormalizedTime goes on counting passes while Phase
        // stays within one.
        world.RunFor(2f);
        Assert.Equal("Walk", animator.CurrentStateName); // a bool stays true, unlike a trigger
        Assert.True(animator.NormalizedTime > 2f);
        Assert.InRange(animator.Phase, 0f, 1f);
        animator.SetBool("Walking", false);
        // This step makes the change but adds no time to the new state, so StateTime can be
        // compared with exactly 0.
        world.Step(Dt);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, animator.StateTime); // a new state starts from its beginning
    }

    [Fact]
    public void Any_state_transition_fires_from_every_state_but_not_into_itself()
    {
        var (world, animator, entered) = Miner();
        foreach (var start in new[] { "Idle", "Walk", "Swing" })
        {
            animator.Play(start);
            // Keeps the bool in line with the forced state, so the transitions between Idle and
            // Walk have no reason to fire and Stun is the one candidate.
            animator.SetBool("Walking", start == "Walk");
            animator.SetTrigger("Stun");
            world.Step(Dt);
            Assert.Equal("Stun", animator.CurrentStateName);
        }
        // The loop left the animator in Stun, so the rule now targets the current state. One frame
        // is far short of Stun's 0.4 s exit, so an empty list means it was neither restarted nor
        // left.
        entered.Clear();
        animator.SetTrigger("Stun");
        world.Step(Dt);
        Assert.Empty(entered);
        Assert.True(animator.IsTriggerSet("Stun"), "not consumed by a transition that did not fire");
        Assert.Equal("Stun", animator.CurrentStateName);
    }

    [Fact]
    public void Exit_time_on_a_looping_state_waits_for_the_next_pass()
    {
        var c = new AnimatorController().AddBool("Done");
        var loop = c.AddState("Loop", 1f, loop: true);
        var end = c.AddState("End");
        // The exit point is passed once in each loop, at 0.5 s, 1.5 s and so on, and the condition
        // must hold at that moment. Done is set at 0.7 s, so the state is still Loop at 1.4 s and
        // End by 1.6 s.
        loop.AddTransition(end).AtExitTime(0.5f).When("Done");
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Animator>();
        a.Controller = c;

        world.RunFor(0.7f);
        a.SetBool("Done", true); // past 0.5 of this loop: wait for the next loop's 0.5
        world.RunFor(0.7f);
        Assert.Equal("Loop", a.CurrentStateName);
        world.RunFor(0.2f);
        Assert.Equal("End", a.CurrentStateName);
    }

    [Fact]
    public void Conditions_see_parameters_and_conditions_added_after_the_animator_ran_and_a_new_controllers_values()
    {
        var (world, animator, entered) = Miner();
        var c = animator.Controller!;
        var idle = c.FindState("Idle")!;
        // Lets the animator try its transitions first, so that the condition added next changes a
        // rule it has already evaluated.
        world.Run(3, Dt);

        // A condition added to a transition already tried: walking now also needs "Lit".
        c.AddBool("Lit");
        idle.Transitions[0].When("Lit");
        animator.SetBool("Walking", true);
        // A declared bool that this animator holds no value for counts as false, so Walking alone
        // is not enough.
        world.Run(3, Dt);
        Assert.Equal("Idle", animator.CurrentStateName);
        // "Lit" is the controller's but not yet this animator's: set here, it is made and then tested.
        animator.SetBool("Lit", true);
        world.Step(Dt);
        Assert.Equal("Walk", animator.CurrentStateName);
        world.Run(3, Dt);
        Assert.Equal("Walk", animator.CurrentStateName);

        // Another controller, where "Walking" is a trigger: the new parameter is the one tested, not the bool of the
        // old controller (still set) that a transition in the same place tested.
        var other = new AnimatorController("Other").AddTrigger("Walking").AddTrigger("Swing");
        var stand = other.AddState("Stand", 1f, loop: true);
        var go = other.AddState("Go", 1f, loop: true);
        stand.AddTransition(go).When("Swing");
        go.AddTransition(stand).When("Walking");
        animator.Controller = other;
        world.Run(3, Dt);
        Assert.Equal("Stand", animator.CurrentStateName);
        animator.SetTrigger("Swing");
        // Three steps and not one: if the old true value of Walking were still tested, Go would be
        // left for Stand on a step after it was entered.
        world.Run(3, Dt);
        Assert.Equal("Go", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Swing"));
        animator.SetTrigger("Walking");
        world.Step(Dt);
        Assert.Equal("Stand", animator.CurrentStateName);
        Assert.Equal(["Idle", "Walk", "Stand", "Go", "Stand"], entered);
    }

    // Frames in which nothing can fire skip the transitions; each of these changes what they would find, so the
    // next frames must fire as if every frame had tried them.
    [Theory]
    [InlineData("bool set", "Walk")]
    [InlineData("trigger set", "Stun")]
    [InlineData("transition added", "Swing")]
    [InlineData("self rule", "Idle")]
    public void An_idle_animator_still_acts_on_every_change_its_transitions_test(string change, string expected)
    {
        var (world, animator, entered) = Miner();
        var c = animator.Controller!;
        var idle = c.FindState("Idle")!;
        // Back to idle whenever not walking: skipped while idle, as it would only enter the state it is in.
        var toIdle = change == "self rule" ? c.AddAnyStateTransition(idle).When("Walking", AnimatorConditionMode.IfNot) : null;
        world.Run(3, Dt);
        // Confirms that the animator is in the state where transitions are skipped; otherwise the
        // cases below would pass without testing that a change ends the skipping.
        Assert.True(animator.IsQuiet);
        float before = animator.StateTime;
        world.Run(3, Dt);
        // Skipping transitions must not stop the clock: three frames still add 3 / 60 = 0.05 s.
        Assert.Equal(before + 3 * Dt, animator.StateTime, 5);
        // Idle was already entered at the start, so without leaving out earlier entries the "self
        // rule" case would pass on that one.
        int seen = entered.Count;

        switch (change)
        {
            case "bool set": animator.SetBool("Walking", true); break;
            case "trigger set": animator.SetTrigger("Stun"); break;
            // Idle has played six frames, 0.1 s of its 1 s loop, so the exit at 0.5 is still ahead
            // and falls within the run below.
            case "transition added": idle.AddTransition(c.FindState("Swing")!).AtExitTime(0.5f); break;
            default: toIdle!.CanTransitionToSelf = true; break;
        }
        world.RunFor(1f);
        Assert.Contains(expected, entered.Skip(seen));
    }

    [Fact]
    public void Speed_scales_state_time()
    {
        var (world, animator, _) = Miner();
        animator.Speed = 2f;
        animator.SetTrigger("Swing");
        // Enters Swing with its time at 0, so the 0.2 s that follows counts in full.
        world.Step(Dt);
        world.RunFor(0.2f); // 0.4 s of a 0.5 s swing at double speed
        Assert.Equal("Swing", animator.CurrentStateName);
        Assert.Equal(0.8f, animator.NormalizedTime, 1);
        // 0.3 s at double speed is 0.6 s, past the end of the 0.5 s swing; at normal speed it
        // would still be playing.
        world.RunFor(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Without_a_controller_parameters_still_hold_values()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Animator>();
        // With no controller to declare names, setting a parameter creates it. No transition can
        // consume the trigger, so it outlasts the run.
        a.SetBool("Carrying", true);
        a.SetTrigger("Cheer");
        world.RunFor(1f);
        Assert.True(a.GetBool("Carrying"));
        Assert.True(a.IsTriggerSet("Cheer"));
        Assert.False(a.GetBool("Unknown"));
        Assert.Equal("", a.CurrentStateName);
    }

    [Fact]
    public void Misuse_is_reported_clearly_and_changes_nothing()
    {
        var sink = new ListSink();
        var world = new World(new WorldOptions { Log = new DebugLog(sink) });
        var c = new AnimatorController("Miner").AddTrigger("Swing");
        var idle = c.AddState("Idle");

        // When checks the name while the rule is being built, so a misspelling fails here and not
        // later as a condition that can't be met.
        Assert.Contains("no parameter 'Swung'", Assert.Throws<ArgumentException>(() => idle.AddTransition(idle).When("Swung")).Message);
        // IfNot is accepted for a bool, as in Miner, but refused for a trigger.
        Assert.Throws<ArgumentException>(() => idle.AddTransition(idle).When("Swing", AnimatorConditionMode.IfNot));
        var other = new AnimatorController("Other");
        // idle belongs to c, and a controller refuses a transition to a state of another.
        Assert.Throws<ArgumentException>(() => other.AddAnyStateTransition(idle));

        var a = world.CreateObject("a").AddComponent<Animator>();
        var unconditional = c.AddState("Spin");
        // This has neither a condition nor an exit time. Conditions are attached after
        // AddTransition returns, so the check can't happen there; it happens when the controller
        // is assigned, and the refused assignment leaves Controller null.
        idle.AddTransition(unconditional);
        Assert.Contains("every frame", Assert.Throws<InvalidOperationException>(() => a.Controller = c).Message);
        Assert.Null(a.Controller);

        var ok = new AnimatorController("Ok").AddTrigger("Swing");
        ok.AddState("Idle");
        a.Controller = ok;
        // Setting a trigger as a bool logs a message and has no effect, unlike the unknown state
        // name below, which throws.
        a.SetBool("Swing", true);
        Assert.False(a.IsTriggerSet("Swing"));
        Assert.Contains(sink.Messages, m => m.Contains("'Swing' is a trigger"));
        Assert.Throws<ArgumentException>(() => a.Play("Nowhere"));
        // The world was not stepped in this test, so assigning the controller was enough to make
        // Idle current, and the failed Play left it so.
        Assert.Equal("Idle", a.CurrentStateName);
    }

    private sealed class ListSink : ILogSink
    {
        public List<string> Messages { get; } = new();
        public void Write(LogLevel level, string message) => Messages.Add(message);
    }
}
