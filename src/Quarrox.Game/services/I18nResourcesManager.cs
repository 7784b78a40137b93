using System.Text.Json;

namespace Quarrox.Game;

/// <summary>
/// The translation tables: one text resource per language under "I18n", named by its code ("EN", "FR"), holding a
/// JSON object of key to translated text. A damaged table is reported and left out; the others still load.
/// </summary>
public class I18nResourcesManager : AResourcesManager
{
    public const string FOLDER = "I18n";

    /// <summary>Language code to its table, in the order the tables were loaded.</summary>
    public readonly Dictionary<string, Dictionary<string, string>> i18ns = new(StringComparer.Ordinal);

    private readonly List<string> _codes = new();
    private bool _loaded;

    /// <summary>The language codes in the tables' order.</summary>
    public IReadOnlyList<string> Codes
    {
        get
        {
            EnsureLoaded();
            return _codes;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        EnsureLoaded();
    }

    /// <summary>The table of <paramref name="code"/>, or null when that language has none.</summary>
    public Dictionary<string, string>? Table(string code)
    {
        EnsureLoaded();
        return i18ns.TryGetValue(code, out var t) ? t : null;
    }

    /// <summary>Adds (or replaces) a table; the scene's content is loaded first, so added tables come after it.</summary>
    public void Add(string code, Dictionary<string, string> table)
    {
        EnsureLoaded();
        if (!i18ns.ContainsKey(code)) _codes.Add(code);
        i18ns[code] = table;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var content = World.Content;
        foreach (var path in content.List(FOLDER))
        {
            string code = path[(path.LastIndexOf('/') + 1)..];
            var text = content.LoadText(path);
            if (text == null) continue;
            var table = Parse(text.Text, out var problem);
            if (table == null)
            {
                World.Log.Error($"[I18n] content '{path}': {problem}; that language is left out");
                continue;
            }
            if (!i18ns.ContainsKey(code)) _codes.Add(code);
            i18ns[code] = table;
        }
        DebugLog("[" + FOLDER + "] : " + _codes.Count + " languages load !");
    }

    /// <summary>
    /// A table from its JSON text: an object whose values are all strings. Null with the problem otherwise (a
    /// number or a nested object is a mistake in the file, not something to show a player).
    /// </summary>
    public static Dictionary<string, string>? Parse(string json, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "a translation table must be a JSON object of key to text";
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the text of \"{p.Name}\" must be a string, got {p.Value.ValueKind}";
                    return null;
                }
                table[p.Name] = p.Value.GetString()!;
            }
            return table;
        }
        catch (JsonException e)
        {
            problem = "malformed JSON: " + e.Message;
            return null;
        }
    }
}
