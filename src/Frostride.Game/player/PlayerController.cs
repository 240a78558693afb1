using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Riding;

namespace Frostride.Game.Player;

/// <summary>
/// The local player's controller, on the local avatar body. Its state machine carries the
/// player from the first frame through the main menu, the how-to menus, play, pause and
/// quitting, in one of three display modes: flat 3D, head-mounted VR (Cardboard) and VR
/// with the handheld controller (Daydream). The input work and the body and camera
/// placement are the other parts of this class.
/// </summary>
[ExecutionOrder(-100)]
public partial class PlayerController : Behaviour
{
    public enum GameState
    {
        initDone, startGame, running, paus, pausWaiting, showMainMenu, mainMenuWaiting, showVRMenu,
        showingVRmenu, vrMenuWaiting, show3dMenu, Menu3dWaiting, showAddDone, shouldQuitGame, waitForQuitAdd, quitGame,
    }

    /// <summary>The names of every state, so a state change logs without building strings.</summary>
    static readonly string[] StateLines = Enum.GetNames<GameState>().Select(n => "player: state " + n).ToArray();

    public int Count;
    /// <summary>Vertical field of view of the head camera in VR and in 3D mode, degrees.</summary>
    public float VrViewingAngle = 80f, D3viewingAngle = 60f;
    public List<SceneObject> MirachanUnderArms = new();
    public SceneObject? PlayerClothesArms { get; private set; }
    public SceneObject? PlayerHands { get; private set; }
    public SceneObject? PlayerBody { get; private set; }
    public List<SceneObject> PlayerObjectsToHideWhenUsingHeadCamera = new();
    /// <summary>Walking speed limits forward and backward, m/s (touch and sensors; the defaults serve the gamepad).</summary>
    public float MaxSpeed = 3f, MaxSpeedDefault, MaxSpeedRw = 1.5f, MaxSpeedRwDefault;
    /// <summary>Turning is applied only while the body turns slower than this about the vertical, rad/s.</summary>
    public float MaxRotationSpeed = 2f;
    /// <summary>Height above the ground within which a jump is possible and the player counts as grounded, m.</summary>
    public float JumpGroundeffect = 1f;
    /// <summary>Scale of the tilt-driven walking input (one physics step's worth of 1/s).</summary>
    public float DeltaTimeFactor = 50f;
    public AudioClip? PayCoinsSound;
    public float Speed, SpeedN;
    public AudioSource? Source;
    /// <summary>The walking body's rigid body; none while seated (<see cref="UseBody"/>).</summary>
    public Rigidbody? Rb { get; private set; }
    public PlayerBoxController? PlayerBoxController;
    public RaycastHit Hit;
    ControlsOverlay? Overlay => World.GetService<ControlsOverlay>();
    IAdverts? Ads => World.GetService<IAdverts>();
    IMenu3D? Menu3D => World.GetService<IMenu3D>();
    /// <summary>The head camera object.</summary>
    public SceneObject? PlayerHeadCamera;
    public SceneObject? ReticlePointer { get; private set; }
    public SceneObject? ControllerPointerObject { get; private set; }
    public SceneObject? MainCameraInnerMount { get; private set; }
    /// <summary>The floating camera shows the player (<see cref="CameraFloats"/>).</summary>
    public bool Camera3dIsFloating { get; private set; }
    public float MoveTurn, MoveForward, MoveJump, MoveJumpButton;
    public int TurnDirection = 1;
    bool _hasShowedHowtoGyro, _hasShowedHowtoTouchJoystick, _hasShowedHowtoVR;
    public bool OnTrampoline;
    /// <summary>A climb on or off is under way: read from the box.</summary>
    public bool PlayerIsMovingToORFromHorse => PlayerBoxController != null && PlayerBoxController.PlayerIsMovingToORFromHorse;
    /// <summary>The player drives a vehicle: read from the box's seat.</summary>
    public bool IsPrimaryRiderOnHorse => PlayerBoxController != null && PlayerBoxController.PlayerPrimaryOnHorse;
    /// <summary>The player rides behind another player: read from the box's seat.</summary>
    public bool IsCoRider => PlayerBoxController != null && PlayerBoxController.PlayerSecondaryOnHorse;
    public bool PlayerIsSitting;
    public float LastY;
    public float FlyTimeStart;
    public float DefaultAngularDrag;
    public bool IsFlying;
    bool _isDaydream;
    public float Yaw, Pitch, Roll, X, Y, Z, W;
    public float GetAxisH, GetAxisV;

    public static readonly string Horizontal = "Horizontal";
    public static readonly string Vertical = "Vertical";
    public static readonly string Escape = "escape";
    public static readonly string Fire1 = "Fire1";
    public static readonly string Fire2 = "Fire2";
    public static readonly string Jump = "Jump";

    /// <summary>Yaw reference; <see cref="YawUnset"/> takes the next yaw as the reference.</summary>
    public float YawFloatingZero = YawUnset;
    public const float YawUnset = 101010f;
    public float PlayerCameraYoffset;
    public float TouchAreaJumpMaxY, TouchAreaJump1MaxX, TouchAreaJump2MinX;
    bool _gamePadInputMode;
    /// <summary>Least time between two strong gamepad jumps, seconds.</summary>
    public float GamePadKeyJumpDelay = 1f;
    public float TimePassedJumpDelay;
    public bool TouchJoystickIsEnabled;
    TouchJoystick? _touchJoystick;
    public Vec3 Vel;
    public GameState CurrentState;
    public bool VrModeOn;
    public float PiHalf = 1.5707964f;
    public float Pi2 = 6.2831855f;
    /// <summary>The player's physical object (its collision box).</summary>
    public SceneObject? PlayerCube;
    /// <summary>The vehicle ridden, else null: read from the box's seat.</summary>
    public HorseController? HorseController => PlayerBoxController?.CurrentHc;
    /// <summary>The notice shown when VR is chosen on a device without a gyroscope.</summary>
    public Template? NoGyroRollerTemplate { get; private set; }
    Transform? _nogyroroller;
    bool _firstStartDone;
    public PlayerAnimatorController? PlayerAnimatorController;

    public static readonly int RunStateWalkWave = Animator.StringToHash("Base Layer.WalkWavePlayer");
    public static readonly int RunStateUMATOBI00SitOnHorse = Animator.StringToHash("Base Layer.UMATOBI00");

    /// <summary>Where the no-gyroscope notice appears relative to the player's box.</summary>
    public static readonly Vec3 NoGyroNoticePosition = new(0, 1.27f, 6f);
    public static readonly Vec3 NoGyroNoticeEuler = new(0, 180, 0);
    public const float NoGyroNoticeScale = 0.75f;

    GameSettings? _settings;
    GameState _loggedState = (GameState)(-1);

    public bool GamePadInputMode => _gamePadInputMode;
    public bool IsDaydream => _isDaydream;
    public bool HasShowedHowtoVR => _hasShowedHowtoVR;
    public bool FirstStartDone => _firstStartDone;
    /// <summary>The no-gyroscope notice now showing, if any.</summary>
    public Transform? NoGyroNotice => _nogyroroller != null && _nogyroroller.SceneObject && !_nogyroroller.SceneObject.DestroyPending ? _nogyroroller : null;

    /// <summary>The display mode as the log and the report name it.</summary>
    public string ModeName => !VrModeOn ? "3d" : _isDaydream ? "daydream" : "vr";

    /// <summary>The control scheme in use: gamepad, joystick, gyro or head.</summary>
    public string ControlScheme => _gamePadInputMode ? "gamepad" : VrModeOn ? "head" : TouchJoystickIsEnabled ? "joystick" : "gyro";

    /// <summary>The scene's wiring of the avatar: its body, clothed arms and hands (hidden for the head camera), and the no-gyroscope notice.</summary>
    public void WireBody(SceneObject? body, SceneObject? clothesArms, SceneObject? hands, Template? noGyroNotice)
    {
        PlayerBody = body;
        PlayerClothesArms = clothesArms;
        PlayerHands = hands;
        NoGyroRollerTemplate = noGyroNotice;
    }

    /// <summary>The scene's wiring of the local head: the camera's mount at the eyes, the gaze reticle and the controller's pointer.</summary>
    public void WireHead(SceneObject? cameraMount, SceneObject? reticle, SceneObject? controllerPointer)
    {
        MainCameraInnerMount = cameraMount;
        ReticlePointer = reticle;
        ControllerPointerObject = controllerPointer;
    }

    // ---- enabling ----

    protected override void OnEnable()
    {
        PlayerAnimatorController = GetComponent<PlayerAnimatorController>();
        if (PlayerAnimatorController != null)
        {
            PlayerAnimatorController.MaxSpeed = MaxSpeed;
            PlayerAnimatorController.Animate(true);
            PlayerAnimatorController.IsLocalPlayer = true;
        }
        Vel = Vec3.Zero;
        if (PlayerCube)
        {
            Rb = PlayerCube!.GetComponent<Rigidbody>();
            PlayerBoxController = PlayerCube.GetComponent<PlayerBoxController>();
            Source = PlayerCube.GetComponent<AudioSource>();
        }
        SetVRReticleEnabled(false);
        if (Rb != null) DefaultAngularDrag = Rb.AngularDrag;

        Count = 0;
        PlayerIsSitting = OnTrampoline = false;

        _settings = GameSettings.Find(World);
        _isDaydream = _settings != null && _settings.IsDaydream;
        var menu = World.GetService<IMainMenu>();
        if (_isDaydream) menu?.HideMainMenu();
        else
        {
            if (_settings != null && _settings.VRenabled) menu?.HideMainMenu();
            else
            {
                menu?.ShowMainMenu();
                VrModeOn = false;
            }
            Ads?.PreLoadVideoAds();
        }

        _gamePadInputMode = false;
        SetState(GameState.initDone);
        PlayerCameraYoffset = 0;
        _cameraIsAdjustedFor3dMode = false;
        TimePassedJumpDelay = 0;

        var controlsCanvas = Overlay?.Canvas;
        _touchJoystick = controlsCanvas ? controlsCanvas!.GetComponent<TouchJoystick>() : null;

        if (MainCameraInnerMount)
        {
            _cameraInnerMountRotMemory = MainCameraInnerMount!.Transform.LocalEulerAngles;
            _cameraInnerMountPosMemory = MainCameraInnerMount.Transform.LocalPosition;
            _cameraInnerMountNewValue = _cameraInnerMountPosMemory;
        }

        if (MaxSpeedDefault == 0)
        {
            MaxSpeedDefault = MaxSpeed;
            MaxSpeedRwDefault = MaxSpeedRw;
        }
    }

    /// <summary>Sets the state and logs the change.</summary>
    void SetState(GameState s)
    {
        CurrentState = s;
        LogState();
    }

    void LogState()
    {
        if (CurrentState == _loggedState) return;
        _loggedState = CurrentState;
        int i = (int)CurrentState;
        if (i >= 0 && i < StateLines.Length) World.Log.Info(StateLines[i]);
    }

    string _loggedMode = "";

    void LogMode()
    {
        var m = ModeName;
        if (m == _loggedMode) return;
        _loggedMode = m;
        World.Log.Info(m == "3d" ? "player: mode 3d" : m == "vr" ? "player: mode vr" : "player: mode daydream");
    }

    // ---- the state machine, every physics step ----

    protected override void FixedUpdate()
    {
        if (CurrentState is GameState.running or GameState.vrMenuWaiting) FixedInput();
        // States set from outside (menus, scene bindings) are logged when first seen here.
        LogState();
        StepState();
        LogState();
    }

    void StepState()
    {
        switch (CurrentState)
        {
            case GameState.initDone:
                if (_isDaydream) SetDaydreamOn();
                else if (_settings != null && _settings.VRenabled) SetVROn();
                else SetState(GameState.showMainMenu);
                break;
            case GameState.startGame:
                StartSteps();
                break;
            case GameState.paus:
                PauseSteps();
                break;
            case GameState.showMainMenu:
                SetState(GameState.mainMenuWaiting);
                StartVRSequence(false);
                MainMenu?.ShowMainMenu();
                Camera3d?.ShowZoomButton(false);
                Ads?.RequestBanner();
                break;
            case GameState.showVRMenu:
                SetState(GameState.vrMenuWaiting);
                if (!_isDaydream) Ads?.SetVisibilityBanner(false);
                Overlay?.ShowVrMenu(true);
                Menu3D?.Close3dMenu();
                break;
            case GameState.show3dMenu:
                SetState(GameState.Menu3dWaiting);
                Menu3D?.Open3DMenu();
                break;
            case GameState.shouldQuitGame:
                var ads = Ads;
                bool shown = ads != null && ads.ShowInterstitial();
                SetState(shown ? GameState.waitForQuitAdd : GameState.quitGame);
                break;
            case GameState.quitGame:
                World.App.Quit();
                break;
        }
    }

    IMainMenu? MainMenu => World.GetService<IMainMenu>();
    Camera3dController? Camera3d => World.GetService<Camera3dController>();

    void StartSteps()
    {
        SetState(GameState.running);
        _gamePadInputMode = false;
        SetVRReticleEnabled(false);

        if (VrModeOn)
        {
            if (!_isDaydream) Ads?.SetVisibilityBanner(false);
            ShowPlayerBody(PlayerBody);
            if (PlayerAnimatorController != null) PlayerAnimatorController.SetFlatScreen(false);
        }
        else
        {
            HidePlayerBody(PlayerBody, 0.2f);
            if (PlayerAnimatorController != null) PlayerAnimatorController.SetFlatScreen(true);
        }

        if (IsCoRider) PlayerBoxController?.PositionPlayerLocalOnHorse(IsPrimaryRiderOnHorse, PlayerBoxController.CurrentHc);
        else if (IsPrimaryRiderOnHorse) PlayerBoxController?.PositionPlayerLocalOnHorse(true, PlayerBoxController.CurrentHc);

        Overlay?.ShowVrMenu(false);
        PositionPlayerCameraFor3dMode(!VrModeOn, !VrModeOn || IsCoRider);

        if (VrModeOn) Camera3d?.ShouldDisableFloatingCamera();
        else
        {
            Camera3d?.EnableFloatingCamera(true);
            Camera3d?.ShowZoomButton(true);
        }

        if (IsPrimaryRiderOnHorse && HorseController != null)
        {
            HorseController.StopHorseNow(false);
            HorseController.Pause(false);
        }
        else if (!IsPrimaryRiderOnHorse && !IsCoRider && PlayerCube)
        {
            var capsule = PlayerCube!.GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = true;
            var e = PlayerCube.Transform.LocalEulerAngles;
            float headYaw = PlayerHeadCamera ? PlayerHeadCamera!.Transform.EulerAngles.Y : e.Y;
            PlayerCube.Transform.LocalEulerAngles = new Vec3(e.X, headYaw, e.Z);
            MyRecenter();
        }

        ResetAxes();
        World.GetService<BackgroundMusic>()?.Continue();
        if (!_isDaydream) Ads?.PreLoadRewardedVideoAds();

        World.GetService<PlayerRoster>()?.StartGame(VrModeOn);

        if (Overlay is { } controls)
        {
            TouchJoystickIsEnabled = controls.JoystickSteers;
            controls.ShowJoystick();
            controls.ShowInstruments(!VrModeOn && IsPrimaryRiderOnHorse);
            World.GetService<ParkedVehicles>()?.SetNumberPositions(VrModeOn);
            // The banner runs along the bottom of the screen, where the touch joystick works.
            if (!VrModeOn && TouchJoystickIsEnabled) Ads?.SetVisibilityBanner(false);
        }

        DestroyNoGyroNotice();

        _hasShowedHowtoVR = true;
        if (!VrModeOn)
        {
            if (TouchJoystickIsEnabled) _hasShowedHowtoTouchJoystick = true;
            else _hasShowedHowtoGyro = true;
        }
        Menu3D?.SetPaused(false);
        LogMode();
    }

    void PauseSteps()
    {
        SetState(GameState.pausWaiting);
        StartVRSequence(false);

        Overlay?.ShowJoystick(false);
        Overlay?.ShowInstruments(false);
        Camera3d?.EnableFloatingCamera(true);
        Camera3d?.ShowZoomButton(false);

        MainMenu?.ShowMainMenu();
        Menu3D?.SetPaused(true);
        Ads?.SetVisibilityBanner(true);
        World.GetService<BackgroundMusic>()?.Stop();

        VrModeOn = false;
        World.GetService<PlayerRoster>()?.LeaveVrMode();

        if (IsCoRider) PlayerBoxController?.PositionPlayerLocalOnHorse(IsPrimaryRiderOnHorse, PlayerBoxController.CurrentHc);
        else if (IsPrimaryRiderOnHorse) PlayerBoxController?.PositionPlayerLocalOnHorse(true, PlayerBoxController.CurrentHc);
        else
        {
            Speed = 0;
            PlayerCube?.GetComponent<NetworkSyncTransform>()?.SetPlayerSpeed(0);
        }

        Overlay?.ShowJoystick(false);
        Overlay?.ShowInstruments(false);
        Camera3d?.EnableFloatingCamera(true);
        DestroyNoGyroNotice();
    }

    void DestroyNoGyroNotice()
    {
        if (_nogyroroller != null && _nogyroroller.SceneObject) World.Destroy(_nogyroroller.SceneObject);
        _nogyroroller = null;
    }

    // ---- the back key, every frame ----

    protected override void Update()
    {
        if (CurrentState is GameState.running or GameState.vrMenuWaiting) FrameInput();
        if ((CurrentState is GameState.running or GameState.vrMenuWaiting or GameState.waitForQuitAdd) && World.Input.GetKeyDown(Key.Escape))
        {
            if (_isDaydream)
            {
                World.App.Quit();
                return;
            }
            if (CurrentState == GameState.waitForQuitAdd) SetState(GameState.quitGame);
            else PauseFromPlay();
        }
    }

    /// <summary>Play stops for the main menu; a driven vehicle stops with it.</summary>
    void PauseFromPlay()
    {
        SetState(GameState.paus);
        if (IsPrimaryRiderOnHorse && HorseController != null)
        {
            HorseController.StopHorseNow(true);
            HorseController.Pause(true);
        }
    }

    // ---- requests from menus and the scene ----

    /// <summary>Start (or resume) play; the very first start turns the player to face the valley.</summary>
    public virtual void StartGame()
    {
        if (!_firstStartDone)
        {
            if (PlayerCube) PlayerCube!.Transform.Rotation = EngineMath.Euler(0, 6, 0);
            _firstStartDone = true;
        }
        SetState(GameState.startGame);
    }

    /// <summary>The VR start slider: acts only when it is completely filled.</summary>
    public virtual void StartGame(float sliderValue)
    {
        if (sliderValue != 1f) return;
        SetState(GameState.startGame);
        _firstStartDone = true;
    }

    public void StartGame(Slider? slider)
    {
        if (slider != null) StartGame(slider.Value);
    }

    public void PausGame() => SetState(GameState.paus);

    public void QuitGame() => SetState(GameState.shouldQuitGame);

    public void SetDaydreamOn()
    {
        World.Input.Gyro.Enabled = true;
        VrModeOn = true;
        _isDaydream = true;
        World.VR.Enabled = true;
        StartOrShowVRMenu();
        World.App.SleepTimeout = AppServices.SleepNever;
        World.Input.BackButtonLeavesApp = true;
        World.GetService<ParkedVehicles>()?.SetVrMode(true);
        LogMode();
    }

    public void SetVROn()
    {
        // The scheme is known before the first start too, so that the notice comes on the first choice of VR.
        if (Overlay is { } controls) TouchJoystickIsEnabled = controls.JoystickSteers;
        World.Input.Gyro.Enabled = true;
        StartVRSequence(true);
        StartOrShowVRMenu();
        World.App.SleepTimeout = AppServices.SleepNever;
        World.GetService<ParkedVehicles>()?.SetVrMode(true);
        if (TouchJoystickIsEnabled && NoGyroRollerTemplate != null && PlayerBoxController != null) ShowNoGyroNotice();
        LogMode();
    }

    void StartOrShowVRMenu()
    {
        if (CurrentState == GameState.pausWaiting || _hasShowedHowtoVR) SetState(GameState.startGame);
        else
        {
            SetState(GameState.showVRMenu);
            SetVRReticleEnabled(true);
        }
    }

    void ShowNoGyroNotice()
    {
        DestroyNoGyroNotice();
        var box = PlayerBoxController!.SceneObject;
        var notice = NoGyroRollerTemplate!.Spawn(World, box);
        notice.Transform.LocalRotation = EngineMath.Euler(NoGyroNoticeEuler);
        notice.Transform.LocalPosition = NoGyroNoticePosition;
        notice.Transform.LocalScale = new Vec3(NoGyroNoticeScale);
        notice.Transform.SetParent(null, true);
        _nogyroroller = notice.Transform;
    }

    public void Set3dOn()
    {
        StartVRSequence(false);
        if (Overlay is { } controls) TouchJoystickIsEnabled = controls.JoystickSteers;
        if (World.Input.SupportsGyroscope) World.Input.Gyro.Enabled = !TouchJoystickIsEnabled;
        bool passed = TouchJoystickIsEnabled ? _hasShowedHowtoTouchJoystick : _hasShowedHowtoGyro;
        SetState(passed ? GameState.startGame : GameState.show3dMenu);
        World.App.SleepTimeout = AppServices.SleepNever;
        World.GetService<ParkedVehicles>()?.SetVrMode(false);
        LogMode();
    }

    public void ShowRewardVideoAd()
    {
        Ads?.ShowRewardBasedVideo();
        MainMenu?.HideAddButtonArea();
    }

    public void EnterMenuArea()
    {
        if (IsPrimaryRiderOnHorse && HorseController != null)
        {
            HorseController.SetSpeedInput(0);
            HorseController.StopHorseNow(true);
        }
        SetState(GameState.vrMenuWaiting);
        if (VrModeOn) SetVRReticleEnabled(true);
    }

    public void ExitMenuArea()
    {
        SetVRReticleEnabled(false);
        SetState(GameState.running);
        if (IsPrimaryRiderOnHorse && HorseController != null) HorseController.StopHorseNow(false);
    }

    public void PayCoins(int price)
    {
        Source?.PlayOneShot(PayCoinsSound, 0.8f);
        Count -= price;
    }

    public void SetOnTrampoline(bool value) => OnTrampoline = value;

    public HorseController? GetReferenceToHorseController() => HorseController;

    public void PlayButtonClick() { }

    /// <summary>The floating camera took over from the head camera, or gave the view back.</summary>
    public void CameraFloats(bool floating)
    {
        PlayerAnimatorController?.SetCameraFloating(floating);
        Camera3dIsFloating = floating;
    }

    /// <summary>The box gave the player a fresh walking body, or took it away for a seat.</summary>
    public void UseBody(Rigidbody? body) => Rb = body;

    /// <summary>The gaze reticle (Cardboard) or the controller's pointer (Daydream, always).</summary>
    public void SetVRReticleEnabled(bool value)
    {
        if (IsCoRider) return;
        var reticle = ReticlePointer ? ReticlePointer!.GetComponent<GazeReticle>() : null;
        if (_isDaydream)
        {
            ControllerPointerObject?.SetActive(true);
            if (reticle != null) reticle.Enabled = false;
            ReticlePointer?.SetActive(false);
        }
        else
        {
            if (reticle != null) reticle.Enabled = value;
            ReticlePointer?.SetActive(value);
            ControllerPointerObject?.SetActive(false);
        }
    }

    // ---- the VR device sequence ----

    Sequence? _vrSequence;

    void StartVRSequence(bool on)
    {
        // A later request overrides one still waiting; only the newest one finishes.
        if (_vrSequence != null && _vrSequence.IsRunning) StopSequence(_vrSequence);
        _vrSequence = StartSequence(LoadVRDevice(on));
    }

    public IEnumerator LoadVRDevice(bool ifShouldBeEnabled)
    {
        if (_isDaydream)
        {
            VrModeOn = true;
            _isDaydream = true;
        }
        else
        {
            if (VrModeOn == ifShouldBeEnabled) yield break;
            VrModeOn = ifShouldBeEnabled;
            var cam = HeadCamera;
            if (cam != null) cam.FieldOfView = ifShouldBeEnabled ? VrViewingAngle : D3viewingAngle;
            yield return new WaitForSecondsRealtime(1f);
            if (_settings == null || !_settings.VRenabled)
            {
                World.VR.LoadDeviceByName(ifShouldBeEnabled ? "cardboard" : "none");
                yield return null;
            }
            World.VR.Enabled = ifShouldBeEnabled;
            if (cam != null) cam.FieldOfView = ifShouldBeEnabled ? VrViewingAngle : D3viewingAngle;
            if (!ifShouldBeEnabled) PlayerHeadCamera?.GetComponent<ControllingCameraAspectScript>()?.SetCameraAspect();
        }
        if (_settings != null) _settings.VRenabled = ifShouldBeEnabled;
        if (VrModeOn)
        {
            yield return new WaitForSecondsRealtime(2f);
            if (VrModeOn) Camera3d?.ShouldDisableFloatingCamera();
        }
    }

    Camera? HeadCamera => PlayerHeadCamera ? PlayerHeadCamera!.GetComponent<Camera>() : null;
}
