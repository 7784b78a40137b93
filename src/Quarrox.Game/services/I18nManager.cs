using System.Globalization;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// The interface language: the stored choice ("LANGUAGE", default "EN"), the translation of a text by its key (the
/// English text), the cycle of the language button and the text elements that show their text again on a change.
/// A key the current language lacks shows its English text, and the log says so once per key.
/// </summary>
public class I18nManager : BaseManager
{
    public const string DEFAULT = LVDataManager.DEFAULT_LANGUAGE;
    public const string FLAG_PATH = "Sprites/I18n/";

    public I18nResourcesManager? i18NResourcesManager;

    /// <summary>Raised after a language change, once every registered text shows the new language.</summary>
    public event Action? onChange;

    private readonly List<I18nElement> _elements = new();
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    // Codes by system language, keyed by both the two-letter code a desktop's locale gives and the language's name.
    private static readonly Dictionary<string, string> SystemCodes = BuildSystemCodes();

    public IReadOnlyList<I18nElement> Elements => _elements;

    private LVDataManager? Data => lvManager?.dataManager;

    protected override void Awake()
    {
        base.Awake();
        i18NResourcesManager ??= GetComponent<I18nResourcesManager>() ?? GetComponentInChildren<I18nResourcesManager>(includeInactive: true);
        var data = Data;
        if (data != null && !data.HasLanguage())
        {
            string system = World.Services.Device.SystemLanguage;
            string code = CodeOfSystemLanguage(system);
            data.SetLanguage(code);
            World.Log.Info($"[I18n] system language '{system}': {code}");
        }
    }

    /// <summary>The code of the Part's table for a system language, given as a two-letter code or a name; "EN" for the rest.</summary>
    public static string CodeOfSystemLanguage(string? systemLanguage)
    {
        if (string.IsNullOrWhiteSpace(systemLanguage)) return DEFAULT;
        return SystemCodes.TryGetValue(systemLanguage.Trim(), out var code) ? code : DEFAULT;
    }

    /// <summary>The stored language when a table holds it, else "EN".</summary>
    public string GetLanguage()
    {
        string stored = Data?.GetLanguage() ?? DEFAULT;
        return i18NResourcesManager?.Table(stored) != null ? stored : DEFAULT;
    }

    public void SetLanguage(string lang) => Data?.SetLanguage(lang);

    /// <summary>Stores the language after the current one in the tables' order (wrapping), then shows every text again.</summary>
    public void NextLanguages()
    {
        var codes = i18NResourcesManager?.Codes;
        if (codes == null || codes.Count == 0) return;
        string current = GetLanguage();
        int index = -1;
        for (int i = 0; i < codes.Count; i++)
        {
            if (codes[i] != current) continue;
            index = i;
            break;
        }
        SetLanguage(codes[(index + 1) % codes.Count]);
        RefreshAll();
    }

    /// <summary>Lets every registered text show its text again, then raises <see cref="onChange"/>.</summary>
    public void RefreshAll()
    {
        for (int i = 0; i < _elements.Count; i++) _elements[i].Refresh();
        onChange?.Invoke();
    }

    /// <summary>The flag of the current language.</summary>
    public string GetCurrentStrite() => FLAG_PATH + GetLanguage();

    /// <summary>
    /// The text of <paramref name="key"/> in the current language; the English one when that language lacks it (one
    /// log line per key); the key itself when neither has it.
    /// </summary>
    public string GetString(string key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        var res = i18NResourcesManager;
        if (res == null) return key;
        string lang = GetLanguage();
        if (res.Table(lang) is { } table && table.TryGetValue(key, out var text)) return text;
        if (lang != DEFAULT && _missingReported.Add(lang + "\n" + key))
            World.Log.Warning($"[I18n] no {lang} text for \"{key}\"; shown in English");
        if (res.Table(DEFAULT) is { } english && english.TryGetValue(key, out var en)) return en;
        return key;
    }

    /// <summary>The translated <paramref name="key"/> with its {0}, {1}... filled in; the English form when the translation's placeholders are broken.</summary>
    public string Format(string key, params object[] args)
    {
        string pattern = GetString(key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, pattern, args);
        }
        catch (FormatException)
        {
            World.Log.Warning($"[I18n] the {GetLanguage()} text of \"{key}\" has broken placeholders; shown in English");
            return string.Format(CultureInfo.CurrentCulture, key, args);
        }
    }

    internal void Register(I18nElement element)
    {
        if (!_elements.Contains(element)) _elements.Add(element);
    }

    internal void Unregister(I18nElement element) => _elements.Remove(element);

    /// <summary>The translation of <paramref name="key"/> for any component of a world with a hub; the key itself without one.</summary>
    public static string Tr(Component from, string key) =>
        LVManager.GetInstance(from.World)?.i18nManager is { IsAlive: true } m ? m.GetString(key) : key;

    /// <summary>Like <see cref="Tr(Component, string)"/> with placeholders filled in.</summary>
    public static string Tr(Component from, string key, params object[] args) =>
        LVManager.GetInstance(from.World)?.i18nManager is { IsAlive: true } m
            ? m.Format(key, args)
            : string.Format(CultureInfo.CurrentCulture, key, args);

    private static Dictionary<string, string> BuildSystemCodes()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(string code, params string[] names)
        {
            foreach (var n in names) map[n] = code;
        }
        Add("AF", "af", "Afrikaans");
        Add("AR", "ar", "Arabic");
        Add("BG", "bg", "Bulgarian");
        Add("CS", "cs", "Czech");
        Add("DA", "da", "Danish");
        Add("DE", "de", "German");
        Add("EL", "el", "Greek");
        Add("ES", "eu", "ca", "es", "Basque", "Catalan", "Spanish");
        Add("ET", "et", "Estonian");
        Add("FI", "fi", "Finnish");
        Add("FO", "fo", "Faroese");
        Add("FR", "fr", "French");
        Add("HU", "hu", "Hungarian");
        Add("IN", "id", "in", "Indonesian");
        Add("IS", "is", "Icelandic");
        Add("IT", "it", "Italian");
        Add("IW", "he", "iw", "Hebrew");
        Add("JA", "ja", "Japanese");
        Add("KO", "ko", "Korean");
        Add("LT", "lt", "Lithuanian");
        Add("LV", "lv", "Latvian");
        Add("NL", "nl", "Dutch");
        Add("NO", "no", "nb", "nn", "Norwegian");
        Add("PL", "pl", "Polish");
        Add("PT", "pt", "Portuguese");
        Add("RO", "ro", "Romanian");
        Add("RU", "be", "ru", "uk", "Belarusian", "Russian", "Ukrainian");
        Add("SH", "sh", "sr", "hr", "bs", "SerboCroatian", "Serbo-Croatian");
        Add("SK", "sk", "Slovak");
        Add("SL", "sl", "Slovenian");
        Add("SV", "sv", "Swedish");
        Add("TH", "th", "Thai");
        Add("TR", "tr", "Turkish");
        Add("VI", "vi", "Vietnamese");
        Add("ZH", "zh", "Chinese", "ChineseSimplified", "ChineseTraditional");
        return map;
    }
}
