/*
 * Checks how LVConfig is read, from the shipped content and from JSON given inline. Good input
 * must yield usable lists and links that GdprManager.ResolveLink accepts, while bad input must
 * throw a ContentException carrying the source path and a message that names the problem. Launch
 * is used to show that two worlds do not share one configuration object.
 */
using Quarrox.Engine.Content;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

public class ConfigTests
{
    [Fact]
    public void The_shipped_configuration_loads_and_points_the_privacy_page_at_a_shipped_file()
    {
        var config = LVConfig.Load(GameFixture.Content);
        Assert.Equal(new[] { "expo-map" }, config.ABSamples);
        Assert.NotEmpty(config.Privacies);
        // ResolveLink gives null for a link it refuses, so this fails if the privacy page is
        // missing from the shipped content.
        Assert.NotNull(GdprManager.ResolveLink(config.DATA_PRIVACY_URL, GameFixture.Content, out _));
        foreach (var p in config.Privacies)
            Assert.NotNull(GdprManager.ResolveLink(p.link, GameFixture.Content, out _));
    }

    [Fact]
    public void Each_world_gets_its_own_copy_of_the_configuration()
    {
        var a = new Launch(new MemoryPreferenceStore(), dev: false);
        var b = new Launch(new MemoryPreferenceStore(), dev: true);
        // The dev flag ends up in ABDebugLog. With a shared object the second launch would switch
        // the log on for the first one too.
        Assert.NotSame(a.Hub.lvConfig, b.Hub.lvConfig);
        Assert.False(a.Hub.lvConfig.ABDebugLog);
        Assert.True(b.Hub.lvConfig.ABDebugLog);
    }

    [Theory]
    [InlineData("""{ "ABSampels": [] }""", "ABSampels")]
    [InlineData("""{ "ABSamples": ["expo-map", "expo-map"] }""", "twice")]
    [InlineData("""{ "ABSamples": ["control"] }""", "twice")]
    [InlineData("""{ "ABSamples": [" "] }""", "empty sample")]
    [InlineData("""{ "InterstitialInterval": -1 }""", "InterstitialInterval")]
    [InlineData("""{ "Privacies": [ { "label": "Ads", "link": "" } ] }""", "no link")]
    [InlineData("""{ "NotificationsAuto": [ { "key": "k", "minutes": 0 } ] }""", "minutes")]
    [InlineData("""{ "ABVersion": "three" }""", "ABVersion")]
    public void A_bad_configuration_names_its_source_and_the_problem(string json, string mentioned)
    {
        // Each row pairs broken JSON with a fragment of the expected message. A misspelled key is
        // an error, not ignored, and "control" is refused as a duplicate even when listed once, so
        // that name is already taken.
        var e = Assert.Throws<ContentException>(() => LVConfig.Parse(json, "/tmp/services.json"));
        Assert.Equal("/tmp/services.json", e.ContentPath);
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void Nulls_in_the_file_mean_none()
    {
        // An explicit null must become an empty list or an empty string, so that readers of the
        // configuration need no null checks.
        var config = LVConfig.Parse("""{ "ABSamples": null, "Privacies": null, "DATA_PRIVACY_URL": null }""", "x");
        Assert.Empty(config.ABSamples);
        Assert.Empty(config.Privacies);
        Assert.Equal("", config.DATA_PRIVACY_URL);
    }
}
