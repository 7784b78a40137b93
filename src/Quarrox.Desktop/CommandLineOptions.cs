using System.CommandLine;
using System.Globalization;
using System.Text.Json;

namespace Quarrox.Desktop;

/// <summary>What one run of the program was asked to do.</summary>
public sealed record CommandLineOptions
{
    public required string DataDir { get; init; }
    public ulong Seed { get; init; } = 1;
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public bool Summary { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The window's size in pixels for this run (the screen's size when headless); null: the kept or default one.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>Smallest and largest side --window accepts, in pixels.</summary>
    public const int MinWindowSide = 240;
    public const int MaxWindowSide = 16384;

    /// <summary>Antialiasing for this run (on or off); null keeps the player's choice in the data folder.</summary>
    public bool? Antialiasing { get; init; }

    /// <summary>Show the engine's demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>A development build: the services keep their extra logs and the forced A/B sample.</summary>
    public bool Dev { get; init; }
    public string? ConfigFile { get; init; }

    /// <summary>The parsed content of <see cref="ConfigFile"/>, checked to be JSON; null without one.</summary>
    public string? ConfigJson { get; init; }

    /// <summary>Write the data folder's save to this file and exit, playing nothing.</summary>
    public string? ExportSave { get; init; }

    /// <summary>A save file, read and checked, to put in place of the current save before the game starts.</summary>
    public Quarrox.Engine.Storage.SaveFile? ImportSave { get; init; }

    /// <summary>
    /// Parses the arguments. <paramref name="environment"/> reads variables (XDG_DATA_HOME, HOME) so tests can pass
    /// their own; it defaults to the process environment.
    /// </summary>
    public static ParseOutcome Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var cli = new Cli();
        var result = cli.Root.Parse(args);

        if (result.Errors.Count > 0)
        {
            var lines = new List<string>();
            foreach (var e in result.Errors) lines.Add(e.Message);
            return ParseOutcome.Failure(string.Join(Environment.NewLine, lines) + Environment.NewLine + "Run 'quarrox --help' to see the options.");
        }

        // Help and --version are the only actions: the root command runs nothing itself.
        if (result.Action != null)
        {
            var output = new StringWriter(CultureInfo.InvariantCulture);
            result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return ParseOutcome.Help(output.ToString());
        }
        var headless = result.GetValue(cli.Headless);
        var screenshot = result.GetValue(cli.Screenshot);
        if (headless && screenshot != null)
            return ParseOutcome.Failure("--screenshot needs a window: a headless run draws nothing. Drop --headless or --screenshot.");

        if (result.GetValue(cli.Demo) && result.GetValue(cli.Autoplay))
            return ParseOutcome.Failure("--autoplay plays the game; the demo scene has nothing to play. Drop --demo or --autoplay.");

        string? configJson = null;
        var config = result.GetValue(cli.Config);
        if (config != null && ReadConfig(config, out configJson) is { } configError) return ParseOutcome.Failure(configError);

        var givenDir = result.GetValue(cli.DataDir);
        var dataDir = Path.GetFullPath(givenDir ?? DefaultDataDir(environment));
        // A default that cannot be used is the environment's doing: say where it came from.
        var dirSource = givenDir != null ? "--data-dir"
            : $"the default data folder (from ${(UsesXdg(environment) ? "XDG_DATA_HOME" : "HOME")}; choose another with --data-dir)";
        if (CheckDataDir(dataDir, dirSource) is { } dataDirError) return ParseOutcome.Failure(dataDirError);
        if (screenshot != null && CheckScreenshot(Path.GetFullPath(screenshot)) is { } shotError) return ParseOutcome.Failure(shotError);

        var exportSave = result.GetValue(cli.ExportSave);
        var importPath = result.GetValue(cli.ImportSave);
        if (exportSave != null && importPath != null)
            return ParseOutcome.Failure("--export-save and --import-save cannot be used together: export first, then import in another run.");
        Quarrox.Engine.Storage.SaveFile? importSave = null;
        // Read and checked before anything starts, so a bad file changes nothing and plays nothing.
        if (importPath != null && !Quarrox.Engine.Storage.SaveTransfer.TryRead(importPath, out importSave, out _, out var importError))
            return ParseOutcome.Failure($"--import-save: {importError}; the current save is unchanged.");
        return ParseOutcome.Success(new CommandLineOptions
        {
            DataDir = dataDir,
            Seed = result.GetValue(cli.Seed),
            Headless = headless,
            Seconds = result.GetValue(cli.Seconds),
            Screenshot = screenshot == null ? null : Path.GetFullPath(screenshot),
            Summary = result.GetValue(cli.Summary),
            Autoplay = result.GetValue(cli.Autoplay),
            Window = result.GetValue(cli.Window),
            Antialiasing = result.GetValue(cli.Antialiasing) is { } aa ? ParseOnOff(aa) : null,
            Demo = result.GetValue(cli.Demo),
            Dev = result.GetValue(cli.Dev),
            ConfigFile = config == null ? null : Path.GetFullPath(config),
            ConfigJson = configJson,
            ExportSave = exportSave == null ? null : Path.GetFullPath(exportSave),
            ImportSave = importSave,
        });
    }

    /// <summary>"WxH" (x or X between two whole numbers within the window limits), or null.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    private static bool? ParseOnOff(string text) => text.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => null,
    };

    /// <summary>The largest --config file read; the services' configuration is a few hundred bytes.</summary>
    public const long MaxConfigBytes = 1 << 20;

    /// <summary>Reads the --config file: a regular file of JSON; the error for stderr, or null.</summary>
    private static string? ReadConfig(string config, out string? json)
    {
        json = null;
        if (Directory.Exists(config)) return $"--config: '{config}' is a folder; give the JSON file itself.";
        if (!File.Exists(config)) return $"--config: file '{config}' does not exist.";
        try
        {
            // A pipe, a socket or a device reports no size, like an empty file; reading one would block the start
            // or never end, and an empty file is no configuration either.
            var length = new FileInfo(config).Length;
            if (length == 0) return $"--config: '{config}' is empty or not a regular file (a pipe or a device); give a JSON file.";
            if (length > MaxConfigBytes)
                return $"--config: '{config}' is {length} bytes; a services configuration is at most {MaxConfigBytes} bytes.";
            json = File.ReadAllText(config);
            using (JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })) { }
            // Its settings too, before anything starts, whatever the run (the demo included): one line, exit code 2.
            Quarrox.Game.ContentCheck.Config(json, Path.GetFullPath(config));
            return null;
        }
        catch (Quarrox.Engine.Content.ContentException e)
        {
            json = null;
            return $"--config: {e.Message}";
        }
        catch (JsonException e)
        {
            json = null;
            var where = e.LineNumber is { } line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}" : "";
            return $"--config: '{config}' is not valid JSON{where}: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            json = null;
            return $"--config: cannot read '{config}': {e.Message}";
        }
    }

    /// <summary>A data folder the program could create or use, or the error for stderr.</summary>
    private static string? CheckDataDir(string dir, string source)
    {
        if (File.Exists(dir)) return $"{source}: '{dir}' is a file, not a folder.";
        // The nearest part of the path that exists must be a folder, or nothing can be made under it.
        for (var parent = Path.GetDirectoryName(dir); parent != null; parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent)) return null;
            if (File.Exists(parent)) return $"{source}: '{dir}' cannot be a folder: '{parent}' is a file.";
        }
        return null;
    }

    // Known before the run, so a long session does not end in a picture that cannot be written.
    private static string? CheckScreenshot(string file)
    {
        if (Directory.Exists(file)) return $"--screenshot: '{file}' is a folder; give the PNG file's name.";
        var folder = Path.GetDirectoryName(file);
        if (folder != null && !Directory.Exists(folder)) return $"--screenshot: the folder '{folder}' does not exist.";
        return null;
    }

    private static bool UsesXdg(Func<string, string?> environment) =>
        environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg);

    /// <summary>$XDG_DATA_HOME/quarrox, else ~/.local/share/quarrox.</summary>
    public static string DefaultDataDir(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (UsesXdg(environment)) return Path.Combine(xdg!, "quarrox");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "quarrox");
    }

    private sealed class Cli
    {
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Folder for saves and the log (default: $XDG_DATA_HOME/quarrox or ~/.local/share/quarrox)",
            HelpName = "DIR",
        };

        public readonly Option<ulong> Seed = new("--seed")
        {
            Description = "Seed of the world's random source, so a run can be repeated",
            HelpName = "N",
            DefaultValueFactory = _ => 1UL,
        };

        public readonly Option<bool> Headless = new("--headless")
        {
            Description = "No window and no audio: fixed steps of 1/60 s as fast as possible",
        };

        public readonly Option<double?> Seconds = new("--seconds")
        {
            Description = "Stop after N seconds (game time when headless, real time in a window); must be > 0",
            HelpName = "N",
        };

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "Save the last frame before exit as a PNG (needs a window)",
            HelpName = "FILE",
        };

        public readonly Option<bool> Summary = new("--summary")
        {
            Description = "Print one JSON line with the run's state on stdout at exit",
        };

        public readonly Option<bool> Autoplay = new("--autoplay")
        {
            Description = "Let the game play itself",
        };

        public readonly Option<(int Width, int Height)?> Window = new("--window")
        {
            Description = $"Window size in pixels for this run, such as 1600x900 (a wide window gets the wide layout); headless, the screen's size",
            HelpName = "WxH",
        };

        public readonly Option<bool> Demo = new("--demo")
        {
            Description = "Show the engine's demo scene (lit cubes and a click counter) instead of the game",
        };

        public readonly Option<string?> Antialiasing = new("--antialiasing")
        {
            Description = "Smooth edges (on) or not (off) for this run; default: the choice kept in the data folder (display.json), off",
            HelpName = "on|off",
        };

        public readonly Option<bool> Dev = new("--dev")
        {
            Description = "Development build: keep the services' extra logs and the configuration's forced A/B sample",
        };

        public readonly Option<string?> Config = new("--config")
        {
            Description = "JSON file overriding the services' configuration",
            HelpName = "FILE",
        };

        public readonly Option<string?> ExportSave = new("--export-save")
        {
            Description = "Write the whole save of the data folder to FILE (a save file like prefs.json) and exit",
            HelpName = "FILE",
        };

        public readonly Option<string?> ImportSave = new("--import-save")
        {
            Description = "Check the save FILE, put it in place of the current save (kept as prefs.json.before-import-<time>), then play",
            HelpName = "FILE",
        };

        public readonly RootCommand Root = new("Quarrox: an idle mining game. Workers mine cube columns; tap columns and buy upgrades.");

        public Cli()
        {
            // Own parsers: the library's conversion messages name CLR types, a player wants to read what is wrong.
            Seconds.CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0)
                {
                    // A run shorter than one fixed step would play nothing at all and still report success.
                    if (Host.GameHost.StepsFor(s) >= 1) return s;
                    r.AddError($"--seconds {text} is too short: not even one frame (1/60 s) would run.");
                    return null;
                }
                r.AddError($"--seconds needs a number of seconds greater than 0, got '{text}'.");
                return null;
            };
            Seed.CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) return seed;
                r.AddError($"--seed needs a whole number from 0 to {ulong.MaxValue}, got '{text}'.");
                return 0;
            };
            Window.CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (ParseSize(text) is { } size) return size;
                r.AddError($"--window needs a size such as 1600x900, each side from {MinWindowSide} to {MaxWindowSide} pixels, got '{text}'.");
                return null;
            };
            Antialiasing.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string?>();
                if (v != null && ParseOnOff(v) == null) r.AddError($"--antialiasing needs 'on' or 'off', got '{v}'.");
            });
            DataDir.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string?>();
                if (v != null && v.Trim().Length == 0) r.AddError("--data-dir must name a folder.");
            });
            foreach (var file in new[] { Screenshot, ExportSave })
                file.Validators.Add(r =>
                {
                    var v = r.GetValueOrDefault<string?>();
                    if (v != null && v.Trim().Length == 0) r.AddError($"{file.Name} must name a file.");
                });
            Root.Options.Add(DataDir);
            Root.Options.Add(Seed);
            Root.Options.Add(Headless);
            Root.Options.Add(Seconds);
            Root.Options.Add(Screenshot);
            Root.Options.Add(Summary);
            Root.Options.Add(Autoplay);
            Root.Options.Add(Window);
            Root.Options.Add(Antialiasing);
            Root.Options.Add(Config);
            Root.Options.Add(Demo);
            Root.Options.Add(Dev);
            Root.Options.Add(ExportSave);
            Root.Options.Add(ImportSave);
        }
    }
}

/// <summary>The result of parsing: options to run with, a help text to print, or an error for stderr.</summary>
public sealed class ParseOutcome
{
    private ParseOutcome(CommandLineOptions? options, string? help, string? error)
    {
        Options = options;
        HelpText = help;
        Error = error;
    }

    public CommandLineOptions? Options { get; }
    public string? HelpText { get; }
    public string? Error { get; }

    /// <summary>0 for a run or help, 2 for a usage error.</summary>
    public int ExitCode => Error != null ? 2 : 0;

    public static ParseOutcome Success(CommandLineOptions o) => new(o, null, null);
    public static ParseOutcome Help(string text) => new(null, text, null);
    public static ParseOutcome Failure(string error) => new(null, null, error);
}
