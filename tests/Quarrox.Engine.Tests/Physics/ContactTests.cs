/*
 * Drives small worlds step by step to check when overlapping colliders enter, stay in and exit
 * contact, and which pairs of shapes count as overlapping. A contact test builds colliders, adds a
 * ContactLog, changes something, calls World.Step and compares the lines from Take, which hold
 * only what was heard since the previous Take. The order of moves, steps and Takes is therefore
 * part of each expectation. The shape table works without a log: it builds two colliders from
 * stored functions, steps once and reads Physics.ContactCount. A pair can touch only if a
 * Rigidbody moves at least one side, so nearly all scenes set one up.
 */
using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Physics;

/// <summary>
/// A log line holds the event, then the name, tag and layer of the other collider's object. So
/// "enter worker Worker 9" stands in the column's log, and an object left at its defaults reads
/// "Untagged 0".
/// </summary>
public class ContactTests
{
    [Fact]
    public void Contact_enters_once_stays_every_overlapping_step_and_exits_when_apart()
    {
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        column.GameObject.Tag = "Column";
        column.GameObject.Layer = 8;
        var columnLog = column.GameObject.AddComponent<ContactLog>();
        var worker = Build.Sphere(world, "worker", new Vector3(-3, 0, 0), moving: true);
        worker.GameObject.Tag = "Worker";
        worker.GameObject.Layer = 9;
        var workerLog = worker.GameObject.AddComponent<ContactLog>();

        // At x = -3 the worker is well clear of the column, so this step must stay silent; it
        // shows that the later enter comes from the move and not from the scene being built.
        world.Step(1f / 60);
        Assert.Empty(columnLog.Take());

        worker.Transform.Position = new Vector3(-0.8f, 0, 0);
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter worker Worker 9" }, columnLog.Take());
        Assert.Equal(new[] { "enter column Column 8" }, workerLog.Take());

        // The worker moves on to -0.7, -0.6 and -0.5, overlapping throughout. A pair that is still
        // overlapping after a move must report stay, not a fresh enter.
        for (int i = 0; i < 3; i++)
        {
            worker.Transform.Position += new Vector3(0.1f, 0, 0);
            world.Step(1f / 60);
            Assert.Equal(new[] { "stay worker Worker 9" }, columnLog.Take());
            Assert.Equal(new[] { "stay column Column 8" }, workerLog.Take());
        }

        worker.Transform.Position = new Vector3(3, 0, 0);
        world.Step(1f / 60);
        Assert.Equal(new[] { "exit worker Worker 9" }, columnLog.Take());
        Assert.Equal(new[] { "exit column Column 8" }, workerLog.Take());

        // The exit must come once only. Further steps apart add no events, and the count shows
        // that the pair itself is gone and not merely quiet.
        world.Run(3, 1f / 60);
        Assert.Empty(columnLog.Take());
        Assert.Equal(0, world.Physics.ContactCount);
    }

    /// <summary>
    /// Several pairs of one worker change in the same step here, so ended, kept and new pairs have
    /// to be told apart. Box i covers x from i - 0.5 to i + 0.5.
    /// </summary>
    [Fact]
    public void A_pair_that_ends_exits_in_its_step_while_the_pairs_found_again_stay_and_new_ones_enter()
    {
        var world = new World();
        var boxes = new BoxCollider[5];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = Build.Box(world, "b" + i, new Vector3(i, 0, 0));
        var worker = Build.Sphere(world, "worker", new Vector3(1, 0, 0), radius: 0.8f, moving: true);
        var log = worker.GameObject.AddComponent<ContactLog>();
        world.Step(1f / 60);
        // From x = 1 the sphere reaches 0.2 to 1.8, which overlaps b0 (up to 0.5), b1 and b2 (from
        // 1.5). Both sides are sorted before comparing because the order of events within a step
        // is not part of the rule.
        Assert.Equal(new[] { "enter b0 Untagged 0", "enter b1 Untagged 0", "enter b2 Untagged 0" }, log.Take().Order());

        // Each step: where the worker goes (it reaches 0.8 either side), and what it hears there.
        (float x, string[] heard)[] steps =
        [
            (1.5f, ["exit b0 Untagged 0", "stay b1 Untagged 0", "stay b2 Untagged 0"]),
            (2.2f, ["enter b3 Untagged 0", "stay b1 Untagged 0", "stay b2 Untagged 0"]),
            (2.9f, ["enter b4 Untagged 0", "exit b1 Untagged 0", "stay b2 Untagged 0", "stay b3 Untagged 0"]),
            (3.0f, ["stay b2 Untagged 0", "stay b3 Untagged 0", "stay b4 Untagged 0"]),
            (9f, ["exit b2 Untagged 0", "exit b3 Untagged 0", "exit b4 Untagged 0"]),
        ];
        // For example, at 2.2 the worker covers 1.4 to 3.0: b1 ends at 1.5 and stays, b3 starts at
        // 2.5 and enters, b4 starts at 3.5 and is not met. At 2.9 it covers 2.1 to 3.7, so b1
        // exits and b4 enters.
        foreach (var (x, heard) in steps)
        {
            worker.Transform.Position = new Vector3(x, 0, 0);
            world.Step(1f / 60);
            Assert.Equal(heard.Order(), log.Take().Order());
        }
        Assert.Equal(0, world.Physics.ContactCount);

        // A pair ended between steps (its box switched off) leaves the others to stay, and the box meets the worker again.
        worker.Transform.Position = new Vector3(1, 0, 0);
        world.Step(1f / 60);
        // Empties the log of the enters from meeting b0, b1 and b2 again, so that the next Take
        // shows only what switching the box off causes.
        log.Take();
        boxes[1].Enabled = false;
        // No step runs between the switch and this check: disabling a collider sends its exit
        // straight away. The next step must then not repeat it.
        Assert.Equal(new[] { "exit b1 Untagged 0" }, log.Take());
        world.Step(1f / 60);
        Assert.Equal(new[] { "stay b0 Untagged 0", "stay b2 Untagged 0" }, log.Take().Order());
        boxes[1].Enabled = true;
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter b1 Untagged 0", "stay b0 Untagged 0", "stay b2 Untagged 0" }, log.Take().Order());
    }

    /// <summary>
    /// Overlap alone is not enough, since two colliders without a Rigidbody are both static. The
    /// pair starts with the step after one side gets a Rigidbody, although nothing has moved by
    /// then.
    /// </summary>
    [Fact]
    public void Overlapping_colliders_without_a_rigidbody_never_touch_until_one_gets_one()
    {
        var world = new World();
        var a = Build.Box(world, "a", Vector3.Zero);
        var b = Build.Box(world, "b", new Vector3(0.5f, 0, 0));
        var log = a.GameObject.AddComponent<ContactLog>();

        world.Run(3, 1f / 60);
        Assert.Empty(log.Take());

        var rb = b.GameObject.AddComponent<Rigidbody>();
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter b Untagged 0" }, log.Take());

        // Disabling the Rigidbody leaves both colliders enabled and overlapping, yet the pair has
        // no moving side left, so the next step ends it.
        rb.Enabled = false;
        world.Step(1f / 60);
        Assert.Equal(new[] { "exit b Untagged 0" }, log.Take());
    }

    /// <summary>
    /// The collider sits on the child while the Rigidbody sits on the parent, so a contact has two
    /// objects to report to: the one with the collider and the one with the Rigidbody.
    /// </summary>
    [Fact]
    public void A_rigidbody_on_a_parent_makes_its_child_collider_move_and_the_parent_hears_the_contacts()
    {
        var world = new World();
        Build.Box(world, "column", Vector3.Zero);
        var worker = world.CreateObject("worker");
        worker.AddComponent<Rigidbody>();
        var parentLog = worker.AddComponent<ContactLog>();
        var hand = world.CreateObject("hand", worker.Transform);
        // The hand starts at z = -5, away from the column at the origin. Moving the parent to z =
        // 5 later gives 5 - 5 = 0, which puts the hand right inside it.
        hand.Transform.LocalPosition = new Vector3(0, 0, -5);
        var handCollider = hand.AddComponent<SphereCollider>();
        var handLog = hand.AddComponent<ContactLog>();

        Assert.Same(worker.GetComponent<Rigidbody>(), handCollider.AttachedRigidbody);
        world.Step(1f / 60);
        Assert.Empty(parentLog.Take());

        // Moving the parent carries the child collider into the column.
        worker.Transform.Position = new Vector3(0, 0, 5);
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter column Untagged 0" }, parentLog.Take());
        Assert.Equal(new[] { "enter column Untagged 0" }, handLog.Take());
    }

    [Fact]
    public void A_rigidbody_added_high_above_standing_colliders_makes_them_move_and_removing_it_stops_them()
    {
        // Two static boxes overlap without contact; a Rigidbody that arrives two levels above one of them makes it a
        // moving collider at the next step, and taking the Rigidbody away makes it static again.
        var world = new World();
        var a = Build.Box(world, "a", Vector3.Zero);
        var log = a.GameObject.AddComponent<ContactLog>();
        var carrier = world.CreateObject("carrier");
        var arm = world.CreateObject("arm", carrier.Transform);
        var b = Build.Box(world, "b", new Vector3(0.5f, 0, 0));
        // Keeping the world position leaves b at x = 0.5, still overlapping a. The silence that
        // follows is thus due to the missing Rigidbody and not to a gap.
        b.Transform.SetParent(arm.Transform, worldPositionStays: true);
        world.Run(3, 1f / 60);
        Assert.Empty(log.Take());

        var rb = carrier.AddComponent<Rigidbody>();
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter b Untagged 0" }, log.Take());
        Assert.Same(rb, b.AttachedRigidbody);

        // Switching the component off counts as taking it away: the pair ends in the next step,
        // and b no longer reports an attached Rigidbody.
        rb.Enabled = false;
        world.Step(1f / 60);
        Assert.Equal(new[] { "exit b Untagged 0" }, log.Take());
        world.Run(3, 1f / 60);
        Assert.Empty(log.Take());
        Assert.Null(b.AttachedRigidbody);
    }

    /// <summary>
    /// Runs the same scene for three ways of removing the worker. Disabling and deactivating send
    /// the exit at once, while destroying takes effect only when the frame ends, so its expected
    /// events differ.
    /// </summary>
    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void Removing_a_collider_ends_its_contacts_at_once_and_it_is_never_reported_again(string how)
    {
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        var columnLog = column.GameObject.AddComponent<ContactLog>();
        var worker = Build.Sphere(world, "worker", new Vector3(0.5f, 0, 0), moving: true);
        world.Run(2, 1f / 60);
        Assert.Equal(new[] { "enter worker Untagged 0", "stay worker Untagged 0" }, columnLog.Take());

        switch (how)
        {
            case "disable collider": worker.Enabled = false; break;
            case "deactivate object": worker.GameObject.SetActive(false); break;
            case "destroy object":
                world.Destroy(worker.GameObject);
                // Destruction takes effect at the end of the frame; the exit is heard then, while the collider is alive.
                columnLog.Events.Clear();
                world.Step(1f / 60);
                break;
        }

        var heard = columnLog.Take();
        if (how == "destroy object")
        {
            // The worker still exists while the contacts of this step are worked out, so it is
            // heard staying once more before the end of the frame destroys it and the exit
            // follows.
            Assert.Equal(new[] { "stay worker Untagged 0", "exit worker Untagged 0" }, heard);
            Assert.False(worker.IsAlive);
        }
        else
        {
            Assert.Equal(new[] { "exit worker Untagged 0" }, heard);
        }
        Assert.True(columnLog.ExitsFromLiveColliders);
        Assert.Equal(0, world.Physics.ContactCount);

        world.Run(3, 1f / 60);
        Assert.Empty(columnLog.Take());
        // The ray runs down the edge of the column at x = 0.5 and may hit the column or nothing.
        // Only a hit on the removed worker would be wrong, so the result is not tested for a plain
        // miss.
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0.5f, 5, 0), -Vector3.UnitY), out var hit) && hit.Collider == worker);
    }

    /// <summary>
    /// Switching off and on with no step in between must not pass unnoticed: the pair ends on the
    /// disable and starts anew in the next step, instead of carrying on as a stay.
    /// </summary>
    [Fact]
    public void A_re_enabled_collider_enters_again()
    {
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        var log = column.GameObject.AddComponent<ContactLog>();
        var worker = Build.Sphere(world, "worker", Vector3.Zero, moving: true);
        world.Step(1f / 60);
        worker.Enabled = false;
        worker.Enabled = true;
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter worker Untagged 0", "exit worker Untagged 0", "enter worker Untagged 0" }, log.Take());
    }

    /// <summary>
    /// Both sides move, so the pair could be found once from each of them. Each log must still get
    /// one event per step, not two.
    /// </summary>
    [Fact]
    public void Two_moving_colliders_report_their_pair_once_per_step()
    {
        var world = new World();
        var a = Build.Sphere(world, "a", Vector3.Zero, moving: true);
        var b = Build.Sphere(world, "b", new Vector3(0.5f, 0, 0), moving: true);
        var logA = a.GameObject.AddComponent<ContactLog>();
        var logB = b.GameObject.AddComponent<ContactLog>();
        world.Run(3, 1f / 60);
        Assert.Equal(new[] { "enter b Untagged 0", "stay b Untagged 0", "stay b Untagged 0" }, logA.Take());
        Assert.Equal(new[] { "enter a Untagged 0", "stay a Untagged 0", "stay a Untagged 0" }, logB.Take());
    }

    /// <summary>
    /// The sphere on the worker and the box on its child overlap at the same spot but belong to the
    /// same Rigidbody, and that rules the pair out before any shape matters.
    /// </summary>
    [Fact]
    public void Colliders_of_one_rigidbody_do_not_touch_each_other()
    {
        var world = new World();
        var worker = world.CreateObject("worker");
        worker.AddComponent<Rigidbody>();
        worker.AddComponent<SphereCollider>();
        var log = worker.AddComponent<ContactLog>();
        var tool = world.CreateObject("tool", worker.Transform);
        tool.AddComponent<BoxCollider>();
        world.Run(2, 1f / 60);
        Assert.Empty(log.Take());
        Assert.Equal(0, world.Physics.ContactCount);
    }

    /// <summary>
    /// The layers are given as 5, 3 and read back as 3, 5, because the setting holds for the pair
    /// in either order. Two steps follow the change: the first ends the contact and the second must
    /// add nothing.
    /// </summary>
    [Fact]
    public void Ignored_layer_pairs_make_no_contact_and_end_existing_ones()
    {
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        column.GameObject.Layer = 3;
        var log = column.GameObject.AddComponent<ContactLog>();
        var worker = Build.Sphere(world, "worker", Vector3.Zero, moving: true);
        worker.GameObject.Layer = 5;
        world.Step(1f / 60);
        Assert.Single(log.Take());

        world.Physics.IgnoreLayerCollision(5, 3);
        Assert.True(world.Physics.GetIgnoreLayerCollision(3, 5));
        world.Run(2, 1f / 60);
        Assert.Equal(new[] { "exit worker Untagged 5" }, log.Take());

        world.Physics.IgnoreLayerCollision(3, 5, ignore: false);
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter worker Untagged 5" }, log.Take());

        // Moving either side onto an ignored layer while they touch ends the pair too, and moving back restarts it.
        world.Physics.IgnoreLayerCollision(5, 7);
        world.Physics.IgnoreLayerCollision(3, 9);
        // The worker is on 5, so column layer 7 falls under the ignored pair 5 and 7. Further
        // down, worker layer 9 against column layer 3 falls under 3 and 9. Each move changes one
        // side only.
        column.GameObject.Layer = 7;
        world.Step(1f / 60);
        Assert.Equal(new[] { "exit worker Untagged 5" }, log.Take());
        column.GameObject.Layer = 3;
        world.Step(1f / 60);
        Assert.Equal(new[] { "enter worker Untagged 5" }, log.Take());
        worker.GameObject.Layer = 9;
        world.Step(1f / 60);
        // The line says 9 and not 5: an exit describes the other object as it is when the event is
        // sent, not as it was when the pair began.
        Assert.Equal(new[] { "exit worker Untagged 9" }, log.Take());
    }

    /// <summary>
    /// The worker overlaps both boxes in one step. The scene needs the pair with "first" reported
    /// before the pair with "second", because an enter that "second" had already heard would stay
    /// in its log.
    /// </summary>
    [Fact]
    public void A_callback_that_disables_a_collider_stops_its_pending_contacts_in_the_same_step()
    {
        var world = new World();
        var first = Build.Box(world, "first", Vector3.Zero);
        var second = Build.Box(world, "second", new Vector3(0.2f, 0, 0));
        var secondLog = second.GameObject.AddComponent<ContactLog>();
        var worker = Build.Sphere(world, "worker", Vector3.Zero, moving: true);
        var workerLog = worker.GameObject.AddComponent<ContactLog>();
        // Touching the first column collects the worker: it must not go on to enter the second one.
        workerLog.OnEnter = other => { if (other == first) worker.GameObject.SetActive(false); };

        world.Step(1f / 60);
        Assert.Empty(secondLog.Take());
        Assert.Equal(0, world.Physics.ContactCount);
    }
}

/// <summary>
/// Looks at contacts from the side of geometry and ownership: which shapes overlap, which Rigidbody
/// a collider belongs to, and which callbacks a component receives.
/// </summary>
public class ShapeOverlapTests
{
    /// <summary>
    /// Yields builder functions and not finished colliders, because each case needs its own world,
    /// which exists only once the test runs. Several cases are chosen so that the world boxes
    /// overlap while the shapes do not. The diagonal one puts the centres 1.27 apart along a shared
    /// box axis, where two half sizes of 0.5 reach only 1.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // name, build the static side, build the moving side, expect contact
        yield return Case("axis boxes with a gap", w => Build.Box(w, "s", Vector3.Zero), w => MovingBox(w, new Vector3(1.1f, 0, 0), Vector3.Zero), false);
        // Turned by 45 degrees, a unit box reaches 0.71 along X instead of 0.5, so this one starts
        // at 1.1 - 0.71 = 0.39, inside the static box that ends at 0.5.
        yield return Case("box turned 45 reaches across the gap", w => Build.Box(w, "s", Vector3.Zero), w => MovingBox(w, new Vector3(1.1f, 0, 0), new Vector3(0, 45, 0)), true);
        // Their world boxes overlap, the turned boxes do not: only a separating-axis test tells.
        yield return Case("turned boxes side by side on the diagonal",
            w => Build.Box(w, "s", Vector3.Zero, euler: new Vector3(0, 45, 0)), w => MovingBox(w, new Vector3(0.9f, 0, 0.9f), new Vector3(0, 45, 0)), false);
        // The nearest corner is at 0.5, 0.5, so the centre lies 0.3 away on both axes, 0.42 in all
        // and within a radius of 0.5. In the next case 0.4 on both axes gives 0.57, which is out
        // of reach.
        yield return Case("sphere at a box corner, touching", w => Build.Box(w, "s", Vector3.Zero), w => Build.Sphere(w, "m", new Vector3(0.8f, 0, 0.8f), moving: true), true);
        yield return Case("sphere at a box corner, clear", w => Build.Box(w, "s", Vector3.Zero), w => Build.Sphere(w, "m", new Vector3(0.9f, 0, 0.9f), moving: true), false);
        yield return Case("sphere beside a capsule's body", w => Capsule(w, 1), w => Build.Sphere(w, "m", new Vector3(0.9f, 1.4f, 0), moving: true), true);
        // The capsule's inner segment ends at y = 1.5. From there the sphere's centre is 0.6
        // across and 0.9 up, 1.08 in all, just more than the two radii of 0.5 together.
        yield return Case("sphere off a capsule's cap", w => Capsule(w, 1), w => Build.Sphere(w, "m", new Vector3(0.6f, 2.4f, 0), moving: true), false);
        yield return Case("lying capsule reaches a box", w => Capsule(w, 0), w => MovingBox(w, new Vector3(2.2f, 0, 0), Vector3.Zero), true);
        yield return Case("standing capsule misses that box", w => Capsule(w, 1), w => MovingBox(w, new Vector3(2.2f, 0, 0), Vector3.Zero), false);
        yield return Case("crossed capsules near", w => Capsule(w, 0), w => MovingCapsule(w, 2, 0.9f), true);
        yield return Case("crossed capsules apart", w => Capsule(w, 0), w => MovingCapsule(w, 2, 1.1f), false);
        // The static sphere is scaled by 3 on Y only, yet it must reach further along X too: the
        // largest scale sets the radius, 1.5, and 1.5 + 0.5 exceeds the distance of 1.8.
        yield return Case("sphere radius grows with scale", w => ScaledSphere(w), w => Build.Sphere(w, "m", new Vector3(1.8f, 0, 0), moving: true), true);
        yield return Case("turned capsule along its new axis", w => TurnedCapsule(w), w => Build.Sphere(w, "m", new Vector3(1.8f, 0, 0), moving: true), true);
    }

    private static object[] Case(string name, Func<World, Collider> fixedSide, Func<World, Collider> movingSide, bool touch) =>
        new object[] { name, fixedSide, movingSide, touch };

    private static Collider MovingBox(World w, Vector3 at, Vector3 euler)
    {
        var box = Build.Box(w, "m", at, euler: euler);
        box.GameObject.AddComponent<Rigidbody>();
        return box;
    }

    /// <summary>
    /// Direction picks the long axis: 0 is X, 1 is Y and 2 is Z. The height of 4 includes the round
    /// caps, so the capsule reaches 2 from its centre along that axis and 0.5 across it.
    /// </summary>
    private static Collider Capsule(World w, int direction)
    {
        var go = w.CreateObject("s");
        var c = go.AddComponent<CapsuleCollider>();
        c.Height = 4;
        c.Radius = 0.5f;
        c.Direction = direction;
        return c;
    }

    private static Collider MovingCapsule(World w, int direction, float y)
    {
        var c = (CapsuleCollider)Capsule(w, direction);
        c.GameObject.Name = "m";
        c.Transform.Position = new Vector3(0, y, 0);
        c.GameObject.AddComponent<Rigidbody>();
        return c;
    }

    private static Collider ScaledSphere(World w)
    {
        var s = Build.Sphere(w, "s", Vector3.Zero);
        s.Transform.LocalScale = new Vector3(1, 3, 1);
        return s;
    }

    private static Collider TurnedCapsule(World w)
    {
        // Standing capsule turned onto its side along X: its top now reaches x = 2.
        var c = Capsule(w, 1);
        c.Transform.EulerAngles = new Vector3(0, 0, 90);
        return c;
    }

    /// <summary>
    /// The static side is built first, and one step is enough to find the pair. The name is there
    /// only to tell the cases apart when one fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_touch_exactly_when_their_true_shapes_overlap(string name, Func<World, Collider> fixedSide, Func<World, Collider> movingSide, bool touch)
    {
        var world = new World();
        fixedSide(world);
        movingSide(world);
        world.Step(1f / 60);
        Assert.True(touch == (world.Physics.ContactCount == 1), $"{name}: expected {(touch ? "contact" : "no contact")}");
    }

    [Fact]
    public void A_collider_moved_under_another_rigidbody_belongs_to_it_from_the_next_step()
    {
        // Reparenting is the only change of owner that involves no Rigidbody coming or going.
        var world = new World();
        var a = world.CreateObject("a");
        var rbA = a.AddComponent<Rigidbody>();
        var b = world.CreateObject("b");
        var rbB = b.AddComponent<Rigidbody>();
        var hand = world.CreateObject("hand", a.Transform);
        var box = hand.AddComponent(new BoxCollider());
        var other = Build.Box(world, "other", Vector3.Zero);
        other.Transform.SetParent(b.Transform, worldPositionStays: true);
        var log = hand.AddComponent<ContactLog>();
        world.Step(1f / 60);
        Assert.Same(rbA, box.AttachedRigidbody);
        Assert.Equal(new[] { "enter other Untagged 0" }, log.Take());

        // Same Rigidbody on both sides: the pair ends.
        hand.Transform.SetParent(b.Transform, worldPositionStays: true);
        // The new owner shows at once, before any step, while the contact ends only with the step
        // that follows.
        Assert.Same(rbB, box.AttachedRigidbody);
        world.Step(1f / 60);
        Assert.Equal(new[] { "exit other Untagged 0" }, log.Take());

        // A grandparent's move counts too.
        var c = world.CreateObject("c");
        var rbC = c.AddComponent<Rigidbody>();
        // With the Rigidbody on b switched off, the search for an owner goes past b to the next
        // enabled one above, which is c once b hangs under it.
        rbB.Enabled = false;
        b.Transform.SetParent(c.Transform, worldPositionStays: true);
        Assert.Same(rbC, box.AttachedRigidbody);
    }

    private sealed class EnterOnly : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    private sealed class StayOnly : Component
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// Overrides nothing itself. It stands for a component whose callback comes from a base class,
    /// which must be found as well as one declared on the type.
    /// </summary>
    private sealed class ExitFromBase : ContactLogBase;

    private class ContactLogBase : Component
    {
        public int Exits;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Each_listener_hears_the_contact_callbacks_it_overrides_including_inherited_ones()
    {
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        var enter = column.GameObject.AddComponent<EnterOnly>();
        var stay = column.GameObject.AddComponent<StayOnly>();
        var exit = column.GameObject.AddComponent<ExitFromBase>();
        var worker = Build.Sphere(world, "worker", new Vector3(0.5f, 0, 0), moving: true);
        world.Run(3, 1f / 60);
        worker.Transform.Position = new Vector3(20, 0, 0);
        world.Step(1f / 60);
        // Three overlapping steps give one enter and two stays, and the step at x = 20 gives the
        // exit. Each component counts only its own kind of event.
        Assert.Equal((1, 2, 1), (enter.Enters, stay.Stays, exit.Exits));
    }
}
