namespace Quarrox.Desktop.Host;

/// <summary>The interface language of the desktop session, as POSIX locales name it.</summary>
public static class SystemLocale
{
    /// <summary>
    /// The two-letter code (lower case) of the language of messages: LC_ALL, else LC_MESSAGES, else LANG, the first
    /// one set and not empty, as the C library chooses. "ca_ES.UTF-8@valencia" gives "ca"; "C", "POSIX" and an unset
    /// locale give "" (no language: the game then speaks English).
    /// </summary>
    public static string Language(Func<string, string?> environment)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return CodeOf(value.Trim());
        }
        return "";
    }

    /// <summary>The language part of a locale name ("pt_BR.UTF-8" gives "pt"); "" when it names none.</summary>
    public static string CodeOf(string locale)
    {
        int end = locale.IndexOfAny(['_', '.', '@', '-']);
        var language = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        if (language is "c" or "posix") return "";
        // ISO 639 codes are two or three letters; anything else is not a language name.
        if (language.Length is < 2 or > 3) return "";
        foreach (char c in language)
            if (c is < 'a' or > 'z') return "";
        return language;
    }
}
