/*
 * Runs the local player's session as a state machine: menus, the back key and scene callers set a
 * request state, and the next physics step carries it out and usually moves on to a resting state.
 * OnEnable resets the machine to initDone, which leads to VR when the settings ask for it,
 * otherwise to the main menu. setDaydreamOn, setVROn and set3dOn choose the display mode and go to
 * a how-to menu or straight to startGame, where StartSteps arranges body, camera, pointer and
 * controls from vrModeOn and the rider flags. The slower switch of the VR device runs beside this
 * in LoadVRDevice, one sequence at a time.
 */
using System.Collections;

namespace Frostride.Game;

/// <summary>
/// The local player's controller, on the local avatar body. Its state machine carries the
/// player from the first frame through the main menu, the how-to menus, play, pause and
/// quitting, in one of three display modes: flat 3D, head-mounted VR (Cardboard) and VR
/// with the handheld controller (Daydream). The input work and the body and camera
/// placement are the other parts of this class.
/// </summary>
[ExecutionOrder(-100)]
public partial class gamePlayerController : Behaviour
{
    /// <summary>
    /// StepState acts on initDone, startGame, paus, showMainMenu, showVRMenu, show3dMenu,
    /// shouldQuitGame and quitGame; it does nothing in the others, which wait for a call, a key or
    /// another object. Input is read only in running and vrMenuWaiting. Keep the values consecutive
    /// from 0, because LogState uses them as indexes into StateLines.
    /// </summary>
    public enum gameState
    {
        initDone, startGame, running, paus, pausWaiting, showMainMenu, mainMenuWaiting, showVRMenu,
        showingVRmenu, vrMenuWaiting, show3dMenu, Menu3dWaiting, showAddDone, shouldQuitGame, waitForQuitAdd, quitGame,
    }

    /// <summary>The names of every state, so a state change logs without building strings.</summary>
    static readonly string[] StateLines = Enum.GetNames<gameState>().Select(n => "player: state " + n).ToArray();

    /// <summary>
    /// Coins held: payCoins subtracts from it, and each enabling starts it again at 0.
    /// </summary>
    public int count;
    /// <summary>Vertical field of view of the head camera in VR and in 3D mode, degrees.</summary>
    public float VrViewingAngle = 80f, D3viewingAngle = 60f;
    public List<SceneObject> mirachanUnderArms = new();
    public SceneObject? playerClothesArms, playerHands, playerBody;
    public List<SceneObject> playerObjectsToHideWhenUsingHeadCamera = new();
    /// <summary>Walking speed limits forward and backward, m/s (touch and sensors; the defaults serve the gamepad).</summary>
    public float maxSpeed = 3f, maxSpeedDefault, maxSpeedRw = 1.5f, maxSpeedRwDefault;
    /// <summary>Turning is applied only while the body turns slower than this about the vertical, rad/s.</summary>
    public float maxRotationSpeed = 2f;
    /// <summary>Height above the ground within which a jump is possible and the player counts as grounded, m.</summary>
    public float jumpGroundeffect = 1f;
    /// <summary>Scale of the tilt-driven walking input (one physics step's worth of 1/s).</summary>
    public float deltaTimeFactor = 50f;
    public AudioClip? payCoinsSound;
    public float speed, speed_n;
    public AudioSource? source;
    public Rigidbody? rb;
    public PlayerBoxController? pbc;
    public RaycastHit hit;
    public GameController? gc;
    /// <summary>The head camera object.</summary>
    public SceneObject? playerHeadCamera;
    public SceneObject? reticlePointer;
    public SceneObject? controllerPointerObject;
    public SceneObject? mainCameraInnerMount;
    public bool camera3dIsFloating;
    public float moveTurn, moveForward, moveJump, moveJumpButton;
    public int turnDirection = 1;
    /// <summary>
    /// OnEnable does not clear these, so a how-to menu already passed stays passed when the
    /// component is enabled again. StartSteps sets them, once play really begins.
    /// </summary>
    bool hasShowedHowtoGyro, hasShowedHowtoTouchJoystick, hasShowedHowtoVR;
    public bool onTrampoline;
    /// <summary>
    /// The rider flags decide what a start or pause touches: a primary rider also stops and
    /// releases hc, a co-rider is only reseated, and a player with neither flag is turned and
    /// recentred as a walker.
    /// </summary>
    public bool isPrimaryRiderOnHorse, isCoRider, playerIsMovingToORFromHorse;
    public bool playerIsSitting;
    public float lastY;
    public float flyTimeStart;
    public float defaultAngularDrag;
    public bool isFlying;
    bool isDaydream;
    public float yaw, pitch, roll, x, y, z, w;
    public float GetAxisH, GetAxisV;

    public static readonly string Horizontal = "Horizontal";
    public static readonly string Vertical = "Vertical";
    public static readonly string escape = "escape";
    public static readonly string Fire1 = "Fire1";
    public static readonly string Fire2 = "Fire2";
    public static readonly string Jump = "Jump";

    /// <summary>Yaw reference; <see cref="YawUnset"/> takes the next yaw as the reference.</summary>
    public float yawFloatingZero = YawUnset;
    /// <summary>
    /// Lies far outside any angle in radians or degrees, so it cannot be mistaken for a measured
    /// yaw.
    /// </summary>
    public const float YawUnset = 101010f;
    public float playerCameraYoffset;
    public float touchAreaJumpMaxY, touchAreaJump1MaxX, touchAreaJump2MinX;
    bool gamePadInputMode;
    /// <summary>Least time between two strong gamepad jumps, seconds.</summary>
    public float gamePadKeyJumpDelay = 1f;
    public float timePassedJumpDelay;
    /// <summary>
    /// A copy of gc.touchJoystickSetting, refreshed when a display mode is chosen and at each start
    /// of play, so a change of the setting during play waits for the next of these.
    /// </summary>
    public bool touchJoystickIsEnabled;
    TouchJoystick? touchJoystick;
    public Vec3 vel;
    /// <summary>
    /// Other objects may assign this directly: the next FixedUpdate logs the change and then acts
    /// on it.
    /// </summary>
    public gameState currentState;
    /// <summary>
    /// The mode asked for, not the state of the device: LoadVRDevice changes it before its waits,
    /// so the rest of the controller already works in the new mode while the device is still being
    /// switched.
    /// </summary>
    public bool vrModeOn;
    public float PiHalf = 1.5707964f;
    public float Pi2 = 6.2831855f;
    /// <summary>The player's physical object (its collision box).</summary>
    public SceneObject? PlayerCube;
    /// <summary>
    /// The vehicle that pause, resume and the menu areas stop and release while
    /// isPrimaryRiderOnHorse is set. Seating the rider goes through pbc.currentHc instead.
    /// </summary>
    public HorseController? hc;
    /// <summary>The notice shown when VR is chosen on a device without a gyroscope.</summary>
    public Template? noGyroRollerTemplate = WorldMenus.NoGyroRoller;
    Transform? nogyroroller;
    bool _firstStartDone;
    public gamePlayerAnimatorController? gpac;

    public static readonly int runStateWalkWave = Animator.StringToHash("Base Layer.WalkWavePlayer");
    public static readonly int runStateUMATOBI00_SitOnHorse = Animator.StringToHash("Base Layer.UMATOBI00");

    /// <summary>Where the no-gyroscope notice appears relative to the player's box.</summary>
    public static readonly Vec3 NoGyroNoticePosition = new(0, 1.27f, 6f);
    /// <summary>
    /// The notice stands 6 units ahead of the box, and the half turn makes it face back towards it.
    /// </summary>
    public static readonly Vec3 NoGyroNoticeEuler = new(0, 180, 0);
    public const float NoGyroNoticeScale = 0.75f;

    GameSettings? _settings;
    /// <summary>
    /// Matches no state, so the first state seen is logged too.
    /// </summary>
    gameState _loggedState = (gameState)(-1);

    public bool GamePadInputMode => gamePadInputMode;
    public bool IsDaydream => isDaydream;
    public bool HasShowedHowtoVR => hasShowedHowtoVR;
    public bool FirstStartDone => _firstStartDone;
    /// <summary>The no-gyroscope notice now showing, if any.</summary>
    public Transform? NoGyroNotice => nogyroroller != null && nogyroroller.SceneObject && !nogyroroller.SceneObject.DestroyPending ? nogyroroller : null;

    /// <summary>The display mode as the log and the report name it.</summary>
    public string ModeName => !vrModeOn ? "3d" : isDaydream ? "daydream" : "vr";

    /// <summary>The control scheme in use: gamepad, joystick, gyro or head.</summary>
    public string ControlScheme => gamePadInputMode ? "gamepad" : vrModeOn ? "head" : touchJoystickIsEnabled ? "joystick" : "gyro";

    // ---- enabling ----

    protected override void OnEnable()
    {
        gpac = GetComponent<gamePlayerAnimatorController>();
        if (gpac != null)
        {
            gpac.maxSpeed = maxSpeed;
            gpac.animationOn = true;
            gpac.isLocalPlayer = true;
        }
        vel = Vec3.Zero;
        if (PlayerCube)
        {
            rb = PlayerCube!.GetComponent<Rigidbody>();
            pbc = PlayerCube.GetComponent<PlayerBoxController>();
            source = PlayerCube.GetComponent<AudioSource>();
        }
        setVRReticleEnabled(false);
        if (rb != null) defaultAngularDrag = rb.AngularDrag;

        count = 0;
        playerIsSitting = onTrampoline = isPrimaryRiderOnHorse = isCoRider = playerIsMovingToORFromHorse = false;

        _settings = GameSettings.Find(World);
        isDaydream = _settings != null && _settings.isDaydream;
        // Stored VR or Daydream settings hide the main menu already here, because the first
        // physics step will leave initDone for setVROn or setDaydreamOn without passing
        // showMainMenu.
        var menu = gc != null && gc.mainMenu ? gc.mainMenu!.GetComponent<MainMenuController>() : null;
        if (isDaydream) menu?.hideMainMenu();
        else
        {
            if (_settings != null && _settings.VRenabled) menu?.hideMainMenu();
            else
            {
                menu?.showMainMenu();
                vrModeOn = false;
            }
            gc?.gAds?.preLoadVideoAds();
        }

        gamePadInputMode = false;
        SetState(gameState.initDone);
        playerCameraYoffset = 0;
        cameraIsAdjustedFor3dMode = false;
        timePassedJumpDelay = 0;

        touchJoystick = gc != null && gc.TouchJoystickCanvasAndInstruments ? gc.TouchJoystickCanvasAndInstruments!.GetComponent<TouchJoystick>() : null;

        if (mainCameraInnerMount)
        {
            // The inner mount's pose at enabling is kept as the reference, and the working value
            // starts from that same position.
            cameraInnerMountRotMemory = mainCameraInnerMount!.Transform.LocalEulerAngles;
            cameraInnerMountPosMemory = mainCameraInnerMount.Transform.LocalPosition;
            cameraInnerMountNewValue = cameraInnerMountPosMemory;
        }

        // Zero means the defaults have not been taken yet. A later enabling keeps the first
        // values, even if maxSpeed has been changed in the meantime.
        if (maxSpeedDefault == 0)
        {
            maxSpeedDefault = maxSpeed;
            maxSpeedRwDefault = maxSpeedRw;
        }
    }

    /// <summary>Sets the state and logs the change.</summary>
    void SetState(gameState s)
    {
        currentState = s;
        LogState();
    }

    void LogState()
    {
        // Comparing with the last logged state lets SetState and both calls in FixedUpdate come
        // here freely: a change gives one line, whoever notices it first.
        if (currentState == _loggedState) return;
        _loggedState = currentState;
        int i = (int)currentState;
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
        // Input goes by the state from before this step, so when StartSteps switches to running
        // below, the first FixedInput comes one physics step later.
        if (currentState is gameState.running or gameState.vrMenuWaiting) FixedInput();
        // States set from outside (menus, scene bindings) are logged when first seen here.
        LogState();
        StepState();
        LogState();
    }

    void StepState()
    {
        // One state is handled per physics step, and a state set inside a case waits for the next.
        // Starting with VRenabled and no how-to shown yet, step 1 runs setVROn and leaves
        // showVRMenu, step 2 opens the menu and leaves vrMenuWaiting, and step 3 is the first to
        // read input.
        switch (currentState)
        {
            case gameState.initDone:
                if (isDaydream) setDaydreamOn();
                else if (_settings != null && _settings.VRenabled) setVROn();
                else SetState(gameState.showMainMenu);
                break;
            case gameState.startGame:
                StartSteps();
                break;
            case gameState.paus:
                PauseSteps();
                break;
            case gameState.showMainMenu:
                // Moving to the waiting state first makes this work run once per request rather
                // than on every physics step.
                SetState(gameState.mainMenuWaiting);
                StartVRSequence(false);
                MainMenu?.showMainMenu();
                Camera3d?.ShowZoomButton(false);
                gc?.gAds?.RequestBanner();
                break;
            case gameState.showVRMenu:
                SetState(gameState.vrMenuWaiting);
                if (!isDaydream) gc?.gAds?.setVisibilityBanner(false);
                gc?.vrMenu?.SetActive(true);
                gc?.m3dc?.Close3dMenu();
                break;
            case gameState.show3dMenu:
                SetState(gameState.Menu3dWaiting);
                gc?.m3dc?.Open3DMenu();
                break;
            case gameState.shouldQuitGame:
                // Without an ad service, or when no interstitial comes up, the next step quits.
                // Otherwise the game rests in waitForQuitAdd until Escape or another object sets
                // quitGame.
                bool shown = gc?.gAds != null && gc.gAds.ShowInterstitial();
                SetState(shown ? gameState.waitForQuitAdd : gameState.quitGame);
                break;
            case gameState.quitGame:
                // The state is left unchanged, so the request is repeated each physics step for as
                // long as the application keeps running.
                World.App.Quit();
                break;
        }
    }

    /// <summary>
    /// gc.mc is used only when gc.mainMenu is not set; a mainMenu object without the component
    /// gives null, which the callers tolerate.
    /// </summary>
    MainMenuController? MainMenu => gc != null && gc.mainMenu ? gc.mainMenu!.GetComponent<MainMenuController>() : gc?.mc;
    Camera3dController? Camera3d => gc?.camera3dController;

    /// <summary>
    /// Serves first starts, resumes and mode changes alike, so everything that depends on the mode
    /// is set in both directions. vrModeOn, the rider flags and hc must be right before the
    /// startGame state is reached.
    /// </summary>
    void StartSteps()
    {
        SetState(gameState.running);
        gamePadInputMode = false;
        setVRReticleEnabled(false);

        if (vrModeOn)
        {
            if (!isDaydream) gc?.gAds?.setVisibilityBanner(false);
            ShowPlayerBody(playerBody);
            if (gpac != null) gpac.d3modeOn = false;
        }
        else
        {
            HidePlayerBody(playerBody, 0.2f);
            if (gpac != null) gpac.d3modeOn = true;
        }

        if (isCoRider) pbc?.PositionPlayerLocalOnHorse(isPrimaryRiderOnHorse, pbc.currentHc);
        else if (isPrimaryRiderOnHorse) pbc?.PositionPlayerLocalOnHorse(true, pbc.currentHc);

        gc?.vrMenu?.SetActive(false);
        // Flat 3D passes (true, true), a co-rider in VR (false, true), and anyone else in VR
        // (false, false).
        positionPlayerCameraFor3dMode(!vrModeOn, !vrModeOn || isCoRider);

        if (vrModeOn) Camera3d?.ShouldDisableFloatingCamera();
        else
        {
            Camera3d?.enableFloatingCamera(true);
            Camera3d?.ShowZoomButton(true);
        }

        // Undoes what PauseFromPlay did to the vehicle; without it the vehicle would still be held
        // after a resume.
        if (isPrimaryRiderOnHorse && hc != null)
        {
            hc.stopHorseNow(false);
            hc.pausGame = false;
        }
        else if (!isPrimaryRiderOnHorse && !isCoRider && PlayerCube)
        {
            var capsule = PlayerCube!.GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = true;
            // A walker's box takes over the heading of the head camera, so that forward is where
            // the player looks; X and Z stay as they were. Without a head camera the box keeps its
            // own yaw. Riders are left out because their seat decides their heading.
            var e = PlayerCube.Transform.LocalEulerAngles;
            float headYaw = playerHeadCamera ? playerHeadCamera!.Transform.EulerAngles.Y : e.Y;
            PlayerCube.Transform.LocalEulerAngles = new Vec3(e.X, headYaw, e.Z);
            myRecenter();
        }

        ResetAxes();
        gc?.continueBGMusic();
        if (!isDaydream) gc?.gAds?.preLoadRewardedVideoAds();

        gc?.localPlayerStartGame(vrModeOn);

        if (gc != null)
        {
            // Read again at each start, so a control scheme changed in the pause menu takes effect
            // on resuming.
            touchJoystickIsEnabled = gc.touchJoystickSetting;
            gc.EnableTouchJoystick();
            gc.EnableInstruments3D(!vrModeOn && isPrimaryRiderOnHorse);
            gc.SetSnowMobileNumberPos(vrModeOn);
            // The banner runs along the bottom of the screen, where the touch joystick works.
            if (!vrModeOn && touchJoystickIsEnabled) gc.gAds?.setVisibilityBanner(false);
        }

        DestroyNoGyroNotice();

        // A start in any mode marks the VR how-to as passed, but in 3D only the scheme in use is
        // marked. A player who began with the joystick and later chooses 3D with the gyro
        // therefore still gets the 3D how-to menu once.
        hasShowedHowtoVR = true;
        if (!vrModeOn)
        {
            if (touchJoystickIsEnabled) hasShowedHowtoTouchJoystick = true;
            else hasShowedHowtoGyro = true;
        }
        if (gc?.m3dc != null) gc.m3dc.gamePauseState = false;
        LogMode();
    }

    void PauseSteps()
    {
        SetState(gameState.pausWaiting);
        StartVRSequence(false);

        gc?.EnableTouchJoystick(false);
        gc?.EnableInstruments3D(false);
        Camera3d?.enableFloatingCamera(true);
        Camera3d?.ShowZoomButton(false);

        MainMenu?.showMainMenu();
        if (gc?.m3dc != null) gc.m3dc.gamePauseState = true;
        gc?.gAds?.setVisibilityBanner(true);
        gc?.stopBGMusic();

        // Cleared only after the VR sequence was requested above: LoadVRDevice ends at once when
        // the flag already equals the request, so clearing it earlier would leave the device and
        // the field of view in VR.
        vrModeOn = false;
        if (gc != null) gc.vrModeOn = false;

        // Riders keep their flags and are put back in their seats, so that a resume finds them on
        // the vehicle. A walker's speed is zeroed both here and in the network transform, which
        // would otherwise keep the last walking speed.
        if (isCoRider) pbc?.PositionPlayerLocalOnHorse(isPrimaryRiderOnHorse, pbc.currentHc);
        else if (isPrimaryRiderOnHorse) pbc?.PositionPlayerLocalOnHorse(true, pbc.currentHc);
        else
        {
            speed = 0;
            PlayerCube?.GetComponent<NetworkSyncTransform>()?.SetPlayerSpeed(0);
        }

        gc?.EnableTouchJoystick(false);
        gc?.EnableInstruments3D(false);
        Camera3d?.enableFloatingCamera(true);
        DestroyNoGyroNotice();
    }

    void DestroyNoGyroNotice()
    {
        if (nogyroroller != null && nogyroroller.SceneObject) World.Destroy(nogyroroller.SceneObject);
        nogyroroller = null;
    }

    // ---- the back key, every frame ----

    protected override void Update()
    {
        if (currentState is gameState.running or gameState.vrMenuWaiting) FrameInput();
        // Escape counts only during play, in the VR menu state and while waiting on the quitting
        // ad. Daydream leaves the application directly, with no pause menu and no interstitial.
        if ((currentState is gameState.running or gameState.vrMenuWaiting or gameState.waitForQuitAdd) && World.Input.GetKeyDown(Key.Escape))
        {
            if (isDaydream)
            {
                World.App.Quit();
                return;
            }
            if (currentState == gameState.waitForQuitAdd) SetState(gameState.quitGame);
            else PauseFromPlay();
        }
    }

    /// <summary>Play stops for the main menu; a driven vehicle stops with it.</summary>
    void PauseFromPlay()
    {
        // Only requests the pause; PauseSteps does the work in the next physics step. The vehicle
        // is stopped here at once, and StartSteps releases it again.
        SetState(gameState.paus);
        if (isPrimaryRiderOnHorse && hc != null)
        {
            hc.stopHorseNow(true);
            hc.pausGame = true;
        }
    }

    // ---- requests from menus and the scene ----

    /// <summary>Start (or resume) play; the very first start turns the player to face the valley.</summary>
    public virtual void startGame()
    {
        if (!_firstStartDone)
        {
            if (PlayerCube) PlayerCube!.Transform.Rotation = EngineMath.Euler(0, 6, 0);
            _firstStartDone = true;
        }
        SetState(gameState.startGame);
    }

    /// <summary>The VR start slider: acts only when it is completely filled.</summary>
    public virtual void startGame(float sliderValue)
    {
        // The comparison is exact: 0.99 does nothing, 1 starts play. This start leaves the box's
        // rotation alone and still counts as the first, so a later startGame() will not turn the
        // player either.
        if (sliderValue != 1f) return;
        SetState(gameState.startGame);
        _firstStartDone = true;
    }

    public void startGame(Slider? slider)
    {
        if (slider != null) startGame(slider.Value);
    }

    public void pausGame() => SetState(gameState.paus);

    /// <summary>
    /// Goes through shouldQuitGame so that an interstitial gets its chance; the state named
    /// quitGame skips that.
    /// </summary>
    public void quitGame() => SetState(gameState.shouldQuitGame);

    public void setDaydreamOn()
    {
        World.Input.Gyro.Enabled = true;
        vrModeOn = true;
        // Must be set before StartOrShowVRMenu, because setVRReticleEnabled chooses between the
        // gaze reticle and the handheld pointer by this flag.
        isDaydream = true;
        World.VR.Enabled = true;
        StartOrShowVRMenu();
        World.App.SleepTimeout = AppServices.SleepNever;
        World.Input.BackButtonLeavesApp = true;
        gc?.updateHorseVRMode(true);
        LogMode();
    }

    public void setVROn()
    {
        // The scheme is known before the first start too, so that the notice comes on the first choice of VR.
        if (gc != null) touchJoystickIsEnabled = gc.touchJoystickSetting;
        // Switched on whatever the joystick setting says, unlike in set3dOn.
        World.Input.Gyro.Enabled = true;
        StartVRSequence(true);
        StartOrShowVRMenu();
        World.App.SleepTimeout = AppServices.SleepNever;
        gc?.updateHorseVRMode(true);
        // The joystick setting decides here, not a query of the device. When StartOrShowVRMenu has
        // gone straight to startGame, StartSteps removes the notice in the next physics step, so
        // it stays up only while the how-to menu is shown.
        if (touchJoystickIsEnabled && noGyroRollerTemplate != null && pbc != null) ShowNoGyroNotice();
        LogMode();
    }

    void StartOrShowVRMenu()
    {
        // A paused game resumes directly, and so does anyone who has started play before. Only a
        // newcomer gets the how-to menu, with the reticle on to choose in it; StartSteps turns the
        // reticle off again.
        if (currentState == gameState.pausWaiting || hasShowedHowtoVR) SetState(gameState.startGame);
        else
        {
            SetState(gameState.showVRMenu);
            setVRReticleEnabled(true);
        }
    }

    void ShowNoGyroNotice()
    {
        DestroyNoGyroNotice();
        var box = pbc!.SceneObject;
        var notice = noGyroRollerTemplate!.Spawn(World, box);
        notice.Transform.LocalRotation = EngineMath.Euler(NoGyroNoticeEuler);
        notice.Transform.LocalPosition = NoGyroNoticePosition;
        notice.Transform.LocalScale = new Vec3(NoGyroNoticeScale);
        // The notice is placed as a child of the box to get its pose relative to the player, then
        // detached with its world pose kept, so it stays put when the player turns or moves.
        notice.Transform.SetParent(null, true);
        nogyroroller = notice.Transform;
    }

    public void set3dOn()
    {
        StartVRSequence(false);
        if (gc != null) touchJoystickIsEnabled = gc.touchJoystickSetting;
        // The gyro and the touch joystick exclude each other in flat 3D. On a device without a
        // gyroscope the switch is left untouched.
        if (World.Input.SupportsGyroscope) World.Input.Gyro.Enabled = !touchJoystickIsEnabled;
        bool passed = touchJoystickIsEnabled ? hasShowedHowtoTouchJoystick : hasShowedHowtoGyro;
        SetState(passed ? gameState.startGame : gameState.show3dMenu);
        World.App.SleepTimeout = AppServices.SleepNever;
        gc?.updateHorseVRMode(false);
        LogMode();
    }

    public void showRewardVideoAd()
    {
        gc?.gAds?.ShowRewardBasedVideo();
        MainMenu?.hideAddButtonArea();
    }

    public void enterMenuArea()
    {
        if (isPrimaryRiderOnHorse && hc != null)
        {
            hc.SetSpeedInput(0);
            hc.stopHorseNow(true);
        }
        // Goes straight to vrMenuWaiting, past showVRMenu, so the VR how-to menu is not opened and
        // input continues in the menu area.
        SetState(gameState.vrMenuWaiting);
        if (vrModeOn) setVRReticleEnabled(true);
    }

    public void exitMenuArea()
    {
        setVRReticleEnabled(false);
        // Returns to running without passing startGame, so StartSteps does not run and the
        // player's heading and camera stay as they are.
        SetState(gameState.running);
        if (isPrimaryRiderOnHorse && hc != null) hc.stopHorseNow(false);
    }

    public void payCoins(int price)
    {
        source?.PlayOneShot(payCoinsSound, 0.8f);
        // The caller settles whether the price can be paid; this only subtracts, so 10 coins and a
        // price of 4 leave 6.
        count -= price;
    }

    public void setOnTrampoline(bool value) => onTrampoline = value;

    public HorseController? getReferenseToHorseController() => hc;

    public void playButtonClick() { }

    /// <summary>The gaze reticle (Cardboard) or the controller's pointer (Daydream, always).</summary>
    public void setVRReticleEnabled(bool value)
    {
        // A co-rider's reticle and pointer stay as they were, whatever is asked.
        if (isCoRider) return;
        var reticle = reticlePointer ? reticlePointer!.GetComponent<GazeReticle>() : null;
        if (isDaydream)
        {
            controllerPointerObject?.SetActive(true);
            if (reticle != null) reticle.Enabled = false;
            reticlePointer?.SetActive(false);
        }
        else
        {
            if (reticle != null) reticle.Enabled = value;
            reticlePointer?.SetActive(value);
            controllerPointerObject?.SetActive(false);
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
        if (isDaydream)
        {
            vrModeOn = true;
            isDaydream = true;
        }
        else
        {
            // Nothing is done when the mode is already the requested one. Because the flag changes
            // before the first wait, an opposite request that interrupts this one still finds a
            // difference and runs in full: on at 0 s and off at 0.5 s ends in flat 3D.
            if (vrModeOn == ifShouldBeEnabled) yield break;
            vrModeOn = ifShouldBeEnabled;
            var cam = HeadCamera;
            if (cam != null) cam.FieldOfView = ifShouldBeEnabled ? VrViewingAngle : D3viewingAngle;
            // Real-time waits go on even if the game's time scale is zero.
            yield return new WaitForSecondsRealtime(1f);
            // The device is loaded by name only while the stored setting is off. Leaving VR after
            // a completed switch finds the setting on, so only VR.Enabled changes.
            if (_settings == null || !_settings.VRenabled)
            {
                World.VR.LoadDeviceByName(ifShouldBeEnabled ? "cardboard" : "none");
                yield return null;
            }
            World.VR.Enabled = ifShouldBeEnabled;
            // Set a second time in case switching the device has altered the field of view.
            if (cam != null) cam.FieldOfView = ifShouldBeEnabled ? VrViewingAngle : D3viewingAngle;
            if (!ifShouldBeEnabled) playerHeadCamera?.GetComponent<ControllingCameraAspectScript>()?.setCameraAspect();
        }
        // Written only after the waits, so an interrupted switch leaves the old setting. OnEnable
        // and initDone read it to go into VR without the main menu.
        if (_settings != null) _settings.VRenabled = ifShouldBeEnabled;
        if (vrModeOn)
        {
            yield return new WaitForSecondsRealtime(2f);
            // Tested again because a pause can clear vrModeOn during the two seconds, and flat 3D
            // needs the floating camera to stay on.
            if (vrModeOn) Camera3d?.ShouldDisableFloatingCamera();
        }
    }

    Camera? HeadCamera => playerHeadCamera ? playerHeadCamera!.GetComponent<Camera>() : null;
}
