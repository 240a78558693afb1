using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Player;
using Frostride.Game.Riding;
using Frostride.Game.UI;

namespace Frostride.Game.Flow;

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
    public static GameController? Instance => World.Current?.GetService<GameController>();

    public SceneObject? PlayerSpawnPosition;
    public GameSettings? GameSettings;
    public bool GameIsStarted;
    public PlayerController? PlayerController;
    public SceneObject? WaitingForPlayerCamera;
    public SceneObject? PlayerCamera;
    public SceneObject? Camera3d;
    public Camera3dController? Camera3dController;
    /// <summary>Music of the home area, of pickup area 0, and of area 1 and the mountain.</summary>
    public AudioClip? BGMusic, BGMusic2, BGMusic3;
    public AudioClip? RewardCoinsSound;
    AudioSource? _psource;
    bool _musicOn;
    bool _noMusicArea;
    public RaceController? RaceController;
    public List<SceneObject> Courses = new();
    public SceneObject? NeedMoreForOSCourse, NeedMoreForTCourses;
    public List<BonusPickupController> BonusPickupControllers = new();
    public SceneObject? BonusPickupGroupMountain, BonusPickupGroupExtendedPaddock;
    public List<BarController?> BarControllers = new();
    public List<HinderController?> HinderControllers = new();
    public List<ArrowGroupInfo?> ArrowGroups = new();
    public SceneObject? Player;
    public PlayerBoxController? PlayerBoxController;
    public SceneObject? PaddockEntranceController;
    public SceneObject? PickupManager;
    public List<int> RoundPerPickupGroup = new();
    /// <summary>The 3D text that shows the points.</summary>
    public SceneObject? PlayerPointsText;
    int _playerRewardCount;
    PaddockEntranceController? _paddockEntranceController;
    public PickupController? PickupController;
    public SceneObject? ExitHorseInvisibleStop;
    /// <summary>Scenery scenes that are unloaded while the player is in the home area.</summary>
    public List<string> DisabledScenesWhenInArena = new();
    /// <summary>Objects the pickup game hides; shown again on return to the home area.</summary>
    public List<SceneObject?> DisabledObjectsWhenFindAndCatch = new();
    public List<SceneObject> Horses = new();
    public List<SpectatorController> SpectatorGroups = new();
    public int TheTrack;
    bool _hasSelectedTrack;
    bool _isInSpectatorArea;
    public bool LocalPlayerIsInArena;
    bool _isLoadingAScene;
    public SceneObject? AdsObject;
    public SceneObject? VrMenu;
    public SceneObject? D3Menu;
    public SceneObject? MainMenu;
    public SceneObject? TouchJoystickCanvasAndInstruments;
    public SceneObject? TouchJoystick;
    public SceneObject? Instruments3D;
    public bool TouchJoystickSetting;
    bool _instruments3dOn;
    public AdsController? AdsController;
    public Menu3DController? Menu3DController;
    public MainMenuController? MainMenuController;
    public List<RemotePlayerController>? ListOfRemotePlayers;
    public NetworkSyncEvents? NetworkSyncEvents;
    public NetworkSyncEvents? NetworkSyncServerEvents;
    public List<string>? LastNetworkEventsmessages;
    /// <summary>Bars standing, one bit each in three words; all stand at the start.</summary>
    public List<long> BarPattern = new() { -1, -1, -1 };
    public AudioClip? CurrentCCClip;
    public float ServerDeltaTime;
    public bool VrModeOn;
    int _frameCount;
    int _nextObjectDistanceEnablerCount;
    bool _initDone;

    /// <summary>Points when no settings record exists (a world started on its own).</summary>
    int _pointsWithoutSettings;

    // Lighting of the world; the ground colour is a dark, earthy bounce.
    public static readonly Color AmbientSkyColor = new(0.6784314f, 0.68235296f, 0.60784316f);
    public static readonly Color AmbientEquatorColor = new(0.3764706f, 0.62352943f, 0.4745098f);
    public static readonly Color AmbientGroundColor = Color.FromBytes(19, 18, 14);
    public const float SunIntensity = 1f;

    public bool IsLoadingAScene => _isLoadingAScene;
    public bool MusicIsOn => _musicOn;
    public bool NoMusicArea => _noMusicArea;
    public bool InstrumentsOn => _instruments3dOn;
    public int PlayerRewardCount => _playerRewardCount;
    public bool IsInSpectatorArea => _isInSpectatorArea;
    /// <summary>The local player's audio source that plays the music.</summary>
    public AudioSource? MusicPlayer => _psource;
    public PaddockEntranceController? PaddockEntrance => _paddockEntranceController;

    /// <summary>Total points of the player in this run.</summary>
    public int PlayerPoints => GameSettings != null ? GameSettings.PlayerPoints : _pointsWithoutSettings;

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

        if (_initDone) return;
        _initDone = true;

        _isLoadingAScene = false;
        TouchJoystickSetting = !DeviceHasGyroscope();
        EnableTouchJoystick(false);
        EnableInstruments3D(false);

        LastNetworkEventsmessages ??= new List<string> { "" };

        BonusPickupGroupMountain?.SetActive(true);
        BonusPickupGroupExtendedPaddock?.SetActive(true);
        BonusPickupControllers = World.FindObjectsOfType<BonusPickupController>();
        for (int i = 0; i < BonusPickupControllers.Count; i++) BonusPickupControllers[i].Id = i;

        SetSceneWhenInArenaEnabled(true);

        PlayerSpawnPosition?.SetActive(false);
        GameSettings = GameSettings.Find(World);
        Camera3dController = Camera3d?.GetComponent<Camera3dController>();
        _paddockEntranceController = PaddockEntranceController?.GetComponent<PaddockEntranceController>();
        PickupController = PickupManager?.GetComponent<PickupController>();
        AdsController = AdsObject?.GetComponent<AdsController>();
        Menu3DController = D3Menu?.GetComponent<Menu3DController>();
        MainMenuController = MainMenu?.GetComponent<MainMenuController>();
        if (MainMenuController != null) MainMenuController.GameController = this;
        if (PickupController != null) PickupController.GameController = this;

        _hasSelectedTrack = false;
        TheTrack = 0;
        LocalPlayerIsInArena = false;
        for (int i = 0; i < RoundPerPickupGroup.Count; i++) RoundPerPickupGroup[i] = 0;
        _playerRewardCount = 0;

        if (PlayerPoints <= 9) PlayersPoints(10);

        NeedMoreForOSCourse?.SetActive(false);
        NeedMoreForTCourses?.SetActive(false);

        if (GameSettings != null && GameSettings.IsDaydream) AdsObject?.SetActive(false);
        else
        {
            AdsObject?.SetActive(true);
            AdsController?.InitGads();
        }

        PlayerCamera = WaitingForPlayerCamera;
        GameSettings?.GameControllerCheckIn(this);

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

    public void LocalPlayerCheckIn(PlayerController localPc, SceneObject localPlayer, SceneObject? localPlayerCamera)
    {
        if (Player) return;
        PlayerController = localPc;
        Player = localPlayer;
        if (WaitingForPlayerCamera)
        {
            WaitingForPlayerCamera!.SetActive(false);
            var cam = WaitingForPlayerCamera.GetComponent<Camera>();
            if (cam != null) cam.Enabled = false;
        }
        PlayerCamera = localPlayerCamera;
        if (localPlayerCamera != null)
        {
            var listener = localPlayerCamera.GetComponent<AudioListener>() ?? localPlayerCamera.AddComponent<AudioListener>();
            listener.Enabled = true;
        }
        PlayerBoxController = localPlayer.GetComponentInChildren<PlayerBoxController>(true);
        NetworkSyncEvents = localPlayer.GetComponentInChildren<NetworkSyncEvents>(true);
        if (Menu3DController != null) Menu3DController.PlayerController = PlayerController;
        if (AdsController != null) AdsController.PlayerController = PlayerController;
        if (PlayerBoxController != null) PlayerBoxController.PlayerController = PlayerController;
        _psource = localPlayer.GetComponent<AudioSource>() ?? localPlayer.AddComponent<AudioSource>();
        _musicOn = true;
        EnterPickupArea(-1, false);
        foreach (var g in SpectatorGroups) if (g) g.Player = localPlayer;
        if (Camera3dController != null)
        {
            Camera3dController.PlayerHeadCamera = localPlayerCamera;
            Camera3dController.PlayerTransform = localPlayer.Transform;
            Camera3dController.PlayerController = PlayerController;
        }
        if (RaceController != null) RaceController.ThisIsTheServer = NetworkSyncEvents != null && NetworkSyncEvents.ThisIsTheServerPlayer;
        foreach (var cmObject in World.FindAllWithTag(Constants.Cm))
            cmObject.GetComponent<ColliderManager>()?.PlayerCheckIn(localPlayer.Transform);
    }

    /// <summary>On every start of play; the first one takes over the host's pickup round and pattern.</summary>
    public void LocalPlayerStartGame(bool theVrModeOn)
    {
        VrModeOn = theVrModeOn;
        if (GameIsStarted) return;
        GameIsStarted = true;
        if (ListOfRemotePlayers == null) return;
        foreach (var rp in ListOfRemotePlayers)
        {
            var nse = rp ? rp.NetworkSyncEvents : null;
            if (nse == null || !nse.ThisIsTheServerPlayer) continue;
            NetworkSyncServerEvents = nse;
            if (PickupController != null)
            {
                PickupController.NextRound(nse.TheRound);
                PickupController.NetworkReceiveSynkPickups(nse.PickupPattern, nse.PickupPattern2);
            }
        }
    }

    // The host's clock goes out every 100th physics step, so that every device can run the
    // cable car and remote players in step with it.
    protected override void FixedUpdate()
    {
        _frameCount++;
        if (_frameCount % 100 == 0 && NetworkSyncEvents != null)
            NetworkSyncEvents.SendServerTime((float)World.Time.RealtimeSinceStartup);
    }

    // ---- points ----

    /// <summary>Adds points (and a little fuel to a driven vehicle) and returns the new total.</summary>
    public int PlayersPoints(int addPoints)
    {
        if (PlayerBoxController != null && PlayerBoxController.PlayerPrimaryOnHorse && PlayerBoxController.CurrentHc != null)
            PlayerBoxController.CurrentHc.FuelLevel += addPoints * 0.05f;
        int total;
        if (GameSettings != null) total = GameSettings.PlayerPoints += addPoints;
        else total = _pointsWithoutSettings += addPoints;
        PointsText = "You have: " + total.ToString(System.Globalization.CultureInfo.InvariantCulture) + "p";
        var text = PlayerPointsText ? PlayerPointsText!.GetComponent<Text3D>() : null;
        if (text != null)
        {
            text.Text = PointsText;
            PlayerPointsText!.GetComponent<TextTranslator>()?.Translate(true);
        }
        return total;
    }

    /// <summary>The rewarded video's payout.</summary>
    public void RewardCoins(int amount)
    {
        World.Log.Info($"ads: reward {amount}");
        PlayersPoints(amount);
        _playerRewardCount++;
        _psource?.PlayOneShot(RewardCoinsSound, 1f);
    }

    // ---- areas ----

    /// <summary>
    /// The local player entered an area: 0 and 1 the pickup areas of the extended paddock,
    /// 2 the mountain, -1 the home area; anything else (the race start line) only reaches
    /// the pickup controller.
    /// </summary>
    public void EnterPickupArea(int theArea, bool isNetworkEvent)
    {
        switch (theArea)
        {
            case 0:
            case 1:
                StartBGMusic(theArea == 0 ? BGMusic2 : BGMusic3);
                LoadTheScene(ExtendedPaddockScene);
                BonusPickupGroupMountain?.SetActive(false);
                BonusPickupGroupExtendedPaddock?.SetActive(true);
                break;
            case 2:
                StartBGMusic(BGMusic3);
                LoadTheScene(MountainObjectsScene);
                UnloadTheScene(ExtendedPaddockScene);
                BonusPickupGroupMountain?.SetActive(true);
                BonusPickupGroupExtendedPaddock?.SetActive(false);
                break;
            case -1:
                StartBGMusic(BGMusic);
                if (PlayerController == null || PlayerController.CurrentState != PlayerController.GameState.running) StopBGMusic();
                SetSceneWhenInArenaEnabled(true);
                foreach (var o in DisabledObjectsWhenFindAndCatch) if (o) o!.SetActive(true);
                for (int i = 0; i < Horses.Count; i++)
                {
                    var hc = Horses[i] ? Horses[i].GetComponent<HorseController>() : null;
                    if (hc != null && !hc.PlayerOnHorse) hc.HorseId = i;
                }
                BonusPickupGroupMountain?.SetActive(false);
                BonusPickupGroupExtendedPaddock?.SetActive(false);
                break;
        }
        PickupController?.SetPlayerInArea(theArea, isNetworkEvent);
    }

    public void ExitPickupArea(int theArea) => EnterPickupArea(-1, false);

    /// <summary>With true, unloads the outlying scenery that the home area does without.</summary>
    public void SetSceneWhenInArenaEnabled(bool value)
    {
        if (!value) return;
        foreach (var name in DisabledScenesWhenInArena)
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
        while (_isLoadingAScene) yield return new WaitForSeconds(0.1f);
        // Two requests for one scene may queue up while another load runs; the later one
        // finds it loaded and does nothing rather than building it twice.
        if (World.Scenes.IsLoaded(sceneName)) yield break;
        _isLoadingAScene = true;
        var load = World.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        if (load == null)
        {
            _isLoadingAScene = false;
            yield break;
        }
        load.AllowSceneActivation = true;
        while (load.Progress < 0.9f) yield return null;
        load.AllowSceneActivation = true;
        yield return new WaitForSeconds(0.2f);
        _isLoadingAScene = false;
    }

    IEnumerator UnloadSceneSequence(string sceneName)
    {
        yield return new WaitForSeconds(0.1f);
        while (_isLoadingAScene) yield return new WaitForSeconds(0.1f);
        if (!World.Scenes.IsLoaded(sceneName)) yield break;
        _isLoadingAScene = true;
        World.Scenes.UnloadSceneAsync(sceneName);
        yield return new WaitForSeconds(0.2f);
        _isLoadingAScene = false;
    }

    // ---- music ----

    public void StartBGMusic(AudioClip? theClip)
    {
        if (_psource == null) return;
        _psource.Volume = 0.45f;
        _psource.Clip = theClip;
        _noMusicArea = false;
        if (_musicOn)
        {
            _psource.Loop = true;
            _psource.Play();
        }
    }

    public void ContinueBGMusic()
    {
        if (_psource == null || !_musicOn || _noMusicArea || _psource.Clip == null) return;
        _psource.Volume = 0.45f;
        _psource.Loop = true;
        _psource.Play();
    }

    public void StopBGMusic()
    {
        if (_psource == null) return;
        _psource.Volume = 0.3f;
        _psource.Loop = false;
        _psource.Stop();
    }

    public void SetMusicOn(bool value) => _musicOn = value;

    // ---- overlay and menus ----

    public void EnableTouchJoystick() => EnableTouchJoystick(TouchJoystickSetting);

    public void EnableTouchJoystick(bool on)
    {
        TouchJoystickCanvasAndInstruments?.SetActive(true);
        TouchJoystick?.SetActive(on);
    }

    public void EnableInstruments3D(bool value)
    {
        _instruments3dOn = value;
        Instruments3D?.SetActive(value);
        TouchJoystickCanvasAndInstruments?.SetActive(true);
    }

    public void UpdateHorseVRMode(bool vrOn)
    {
        foreach (var h in Horses)
        {
            var hc = h ? h.GetComponent<HorseController>() : null;
            if (hc != null) hc.VrOrDaydreamOn = vrOn;
        }
    }

    public SceneObject? GetSelectedCourse() => TheTrack >= 0 && TheTrack < Courses.Count ? Courses[TheTrack] : null;

    public void SetTrack(int value)
    {
        if (!_hasSelectedTrack) TheTrack = value;
    }

    public void SetHinderbarsRemote(bool value)
    {
        foreach (var bar in BarControllers) if (bar) bar!.SetAsRemoteHinderbar(value);
    }

    public void HideButton(SceneObject? theButton) => theButton?.SetActive(false);

    public void StartGame() => PlayerController?.StartGame();

    /// <summary>The VR start slider: only a completely filled slider starts.</summary>
    public void StartGame(float sliderValue)
    {
        if (sliderValue == 1f) PlayerController?.StartGame(sliderValue);
    }

    // ---- spectators ----

    public void TriggerPlayerHasEnteredSpectatorArea(Collider? other)
    {
        if (_isInSpectatorArea) return;
        foreach (var g in SpectatorGroups) if (g) g.StartCheering(0.2f, true);
        _isInSpectatorArea = true;
    }

    public void TriggerPlayerHasExitSpectatorArea(Collider? other)
    {
        if (!_isInSpectatorArea) return;
        foreach (var g in SpectatorGroups) if (g) g.StopAnimation();
        _isInSpectatorArea = false;
    }

    /// <summary>Hands each distance enabler its running number, so their checks fall on different frames.</summary>
    public int NextObjectDistanceEnablerCount => _nextObjectDistanceEnablerCount++;

    // Notification hooks bound in the scene; the hub itself does nothing with them.
    public void TriggerEnterViewCourseSelectMenu(Collider? other) { }
    public void RemoteEnterViewCourseSelectMenu() { }
    public void RemoteExitViewCourseSelectMenu() { }
    public void RemotePlayerHasEnteredPaddock() { }
    public void TriggerPlayerHasEnteredPaddock() { }
    public void TriggerPlayerHasEnteredPaddock(Collider? other) { }
    public void TriggerPlayerHasExitPaddock() { }
    public void TriggerPlayerHasExitPaddock(string tagName) { }
}
