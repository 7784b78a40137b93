/*
 * Exercises physics contacts whose repeated stay callbacks have been put on hold. Each test builds
 * a small world, steps it once so that the touching pairs enter, calls HoldStays on one pair, then
 * steps again and reads what a ContactLog heard. A hold silences stays without ending the contact,
 * and a wake, an exit or a new contact brings the callbacks back. The two nested components send
 * wakes from inside a callback, so that a wake can arrive while the step is still reporting.
 */
using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Physics;

public class HeldStayTests
{
    private const float Dt = 1f / 60;

    /// <summary>
    /// A box and a moving sphere that already touch. The box's face is at x = -0.5 and the sphere
    /// reaches from -1.3 to -0.3, so they overlap by 0.2 and stay in contact until a test moves the
    /// sphere.
    /// </summary>
    private sealed class Pair
    {
        public readonly World World = new();
        public readonly BoxCollider Column;
        public readonly SphereCollider Worker;
        public readonly ContactLog Log;

        public Pair()
        {
            Column = Build.Box(World, "column", Vector3.Zero);
            Worker = Build.Sphere(World, "worker", new Vector3(-0.8f, 0, 0), moving: true);
            Log = Worker.GameObject.AddComponent<ContactLog>();
            World.Step(Dt);
            // Checking the enter event also empties the log, so later expectations hold only what
            // came after construction.
            Assert.Equal(new[] { "enter column Untagged 0" }, Log.Take());
        }
    }

    [Theory]
    [InlineData("worker")]
    [InlineData("column")]
    [InlineData("all")]
    public void A_held_pair_is_silent_until_a_side_wakes_and_then_stays_as_before(string wake)
    {
        var p = new Pair();
        // The arguments are column then worker here and the other way round in the next test, so a
        // hold must not depend on their order.
        p.World.Physics.HoldStays(p.Column, p.Worker);
        p.World.Run(3, Dt);
        Assert.Empty(p.Log.Take());
        // The contact is still counted, so the empty log means the stays were withheld and not
        // that the pair was lost.
        Assert.Equal(1, p.World.Physics.ContactCount);

        if (wake == "worker") p.World.Physics.WakeContacts(p.Worker);
        else if (wake == "column") p.World.Physics.WakeContacts(p.Column);
        else p.World.Physics.WakeAllContacts();
        p.World.Run(2, Dt);
        // Two steps give two stays, so a wake ends the hold for good and does not just let one
        // callback through.
        Assert.Equal(new[] { "stay column Untagged 0", "stay column Untagged 0" }, p.Log.Take());
    }

    [Fact]
    public void A_held_pair_still_exits_and_a_new_contact_of_the_same_two_is_heard_again()
    {
        var p = new Pair();
        p.World.Physics.HoldStays(p.Worker, p.Column);
        p.World.Step(Dt);
        Assert.Empty(p.Log.Take());

        // At x = -3 the sphere reaches only to -2.5, well clear of the box's face at -0.5.
        p.Worker.Transform.Position = new Vector3(-3, 0, 0);
        p.World.Step(Dt);
        Assert.Equal(new[] { "exit column Untagged 0" }, p.Log.Take());

        p.Worker.Transform.Position = new Vector3(-0.8f, 0, 0);
        p.World.Run(2, Dt);
        // The hold went with the old contact. If it were still tied to the two colliders, the
        // second step would give no stay.
        Assert.Equal(new[] { "enter column Untagged 0", "stay column Untagged 0" }, p.Log.Take());

        // Holding two colliders that do not touch does nothing.
        var far = Build.Box(p.World, "far", new Vector3(10, 0, 0));
        p.World.Physics.HoldStays(p.Worker, far);
        p.World.Step(Dt);
        Assert.Equal(new[] { "stay column Untagged 0" }, p.Log.Take());
    }

    [Fact]
    public void A_wake_from_an_earlier_callback_of_the_same_step_lets_the_held_stay_out()
    {
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        var first = Build.Sphere(world, "first", new Vector3(-0.8f, 0, 0), moving: true);
        // The second sphere touches the column from the other side. The spheres cover -1.3 to -0.3
        // and 0.3 to 1.3, so they touch the column but not each other, and each log hears of the
        // column alone.
        var second = Build.Sphere(world, "second", new Vector3(0.8f, 0, 0), moving: true);
        var firstLog = first.GameObject.AddComponent<ContactLog>();
        var secondLog = second.GameObject.AddComponent<ContactLog>();
        var waker = first.GameObject.AddComponent<WakeOnStay>();
        waker.Target = column;
        world.Step(Dt);
        firstLog.Take();
        secondLog.Take();

        // Only the second pair is held. The first must keep its stays, since its callback is what
        // sends the wake.
        world.Physics.HoldStays(second, column);
        waker.Armed = true;
        world.Step(Dt);
        // The first mover's stay comes first in the step and wakes the column before the second's is sent.
        Assert.Equal(new[] { "stay column Untagged 0" }, firstLog.Take());
        Assert.Equal(new[] { "stay column Untagged 0" }, secondLog.Take());

        // The wake ended the earlier hold, so the pair has to be held again before the quiet case
        // can be checked.
        world.Physics.HoldStays(second, column);
        waker.Armed = false;
        world.Step(Dt);
        Assert.Empty(secondLog.Take());
        // The count shows that the silence comes from a stay kept back by the hold and not from a
        // missing contact.
        Assert.Equal(1, world.Physics.HeldStaysKept);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wake_sent_while_a_step_reports_reaches_exactly_the_held_pairs_of_the_collider_woken(bool sameBitAsTheHeldWorker)
    {
        // A leaver's exit comes first in the step and wakes one collider: the held worker itself, or one whose id is
        // 1024 above the worker's (such ids share their mark among the wakes of a step, and must still not free the pair).
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        var worker = Build.Sphere(world, "worker", new Vector3(-0.8f, 0, 0), moving: true);
        var workerLog = worker.GameObject.AddComponent<ContactLog>();
        var leaver = Build.Sphere(world, "leaver", new Vector3(0.8f, 0, 0), moving: true);
        var waker = leaver.GameObject.AddComponent<WakeOnExit>();
        // Adds boxes at x = 50, far from the three colliders under test, until one has the id
        // needed. The next check insists on a difference of exactly 1024, because any other would
        // not share the worker's mark and the true case would prove nothing.
        Collider? twin = null;
        while (twin == null || twin._id < worker._id + 1024)
            twin = Build.Box(world, "filler", new Vector3(50, 0, 0));
        Assert.Equal(worker._id + 1024, twin._id);
        waker.Target = sameBitAsTheHeldWorker ? twin : worker;
        world.Step(Dt);
        workerLog.Take();

        world.Physics.HoldStays(worker, column);
        // A quiet step before the wake shows that the hold is in force, so a stay heard later can
        // only come from the wake.
        world.Step(Dt);
        Assert.Empty(workerLog.Take());
        leaver.Transform.Position = new Vector3(5, 0, 0);
        world.Step(Dt);
        // Without this, the case that expects silence would also pass if no wake had been sent at
        // all.
        Assert.Equal(1, waker.Exits);
        Assert.Equal(sameBitAsTheHeldWorker ? Array.Empty<string>() : new[] { "stay column Untagged 0" }, workerLog.Take());
    }

    /// <summary>
    /// Wakes Target on each exit it hears and counts them. Target must be set before the first
    /// exit, as it is passed on without a null check.
    /// </summary>
    private sealed class WakeOnExit : Component
    {
        public Collider? Target;
        public int Exits;

        protected internal override void OnTriggerExit(Collider other)
        {
            Exits++;
            World.Physics.WakeContacts(Target!);
        }
    }

    /// <summary>
    /// Sits idle until Armed is set, so it can be attached from the start without waking anything
    /// in the steps that set the scene.
    /// </summary>
    private sealed class WakeOnStay : Component
    {
        public Collider? Target;
        public bool Armed;

        protected internal override void OnTriggerStay(Collider other)
        {
            if (Armed && Target != null) World.Physics.WakeContacts(Target);
        }
    }
}
