/*
 * Runs the assembled game through GameFixture to check state changes, map replacement, reminders,
 * broken content and saved progress. Most tests build a fixture, step the world once so that the
 * game starts, then change the state or quit and look at the map, counters, log or services.
 * Replacement services have to be set before that first step when the start itself is under test.
 * SceneContentTests covers content errors that stop the fixture from being built at all.
 */
using Quarrox.Engine.Content;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Core;

public class GameFlowTests
{
    [Fact]
    public void Setting_the_current_state_again_changes_nothing()
    {
        var f = new GameFixture();
        f.World.Step(GameFixture.Dt);
        var map = f.Map;
        // The first frame has already entered Playing, so this assignment must not build a second
        // map or count a second game.
        f.Game.state = Game.States.Playing;
        f.World.Step(GameFixture.Dt);
        Assert.Same(map, f.Game.map);
        Assert.True(map.IsAlive);
        Assert.Equal(1, f.Scene.Hub.GetPlayerGameCount());

        f.Game.state = Game.States.Win;
        // Counting on assignment instead of on change would give two levels played here.
        f.Game.state = Game.States.Win;
        Assert.Equal(1, f.Scene.Hub.dataManager!.GetLevelPlayed());
    }

    [Fact]
    public void Playing_again_after_a_win_replaces_the_map_at_the_end_of_the_frame()
    {
        var f = new GameFixture();
        f.World.Step(GameFixture.Dt);
        var old = f.Map;
        bool ran = false;
        // Due in half a second on the map about to be replaced; it must be dropped together with
        // its owner.
        old.InvokeCallback(0.5f, () => ran = true);
        f.Game.state = Game.States.Win;
        // Next puts the new map in place at once, while the old one is destroyed only when the
        // frame ends.
        f.Game.menuWin.Next();
        var fresh = f.Game.map!;
        Assert.NotSame(old, fresh);
        // The old one is still there for the rest of this frame, then gone with all it holds.
        Assert.True(old.IsAlive);
        f.World.Step(GameFixture.Dt);
        Assert.False(old.IsAlive);
        Assert.True(fresh.IsAlive);
        // Runs well past the half second, so a callback that outlived the old map would have fired
        // by now.
        f.Run(1f);
        Assert.False(ran);
        Assert.Equal(300, fresh.GetCubes().Length);
        Assert.Equal(2, f.Scene.Hub.GetPlayerGameCount());
        Assert.False(f.Game.menuWin.GameObject.ActiveSelf);
        // One walkable field from the replay on, the fresh one, and nothing to warn about.
        Assert.Same(fresh.GetComponent<Quarrox.Engine.Navigation.NavigationArea>(), f.World.Navigation.Area);
        // (The warnings a run has are the unconfigured services': no social application id, no analytics address.)
        Assert.DoesNotContain(f.Log.Lines, l => l.Level >= Quarrox.Engine.Diagnostics.LogLevel.Warning
            && !l.Message.StartsWith("[Social]", StringComparison.Ordinal) && !l.Message.StartsWith("[Request] no ApiBaseUrl", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_cancels_the_coins_reminder_and_leaves_other_reminders_alone()
    {
        var notifications = new InMemoryNotifications();
        var f = new GameFixture();
        // Set before the first step, because the game cancels its reminder while starting.
        f.World.Services.Notifications = notifications;
        var push = f.Game.pushNotificationManager!;
        // Reminders already waiting when the game starts (the game has not run a frame yet).
        push.SendNotification(Game.NOTIFICATION_COINS, "Quarrox", "coins", 360);
        push.SendNotification("other", "Quarrox", "something else", 60);
        Assert.Equal(2, notifications.Scheduled.Count);

        f.World.Step(GameFixture.Dt);

        // Only the game's own reminder is cancelled; the one sent under another identifier
        // remains.
        var (_, left) = Assert.Single(notifications.Scheduled);
        Assert.Equal("something else", left.Text);
    }

    [Fact]
    public void Closing_schedules_the_coins_reminder_six_hours_ahead()
    {
        var notifications = new InMemoryNotifications();
        var store = new MemoryPreferenceStore();
        var f = new GameFixture(store: store);
        f.World.Services.Notifications = notifications;
        f.World.Step(GameFixture.Dt);
        // Starting schedules nothing, so the single reminder found after Quit must come from
        // closing.
        Assert.Empty(notifications.Scheduled);
        Assert.Equal(300, f.World.Screen.SleepTimeout);
        f.World.Quit();
        var (_, n) = Assert.Single(notifications.Scheduled);
        Assert.Equal("Quarrox", n.Title);
        Assert.EndsWith(" coins are waiting for YOU!", n.Text);
        // The delay is 360 minutes, which the service receives as 360 * 60 = 21600 seconds.
        Assert.Equal(360 * 60.0, n.FireInSeconds);
        Assert.Equal("default", n.Channel);
    }

    [Fact]
    public void A_missing_map_is_reported_and_the_game_carries_on_without_a_field()
    {
        // The shipped Maps folder is left out and one broken map put in its place. A resolution of
        // 2 needs (2 + 1) * (2 + 1) = 9 heights, but only 2 are given.
        var files = GameFixture.ContentFiles(new[] { "Maps" },
            ("Maps/Map0.json", "{ \"name\": \"broken\", \"terrain\": { \"width\": 70, \"resolution\": 2, \"heights\": [1, 2] } }"));
        var f = new GameFixture(content: new ContentLibrary(files));
        f.World.Step(GameFixture.Dt);
        Assert.Null(f.Game.map);
        // The log has to name the file, the exact fault and the level that ended up without a map.
        Assert.True(f.Log.Contains("Maps/Map0"));
        Assert.True(f.Log.Contains("terrain.heights must hold 9 values"));
        Assert.True(f.Log.Contains("no map template for level 1"));
        // Two more seconds of frames show that nothing in the update path depends on a map being
        // there.
        f.Run(2f);
        Assert.Equal(Game.States.Playing, f.Game.state);
    }

    [Fact]
    public void Progress_survives_a_restart_through_the_file_store_with_a_balance_above_32_bits()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-save-");
        try
        {
            var log = new Quarrox.Engine.Diagnostics.DebugLog();
            // Each store is disposed before the next one opens the same folder, so the second game
            // knows only what reached the disk.
            using (var store = new FilePreferenceStore(dir.FullName, log, new ManualClock(DateTimeOffset.UnixEpoch)))
            {
                var f = new GameFixture(store: store);
                f.World.Step(GameFixture.Dt);
                // The sum is 4294968295, beyond what an unsigned 32-bit number holds, so a
                // narrower type anywhere in the save path would change it.
                f.Scene.Data.AddCoins(4_294_967_295UL + 1000);
                f.Scene.Hud.bbWorkersSpeed.InscreaseLevel();
                f.World.Quit();
            }
            using (var store = new FilePreferenceStore(dir.FullName, log, new ManualClock(DateTimeOffset.UnixEpoch)))
            {
                var f = new GameFixture(store: store);
                // The full sum is expected back, so raising the button's level directly takes
                // nothing from the balance.
                Assert.Equal(4_294_968_295UL, f.Scene.Data.GetCoins());
                Assert.Equal(2, f.Scene.Hud.bbWorkersSpeed.GetLevel());
            }
        }
        finally
        {
            // Removes the temporary folder even when an assertion fails.
            dir.Delete(true);
        }
    }
}

/// <summary>
/// Checks that faulty tuning or worker content raises ContentException while the fixture is built,
/// before any frame runs. The three cases are a required entry that is absent, JSON cut off midway
/// and a value that does not parse.
/// </summary>
public class SceneContentTests
{
    [Theory]
    [InlineData("Tuning/Buttons.json", "{ \"buttons\": [ ] }", "missing buttons: bbWorkersNb")]
    [InlineData("Tuning/Buttons.json", "{ \"buttons\": [ { \"name\": \"bbWorkersNb\", ", "malformed JSON")]
    [InlineData("Workers/Golem.json", "{ \"kind\": \"Golem\", \"scale\": 1, \"body\": \"blue\" }", "body 'blue' is not a colour")]
    public void A_bad_content_file_stops_the_scene_with_its_path_and_problem(string file, string text, string problem)
    {
        var e = Assert.Throws<ContentException>(() => new GameFixture(content: new ContentLibrary(GameFixture.ContentFiles(null, (file, text)))));
        // The message names the content path without its extension, for example Tuning/Buttons, so
        // the extension is cut off before comparing.
        Assert.Contains(file[..file.LastIndexOf('.')], e.Message);
        Assert.Contains(problem, e.Message);
    }
}
