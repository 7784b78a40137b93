/*
 * Checks the settings, the installation time and the play counters that the data manager keeps in
 * the preference store. Each test builds a Launch over an in-memory store, acts through its Data
 * and compares the getters, the stored values or the attribution events. Two Launch objects over
 * one store imitate a restart, because the store is what outlives a launch. Tests that expect
 * events call StartAttribution before the milestone is reached, since an earlier one leaves no
 * event.
 */
using Quarrox.Engine.Storage;

namespace Quarrox.Game.Tests.Services;

public class ServicesDataTests
{
    /// <summary>
    /// The first value picks the accessors in the switches below, the second is the stored key.
    /// Both switches send any unlisted name to music, so a new row needs an arm of its own in each.
    /// </summary>
    public static TheoryData<string, string> Toggles => new()
    {
        { "vibration", "VIBRATION1" },
        { "sound", "SOUNDEFFECT1" },
        { "music", "SOUNDMUSIC1" },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_setting_is_on_by_default_and_two_toggles_restore_the_stored_one(string setting, string storedKey)
    {
        var launch = new Launch(new MemoryPreferenceStore());
        var data = launch.Data;
        (Func<bool> get, Action toggle) = setting switch
        {
            "vibration" => ((Func<bool>)data.GetVibration, (Action)data.ToggleVibration),
            "sound" => (data.GetSoundEffect, data.ToggleSoundEffect),
            _ => (data.GetSoundMusic, data.ToggleSoundMusic),
        };
        Assert.True(get());
        // The setting reads as on while its key is absent: neither the launch nor the getter
        // writes the default.
        Assert.False(launch.Store.HasKey(storedKey));
        toggle();
        Assert.False(get());
        // The fallback of -1 tells a missing key from a stored 0, so this proves that the toggle
        // wrote something.
        Assert.Equal(0, launch.Store.GetInt(storedKey, -1));
        toggle();
        Assert.True(get());
        Assert.Equal(1, launch.Store.GetInt(storedKey, -1));
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_setting_follows_every_change_of_its_key_whoever_makes_it(string setting, string storedKey)
    {
        var launch = new Launch(new MemoryPreferenceStore());
        var data = launch.Data;
        Func<bool> get = setting switch
        {
            "vibration" => data.GetVibration,
            "sound" => data.GetSoundEffect,
            _ => data.GetSoundMusic,
        };
        Assert.True(get());
        // The store is written directly, past the data manager, so a getter that kept its first
        // answer would still say true here.
        launch.Store.SetInt(storedKey, 0);
        Assert.False(get());
        // Another key written meanwhile changes nothing; the same value written again neither.
        launch.Store.SetInt("OTHER", 5);
        launch.Store.SetInt(storedKey, 0);
        Assert.False(get());
        // With the key gone the setting goes back to its default, on. DeleteAll below must have
        // the same effect although it names no key.
        launch.Store.DeleteKey(storedKey);
        Assert.True(get());
        launch.Store.SetInt(storedKey, 0);
        launch.Store.DeleteAll();
        Assert.True(get());
        launch.Store.SetInt(storedKey, 0);
        Assert.False(get());
        // A store of its own taking over (an imported save) is read afresh.
        var other = new MemoryPreferenceStore();
        // The old store holds 0 at this point and the new one 1, so the getter can only turn true
        // by reading the new store. The write after the swap shows that later changes are followed
        // there too.
        other.SetInt(storedKey, 1);
        launch.World.Services.Preferences = other;
        Assert.True(get());
        other.SetInt(storedKey, 0);
        Assert.False(get());
    }

    [Fact]
    public void Defaults_of_the_other_settings_and_their_stored_keys()
    {
        var launch = new Launch(new MemoryPreferenceStore());
        var data = launch.Data;
        // The first launch stores the system language's code (the fixed device speaks English).
        Assert.Equal("EN", data.GetLanguage());
        Assert.True(data.HasLanguage());
        data.SetLanguage("FR");
        Assert.Equal("FR", launch.Store.GetString("LANGUAGE1", ""));
        Assert.True(data.GetGdprAds());
        Assert.True(data.GetGdprAnalytics());
        data.SetGdprAds(false);
        Assert.Equal(0, launch.Store.GetInt("GDPR_ADS1", -1));
        Assert.Equal("", data.GetAdvertisingId());
        // Any stored value other than 1 reads as off.
        launch.Store.SetInt("VIBRATION1", 2);
        Assert.False(data.GetVibration());
    }

    [Fact]
    public void The_installation_time_is_written_once_from_the_host_clock()
    {
        var store = new MemoryPreferenceStore();
        var first = new Launch(store);
        int t0 = (int)Launch.Day0.ToUnixTimeSeconds();
        Assert.Equal(t0, store.GetInt("TIMESTAMP1", 0));
        // The same store five hours later: the stored second stays that of the first launch, and
        // the difference is 5 × 3600 = 18000 s, then 18090 after 90 more seconds.
        var later = new Launch(store, Launch.Day0.AddHours(5));
        Assert.Equal(t0, store.GetInt("TIMESTAMP1", 0));
        Assert.Equal(5 * 3600, later.Data.GetDiffTimestamp());
        later.Clock.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(5 * 3600 + 90, later.Data.GetDiffTimestamp());
        // The first launch matters only for what its construction writes to the store; the discard
        // merely uses the variable.
        _ = first;
    }

    // How many times the counter goes up, and the events that reach the started provider on the way.
    [Theory]
    [InlineData("level", 51, new[] { "1_level_played", "5_level_played", "10_level_played", "20_level_played", "50_level_played" })]
    [InlineData("level", 4, new[] { "1_level_played" })]
    [InlineData("interstitial", 21, new[] { "10_interstitials_watched", "15_interstitials_watched", "20_interstitials_watched" })]
    [InlineData("interstitial", 9, new string[0])]
    [InlineData("rewarded", 8, new[] { "2_rewardeds_watched", "5_rewardeds_watched", "7_rewardeds_watched" })]
    public void Counters_send_their_milestones_once_each(string counter, int times, string[] expected)
    {
        var launch = new Launch(new MemoryPreferenceStore()).StartAttribution();
        var data = launch.Data;
        Action increment = counter switch
        {
            "level" => data.IncrementLevelPlayed,
            "interstitial" => data.IncrementInterstitialsNb,
            _ => data.IncrementRewardedsNb,
        };
        // 51 levels go one past the last milestone, so an event repeated after 50 would show,
        // while 9 interstitials stop one short of the first.
        for (int i = 0; i < times; i++) increment();
        // The comparison covers the whole list in order, so an extra, repeated or misplaced event
        // fails it as well.
        Assert.Equal(expected, launch.Events);
        int stored = counter switch
        {
            "level" => data.GetLevelPlayed(),
            "interstitial" => data.GetInterstitialsNb(),
            _ => data.GetRewardedsNb(),
        };
        Assert.Equal(times, stored);
    }

    [Fact]
    public void A_milestone_reached_before_attribution_starts_is_lost_not_queued()
    {
        var launch = new Launch(new MemoryPreferenceStore());
        launch.Data.IncrementLevelPlayed();
        launch.StartAttribution();
        Assert.DoesNotContain("1_level_played", launch.Events);
        // The counter already stands at 1, so four more bring it to 5. It kept counting before the
        // start; only the event was lost.
        for (int i = 0; i < 4; i++) launch.Data.IncrementLevelPlayed();
        Assert.Equal(new[] { "5_level_played" }, launch.Events);
    }

    [Fact]
    public void Counters_carry_on_across_launches()
    {
        var store = new MemoryPreferenceStore();
        var first = new Launch(store);
        // Nine are counted in the first launch and the tenth in the second. A counter that began
        // again at zero would reach 1 and send nothing.
        for (int i = 0; i < 9; i++) first.Data.IncrementInterstitialsNb();
        var second = new Launch(store).StartAttribution();
        second.Data.IncrementInterstitialsNb();
        Assert.Equal(new[] { "10_interstitials_watched" }, second.Events);
    }
}
