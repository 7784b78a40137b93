/*
 * Checks the scene lighting state of a World: its list of enabled lights, its fog curve and its
 * ambient colour. Each test builds fresh worlds, sets properties and reads the result back at
 * once, without stepping the simulation. So registration and settings have to take effect on
 * assignment, not on the next frame.
 */
using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Rendering;

public class LightingTests
{
    [Fact]
    public void Lights_register_while_enabled_and_shine_along_forward()
    {
        var world = new World();
        var sun = world.CreateObject("sun").AddComponent<Light>();
        // Unrotated forward is +Z, so a pitch of 90 degrees turns it to -Y, straight down.
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        Assert.Equal(-Vector3.UnitY, sun.Direction, new Vec3Comparer(1e-5f));
        Assert.Equal([sun], world.Render.Lights);
        sun.Enabled = false;
        Assert.Empty(world.Render.Lights);
        sun.Intensity = -3;
        Assert.Equal(0f, sun.Intensity);
    }

    [Theory]
    [InlineData(true, 10f, 30f, 5f, 0f)]
    [InlineData(true, 10f, 30f, 20f, 0.5f)]
    [InlineData(true, 10f, 30f, 99f, 1f)]
    [InlineData(false, 10f, 30f, 99f, 0f)]
    [InlineData(true, 10f, 10f, 10f, 1f)]
    public void Fog_covers_linearly_between_start_and_end(bool enabled, float start, float end, float distance, float expected)
    {
        var settings = new World().RenderSettings;
        settings.FogEnabled = enabled;
        settings.FogStart = start;
        settings.FogEnd = end;
        // Halfway is (20 - 10) / (30 - 10) = 0.5. With start and end both 10 that division would
        // be 0 / 0, yet full cover is expected.
        Assert.Equal(expected, settings.FogFactor(distance), 4);
    }

    [Fact]
    public void Each_world_has_its_own_settings()
    {
        var a = new World();
        var b = new World();
        a.RenderSettings.AmbientColor = Color.Red;
        Assert.Same(a.RenderSettings, a.RenderSettings);
        Assert.Equal(Color.Red, a.RenderSettings.AmbientColor);
        Assert.NotEqual(Color.Red, b.RenderSettings.AmbientColor);
    }
}
