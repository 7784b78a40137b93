using System.Text.Json;
using Quarrox.Engine.Content;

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
    /// Checks a table of the content folder: named by a code of two capital letters, a JSON object of texts, each
    /// translation with the same {0}, {1}... as its key (a lost placeholder would drop a number from the screen).
    /// </summary>
    /// <exception cref="ContentException">The table is malformed.</exception>
    public static void Check(ContentLibrary content, string path)
    {
        string code = path[(path.LastIndexOf('/') + 1)..];
        if (code.Length != 2 || !char.IsAsciiLetterUpper(code[0]) || !char.IsAsciiLetterUpper(code[1]))
            throw new ContentException(path, $"a translation table is named by its language code, two capital letters (\"FR\"), got '{code}'");
        var text = content.LoadText(path);
        if (text == null) return;
        var table = Parse(text.Text, out var problem)
            ?? throw new ContentException(path, problem ?? "not a translation table");
        foreach (var (key, value) in table)
        {
            if (!SamePlaceholders(key, value))
                throw new ContentException(path, $"the text of \"{key}\" must keep its placeholders ({string.Join(" ", Placeholders(key))}), got \"{value}\"");
        }
    }

    /// <summary>Whether both texts hold the same placeholders ({0}, {1}...), each as often.</summary>
    public static bool SamePlaceholders(string a, string b)
    {
        var pa = Placeholders(a);
        var pb = Placeholders(b);
        pa.Sort(StringComparer.Ordinal);
        pb.Sort(StringComparer.Ordinal);
        return pa.SequenceEqual(pb, StringComparer.Ordinal);
    }

    /// <summary>The placeholders of a text ("{0}", "{1:N0}") in order, plus the game's name tag.</summary>
    public static List<string> Placeholders(string text)
    {
        var list = new List<string>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '{' && text[i] != '[') continue;
            char close = text[i] == '{' ? '}' : ']';
            int end = text.IndexOf(close, i + 1);
            if (end < 0) break;
            var inner = text.AsSpan(i + 1, end - i - 1);
            bool numbered = close == '}' && inner.Length > 0 && char.IsAsciiDigit(inner[0]);
            bool tag = close == ']' && text.AsSpan(i, end - i + 1).SequenceEqual(GdprManager.GAME_TAG);
            if (numbered || tag) list.Add(text.Substring(i, end - i + 1));
            i = end;
        }
        return list;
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
