namespace Frostride.Game;

/// <summary>The player's language as the game sees it: English, Swedish or German, by index 0, 1, 2.</summary>
public static class GameLanguage
{
    /// <summary>A per-world choice that wins over the system's (the --lang option, tests).</summary>
    public sealed class Choice(string language) { public string Language { get; } = language; }

    public static void Set(World world, string language) => world.SetService(new Choice(language));

    /// <summary>The system language: "Swedish", "sv_SE.UTF-8", "de-DE" and the like.</summary>
    public static string SystemLanguage(World world)
    {
        var chosen = world.GetService<Choice>();
        if (chosen != null) return chosen.Language;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(v)) return v.Split(':')[0];
        }
        return "English";
    }

    /// <summary>1 for Swedish, 2 for German, 0 for any other language.</summary>
    public static int Index(string? systemLanguage)
    {
        var s = (systemLanguage ?? "").Trim().ToLowerInvariant();
        if (s.StartsWith("swedish", StringComparison.Ordinal) || IsCode(s, "sv")) return 1;
        if (s.StartsWith("german", StringComparison.Ordinal) || IsCode(s, "de")) return 2;
        return 0;
    }

    static bool IsCode(string s, string code) =>
        s == code || (s.StartsWith(code, StringComparison.Ordinal) && s.Length > 2 && s[2] is '_' or '-' or '.');

    public static int Index(World world) => Index(SystemLanguage(world));
}
