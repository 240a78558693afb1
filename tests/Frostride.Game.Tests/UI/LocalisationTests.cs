/*
 * Tests the translation of texts from catalogue parsing to what labels and scenes show. Catalogue
 * text is read into a table of phrases, a TextManager picks the table for the system language, and
 * a TextTranslator replaces its key phrases in the text of its object. Further tests check the
 * shipped catalogues against the code and the scenes, and the images that are switched by
 * language. Commas are stored in the tables as the marker COmmAA, so a lookup made directly in a
 * table must clean its phrase first.
 */
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.UI;

public class CatalogueReaderTests
{
    /// <summary>
    /// Each call reads into a new table, so no case sees entries from another.
    /// </summary>
    static Dictionary<string, string> Read(string text)
    {
        var table = new Dictionary<string, string>();
        TextManager.ReadCatalogue(text, table);
        return table;
    }

    /// <summary>
    /// A pair counts only when its two lines touch, in either order; a blank line or a comment
    /// between them breaks it. Lines may end in LF, CR or both. Continuation lines are not joined,
    /// escapes stay as written, and the first of two equal phrases wins. The expected key "Hell"
    /// guards against taking the last letter of an unterminated line for its closing quote.
    /// </summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        // catalogue text, source phrase, expected entry (null: not entered)
        { "msgid \"Hello\"\nmsgstr \"Hej\"", "Hello", "Hej" },
        { "msgid \"Hello\"\n\nmsgstr \"Hej\"", "Hello", null },
        { "msgid \"Hello\"\n# note\nmsgstr \"Hej\"", "Hello", null },
        { "msgstr \"Hej\"\nmsgid \"Hello\"", "Hello", "Hej" },
        { "msgid \"Hello\"\r\nmsgstr \"Hej\"\r\n", "Hello", "Hej" },
        { "msgid \"Hello\"\rmsgstr \"Hej\"", "Hello", "Hej" },
        { "msgid \"Hello\"\nmsgstr \"\"\n\"Hej\"", "Hello", "" },
        { "msgid \"a\\tb\"\nmsgstr \"x\\\"y\"", "a\\tb", "x\\\"y" },
        { "msgid \"a,,b\"\nmsgstr \"c,d\"", "aCOmmAAb", "cCOmmAAd" },
        { "msgid \"\"\nmsgstr \"\"\n\"Language: sv\\n\"", "", "" },
        { "msgid \"First\"\nmsgid \"Second\"\nmsgstr \"Andra\"", "Second", "Andra" },
        { "msgid \"Hello\nmsgstr \"Hej\"", "Hell", null },
        { "msgid \"\nmsgstr \"Hej\"", "", null },
        { "msgid \"Hello\"\nmsgstr \"Hej\"\nmsgid \"Hello\"\nmsgstr \"Tjena\"", "Hello", "Hej" },
        { " msgid \"Hello\"\nmsgstr \"Hej\"", "Hello", null },
        // White space after the closing quote is allowed; anything else after it is not.
        { "msgid \"Hello\"  \nmsgstr \"Hej\" \t", "Hello", "Hej" },
        { "msgid \"Hello \" \r\nmsgstr \"Hej \"   \r\n", "Hello ", "Hej " },
        { "msgid \"\"   \nmsgstr \"\"", "", "" },
        { "msgid \"Hello\" x\nmsgstr \"Hej\"", "Hello", null },
        { "msgid \"Hello\"\nmsgstr \"Hej\" #", "Hello", null },
        { "msgid \"   \nmsgstr \"Hej\"", "", null },
    };

    /// <summary>
    /// A null expectation means that the key must be absent, which differs from an entry with an
    /// empty text.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void ReadsOnlyPairsOnDirectlyFollowingLines(string catalogue, string key, string? expected)
    {
        var table = Read(catalogue);
        if (expected == null) Assert.False(table.ContainsKey(key), $"'{key}' should not be entered");
        else Assert.Equal(expected, table[key]);
    }

    [Fact]
    public void AnUnterminatedLineIsSkippedAndTheNextPairStillReads()
    {
        // The broken msgid is followed by another msgid, so nothing pairs with it, and the count
        // of one proves that no fragment was entered.
        var table = Read("msgid \"Broken\nmsgid \"Yes\"\nmsgstr \"Ja\"");
        Assert.Equal("Ja", table["Yes"]);
        Assert.Single(table);
    }

    [Theory]
    [InlineData("a,b", "aCOmmAAb")]
    [InlineData("a,,,b,", "aCOmmAAbCOmmAA")]
    [InlineData("none", "none")]
    public void CommaRunsBecomeOneMarker(string input, string cleaned)
    {
        Assert.Equal(cleaned, TextManager.CleanText(input));
        // Cleaning loses the length of a run: "a,,,b," comes back as "a,b,". Inputs with single
        // commas or none survive the round trip unchanged.
        Assert.Equal(input.Contains(",,") ? "a,b," : input, TextManager.UnCleanText(cleaned));
    }

    [Fact]
    public void RunsOfMarkersComeBackAsOneComma() =>
        Assert.Equal("a,b", TextManager.UnCleanText("aCOmmAACOmmAAb"));

    [Theory]
    [InlineData("Start@ID12", "Start")]
    [InlineData("Start@ID12@ID3", "Start")]
    [InlineData("menuID@Go", "Go")]
    [InlineData("menuID@GoID@rest", "Go")]
    [InlineData("@IDbeforeID@after", "")]
    [InlineData("plain", "plain")]
    public void IdentifiersAreStrippedFromWhatIsShown(string text, string shown) =>
        Assert.Equal(shown, TextManager.StripIdentifier(text));
}

/// <summary>
/// Covers how the manager chooses and replaces its table and how only one manager stays alive.
/// Small catalogues built in memory keep the expected entries visible here.
/// </summary>
public class TextManagerTests
{
    static readonly TextAsset En = Parts.Po("en", ("Hello", "Hello"));
    static readonly TextAsset Sv = Parts.Po("sv", ("Hello", "Hej"), ("Empty", ""), ("a,,b", "c,,d"));
    static readonly TextAsset De = Parts.Po("de", ("Hello", "Hallo"));

    /// <summary>
    /// Both language names and locale codes are understood, with "_" or "-" before the region.
    /// Anything unknown, including an empty name, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Swedish", "sv", "Hej")]
    [InlineData("sv_SE.UTF-8", "sv", "Hej")]
    [InlineData("German", "de", "Hallo")]
    [InlineData("de-AT", "de", "Hallo")]
    [InlineData("French", "en", "Hello")]
    [InlineData("dk", "en", "Hello")]
    [InlineData("", "en", "Hello")]
    public void TheSystemLanguageChoosesTheCatalogue(string system, string code, string hello)
    {
        var (host, tm) = Parts.WithTextManager(system, En, Sv, De);
        using var _ = host;
        Assert.True(tm.InitDone);
        Assert.Equal(code, tm.CurrentLanguage);
        Assert.Equal(hello, tm.GetText("Hello"));
        Assert.Equal(new[] { "en.po", "sv.po", "de.po" }, tm.GetInstalledLanguages());
    }

    /// <summary>
    /// French falls back to English, which is not installed here. The manager still finishes its
    /// start-up, but without a table, so GetText returns the phrase itself with its identifier
    /// stripped.
    /// </summary>
    [Fact]
    public void WithoutTheCatalogueTextsStayInTheirSourceForm()
    {
        var (host, tm) = Parts.WithTextManager("French", Sv, De);
        using var _ = host;
        Assert.True(tm.InitDone);
        Assert.Equal("", tm.CurrentLanguage);
        Assert.Null(tm.TextTable);
        Assert.Equal("Hello", tm.GetText("Hello"));
        Assert.Equal("Start", tm.GetText("Start@ID4"));

        var (_, ui, _) = Parts.Label(host.World, "Hello", "Hello");
        Assert.Equal("Hello", ui.Text);
    }

    [Fact]
    public void AnEmptyTranslationCountsAsMissingAndTheLastCatalogueOfANameWins()
    {
        // Has the same name as the Swedish catalogue above and comes later in the list, so it
        // takes that one's place.
        var newer = Parts.Po("sv", ("Hello", "Hejsan"));
        var (host, tm) = Parts.WithTextManager("Swedish", En, Sv, newer);
        using var _ = host;
        Assert.Equal("Hejsan", tm.GetText("Hello"));
        Assert.True(tm.LoadLanguage("sv") && tm.LoadLanguage("en"));
        Assert.False(tm.LoadLanguage("fi"));
        Assert.False(tm.LoadLanguage(""));
        // English was loaded just before, so a failed load drops the current table and does not
        // keep the old one.
        Assert.Null(tm.TextTable);
        tm.LoadLanguage("sv");
        tm.LoadLanguage("sv"); // reloading clears first
        Assert.Equal("Hejsan", tm.GetText("Hello"));
        // The replaced catalogue had three entries and the newer one has one, so a single entry
        // shows that the two were not merged.
        Assert.Single(tm.TextTable!);
    }

    [Fact]
    public void ALaterManagerRemovesItselfAndTheFirstSurvivesSceneChanges()
    {
        var (host, first) = Parts.WithTextManager("Swedish", En, Sv);
        using var _ = host;
        host.WithScene("next", s => { });
        TextManager second = null!;
        host.World.Run(() => second = host.World.CreateObject(TextManager.ObjectName).AddComponent<TextManager>());
        // The second manager gets one frame to remove itself.
        host.StepFrames(1);
        Assert.True(second.SceneObject.IsDestroyed);
        // The scene change would destroy an ordinary object; the first manager has to outlive it
        // and remain the registered service.
        host.Load("next");
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, host.World.GetService<TextManager>());
        host.World.Run(() => Assert.Same(first, TextManager.Instance));
    }
}

/// <summary>
/// Exercises TextTranslator on labels: which phrases it replaces, when it translates again, how it
/// scales and how it waits for a manager.
/// </summary>
public class TextTransatorTests
{
    /// <summary>
    /// Several entries are chosen for a trap: STARTA contains its own source START, and the digits
    /// grow from 10 to 12 characters to force scaling.
    /// </summary>
    static readonly TextAsset Sv = Parts.Po("sv",
        ("START", "STARTA"), ("Hello", "Hej"), ("a,,b", "c,,d"), ("Empty", ""), ("Go@ID1", "Kör"),
        ("0123456789", "0123456789AB"), ("You have: ", "Du har: "));

    /// <summary>
    /// Every occurrence of a key is replaced and the rest of the text stays. Matching is
    /// case-sensitive, and "a,b" matches the key "a,,b" because runs of commas count as one. A key
    /// with an identifier is looked up whole; without an entry only its identifier is removed. An
    /// empty translation leaves the source standing.
    /// </summary>
    [Theory]
    [InlineData("Hello", new[] { "Hello" }, "Hej")]
    [InlineData("Say Hello, Hello!", new[] { "Hello" }, "Say Hej, Hej!")]
    [InlineData("a,,b", new[] { "a,,b" }, "c,d")]
    [InlineData("x a,b", new[] { "a,,b" }, "x c,d")]
    [InlineData("Empty", new[] { "Empty" }, "Empty")]
    [InlineData("Go@ID1", new[] { "Go@ID1" }, "Kör")]
    [InlineData("Start@ID9", new[] { "Start@ID9" }, "Start")]
    [InlineData("hello", new[] { "Hello" }, "hello")]
    [InlineData("You have: 12p", new[] { "You have: " }, "Du har: 12p")]
    [InlineData("Hello", new string[0], "Hello")]
    public void ReplacesItsPhrasesInTheText(string text, string[] keys, string shown)
    {
        var (host, _) = Parts.WithTextManager("Swedish", Sv);
        using var hostScope = host;
        var (_, ui, tt) = Parts.Label(host.World, text, keys);
        Assert.Equal(shown, ui.Text);
        Assert.Equal(shown, tt.TranslateString(text));
    }

    [Fact]
    public void ForcedTranslationAfterANewSourceTranslatesItAndRepeatingItDoesNotTranslateTwice()
    {
        var (host, _) = Parts.WithTextManager("Swedish", Sv);
        using var hostScope = host;
        var (_, ui, tt) = Parts.Label(host.World, "START", "START", "Hello");
        Assert.Equal("STARTA", ui.Text);
        // STARTA still contains START, so translating the shown text again would give STARTAA. The
        // translator has to recognise its own output.
        tt.Translate(true);
        tt.Translate(true);
        Assert.Equal("STARTA", ui.Text);
        ui.Text = "Hello";
        tt.Translate(false); // already translated once: no change without force
        Assert.Equal("Hello", ui.Text);
        tt.Translate(true);
        Assert.Equal("Hej", ui.Text);
        // Returning to an earlier source must translate again, so remembering only that START was
        // once handled would not be enough.
        ui.Text = "START";
        tt.Translate(true);
        Assert.Equal("STARTA", ui.Text);
    }

    [Fact]
    public void ALongerTranslationShrinksTheWorldTextOnceFromItsAuthoredSize()
    {
        var (host, _) = Parts.WithTextManager("Swedish", Sv);
        using var hostScope = host;
        var o = host.World.CreateObject("sign");
        // The scale is set before the translator is added, because adding it translates at once
        // and takes this size as the authored one.
        o.Transform.LocalScale = new Vec3(2, 2, 2);
        var world = o.AddComponent<Text3D>(t => t.Text = "0123456789");
        var ui = o.AddComponent<Text>(t => t.Content = "0123456789");
        var tt = o.AddComponent<TextTranslator>(t => { t.TextKeys = new() { "0123456789" }; t.ScaleFontSize = true; });
        Assert.Equal("0123456789AB", world.Text);
        Assert.Equal("0123456789AB", ui.Content);
        // The scale shrinks by the ratio of the lengths: 2 × 10 / 12 = 1.667.
        Assert.Equal(2f * 10f / 12f, o.Transform.LocalScale.X, 4);
        tt.Translate(true);
        // Scaling again from the already reduced size would give 1.389, so the factor must be
        // applied to the authored size.
        Assert.Equal(2f * 10f / 12f, o.Transform.LocalScale.Y, 4);
        Assert.Equal("0123456789AB", world.Text);
    }

    /// <summary>
    /// Compares two labels made before any manager exists: an active one that keeps waiting and an
    /// inactive one that cannot.
    /// </summary>
    [Fact]
    public void WaitsForTheManagerButAnInactiveObjectCannotWait()
    {
        var host = new HeadlessHost();
        using var hostScope = host;
        GameLanguage.Set(host.World, "Swedish");
        var (_, ui, _) = Parts.Label(host.World, "Hello", "Hello");
        var hidden = host.World.CreateObject("hidden", active: false);
        var hiddenText = hidden.AddComponent<FakeText>(t => t.Text = "Hello");
        var tt = hidden.AddComponent<TextTranslator>(t => t.TextKeys = new() { "Hello" });
        // Even a forced translation does nothing here, and the translator does not mark itself as
        // done, so it can still translate later.
        tt.Translate(true);
        Assert.False(tt.IsTranslated);

        host.StepFrames(2);
        Assert.Equal("Hello", ui.Text);
        host.World.Run(() => host.World.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = new() { Sv }));
        // One frame after the manager appears, the waiting label is translated without any further
        // call.
        host.StepFrames(1);
        Assert.Equal("Hej", ui.Text);
        // The inactive object took no part in the waiting and still shows its source when the
        // other label has changed.
        Assert.Equal("Hello", hiddenText.Text);
        hidden.SetActive(true); // creation translates
        Assert.Equal("Hej", hiddenText.Text);
    }
}

/// <summary>
/// Checks the catalogues that ship with the game, so a phrase added to code or scenes without a
/// translation fails here.
/// </summary>
public class ShippedCatalogueTests
{
    static Dictionary<string, string> Load(string code)
    {
        // Single fails if a catalogue is missing or occurs twice. The keys come out of the reader
        // in cleaned form, which is why the lookups below go through CleanText.
        var asset = TextAsset.LoadCatalogues().Single(a => a.Name == code + ".po");
        var table = new Dictionary<string, string>();
        TextManager.ReadCatalogue(asset.Text, table);
        return table;
    }

    /// <summary>Phrases the start-up code puts into texts itself.</summary>
    public static readonly string[] CodePhrases =
    {
        "OK", SearchingForNetworkPlayersController.StartLabel, SearchingForNetworkPlayersController.ConnectLabel,
        LoaderController.StartingText, LoaderController.ConnectingText, "You have: ", PlayerName.BotText, PlayerName.PlayerText,
    };

    [Fact]
    public void AllThreeCataloguesCarryTheSamePhrasesAndEveryPhraseTheCodeShows()
    {
        Assert.Equal(new[] { "en.po", "sv.po", "de.po" }, TextAsset.LoadCatalogues().Select(a => a.Name));
        var en = Load("en");
        foreach (var code in new[] { "sv", "de" })
        {
            var t = Load(code);
            // Both sides are sorted, so the catalogues may list their phrases in different orders
            // but must hold the same set.
            Assert.Equal(en.Keys.OrderBy(k => k), t.Keys.OrderBy(k => k));
            // The empty key belongs to the catalogue header and is not a phrase, so it is exempt.
            foreach (var (k, v) in t)
                if (k != "") Assert.False(string.IsNullOrWhiteSpace(v), $"{code}: '{k}' has no translation");
        }
        // Looking in English alone is enough, since the loop above has shown that the other two
        // have the same keys.
        foreach (var p in CodePhrases) Assert.True(en.ContainsKey(TextManager.CleanText(p)), $"missing '{p}'");
    }

    [Theory]
    [InlineData("LoaderScene")]
    [InlineData("WorldScene")]
    [InlineData("MountainObjectsScene")]
    [InlineData("ExtendedPaddockScene")]
    public void EveryKeyASceneTranslatesIsInTheCatalogue(string scene)
    {
        using var host = new HeadlessHost();
        GameStartup.RegisterScenes(host.World);
        host.World.Run(() => host.World.Scenes.LoadScene(scene));
        var en = Load("en");
        // Inactive objects are included because hidden texts need their translations as soon as
        // they are switched on.
        var keys = host.World.FindObjectsOfType<TextTranslator>(includeInactive: true).SelectMany(t => t.TextKeys).Distinct().ToList();
        // These two scenes must have keys, or the loop below would pass without checking anything.
        // The other two may have none.
        if (scene is "LoaderScene" or "WorldScene") Assert.NotEmpty(keys);
        foreach (var k in keys) Assert.True(en.ContainsKey(TextManager.CleanText(k)), $"{scene}: '{k}' is not in the catalogue");
    }

    /// <summary>
    /// Samples real wording, which the comparison of keys cannot judge. The {0} placeholder must
    /// survive translation, since a value is put in there later.
    /// </summary>
    [Theory]
    [InlineData("sv", "START", "SPELA")]
    [InlineData("de", "CONNECT", "VERBINDEN")]
    [InlineData("sv", "Starting...", "Startar...")]
    [InlineData("de", "Choose your rider", "Wähle deinen Fahrer")]
    [InlineData("sv", PlayerName.PlayerText, "Spelare {0}")]
    [InlineData("de", PlayerName.BotText, "Roboter {0}")]
    public void SwedishAndGermanAreRealTranslations(string code, string source, string expected) =>
        Assert.Equal(expected, Load(code)[TextManager.CleanText(source)]);
}

/// <summary>
/// Checks that the localizer switches on one entry per list, by the index of the language, and
/// hides the status text.
/// </summary>
public class ImageLocalizerTests
{
    /// <summary>
    /// The lists are ordered English, Swedish, German. Spanish has no entry of its own and falls
    /// back to index 0.
    /// </summary>
    [Theory]
    [InlineData("English", 0)]
    [InlineData("Swedish", 1)]
    [InlineData("German", 2)]
    [InlineData("Spanish", 0)]
    public void ShowsTheEntriesOfTheLanguageAndHidesTheStatus(string language, int index)
    {
        using var host = new HeadlessHost();
        GameLanguage.Set(host.World, language);
        var w = host.World;
        // Makes three active objects, so the two that do not match the language must really be
        // switched off.
        List<SceneObject> Three(string n) => Enumerable.Range(0, 3).Select(i => w.CreateObject(n + i)).ToList();
        var images = Three("image");
        var loading = Three("loading");
        var oneMoment = Three("oneMoment").Take(2).ToList(); // a short list is left alone where it ends
        var status = w.CreateObject("status").AddComponent<Text>();
        // No frame is stepped after this line, so the localizer has to make its choice while it is
        // being added.
        var l = w.CreateObject("canvas").AddComponent<ImageLocalizer>(x => { x.Images = images; x.LoadingTexts = loading; x.OneMomentTexts = oneMoment; x.StartConnectText = status; });
        Assert.Equal(index, l.CurrentLanguage);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == index, images[i].ActiveSelf);
            Assert.Equal(i == index, loading[i].ActiveSelf);
        }
        for (int i = 0; i < 2; i++) Assert.Equal(i == index, oneMoment[i].ActiveSelf);
        Assert.False(status.SceneObject.ActiveSelf);
    }
}
