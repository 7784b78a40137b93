/*
 * Checks the sound manager of a game scene against an audio backend that only records: one-shot
 * effects and their repeat guards, looping effects tied to a scene object, and the theme music
 * with its pauses. Config builds the scene's JSON and Game boots a fixture from it, while Sound,
 * Plays and Players read the outcome from the manager, the play log and the scene tree. Tests that
 * count plays or look at the music first run the world briefly, so that start-up is behind them.
 * The advert test builds its own small world, with a scripted ad service in place before the hub
 * is created.
 */
using Quarrox.Engine.Audio;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

public class SoundTests
{
    /// <summary>
    /// Starts from the configuration without ads and overwrites just the three feature switches.
    /// These say what the game offers; the player's own settings are separate and are flipped
    /// through the data manager.
    /// </summary>
    private static string Config(bool effects = true, bool music = true, bool vibration = true)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Launch.NoAdsConfig)!;
        json["SoundEffect"] = effects;
        json["SoundMusic"] = music;
        json["Vibration"] = vibration;
        return json.ToJsonString();
    }

    private static GameFixture Game(bool effects = true, bool music = true, bool vibration = true, ContentLibrary? content = null) =>
        new(options: new GameSceneOptions { ConfigJson = Config(effects, music, vibration), ConfigSource = "test.json" }, content: content);

    private static SoundManager Sound(GameFixture f) => f.Scene.Hub.soundManager!;

    /// <summary>
    /// Counts from the start of the world, so a test that wants only its own plays must subtract a
    /// count taken beforehand.
    /// </summary>
    private static int Plays(GameFixture f, string clip) =>
        ((SilentAudio)f.World.Audio).Played.Count(p => p.Clip == "Sounds/Effects/" + clip);

    /// <summary>
    /// Lists direct children only. An effect given a positional parent hangs its player under that
    /// object instead and does not appear here.
    /// </summary>
    private static List<string> Players(SoundManager s)
    {
        var names = new List<string>();
        foreach (var child in s.Transform.Children) names.Add(child.GameObject.Name);
        return names;
    }

    /// <summary>
    /// With no time between the calls the second falls inside the guard, giving 1 play. After 0.05
    /// s at normal speed the guard has passed, giving 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]
    // The guard runs on game time: with the clock stopped (an ad is up) 0.05 s of real time opens nothing.
    [InlineData(0.05f, 0f, 1)]
    public void The_same_effect_twice_plays_once_within_its_guard_and_twice_after_it(float apart, float timeScale, int plays)
    {
        var f = Game();
        f.Run(0.1f);
        var s = Sound(f);
        // Taken after start-up, so that a Bonus played in the first 0.1 s does not enter the
        // difference.
        int before = Plays(f, "Bonus");
        f.World.Time.TimeScale = timeScale;
        s.PlayEffect("Bonus", 0.4f, 1.1f);
        if (apart > 0) f.Run(apart);
        s.PlayEffect("Bonus", 0.4f, 1.1f);
        Assert.Equal(plays, Plays(f, "Bonus") - before);
        // OneShots is compared as a total, not a difference, so this also requires that the player
        // had no earlier shots.
        Assert.Equal(plays, s.Effects["Bonus"].audioSource.OneShots);
    }

    [Fact]
    public void A_sub_key_has_its_own_player_and_its_own_guard()
    {
        var f = Game();
        f.Run(0.1f);
        var s = Sound(f);
        // No frame runs between these three calls. The second plays although the first has just
        // used the same clip, because its key differs; the third repeats key "b" and is dropped.
        // Players are stored under clip plus key, hence "Purchaseb".
        s.PlayEffect("Purchase", 0.5f);
        s.PlayEffect("Purchase", 0.5f, key: "b");
        s.PlayEffect("Purchase", 0.5f, key: "b");
        Assert.NotSame(s.Effects["Purchase"].audioSource, s.Effects["Purchaseb"].audioSource);
        Assert.Equal(1, s.Effects["Purchase"].audioSource.OneShots);
        Assert.Equal(1, s.Effects["Purchaseb"].audioSource.OneShots);
        // Both players are named after the clip, under the manager.
        Assert.Equal(2, Players(s).Count(n => n == "AudioSourceEffects-Purchase"));
    }

    /// <summary>
    /// Effects can be off in two independent ways: the configuration does not offer them, or it
    /// does and the player has switched them off. Either one must be enough to silence them.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_effects_off_nothing_plays_and_no_player_is_made(bool offered, bool settingOn)
    {
        var f = Game(effects: offered);
        // A toggle flips the current value, so this relies on the setting starting on. It comes
        // before the first frame, so effects played during start-up are covered as well.
        if (!settingOn) f.Scene.Hub.dataManager!.ToggleSoundEffect();
        // The game's own effects (workers spawning, columns mined) and a direct call.
        f.Run(3f);
        Sound(f).PlayEffect("Pop", 1f);
        // An empty dictionary shows that the off check comes before a player is created, not
        // merely before a clip is played.
        Assert.Empty(Sound(f).Effects);
        Assert.DoesNotContain(Players(Sound(f)), n => n.StartsWith(SoundManager.EFFECT_PLAYER, StringComparison.Ordinal));
        Assert.DoesNotContain(((SilentAudio)f.World.Audio).Played, p => p.Clip.StartsWith("Sounds/Effects/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_effects_of_the_game_are_all_in_the_content_folder()
    {
        // No frame is run here: the clip tables must already be filled when the fixture has been
        // built.
        var f = Game();
        foreach (var name in new[] { "Mining", "Pop", "Spawn", "Purchase", "Bonus" })
            Assert.True(Sound(f).Resources.effects.ContainsKey(name), name);
        Assert.True(Sound(f).Resources.musics.ContainsKey("Theme"));
    }

    [Fact]
    public void A_missing_clip_is_said_once_and_makes_no_player_while_the_others_play()
    {
        // Content keys carry the file extension, while clips are requested without it, so the
        // filter has to name "Pop.wav".
        var content = new ContentLibrary(GameFixture.ContentFiles(null)
            .Where(kv => kv.Key != "Sounds/Effects/Pop.wav").ToDictionary(kv => kv.Key, kv => kv.Value));
        var f = Game(content: content);
        f.Run(0.1f);
        var s = Sound(f);
        s.PlayEffect("Pop", 1f);
        // Longer than the 0.05 s that is enough to pass the repeat guard, so the second request is
        // not held back by it. The single error line therefore means that the missing clip itself
        // is reported once.
        f.Run(0.1f);
        s.PlayEffect("Pop", 1f);
        s.PlayEffect("Bonus", 1f);
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[SOUNDMANAGER] EFFECT NOT FOUND Pop");
        Assert.False(s.Effects.ContainsKey("Pop"));
        Assert.DoesNotContain("AudioSourceEffects-Pop", Players(s));
        Assert.Equal(1, Plays(f, "Bonus"));
    }

    [Fact]
    public void The_theme_loops_from_the_start_and_the_music_setting_pauses_and_resumes_it()
    {
        var f = Game();
        f.Run(0.1f);
        var s = Sound(f);
        var audio = (SilentAudio)f.World.Audio;
        Assert.Equal("Sounds/Musics/Theme", audio.Music);
        Assert.True(audio.IsMusicPlaying);
        Assert.Contains(SoundManager.MUSIC_PLAYER, Players(s));

        // Toggling changes the stored setting, and CheckStartStopMusic then brings the player in
        // line with it. The tests call the two as a pair, in this order.
        f.Scene.Hub.dataManager!.ToggleSoundMusic();
        s.CheckStartStopMusic();
        Assert.False(audio.IsMusicPlaying);
        // Resuming after an ad does not override the player's choice.
        s.UnPauseMusic();
        Assert.False(audio.IsMusicPlaying);
        f.Scene.Hub.dataManager!.ToggleSoundMusic();
        s.CheckStartStopMusic();
        Assert.True(audio.IsMusicPlaying);
    }

    [Fact]
    public void Music_off_at_start_makes_no_player_until_the_player_turns_it_on()
    {
        var store = new Quarrox.Engine.Storage.MemoryPreferenceStore();
        // Written before the fixture exists, so the setting is already off when the theme would
        // start. The configuration still offers music, which leaves the stored value as the reason
        // for the silence.
        store.SetInt(LVDataManager.SOUNDMUSIC + "1", 0);
        var f = new GameFixture(store: store, options: new GameSceneOptions { ConfigJson = Config(), ConfigSource = "test.json" });
        f.Run(0.1f);
        var s = Sound(f);
        var audio = (SilentAudio)f.World.Audio;
        Assert.Null(s.MusicPlayer);
        Assert.Null(audio.Music);
        // An ad may pause and resume while no music player exists. Both calls must cope with that,
        // and resuming must not create a player.
        s.PauseMusic();
        s.UnPauseMusic();
        Assert.Null(s.MusicPlayer);
        f.Scene.Hub.dataManager!.ToggleSoundMusic();
        s.CheckStartStopMusic();
        Assert.NotNull(s.MusicPlayer);
        Assert.Equal("Sounds/Musics/Theme", audio.Music);
        Assert.True(audio.IsMusicPlaying);
    }

    [Fact]
    public void Without_music_started_pause_resume_and_the_setting_check_do_nothing()
    {
        // The argument leaves the music folder out of the content, so the theme has no clip to
        // start from.
        var content = new ContentLibrary(GameFixture.ContentFiles(new[] { "Sounds/Musics" }));
        var f = Game(content: content);
        f.Run(0.1f);
        var s = Sound(f);
        var audio = (SilentAudio)f.World.Audio;
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[SOUNDMANAGER] MUSIC NOT FOUND Theme");
        s.PauseMusic();
        s.UnPauseMusic();
        // The first toggle turns music off and the second turns it on again. The second check is
        // the telling one: the setting now asks for music, yet without a clip there is still no
        // player.
        f.Scene.Hub.dataManager!.ToggleSoundMusic();
        s.CheckStartStopMusic();
        f.Scene.Hub.dataManager!.ToggleSoundMusic();
        s.CheckStartStopMusic();
        Assert.Null(s.MusicPlayer);
        Assert.Null(audio.Music);
        Assert.False(audio.IsMusicPlaying);
    }

    [Fact]
    public void A_full_screen_ad_pauses_the_theme_and_its_close_resumes_it()
    {
        var log = new MemoryLogSink();
        var world = new World(new WorldOptions { Log = new DebugLog(log), Content = GameFixture.Content });
        // The ad script reads unscaled time, so its clock keeps going when the game's time scale
        // is zero.
        var sdk = new ScriptedMediation(() => world.Time.UnscaledTimeAsDouble);
        world.Services.Ads = sdk;
        // Both are assigned inside the template's delegate, which has to run before they are used
        // further down.
        AdsManager ads = null!;
        SoundManager sound = null!;
        world.Instantiate(new DelegateTemplate("Hub", (w, _) =>
        {
            var hubGo = w.CreateObject("LVManager");
            // The configuration is set before the data, ads and sound managers are added under the
            // hub, so it is there for them to read.
            hubGo.AddComponent<LVManager>().lvConfig = AdsWorld.Config();
            w.CreateObject("LVDataManager", hubGo.Transform).AddComponent<LVDataManager>();
            ads = AdsBuilder.Build(w, hubGo);
            sound = w.CreateObject("SoundManager", hubGo.Transform).AddComponent<SoundManager>();
            // Set before the first step, after which the theme is expected to be playing.
            sound.musicOnStart = "Theme";
            return hubGo;
        }));
        sdk.ReportInitialized();
        world.Step(AdsWorld.Dt);
        var audio = (SilentAudio)world.Audio;
        Assert.True(audio.IsMusicPlaying);

        // The format must be ready before ShowRewarded can return true. The theme has to be silent
        // once the ad is displayed, and to play again once it is hidden, after the reward.
        sdk.Ready.Add(AdFormat.Rewarded);
        var results = new List<bool>();
        Assert.True(ads.ShowRewarded(results.Add));
        sdk.FireDisplayed(AdFormat.Rewarded);
        Assert.False(audio.IsMusicPlaying);
        Assert.False(sound.MusicPlayer!.isPlaying);
        sdk.FireReward();
        sdk.FireHidden(AdFormat.Rewarded);
        Assert.True(audio.IsMusicPlaying);
        Assert.Equal("Sounds/Musics/Theme", audio.Music);
    }

    [Fact]
    public void A_looping_effect_plays_until_its_positional_parent_goes_and_is_quieter_far_from_the_camera()
    {
        var f = Game();
        f.Run(0.1f);
        var s = Sound(f);
        var audio = (SilentAudio)f.World.Audio;
        var camera = Quarrox.Engine.Rendering.Camera.Main(f.World)!;
        var near = f.World.CreateObject("Near");
        // The objects stand 2 and 40 units straight ahead of the camera, one inside and one
        // outside the range of 10 passed below.
        near.Transform.Position = camera.Position + camera.Forward * 2f;
        var far = f.World.CreateObject("Far");
        far.Transform.Position = camera.Position + camera.Forward * 40f;

        // Separate keys give the two calls separate players and guards, so both sound in the same
        // frame. Only the near one loops, which keeps the later loop counts down to it.
        s.PlayEffect("Mining", 1f, 1f, near, 10f, loop: true, key: "near");
        s.PlayEffect("Mining", 1f, 1f, far, 10f, loop: false, key: "far");
        var looping = s.Effects["Miningnear"].audioSource;
        Assert.Same(near.Transform, looping.Transform.Parent);
        Assert.Contains("Sounds/Effects/Mining", audio.Loops.Values);
        // The figures match a linear falloff: 1 - 2/10 = 0.8 at distance 2 with range 10, and
        // nothing at distance 40, past the end of the range.
        Assert.Equal(0.8f, looping.HeardVolume(), 3);
        Assert.Equal(0f, s.Effects["Miningfar"].audioSource.HeardVolume());

        // The player is a child of this object and goes with it. The frames that follow let the
        // audio drop the loop.
        f.World.Destroy(near);
        f.Run(0.1f);
        Assert.Empty(audio.Loops);
        // The key gets a new player next time.
        s.PlayEffect("Mining", 1f, 1f, loop: true, key: "near");
        // A dictionary entry alone would not prove much, as it could still hold the destroyed
        // player; IsAlive shows that it was replaced.
        Assert.True(s.Effects["Miningnear"].audioSource.IsAlive);
        Assert.Single(audio.Loops);
    }
}
