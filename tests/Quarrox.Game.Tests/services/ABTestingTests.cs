/*
 * Checks how a player is drawn into a test group, how the draw is kept, and what it changes in the
 * game. Each test starts the game through Launch with a JSON configuration and a preference store,
 * and asks the hub's abTestingManager. The store stands for the installation: passing the same one
 * to a second Launch is a restart, passing a new one is a fresh install.
 */
using Quarrox.Engine.Storage;

namespace Quarrox.Game.Tests.Services;

public class ABTestingTests
{
    /// <summary>
    /// Lists one sample, yet the manager makes two groups of it, as it adds a control group and
    /// prefixes both names with the version: 3-control and 3-expo-map.
    /// </summary>
    private const string Version3 = """{ "ABVersion": 3, "ABSamples": ["expo-map"] }""";

    /// <summary>
    /// Two groups get 0.5 each, and the border value 0.5 belongs to the second. A draw of 1 would
    /// be past the last group (1 / 0.5 = 2) and has to land in 3-expo-map all the same.
    /// </summary>
    [Theory]
    [InlineData(0f, "3-control")]
    [InlineData(0.4999f, "3-control")]
    [InlineData(0.5f, "3-expo-map")]
    [InlineData(0.9f, "3-expo-map")]
    [InlineData(1f, "3-expo-map")]
    public void With_version_3_and_one_sample_the_draw_splits_the_players_in_two_halves(float r, string expected)
    {
        var ab = new Launch(new MemoryPreferenceStore(), configJson: Version3).Hub.abTestingManager!;
        Assert.Equal(new[] { "3-control", "3-expo-map" }, ab.GetABSamples());
        Assert.Equal(0.5f, ab.GetABPercent());
        Assert.Equal(expected, ab.ChooseSample(r));
    }

    [Fact]
    public void The_sample_comes_from_the_seed_and_stays_with_the_installation()
    {
        // Collects the groups drawn over the twelve seeds. The check after the loop needs both,
        // which rules out a draw that ignores the seed.
        var seen = new HashSet<string>();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            var store = new MemoryPreferenceStore();
            var first = new Launch(store, configJson: Version3, seed: seed).Hub.abTestingManager!;
            string sample = first.GetPlayerSample();
            // The fallback "?" is no group name, so a sample that was never saved fails here.
            Assert.Equal(sample, store.GetString(ABTestingManager.PLAYER_SAMPLE, "?"));
            Assert.Equal(sample == "3-expo-map", first.IsPlayerSample("expo-map"));
            // Replayed with the same seed on a fresh installation, the same draw.
            Assert.Equal(sample, new Launch(new MemoryPreferenceStore(), configJson: Version3, seed: seed).Hub.abTestingManager!.GetPlayerSample());
            // Another launch of this installation with another seed keeps it.
            var again = new Launch(store, configJson: Version3, seed: seed + 1000).Hub.abTestingManager!;
            Assert.Equal(sample, again.GetPlayerSample());
            Assert.Equal(sample == "3-expo-map", again.IsPlayerSample("expo-map"));
            seen.Add(sample);
        }
        Assert.Equal(new HashSet<string> { "3-control", "3-expo-map" }, seen);
    }

    [Fact]
    public void The_answer_for_a_sample_is_worked_out_once()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(ABTestingManager.PLAYER_SAMPLE, "3-expo-map");
        var ab = new Launch(store, configJson: Version3).Hub.abTestingManager!;
        Assert.True(ab.IsPlayerSample(" expo-map "));
        // Changes the store behind the running manager. Both the answer and the sample must stay
        // as first read, so a player cannot switch groups in the middle of a run.
        store.SetString(ABTestingManager.PLAYER_SAMPLE, "3-control");
        Assert.True(ab.IsPlayerSample(" expo-map "));
        Assert.Equal("3-expo-map", ab.GetPlayerSample());
    }

    [Fact]
    public void Without_samples_the_player_is_in_none()
    {
        var launch = new Launch(new MemoryPreferenceStore(), configJson: """{ "ABVersion": 3 }""");
        var ab = launch.Hub.abTestingManager!;
        Assert.Empty(ab.GetABSamples());
        Assert.Equal("", ab.GetPlayerSample());
        // The outcome is saved even when there is nothing to draw from, so the entry exists.
        Assert.True(launch.Store.HasKey(ABTestingManager.PLAYER_SAMPLE));
        Assert.Equal("", launch.Store.GetString(ABTestingManager.PLAYER_SAMPLE, "?"));
        foreach (var name in new[] { "expo-map", "control", "" }) Assert.False(ab.IsPlayerSample(name));
        // The game flow then plays every level on the full field.
        launch.Step();
        // The map exists only after the step above, when the game flow has started its level.
        Assert.Equal(Map.SIZE, launch.Scene.Game.map!.Size);
    }

    [Fact]
    public void ConvertSample_trims_and_prefixes_the_version_unless_every_version_is_asked_for()
    {
        var ab = new Launch(new MemoryPreferenceStore(), configJson: Version3).Hub.abTestingManager!;
        Assert.Equal("3-expo-map", ab.ConvertSample("  expo-map\t"));
        Assert.Equal("expo-map", ab.ConvertSample(" expo-map ", allVersion: true));
    }

    // A development build (--dev) keeps the forced sample and the extra logs; any other build switches them off.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Development_settings_survive_only_in_a_development_build(bool dev)
    {
        // An installation already drawn into the control group, with a configuration that forces
        // the other one. No ABVersion is given, and the expected names show that it then counts as
        // 1.
        var store = new MemoryPreferenceStore();
        store.SetString(ABTestingManager.PLAYER_SAMPLE, "1-control");
        const string config = """{ "ABSamples": ["expo-map"], "ABForcedSample": "expo-map", "ABDebugLog": true, "activeLogs": 1 }""";
        var launch = new Launch(store, configJson: config, dev: dev);
        launch.Step();
        var hub = launch.Hub;
        Assert.Equal(dev ? 1 : 0, hub.lvConfig.activeLogs);
        Assert.Equal(dev, hub.lvConfig.ABDebugLog);
        Assert.Equal(dev ? "1-expo-map" : "1-control", hub.abTestingManager!.GetPlayerSample());
        // The sample in use is logged only when ABDebugLog survives, and then it is the forced
        // one, so the control name appears in neither case.
        Assert.Equal(dev, launch.Log.Contains("[AB Testing] : 1-expo-map"));
        Assert.False(launch.Log.Contains("[AB Testing] : 1-control"));
        // The forced sample changes what this run plays, never what the installation was drawn into.
        Assert.Equal("1-control", store.GetString(ABTestingManager.PLAYER_SAMPLE, ""));
        // The forced sample reaches the level itself: expo-map plays on a field of size 20, any
        // other build here on the full one.
        Assert.Equal(dev ? 20 : Map.SIZE, launch.Scene.Game.map!.Size);
    }
}
