/*
 * Checks the haptic feedback of the game and the notice shown when the network is lost. The
 * vibration tests boot a scene through Game, trigger presets on the vibration manager or let the
 * workers do so, and read what the recording haptics service received. The network test swaps the
 * reachability of a fixed network service and watches the notice follow, both through the periodic
 * check and through direct calls to it.
 */
using System.Numerics;
using Quarrox.Engine.Platform;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

public class VibrationAndNetworkTests
{
    /// <summary>
    /// Overwrites only the Vibration switch, which says whether the game offers vibration at all;
    /// the player's own setting is toggled separately.
    /// </summary>
    private static GameFixture Game(bool vibration)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Launch.NoAdsConfig)!;
        json["Vibration"] = vibration;
        return new GameFixture(options: new GameSceneOptions { ConfigJson = json.ToJsonString(), ConfigSource = "test.json" });
    }

    private static RecordingHaptics Haptics(GameFixture f) => (RecordingHaptics)f.World.Services.Haptics;

    /// <summary>
    /// The cases sit on the borders: 0.33 is still light and 0.66 still medium, while 0.67 is
    /// already heavy. The values 0 and 1 cover the ends of the range.
    /// </summary>
    [Theory]
    [InlineData(0.33f, HapticPreset.LightImpact)]
    [InlineData(0.66f, HapticPreset.MediumImpact)]
    [InlineData(0.67f, HapticPreset.HeavyImpact)]
    [InlineData(0f, HapticPreset.LightImpact)]
    [InlineData(1f, HapticPreset.HeavyImpact)]
    public void A_smart_impact_picks_its_strength_by_thirds(float impact, HapticPreset expected)
    {
        var f = Game(vibration: true);
        f.Run(0.1f);
        // The game itself may vibrate during start-up, so only what is recorded after this count
        // is compared.
        int before = Haptics(f).Played.Count;
        f.Scene.Hub.vibrationManager!.SmartImpact(impact, key: "test");
        Assert.Equal(new[] { expected }, Haptics(f).Played.Skip(before));
    }

    [Fact]
    public void Each_preset_has_its_own_guard_and_a_key_guards_only_itself()
    {
        var f = Game(vibration: true);
        f.Run(0.1f);
        var v = f.Scene.Hub.vibrationManager!;
        int before = Haptics(f).Played.Count;
        // Everything up to the next Run happens at the same instant. The repeated Selection is the
        // only call dropped: the other presets share key "t" but not its guard, and SoftImpact
        // plays twice because its keys differ. After 0.05 s Selection plays again, so ten calls
        // leave nine entries.
        v.Selection(key: "t");
        v.Selection(key: "t");
        v.Success(key: "t");
        v.Warning(key: "t");
        v.Failure(key: "t");
        v.MediumImpact(key: "t");
        v.RigidImpact(key: "t");
        v.SoftImpact(key: "t");
        v.SoftImpact(key: "u");
        f.Run(0.05f);
        v.Selection(key: "t");
        Assert.Equal(new[]
        {
            HapticPreset.Selection, HapticPreset.Success, HapticPreset.Warning, HapticPreset.Failure,
            HapticPreset.MediumImpact, HapticPreset.RigidImpact, HapticPreset.SoftImpact, HapticPreset.SoftImpact,
            HapticPreset.Selection,
        }, Haptics(f).Played.Skip(before));
    }

    [Fact]
    public void The_workers_and_taps_vibrate_only_where_the_configuration_offers_it_and_the_setting_is_on()
    {
        // The shipped desktop configuration offers no vibration.
        var shipped = new GameFixture();
        Assert.False(shipped.Scene.Hub.lvConfig.Vibration);
        shipped.Run(4f);
        // A direct call after the run shows that the manager itself refuses, and not just the game
        // code that calls it.
        shipped.Scene.Hub.vibrationManager!.HeavyImpact();
        Assert.Empty(Haptics(shipped).Played);

        var offered = Game(vibration: true);
        // No direct call here: the heavy impact has to come from the game's own activity within
        // these 4 seconds. This also shows that the empty lists of the other two cases are not due
        // to too short a run.
        offered.Run(4f);
        Assert.Contains(HapticPreset.HeavyImpact, Haptics(offered).Played);

        var refused = Game(vibration: true);
        // Switched off before the first frame, so nothing from start-up can reach the list.
        refused.Scene.Hub.dataManager!.ToggleVibration();
        refused.Run(4f);
        refused.Scene.Hub.vibrationManager!.LightImpact();
        Assert.Empty(Haptics(refused).Played);
    }

    [Fact]
    public void The_no_network_notice_follows_the_network_and_the_player_may_play_on_without_it()
    {
        var f = new GameFixture();
        var network = (FixedNetworkReachability)f.World.Services.Network;
        // Set before any frame has run. The notice is still hidden at first because it takes a
        // check to show it.
        network.Reachability = NetworkReachability.NotReachable;
        var manager = f.Scene.Hub.noInternetManager!;
        Assert.False(manager.IsNoticeShown);
        f.Run(0.1f);
        Assert.True(manager.IsNoticeShown);
        // The notice covers the screen: a press in the middle of the field lands on it.
        var centre = new Vector2(f.World.Screen.Width / 2f, f.World.Screen.Height / 2f);
        Assert.True(f.World.Ui.Raycast(centre)!.GameObject.Transform.IsChildOf(manager.canvas!.Transform));

        network.Reachability = NetworkReachability.ReachableViaLocalArea;
        // One full check interval plus half a second of slack, since the change can come just
        // after a check.
        Assert.True(f.RunUntil(() => !manager.IsNoticeShown, manager.checkInterval + 0.5f));
        Assert.True(f.Log.Contains("[NoInternet] the network is back"));

        // Lost again while the clock is stopped (an ad, an open panel): the check runs on real time.
        f.World.Time.TimeScale = 0f;
        network.Reachability = NetworkReachability.NotReachable;
        Assert.True(f.RunUntil(() => manager.IsNoticeShown, manager.checkInterval + 0.5f));
        // Retrying while the network is still away must leave the notice up.
        manager.bRetry!.Press();
        Assert.True(manager.IsNoticeShown);

        manager.bPlayOffline!.Press();
        Assert.False(manager.IsNoticeShown);
        // Two intervals are long enough for the periodic check to come round, and it must respect
        // the choice to play offline.
        f.Run(manager.checkInterval * 2);
        Assert.False(manager.IsNoticeShown);

        // Back and lost once more: the notice says so again.
        network.Reachability = NetworkReachability.ReachableViaLocalArea;
        // This check has to see the network back before it is lost again, as that ends the earlier
        // choice to play offline. Calling it directly avoids waiting out the interval.
        manager.CheckInternet();
        network.Reachability = NetworkReachability.NotReachable;
        manager.CheckInternet();
        Assert.True(manager.IsNoticeShown);
    }
}
