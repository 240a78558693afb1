using System.Collections;

namespace Frostride.Game;

/// <summary>
/// The world's hub, on the "GameManager" object (tag "gc"), surviving scene changes. It wires
/// the world to the local player when that player arrives, keeps the points and their text,
/// plays the background music, loads and unloads the outlying scenery one scene at a time,
/// makes the spectators cheer, and holds the world lists that other components and other
/// players address by index.
/// </summary>
[ExecutionOrder(-200)]
public partial class GameController : Behaviour
{
    public const string ExtendedPaddockScene = "ExtendedPaddockScene";
    public const string MountainObjectsScene = "MountainObjectsScene";

    /// <summary>The live hub of the world stepping now.</summary>
    public static GameController? instance => World.Current?.GetService<GameController>();

    public SceneObject? playerSpawnPosition;
    public GameSettings? gameSettings;
    public bool gameIsStarted;
    public gamePlayerController? pc;
    public SceneObject? waitingForPlayerCamera;
    public SceneObject? PlayerCamera;
    public SceneObject? Camera3d;
    public Camera3dController? camera3dController;
    /// <summary>Music of the home area, of pickup area 0, and of area 1 and the mountain.</summary>
    public AudioClip? BGMusic, BGMusic2, BGMusic3;
    public AudioClip? rewardCoinsSound;
    AudioSource? psource;
    bool musicOn;
    bool noMusicArea;
    public RaceController? raceController;
    public List<SceneObject> courses = new();
    public SceneObject? needMoreForOSCourse, needMoreForTCoruses;
    public List<BonusPickupController> bonusPickupControllers = new();
    public SceneObject? bonusPickupGroup_mountain, bonusPickupGroup_extendedPaddock;
    public List<BarController?> barControllers = new();
    public List<HinderController?> hinderControllers = new();
    public List<arrowGroupInfo?> arrowGroups = new();
    public SceneObject? Player;
    public PlayerBoxController? pbc;
    public SceneObject? paddlockEntranceController;
    public SceneObject? pickupManager;
    public List<int> roundPerPickupGroup = new();
    /// <summary>The 3D text that shows the points.</summary>
    public SceneObject? playerPointsText;
    int playerRewardCount;
    PaddlockEntranceController? pec;
    public pickupController? pic;
    public SceneObject? ExitHorseInvisibleStop;
    /// <summary>Scenery scenes that are unloaded while the player is in the home area.</summary>
    public List<string> disabledScenesWhenInArena = new();
    /// <summary>Objects the pickup game hides; shown again on return to the home area.</summary>
    public List<SceneObject?> disabledObjectsWhenFindAndCatch = new();
    public List<SceneObject> horses = new();
    public List<spectatorController> spectatorGroups = new();
    public int theTrack;
    bool hasSelectedTrack;
    bool isInSpecatorArea;
    public bool localPlayerIsInArena;
    bool isLoadingAScene;
    public SceneObject? adsObject;
    public SceneObject? vrMenu;
    public SceneObject? d3Menu;
    public SceneObject? mainMenu;
    public SceneObject? TouchJoystickCanvasAndInstruments;
    public SceneObject? TouchJoystick;
    public SceneObject? Instruments3D;
    public bool touchJoystickSetting;
    bool instruments3dOn;
    public AdsController? gAds;
    public Menu3DController? m3dc;
    public MainMenuController? mc;
    public List<RemotePlayerController>? listOfRemotePlayers;
    public NetworkSyncEvents? networkSyncEvents;
    public NetworkSyncEvents? networkSyncServerEvents;
    public List<string>? lastNetworkEventsmessages;
    /// <summary>Bars standing, one bit each in three words; all stand at the start.</summary>
    public List<long> barPattern = new() { -1, -1, -1 };
    public AudioClip? curentCCClip;
    public float serverDeltaTime;
    public bool vrModeOn;
    int frameCount;
    int _nextObjectDistanceEnablerCount;
    bool initDone;

    /// <summary>Points when no settings record exists (a world started on its own).</summary>
    int _pointsWithoutSettings;

    // Lighting of the world; the ground colour is a dark, earthy bounce.
    public static readonly Color AmbientSkyColor = new(0.6784314f, 0.68235296f, 0.60784316f);
    public static readonly Color AmbientEquatorColor = new(0.3764706f, 0.62352943f, 0.4745098f);
    public static readonly Color AmbientGroundColor = Color.FromBytes(19, 18, 14);
    public const float SunIntensity = 1f;

    public bool IsLoadingAScene => isLoadingAScene;
    public bool MusicIsOn => musicOn;
    public bool NoMusicArea => noMusicArea;
    public bool InstrumentsOn => instruments3dOn;
    public int PlayerRewardCount => playerRewardCount;
    public bool IsInSpectatorArea => isInSpecatorArea;
    /// <summary>The local player's audio source that plays the music.</summary>
    public AudioSource? MusicPlayer => psource;
    public PaddlockEntranceController? PaddockEntrance => pec;

    /// <summary>Total points of the player in this run.</summary>
    public int playerPoints => gameSettings != null ? gameSettings.playerPoints : _pointsWithoutSettings;

    /// <summary>The text the points display shows.</summary>
    public string PointsText { get; private set; } = "";

    // ---- creation ----

    protected override void Awake()
    {
        var registered = World.GetService<GameController>();
        if (registered == null || !registered) World.SetService(this);
        else if (registered != this)
        {
            // A second world scene while the first hub lives: this copy goes, and it must not
            // take the settings record's hub reference with it.
            World.Destroy(SceneObject);
            return;
        }
        World.DontDestroyOnLoad(SceneObject);

        if (initDone) return;
        initDone = true;

        isLoadingAScene = false;
        touchJoystickSetting = !DeviceHasGyroscope();
        EnableTouchJoystick(false);
        EnableInstruments3D(false);

        lastNetworkEventsmessages ??= new List<string> { "" };

        bonusPickupGroup_mountain?.SetActive(true);
        bonusPickupGroup_extendedPaddock?.SetActive(true);
        bonusPickupControllers = World.FindObjectsOfType<BonusPickupController>();
        for (int i = 0; i < bonusPickupControllers.Count; i++) bonusPickupControllers[i].id = i;

        setSceneWhenInArenaEnabled(true);

        playerSpawnPosition?.SetActive(false);
        gameSettings = GameSettings.Find(World);
        camera3dController = Camera3d?.GetComponent<Camera3dController>();
        pec = paddlockEntranceController?.GetComponent<PaddlockEntranceController>();
        pic = pickupManager?.GetComponent<pickupController>();
        gAds = adsObject?.GetComponent<AdsController>();
        m3dc = d3Menu?.GetComponent<Menu3DController>();
        mc = mainMenu?.GetComponent<MainMenuController>();
        if (mc != null) mc.gc = this;
        if (pic != null) pic.gc = this;

        hasSelectedTrack = false;
        theTrack = 0;
        localPlayerIsInArena = false;
        for (int i = 0; i < roundPerPickupGroup.Count; i++) roundPerPickupGroup[i] = 0;
        playerRewardCount = 0;

        if (playerPoints <= 9) playersPoints(10);

        needMoreForOSCourse?.SetActive(false);
        needMoreForTCoruses?.SetActive(false);

        if (gameSettings != null && gameSettings.isDaydream) adsObject?.SetActive(false);
        else
        {
            adsObject?.SetActive(true);
            gAds?.InitGads();
        }

        PlayerCamera = waitingForPlayerCamera;
        gameSettings?.gameControllerCheckIn(this);

        ApplyLighting();
    }

    protected override void OnDestroy()
    {
        if (World.GetService<GameController>() == this) World.SetService<GameController>(null);
    }

    bool DeviceHasGyroscope() => World.Input.SupportsGyroscope;

    /// <summary>The loader's light is the sun of every world; a world opened without the loader gets one of that name.</summary>
    void ApplyLighting()
    {
        var rs = World.Rendering;
        var sunObject = World.Find(SunName, true);
        if (sunObject == null)
        {
            sunObject = World.CreateObject(SunName, SceneObject);
            sunObject.Transform.Rotation = EngineMath.LookRotation(DefaultSunDirection);
        }
        var sun = sunObject.GetComponent<Light>() ?? sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = SunIntensity;
        rs.Sun = sun;
        rs.AmbientSkyColor = AmbientSkyColor;
        rs.AmbientEquatorColor = AmbientEquatorColor;
        rs.AmbientGroundColor = AmbientGroundColor;
    }

    public const string SunName = "SunlightLoaderScene";
    /// <summary>A winter sun from the south-west, so the mountain's face and the ridges stand out.</summary>
    public static readonly Vec3 DefaultSunDirection = Vec3.Normalize(new Vec3(0.5f, -0.72f, 0.42f));

    // ---- the local player ----

    public void localPlayerCheckIn(gamePlayerController localPc, SceneObject localPlayer, SceneObject? localPlayerCamera)
    {
        if (Player) return;
        pc = localPc;
        Player = localPlayer;
        if (waitingForPlayerCamera)
        {
            waitingForPlayerCamera!.SetActive(false);
            var cam = waitingForPlayerCamera.GetComponent<Camera>();
            if (cam != null) cam.Enabled = false;
        }
        PlayerCamera = localPlayerCamera;
        if (localPlayerCamera != null)
        {
            var listener = localPlayerCamera.GetComponent<AudioListener>() ?? localPlayerCamera.AddComponent<AudioListener>();
            listener.Enabled = true;
        }
        pbc = localPlayer.GetComponentInChildren<PlayerBoxController>(true);
        networkSyncEvents = localPlayer.GetComponentInChildren<NetworkSyncEvents>(true);
        if (m3dc != null) m3dc.pc = pc;
        if (gAds != null) gAds.pc = pc;
        if (pbc != null) pbc.pc = pc;
        psource = localPlayer.GetComponent<AudioSource>() ?? localPlayer.AddComponent<AudioSource>();
        musicOn = true;
        enterPickupArea(-1, false);
        foreach (var g in spectatorGroups) if (g) g.Player = localPlayer;
        if (camera3dController != null)
        {
            camera3dController.playerHeadCamera = localPlayerCamera;
            camera3dController.PlayerTransform = localPlayer.Transform;
            camera3dController.pc = pc;
        }
        if (raceController != null) raceController.thisIsTheServer = networkSyncEvents != null && networkSyncEvents.ThisIsTheServerPlayer;
        foreach (var cmObject in World.FindAllWithTag(Constants.cm))
            cmObject.GetComponent<ColliderManager>()?.PlayerCheckIn(localPlayer.Transform);
    }

    /// <summary>On every start of play; the first one takes over the host's pickup round and pattern.</summary>
    public void localPlayerStartGame(bool theVrModeOn)
    {
        vrModeOn = theVrModeOn;
        if (gameIsStarted) return;
        gameIsStarted = true;
        if (listOfRemotePlayers == null) return;
        foreach (var rp in listOfRemotePlayers)
        {
            var nse = rp ? rp.nse : null;
            if (nse == null || !nse.ThisIsTheServerPlayer) continue;
            networkSyncServerEvents = nse;
            if (pic != null)
            {
                pic.nextRound(nse.theRound);
                pic.networkReceiveSynkPickups(nse.pickupPattern, nse.pickupPattern2);
            }
        }
    }

    // The host's clock goes out every 100th physics step, so that every device can run the
    // cable car and remote players in step with it.
    protected override void FixedUpdate()
    {
        frameCount++;
        if (frameCount % 100 == 0 && networkSyncEvents != null)
            networkSyncEvents.SendServerTime((float)World.Time.RealtimeSinceStartup);
    }

    // ---- points ----

    /// <summary>Adds points (and a little fuel to a driven vehicle) and returns the new total.</summary>
    public int playersPoints(int addPoints)
    {
        if (pbc != null && pbc.playerPrimaryOnHorse && pbc.currentHc != null)
            pbc.currentHc.fuelLevel += addPoints * 0.05f;
        int total;
        if (gameSettings != null) total = gameSettings.playerPoints += addPoints;
        else total = _pointsWithoutSettings += addPoints;
        PointsText = "You have: " + total.ToString(System.Globalization.CultureInfo.InvariantCulture) + "p";
        var text = playerPointsText ? playerPointsText!.GetComponent<Text3D>() : null;
        if (text != null)
        {
            text.Text = PointsText;
            playerPointsText!.GetComponent<TextTransator>()?.Translate(true);
        }
        return total;
    }

    /// <summary>The rewarded video's payout.</summary>
    public void RewardCoins(int amount)
    {
        World.Log.Info($"ads: reward {amount}");
        playersPoints(amount);
        playerRewardCount++;
        psource?.PlayOneShot(rewardCoinsSound, 1f);
    }

    // ---- areas ----

    /// <summary>
    /// The local player entered an area: 0 and 1 the pickup areas of the extended paddock,
    /// 2 the mountain, -1 the home area; anything else (the race start line) only reaches
    /// the pickup controller.
    /// </summary>
    public void enterPickupArea(int theArea, bool isNetworkEvent)
    {
        switch (theArea)
        {
            case 0:
            case 1:
                startBGMusic(theArea == 0 ? BGMusic2 : BGMusic3);
                LoadTheScene(ExtendedPaddockScene);
                bonusPickupGroup_mountain?.SetActive(false);
                bonusPickupGroup_extendedPaddock?.SetActive(true);
                break;
            case 2:
                startBGMusic(BGMusic3);
                LoadTheScene(MountainObjectsScene);
                UnloadTheScene(ExtendedPaddockScene);
                bonusPickupGroup_mountain?.SetActive(true);
                bonusPickupGroup_extendedPaddock?.SetActive(false);
                break;
            case -1:
                startBGMusic(BGMusic);
                if (pc == null || pc.currentState != gamePlayerController.gameState.running) stopBGMusic();
                setSceneWhenInArenaEnabled(true);
                foreach (var o in disabledObjectsWhenFindAndCatch) if (o) o!.SetActive(true);
                for (int i = 0; i < horses.Count; i++)
                {
                    var hc = horses[i] ? horses[i].GetComponent<HorseController>() : null;
                    if (hc != null && !hc.playerOnHorse) hc.horseId = i;
                }
                bonusPickupGroup_mountain?.SetActive(false);
                bonusPickupGroup_extendedPaddock?.SetActive(false);
                break;
        }
        pic?.setPlayerInArea(theArea, isNetworkEvent);
    }

    public void exitPickupArea(int theArea) => enterPickupArea(-1, false);

    /// <summary>With true, unloads the outlying scenery that the home area does without.</summary>
    public void setSceneWhenInArenaEnabled(bool value)
    {
        if (!value) return;
        foreach (var name in disabledScenesWhenInArena)
        {
            try { UnloadTheScene(name); }
            catch (Exception e) { World.Log.Debug($"gc: could not unload {name}: {e.Message}"); }
        }
    }

    /// <summary>Starts an additive load of a scenery scene unless it is loaded.</summary>
    public void LoadTheScene(string sceneName)
    {
        if (World.Scenes.IsLoaded(sceneName)) return;
        StartSequence(LoadSceneSequence(sceneName));
    }

    /// <summary>Starts the unloading of a scenery scene when it is loaded.</summary>
    public void UnloadTheScene(string sceneName)
    {
        if (!World.Scenes.IsLoaded(sceneName)) return;
        StartSequence(UnloadSceneSequence(sceneName));
    }

    IEnumerator LoadSceneSequence(string sceneName)
    {
        while (isLoadingAScene) yield return new WaitForSeconds(0.1f);
        // Two requests for one scene may queue up while another load runs; the later one
        // finds it loaded and does nothing rather than building it twice.
        if (World.Scenes.IsLoaded(sceneName)) yield break;
        isLoadingAScene = true;
        var load = World.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        if (load == null)
        {
            isLoadingAScene = false;
            yield break;
        }
        load.AllowSceneActivation = true;
        while (load.Progress < 0.9f) yield return null;
        load.AllowSceneActivation = true;
        yield return new WaitForSeconds(0.2f);
        isLoadingAScene = false;
    }

    IEnumerator UnloadSceneSequence(string sceneName)
    {
        yield return new WaitForSeconds(0.1f);
        while (isLoadingAScene) yield return new WaitForSeconds(0.1f);
        if (!World.Scenes.IsLoaded(sceneName)) yield break;
        isLoadingAScene = true;
        World.Scenes.UnloadSceneAsync(sceneName);
        yield return new WaitForSeconds(0.2f);
        isLoadingAScene = false;
    }

    // ---- music ----

    public void startBGMusic(AudioClip? theClip)
    {
        if (psource == null) return;
        psource.Volume = 0.45f;
        psource.Clip = theClip;
        noMusicArea = false;
        if (musicOn)
        {
            psource.Loop = true;
            psource.Play();
        }
    }

    public void continueBGMusic()
    {
        if (psource == null || !musicOn || noMusicArea || psource.Clip == null) return;
        psource.Volume = 0.45f;
        psource.Loop = true;
        psource.Play();
    }

    public void stopBGMusic()
    {
        if (psource == null) return;
        psource.Volume = 0.3f;
        psource.Loop = false;
        psource.Stop();
    }

    public void setMusicOn(bool value) => musicOn = value;

    // ---- overlay and menus ----

    public void EnableTouchJoystick() => EnableTouchJoystick(touchJoystickSetting);

    public void EnableTouchJoystick(bool on)
    {
        TouchJoystickCanvasAndInstruments?.SetActive(true);
        TouchJoystick?.SetActive(on);
    }

    public void EnableInstruments3D(bool value)
    {
        instruments3dOn = value;
        Instruments3D?.SetActive(value);
        TouchJoystickCanvasAndInstruments?.SetActive(true);
    }

    public void updateHorseVRMode(bool vrOn)
    {
        foreach (var h in horses)
        {
            var hc = h ? h.GetComponent<HorseController>() : null;
            if (hc != null) hc.vrOrDaydreamOn = vrOn;
        }
    }

    public SceneObject? getSelectedCourse() => theTrack >= 0 && theTrack < courses.Count ? courses[theTrack] : null;

    public void setTrack(int value)
    {
        if (!hasSelectedTrack) theTrack = value;
    }

    public void setHinderbarsRemote(bool value)
    {
        foreach (var bar in barControllers) if (bar) bar!.setAsRemoteHinderbar(value);
    }

    public void hideButton(SceneObject? theButton) => theButton?.SetActive(false);

    public void startGame() => pc?.startGame();

    /// <summary>The VR start slider: only a completely filled slider starts.</summary>
    public void startGame(float sliderValue)
    {
        if (sliderValue == 1f) pc?.startGame(sliderValue);
    }

    // ---- spectators ----

    public void triggerPlayerHasEnteredSpectatorArea(Collider? other)
    {
        if (isInSpecatorArea) return;
        foreach (var g in spectatorGroups) if (g) g.startCheering(0.2f, true);
        isInSpecatorArea = true;
    }

    public void triggerPlayerHasExitSpectatorArea(Collider? other)
    {
        if (!isInSpecatorArea) return;
        foreach (var g in spectatorGroups) if (g) g.stopAnimation();
        isInSpecatorArea = false;
    }

    /// <summary>Hands each distance enabler its running number, so their checks fall on different frames.</summary>
    public int nextObjectDistanceEnablerCount => _nextObjectDistanceEnablerCount++;

    // Notification hooks bound in the scene; the hub itself does nothing with them.
    public void triggerEnterViewCourseSelectMenu(Collider? other) { }
    public void remoteEnterViewCourseSelectMenu() { }
    public void remoteExitViewCourseSelectMenu() { }
    public void remotePlayerHasEnterredPaddock() { }
    public void triggerPlayerHasEnteredPaddock() { }
    public void triggerPlayerHasEnteredPaddock(Collider? other) { }
    public void triggerPlayerHasExitPaddock() { }
    public void triggerPlayerHasExitPaddock(string tagName) { }
}
