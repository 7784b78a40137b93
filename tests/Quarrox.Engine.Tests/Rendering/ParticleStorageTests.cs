using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Rendering;

public class ParticleStorageTests
{
    private static ParticleSystem Burst(World world, int count, int max)
    {
        var ps = world.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.RateOverTime = 0;
        ps.StartLifetime = 100f;
        ps.MaxParticles = max;
        ps.AddBurst(0f, count);
        return ps;
    }

    [Theory]
    [InlineData(10, 1000, 10)]   // fits the first block of storage
    [InlineData(100, 1000, 100)] // grows several times in one burst
    [InlineData(100, 20, 20)]    // capped at a maximum that is not a doubling of the first block
    [InlineData(5, 0, 0)]
    public void A_burst_gives_as_many_live_particles_as_the_maximum_lets_it(int burst, int max, int live)
    {
        var world = new World();
        var ps = Burst(world, burst, max);
        world.Step(1f / 60);
        world.Step(1f / 60);
        Assert.Equal(live, ps.ParticleCount);
    }

    [Fact]
    public void Lowering_the_maximum_keeps_that_many_and_raising_it_lets_more_be_born()
    {
        var world = new World();
        var ps = world.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 600;
        ps.StartLifetime = 100f;
        world.RunFor(0.5f);
        Assert.InRange(ps.ParticleCount, 290, 310);
        ps.MaxParticles = 40;
        Assert.Equal(40, ps.ParticleCount);
        world.RunFor(0.2f);
        Assert.Equal(40, ps.ParticleCount);
        ps.MaxParticles = 2000;
        world.RunFor(0.5f);
        Assert.InRange(ps.ParticleCount, 330, 350);
    }

    [Fact]
    public void A_capped_system_draws_no_random_numbers_for_particles_it_drops()
    {
        // Two worlds on one seed: the one whose system is full must leave the random source where a system that
        // never asked for those particles leaves it.
        var full = new World(new WorldOptions { Seed = 7 });
        Burst(full, 50, 20);
        var exact = new World(new WorldOptions { Seed = 7 });
        Burst(exact, 20, 20);
        full.Step(1f / 60);
        exact.Step(1f / 60);
        full.Step(1f / 60);
        exact.Step(1f / 60);
        Assert.Equal(exact.Random.Value, full.Random.Value);
    }
}
