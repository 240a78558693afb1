using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Player;
using Frostride.Game.Protocol;
using Frostride.Game.UI;

namespace Frostride.Game.Flow;

/// <summary>What the world scene hands the hub: the objects and clips it wires together.</summary>
public sealed class HubScene
{
    public SceneObject? PlayerSpawn, WaitingCamera, Camera3d;
    /// <summary>Music of the home area, of pickup area 0, and of area 1 and the mountain.</summary>
    public AudioClip? HomeMusic, PickupArea0Music, FarAreasMusic;
    public AudioClip? RewardSound;
    public RaceController? Race;
    public SceneObject? PickupManager, PointsBoard, ExitStop, PaddockEntrance;
    public SceneObject? BonusGroupMountain, BonusGroupExtendedPaddock;
    public List<SceneObject> Courses = new(), Horses = new();
    public List<BarController?> Bars = new();
    public List<HinderController?> Hinders = new();
    public List<ArrowGroupInfo?> ArrowGroups = new();
    public List<SpectatorController> Spectators = new();
    /// <summary>Scenery scenes that are unloaded while the player is in the home area.</summary>
    public List<string> UnloadedAtHome = new();
    public SceneObject? Ads, VrMenu, D3Menu, MainMenu;
    public SceneObject? ControlsCanvas, TouchJoystick, Instruments3D;
}

/// <summary>
/// The world's hub, on the "GameManager" object (tag "gc"), surviving scene changes. It owns the
/// world's collaborators (the registry of features, the player roster, the clock beacon, the
/// points, the music, the scenery streaming, the areas, the game messages, the parked vehicles and
/// the on-screen controls), registers each on the world, where every other piece finds it through
/// <see cref="World.GetService{T}"/>, and wires the world to the local player when it arrives.
/// </summary>
[ExecutionOrder(-200)]
public sealed class GameController : Behaviour
{
    HubScene _scene = new();
    bool _initDone;

    public WorldRegistry Registry { get; } = new();
    public PlayerRoster Roster { get; } = new();
    public ClockBeacon Clock { get; private set; } = null!;
    public PointsWallet Points { get; private set; } = null!;
    public BackgroundMusic Music { get; private set; } = null!;
    public SceneryStreaming Scenery { get; private set; } = null!;
    public PlayerAreas Areas { get; private set; } = null!;
    public GameMessageRouter Messages { get; private set; } = null!;
    public ParkedVehicles Vehicles { get; private set; } = null!;
    public ControlsOverlay Controls { get; private set; } = null!;

    public GameSettings? GameSettings { get; private set; }
    public Camera3dController? Camera3dController { get; private set; }
    public AdsController? AdsController { get; private set; }
    public Menu3DController? Menu3DController { get; private set; }
    public MainMenuController? MainMenuController { get; private set; }

    /// <summary>The camera that shows the world until the local player arrives.</summary>
    public SceneObject? WaitingCamera => _scene.WaitingCamera;

    /// <summary>The scene's objects and clips; called by the scene builder before the scene wakes.</summary>
    public void Wire(HubScene scene)
    {
        if (_initDone) { World.Log.Warning("gc: wired after waking; the scene's objects are not taken"); return; }
        _scene = scene;
        // The scene's pieces wake before the hub, which the scene builds last: the registry and the
        // roster are there for them already, unless another world scene's hub runs the world.
        if (World.GetService<GameController>() is { } live && live) return;
        World.SetService(Registry);
        World.SetService(Roster);
    }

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
        var s = _scene;

        Controls = new ControlsOverlay(s.ControlsCanvas, s.TouchJoystick, s.Instruments3D, s.VrMenu, joystickSteers: !World.Input.SupportsGyroscope);
        Controls.ShowJoystick(false);
        Controls.ShowInstruments(false);

        Registry.AddCourses(s.Courses);
        Registry.AddBars(s.Bars);
        Registry.AddHinders(s.Hinders);
        Registry.AddArrowGroups(s.ArrowGroups);
        Registry.AddHorses(s.Horses);
        Registry.AddSpectators(s.Spectators);
        if (s.Race != null) Registry.SetRace(s.Race);
        Registry.SetPickups(s.PickupManager?.GetComponent<PickupController>());
        Registry.SetPlayerSpawn(s.PlayerSpawn);
        Registry.SetExitStop(s.ExitStop);
        Registry.SetPaddockEntrance(s.PaddockEntrance?.GetComponent<PaddockEntranceController>());

        Music = new BackgroundMusic(s.HomeMusic, s.PickupArea0Music, s.FarAreasMusic);
        Scenery = new SceneryStreaming(this, s.UnloadedAtHome);
        Areas = new PlayerAreas(Registry, Roster, Music, Scenery, s.BonusGroupMountain, s.BonusGroupExtendedPaddock);
        Clock = new ClockBeacon(World, Roster);
        Messages = new GameMessageRouter(World, Registry, Roster);
        Vehicles = new ParkedVehicles(World, Registry, Roster);

        Areas.ShowAllBonusRings();
        Registry.SetBonusPickups(World.FindObjectsOfType<BonusPickupController>());
        Scenery.UnloadForHome();

        s.PlayerSpawn?.SetActive(false);
        GameSettings = GameSettings.Find(World);
        Camera3dController = s.Camera3d?.GetComponent<Camera3dController>();
        AdsController = s.Ads?.GetComponent<AdsController>();
        Menu3DController = s.D3Menu?.GetComponent<Menu3DController>();
        MainMenuController = s.MainMenu?.GetComponent<MainMenuController>();

        Points = new PointsWallet(World, GameSettings, Roster, s.PointsBoard, s.RewardSound, Music);
        RegisterServices(true);

        Roster.LocalCheckedIn += OnLocalCheckedIn;
        Roster.GameStarted += TakeOverHostsPickups;
        Roster.RemoteCheckedIn += OnRemoteCheckedIn;
        Roster.RemoteCheckedOut += OnRemoteCheckedOut;

        if (GameSettings != null && GameSettings.IsDaydream) s.Ads?.SetActive(false);
        else
        {
            s.Ads?.SetActive(true);
            AdsController?.InitGads();
        }

        Roster.UseCamera(s.WaitingCamera);
        GameSettings?.HubCheckIn(this);

        WorldLighting.Apply(World, SceneObject);
    }

    void RegisterServices(bool on)
    {
        World.SetService(on ? Registry : null);
        World.SetService(on ? Roster : null);
        World.SetService(on ? Clock : null);
        World.SetService(on ? Points : null);
        World.SetService(on ? Music : null);
        World.SetService(on ? Scenery : null);
        World.SetService(on ? Areas : null);
        World.SetService(on ? Messages : null);
        World.SetService(on ? Vehicles : null);
        World.SetService(on ? Controls : null);
        World.SetService(on ? Camera3dController : null);
        World.SetService<IAdverts>(on ? AdsController : null);
        World.SetService<IMenu3D>(on ? Menu3DController : null);
        World.SetService<IMainMenu>(on ? MainMenuController : null);
    }

    protected override void OnDestroy()
    {
        if (World.GetService<GameController>() != this) return;
        World.SetService<GameController>(null);
        if (_initDone) RegisterServices(false);
    }

    // The host's clock goes out every so many physics steps, so that every device can run the
    // cable car and remote players in step with it.
    protected override void FixedUpdate() => Clock?.Step();

    // ---- the players ----

    void OnLocalCheckedIn()
    {
        var localPlayer = Roster.Local!;
        var pc = Roster.LocalController;
        var camera = Roster.Camera;
        var waiting = _scene.WaitingCamera;
        if (waiting)
        {
            waiting!.SetActive(false);
            var cam = waiting.GetComponent<Camera>();
            if (cam != null) cam.Enabled = false;
        }
        if (camera != null)
        {
            var listener = camera.GetComponent<AudioListener>() ?? camera.AddComponent<AudioListener>();
            listener.Enabled = true;
        }
        if (Roster.LocalBox != null) Roster.LocalBox.PlayerController = pc;
        Music.PlayOn(localPlayer.GetComponent<AudioSource>() ?? localPlayer.AddComponent<AudioSource>());
        Areas.Enter(Protocol.PlayerArea.Home, false);
        foreach (var g in Registry.Spectators) if (g) g.Player = localPlayer;
        if (Camera3dController != null)
        {
            Camera3dController.PlayerHeadCamera = camera;
            Camera3dController.PlayerTransform = localPlayer.Transform;
            Camera3dController.PlayerController = pc;
        }
        Registry.Race?.KnowHost(Roster.LocalIsHost);
        foreach (var cmObject in World.FindAllWithTag(Tags.ColliderManager))
            cmObject.GetComponent<ColliderManager>()?.PlayerCheckIn(localPlayer.Transform);
    }

    /// <summary>The first start of play takes over the host's pickup round and pattern.</summary>
    void TakeOverHostsPickups()
    {
        var host = Roster.HostEvents;
        var pickups = Registry.Pickups;
        if (host == null || pickups == null) return;
        pickups.NextRound(host.TheRound);
        pickups.NetworkReceiveSynkPickups(host.PickupPattern, host.PickupPattern2);
    }

    void OnRemoteCheckedIn(RemotePlayerController remotePlayer)
    {
        var nse = remotePlayer.NetworkSyncEvents ?? remotePlayer.GetComponent<NetworkSyncEvents>();
        if (nse != null && nse.ThisIsTheServerPlayer)
        {
            Messages.TakeOverBarPattern(nse);
            if (Roster.GameIsStarted) TakeOverHostsPickups();
        }
        if (Roster.LocalIsHost) Vehicles.Send();
    }

    void OnRemoteCheckedOut(RemotePlayerController remotePlayer)
    {
        Messages.LetLeaverGo(remotePlayer.NetworkSyncEvents);
        // A leaver's vehicle was parked here: every computer parks it where the host has it.
        if (Roster.LocalIsHost) Vehicles.Send();
    }

    // ---- menus ----

    public void StartGame() => Roster.LocalController?.StartGame();

    /// <summary>The VR start slider: only a completely filled slider starts.</summary>
    public void StartGame(float sliderValue)
    {
        if (sliderValue == 1f) Roster.LocalController?.StartGame(sliderValue);
    }
}
