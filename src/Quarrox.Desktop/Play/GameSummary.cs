using Quarrox.Desktop.Host;
using Quarrox.Engine.Content;
using Quarrox.Engine.Scene;
using Quarrox.Game;

namespace Quarrox.Desktop.Play;

/// <summary>Builds the game scene for the program and reports its state in the run summary.</summary>
public sealed class GameSummary : ISummaryProvider, IKeyCommands
{
    private readonly GameScene _scene;
    private Autoplay? _bot;

    private GameSummary(GameScene scene) => _scene = scene;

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
    public void ZoomOut() => Press(_scene.Hud.bZoomMinus);

    public void ZoomIn() => Press(_scene.Hud.bZoomPlus);

    public void Rotate() => Press(_scene.Hud.bRotate);

    private void Press(Quarrox.Engine.UI.Button? button)
    {
        if (_scene.Hud.IsAlive && button != null && button.IsAlive) button.Press();
    }

    public void Back()
    {
        if (_scene.Hud.IsAlive) _scene.Hud.OnEscape();
    }

    public void ToggleHelp()
    {
        if (_scene.Hud.IsAlive) _scene.Hud.helpOverlay?.Toggle();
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
            summary.Extra["helpOpen"] = _scene.Hud.helpOverlay is { IsOpen: true } ? 1 : 0;
        }
        var map = game.map;
        if (map != null && map.IsAlive)
        {
            summary.Columns = map.GetCubes().Length;
            summary.Workers = map.GetCharacters().Length;
        }
        if (_bot != null && _bot.IsAlive)
        {
            summary.Extra["botTaps"] = _bot.Taps;
            summary.Extra["botPurchases"] = _bot.Purchases.Values.Sum();
            // The first win of each level: replays of a level go faster with the upgrades already bought.
            foreach (var (level, seconds) in _bot.Wins)
                summary.Extra.TryAdd($"winLevel{level}Seconds", Math.Round(seconds, 1));
            summary.Extra["botWins"] = _bot.Wins.Count;
        }
    }
}

/// <summary>The game could not start (bad content); the message says why.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message, Exception inner, int exitCode) : base(message, inner) => ExitCode = exitCode;

    public int ExitCode { get; }
}
