/*
 * Runs NavMeshAgent inside small worlds and checks where it stands, how fast it moves and which
 * way it faces after a known number of fixed steps. Ground builds a world with one flat
 * rectangular area, and Agent then places a worker on it; the area must exist first, because Warp
 * fails without one. A test sets a destination or changes a setting, steps the world, and compares
 * the result with values worked out by hand or by TurnedFrom. Each test builds its own world, so
 * no state passes between them.
 */
using System.Numerics;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Navigation;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The area is a square reaching half units each way from the origin. Bounds are Vector2 values
    /// whose Y is world Z.
    /// </summary>
    private static (World world, NavigationArea area) Ground(float half = 20f)
    {
        var world = new World();
        var area = world.CreateObject("ground").AddComponent<NavigationArea>();
        area.SetBounds(new Vector2(-half, -half), new Vector2(half, half));
        return (world, area);
    }

    /// <summary>
    /// Radius 0 lets the agent stand right on the edge of the area, so expected positions need no
    /// margin. Tests that want one set Radius afterwards.
    /// </summary>
    private static NavMeshAgent Agent(World world, Vector3 at, float speed = 2f, float acceleration = 4f)
    {
        var agent = world.CreateObject("worker").AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.Radius = 0f;
        Assert.True(agent.Warp(at));
        return agent;
    }

    /// <summary>
    /// Distance over the ground, leaving height out.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// The rows work out as 10 / 2 + 2 / 4 = 5.5 and 2 * sqrt(1 / 4) = 1.0. An acceleration of 0
    /// means no ramp at all, so 10 / 2 = 5.0. In the short walk the speed peaks near sqrt(4 * 1) =
    /// 2, well under its limit of 5.
    /// </summary>
    [Theory]
    // distance, speed, acceleration, expected seconds: cruise time plus v/a lost to speeding up and braking.
    [InlineData(10f, 2f, 4f, 5.5f)]
    [InlineData(10f, 2f, 0f, 5.0f)]
    // Too short to reach top speed: accelerate half way, brake the other half, 2 * sqrt(d / a).
    [InlineData(1f, 5f, 4f, 1.0f)]
    public void An_agent_arrives_in_the_time_its_speed_and_acceleration_allow(float distance, float speed, float acceleration, float seconds)
    {
        var (world, _) = Ground();
        var agent = Agent(world, Vector3.Zero, speed, acceleration);
        var goal = new Vector3(0, 0, distance);
        Assert.True(agent.SetDestination(goal));
        float t = 0f;
        float topSpeed = 0f;
        // The cap at twice the expected time makes an agent that never arrives fail the range
        // check below instead of looping for ever.
        while (Flat(agent.Transform.Position, goal) > 1e-3f && t < seconds * 2)
        {
            world.Step(Dt);
            t += Dt;
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
        }
        Assert.InRange(t, seconds - 0.05f, seconds + 0.1f);
        Assert.True(topSpeed <= speed + 1e-4f, $"top speed {topSpeed} above {speed}");
        // The loop ends up to 1e-3 short of the goal. These extra steps let the agent settle, as
        // the next checks want the exact goal and zero velocity.
        world.Run(10, Dt);
        Assert.Equal(0f, agent.RemainingDistance, 4);
        Assert.Equal(goal, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void An_agent_stops_at_its_stopping_distance_without_overshooting()
    {
        var (world, _) = Ground();
        // The agent has 8 - 1.5 = 6.5 units to cover, too few to reach speed 6: it peaks near
        // sqrt(3 * 6.5) = 4.4 and must start braking about half way.
        var agent = Agent(world, Vector3.Zero, speed: 6f, acceleration: 3f);
        agent.StoppingDistance = 1.5f;
        var goal = new Vector3(8, 0, 0);
        agent.SetDestination(goal);
        // Keeps the nearest approach of the whole run, since the final position alone would miss
        // an agent that ran past and came back.
        float closest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            world.Step(Dt);
            closest = MathF.Min(closest, Flat(agent.Transform.Position, goal));
        }
        Assert.Equal(1.5f, Flat(agent.Transform.Position, goal), 3);
        Assert.True(closest >= 1.5f - 1e-3f, $"came within {closest} of the goal");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 1e-3f);
    }

    [Fact]
    public void An_agent_never_leaves_the_area_and_its_destination_is_clamped_into_it()
    {
        var (world, area) = Ground(half: 5f);
        var agent = Agent(world, Vector3.Zero, speed: 4f, acceleration: 20f);
        agent.Radius = 0.5f;
        // A point outside is accepted and moved, not refused: X and Z stop at the bounds less the
        // radius, 5 - 0.5 = 4.5, and the height 7 gives way to the ground's 0.
        Assert.True(agent.SetDestination(new Vector3(30, 7, -30)));
        Assert.Equal(new Vector3(4.5f, 0, -4.5f), agent.Destination);
        for (int i = 0; i < 300; i++)
        {
            world.Step(Dt);
            var p = agent.Transform.Position;
            Assert.InRange(p.X, -4.5f, 4.5f);
            Assert.InRange(p.Z, -4.5f, 4.5f);
            Assert.True(agent.IsOnNavMesh);
        }
        Assert.Equal(0f, Flat(agent.Transform.Position, new Vector3(4.5f, 0, -4.5f)), 3);

        // Pushed out by other code, it is back inside on its next update.
        agent.ResetPath();
        // The path is already dropped, so what brings the agent back is the clamp and not a walk.
        // One step at speed 4 would cover less than 0.1 units, yet X goes from 50 to 4.5.
        agent.Transform.Position = new Vector3(50, 0, 0);
        Assert.False(agent.IsOnNavMesh);
        world.Step(Dt);
        Assert.Equal(4.5f, agent.Transform.Position.X, 4);
        Assert.True(area.Contains(agent.Transform.Position));
    }

    [Fact]
    public void Time_scale_zero_freezes_the_agent_and_it_resumes_after()
    {
        var (world, _) = Ground();
        var agent = Agent(world, Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        // Half a second at acceleration 4 brings the agent to its full speed of 2, so the freeze
        // catches it in motion.
        world.Run(30, Dt);
        var held = agent.Transform.Position;
        var heldRotation = agent.Transform.Rotation;
        Assert.True(held.X > 0f);

        world.Time.TimeScale = 0f;
        world.Run(120, Dt);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(heldRotation, agent.Transform.Rotation);

        world.Time.TimeScale = 1f;
        world.Run(10, Dt);
        Assert.True(agent.Transform.Position.X > held.X);
    }

    [Fact]
    public void An_agent_turns_toward_its_velocity_at_its_angular_speed()
    {
        var (world, _) = Ground();
        // At 1000 the first step already reaches speed 1, so the agent heads for +X from the start
        // and the turn can be timed without a ramp.
        var agent = Agent(world, Vector3.Zero, speed: 1f, acceleration: 1000f);
        agent.AngularSpeed = 90f;
        // Facing +Z, sent toward +X: a quarter turn at 90 degrees a second.
        agent.SetDestination(new Vector3(15, 0, 0));
        world.RunFor(0.5f, Dt);
        Assert.InRange(agent.Transform.EulerAngles.Y, 44f, 46f);
        // By now 1.5 seconds would allow 135 degrees, but the turn ends at the heading, 90.
        world.RunFor(1f, Dt);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);

        agent.UpdateRotation = false;
        // The new goal lies behind, so an agent still allowed to turn would leave 90 within this
        // second.
        agent.SetDestination(new Vector3(0, 0, -15));
        world.RunFor(1f, Dt);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    // The turn of one frame worked out from scratch: from the rotation the frame began with toward the velocity it ends with.
    private static Quaternion TurnedFrom(Quaternion start, Vector3 velocity, float angularSpeed, float dt)
    {
        // The Y of this vector is world Z. Yaw is then atan2(X, Z): 0 along +Z and 90 along +X.
        var v = new Vector2(velocity.X, velocity.Z);
        // Below a speed of 1e-4 there is no usable heading, so the rotation stays as it was.
        if (v.LengthSquared() < 1e-8f) return start;
        var f = Vector3.Transform(Vector3.UnitZ, start);
        float current = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        float target = MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
        float delta = target - current;
        // Wraps the difference into -180 up to 180 so the turn goes the short way. From 170 to
        // -170 the raw difference is -340; the floor gives -1, and -340 + 360 = 20.
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        if (MathF.Abs(delta) < 1e-4f) return start;
        // At 90 degrees a second and 60 steps a second, a frame turns by 1.5 degrees at most.
        float yaw = current + Math.Clamp(delta, -angularSpeed * dt, angularSpeed * dt);
        // A transform keeps its rotations normalised.
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
    }

    [Fact]
    public void Each_turn_starts_from_the_rotation_the_agent_has_now_however_it_got_it()
    {
        // Long straight walks (headings kept from frame to frame) broken by new destinations, stops, and rotations
        // set from outside between frames: every frame must turn exactly as a fresh reckoning would.
        var (world, _) = Ground();
        var agent = Agent(world, Vector3.Zero, speed: 3f, acceleration: 6f);
        agent.AngularSpeed = 90f;
        var rnd = new SeededRandom(5);
        for (int frame = 0; frame < 3000; frame++)
        {
            // The upper end is excluded, so rolls run from 0 to 99: two in a hundred set a
            // destination, two set a rotation, one toggles stopping, and the other 95 leave the
            // agent walking or standing undisturbed.
            int roll = rnd.Range(0, 100);
            if (roll < 2) agent.SetDestination(new Vector3(rnd.Range(-15f, 15f), 0, rnd.Range(-15f, 15f)));
            else if (roll < 4) agent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(-4f, 4f));
            else if (roll < 5) agent.IsStopped = !agent.IsStopped;
            // Read after the roll, so a rotation just set from outside counts as the start of this
            // frame's turn.
            var start = agent.Transform.Rotation;
            world.Step(Dt);
            var expected = TurnedFrom(start, agent.Velocity, agent.AngularSpeed, Dt);
            // Quaternion equality has no tolerance, so a change to the order of the arithmetic in
            // TurnedFrom or in the agent can fail this through rounding alone.
            Assert.True(expected == agent.Transform.Rotation, $"frame {frame}: {agent.Transform.Rotation}, expected {expected}");
        }
    }

    [Fact]
    public void An_agent_follows_the_ground_height_plus_its_base_offset()
    {
        var (world, area) = Ground();
        area.HeightSampler = (x, z) => 0.5f * x + 0.25f * z;
        var agent = Agent(world, Vector3.Zero);
        agent.BaseOffset = 1f;
        agent.SetDestination(new Vector3(6, 100, 2));
        // 0.5 * 6 + 0.25 * 2 = 3.5: the destination takes the ground height, without the base
        // offset, and the 100 passed in is ignored.
        Assert.Equal(3.5f, agent.Destination.Y, 4);
        for (int i = 0; i < 200; i++)
        {
            world.Step(Dt);
            var p = agent.Transform.Position;
            Assert.Equal(0.5f * p.X + 0.25f * p.Z + 1f, p.Y, 4);
        }

        // A sampler that gives up falls back to the area's own height rather than poisoning the position.
        area.HeightSampler = (_, _) => float.NaN;
        agent.SetDestination(new Vector3(0, 0, 0));
        world.Step(Dt);
        // The area's own height 0 plus the base offset 1.
        Assert.Equal(1f, agent.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Each name picks a case in the switch of the test below. "other area" is handled by the
    /// default branch, so a new name without its own case would silently run that one.
    /// </summary>
    public static TheoryData<string> RestBreakers => new()
    {
        "area moved", "area shrunk", "ground sampler set", "agent placed", "parent moved", "base offset", "destination",
        "other area",
    };

    // An agent at rest skips its frames; each of these changes what a frame would work out, so the agent must act on
    // it at the next step exactly as one that never rested.
    [Theory]
    [MemberData(nameof(RestBreakers))]
    public void An_agent_at_rest_acts_on_every_change_that_moves_its_standstill(string change)
    {
        var (world, area) = Ground();
        var holder = world.CreateObject("holder");
        var agent = Agent(world, new Vector3(4, 0, 3));
        // The holder stands at the origin, so parenting moves nothing yet; it lets a later case
        // carry the agent along.
        agent.Transform.SetParent(holder.Transform);
        agent.SetDestination(new Vector3(4, 0, 3));
        world.Run(3, Dt);
        // The test depends on this: an agent that is not resting would pass without showing that a
        // change wakes it.
        Assert.True(agent.IsResting);
        Vector3 expected;
        switch (change)
        {
            case "area moved":
                area.Transform.Position = new Vector3(0, 2, 0);
                expected = new Vector3(4, 2, 3);
                break;
            case "area shrunk":
                // The agent at (4, 0, 3) is now outside, and its nearest point in the smaller
                // square is the corner (2, 0, 2).
                area.SetBounds(new Vector2(-2, -2), new Vector2(2, 2));
                expected = new Vector3(2, 0, 2);
                break;
            case "ground sampler set":
                area.HeightSampler = (x, z) => x + z;
                // The sampler gives 4 + 3 = 7 at the agent's place.
                expected = new Vector3(4, 7, 3);
                break;
            case "agent placed":
                agent.Transform.Position = new Vector3(4, 5, 3);
                expected = new Vector3(4, 0, 3);
                break;
            case "parent moved":
                // Carried off its destination, it walks back.
                holder.Transform.Position = new Vector3(0, 0, 2);
                // Walking takes many frames, so this case and the destination case run their own
                // steps first. The others have just the single step after the switch.
                world.Run(300, Dt);
                expected = new Vector3(4, 0, 3);
                break;
            case "base offset":
                agent.BaseOffset = 0.5f;
                expected = new Vector3(4, 0.5f, 3);
                break;
            case "destination":
                agent.SetDestination(new Vector3(4, 0, 8));
                // Five units at speed 2 and acceleration 4 take 5 / 2 + 0.5 = 3 seconds, within
                // the 5 seconds run here.
                world.Run(300, Dt);
                expected = new Vector3(4, 0, 8);
                break;
            default:
                // With the first area inactive, the new one takes over and the agent is clamped to
                // its corner (1, 0, 1).
                area.GameObject.SetActive(false);
                var other = world.CreateObject("other").AddComponent<NavigationArea>();
                other.SetBounds(new Vector2(-1, -1), new Vector2(1, 1));
                expected = new Vector3(1, 0, 1);
                break;
        }
        world.Step(Dt);
        Assert.Equal(expected, agent.Transform.Position);
        // Come to rest again on the new footing, it stays there.
        world.Run(3, Dt);
        Assert.True(agent.IsResting);
        Assert.Equal(expected, agent.Transform.Position);
    }

    [Fact]
    public void Stopping_or_dropping_the_path_brakes_the_agent_to_a_halt()
    {
        var (world, _) = Ground();
        var agent = Agent(world, Vector3.Zero, speed: 4f, acceleration: 8f);
        agent.SetDestination(new Vector3(0, 0, 18));
        world.RunFor(1f, Dt);
        // Top speed is reached after 4 / 8 = 0.5 seconds, and only about 3 of the 18 units are
        // covered, so braking for the goal has not begun.
        Assert.Equal(4f, agent.Velocity.Length(), 3);

        agent.IsStopped = true;
        // Braking from 4 at 8 takes half a second and covers 1 unit.
        var at = agent.Transform.Position;
        world.RunFor(0.6f, Dt);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.InRange(agent.Transform.Position.Z - at.Z, 0.9f, 1.1f);
        var halted = agent.Transform.Position;
        world.RunFor(1f, Dt);
        Assert.Equal(halted, agent.Transform.Position);
        // IsStopped holds the agent but keeps its path, so clearing it resumes the walk; ResetPath
        // discards the path and a new destination is needed.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        world.RunFor(1f, Dt);
        Assert.True(agent.Transform.Position.Z > halted.Z + 1f);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        // The remaining distance drops to 0 at once, while the speed is braked off over the steps
        // that follow.
        Assert.Equal(0f, agent.RemainingDistance);
        world.RunFor(1f, Dt);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Without_an_area_an_agent_has_nowhere_to_go()
    {
        var world = new World();
        var agent = world.CreateObject("worker").AddComponent<NavMeshAgent>();
        // Both calls report failure by returning false and leave the agent where it was, with no
        // path.
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
        Assert.False(agent.Warp(new Vector3(3, 0, 3)));
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(world.Navigation.SamplePosition(Vector3.Zero, 10f, out _));
        // Stepping an agent that has no area must neither throw nor move it.
        world.Run(10, Dt);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }

    /// <summary>
    /// The point (7, 0, 0) is 2 units from the edge at X 5, so a reach of 3 finds it and 1.9 does
    /// not. The point (1, 2, 1) is 2 units above the ground: height counts toward the distance, and
    /// a reach equal to it is enough.
    /// </summary>
    [Theory]
    [InlineData(7f, 0f, 0f, 3f, true, 5f, 0f)]
    [InlineData(7f, 0f, 0f, 1.9f, false, 0f, 0f)]
    [InlineData(1f, 2f, 1f, 2f, true, 1f, 1f)]
    [InlineData(1f, 2f, 1f, 1.9f, false, 0f, 0f)]
    public void SamplePosition_finds_the_nearest_walkable_point_within_reach(float x, float y, float z, float reach, bool found, float hx, float hz)
    {
        var (world, _) = Ground(half: 5f);
        Assert.Equal(found, world.Navigation.SamplePosition(new Vector3(x, y, z), reach, out var hit));
        if (found) Assert.Equal(new Vector3(hx, 0, hz), hit);
    }

    [Fact]
    public void Each_world_has_its_own_area_and_the_latest_enabled_one_is_used()
    {
        var (world, first) = Ground(half: 5f);
        var other = new World();
        Assert.Null(other.Navigation.Area);
        Assert.Same(first, world.Navigation.Area);

        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var second = world.CreateObject("yard").AddComponent<NavigationArea>();
        second.SetBounds(new Vector2(100, 100), new Vector2(110, 110));
        Assert.Same(second, world.Navigation.Area);
        // Adding a second area while one is in use writes a log line that names the new one.
        Assert.True(log.Contains("yard"));

        // Deactivating the object and disabling the component both withdraw an area. The choice
        // then falls back to one still enabled, or to null when none is left.
        second.GameObject.SetActive(false);
        Assert.Same(first, world.Navigation.Area);
        first.Enabled = false;
        Assert.Null(world.Navigation.Area);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_clear_message()
    {
        var (world, area) = Ground();
        var agent = Agent(world, Vector3.Zero);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
        Assert.Contains("Speed", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Acceleration = float.NaN);
        // One reversed axis is enough to be refused: X runs from 3 to 1, while Y is in order.
        var bounds = Assert.Throws<ArgumentException>(() => area.SetBounds(new Vector2(3, 0), new Vector2(1, 5)));
        Assert.Contains("beyond", bounds.Message);
        // Unlike the bad settings above, a destination that is not a number is refused by the
        // return value, not by an exception.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        // The rejected -1 left the speed at the 2 that Agent gave it.
        Assert.Equal(2f, agent.Speed);
    }
}
