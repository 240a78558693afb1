using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.UI;

namespace Frostride.Game.Flow;

/// <summary>
/// The start-up loader: the name headline, then (after 3 s) the avatar choice with the
/// consent panel on a first start, the searching screen on the flat screen, and the start
/// as host or client. Also the orderly quit from these screens. The start and the quit
/// sequences exclude each other through <see cref="_startGame"/>.
/// </summary>
public sealed class LoaderController : Behaviour, IConsentGate
{
    public SceneObject? D3Canvases;
    public SceneObject? LoaderCanvas;
    public SceneObject? VRChooseAvataMenu;
    public SceneObject? Antenna;
    public Transform? SelectAvatarPanel;
    public Transform? SearchingForNetworkPlayersPanel;
    public SceneObject? GDPRPanel;
    bool _gdprIsClicked;
    public SceneObject? LoaderDaydreamCamera;
    public SceneObject? ReticlePointerObject;
    public SceneObject? ControllerPointerObject;
    public List<SceneObject> LocalisedGameNamePanels = new();
    ImageLocalizer? _imageLocalizer;
    public SceneObject? ButtonOk;
    public SceneObject? ButtonOkVR;
    public AudioClip? StartButtonClip;
    public AudioSource? AudioSource;
    CustomNetworkDiscovery? _customNetworkDiscovery;
    GameSettings? _gameSettings;
    bool _startGame;
    public SceneObject? BlindPlane;
    AudioSource? _source;
    public AudioClip? ButtonClick;

    public const float AvatarPanelDelay = 3f;
    public const float StartDelay = 0.5f;
    public const float ConsentDelay = 1f;
    public const float FadeStepSeconds = 0.02f;
    public const float FadeStepAlpha = 0.01f;
    public const string StartingText = "Starting...";
    public const string ConnectingText = "Connecting...";
    /// <summary>Shown on the start screen when this computer could not host: the game's port is taken.</summary>
    public const string PortInUseText = "The game's port is in use on this computer. Close the other game, or set another Network:Port.";

    bool _starting;
    // A first start asks for consent; until it is accepted no avatar can be chosen and no game
    // started, whatever the display (a gaze slider or a scripted click must not slip past it).
    bool _consentNeeded;
    bool _consentAccepted;
    bool _toldConsentFirst;
    Engine.Net.NetworkManager? _manager;
    public const float RecoverDelay = 2f;

    // Read by tests and scripts that follow the loader.
    public bool StartGame => _startGame;
    public bool GdprIsClicked => _gdprIsClicked;
    /// <summary>No consent is asked in this loader, or it was accepted: avatars can be chosen and the game started.</summary>
    public bool ConsentAnswered => !_consentNeeded || _consentAccepted;
    bool IsDaydream => _gameSettings != null && _gameSettings.IsDaydream;
    bool VRenabled => _gameSettings != null && _gameSettings.VRenabled;

    protected override void Awake()
    {
        World.SetService<IConsentGate>(this);
        _startGame = false;
        BlindPlane?.SetActive(false);
        var sfnpc = GetComponent<SearchingForNetworkPlayersController>();
        if (sfnpc != null) sfnpc.Enabled = false;
        Antenna?.SetActive(false);

        _imageLocalizer = LoaderCanvas?.GetComponent<ImageLocalizer>();
        _imageLocalizer?.LoadingText?.SetActive(false);
        _imageLocalizer?.OneMomentText?.SetActive(false);
        VRChooseAvataMenu?.SetActive(true);

        _gameSettings = GameSettings.Find(World);
        _source = GetComponent<AudioSource>();

        if (World.XR.LoadedDeviceName == "daydream")
        {
            LoaderDaydreamCamera?.SetActive(true);
            D3Canvases?.SetActive(false);
            if (_gameSettings != null) _gameSettings.IsDaydream = true;
            World.VR.Enabled = true;
            ReticlePointerObject?.SetActive(false);
            ControllerPointerObject?.SetActive(true);
        }
        else
        {
            LoaderDaydreamCamera?.SetActive(true);
            // Stereo follows the choice made earlier in this run.
            World.VR.Enabled = VRenabled;
            if (VRenabled)
            {
                D3Canvases?.SetActive(false);
                ReticlePointerObject?.SetActive(true);
            }
            else
            {
                D3Canvases?.SetActive(true);
                ReticlePointerObject?.SetActive(false);
            }
            if (_gameSettings != null) _gameSettings.IsDaydream = false;
            ControllerPointerObject?.SetActive(false);
        }

        SelectAvatarPanel?.SceneObject.SetActive(false);
        SearchingForNetworkPlayersPanel?.SceneObject.SetActive(false);
        ButtonOk?.SetActive(false);
        ButtonOkVR?.SetActive(false);
        SetHeadLineActive(true);

        _consentNeeded = !(_gameSettings?.GameWasStarted ?? false);
        if (_gameSettings != null && _gameSettings.GameWasStarted)
        {
            // Re-entered after a game: the old hub would otherwise outlive its world.
            var hub = World.Find("GameManager", true);
            if (hub != null) World.Destroy(hub);
            NetLink.ResetServer(World);
        }

        _manager = NetLink.Manager(World);
        if (_manager != null) _manager.SessionEnded += OnSessionEnded;

        if (World.GetService<Engine.Net.NetworkLaunch>() is { Dedicated: true })
        {
            // Nobody at this computer chooses anything: straight into hosting.
            _startGame = true;
            StartSequence(StartDedicated());
            return;
        }
        StartSequence(ShowSelectAvatarPanel(AvatarPanelDelay));
        SetSunlight(0.25f);
        World.Log.Info($"loader: started ({(IsDaydream ? "daydream" : VRenabled ? "vr" : "flat screen")})");
    }

    protected override void OnDestroy()
    {
        if (World.GetService<IConsentGate>() == this) World.SetService<IConsentGate>(null);
        if (_manager != null) _manager.SessionEnded -= OnSessionEnded;
    }

    protected override void Update()
    {
        if (EscapePressed()) StartSequence(QuitSequence());
    }

    /// <summary>Shows the headline of the player's language (2 German, 1 Swedish, 0 otherwise) and hides the others.</summary>
    public void SetHeadLineActive(bool value)
    {
        int index = GameLanguage.Index(World);
        for (int i = 0; i < LocalisedGameNamePanels.Count; i++)
            LocalisedGameNamePanels[i]?.SetActive(i == index && value);
    }

    IEnumerator ShowSelectAvatarPanel(float delay)
    {
        _imageLocalizer?.LoadingText?.SetActive(false);
        _imageLocalizer?.OneMomentText?.SetActive(true);
        NetLink.ResetServer(World);
        yield return new WaitForSecondsRealtime(delay);

        SelectAvatarPanel?.SceneObject.SetActive(true);
        _imageLocalizer?.LoadingText?.SetActive(false);
        _imageLocalizer?.OneMomentText?.SetActive(false);
        try
        {
            _customNetworkDiscovery = World.Find("NetworkManager", true)?.GetComponent<CustomNetworkDiscovery>();
            if (_customNetworkDiscovery != null)
            {
                if (!_customNetworkDiscovery.HasStarted)
                    _customNetworkDiscovery.HasStarted = _customNetworkDiscovery.InitializeNetworkDiscovery(true);
                _customNetworkDiscovery.StartListening();
            }
        }
        catch (Exception e)
        {
            // The player can still start; with no address heard that makes a host.
            World.Log.Warning($"loader: discovery could not start: {e.Message}");
        }
        SetHeadLineActive(false);
        TextTranslator.TranslateAll(World);
        bool consent = _consentNeeded && !_gdprIsClicked;
        GDPRPanel?.SetActive(consent);
        ButtonOk?.SetActive(false);
        World.Log.Info(consent ? "loader: avatar panel shown with the consent panel" : "loader: avatar panel shown");
    }

    /// <summary>The consent answer; the first one counts. Declining quits after a second.</summary>
    public void GDPRClick(bool ok)
    {
        if (_gdprIsClicked) return;
        _gdprIsClicked = true;
        _consentAccepted = ok;
        StartSequence(WaitForConsent(ok));
        PlayButtonClick();
        World.Log.Info(ok ? "loader: consent accepted" : "loader: consent declined");
    }

    IEnumerator WaitForConsent(bool ok)
    {
        yield return new WaitForSecondsRealtime(ConsentDelay);
        if (ok)
        {
            SelectAvatarPanel?.SceneObject.SetActive(true);
            if (GDPRPanel != null && !GDPRPanel.IsDestroyed) GDPRPanel.SetActive(false);
        }
        else World.Quit();
    }

    /// <summary>Opens the privacy policy (a setting) in the browser; only plain http(s) addresses are opened.</summary>
    public void ButtonClickShowPrivacyPolicy()
    {
        var url = World.GetService<GameConfig>()?.PrivacyPolicyUrl ?? new GameConfig().PrivacyPolicyUrl;
        try { World.App.OpenURL(url); }
        catch (Exception e) { World.Log.Warning($"loader: could not open the privacy policy: {e.Message}"); }
    }

    /// <summary>The OK of the flat screen (false) or of VR (true). On the flat screen the first OK opens the searching panel.</summary>
    public void ButtonClickOk(bool isVRClick)
    {
        if (!ConsentFirst()) return;
        if (!IsDaydream && _gameSettings != null) _gameSettings.VRenabled = isVRClick;
        var searching = SearchingForNetworkPlayersPanel?.SceneObject;
        if (isVRClick || (searching != null && searching.ActiveSelf))
        {
            searching?.SetActive(false);
            _customNetworkDiscovery = World.Find("NetworkManager", true)?.GetComponent<CustomNetworkDiscovery>();
            SetHeadLineActive(true);
            ButtonOk?.SetActive(false);
            StartSequence(StartServer());
            return;
        }
        var avatars = SelectAvatarPanel?.SceneObject;
        if (avatars != null && avatars.ActiveSelf)
        {
            avatars.SetActive(false);
            searching?.SetActive(true);
            _imageLocalizer?.LoadingText?.SetActive(false);
            _imageLocalizer?.OneMomentText?.SetActive(false);
            TextTranslator.TranslateAll(World);
            var sfnpc = GetComponent<SearchingForNetworkPlayersController>();
            if (sfnpc != null) sfnpc.Enabled = true;
            World.Log.Info("loader: searching panel shown");
        }
    }

    /// <summary>The VR OK slider: fires once it is (nearly) full.</summary>
    public void ButtonClickOk(Slider slider) => ButtonClickOk(slider.Value);

    internal void ButtonClickOk(float sliderValue)
    {
        if (sliderValue <= 0.9f || !ConsentFirst()) return;
        if (!_startGame) PlayStartButton();
        ButtonClickOk(true);
    }

    public bool ConsentFirst()
    {
        if (ConsentAnswered) return true;
        if (!_toldConsentFirst) World.Log.Info("loader: consent must be answered first");
        _toldConsentFirst = true;
        return false;
    }

    /// <summary>The VR quit slider.</summary>
    public void ButtonClickQuit(Slider slider) => ButtonClickQuit(slider.Value);

    internal void ButtonClickQuit(float sliderValue)
    {
        if (sliderValue <= 0.9f) return;
        if (!_startGame) PlayStartButton();
        StartSequence(QuitSequence());
    }

    IEnumerator StartServer()
    {
        if (_startGame) yield break;
        _startGame = true;
        _starting = true;
        yield return new WaitForSecondsRealtime(StartDelay);
        if (IsDaydream || VRenabled)
        {
            BlindPlane?.SetActive(true);
            VRChooseAvataMenu?.SetActive(false);
            yield return FadeBlindPlane();
        }
        else yield return null;

        _customNetworkDiscovery?.StopListeningForBroadcasts();
        yield return null;
        NetLink.ResetServer(World);
        yield return null;

        string status;
        bool started;
        _joining = NetLink.GetNetworkAddress(World);
        if (string.IsNullOrEmpty(_joining))
        {
            started = NetLink.StartHost(World);
            yield return null;
            status = StartingText;
        }
        else if (_customNetworkDiscovery != null && _customNetworkDiscovery.Plan.WaitLeft(_joining, World.Time.RealtimeSinceStartup) > 0)
        {
            // A host that refused a moment ago is waited for, not asked again at once.
            _starting = false;
            StartSequence(WaitForAGame(_joining));
            yield break;
        }
        else
        {
            started = NetLink.StartClient(World);
            status = ConnectingText;
        }
        ShowStatus(status);
        _imageLocalizer?.OneMomentText?.SetActive(false);
        World.Log.Info($"loader: status \"{status}\"");
        _hostFailed = !started && _joining.Length == 0;
        if (!started) OnSessionEnded("");
    }

    /// <summary>The status line's size in the loader, and the smaller one for a status longer than a few words.</summary>
    public const float StatusFontSize = 72f, LongStatusFontSize = 46f;
    public const int LongStatus = 40;

    /// <summary>The last start tried to host and could not listen.</summary>
    bool _hostFailed;

    void ShowStatus(string status)
    {
        var text = _imageLocalizer?.StartConnectText;
        if (!text) return;
        text!.Content = status;
        // A sentence rather than a word: smaller, on two lines of the same box.
        text.FontSize = status.Length > LongStatus ? LongStatusFontSize : StatusFontSize;
        text.GetComponent<TextTranslator>()?.Translate(true);
        text.SceneObject.SetActive(true);
    }

    /// <summary>The host this start is joining; empty when it hosts.</summary>
    string _joining = "";

    // A host that could not listen would otherwise leave the player on "Starting..." with no way
    // on: back to choosing, and listening again. A client that could not join tries the next game
    // heard, or waits for the one that refused it, on this screen with the reason shown.
    void OnSessionEnded(string reason)
    {
        if (!_starting || !this || !SceneObject.ActiveInHierarchy) return;
        var cause = _manager?.LastEndCause;
        if (_joining.Length == 0 || _customNetworkDiscovery == null
            || cause is not (Engine.Net.DisconnectCause.ConnectFailed or Engine.Net.DisconnectCause.Rejected or Engine.Net.DisconnectCause.Full or Engine.Net.DisconnectCause.TryLater))
        {
            StartSequence(RecoverFromFailedStart());
            return;
        }
        _starting = false;
        var plan = _customNetworkDiscovery.Plan;
        plan.Ended(_joining, cause, World.Time.RealtimeSinceStartup, named: _customNetworkDiscovery.NamedAddress.Length > 0);
        World.Log.Info($"loader: could not join {_joining} ({plan.ReasonFor(_joining)}); trying again in {plan.WaitLeft(_joining, World.Time.RealtimeSinceStartup):0} s or another game");
        StartSequence(WaitForAGame(_joining));
    }

    /// <summary>Seconds without any game to join after which the searching player is back at the start screen.</summary>
    public const float NoGameSeconds = 6f;
    /// <summary>Seconds between two looks at the games heard while waiting.</summary>
    public const float WaitStep = 0.25f;

    /// <summary>Listens again and joins the game chosen as soon as it may be tried; the reason of the last try shows meanwhile.</summary>
    IEnumerator WaitForAGame(string lastTried)
    {
        var discovery = _customNetworkDiscovery!;
        discovery.StartListening();
        double since = World.Time.RealtimeSinceStartup;
        string shown = "";
        while (true)
        {
            double now = World.Time.RealtimeSinceStartup;
            var next = NetLink.GetNetworkAddress(World);
            if (next.Length == 0)
            {
                if (now - since > NoGameSeconds) { StartSequence(RecoverFromFailedStart()); yield break; }
            }
            else
            {
                since = now;
                double wait = discovery.Plan.WaitLeft(next, now);
                if (wait <= 0) break;
                var reason = discovery.Plan.ReasonFor(next);
                var text = $"{(reason.Length > 0 ? reason : "waiting")}: trying again in {Math.Ceiling(wait):0} s";
                if (text != shown) ShowStatus(shown = text);
            }
            yield return new WaitForSecondsRealtime(WaitStep);
        }
        discovery.StopListeningForBroadcasts();
        NetLink.ResetServer(World);
        _joining = NetLink.GetNetworkAddress(World);
        _starting = true;
        ShowStatus(ConnectingText);
        World.Log.Info($"loader: trying {_joining}" + (_joining != lastTried ? $" (after {lastTried})" : ""));
        if (!NetLink.StartClient(World)) OnSessionEnded("");
    }

    /// <summary>A dedicated host: the game starts at once with nobody's player, and the run ends if it cannot.</summary>
    IEnumerator StartDedicated()
    {
        yield return null;
        NetLink.ResetServer(World);
        var manager = NetLink.Manager(World);
        if (manager == null || !manager.StartDedicated())
        {
            World.Log.Error($"loader: the dedicated host could not start (is UDP port {manager?.Port} in use?)");
            World.Quit();
            yield break;
        }
        World.Log.Info("loader: dedicated host, no player of its own");
    }

    IEnumerator RecoverFromFailedStart()
    {
        _starting = false;
        World.Log.Warning("loader: the game did not start; back to the start screen");
        yield return new WaitForSecondsRealtime(RecoverDelay);
        var status = _imageLocalizer?.StartConnectText;
        if (status) status!.SceneObject.SetActive(false);
        // The log alone does not reach a player: the start screen says why hosting failed.
        if (_hostFailed) ShowStatus(PortInUseText);
        var material = BlindPlane?.GetComponent<MeshRenderer>()?.Material;
        if (material != null) material.Color = new Color(0, 0, 0, 0);
        BlindPlane?.SetActive(false);
        VRChooseAvataMenu?.SetActive(true);
        SetHeadLineActive(false);
        if (!IsDaydream && !VRenabled)
        {
            SearchingForNetworkPlayersPanel?.SceneObject.SetActive(true);
            ButtonOk?.SetActive(true);
        }
        _customNetworkDiscovery?.StartListening();
        _startGame = false;
    }

    IEnumerator QuitSequence()
    {
        if (_startGame) yield break;
        _startGame = true;
        yield return new WaitForSecondsRealtime(StartDelay);
        if (!IsDaydream && !VRenabled)
        {
            World.Quit();
            yield break;
        }
        BlindPlane?.SetActive(true);
        yield return FadeBlindPlane();
        yield return new WaitForSecondsRealtime(0.5f);
        World.Quit();
    }

    /// <summary>Fades the blind plane from clear black to black, 0.01 alpha per 0.02 s of real time, then waits a frame.</summary>
    IEnumerator FadeBlindPlane()
    {
        var material = BlindPlane?.GetComponent<MeshRenderer>()?.Material;
        float alpha = 0;
        while (alpha < 1f - 1e-4f)
        {
            if (material != null) material.Color = new Color(0, 0, 0, alpha);
            yield return new WaitForSecondsRealtime(FadeStepSeconds);
            alpha += FadeStepAlpha;
        }
        if (material != null) material.Color = new Color(0, 0, 0, 1);
        yield return null;
    }

    // ---- what the platform does for the loader ----

    bool EscapePressed() => World.Input.GetKeyDown(Key.Escape);

    void PlayStartButton()
    {
        if (AudioSource != null && StartButtonClip != null) AudioSource.PlayOneShot(StartButtonClip, 1f);
    }

    void PlayButtonClick()
    {
        if (_source != null && ButtonClick != null) _source.PlayOneShot(ButtonClick, 0.75f);
    }

    void SetSunlight(float intensity)
    {
        var light = World.Find("SunlightLoaderScene", true)?.GetComponent<Light>();
        if (light != null) light.Intensity = intensity;
    }
}
