/*
 * Tests the life of particles: when a ParticleSystem emits them, how they move and die, and when
 * the system itself ends. Make adds a configured system to a world, then Step or RunFor advances
 * time, and the tests compare counts and particle values. Randomness comes from the world's seed,
 * so equal seeds must give equal runs. UnseenParticleTests runs systems with drawing switched off,
 * and checks that their ages, counts and random draws match a drawn world.
 */
using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Configures the component before the world takes its first step, so settings such as
    /// PlayOnAwake and a burst at time 0 are in place when the system starts.
    /// </summary>
    private static ParticleSystem Make(World world, Action<ParticleSystem> configure)
    {
        var ps = world.CreateObject("fx").AddComponent<ParticleSystem>();
        configure(ps);
        return ps;
    }

    [Fact]
    public void Bursts_emit_their_count_at_their_time_once_per_cycle()
    {
        var world = new World();
        var ps = Make(world, p =>
        {
            p.RateOverTime = 0;
            p.Duration = 1f;
            // Longer than the whole test, so no particle dies and the count is the running sum of
            // the bursts.
            p.StartLifetime = 10f;
            p.Bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 12)];
        });

        world.Step(Dt);
        Assert.Equal(30, ps.ParticleCount);
        // About 0.467 s in, just short of the second burst at 0.5 s. The next stretch ends near
        // 0.567 s and adds its 12.
        world.RunFor(0.45f);
        Assert.Equal(30, ps.ParticleCount);
        world.RunFor(0.1f);
        Assert.Equal(42, ps.ParticleCount);
        world.RunFor(0.5f); // into the second cycle
        // At about 1.067 s the new cycle has fired its burst at 0 again: 42 + 30 = 72. Half a
        // second later the second one makes 84.
        Assert.Equal(72, ps.ParticleCount);
        world.RunFor(0.5f);
        Assert.Equal(84, ps.ParticleCount);
    }

    [Fact]
    public void One_shot_cycle_ends_and_particles_die_after_their_lifetime()
    {
        var world = new World();
        var ps = Make(world, p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.RateOverTime = 0;
            p.StartLifetime = new FloatRange(0.5f, 1f);
            p.AddBurst(0, 20);
        });

        world.Step(Dt);
        Assert.Equal(20, ps.ParticleCount);
        world.RunFor(0.45f);
        Assert.Equal(20, ps.ParticleCount); // the shortest lifetime is 0.5 s
        Assert.True(ps.IsPlaying);
        // About 0.667 s in, the 0.5 s cycle is over, but lifetimes reach up to 1 s, so some
        // particles remain and IsPlaying stays true.
        world.RunFor(0.2f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "playing until the last particle dies");
        foreach (var p in ps.Particles) Assert.InRange(p.Age, 0f, p.Lifetime);
        // Now past 1.06 s, beyond the longest possible lifetime of particles born in the first
        // step.
        world.RunFor(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Rate_over_time_emits_that_many_per_second_and_never_beyond_max_particles()
    {
        var world = new World();
        var steady = Make(world, p => { p.RateOverTime = 30; p.StartLifetime = 100f; });
        var capped = Make(world, p => { p.RateOverTime = 1000; p.MaxParticles = 50; p.StartLifetime = 100f; });
        world.RunFor(2f);
        // 30 per second for 2 s is 60, with one either way for rounding of the time steps. The
        // capped system asks for 2000 and must stop at 50.
        Assert.InRange(steady.ParticleCount, 59, 61);
        Assert.Equal(50, capped.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Uses ranges for speed, size, colour and rotation, so a draw made in a different order or
        // number shows up in the compared values. ToArray keeps the particles after the world is
        // gone.
        static Particle[] Run(ulong seed)
        {
            var world = new World(new WorldOptions { Seed = seed });
            var ps = Make(world, p =>
            {
                p.Shape = ParticleShape.Sphere;
                p.ShapeRadius = 2;
                p.StartSpeed = new FloatRange(1, 4);
                p.StartSize = new FloatRange(0.1f, 0.4f);
                p.StartColor = new ColorRange(Color.Red, Color.Yellow);
                p.StartRotation = new FloatRange(0, 360);
                p.GravityModifier = 0.5f;
                p.RateOverTime = 40;
                p.AddBurst(0.2f, 15);
            });
            world.RunFor(1.5f);
            return ps.Particles.ToArray();
        }

        var a = Run(7);
        var b = Run(7);
        var c = Run(8);
        // Makes sure the loop below compares a good number of particles, not two empty arrays.
        Assert.True(a.Length > 50);
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
            Assert.Equal((a[i].Position, a[i].Size, a[i].Color, a[i].Rotation), (b[i].Position, b[i].Size, b[i].Color, b[i].Rotation));
        Assert.NotEqual(a[0].Position, c[0].Position);
    }

    [Fact]
    public void Destroy_stop_action_removes_the_object_once_the_effect_is_over()
    {
        var world = new World();
        var oneShot = Make(world, p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.RateOverTime = 0;
            p.StartLifetime = 0.3f;
            p.AddBurst(0, 10);
            p.StopAction = ParticleStopAction.Destroy;
        });
        var stopped = Make(world, p =>
        {
            p.StartLifetime = 0.5f;
            p.StopAction = ParticleStopAction.Destroy;
        });
        // Keeps the default stop action, so it finishes like the others but its object must
        // survive.
        var keeper = Make(world, p => { p.Looping = false; p.Duration = 0.2f; p.AddBurst(0, 1); p.StartLifetime = 0.1f; });

        // The one-shot's particles lived 0.3 s and are gone by now, yet its cycle lasts 1 s.
        // Having no particles is not enough to destroy it.
        world.RunFor(0.5f);
        Assert.True(oneShot.GameObject.IsAlive, "its cycle is not over yet");
        stopped.Stop();
        Assert.True(stopped.ParticleCount > 0);
        // The last particles were born shortly before the stop at 0.5 s and live 0.5 s, so some
        // are left at 0.8 s and none at 1.1 s.
        world.RunFor(0.3f);
        Assert.True(stopped.GameObject.IsAlive, "its particles still live");
        world.RunFor(0.3f);
        Assert.False(stopped.GameObject.IsAlive);
        world.RunFor(0.5f);
        Assert.False(oneShot.GameObject.IsAlive);
        Assert.True(keeper.GameObject.IsAlive);
        Assert.False(keeper.IsPlaying);
        Assert.DoesNotContain(oneShot, world.Render.ParticleSystems);
    }

    [Fact]
    public void Particles_fall_and_change_size_and_colour_over_their_life()
    {
        var world = new World();
        var ps = Make(world, p =>
        {
            p.PlayOnAwake = false;
            p.StartSpeed = 0f;
            p.StartSize = 0.5f;
            p.StartLifetime = 2f;
            p.GravityModifier = 1f;
            p.Shape = ParticleShape.Box;
            // A box of no size puts the particle exactly at the emitter, and the zero start speed
            // leaves gravity as the only motion.
            p.BoxSize = Vector3.Zero;
            p.SizeOverLifetime = new FloatRange(1f, 3f);
            p.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0));
            p.StartColor = Color.Red;
        });
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.Emit(1);
        world.RunFor(1f);

        var particle = ps.Particles[0];
        Assert.Equal(0.5f, particle.NormalizedAge, 2);
        // Free fall for 1 s covers 0.5 * 9.81 = 4.905. Stepping at 60 frames a second can differ
        // by about 9.81 / 120 = 0.08, which the tolerance allows.
        Assert.Equal(10f - 0.5f * 9.81f, particle.Position.Y, 0.15f);
        Assert.Equal(-9.81f, particle.Velocity.Y, 0.01f);
        // Halfway through life the size factor is midway from 1 to 3, so 0.5 * 2 = 1. Alpha fades
        // from 1 to 0 in the same way and stands at 0.5.
        Assert.Equal(1f, particle.Size, 2);
        Assert.Equal(0.5f, particle.Color.A, 2);
        Assert.Equal(1f, particle.Color.R);
        Assert.False(ps.IsPlaying, "Emit alone does not start emission");
    }

    [Fact]
    public void Shapes_emit_from_where_they_say()
    {
        var world = new World();
        // With radius 0 the particles all leave from one point, and the angle of their velocity
        // alone describes the cone.
        var cone = Make(world, p => { p.PlayOnAwake = false; p.Shape = ParticleShape.Cone; p.ShapeRadius = 0; p.ConeAngle = 20; });
        var sphere = Make(world, p => { p.PlayOnAwake = false; p.Shape = ParticleShape.Sphere; p.ShapeRadius = 2; });
        var box = Make(world, p => { p.PlayOnAwake = false; p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(2, 4, 6); });
        // The emitter turned to face +X: the cone must open around +X.
        cone.Transform.EulerAngles = new Vector3(0, 90, 0);
        foreach (var ps in new[] { cone, sphere, box }) ps.Emit(200);

        foreach (var p in cone.Particles)
        {
            // The angle between the flight direction and +X, where the turned emitter faces. The
            // limit of 20.01 leaves room for rounding in Acos.
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX)) * MathUtil.Rad2Deg;
            Assert.InRange(angle, 0, 20.01f);
            Assert.Equal(5f, p.Velocity.Length(), 3);
        }
        float widest = 0;
        foreach (var p in sphere.Particles)
        {
            Assert.InRange(p.Position.Length(), 0, 2.0001f);
            widest = MathF.Max(widest, p.Position.Length());
            // A particle born almost at the centre has no usable outward direction, so it is let
            // through.
            Assert.True(p.Position.Length() < 1e-4f || Vector3.Dot(p.Position, p.Velocity) > 0, "sphere particles fly outward");
        }
        Assert.True(widest > 1.5f, "the whole sphere is used, not just its middle");
        foreach (var p in box.Particles)
        {
            // BoxSize holds full side lengths, so the limits are half of (2, 4, 6). Box particles
            // fly along the emitter's forward, here +Z.
            Assert.InRange(p.Position.X, -1, 1);
            Assert.InRange(p.Position.Y, -2, 2);
            Assert.InRange(p.Position.Z, -3, 3);
            Assert.Equal(Vector3.UnitZ * 5, p.Velocity);
        }
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay_behind()
    {
        var world = new World();
        var local = Make(world, p => { p.PlayOnAwake = false; p.StartSpeed = 0f; p.ShapeRadius = 0; p.SimulationSpace = ParticleSimulationSpace.Local; });
        var worldly = Make(world, p => { p.PlayOnAwake = false; p.StartSpeed = 0f; p.ShapeRadius = 0; });
        local.Emit(1);
        worldly.Emit(1);
        world.Step(Dt);
        // The emitters move after the particles were born, and a further step runs before reading.
        // Position is in world space for the local system too, so its particle reads as (5, 0, 0).
        local.Transform.Position = new Vector3(5, 0, 0);
        worldly.Transform.Position = new Vector3(5, 0, 0);
        world.Step(Dt);
        Assert.Equal(new Vector3(5, 0, 0), local.Particles[0].Position);
        Assert.Equal(Vector3.Zero, worldly.Particles[0].Position);
    }

    [Fact]
    public void Unscaled_systems_run_while_the_game_is_paused()
    {
        var world = new World();
        var scaled = Make(world, p => p.RateOverTime = 60);
        var unscaled = Make(world, p => { p.RateOverTime = 60; p.UseUnscaledTime = true; });
        // Stops scaled time altogether, so the first system emits nothing, while the second still
        // gives about 60 * 0.5 = 30.
        world.Time.TimeScale = 0;
        world.RunFor(0.5f);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(unscaled.ParticleCount, 29, 31);
    }

    [Fact]
    public void Stop_with_clear_empties_at_once_and_play_restarts_the_cycle()
    {
        var world = new World();
        var ps = Make(world, p => { p.RateOverTime = 0; p.AddBurst(0, 5); });
        world.Step(Dt);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        // Time passes to show that the stopped system stays empty. Play then starts the cycle from
        // 0, so the burst at time 0 fires again.
        world.RunFor(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        world.Step(Dt);
        Assert.Equal(5, ps.ParticleCount);

        var held = Make(world, p => p.AddBurst(0, 5));
        held.Stop(); // before its first frame: it must not start on its own
        world.Step(Dt);
        Assert.False(held.IsPlaying);
        Assert.Equal(0, held.ParticleCount);
    }

    [Fact]
    public void Shortening_the_duration_mid_cycle_starts_the_next_cycle_cleanly()
    {
        var world = new World();
        var ps = Make(world, p => { p.RateOverTime = 10; p.Duration = 2f; p.StartLifetime = 100f; p.AddBurst(0.1f, 3); });
        // At 1.5 s of a 2 s cycle, shortening the duration to 1 s puts the current time beyond the
        // end.
        world.RunFor(1.5f);
        int before = ps.ParticleCount;
        ps.Duration = 1f;
        world.RunFor(0.2f);
        // The next cycle must begin near 0. Carrying over the 0.5 s of overshoot would give about
        // 0.7 and skip the burst at 0.1 s.
        Assert.InRange(ps.CycleTime, 0f, 0.2f);
        // Two from the rate and the next cycle's burst of three.
        Assert.InRange(ps.ParticleCount - before, 4, 6);
    }
}

/// <summary>
/// Runs the same systems in drawn and undrawn worlds, to prove that skipping the visual work
/// changes neither lifetimes nor the random sequence that the rest of the game shares.
/// </summary>
public class UnseenParticleTests
{
    /// <summary>
    /// Builds the same three systems for either twin. The tests rely on the order of the array:
    /// index 0 is the looping one whose maximum is lowered, index 1 the one-shot that destroys
    /// itself.
    /// </summary>
    private static (ParticleSystem[] systems, World world) Build(bool drawn)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        world.Render.Drawn = drawn;
        var looping = world.CreateObject("loop").AddComponent<ParticleSystem>();
        looping.RateOverTime = 45;
        looping.Duration = 0.7f;
        looping.StartLifetime = new FloatRange(0.1f, 0.9f);
        looping.GravityModifier = 1f;
        looping.AddBurst(0.3f, 9);
        looping.MaxParticles = 40;
        var once = world.CreateObject("once").AddComponent<ParticleSystem>();
        once.Looping = false;
        once.Duration = 0.4f;
        once.RateOverTime = 0;
        once.Shape = ParticleShape.Sphere;
        once.StartLifetime = new FloatRange(0.2f, 1.3f);
        once.StopAction = ParticleStopAction.Destroy;
        once.AddBurst(0f, 25);
        var local = world.CreateObject("local").AddComponent<ParticleSystem>();
        local.SimulationSpace = ParticleSimulationSpace.Local;
        local.Shape = ParticleShape.Box;
        local.RateOverTime = 20;
        local.StartLifetime = new FloatRange(0.05f, 0.5f);
        return ([looping, once, local], world);
    }

    // lookEvery: how often the undrawn twin's particles are read (reading brings its full particles back); toggleEvery:
    // how often drawing is switched on or off in that twin (0: never). Halfway through, both lower their maximum.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(37, 0)]
    [InlineData(1000, 0)]
    [InlineData(1000, 13)]
    [InlineData(5, 7)]
    public void Particles_nobody_draws_live_and_die_as_drawn_ones_and_leave_the_same_random_numbers(int lookEvery, int toggleEvery)
    {
        var (seen, seenWorld) = Build(drawn: true);
        var (unseen, unseenWorld) = Build(drawn: false);
        bool destroyedOnce = false;
        for (int frame = 0; frame < 150; frame++)
        {
            // Frame 0 also toggles, so with a non-zero toggleEvery the twin starts out drawn. With
            // 13 it is undrawn from frame 13 to 25, and so on.
            if (toggleEvery > 0 && frame % toggleEvery == 0) unseenWorld.Render.Drawn = !unseenWorld.Render.Drawn;
            if (frame == 75)
            {
                seen[0].MaxParticles = 12;
                unseen[0].MaxParticles = 12;
            }
            seenWorld.Step(1 / 60.0);
            unseenWorld.Step(1 / 60.0);
            // The last frame is always looked at. With lookEvery 1000 the particles are read on
            // frames 0 and 149 alone, which leaves long stretches without a read.
            bool look = frame % lookEvery == 0 || frame == 149;
            for (int s = 0; s < seen.Length; s++)
            {
                var a = seen[s];
                var b = unseen[s];
                Assert.Equal(a.GameObject.IsDestroyed, b.GameObject.IsDestroyed);
                Assert.Equal(a.ParticleCount, b.ParticleCount);
                Assert.Equal(a.IsPlaying, b.IsPlaying);
                Assert.Equal(a.IsAlive(), b.IsAlive());
                // Counts and states are compared on every frame, but reading Particles would bring
                // the full particles back, so that waits for a look frame.
                if (!look) continue;
                for (int i = 0; i < a.ParticleCount; i++)
                {
                    // Ages and lifetimes are compared exactly, without a tolerance: both twins
                    // must do the same arithmetic, not merely come close.
                    Assert.Equal(a.Particles[i].Age, b.Particles[i].Age);
                    Assert.Equal(a.Particles[i].Lifetime, b.Particles[i].Lifetime);
                }
            }
            destroyedOnce |= seen[1].GameObject.IsDestroyed;
        }
        // Without this, a one-shot that never ended would pass, because both twins would agree on
        // being alive.
        Assert.True(destroyedOnce, "the one-shot system ran to its end");
        Assert.True(seen[0].ParticleCount > 0);
        // The next number from each source agrees only if both worlds have drawn equally often, so
        // undrawn births must still use up the same random numbers.
        Assert.Equal(seenWorld.Random.Value, unseenWorld.Random.Value);
    }

    [Fact]
    public void A_particle_drawn_before_drawing_stopped_comes_back_as_it_was_once_drawing_resumes()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var ps = world.CreateObject("p").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Duration = 10f;
        ps.AddBurst(0f, 40);
        ps.StartLifetime = new FloatRange(0.4f, 1.4f);
        ps.GravityModifier = 1f;
        world.RunFor(0.3f);
        // Copied, because the storage behind Particles is changed and reused during the undrawn
        // stretch.
        var before = ps.Particles.ToArray();
        // Undrawn, particles retire, the last ones fill their places, and new ones are born into the storage freed.
        world.Render.Drawn = false;
        world.RunFor(0.2f);
        // Born at about 0.5 s with a lifetime of at least 0.4 s, so all twelve are still alive
        // when the particles are read at about 0.7 s.
        ps.Emit(12);
        world.RunFor(0.2f);
        world.Render.Drawn = true;
        var after = ps.Particles.ToArray();
        // Those that lived through the undrawn stretch kept their looks; only their ages moved on.
        int kept = 0;
        foreach (var p in before)
        {
            // Skips particles that died during the 0.4 s undrawn, and those so close to their end
            // that rounding decides.
            if (p.Age + 0.4f + 1e-3f >= p.Lifetime) continue;
            // Particles may have moved to other indices, so each is found again by its exact
            // position and lifetime. The position matches because undrawn particles are not moved,
            // despite the gravity.
            int at = Array.FindIndex(after, q => q.Position == p.Position && q.Lifetime == p.Lifetime);
            Assert.True(at >= 0, "a particle still alive is still there");
            Assert.Equal(p.Size, after[at].Size);
            Assert.Equal(p.Color, after[at].Color);
            Assert.InRange(after[at].Age - p.Age, 0.4f - 1e-3f, 0.4f + 1e-3f);
            kept++;
        }
        // At least 6 must have survived and at least 6 must be gone, otherwise the refilling of
        // freed places would hardly be exercised.
        Assert.InRange(kept, 6, before.Length - 6);
        // The new ones carry nothing of the particles whose storage they took.
        Assert.Equal(12, after.Count(q => q.Size == 0 && q.Position == Vector3.Zero));
        Assert.Equal(kept + 12, after.Length);
    }
}
