/*
 * Checks the start screen's flow, from the language headline through consent and avatar choice to
 * searching and then hosting, joining or quitting, in a simulated world. LoaderFixture builds the
 * objects that LoaderController and SearchingForNetworkPlayersController are wired to, loads them
 * as a scene and advances time in 0.02 s frames. A test usually walks to the avatar panel, calls
 * the controller's click methods, steps some time and reads the state of objects, network manager
 * or log. Many delays are bracketed by one check just before and one just after they end, so
 * changing a delay in the controller breaks the numbers here.
 */
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Flow;

/// <summary>A loader built from plain objects: the controller's own rules, apart from the real scene's looks.</summary>
sealed class LoaderFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly InMemoryNetwork Network = new();
    public NetworkManager Manager = null!;
    public World W => Host.World;
    public LoaderController Loader = null!;
    public GameSettings Settings = null!;
    public CustomNetworkDiscovery Discovery = null!;
    public SearchingForNetworkPlayersController Searching = null!;
    public SceneObject D3 = null!, VRMenu = null!, AvatarPanel = null!, SearchPanel = null!, Gdpr = null!, OkButton = null!, OkVR = null!;
    public SceneObject Blind = null!, Loading = null!, OneMoment = null!, Antenna = null!, Reticle = null!, Controller = null!;
    /// <summary>
    /// Index 0 is English, 1 Swedish and 2 German; a language without its own panel, such as
    /// Finnish, falls back to 0.
    /// </summary>
    public List<SceneObject> Headlines = new();
    public Text Status = null!;

    /// <summary>
    /// Language, device, settings and any earlier game come first, because the loader scene is
    /// built by the Load at the end and its controllers must find them in place. The defaults give
    /// an English first start on the flat screen.
    /// </summary>
    public LoaderFixture(string language = "en", string device = "none", bool vrEnabled = false, bool gameWasStarted = false)
    {
        GameLanguage.Set(W, language);
        W.XR.LoadedDeviceName = device;
        if (device == "daydream") W.VR.StartWith("daydream");
        var nm = Parts.NetworkManagerObject(W, Network, Parts.FreshPort());
        Manager = nm.GetComponent<NetworkManager>()!;
        Settings = nm.GetComponent<GameSettings>()!;
        Settings.VRenabled = vrEnabled;
        Settings.GameWasStarted = gameWasStarted;
        Discovery = nm.GetComponent<CustomNetworkDiscovery>()!;
        W.Run(() =>
        {
            W.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = TextAsset.LoadCatalogues());
            // Re-entry needs both traces of an earlier game: the tagged hub object, which the
            // loader must destroy, and a running host, which it must stop.
            if (gameWasStarted)
            {
                W.CreateObject("GameManager").Tag = "gc";
                Manager.StartHost(); // the game that ran before
            }
        });
        // The scene object fields stay null until Build has run through this load, so nothing
        // above may use them.
        Host.WithScene("loader", _ => Build());
        Host.Load("loader");
    }

    /// <summary>
    /// Only the consent panel and the camera are created with active: false. The other objects that
    /// the tests expect to be hidden at creation are therefore hidden by the controllers, not by
    /// this method.
    /// </summary>
    void Build()
    {
        var canvas = W.CreateObject("loaderCanvas");
        Loading = canvas.CreateChild("LoadingText");
        OneMoment = canvas.CreateChild("OneMomentText");
        var status = canvas.CreateChild("StartConnectText");
        Status = status.AddComponent<Text>();
        status.AddComponent<TextTranslator>(t => t.TextKeys = new() { "Starting...", "Connecting..." });
        canvas.AddComponent<ImageLocalizer>(l => { l.LoadingText = Loading; l.OneMomentText = OneMoment; l.StartConnectText = Status; });
        for (int i = 0; i < 3; i++) Headlines.Add(W.CreateObject("headline" + i));

        D3 = W.CreateObject("D3Canvases");
        AvatarPanel = D3.CreateChild("selectAvatarPanel");
        SearchPanel = D3.CreateChild("searchingForNetworkPlayersPanel");
        OkButton = D3.CreateChild("buttonOk");
        // The START label is written to this child text, which is where the flat-screen test looks
        // for it.
        OkButton.CreateChild("label").AddComponent<Text>();
        Gdpr = D3.CreateChild("GDPRPanel", active: false);
        VRMenu = W.CreateObject("VRChooseAvataMenu");
        OkVR = VRMenu.CreateChild("buttonOkVR");
        Blind = W.CreateObject("blindPlane");
        Blind.AddComponent<MeshRenderer>();
        Reticle = W.CreateObject("reticle");
        Controller = W.CreateObject("controllerPointer");
        var camera = W.CreateObject("loaderDaydreamCamera", active: false);
        // The controllers are given the holder, not the dish. Tests keep the dish and reach the
        // holder through its parent.
        var holder = W.CreateObject("antenna");
        Antenna = holder.CreateChild("dish");
        holder.AddComponent<SatelliteAntennaController>(a => a.Antenna = Antenna);

        var manager = W.CreateObject("LoaderManager");
        Loader = manager.AddComponent<LoaderController>(l =>
        {
            l.D3Canvases = D3; l.LoaderCanvas = canvas; l.VRChooseAvataMenu = VRMenu; l.Antenna = holder;
            l.SelectAvatarPanel = AvatarPanel.Transform; l.SearchingForNetworkPlayersPanel = SearchPanel.Transform;
            l.GDPRPanel = Gdpr; l.LoaderDaydreamCamera = camera; l.ReticlePointerObject = Reticle; l.ControllerPointerObject = Controller;
            l.LocalisedGameNamePanels = Headlines; l.ButtonOk = OkButton; l.ButtonOkVR = OkVR; l.BlindPlane = Blind;
        });
        // Shares the OK buttons and the antenna holder with the loader. The tests expect it to be
        // disabled after creation and enabled by the first OK.
        Searching = manager.AddComponent<SearchingForNetworkPlayersController>(s =>
        {
            s.HeadLineWaiting = W.CreateObject("waiting").Transform;
            s.HeadlineFound = W.CreateObject("found").Transform;
            s.ButtonOk = OkButton; s.ButtonOkVR = OkVR; s.AntennaHolder = holder;
        });
    }

    /// <summary>Another computer already hosting on the same network, stepped with this one.</summary>
    public HeadlessHost? Other;

    /// <summary>
    /// Uses the same in-memory network and port as the tested manager, so it can answer a client or
    /// block a second host. It does not make itself heard: a test that needs that calls
    /// Discovery.ReceivedBroadcast.
    /// </summary>
    public void StartOtherHost()
    {
        Other = new HeadlessHost("other");
        Other.World.Run(() => Other.World.CreateObject("NetworkManager").AddComponent<NetworkManager>(m => { m.TransportFactory = Network.CreateTransport; m.Port = Parts.InMemoryPort; }).StartHost());
    }

    public bool HostStarted => Manager.IsHost;
    /// <summary>
    /// The server flag is ruled out so that a host which also counts as a client is not taken for
    /// one that joined.
    /// </summary>
    public bool ClientStarted => Manager.IsClient && !Manager.IsServer;
    /// <summary>
    /// Rounds instead of truncating, so 3.02 s gives 151 frames even if the float division lands
    /// just below that.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / 0.02f));
    /// <summary>
    /// The two worlds take one frame each in turn, so neither runs ahead while they exchange
    /// messages.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Host.StepFrames(1, 0.02f); Other?.StepFrames(1, 0.02f); }
    }
    public void Dispose() { Host.Dispose(); Other?.Dispose(); }

    /// <summary>Past the 3 s headline and, when asked, through the consent panel.</summary>
    public LoaderFixture ToAvatarPanel(bool accept = true)
    {
        // 151 frames, one past the 3 s headline; in the same way 1.02 s is one frame past the 1 s
        // consent delay. With accept false the consent panel stays open for the test to answer.
        Seconds(3.02f);
        if (accept) { Loader.GDPRClick(true); Seconds(1.02f); }
        return this;
    }
}

public class LoaderTests
{
    [Theory]
    [InlineData("English", 0)]
    [InlineData("Swedish", 1)]
    [InlineData("German", 2)]
    [InlineData("Finnish", 0)]
    public void TheHeadlineOfTheLanguageShowsUntilTheAvatarPanel(string language, int panel)
    {
        using var f = new LoaderFixture(language);
        for (int i = 0; i < 3; i++) Assert.Equal(i == panel, f.Headlines[i].ActiveSelf);
        // 2.9 s is 145 frames, still within the headline time. The six frames further down make
        // 151, just past it.
        f.Seconds(2.9f);
        Assert.False(f.AvatarPanel.ActiveSelf);
        Assert.True(f.OneMoment.ActiveSelf);
        Assert.True(f.Headlines[panel].ActiveSelf);
        f.Seconds(0.12f);
        Assert.True(f.AvatarPanel.ActiveSelf);
        Assert.False(f.OneMoment.ActiveSelf);
        Assert.All(f.Headlines, h => Assert.False(h.ActiveSelf));
        // Listening is already on while consent is open, so a host can be heard before the player
        // has chosen anything. The OK button stays hidden at this stage.
        Assert.True(f.Discovery.ListenForServerBroadcasts);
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
        // The VR menu stays active even on the flat screen; its OK button is what gets hidden.
        Assert.True(f.VRMenu.ActiveSelf);
        Assert.False(f.Reticle.ActiveSelf);
        Assert.False(f.Controller.ActiveSelf);
        Assert.False(f.Settings.IsDaydream);
        Assert.False(f.SearchPanel.ActiveSelf);
        Assert.False(f.OkVR.ActiveSelf);
    }

    /// <summary>
    /// After the device and VRenabled come the expected flat canvases, reticle and controller
    /// pointer. Daydream gives the controller pointer and no flat canvases whatever VRenabled says.
    /// For the others VRenabled decides: true gives the reticle, even with device "none", and false
    /// gives the flat canvases without a pointer.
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
        Assert.Equal(device == "daydream", f.Settings.IsDaydream);
    }

    [Fact]
    public void ReEnteringAfterAGameSkipsConsentDestroysTheOldHubAndResetsTheServer()
    {
        using var f = new LoaderFixture(gameWasStarted: true);
        // One frame is stepped so that the destruction of the hub has taken effect before it is
        // looked up.
        f.Frames(1);
        Assert.Null(f.W.Find("GameManager", true));
        Assert.False(f.Manager.IsServer);
        f.Seconds(3.02f);
        Assert.True(f.AvatarPanel.ActiveSelf);
        Assert.False(f.Gdpr.ActiveSelf);
    }

    [Fact]
    public void AcceptingConsentShowsTheAvatarsAfterASecondAndOnlyTheFirstAnswerCounts()
    {
        using var f = new LoaderFixture().ToAvatarPanel(accept: false);
        f.Loader.GDPRClick(true);
        // Contradicts the first answer. If it counted, a quit would follow a second later, and the
        // 2 s wait at the end would show it.
        f.Loader.GDPRClick(false);
        f.Seconds(0.96f);
        Assert.True(f.Gdpr.ActiveSelf);
        f.Seconds(0.06f);
        Assert.False(f.Gdpr.ActiveSelf);
        Assert.True(f.AvatarPanel.ActiveSelf);
        f.Seconds(2);
        Assert.False(f.W.QuitRequested);
    }

    [Fact]
    public void DecliningConsentQuitsAfterASecond()
    {
        using var f = new LoaderFixture().ToAvatarPanel(accept: false);
        f.Loader.GDPRClick(false);
        // 48 frames are short of the one second delay; three more make 51, or 1.02 s, and pass it.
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
        // A bool selects the flat-screen overload, while the VR tests pass a float fill level. On
        // the flat screen one OK only opens the search, so hosting takes two.
        f.Loader.ButtonClickOk(false);
        Assert.False(f.AvatarPanel.ActiveSelf);
        Assert.True(f.SearchPanel.ActiveSelf);
        Assert.True(f.Searching.Enabled);
        Assert.Equal("START", f.OkButton.GetComponentInChildren<Text>()!.Content);
        // The wait shows that searching alone does not start a host, however long the player stays
        // here.
        f.Seconds(2);
        Assert.False(f.HostStarted);

        f.Loader.ButtonClickOk(false);
        Assert.False(f.SearchPanel.ActiveSelf);
        Assert.True(f.Loader.StartGame);
        Assert.False(f.Settings.VRenabled);
        // StartGame is set at once, but the network start waits about half a second: no host at
        // 0.46 s, a host at 0.66 s. Listening goes on during the wait and has ended once the host
        // runs.
        f.Seconds(0.46f);
        Assert.False(f.HostStarted);
        Assert.True(f.Discovery.ListenForServerBroadcasts);
        f.Seconds(0.2f);
        Assert.True(f.HostStarted);
        Assert.False(f.ClientStarted);
        Assert.False(f.Discovery.ListenForServerBroadcasts);
        Assert.Equal("Starting...", f.Status.Content);
        Assert.True(f.Status.SceneObject.ActiveSelf);
        Assert.True(f.Host.Log.Contains("loader: status \"Starting...\""));
    }

    [Theory]
    [InlineData("en", "Connecting...")]
    [InlineData("Swedish", "Ansluter...")]
    [InlineData("German", "Verbindung wird hergestellt...")]
    public void AHostHeardBeforeOkMakesAClientOfExactlyThatAddress(string language, string shown)
    {
        using var f = new LoaderFixture(language).ToAvatarPanel();
        // Makes the in-memory network follow the world's simulated time instead of the wall clock.
        f.Network.Clock = () => f.W.Time.RealtimeSinceStartup;
        f.StartOtherHost();
        f.Loader.ButtonClickOk(false);
        // Must come after listening has begun, because each start of listening clears the address.
        // A heard address is what turns the second OK from hosting into joining.
        f.Discovery.ReceivedBroadcast("127.0.0.42");
        f.Frames(1);
        f.Loader.ButtonClickOk(false);
        f.Seconds(0.6f);
        Assert.True(f.ClientStarted);
        Assert.False(f.HostStarted);
        Assert.Equal("127.0.0.42", f.Manager.NetworkAddress);
        Assert.Equal(shown, f.Status.Content);
        Assert.True(f.Host.Log.Contains("network: client connected to 127.0.0.42"));
    }

    [Fact]
    public void AVrOkStartsAtOnceBehindTheFadingBlindPlane()
    {
        using var f = new LoaderFixture(device: "cardboard").ToAvatarPanel();
        f.Loader.ButtonClickOk(0.5f); // not full yet
        Assert.False(f.Loader.StartGame);
        f.Loader.ButtonClickOk(1f);
        Assert.True(f.Settings.VRenabled);
        Assert.True(f.Loader.StartGame);
        f.Seconds(0.52f);
        Assert.True(f.Blind.ActiveSelf);
        Assert.False(f.VRMenu.ActiveSelf);
        var material = f.Blind.GetComponent<MeshRenderer>()!.Material;
        // The fade begins 0.5 s after the click and lasts 2 s. At 1.52 s the alpha is about (1.52
        // - 0.5) / 2 = 0.51, hence the range; at 2.62 s it has reached 1 and the host is running.
        f.Seconds(1f);
        Assert.InRange(material.Color.A, 0.45f, 0.55f);
        Assert.False(f.HostStarted);
        f.Seconds(1.1f);
        Assert.Equal(1f, material.Color.A);
        Assert.True(f.HostStarted);
    }

    [Fact]
    public void WithTheHandheldControllerOkNeverChangesVrEnabled()
    {
        // Both directions are tried: a VR click, which switches VRenabled on with cardboard, must
        // leave false alone here, and a flat click must leave true alone.
        using var f = new LoaderFixture(device: "daydream").ToAvatarPanel();
        f.Loader.ButtonClickOk(1f);
        Assert.False(f.Settings.VRenabled);
        using var g = new LoaderFixture(device: "daydream", vrEnabled: true).ToAvatarPanel();
        g.Loader.ButtonClickOk(false);
        Assert.True(g.Settings.VRenabled);
    }

    [Fact]
    public void QuitDuringTheStartDoesNothing()
    {
        using var f = new LoaderFixture(device: "cardboard", vrEnabled: true).ToAvatarPanel();
        f.Loader.ButtonClickOk(1f);
        f.Loader.ButtonClickQuit(1f);
        // A VR quit takes about 3 s, so 5 s is long enough for a wrongly accepted one to show.
        f.Seconds(5);
        Assert.False(f.W.QuitRequested);
        Assert.True(f.HostStarted);
    }

    [Fact]
    public void OkDuringTheVrQuitFadeDoesNothingAndTheQuitComesAfterTheFade()
    {
        using var f = new LoaderFixture(device: "cardboard", vrEnabled: true).ToAvatarPanel();
        // A fill of 0.95 is already enough for quitting; it need not reach 1.
        f.Loader.ButtonClickQuit(0.95f);
        f.Seconds(1f);
        Assert.True(f.Blind.ActiveSelf);
        f.Loader.ButtonClickOk(1f);
        f.Seconds(1.9f);
        Assert.False(f.W.QuitRequested); // 0.5 s + 2 s fade + 0.5 s
        f.Seconds(0.3f);
        Assert.True(f.W.QuitRequested);
        Assert.False(f.HostStarted);
    }

    /// <summary>
    /// The time is absolute on the world's clock, not counted from the call, so a test in mid-run
    /// adds RealtimeSinceStartup. The invariant culture keeps a decimal point in the script on
    /// every machine.
    /// </summary>
    static void PressEscapeAt(LoaderFixture f, double seconds) =>
        f.W.Input.Backend = new ScriptedInputBackend(InputScript.Parse($"{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} key Escape", out _)!);

    [Fact]
    public void EscapeOnTheFlatScreenQuitsHalfASecondLater()
    {
        using var f = new LoaderFixture();
        PressEscapeAt(f, 1.0);
        // The key falls at 1.0 s, so 1.4 s is before the half second has passed and 1.6 s is after
        // it.
        f.Seconds(1.4f);
        Assert.False(f.W.QuitRequested);
        f.Seconds(0.2f);
        Assert.True(f.W.QuitRequested);
    }

    [Fact]
    public void EscapeWhileStartingDoesNothing()
    {
        using var f = new LoaderFixture().ToAvatarPanel();
        f.OkButton.SetActive(true);
        f.Loader.ButtonClickOk(false);
        f.Loader.ButtonClickOk(false);
        // Lands 0.1 s after the second OK, inside the half second in which StartGame is set but no
        // host runs yet.
        PressEscapeAt(f, f.W.Time.RealtimeSinceStartup + 0.1);
        f.Seconds(2f);
        Assert.False(f.W.QuitRequested);
        Assert.True(f.HostStarted);
    }

    [Fact]
    public void AHostThatCannotListenGoesBackToTheSearchingScreen()
    {
        using var f = new LoaderFixture().ToAvatarPanel();
        f.StartOtherHost(); // holds the port, but is not heard
        f.OkButton.SetActive(true);
        f.Loader.ButtonClickOk(false);
        f.Loader.ButtonClickOk(false);
        // By 0.7 s the start has been tried and has failed, yet the status still reads
        // "Starting...". The return to the search comes within the next 2 s.
        f.Seconds(0.7f);
        Assert.False(f.HostStarted);
        Assert.Equal("Starting...", f.Status.Content);
        f.Seconds(2f);
        Assert.False(f.Loader.StartGame);
        Assert.True(f.SearchPanel.ActiveSelf);
        Assert.True(f.OkButton.ActiveSelf);
        // The start screen says why, not only the log.
        Assert.True(f.Status.SceneObject.ActiveSelf);
        Assert.Equal(LoaderController.PortInUseText, f.Status.Content);
        Assert.True(f.Discovery.ListenForServerBroadcasts);
        // One OK is enough to try again, because the player is back at the search and not at the
        // avatar panel.
        f.Loader.ButtonClickOk(false);
        Assert.True(f.Loader.StartGame);
    }

    [Fact]
    public void AClientWhoseHostNeverAnswersGoesBackToo()
    {
        using var f = new LoaderFixture(device: "daydream").ToAvatarPanel();
        f.Discovery.ReceivedBroadcast("127.0.0.42"); // heard, but gone by now
        f.Loader.ButtonClickOk(1f);
        f.Seconds(3f);
        Assert.Equal("Connecting...", f.Status.Content);
        // The limit of 10 simulated seconds makes a client that never gives up fail the test
        // instead of hanging it.
        Assert.True(f.Host.StepUntil(() => !f.Loader.StartGame, 10f, 0.02f));
        Assert.False(f.Blind.ActiveSelf);
        Assert.True(f.VRMenu.ActiveSelf);
        Assert.False(f.SearchPanel.ActiveSelf); // the VR menu is the way on here
    }

    /// <summary>
    /// Only http and https addresses are opened. The other rows, the empty one included, must leave
    /// a refusal in the log, so the click always has a visible result.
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
        using var f = new LoaderFixture();
        f.W.SetService(new GameConfig { PrivacyPolicyUrl = url });
        f.Loader.ButtonClickShowPrivacyPolicy();
        Assert.Equal(opened, f.Host.Log.Contains("application: open "));
        Assert.Equal(!opened, f.Host.Log.Contains("application: refused"));
    }
}

static class TestExtensions
{
    public static SceneObject SceneObject(this SceneObject o) => o;
    public static SceneObject SceneObject(this FakeText t) => t.SceneObject;
}
