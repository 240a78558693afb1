/*
 * Drives the loader screen from its first frame to the start of a host or a client, and checks
 * object activity, settings, status text and network state along the way. LoaderFixture builds the
 * scene from bare objects inside its constructor, so a test can assert as soon as it has one. The
 * tests then call the LoaderController's click methods directly and move time on with Seconds or
 * Frames. Tests of OK and quit first go through ToAvatarPanel, since those clicks are tried only
 * after the headline and the consent. Delays are pinned by asserting shortly before and shortly
 * after the expected moment, so the lengths of successive steps add up and must be changed
 * together.
 */
namespace Frostride.Game.Tests.Startup;

/// <summary>A loader built from plain objects: the controller's own rules, apart from the real scene's looks.</summary>
sealed class LoaderFixture : IDisposable
{
    /// <summary>
    /// Declared before the other fields, because the constructor and the W property reach the world
    /// through it. The null! fields are filled while the constructor runs: Settings and Discovery
    /// directly, the scene's objects by Build.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public World W => Host.World;
    public LoaderController Loader = null!;
    public GameSettings Settings = null!;
    public CustomNetworkDiscovery Discovery = null!;
    public SearchingForNetworkPlayersController Searching = null!;
    public SceneObject D3 = null!, VRMenu = null!, AvatarPanel = null!, SearchPanel = null!, Gdpr = null!, OkButton = null!, OkVR = null!;
    public SceneObject Blind = null!, Loading = null!, OneMoment = null!, Antenna = null!, Reticle = null!, Controller = null!;
    public List<SceneObject> Headlines = new();
    public FakeText Status = null!;

    public LoaderFixture(string language = "en", string device = "none", bool vrEnabled = false, bool gameWasStarted = false)
    {
        // Language and device are set before the scene loads, because tests look at the headline
        // and the chosen canvases right after construction, without a step in between.
        GameLanguage.Set(W, language);
        W.XR.LoadedDeviceName = device;
        W.Run(() =>
        {
            var nm = W.CreateObject("NetworkManager");
            Settings = nm.AddComponent<GameSettings>(s => { s.VRenabled = vrEnabled; s.gameWasStarted = gameWasStarted; });
            Discovery = nm.AddComponent<CustomNetworkDiscovery>();
            // The settings and the discovery are created ahead of the loader scene and have to
            // outlive its loading, since tests read both through the fixture afterwards.
            W.DontDestroyOnLoad(nm);
            W.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.languageFiles_po = TextAsset.LoadCatalogues());
            if (gameWasStarted) W.CreateObject("GameManager").Tag = "gc";
        });
        // WithScene only ties the name to Build; the Load that follows is what brings the scene up
        // and fills the remaining fields.
        Host.WithScene("loader", _ => Build());
        Host.Load("loader");
    }

    void Build()
    {
        var canvas = W.CreateObject("loaderCanvas");
        Loading = canvas.CreateChild("LoadingText");
        OneMoment = canvas.CreateChild("OneMomentText");
        var status = canvas.CreateChild("StartConnectText");
        Status = status.AddComponent<FakeText>();
        // The order of the keys matters: tests expect the first for a host and the second for a
        // client, in the chosen language where the catalogue translates it.
        status.AddComponent<TextTransator>(t => t.textKeys = new() { "Starting...", "Connecting..." });
        canvas.AddComponent<ImageLocalizer>(l => { l.LoadingText = Loading; l.OneMomentText = OneMoment; l.StartConnectText = Status; });
        // The index is the one the headline test counts on: 0 for English and for a language
        // without a headline of its own, 1 for Swedish, 2 for German.
        for (int i = 0; i < 3; i++) Headlines.Add(W.CreateObject("headline" + i));

        D3 = W.CreateObject("D3Canvases");
        AvatarPanel = D3.CreateChild("selectAvatarPanel");
        SearchPanel = D3.CreateChild("searchingForNetworkPlayersPanel");
        OkButton = D3.CreateChild("buttonOk");
        // The label has to be a child with a FakeText, because the flat-screen test finds it from
        // the button and expects it to read "START" after the first OK.
        OkButton.CreateChild("label").AddComponent<FakeText>();
        // Starts hidden, so a test that finds it active knows that the loader opened it.
        Gdpr = D3.CreateChild("GDPRPanel", active: false);
        VRMenu = W.CreateObject("VRChooseAvataMenu");
        OkVR = VRMenu.CreateChild("buttonOkVR");
        Blind = W.CreateObject("blindPlane");
        // The fade is read from this renderer's material, as the alpha of its colour.
        Blind.AddComponent<MeshRenderer>();
        Reticle = W.CreateObject("reticle");
        Controller = W.CreateObject("controllerPointer");
        var camera = W.CreateObject("loaderDaydreamCamera", active: false);
        // The holder is what both controllers are given, while the Antenna field keeps the dish
        // under it; a test that wants the holder goes through the dish's parent.
        var holder = W.CreateObject("antenna");
        Antenna = holder.CreateChild("dish");
        holder.AddComponent<SatelliteAntennaController>(a => a.antenna = Antenna);

        var manager = W.CreateObject("LoaderManager");
        Loader = manager.AddComponent<LoaderController>(l =>
        {
            l.D3Canvases = D3; l.loaderCanvas = canvas; l.VRChooseAvataMenu = VRMenu; l.antenna = holder;
            l.selectAvatarPanel = AvatarPanel.Transform; l.searchingForNetworkPlayersPanel = SearchPanel.Transform;
            l.GDPRPanel = Gdpr; l.loaderDaydreamCamera = camera; l.reticlePointerObject = Reticle; l.controllerPointerObject = Controller;
            l.localisedGameNamePanels = Headlines; l.buttonOk = OkButton; l.buttonOkVR = OkVR; l.blindPlane = Blind;
        });
        // Shares the object, both OK buttons and the antenna holder with the loader, so a change
        // to one of these in Build reaches both controllers.
        Searching = manager.AddComponent<SearchingForNetworkPlayersController>(s =>
        {
            s.headLineWaiting = W.CreateObject("waiting").Transform;
            s.headlineFound = W.CreateObject("found").Transform;
            s.buttonOk = OkButton; s.buttonOkVR = OkVR; s.antennaHolder = holder;
        });
    }

    public NetLink.State Net => W.GetService<NetLink.State>()!;
    /// <summary>
    /// Steps are 0.02 s, so the times in the tests are multiples of that: 3.02 s is 151 steps, one
    /// more than the 150 that make up 3 s.
    /// </summary>
    public void Seconds(float s) => Host.StepSeconds(s, 0.02f);
    public void Frames(int n) => Host.StepFrames(n, 0.02f);
    public void Dispose() => Host.Dispose();

    /// <summary>Past the 3 s headline and, when asked, through the consent panel.</summary>
    public LoaderFixture ToAvatarPanel(bool accept = true)
    {
        // One step beyond the 3 s. Accepting then adds 1.02 s, one step beyond the second for
        // which the consent panel stays up after the answer. With accept false the panel is left
        // open for the test to answer. The same fixture is returned, so a using declaration on the
        // chained call still disposes it.
        Seconds(3.02f);
        if (accept) { Loader.GDPRClick(true); Seconds(1.02f); }
        return this;
    }
}

public class LoaderTests
{
    /// <summary>
    /// Finnish stands for a language without a headline and must fall back to the first. The checks
    /// sit at 2.9 s and, 0.12 s later, at 3.02 s, so the change from headline to avatar panel has
    /// to fall between them.
    /// </summary>
    [Theory]
    [InlineData("English", 0)]
    [InlineData("Swedish", 1)]
    [InlineData("German", 2)]
    [InlineData("Finnish", 0)]
    public void TheHeadlineOfTheLanguageShowsUntilTheAvatarPanel(string language, int panel)
    {
        using var f = new LoaderFixture(language);
        // One headline is active and the other two are not, in every case.
        for (int i = 0; i < 3; i++) Assert.Equal(i == panel, f.Headlines[i].ActiveSelf);
        f.Seconds(2.9f);
        Assert.False(f.AvatarPanel.ActiveSelf);
        Assert.True(f.OneMoment.ActiveSelf);
        Assert.True(f.Headlines[panel].ActiveSelf);
        f.Seconds(0.12f);
        Assert.True(f.AvatarPanel.ActiveSelf);
        Assert.False(f.OneMoment.ActiveSelf);
        Assert.All(f.Headlines, h => Assert.False(h.ActiveSelf));
        Assert.True(f.Discovery.listenForServerBroadcasts);
        Assert.True(f.Gdpr.ActiveSelf);
        Assert.False(f.OkButton.ActiveSelf);
    }

    [Fact]
    public void CreationHidesWhatComesLaterAndPicksTheFlatScreen()
    {
        using var f = new LoaderFixture();
        Assert.False(f.Blind.ActiveSelf);
        Assert.False(f.Searching.Enabled);
        Assert.False(f.Antenna.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.True(f.D3.ActiveSelf);
        Assert.True(f.VRMenu.ActiveSelf);
        Assert.False(f.Reticle.ActiveSelf);
        Assert.False(f.Controller.ActiveSelf);
        Assert.False(f.Settings.isDaydream);
        Assert.False(f.SearchPanel.ActiveSelf);
        Assert.False(f.OkVR.ActiveSelf);
    }

    /// <summary>
    /// The handheld controller's device decides alone: both daydream rows give the same result
    /// whatever the VR setting. For the other devices the setting decides, with the reticle when it
    /// is on and the flat canvases when it is off.
    /// </summary>
    [Theory]
    [InlineData("daydream", false, false, false, true)]
    [InlineData("daydream", true, false, false, true)]
    [InlineData("cardboard", true, false, true, false)]
    [InlineData("none", true, false, true, false)]
    [InlineData("cardboard", false, true, false, false)]
    public void TheDisplaySituationChoosesCanvasesAndPointers(string device, bool vr, bool d3, bool reticle, bool controller)
    {
        using var f = new LoaderFixture(device: device, vrEnabled: vr);
        Assert.Equal(d3, f.D3.ActiveSelf);
        Assert.Equal(reticle, f.Reticle.ActiveSelf);
        Assert.Equal(controller, f.Controller.ActiveSelf);
        Assert.Equal(device == "daydream", f.Settings.isDaydream);
    }

    [Fact]
    public void ReEnteringAfterAGameSkipsConsentDestroysTheOldHubAndResetsTheServer()
    {
        using var f = new LoaderFixture(gameWasStarted: true);
        f.Frames(1);
        // The second argument includes inactive objects in the search, so null means that the hub
        // is gone and not merely hidden.
        Assert.Null(f.W.Find("GameManager", true));
        Assert.True(f.Net.serverResets >= 2); // at creation and when the panel sequence starts
        f.Seconds(3.02f);
        Assert.True(f.AvatarPanel.ActiveSelf);
        Assert.False(f.Gdpr.ActiveSelf);
    }

    /// <summary>
    /// The second answer is the opposite of the first. Had it counted, the quit would have come a
    /// second later, which the last 2 s of stepping would show. The panel is checked at 0.96 s and
    /// 1.02 s, either side of the one-second wait.
    /// </summary>
    [Fact]
    public void AcceptingConsentShowsTheAvatarsAfterASecondAndOnlyTheFirstAnswerCounts()
    {
        using var f = new LoaderFixture().ToAvatarPanel(accept: false);
        f.Loader.GDPRClick(true);
        f.Loader.GDPRClick(false);
        f.Seconds(0.96f);
        Assert.True(f.Gdpr.ActiveSelf);
        f.Seconds(0.06f);
        Assert.False(f.Gdpr.ActiveSelf);
        Assert.True(f.AvatarPanel.ActiveSelf);
        f.Seconds(2);
        Assert.False(f.W.QuitRequested);
    }

    /// <summary>
    /// Brackets the quit between 0.96 s and 1.02 s after the answer.
    /// </summary>
    [Fact]
    public void DecliningConsentQuitsAfterASecond()
    {
        using var f = new LoaderFixture().ToAvatarPanel(accept: false);
        f.Loader.GDPRClick(false);
        f.Seconds(0.96f);
        Assert.False(f.W.QuitRequested);
        f.Seconds(0.06f);
        Assert.True(f.W.QuitRequested);
    }

    [Fact]
    public void OnTheFlatScreenTheFirstOkSearchesAndTheSecondStartsAHost()
    {
        using var f = new LoaderFixture().ToAvatarPanel();
        f.OkButton.SetActive(true); // as the avatar choice does
        f.Loader.buttonClickOk(false);
        Assert.False(f.AvatarPanel.ActiveSelf);
        Assert.True(f.SearchPanel.ActiveSelf);
        Assert.True(f.Searching.Enabled);
        Assert.Equal("START", f.OkButton.GetComponentInChildren<FakeText>()!.Text);
        // Searching alone must not start a host, however long the player waits here; it takes the
        // second OK.
        f.Seconds(2);
        Assert.False(f.Net.hostStarted);

        f.Loader.buttonClickOk(false);
        Assert.False(f.SearchPanel.ActiveSelf);
        Assert.True(f.Loader.startGame);
        Assert.False(f.Settings.VRenabled);
        // The start comes a little after the click: nothing yet at 0.46 s, with discovery still
        // listening, and a running host with discovery stopped by 0.66 s.
        f.Seconds(0.46f);
        Assert.False(f.Net.hostStarted);
        Assert.True(f.Discovery.listenForServerBroadcasts);
        f.Seconds(0.2f);
        Assert.True(f.Net.hostStarted);
        Assert.False(f.Net.clientStarted);
        Assert.False(f.Discovery.listenForServerBroadcasts);
        Assert.Equal("Starting...", f.Status.Text);
        Assert.True(f.Status.SceneObject().ActiveSelf);
        Assert.True(f.Host.Log.Contains("loader: status \"Starting...\""));
    }

    [Theory]
    [InlineData("en", "Connecting...")]
    [InlineData("Swedish", "Ansluter...")]
    [InlineData("German", "Verbindung wird hergestellt...")]
    public void AHostHeardBeforeOkMakesAClientOfExactlyThatAddress(string language, string shown)
    {
        using var f = new LoaderFixture(language).ToAvatarPanel();
        f.Loader.buttonClickOk(false);
        // The broadcast has to arrive after the first OK has begun the search and before the
        // second ends it. The single frame lets the controllers take it in before the choice
        // between host and client is made.
        f.Discovery.OnReceivedBroadcast("127.0.0.42", "");
        f.Frames(1);
        f.Loader.buttonClickOk(false);
        f.Seconds(0.6f);
        Assert.True(f.Net.clientStarted);
        Assert.False(f.Net.hostStarted);
        Assert.Equal("127.0.0.42", f.Net.clientAddress);
        Assert.Equal(shown, f.Status.Text);
    }

    /// <summary>
    /// A press of 0.5 is ignored and 1 counts, and there is no search step: one full press starts
    /// the game. The plane is up by 0.52 s. After 1.52 s about 1.02 s of a 2 s fade has passed,
    /// hence an alpha near 0.51, and by 2.62 s the fade is complete and the host has started.
    /// </summary>
    [Fact]
    public void AVrOkStartsAtOnceBehindTheFadingBlindPlane()
    {
        using var f = new LoaderFixture(device: "cardboard").ToAvatarPanel();
        f.Loader.buttonClickOk(0.5f); // not full yet
        Assert.False(f.Loader.startGame);
        f.Loader.buttonClickOk(1f);
        Assert.True(f.Settings.VRenabled);
        Assert.True(f.Loader.startGame);
        f.Seconds(0.52f);
        Assert.True(f.Blind.ActiveSelf);
        Assert.False(f.VRMenu.ActiveSelf);
        // Taken once and kept, so the later checks hold only if the fade changes this same
        // material.
        var material = f.Blind.GetComponent<MeshRenderer>()!.Material;
        f.Seconds(1f);
        Assert.InRange(material.Color.A, 0.45f, 0.55f);
        Assert.False(f.Net.hostStarted);
        f.Seconds(1.1f);
        Assert.Equal(1f, material.Color.A);
        Assert.True(f.Net.hostStarted);
    }

    /// <summary>
    /// Each half clicks the OK that goes against its starting value, a full VR press with the
    /// setting off and a flat click with it on, so an overwrite in either direction would show.
    /// </summary>
    [Fact]
    public void WithTheHandheldControllerOkNeverChangesVrEnabled()
    {
        using var f = new LoaderFixture(device: "daydream").ToAvatarPanel();
        f.Loader.buttonClickOk(1f);
        Assert.False(f.Settings.VRenabled);
        using var g = new LoaderFixture(device: "daydream", vrEnabled: true).ToAvatarPanel();
        g.Loader.buttonClickOk(false);
        Assert.True(g.Settings.VRenabled);
    }

    /// <summary>
    /// The quit comes straight after the OK, with no step between them. Five seconds are enough for
    /// the whole fade and start, so a quit that was merely delayed would be seen as well.
    /// </summary>
    [Fact]
    public void QuitDuringTheStartDoesNothing()
    {
        using var f = new LoaderFixture(device: "cardboard", vrEnabled: true).ToAvatarPanel();
        f.Loader.buttonClickOk(1f);
        f.Loader.buttonClickQuit(1f);
        f.Seconds(5);
        Assert.False(f.W.QuitRequested);
        Assert.True(f.Net.hostStarted);
    }

    /// <summary>
    /// The OK falls inside the quit's fade, 1 s in. The quit is still pending at 2.9 s and
    /// requested by 3.2 s, either side of the 3 s total.
    /// </summary>
    [Fact]
    public void OkDuringTheVrQuitFadeDoesNothingAndTheQuitComesAfterTheFade()
    {
        using var f = new LoaderFixture(device: "cardboard", vrEnabled: true).ToAvatarPanel();
        f.Loader.buttonClickQuit(0.95f);
        f.Seconds(1f);
        Assert.True(f.Blind.ActiveSelf);
        f.Loader.buttonClickOk(1f);
        f.Seconds(1.9f);
        Assert.False(f.W.QuitRequested); // 0.5 s + 2 s fade + 0.5 s
        f.Seconds(0.3f);
        Assert.True(f.W.QuitRequested);
        Assert.False(f.Net.hostStarted);
    }

    /// <summary>
    /// Only http and https pass. The rule is checked by itself and again through the button, where
    /// the log line is the sign that the address was opened.
    /// </summary>
    [Theory]
    [InlineData("https://frostride.example/privacy", true)]
    [InlineData("http://example.org/p?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/bin/sh", false)]
    [InlineData("", false)]
    [InlineData("ftp://example.org/p", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        Assert.Equal(opened, LoaderController.IsWebAddress(url));
        using var f = new LoaderFixture();
        // Set after the loader exists, so the button must look the configuration up when it is
        // clicked.
        f.W.SetService(new GameConfig { PrivacyPolicyUrl = url });
        f.Loader.ButtonClickShowPrivacyPolicy();
        Assert.Equal(opened, f.Host.Log.Contains("loader: opening"));
    }
}

static class TestExtensions
{
    public static SceneObject SceneObject(this SceneObject o) => o;
    /// <summary>
    /// Lets a test write SceneObject() on a text: a property cannot be invoked, so the call with
    /// parentheses binds to this method, which returns the property's value.
    /// </summary>
    public static SceneObject SceneObject(this FakeText t) => t.SceneObject;
}
