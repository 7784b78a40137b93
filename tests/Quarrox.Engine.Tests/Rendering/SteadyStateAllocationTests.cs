/*
 * Builds one world with 200 mesh objects, a main camera, a light, a particle system and a
 * triggered animator, and checks that its frames stop allocating once warm. The local Frame steps
 * the world, then walks the render batches, the camera and the live particles as a renderer would.
 * It must first run as warm-up, because the measured run reuses the same world and whatever
 * storage the first run grew. The measured frames go through SteadyAllocation.Least, and the
 * result has to be exactly zero.
 */
using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Rendering;

public class SteadyStateAllocationTests
{
    [Fact]
    public void Simulating_and_walking_the_registry_allocates_nothing_once_warm()
    {
        var world = new World();
        var stone = new Material("Stone");
        for (int i = 0; i < 200; i++)
        {
            var r = world.CreateObject("cube" + i).AddComponent<MeshRenderer>();
            r.Shape = i % 2 == 0 ? PrimitiveShape.Cube : PrimitiveShape.Sphere;
            r.SharedMaterial = stone;
            r.Transform.Position = new Vector3(i % 10, 0, i / 10);
        }
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.GameObject.Tag = Camera.MainCameraTag;
        world.CreateObject("sun").AddComponent<Light>();
        var fx = world.CreateObject("dust").AddComponent<ParticleSystem>();
        fx.StartLifetime = new FloatRange(0.2f, 0.6f);
        fx.RateOverTime = 120;
        fx.AddBurst(0.5f, 40);
        fx.Duration = 1f;
        fx.GravityModifier = 1;
        fx.SimulationSpace = ParticleSimulationSpace.Local;
        var c = new AnimatorController().AddTrigger("Go");
        var a = c.AddState("A", 0.3f, loop: true);
        var b = c.AddState("B", 0.2f);
        a.AddTransition(b).When("Go");
        b.AddTransition(a).AtExitTime();
        var animator = world.CreateObject("miner").AddComponent<Animator>();
        animator.Controller = c;

        // Summing what is read gives the walk a result to check: one NaN or infinite coordinate
        // would make the sum non-finite and fail the test.
        float checksum = 0;
        void Frame(int i)
        {
            // Fires on frames 0, 10, 20 and so on, so animator transitions happen during warm-up
            // and measurement alike.
            if (i % 10 == 0) animator.SetTrigger("Go");
            world.Step(1f / 60);
            var reg = world.Render;
            var main = Camera.Main(world)!;
            for (int k = 0; k < reg.Batches.Count; k++)
            {
                var batch = reg.Batches[k];
                for (int j = 0; j < batch.Renderers.Count; j++)
                    checksum += main.WorldToScreenPoint(batch.Renderers[j].WorldMatrix.Translation).X;
            }
            foreach (ref readonly var p in fx.Particles) checksum += p.Size;
        }

        // 300 frames of 1/60 s are 5 simulated seconds, several times the particle duration of 1 s
        // and the longest lifetime of 0.6 s.
        for (int i = 0; i < 300; i++) Frame(i);
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 300; i++) Frame(i);
        });

        Assert.True(float.IsFinite(checksum));
        Assert.True(fx.ParticleCount > 0);
        Assert.Equal(0, allocated);
    }
}
