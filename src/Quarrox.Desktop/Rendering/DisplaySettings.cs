using System.Text.Json;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// The player's display choices, kept in the data folder (<c>display.json</c>) for the settings panel to offer.
/// Antialiasing smooths the columns' edges but costs more than half of a frame on a software renderer, so it is off
/// unless the player turns it on; <c>--antialiasing on|off</c> overrides the file for one run.
/// </summary>
public sealed record DisplaySettings
{
    public const string FileName = "display.json";
    private const int MaxBytes = 64 * 1024;

    /// <summary>Four samples a pixel (multisampling).</summary>
    public bool Antialiasing { get; init; }

    /// <summary>The saved choices, or the defaults when there are none; a file that cannot be read is left as it is.</summary>
    public static DisplaySettings Load(string dataDir, DebugLog log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (WholeFile.ReadSmallText(path, MaxBytes) is not { } text) return new DisplaySettings();
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            var settings = new DisplaySettings();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "antialiasing" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        settings = settings with { Antialiasing = p.Value.GetBoolean() };
                        break;
                    case "antialiasing":
                        throw new JsonException("\"antialiasing\" must be true or false");
                    default:
                        log.Warning($"[Render] {FileName}: unknown setting '{p.Name}' ignored");
                        break;
                }
            }
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Render] ignoring {path}: {e.Message}; using the default display settings");
            return new DisplaySettings();
        }
    }

    /// <summary>Writes the choices through a temporary file, so a crash never leaves half a file.</summary>
    public void Save(string dataDir, DebugLog log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            WholeFile.WriteText(path, "{ \"antialiasing\": " + (Antialiasing ? "true" : "false") + " }\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Render] could not save {FileName}: {e.Message}");
        }
    }
}
