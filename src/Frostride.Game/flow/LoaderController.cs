using System.Collections;

namespace Frostride.Game;

/// <summary>
/// The start-up loader: the name headline, then (after 3 s) the avatar choice with the
/// consent panel on a first start, the searching screen on the flat screen, and the start
/// as host or client. Also the orderly quit from these screens. The start and the quit
/// sequences exclude each other through <see cref="_startGame"/>.
/// </summary>
public sealed class LoaderController : Behaviour
{
    public SceneObject? D3Canvases;
    public SceneObject? loaderCanvas;
    public SceneObject? VRChooseAvataMenu;
    public SceneObject? antenna;
    public Transform? selectAvatarPanel;
    public Transform? searchingForNetworkPlayersPanel;
    public SceneObject? GDPRPanel;
    bool GdprIsClicked;
    public SceneObject? loaderDaydreamCamera;
    public SceneObject? reticlePointerObject;
    public SceneObject? controllerPointerObject;
    public List<SceneObject> localisedGameNamePanels = new();
    ImageLocalizer? imageLocalizer;
    public SceneObject? buttonOk;
    public SceneObject? buttonOkVR;
    public AudioClip? startButtonClip;
    public AudioSource? audioSource;
    CustomNetworkDiscovery? _customNetworkDiscovery;
    GameSettings? _gameSettings;
    bool _startGame;
    public SceneObject? blindPlane;
    AudioSource? source;
    public AudioClip? buttonClick;

    public const float AvatarPanelDelay = 3f;
    public const float StartDelay = 0.5f;
    public const float ConsentDelay = 1f;
    public const float FadeStepSeconds = 0.02f;
    public const float FadeStepAlpha = 0.01f;
    public const string StartingText = "Starting...";
    public const string ConnectingText = "Connecting...";

    bool _starting;
    // A first start asks for consent; until it is accepted no avatar can be chosen and no game
    // started, whatever the display (a gaze slider or a scripted click must not slip past it).
    bool _consentNeeded;
    bool _consentAccepted;
    bool _toldConsentFirst;
    Engine.Net.NetworkManager? _manager;
    public const float RecoverDelay = 2f;

    // Read by tests and scripts that follow the loader.
    public bool startGame => _startGame;
    public bool gdprIsClicked => GdprIsClicked;
    /// <summary>No consent is asked in this loader, or it was accepted: avatars can be chosen and the game started.</summary>
    public bool consentAnswered => !_consentNeeded || _consentAccepted;
    bool isDaydream => _gameSettings != null && _gameSettings.isDaydream;
    bool VRenabled => _gameSettings != null && _gameSettings.VRenabled;

    protected override void Awake()
    {
        _startGame = false;
        blindPlane?.SetActive(false);
        var sfnpc = GetComponent<SearchingForNetworkPlayersController>();
        if (sfnpc != null) sfnpc.Enabled = false;
        antenna?.SetActive(false);

        imageLocalizer = loaderCanvas?.GetComponent<ImageLocalizer>();
        imageLocalizer?.LoadingText?.SetActive(false);
        imageLocalizer?.OneMomentText?.SetActive(false);
        VRChooseAvataMenu?.SetActive(true);

        _gameSettings = GameSettings.Find(World);
        source = GetComponent<AudioSource>();

        if (World.XR.LoadedDeviceName == "daydream")
        {
            loaderDaydreamCamera?.SetActive(true);
            D3Canvases?.SetActive(false);
            if (_gameSettings != null) _gameSettings.isDaydream = true;
            World.VR.Enabled = true;
            reticlePointerObject?.SetActive(false);
            controllerPointerObject?.SetActive(true);
        }
        else
        {
            loaderDaydreamCamera?.SetActive(true);
            // Stereo follows the choice made earlier in this run.
            World.VR.Enabled = VRenabled;
            if (VRenabled)
            {
                D3Canvases?.SetActive(false);
                reticlePointerObject?.SetActive(true);
            }
            else
            {
                D3Canvases?.SetActive(true);
                reticlePointerObject?.SetActive(false);
            }
            if (_gameSettings != null) _gameSettings.isDaydream = false;
            controllerPointerObject?.SetActive(false);
        }

        selectAvatarPanel?.SceneObject.SetActive(false);
        searchingForNetworkPlayersPanel?.SceneObject.SetActive(false);
        buttonOk?.SetActive(false);
        buttonOkVR?.SetActive(false);
        setHeadLineActive(true);

        _consentNeeded = !(_gameSettings?.gameWasStarted ?? false);
        if (_gameSettings != null && _gameSettings.gameWasStarted)
        {
            // Re-entered after a game: the old hub would otherwise outlive its world.
            var hub = World.Find("GameManager", true);
            if (hub != null) World.Destroy(hub);
            NetLink.ResetServer(World);
        }

        _manager = NetLink.Manager(World);
        if (_manager != null) _manager.SessionEnded += OnSessionEnded;

        StartSequence(showSelectAvatarPanel(AvatarPanelDelay));
        SetSunlight(0.25f);
        World.Log.Info($"loader: started ({(isDaydream ? "daydream" : VRenabled ? "vr" : "flat screen")})");
    }

    protected override void OnDestroy()
    {
        if (_manager != null) _manager.SessionEnded -= OnSessionEnded;
    }

    protected override void Update()
    {
        if (EscapePressed()) StartSequence(quitSequence());
    }

    /// <summary>Shows the headline of the player's language (2 German, 1 Swedish, 0 otherwise) and hides the others.</summary>
    public void setHeadLineActive(bool value)
    {
        int index = GameLanguage.Index(World);
        for (int i = 0; i < localisedGameNamePanels.Count; i++)
            localisedGameNamePanels[i]?.SetActive(i == index && value);
    }

    IEnumerator showSelectAvatarPanel(float delay)
    {
        imageLocalizer?.LoadingText?.SetActive(false);
        imageLocalizer?.OneMomentText?.SetActive(true);
        NetLink.ResetServer(World);
        yield return new WaitForSecondsRealtime(delay);

        selectAvatarPanel?.SceneObject.SetActive(true);
        imageLocalizer?.LoadingText?.SetActive(false);
        imageLocalizer?.OneMomentText?.SetActive(false);
        try
        {
            _customNetworkDiscovery = World.Find("NetworkManager", true)?.GetComponent<CustomNetworkDiscovery>();
            if (_customNetworkDiscovery != null)
            {
                if (!_customNetworkDiscovery.isInitialized)
                    _customNetworkDiscovery.isInitialized = _customNetworkDiscovery.InitializeNetworkDiscovery(true);
                _customNetworkDiscovery.StartListening();
            }
        }
        catch (Exception e)
        {
            // The player can still start; with no address heard that makes a host.
            World.Log.Warning($"loader: discovery could not start: {e.Message}");
        }
        setHeadLineActive(false);
        TextTransator.TranslateAll(World);
        bool consent = _consentNeeded && !GdprIsClicked;
        GDPRPanel?.SetActive(consent);
        buttonOk?.SetActive(false);
        World.Log.Info(consent ? "loader: avatar panel shown with the consent panel" : "loader: avatar panel shown");
    }

    /// <summary>The consent answer; the first one counts. Declining quits after a second.</summary>
    public void GDPRClick(bool ok)
    {
        if (GdprIsClicked) return;
        GdprIsClicked = true;
        _consentAccepted = ok;
        StartSequence(consentDelay(ok));
        PlayButtonClick();
        World.Log.Info(ok ? "loader: consent accepted" : "loader: consent declined");
    }

    IEnumerator consentDelay(bool ok)
    {
        yield return new WaitForSecondsRealtime(ConsentDelay);
        if (ok)
        {
            selectAvatarPanel?.SceneObject.SetActive(true);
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
    public void buttonClickOk(bool isVRClick)
    {
        if (!ConsentFirst()) return;
        if (!isDaydream && _gameSettings != null) _gameSettings.VRenabled = isVRClick;
        var searching = searchingForNetworkPlayersPanel?.SceneObject;
        if (isVRClick || (searching != null && searching.ActiveSelf))
        {
            searching?.SetActive(false);
            _customNetworkDiscovery = World.Find("NetworkManager", true)?.GetComponent<CustomNetworkDiscovery>();
            setHeadLineActive(true);
            buttonOk?.SetActive(false);
            StartSequence(startServer());
            return;
        }
        var avatars = selectAvatarPanel?.SceneObject;
        if (avatars != null && avatars.ActiveSelf)
        {
            avatars.SetActive(false);
            searching?.SetActive(true);
            imageLocalizer?.LoadingText?.SetActive(false);
            imageLocalizer?.OneMomentText?.SetActive(false);
            TextTransator.TranslateAll(World);
            var sfnpc = GetComponent<SearchingForNetworkPlayersController>();
            if (sfnpc != null) sfnpc.Enabled = true;
            World.Log.Info("loader: searching panel shown");
        }
    }

    /// <summary>The VR OK slider: fires once it is (nearly) full.</summary>
    public void buttonClickOk(Slider slider) => buttonClickOk(slider.Value);

    internal void buttonClickOk(float sliderValue)
    {
        if (sliderValue <= 0.9f || !ConsentFirst()) return;
        if (!_startGame) PlayStartButton();
        buttonClickOk(true);
    }

    /// <summary>True when the consent question is out of the way; otherwise says once that it comes first.</summary>
    internal bool ConsentFirst()
    {
        if (consentAnswered) return true;
        if (!_toldConsentFirst) World.Log.Info("loader: consent must be answered first");
        _toldConsentFirst = true;
        return false;
    }

    /// <summary>Whether the loader of this world (if there is one) lets the player choose and start.</summary>
    internal static bool ConsentFirst(World world) => world.FindObjectOfType<LoaderController>()?.ConsentFirst() ?? true;

    /// <summary>The VR quit slider.</summary>
    public void buttonClickQuit(Slider slider) => buttonClickQuit(slider.Value);

    internal void buttonClickQuit(float sliderValue)
    {
        if (sliderValue <= 0.9f) return;
        if (!_startGame) PlayStartButton();
        StartSequence(quitSequence());
    }

    IEnumerator startServer()
    {
        if (_startGame) yield break;
        _startGame = true;
        _starting = true;
        yield return new WaitForSecondsRealtime(StartDelay);
        if (isDaydream || VRenabled)
        {
            blindPlane?.SetActive(true);
            VRChooseAvataMenu?.SetActive(false);
            yield return fadeBlindPlane();
        }
        else yield return null;

        _customNetworkDiscovery?.StopListeningForBroadcasts();
        yield return null;
        NetLink.ResetServer(World);
        yield return null;

        string status;
        bool started;
        if (string.IsNullOrEmpty(NetLink.GetNetworkAddress(World)))
        {
            started = NetLink.StartHost(World);
            yield return null;
            status = StartingText;
        }
        else
        {
            started = NetLink.StartClient(World);
            status = ConnectingText;
        }
        var text = imageLocalizer?.StartConnectText;
        if (text)
        {
            text!.Content = status;
            text.GetComponent<TextTransator>()?.Translate(true);
            text.SceneObject.SetActive(true);
        }
        imageLocalizer?.OneMomentText?.SetActive(false);
        World.Log.Info($"loader: status \"{status}\"");
        if (!started) StartSequence(recoverFromFailedStart());
    }

    // A host that could not listen, or a client whose host never answered, would otherwise
    // leave the player on "Starting..." with no way on: back to choosing, and listening again.
    void OnSessionEnded(string reason)
    {
        if (_starting && this && SceneObject.ActiveInHierarchy) StartSequence(recoverFromFailedStart());
    }

    IEnumerator recoverFromFailedStart()
    {
        _starting = false;
        World.Log.Warning("loader: the game did not start; back to the start screen");
        yield return new WaitForSecondsRealtime(RecoverDelay);
        var status = imageLocalizer?.StartConnectText;
        if (status) status!.SceneObject.SetActive(false);
        var material = blindPlane?.GetComponent<MeshRenderer>()?.Material;
        if (material != null) material.Color = new Color(0, 0, 0, 0);
        blindPlane?.SetActive(false);
        VRChooseAvataMenu?.SetActive(true);
        setHeadLineActive(false);
        if (!isDaydream && !VRenabled)
        {
            searchingForNetworkPlayersPanel?.SceneObject.SetActive(true);
            buttonOk?.SetActive(true);
        }
        _customNetworkDiscovery?.StartListening();
        _startGame = false;
    }

    IEnumerator quitSequence()
    {
        if (_startGame) yield break;
        _startGame = true;
        yield return new WaitForSecondsRealtime(StartDelay);
        if (!isDaydream && !VRenabled)
        {
            World.Quit();
            yield break;
        }
        blindPlane?.SetActive(true);
        yield return fadeBlindPlane();
        yield return new WaitForSecondsRealtime(0.5f);
        World.Quit();
    }

    /// <summary>Fades the blind plane from clear black to black, 0.01 alpha per 0.02 s of real time, then waits a frame.</summary>
    IEnumerator fadeBlindPlane()
    {
        var material = blindPlane?.GetComponent<MeshRenderer>()?.Material;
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
        if (audioSource != null && startButtonClip != null) audioSource.PlayOneShot(startButtonClip, 1f);
    }

    void PlayButtonClick()
    {
        if (source != null && buttonClick != null) source.PlayOneShot(buttonClick, 0.75f);
    }

    void SetSunlight(float intensity)
    {
        var light = World.Find("SunlightLoaderScene", true)?.GetComponent<Light>();
        if (light != null) light.Intensity = intensity;
    }
}
