using System.Text.RegularExpressions;

namespace Frostride.Game.Core;

/// <summary>A text carried with the game, known by its name (a catalogue is "en.po").</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;

    /// <summary>The catalogues embedded in the game assembly ("lang/xx.po"), in language order en, sv, de.</summary>
    public static List<TextAsset> LoadCatalogues()
    {
        var list = new List<TextAsset>();
        var asm = typeof(TextAsset).Assembly;
        foreach (var code in new[] { "en", "sv", "de" })
        {
            using var stream = asm.GetManifestResourceStream($"lang/{code}.po");
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            list.Add(new TextAsset(code + ".po", reader.ReadToEnd()));
        }
        return list;
    }
}

/// <summary>
/// Loads the message catalogue of the system language into a table and answers look-ups.
/// One lives for the whole run on the "TextManager" object; a later duplicate removes itself.
/// </summary>
public sealed partial class TextManager : Behaviour
{
    public const string ObjectName = "TextManager";
    /// <summary>What runs of commas become inside the table, so a phrase with commas survives intact.</summary>
    public const string CommaMarker = "COmmAA";
    const string IdBefore = "@ID";
    const string IdAfter = "ID@";

    /// <summary>"en", "sv" or "de"; empty when loading failed.</summary>
    public string CurrentLanguage = "";
    public List<TextAsset> LanguageFilesPo = new();
    /// <summary>The language was chosen and loading attempted.</summary>
    public bool InitDone;

    /// <summary>Source phrase to translation, both comma-cleaned; null when no catalogue is loaded.</summary>
    public Dictionary<string, string>? TextTable;

    /// <summary>The one live manager of the world stepping now.</summary>
    public static TextManager? Instance => World.Current?.GetService<TextManager>();

    protected override void Awake()
    {
        var registered = World.GetService<TextManager>();
        if (registered != null && registered != this && registered)
        {
            World.Destroy(SceneObject);
            return;
        }
        World.SetService(this);
        World.DontDestroyOnLoad(SceneObject);
        if (InitDone) return;
        CurrentLanguage = LanguageCode(GameLanguage.SystemLanguage(World));
        if (!LoadLanguage(CurrentLanguage))
        {
            TextTable = null;
            CurrentLanguage = "";
        }
        InitDone = true;
    }

    protected override void OnDestroy()
    {
        if (World.GetService<TextManager>() == this) World.SetService<TextManager>(null);
    }

    /// <summary>"sv" for Swedish, "de" for German, "en" for everything else.</summary>
    public static string LanguageCode(SystemLanguage systemLanguage) => GameLanguage.Index(systemLanguage) switch
    {
        1 => "sv",
        2 => "de",
        _ => "en",
    };

    /// <summary>The translation of <paramref name="key"/> when there is a non-empty one, else the key; identifiers stripped.</summary>
    public string GetText(string key)
    {
        string shown = key;
        if (TextTable != null && TextTable.TryGetValue(key, out var t) && t.Length > 0) shown = t;
        return StripIdentifier(shown);
    }

    public string GetTextUntranslated(string key) => StripIdentifier(key);

    public List<string> GetInstalledLanguages()
    {
        var names = new List<string>(LanguageFilesPo.Count);
        foreach (var f in LanguageFilesPo) names.Add(f.Name);
        return names;
    }

    public static string CleanText(string input) => Commas().Replace(input, CommaMarker);
    public static string UnCleanText(string input) => Markers().Replace(input, ",");

    /// <summary>Loads "<paramref name="filename"/>.po" from <see cref="LanguageFilesPo"/>; false when there is none.</summary>
    public bool LoadLanguage(string filename)
    {
        if (string.IsNullOrEmpty(filename))
        {
            TextTable = null;
            return false;
        }
        TextAsset? found = null;
        foreach (var f in LanguageFilesPo)
            if (f != null && f.Name == filename + ".po") found = f; // the last one wins
        if (found == null) return false;
        TextTable ??= new Dictionary<string, string>(StringComparer.Ordinal);
        TextTable.Clear();
        ReadCatalogue(found.Text, TextTable);
        return true;
    }

    /// <summary>
    /// Reads msgid/msgstr pairs that stand on directly following lines, one line each. Any
    /// other line drops a half-read pair; text between the quotes is taken literally; a
    /// phrase already in the table keeps its first translation.
    /// </summary>
    public static void ReadCatalogue(string text, Dictionary<string, string> table)
    {
        string? id = null, str = null;
        int pos = 0;
        while (pos <= text.Length)
        {
            int end = text.IndexOfAny(LineEnds, pos);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(pos, end - pos);
            // \r\n is one line ending
            pos = end + (end + 1 < text.Length && text[end] == '\r' && text[end + 1] == '\n' ? 2 : 1);

            if (Quoted(line, "msgid \"") is string source) id = source;
            else if (Quoted(line, "msgstr \"") is string translation) str = translation;
            else { id = null; str = null; continue; }

            if (id != null && str != null)
            {
                table.TryAdd(CleanText(id), CleanText(str));
                id = null; str = null;
            }
        }
    }

    static readonly char[] LineEnds = { '\r', '\n' };

    /// <summary>
    /// The text between <paramref name="prefix"/> and the closing quote at the line's end (white
    /// space after the quote allowed, as editors leave it); null when the line is not that.
    /// </summary>
    static string? Quoted(ReadOnlySpan<char> line, string prefix)
    {
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        line = line.TrimEnd();
        if (line.Length < prefix.Length + 1 || line[^1] != '"') return null; // unterminated: not a catalogue line
        return line[prefix.Length..^1].ToString();
    }

    /// <summary>"Start@ID3" shows as "Start"; "menu ID@Go" shows as "Go".</summary>
    public static string StripIdentifier(string text)
    {
        int at = text.IndexOf(IdBefore, StringComparison.Ordinal);
        if (at >= 0) return text[..at];
        at = text.IndexOf(IdAfter, StringComparison.Ordinal);
        if (at < 0) return text;
        int start = at + IdAfter.Length;
        int next = text.IndexOf(IdAfter, start, StringComparison.Ordinal);
        return next < 0 ? text[start..] : text[start..next];
    }

    [GeneratedRegex(",+")] private static partial Regex Commas();
    [GeneratedRegex("(?:COmmAA)+")] private static partial Regex Markers();
}
