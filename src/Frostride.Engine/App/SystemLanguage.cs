namespace Frostride.Engine;

public enum SystemLanguage
{
    Unknown, English, Swedish, German, Danish, Norwegian, Finnish, Dutch, French, Spanish, Italian, Portuguese, Polish, Russian, Japanese, Chinese,
}

public static class SystemLanguages
{
    static readonly (string code, SystemLanguage lang)[] Codes =
    [
        ("en", SystemLanguage.English), ("sv", SystemLanguage.Swedish), ("de", SystemLanguage.German),
        ("da", SystemLanguage.Danish), ("nb", SystemLanguage.Norwegian), ("nn", SystemLanguage.Norwegian), ("no", SystemLanguage.Norwegian),
        ("fi", SystemLanguage.Finnish), ("nl", SystemLanguage.Dutch), ("fr", SystemLanguage.French), ("es", SystemLanguage.Spanish),
        ("it", SystemLanguage.Italian), ("pt", SystemLanguage.Portuguese), ("pl", SystemLanguage.Polish), ("ru", SystemLanguage.Russian),
        ("ja", SystemLanguage.Japanese), ("zh", SystemLanguage.Chinese),
    ];

    static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>A language from a locale name such as "sv_SE.UTF-8", "de-AT" or "en"; "C" and "POSIX" are English.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var s = locale.Trim();
        if (s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) return SystemLanguage.English;
        int end = s.IndexOfAny(['_', '-', '.', '@']);
        var code = (end < 0 ? s : s[..end]).ToLowerInvariant();
        foreach (var (c, l) in Codes) if (c == code) return l;
        return SystemLanguage.Unknown;
    }

    /// <summary>
    /// The user's language from the environment the way the C library picks the messages
    /// locale: LC_ALL, then LC_MESSAGES, then LANG; the first one set decides.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in LocaleVariables)
        {
            var v = getVariable(name);
            if (!string.IsNullOrWhiteSpace(v)) return FromLocale(v);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>The two-letter code ("en", "sv", "de", ...), or "" when unknown.</summary>
    public static string Code(SystemLanguage l)
    {
        foreach (var (c, lang) in Codes) if (lang == l) return c;
        return "";
    }
}
