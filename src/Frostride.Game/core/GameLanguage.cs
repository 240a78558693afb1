namespace Frostride.Game.Core;

/// <summary>The player's language as the game sees it: English, Swedish or German, by index 0, 1, 2.</summary>
public static class GameLanguage
{
    /// <summary>Overrides the system language of a world (the --lang option, tests): a name ("Swedish") or a locale ("sv_SE").</summary>
    public static void Set(World world, string language) =>
        world.App.LanguageOverride = Enum.TryParse<SystemLanguage>(language, true, out var l) && Enum.IsDefined(l)
            ? l : SystemLanguages.FromLocale(language);

    public static SystemLanguage SystemLanguage(World world) => world.App.SystemLanguage;

    /// <summary>1 for Swedish, 2 for German, 0 for any other language.</summary>
    public static int Index(SystemLanguage language) => language switch
    {
        Engine.SystemLanguage.Swedish => 1,
        Engine.SystemLanguage.German => 2,
        _ => 0,
    };

    public static int Index(World world) => Index(SystemLanguage(world));
}
