/*
 * Drives the loader scene on simulated phones, from the headline through consent, avatar choice
 * and start to hosting or joining a game, and back again after a game ends. A test builds a Phone
 * on an InMemoryNetwork, clicks or gazes at named controls, and moves time on with Step, because
 * panels, delays and scene loads only progress while frames run. The order is fixed: the consent
 * panel needs about three seconds to appear, the avatar choice opens about a second after
 * accepting, and OK counts once an avatar is chosen. Results are read from the settings, the
 * network manager, the loaded scenes and the log.
 */
using Frostride.Engine.Net;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Scenes;

public class LoaderSceneTests
{
    /// <summary>
    /// Turns seconds into frames of 0.02 s, so 3.1 s is 155 frames. Rounding keeps a quotient such
    /// as 4.9999 from losing a frame. The phones take turns frame by frame, which keeps their
    /// clocks level.
    /// </summary>
    static void Step(float seconds, params Phone[] phones)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
            foreach (var p in phones) p.Host.StepFrames(1, 0.02f);
    }

    /// <summary>Consent, Ethan, OK, START on the flat screen; then <paramref name="settle"/> seconds.</summary>
    static void HostOnTheFlatScreen(Phone p, float settle)
    {
        // Covers the headline, which must give way to the consent panel before Accept can be
        // clicked. The 1.1 s after it covers the change to the avatar panel.
        Step(3.1f, p);
        p.Click("GDPRAcceptButton");
        Step(1.1f, p);
        p.Click("buttonEthan");
        // The same button does two jobs: the first click confirms the avatar and turns the label
        // to START, the second starts hosting. The click results are not checked here, so a missed
        // click shows up in the caller's asserts.
        p.Click("buttonOk");
        p.Click("buttonOk");
        Step(settle, p);
    }

    /// <summary>
    /// Same frame count as Step, but with a real pause of at least about a millisecond a frame.
    /// Simulated time alone gives the operating system no chance to deliver anything between
    /// phones; 3.1 s here costs 155 pauses.
    /// </summary>
    static void StepRealSockets(float seconds, params Phone[] phones)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
        {
            foreach (var p in phones) p.Host.StepFrames(1, 0.02f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TheSceneHoldsTheNamedObjectsTheRestOfTheGameAndScriptsLookFor()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort());
        // The search takes in inactive objects too, as do those below for the buttons, which stay
        // hidden until their panel opens.
        var nm = p.W.Find("NetworkManager", true)!;
        Assert.NotNull(nm.GetComponent<NetworkManager>());
        Assert.NotNull(nm.GetComponent<CustomNetworkDiscovery>());
        Assert.NotNull(nm.GetComponent<GameSettings>());
        // Persistence lets the manager, discovery and settings survive the change from the loader
        // to the world and back.
        Assert.True(nm.Scene!.IsPersistent);
        Assert.Equal(GameStartup.WorldScene, p.Manager.WorldScene);
        Assert.Equal(LoaderScene.Name, p.Manager.LoaderScene);
        Assert.Equal(0.25f, p.W.Find("SunlightLoaderScene")!.GetComponent<Light>()!.Intensity);
        Assert.NotNull(p.W.Find(TextManager.ObjectName, true)!.GetComponent<TextManager>());
        foreach (var name in new[] { "GDPRAcceptButton", "GDPRDeclineButton", "buttonMiraChan", "buttonEthan", "buttonOk" })
            Assert.NotNull(p.W.Find(name, true));
        Assert.Equal(3, p.Loader!.LocalisedGameNamePanels.Count);
    }

    [Theory]
    [InlineData("en", "Choose your rider", "START", "Starting...")]
    [InlineData("sv", "Välj din förare", "SPELA", "Startar...")]
    [InlineData("de", "Wähle deinen Fahrer", "SPIELEN", "Wird gestartet...")]
    public void TheFlatScreenPathFromHeadlineToHostingInTheLanguage(string language, string choose, string start, string starting)
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort(), language);
        // The headline panels are ordered by language: en is 0, sv is 1, de is 2. A new language
        // needs its own index here as well as its own row of data.
        int panel = language == "sv" ? 1 : language == "de" ? 2 : 0;
        Assert.True(p.Loader!.LocalisedGameNamePanels[panel].ActiveSelf);
        Assert.False(p.Shows("GDPRAcceptButton"));
        Step(3.1f, p);
        Assert.True(p.Shows("GDPRAcceptButton"));
        Assert.False(p.Loader.LocalisedGameNamePanels[panel].ActiveSelf);
        Assert.Equal(choose, p.W.Find("chooseTitle")!.GetComponent<Text>()!.Content);

        Assert.True(p.Click("GDPRAcceptButton"));
        Assert.True(p.W.Find("LoaderManager")!.GetComponent<AudioSource>()!.IsPlaying); // the consent click
        Step(1.1f, p);
        Assert.False(p.Shows("GDPRPanel"));
        // OK stays hidden until an avatar is picked; the click on Mira below brings it up labelled
        // "OK".
        Assert.False(p.Shows("buttonOk"));
        Assert.True(p.Click("buttonMiraChan"));
        Assert.Equal(1, p.Settings.LocalAvatarID);
        Assert.Equal("OK", p.Label("buttonOk"));
        // This first OK only confirms the avatar: it opens the search panel and relabels the
        // button to the language's word for start. Hosting waits for the second click.
        Assert.True(p.Click("buttonOk"));
        Assert.True(p.Shows("searchingForNetworkPlayersPanel"));
        Assert.True(p.Shows("headLineWaiting"));
        Assert.Equal(start, p.Label("buttonOk"));
        Step(1f, p);
        Assert.True(p.Click("buttonOk"));
        Step(1f, p);
        Assert.True(p.Manager.IsHost);
        // Either the translated or the English wording satisfies this check; for "en" the two are
        // the same.
        Assert.True(p.Host.Log.Contains($"loader: status \"{starting}\"") || p.Host.Log.Contains("loader: status \"Starting...\""));
        // Hosting swaps the scenes: the world is loaded and the loader is gone, while discovery
        // now runs as the server so that others can hear this host.
        Assert.True(p.W.Scenes.IsLoaded(GameStartup.WorldScene));
        Assert.False(p.W.Scenes.IsLoaded(LoaderScene.Name));
        Assert.True(p.Discovery.IsServer);
        Assert.Same(p.Settings, GameSettings.Find(p.W));
    }

    [Fact]
    public void ChoosingEthanColoursTheButtonsAndSetsTheAvatar()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort());
        Step(3.1f, p);
        p.Click("GDPRAcceptButton");
        Step(1.1f, p);
        var mira = p.W.Find("buttonMiraChan")!.GetComponent<Button>()!;
        var ethan = p.W.Find("buttonEthan")!.GetComponent<Button>()!;
        // Before any choice the button wears the controller's default colour. After one, the
        // chosen button is white and the other grey, and choosing again swaps them.
        Assert.Equal(p.W.FindObjectOfType<SelectAvatarController>()!.DefaultBeforeSelectedAvatarColor, mira.NormalColor);
        p.Click("buttonEthan");
        Assert.Equal(2, p.Settings.LocalAvatarID);
        Assert.Equal(Color.White, ethan.NormalColor);
        Assert.Equal(Color.Grey, mira.NormalColor);
        p.Click("buttonMiraChan");
        Assert.Equal(1, p.Settings.LocalAvatarID);
        Assert.Equal(Color.White, mira.NormalColor);
    }

    [Fact]
    public void DecliningConsentQuitsAfterAQuarterOfASecond()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort());
        Step(3.1f, p);
        p.Click("GDPRDeclineButton");
        // Brackets the quarter second: 10 frames reach 0.2 s with no quit yet, and 5 more reach
        // 0.3 s, by which time it must have been requested.
        Step(0.2f, p);
        Assert.False(p.W.QuitRequested);
        Step(0.1f, p);
        Assert.True(p.W.QuitRequested);
    }

    [Fact]
    public void AcceptingHidesTheConsentTextThenRemovesThePanel()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort());
        Step(3.1f, p);
        // Taken before the click, because the panel is destroyed later and IsDestroyed has to be
        // read from a reference already held.
        var panel = p.W.Find("GDPRPanel")!;
        p.Click("GDPRAcceptButton");
        // Timeline from the click: the text is still up at 0.2 s, hidden by 0.3 s, and the whole
        // panel is destroyed by 0.8 s. The last step goes on to 1.3 s, past the loader's own
        // delay, and the log must hold no failure.
        Step(0.2f, p);
        Assert.True(p.Shows("GDPR_TextAndButtons"));
        Step(0.1f, p);
        Assert.False(p.Shows("GDPR_TextAndButtons"));
        Step(0.5f, p);
        Assert.True(panel.IsDestroyed);
        Step(0.5f, p); // the loader's own consent delay finds the panel gone
        Assert.True(p.Shows("selectAvatarPanel"));
        Assert.DoesNotContain(p.Host.Log.Lines, l => l.StartsWith("fail") || l.StartsWith("crit"));
    }

    [Fact]
    public void WithTheHandheldControllerTheVrMenuChoosesAndStartsBehindTheBlindPlane()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort(), device: "daydream");
        Assert.True(p.W.XR.Enabled);
        // With this device the flat canvases are hidden from the start and the VR menu stands in
        // for them, with its own OK button that appears once an avatar is chosen.
        Assert.False(p.Shows("D3Canvases"));
        Assert.True(p.Shows("VRMenuCanvas"));
        Assert.False(p.Shows("buttonOkVR"));
        Step(3.1f, p);
        Assert.True(p.Click("GDPRAcceptButton")); // the controller clicks a gaze slider at once
        Step(1.1f, p);
        Assert.True(p.Click("sliderEthanVR"));
        Assert.Equal(2, p.Settings.LocalAvatarID);
        Assert.True(p.W.Find("previewEthan")!.Transform.Find("light")!.SceneObject.ActiveSelf);
        Assert.False(p.W.Find("previewMiraChan")!.Transform.Find("light")!.SceneObject.ActiveSelf);
        Assert.True(p.Shows("buttonOkVR"));
        Assert.Equal("START", p.Label("buttonOkVR"));
        Assert.True(p.Click("buttonOkVR"));
        // Starting from the handheld controller leaves VRenabled false, while the head-mounted run
        // in the next test ends with it true.
        Assert.False(p.Settings.VRenabled);
        // The start is delayed behind the blind plane: after 1 s the plane exists but nothing is
        // hosted, and by 3.2 s in all the phone is host.
        Step(1f, p);
        Assert.True(p.W.Find("blindPlane") != null);
        Assert.False(p.Manager.IsHost);
        Step(2.2f, p);
        Assert.True(p.Manager.IsHost);
    }

    [Fact]
    public void HeadMountedVrFillsTheGazeSlidersByLooking()
    {
        var net = new InMemoryNetwork();
        using var p = new Phone(net, Parts.FreshPort(), device: "cardboard");
        // VR chosen in an earlier game of this run: the loader comes back in VR.
        p.Settings.VRenabled = true;
        // The loader is loaded afresh after VRenabled is set, since the scene that is already up
        // was built without it.
        p.W.Run(() => p.W.Scenes.LoadScene(LoaderScene.Name));
        Assert.True(p.W.XR.Enabled);
        Assert.True(p.Shows("VRMenuCanvas"));
        Step(3.1f, p);
        // Fill only begins the gaze; the choice lands after frames have run. At 0.5 s consent is
        // not yet registered, and at 1.7 s it is, so each later gaze is also given 1.7 s.
        Assert.True(p.Fill("GDPRAcceptButton"));
        Step(0.5f, p);
        Assert.False(p.Loader!.GdprIsClicked);
        Step(1.2f, p);
        Assert.True(p.Loader.GdprIsClicked);
        Step(1.2f, p);
        Assert.True(p.Fill("sliderMiraChanVR"));
        Step(1.7f, p);
        Assert.Equal(1, p.Settings.LocalAvatarID);
        Assert.True(p.Fill("buttonOkVR"));
        Step(1.7f, p);
        Assert.True(p.Loader!.StartGame);
        Assert.True(p.Settings.VRenabled);
    }

    // The flat screen, head-mounted VR brought back into the loader, and the handheld controller.
    [Theory]
    [InlineData("none", false)]
    [InlineData("cardboard", true)]
    [InlineData("daydream", false)]
    public void NoAvatarCanBeChosenAndNoGameStartedBeforeConsentIsAccepted(string device, bool vrFromEarlier)
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort(), device: device);
        if (vrFromEarlier)
        {
            p.Settings.VRenabled = true;
            p.W.Run(() => p.W.Scenes.LoadScene(LoaderScene.Name));
        }
        // Both VR devices use the slider controls, though only the head-mounted one arrives
        // through a reloaded loader.
        bool vr = device != "none";
        string mira = vr ? "sliderMiraChanVR" : "buttonMiraChan";
        // Tries each way in: click, gaze, both OK buttons, and direct calls to the ButtonClickOk
        // overloads, which get past any hidden or disabled button. The 2 s at the end outlast a
        // gaze, so a choice that was merely slow would still be caught.
        void TryToChooseAndStart()
        {
            p.Click(mira);
            if (vr) p.Fill(mira);
            p.Click("buttonOkVR");
            p.Click("buttonOk");
            p.W.Run(() => { p.Loader!.ButtonClickOk(true); p.Loader.ButtonClickOk(1f); p.Loader.ButtonClickOk(false); });
            Step(2f, p);
        }

        // Before the panels appear, and with the consent panel up.
        Phase("before consent", () =>
        {
            // The first attempt uses 2 s before the consent panel is up; 1.2 s more makes 3.2 s,
            // when it must be showing. The second attempt then runs against the visible panel.
            TryToChooseAndStart();
            Step(1.2f, p);
            Assert.True(p.Shows("GDPRPanel"));
            TryToChooseAndStart();
            // An avatar ID of 0 means none is chosen; Mira is 1 and Ethan 2.
            Assert.Equal(0, p.Settings.LocalAvatarID);
            Assert.False(p.Loader!.StartGame);
            Assert.False(p.Manager.IsActive);
            Assert.False(p.Loader.ConsentAnswered);
            Assert.True(p.Shows("GDPRPanel"));
            Assert.True(p.Host.Log.Contains("loader: consent must be answered first"));
        });

        // Accepted, the same controls work.
        Phase("consent accepted", () =>
        {
            // The headset accepts by gaze and needs 1.8 s for it, whereas the other two devices
            // accept at the click.
            if (device == "cardboard") { p.Fill("GDPRAcceptButton"); Step(1.8f, p); }
            else p.Click("GDPRAcceptButton");
            Assert.True(p.Loader!.ConsentAnswered);
            Step(1.1f, p);
            // Fill runs only when Click returns false, so a control that takes a click is not
            // gazed at as well.
            Assert.True(p.Click(mira) || p.Fill(mira));
            Step(vr ? 1.7f : 0.1f, p);
            Assert.Equal(1, p.Settings.LocalAvatarID);
            // The VR menu starts on a single OK. The flat screen needs two, one to confirm the
            // avatar and one to start.
            if (vr)
            {
                Assert.True(p.Click("buttonOkVR"));
            }
            else
            {
                Assert.True(p.Click("buttonOk"));
                Assert.True(p.Click("buttonOk"));
            }
            // Long enough for the blind plane's delay in VR, which ends between 1 and 3.2 s after
            // OK.
            Step(3.5f, p);
            Assert.True(p.Manager.IsHost);
        });
    }

    [Fact]
    public void DecliningBlocksTheChoiceWhileTheQuitIsOnItsWay()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort(), device: "daydream");
        Step(3.1f, p);
        p.Click("GDPRDeclineButton");
        // No frame is stepped between declining and these attempts, so they arrive while the app
        // is still running and the quit is pending.
        p.Click("sliderEthanVR");
        p.W.Run(() => p.Loader!.ButtonClickOk(true));
        Step(1.1f, p);
        Assert.Equal(0, p.Settings.LocalAvatarID);
        Assert.False(p.Manager.IsActive);
        Assert.True(p.W.QuitRequested);
    }

    [Theory]
    [InlineData("en", "The game's port is in use")]
    [InlineData("sv", "Spelets port används redan")]
    [InlineData("de", "Der Port des Spiels ist")]
    public void AHostWhosePortIsTakenSaysSoOnTheStartScreenInTheLanguage(string language, string said)
    {
        var net = new InMemoryNetwork();
        using var p = new Phone(net, Parts.FreshPort(), language);
        // Another game on this computer listens on the port already.
        using var other = net.CreateTransport();
        // Must listen before the phone tries to host, and on the same in-memory network, or the
        // port would be free and the test would prove nothing.
        Assert.True(other.StartServer(p.Manager.Port, 8));

        // Waits out the loader's recovery delay plus 2 s, so that the asserts see the start screen
        // after it has come back and not the failed attempt.
        HostOnTheFlatScreen(p, LoaderController.RecoverDelay + 2f);
        Assert.False(p.Manager.IsActive);
        Assert.Contains(p.Host.Log.Lines, l => l.Contains("network: could not listen on port"));
        var status = p.W.Find("StartConnectText")!;
        Assert.True(status.ActiveInHierarchy, "the start screen shows no reason");
        Assert.StartsWith(said, status.GetComponent<Text>()!.Content);
        Assert.True(p.Shows("buttonOk"), "no way to try again");
    }

    [Fact]
    public void BackInTheLoaderAfterAGameItsOwnLightIsDimmedTheHubIsGoneAndTheHostIsSilent()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort());
        HostOnTheFlatScreen(p, 3f);
        Assert.True(p.Manager.IsHost);
        Assert.True(p.Discovery.IsServer);
        // Kept from before the stop, because Settings.Hub becomes null once the world is gone and
        // the old hub's destruction could not be checked otherwise.
        var hub = p.Settings.Hub;
        Assert.NotNull(hub);
        Assert.NotNull(hub!.SceneObject.FindDeep(WorldLighting.SunName));

        p.Manager.Stop();
        // Silent from the moment the game ends, not once the loader gets round to listening.
        Assert.False(p.Discovery.IsServer);
        Step(0.5f, p);
        Assert.True(p.W.Scenes.IsLoaded(LoaderScene.Name));
        Assert.True(p.Host.Log.Contains("discovery: broadcasting stopped"));
        Assert.True(hub.SceneObject.IsDestroyed);
        Assert.Null(p.Settings.Hub);
        Assert.True(p.Settings.GameWasStarted);
        // The hub carried a sun of its own, so the light found now must belong to the loader scene
        // and have the loader's dim 0.25.
        var sun = p.W.Find("SunlightLoaderScene")!;
        Assert.Equal(LoaderScene.Name, sun.Scene!.Name);
        Assert.Equal(0.25f, sun.GetComponent<Light>()!.Intensity);

        // No second consent, and no broadcast while choosing again.
        Step(3.1f, p);
        Assert.False(p.Shows("GDPRPanel"));
        Assert.True(p.Loader!.ConsentAnswered);
        Assert.False(p.Discovery.IsServer);
    }

    [Fact]
    public void ALeftGameComesBackToOneLoaderWithOneNetworkManagerAndTextManager()
    {
        using var p = new Phone(new InMemoryNetwork(), Parts.FreshPort());
        HostOnTheFlatScreen(p, 1f);
        Assert.True(p.Manager.IsHost);
        var manager = p.Manager;
        manager.Stop();
        Step(0.5f, p);
        Assert.True(p.W.Scenes.IsLoaded(LoaderScene.Name));
        // The loader scene is loaded a second time while the persistent objects from the first are
        // still alive. Single fails on a duplicate as well as on none, and inactive copies are
        // counted too.
        Assert.Single(p.W.FindObjectsOfType<NetworkManager>(true));
        Assert.Single(p.W.FindObjectsOfType<TextManager>(true));
        Assert.Same(manager, p.Manager);
        Assert.Equal(2, p.Settings.LocalAvatarID); // the record outlives the loader
    }

    [Fact]
    public void TwoPhonesOnOneComputerTheSecondHearsTheFirstAndJoinsIt()
    {
        var net = new InMemoryNetwork();
        int port = Parts.FreshPort();
        using var first = new Phone(net, port, name: "first");
        using var second = new Phone(net, port, "de", name: "second");
        // The shared network takes its time from the first phone, so that phone has to be stepped
        // for network time to move at all.
        net.Clock = () => first.W.Time.RealtimeSinceStartup;
        StepRealSockets(3.1f, first, second);
        foreach (var p in new[] { first, second })
        {
            p.Click("GDPRAcceptButton");
        }
        StepRealSockets(1.1f, first, second);
        // Each phone only confirms its avatar here. The second stays on the search panel, and its
        // button still offers to start a game of its own.
        first.Click("buttonMiraChan"); first.Click("buttonOk");
        second.Click("buttonEthan"); second.Click("buttonOk");
        Assert.Equal("SPIELEN", second.Label("buttonOk"));
        first.Click("buttonOk");
        StepRealSockets(2f, first, second);
        Assert.True(first.Manager.IsHost);
        Assert.True(first.Discovery.IsServer);

        // The second phone has clicked nothing since; hearing the first one's broadcast filled in
        // the address and turned its button from start to connect.
        Assert.Equal("127.0.0.1", second.Manager.NetworkAddress);
        Assert.True(second.Shows("headlineFound"));
        Assert.Equal("VERBINDEN", second.Label("buttonOk"));
        second.Click("buttonOk");
        StepRealSockets(2f, first, second);
        Assert.True(second.Host.Log.Contains("loader: status \"Connecting...\"") || second.Host.Log.Contains("Verbindung"));
        Assert.True(second.Host.Log.Contains("network: client connected to 127.0.0.1"));
        Assert.True(first.Host.Log.Contains("network: player joined (connection 1)"));
        Assert.True(second.W.Scenes.IsLoaded(GameStartup.WorldScene));
    }
}
