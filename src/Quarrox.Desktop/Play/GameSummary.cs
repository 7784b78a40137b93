using Quarrox.Desktop.Host;
using Quarrox.Engine.Content;
using Quarrox.Engine.Scene;
using Quarrox.Game;

namespace Quarrox.Desktop.Play;

/// <summary>Builds the game scene for the program and reports its state in the run summary.</summary>
public sealed class GameSummary : ISummaryProvider, IKeyCommands, IFileDropTarget
{
    private GameScene _scene;
    private Autoplay? _bot;

    private Map? _openingMap;
    private bool _opening;

    private GameSummary(GameScene scene)
    {
        _scene = scene;
        scene.Hud.ZoomChanged += WatchOpening;
        SaveImport.Of(scene.World).SceneRebuilt += Rebuilt;
    }

    /// <summary>A save file dropped on the window: the game offers to import it.</summary>
    public void FileDropped(string path)
    {
        if (_scene.ImportSave.IsAlive && !SaveImport.Of(_scene.World).InProgress) _scene.ImportSave.Open(path);
    }

    // An imported save rebuilds the whole scene: follow the new one (and give the bot, gone with the old, a new life).
    private void Rebuilt(GameScene scene)
    {
        _scene = scene;
        _openingMap = null;
        scene.Hud.ZoomChanged += WatchOpening;
        if (_bot != null) _bot = scene.World.CreateObject("Autoplay").AddComponent<Autoplay>();
    }

    /// <summary>The log line that says a level's field has finished rising (its opening zoom is back to 0).</summary>
    public const string FieldUpLog = "[Game] the field is up";

    public GameScene Scene => _scene;

    public static ISummaryProvider Build(World world, CommandLineOptions options)
    {
        try
        {
            ContentCheck.Run(world.Content, options.ConfigJson, options.ConfigFile ?? "--config");
            var scene = GameScene.Build(world, new GameSceneOptions
            {
                ConfigJson = options.ConfigJson,
                ConfigSource = options.ConfigFile ?? "--config",
                // No one could ever close the minute's panel in a headless run without the bot: it would stop the clock.
                CubeCounter = !options.Headless || options.Autoplay,
            });
            var summary = new GameSummary(scene);
            if (options.Autoplay) summary._bot = world.CreateObject("Autoplay").AddComponent<Autoplay>();
            return summary;
        }
        catch (ContentException e)
        {
            // A broken content file stops the program with its path and problem, not a stack trace; a bad --config
            // is a bad command-line value, with the usage exit code.
            world.Log.Error("[Game] cannot start: " + e.Message);
            bool fromConfig = options.ConfigFile != null && e.ContentPath == options.ConfigFile;
            throw new StartupException(e.Message, e, fromConfig ? 2 : 1);
        }
    }

    // The keys press the HUD's own camera buttons, so they follow the same rules (a zoom step out of range, or a
    // hidden HUD, does nothing) without a second copy of them here.
    // A full-screen ad covers the game: only Escape reaches it (as its close button), the other keys wait.
    private bool AdOnScreen => _scene.World.Services.Ads is Quarrox.Engine.Platform.LocalAdNetwork { Screen.ShowingFormat: not null };

    public void ZoomOut() => Press(_scene.Hud.bZoomMinus);

    public void ZoomIn() => Press(_scene.Hud.bZoomPlus);

    public void Rotate() => Press(_scene.Hud.bRotate);

    private void Press(Quarrox.Engine.UI.Button? button)
    {
        if (!AdOnScreen && _scene.Hud.IsAlive && button != null && button.IsAlive) button.Press();
    }

    public void Back()
    {
        if (_scene.World.Services.Ads is Quarrox.Engine.Platform.LocalAdNetwork ads && ads.Back()) return;
        if (_scene.Hud.IsAlive) _scene.Hud.OnEscape();
    }

    // Tab reaches the ad screen's close button too: the highlight goes to whatever a click could reach.
    public void MoveFocus(bool back)
    {
        if (_scene.Focus.IsAlive) _scene.Focus.Move(back);
    }

    public void PressFocused()
    {
        if (_scene.Focus.IsAlive) _scene.Focus.PressFocused();
    }

    public void ToggleHelp()
    {
        if (!AdOnScreen && _scene.Hud.IsAlive) _scene.Hud.helpOverlay?.Toggle();
    }

    public void ToggleStatistics()
    {
        if (!AdOnScreen && _scene.Hud.IsAlive) _scene.Hud.statisticsPanel?.Toggle();
    }

    // A new field opens by zooming the view out while its rings rise and back in once they are all up; the window
    // tests (and whoever reads the log) wait for that moment rather than for a fixed time.
    private void WatchOpening(int zoom)
    {
        var map = _scene.Game.map;
        if (map == null || !map.IsAlive) return;
        if (map != _openingMap)
        {
            _openingMap = map;
            _opening = true;
        }
        if (_opening && zoom == 0)
        {
            _opening = false;
            _scene.World.Log.Info($"{FieldUpLog}: level {_scene.Data.GetLevel()}, {map.GetCubes().Length} columns");
        }
    }

    public void Fill(RunSummary summary)
    {
        var game = _scene.Game;
        var data = _scene.Data;
        summary.State = game.state.ToString();
        if (data.IsAlive)
        {
            summary.Level = data.GetLevel();
            summary.Coins = data.GetCoins();
            summary.CoinsTotal = data.GetCoinsTotal();
        }
        if (_scene.Hud.IsAlive && data.IsAlive)
        {
            int bought = 0;
            foreach (var b in _scene.Hud.Buttons)
            {
                int level = b.GetLevel();
                summary.Extra["level_" + b.GameObject.Name] = level;
                bought += Math.Max(level - b.defaultLevel, 0);
            }
            summary.Extra["upgradesBought"] = bought;
            summary.Extra["zoom"] = _scene.Hud.zoom;
            if (_scene.Layout is { IsAlive: true } layout)
            {
                summary.Extra["layoutWide"] = layout.IsWide ? 1 : 0;
                summary.Extra["layoutSwitches"] = layout.Switches;
            }
            summary.Extra["helpOpen"] = _scene.Hud.helpOverlay is { IsOpen: true } ? 1 : 0;
            summary.Extra["bonusRunning"] = _scene.Hud.IsAnyBonusRunning() ? 1 : 0;
            summary.Extra["boostRunning"] = _scene.Hud.bonusSpeed is { } speed && speed.IsActive() ? 1 : 0;
            summary.Extra["savesImported"] = SaveImport.Of(_scene.World).Imports;
        }
        // Taps of the player's own finger (the window's clicks or the bot's) that mined a column.
        if (_scene.Player.IsAlive) summary.Extra["tapsMined"] = _scene.Player.TapsMined;
        var map = game.map;
        if (map != null && map.IsAlive)
        {
            summary.Columns = map.GetCubes().Length;
            summary.Workers = map.GetCharacters().Length;
        }
        var ads = _scene.Hub.IsAlive ? _scene.Hub.adsManager : null;
        if (ads != null && ads.IsAlive)
        {
            summary.Extra["adsShown"] = ads.interstitialsShown + ads.rewardedShown;
            summary.Extra["interstitialsShown"] = ads.interstitialsShown;
            summary.Extra["rewardedShown"] = ads.rewardedShown;
            summary.Extra["rewardsGranted"] = ads.rewardsGranted;
            summary.Extra["bannerShown"] = ads.bannerHidden ? 0 : 1;
        }
        FillStatistics(summary);
        if (_bot != null && _bot.IsAlive)
        {
            summary.Extra["botAdsWatched"] = _bot.AdsWatched;
            summary.Extra["botNewWorlds"] = _bot.WinChoices.GetValueOrDefault("bRewardNewWorld");
            summary.Extra["botTaps"] = _bot.Taps;
            summary.Extra["botPurchases"] = _bot.Purchases.Values.Sum();
            summary.Extra["botGifts"] = _bot.GiftsTaken;
            summary.Extra["botBonuses"] = _bot.BonusesTaken;
            summary.Extra["botBoosts"] = _bot.BoostsTaken;
            summary.Extra["botTreeSlots"] = _bot.TreeSlotsTaken;
            // The first win of each level: replays of a level go faster with the upgrades already bought.
            foreach (var (level, seconds) in _bot.Wins)
                summary.Extra.TryAdd($"winLevel{level}Seconds", Math.Round(seconds, 1));
            summary.Extra["botWins"] = _bot.Wins.Count;
        }
    }

    // The all-time figures kept with the save, so a run can be checked against the next one on the same folder.
    private void FillStatistics(RunSummary summary)
    {
        var s = Statistics.Of(_scene.World);
        summary.Extra["statsGameSeconds"] = Math.Round(s.GameSeconds, 1);
        summary.Extra["statsRealSeconds"] = Math.Round(s.RealSeconds, 1);
        summary.Extra["statsLevelsWon"] = s.LevelsWon;
        summary.Extra["statsColumns"] = s.ColumnsCleared;
        summary.Extra["statsTaps"] = s.Taps;
        summary.Extra["statsWorkersHired"] = s.HiredTotal();
        summary.Extra["statsBonuses"] = s.MapBonuses + s.SpeedBoosts + s.Gifts + s.TreeSlots;
        summary.Extra["statsRewardedAds"] = s.RewardedAds;
        summary.Extra["statsInterstitialAds"] = s.InterstitialAds;
        foreach (var (level, seconds) in s.BestTimes)
            summary.Extra[$"statsBestLevel{level}Seconds"] = Math.Round(seconds, 1);
    }
}

/// <summary>The game could not start (bad content); the message says why.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message, Exception inner, int exitCode) : base(message, inner) => ExitCode = exitCode;

    public int ExitCode { get; }
}
