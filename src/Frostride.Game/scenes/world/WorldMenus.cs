/*
 * Builds in code the screens that lie over the world and a spare camera, and hands their root
 * objects to the caller. Build runs one builder per screen; a builder makes a holder, fills it
 * with canvases, texts and buttons, then wires those objects into a controller or click handler.
 * The menus start switched off, and when they show is decided by the controllers or by the owner
 * of the returned Objects. The floating camera stands on a rig of its own outside the UI root. The
 * no-gyroscope notice is not made by Build: it is a template whose lambda fills a root object when
 * it runs.
 */
using System.Numerics;
using static Frostride.Game.Scenes.LoaderScene;
using Frostride.Game.Content;
using Frostride.Game.Flow;
using Frostride.Game.Player;
using Frostride.Game.UI;

namespace Frostride.Game.Scenes;

/// <summary>
/// The menus and overlays of the world: the main menu (also the pause menu), the flat-screen
/// how-to, the VR how-to panel in front of the spawn point, the touch joystick and the zoom
/// button of the floating camera, the floating camera itself, and the no-gyroscope notice.
/// Buttons are named after the menu fields they fill, so scripts can click them by name.
/// </summary>
public static class WorldMenus
{
    /// <summary>
    /// The root objects Build hands back. The null! defaults only quiet the compiler: Build fills
    /// every field before it returns, so an instance made elsewhere would hold nulls.
    /// </summary>
    public sealed class Objects
    {
        /// <summary>
        /// Joystick and Instruments are children of Overlay, so switching Overlay off takes both
        /// with it, while either can also be switched alone. MainMenu and D3Menu are holders whose
        /// canvas is a child that starts off, so activating the holder by itself shows nothing.
        /// </summary>
        public SceneObject MainMenu = null!, D3Menu = null!, VrMenu = null!, Overlay = null!, Joystick = null!, Instruments = null!, Camera3d = null!;
    }

    /// <summary>
    /// The alpha of 0.5 lets half of the world's picture through, so the scene stays visible behind
    /// the main menu.
    /// </summary>
    static readonly Color Veil = new(0.01f, 0.03f, 0.08f, 0.5f);
    static readonly Color ModeBlue = new(0.22f, 0.5f, 0.9f);
    static readonly Color ModePurple = new(0.45f, 0.36f, 0.85f);
    static readonly Color Quiet = new(0.26f, 0.3f, 0.42f);
    static readonly Color Gold = new(0.95f, 0.72f, 0.2f);
    static readonly Color Area = new(0.45f, 0.75f, 1f, 0.22f);

    // Texts of the menus; each stands in the catalogues.
    public const string MenuSubtitle = "Choose how to ride";
    public const string PausedText = "Paused: choose how to ride on";
    public const string Mode3DLabel = "3D";
    public const string Mode3DHint = "On the screen";
    public const string ModeVRLabel = "VR";
    public const string ModeVRHint = "In a viewer";
    public const string SteeringTilt = "Tilt";
    public const string SteeringText = "Steering";
    public const string SteeringStick = "Stick";
    public const string MusicOnText = "Music: on";
    public const string MusicOffText = "Music: off";
    public const string WatchVideoText = "Watch a video for points";
    public const string QuitText = "QUIT";
    public const string TiltTitle = "Tilt to move";
    public const string TiltBody = "Tilt the phone forward to walk and sideways to turn. On a computer, drag with the right mouse button, or use W A S D.";
    public const string TapTitle = "Touch to jump";
    public const string TapBody = "Touch and hold the lower half of the screen to jump, the upper right to pause. On a computer, hold the left mouse button there, or press Space.";
    public const string NoGyroText = "No gyroscope: steer with the joystick at the lower left.";
    public const string JumpHere = "Hold here to jump";
    public const string VrTitle = "Riding in VR";
    public const string VrLook = "Look down to walk. Turn your head to turn, tilt it to steer a snowmobile.";
    public const string VrJump = "Jolt the viewer to jump (Enter on a computer).";
    public const string VrStartHint = "Look at START until it fills.";
    public const string VrStart = "START";
    public const string NoGyroTitle = "No gyroscope";
    public const string NoGyroBody = "This device cannot steer by tilting. Steer with a gamepad or the arrow keys.";

    /// <summary>
    /// Holds the strings this class uses as translation keys, with the two button labels that
    /// belong to Menu3DController. The mode names 3D and VR are absent because ModeButton shows
    /// them untranslated. A new text passed to Translated belongs in this list too.
    /// </summary>
    public static readonly string[] Texts =
    {
        MenuSubtitle, PausedText, Mode3DHint, ModeVRHint, SteeringTilt, SteeringStick, SteeringText, MusicOnText, MusicOffText, WatchVideoText, QuitText,
        TiltTitle, TiltBody, TapTitle, TapBody, NoGyroText, JumpHere, VrTitle, VrLook, VrJump, VrStartHint, VrStart,
        NoGyroTitle, NoGyroBody, Menu3DController.NextLabel, Menu3DController.OkLabel,
    };

    public static Objects Build(WorldBuild b, SceneObject ui)
    {
        var o = new Objects();
        var bank = b.Bank;
        o.MainMenu = BuildMainMenu(b, ui, bank);
        o.D3Menu = Build3DMenu(b, ui);
        o.VrMenu = BuildVRMenu(b, ui, bank);
        (o.Overlay, o.Joystick, o.Instruments) = BuildOverlay(b, ui);
        o.Camera3d = BuildFloatingCamera(b);
        return o;
    }

    /// <summary>
    /// Looked up on each call rather than kept, so a handler made while the world is being built
    /// can use a GameController registered later. It may be null, and callers have to allow for
    /// that.
    /// </summary>
    static GameController? Hub(World w) => w.GetService<GameController>();

    // ---- the main menu ----

    static SceneObject BuildMainMenu(WorldBuild b, SceneObject ui, SoundBank bank)
    {
        // The holder stays active and only its child canvas is switched. The controller and the
        // audio source sit on the holder, so they are still active while the menu is hidden and a
        // click sound is not tied to the canvas.
        var holder = b.Obj("MainMenu", ui, Vec3.Zero);
        var canvas = holder.CreateChild("MainMenuCanvas", active: false);
        // The sorting orders in this class fix what covers what: main menu 20, flat-screen how-to
        // 15, zoom button 8, joystick overlay 5. A new canvas needs a number that fits between
        // them.
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 20);
        // A veil over the world that also keeps clicks off it.
        canvas.AddComponent<RectTransform>(r => r.Stretch());
        canvas.AddComponent<Image>(i => i.Color = Veil);

        // Clear of the advert banner along the bottom of the screen.
        var card = UIObject(canvas, "card", new Vector2(0.5f, 0.6f), new Vector2(820, 500));
        card.AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.06f; });
        // The same word twice makes a drop shadow. The dark copy is created first so that the
        // bright one lies over it, and it is shifted by 0.005 of 820 and 0.01 of 500, about 4
        // units right and 5 down.
        UIText(card, "shadow", "Frostride", 92, new Color(0.05f, 0.12f, 0.3f, 0.9f), new Vector2(0.505f, 0.855f), new Vector2(780, 110));
        UIText(card, "title", "Frostride", 92, new Color(0.86f, 0.95f, 1f), new Vector2(0.5f, 0.865f), new Vector2(780, 110));
        var subtitle = UIText(card, "subtitle", MenuSubtitle, 32, Frost, new Vector2(0.5f, 0.725f), new Vector2(760, 48));
        Translated(subtitle, MenuSubtitle);
        // Shares its place with the subtitle above, so just one of the two may be active at a
        // time. The menu starts with the choosing text, and the controller receives both objects
        // to swap them.
        var paused = UIText(card, "pausedSubtitle", PausedText, 32, Gold, new Vector2(0.5f, 0.725f), new Vector2(760, 48));
        Translated(paused, PausedText);
        paused.SceneObject.SetActive(false);

        var b3d = ModeButton(card, "button3DOn", Mode3DLabel, Mode3DHint, ModeBlue, new Vector2(0.29f, 0.47f));
        var bvr = ModeButton(card, "buttonVROn", ModeVRLabel, ModeVRHint, ModePurple, new Vector2(0.71f, 0.47f));

        // Below the card, what only some devices and moments offer: the steering toggle, the video.
        var extras = UIObject(canvas, "extras", new Vector2(0.5f, 0.18f), new Vector2(820, 96));
        // The panel wraps the toggle so that the controller can hide the whole steering choice
        // through one object, without touching the button inside it.
        var gyroPanel = UIObject(extras, "gyroOnOffPanel", new Vector2(0.29f, 0.5f), new Vector2(330, 96));
        var toggle = UIObject(gyroPanel, "buttonToggleGyro", new Vector2(0.5f, 0.5f), new Vector2(330, 96));
        var toggleButton = toggle.AddComponent<Button>(x => { x.Color = Card; });
        Translated(UIText(toggle, "caption", SteeringText, 22, Frost, new Vector2(0.5f, 0.8f), new Vector2(320, 30)), SteeringText);
        Translated(UIText(toggle, "stick", SteeringStick, 28, Color.White, new Vector2(0.2f, 0.36f), new Vector2(130, 50)), SteeringStick);
        Translated(UIText(toggle, "tilt", SteeringTilt, 28, Color.White, new Vector2(0.8f, 0.36f), new Vector2(130, 50)), SteeringTilt);
        // The arrow points at the steering in use: right for tilting, mirrored for the joystick.
        var arrow = UIObject(toggle, "buttonToggleGyroImage", new Vector2(0.5f, 0.36f), new Vector2(56, 40));
        // The arrow lies on top of the toggle button. With RaycastTarget off it does not become
        // the hit for a click that is meant for the button.
        arrow.AddComponent<Image>(i => { i.Color = Gold; i.Shape = ImageShape.Arrow; i.RaycastTarget = false; });

        var music = UIObject(card, "buttonToggleMusic", new Vector2(0.29f, 0.13f), new Vector2(330, 70));
        var musicButton = music.AddComponent<Button>(x => x.Color = Quiet);
        // The two captions lie in the same place and show the state of the music, so one has to be
        // hidden whenever the other shows. They start as on; the controller gets both and has to
        // bring them in line with the real setting.
        var soundOn = UIText(music, "soundOnButtonImage", MusicOnText, 28, Color.White, new Vector2(0.5f, 0.5f), new Vector2(320, 60));
        Translated(soundOn, MusicOnText);
        var soundOff = UIText(music, "soundOffButtonImage", MusicOffText, 28, new Color(0.8f, 0.82f, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(320, 60));
        Translated(soundOff, MusicOffText);
        soundOff.SceneObject.SetActive(false);

        // The area and the button inside it are both switched off below, so both must be activated
        // before the offer can be seen. Activating the button alone leaves it hidden by its
        // parent.
        var adArea = UIObject(extras, "WatchRewardAdArea", new Vector2(0.71f, 0.5f), new Vector2(360, 74));
        adArea.AddComponent<Image>(i => { i.Color = new Color(1, 0.85f, 0.3f, 0.18f); i.Shape = ImageShape.Rounded; i.Roundness = 0.4f; i.RaycastTarget = false; });
        var ad = UIObject(adArea, "buttonWatchAdd", new Vector2(0.5f, 0.5f), new Vector2(340, 60));
        var adButton = ad.AddComponent<Button>(x => x.Color = new Color(0.78f, 0.55f, 0.12f));
        Translated(UIText(ad, "label", WatchVideoText, 24, Color.White, new Vector2(0.5f, 0.5f), new Vector2(330, 56)), WatchVideoText);
        adArea.SetActive(false);
        ad.SetActive(false);

        var quit = UIObject(card, "buttonQuit", new Vector2(0.71f, 0.13f), new Vector2(330, 70));
        var quitButton = quit.AddComponent<Button>(x => x.Color = DeclineGrey);
        Translated(UIText(quit, "label", QuitText, 30, Color.White, new Vector2(0.5f, 0.5f), new Vector2(320, 60)), QuitText);

        var audio = holder.AddComponent<AudioSource>();
        // Added after the widgets because it is given references to them, and before the listeners
        // because those are its methods. A widget left out of this block stays unset in the
        // controller without any error here.
        var mc = holder.AddComponent<MainMenuController>(m =>
        {
            m.Button3DOn = b3d; m.ButtonVROn = bvr; m.ButtonQuit = quitButton; m.ButtonWatchAdd = adButton;
            m.GyroOnOffPanel = gyroPanel; m.ButtonToggleGyroImage = arrow.Transform; m.WatchRewardAdArea = adArea;
            m.MainMenuCanvas = canvas; m.ButtonToggleMusic = musicButton;
            m.SoundOnButtonImage = soundOn.SceneObject; m.SoundOffButtonImage = soundOff.SceneObject;
            m.ChooseSubtitle = subtitle.SceneObject; m.PausedSubtitle = paused.SceneObject;
        });
        // Fetched once and shared by the six sound listeners below. The sound is a second listener
        // on each button, so the controller's handlers need not play it, but a new button must be
        // added to the array to be heard.
        var click = bank[Sounds.ButtonClick];
        b3d.OnClick.AddListener(mc.Button3DOnClick);
        bvr.OnClick.AddListener(mc.ButtonVROnClick);
        quitButton.OnClick.AddListener(mc.ButtonQuitClick);
        adButton.OnClick.AddListener(mc.ButtonWatchAd);
        toggleButton.OnClick.AddListener(mc.ToggleGyroButton);
        musicButton.OnClick.AddListener(mc.ToggleMusicButton);
        foreach (var button in new[] { b3d, bvr, quitButton, adButton, toggleButton, musicButton })
            button.OnClick.AddListener(() => audio.PlayOneShot(click, 0.6f));
        return holder;
    }

    static Button ModeButton(SceneObject card, string name, string label, string hint, Color colour, Vector2 at)
    {
        // The name passed in becomes the object's name, which scripts use to click the button, so
        // it must not change with the label. Only the hint goes through Translated; the big label
        // is shown as given.
        var o = UIObject(card, name, at, new Vector2(330, 170));
        var button = o.AddComponent<Button>(x => x.Color = colour);
        UIText(o, "label", label, 72, Color.White, new Vector2(0.5f, 0.6f), new Vector2(320, 90));
        Translated(UIText(o, "hint", hint, 26, new Color(0.9f, 0.95f, 1f), new Vector2(0.5f, 0.2f), new Vector2(320, 40)), hint);
        return button;
    }

    // ---- the flat-screen how-to ----

    static SceneObject Build3DMenu(WorldBuild b, SceneObject ui)
    {
        // Laid out like the main menu: an active holder with the controller, and a canvas below it
        // that starts off.
        var holder = b.Obj("Menu3D", ui, Vec3.Zero);
        var canvas = holder.CreateChild("Menu3dCanvas", active: false);
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 15);

        // Both cards come from HowtoCard and so fill the same spot. The tilt card is the first
        // page; the tap card starts hidden and takes its place when the controller turns the page.
        var tilt = HowtoCard(canvas, "TiltToMovePanel", TiltTitle, TiltBody);
        var tap = HowtoCard(canvas, "TapPanel", TapTitle, TapBody);
        tap.SetActive(false);
        var noGyro = UIObject(canvas, "noGyroPanel", new Vector2(0.5f, 0.8f), new Vector2(760, 70));
        noGyro.AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.4f; });
        Translated(UIText(noGyro, "text", NoGyroText, 28, Color.White, new Vector2(0.5f, 0.5f), new Vector2(740, 60)), NoGyroText);
        noGyro.SetActive(false);

        // Where to hold for a jump: the lower right always, the rest of the lower half when tilting steers.
        var jump = canvas.CreateChild("JumpAreaPanel", active: false);
        jump.AddComponent<RectTransform>(r => r.Stretch());
        // Takes the right quarter of the width and the lower half of the height; the left area
        // takes the other three quarters. Only the left one is handed to the controller, so it can
        // be hidden alone while the right one stays for as long as the panel shows.
        var right = Region(jump, "jumpRightArea", new Vector2(0.75f, 0), new Vector2(1, 0.5f));
        Translated(UIText(right, "label", JumpHere, 28, Color.White, new Vector2(0.5f, 0.5f), new Vector2(300, 90)), JumpHere);
        var left = Region(jump, "jumpLeftArea", new Vector2(0, 0), new Vector2(0.75f, 0.5f));
        Translated(UIText(left, "label", JumpHere, 28, Color.White, new Vector2(0.5f, 0.5f), new Vector2(400, 90)), JumpHere);

        var ok = UIObject(canvas, "okButton", new Vector2(0.5f, 0.21f), new Vector2(280, 76));
        var okButton = ok.AddComponent<Button>(x => x.Color = ModeBlue);
        // One button serves both pages, so its label is registered with two keys: the one it
        // starts with and the one it can change to. With the first key alone the second wording
        // would have no translation to look up.
        Translated(UIText(ok, "label", Menu3DController.NextLabel, 36, Color.White, new Vector2(0.5f, 0.5f), new Vector2(270, 70)),
            Menu3DController.NextLabel, Menu3DController.OkLabel);

        var m3 = holder.AddComponent<Menu3DController>(m =>
        {
            m.Menu3dCanvas = canvas; m.TiltToMovePanel = tilt; m.TapPanel = tap; m.NoGyroPanel = noGyro;
            m.JumpAreaPanel = jump; m.JumpLeftArea = left; m.OkButton = okButton;
        });
        okButton.OnClick.AddListener(m3.KlickOkButton);
        return holder;
    }

    static SceneObject HowtoCard(SceneObject canvas, string name, string title, string body)
    {
        // Place and size are fixed here for both pages, so turning the page changes the words but
        // does not move the card.
        var card = UIObject(canvas, name, new Vector2(0.5f, 0.6f), new Vector2(760, 330));
        card.AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.08f; });
        Translated(UIText(card, "title", title, 50, Color.White, new Vector2(0.5f, 0.8f), new Vector2(720, 70)), title);
        Translated(UIText(card, "body", body, 29, Frost, new Vector2(0.5f, 0.42f), new Vector2(700, 180)), body);
        return card;
    }

    static SceneObject Region(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = parent.CreateChild(name);
        // The anchors stretch the region over a fraction of its parent, and the negative size
        // delta then takes 12 units off each dimension. On a canvas 1600 units wide the right area
        // is 0.25 * 1600 - 12 = 388 wide, which leaves a gap between neighbouring outlines.
        o.AddComponent<RectTransform>(r => { r.AnchorMin = min; r.AnchorMax = max; r.SizeDelta = new Vector2(-12, -12); });
        o.AddComponent<Image>(i => { i.Color = Area; i.Shape = ImageShape.Rounded; i.Roundness = 0.05f; i.Outline = 3; i.RaycastTarget = false; });
        return o;
    }

    // ---- the VR how-to panel, in front of the spawn point ----

    static SceneObject BuildVRMenu(WorldBuild b, SceneObject ui, SoundBank bank)
    {
        var sp = WorldLayout.SpawnPoint;
        // Low in front of the eyes, leaving the view ahead clear for the no-gyroscope notice.
        var holder = b.Obj("VRMenu", ui, WorldTerrain.OnGround(sp.X, sp.Y + 2.6f, 0.95f), WorldLayout.SpawnYaw);
        // Here the holder itself is off, not just its canvas, so whoever shows the panel must
        // activate the object returned.
        holder.SetActive(false);
        var panel = holder.CreateChild("VRHowtoCanvas");
        // Turns canvas units into metres: 1200 by 620 units become 1.92 by 0.99 m. Font sizes
        // shrink alike, so the title at 84 is about 13 cm high.
        panel.Transform.LocalScale = new Vec3(0.0016f);
        // The panel hangs below eye level, and the 22 degrees of pitch lean its face towards
        // someone looking down at it.
        panel.Transform.LocalEulerAngles = new Vec3(22, 0, 0);
        panel.AddComponent<Canvas>(c => { c.Mode = CanvasMode.WorldSpace; c.Size = new Vector2(1200, 620); });
        UIObject(panel, "back", new Vector2(0.5f, 0.5f), new Vector2(1200, 620)).AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.06f; i.RaycastTarget = false; });
        Translated(UIText(panel, "title", VrTitle, 84, Color.White, new Vector2(0.5f, 0.87f), new Vector2(1150, 100)), VrTitle);
        Translated(UIText(panel, "look", VrLook, 44, Frost, new Vector2(0.5f, 0.64f), new Vector2(1140, 170)), VrLook);
        Translated(UIText(panel, "jump", VrJump, 44, Frost, new Vector2(0.5f, 0.4f), new Vector2(1140, 100)), VrJump);
        Translated(UIText(panel, "hint", VrStartHint, 42, Ice, new Vector2(0.5f, 0.26f), new Vector2(1140, 60)), VrStartHint);
        var audio = holder.AddComponent<AudioSource>();
        var start = GazeSlider(panel, "sliderStartVR", new Vector2(0.5f, 0.1f), bank, audio, 460);
        // Overrides the size GazeSlider gave it. The target becomes 460 by 90 units, about 0.74 by
        // 0.14 m at this panel's scale, and the START label is sized to fit inside that.
        start.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(460, 90);
        Translated(UIText(start.SceneObject, "label", VrStart, 60, Color.White, new Vector2(0.5f, 0.5f), new Vector2(440, 86)), VrStart);
        var world = b.World;
        // The GameController is looked up at the moment of the click, and with none registered the
        // click does nothing. The slider's value is also read then, so StartGame receives its
        // current fill. The lambda captures the world rather than the builder, which it therefore
        // does not keep alive.
        start.MButtonToClick!.OnClick.AddListener(() => Hub(world)?.StartGame(start.MSlider!.Value));
        return holder;
    }

    // ---- the flat-screen overlay: joystick and instruments ----

    static (SceneObject overlay, SceneObject joystick, SceneObject instruments) BuildOverlay(WorldBuild b, SceneObject ui)
    {
        var overlay = b.Obj("TouchJoystickCanvasAndInstruments", ui, Vec3.Zero);
        // Matching by height alone keeps the joystick the same share of the screen's height on
        // wide and narrow screens; matching by width would make it grow on wide ones.
        overlay.AddComponent<Canvas>(c => { c.SortingOrder = 5; c.MatchWidthOrHeight = 1f; });
        var stick = overlay.CreateChild("TouchJoystick");
        stick.AddComponent<RectTransform>(r => r.Stretch());
        var ring = stick.CreateChild("ring");
        // Anchor and position are both zero and the pivot is in the middle, so the ring's centre
        // starts on the lower left corner of the screen and its position reads as a plain offset
        // from that corner.
        ring.AddComponent<RectTransform>(r => r.Place(Vector2.Zero, Vector2.Zero, new Vector2(170, 170), new Vector2(0.5f, 0.5f)));
        ring.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.35f); i.Shape = ImageShape.Circle; i.Outline = 6; i.RaycastTarget = false; });
        var knob = ring.CreateChild("knob");
        // Anchored to the ring's middle and parented to it, so it moves along with the ring. It
        // can travel (170 - 70) / 2 = 50 units from the centre before its edge meets the ring's.
        knob.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), new Vector2(0.5f, 0.5f)));
        knob.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.6f); i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        // The input component sits on the overlay and its picture on the stick object. Switching
        // the stick off hides the drawing without deactivating the TouchJoystick itself.
        var joystick = overlay.AddComponent<TouchJoystick>();
        stick.AddComponent<TouchJoystickView>(v => v.Wire(joystick, ring.GetComponent<RectTransform>(), knob.GetComponent<RectTransform>()));
        var instruments = overlay.CreateChild("Instruments3D");
        instruments.AddComponent<RectTransform>(r => r.Stretch());
        return (overlay, stick, instruments);
    }

    // ---- the floating camera and its zoom button ----

    static SceneObject BuildFloatingCamera(WorldBuild b)
    {
        // The rig has no parent and starts at the waiting camera's eye point. The camera is a
        // child of it, so moving the rig carries the camera while the camera keeps a local pose of
        // its own.
        var rig = b.Obj("Camera3d", null, WorldLayout.WaitingCamera.Eye);
        var camObject = rig.CreateChild("FloatingCamera");
        // Camera and audio listener both start disabled, so that they do not compete with the view
        // and the ears in use. Whoever switches to this camera has to enable the two together. The
        // field of view comes from the controller's constant, so the first zoom starts from the
        // value the controller knows.
        var cam = camObject.AddComponent<Camera>(c => { c.FieldOfView = Camera3dController.NormalFieldOfView; c.Enabled = false; c.Depth = 1; });
        camObject.AddComponent<AudioListener>(l => l.Enabled = false);
        camObject.AddComponent<ControllingCameraAspectScript>();

        var canvas = rig.CreateChild("ZoomCanvas");
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 8);
        // Upper left: a hold in the upper right pauses the game.
        var zoom = canvas.CreateChild("ToggleZoomButton", active: false);
        // Anchor and pivot are both the upper left corner, so the offset is measured from corner
        // to corner: 30 units in from the left edge and 30 down from the top.
        zoom.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 1), new Vector2(30, -30), new Vector2(76, 76), new Vector2(0, 1)));
        var button = zoom.AddComponent<Button>(x => { x.Color = new Color(0.06f, 0.09f, 0.18f, 0.7f); });
        UIText(zoom, "label", "-", 54, Color.White, new Vector2(0.5f, 0.55f), new Vector2(76, 76));
        // Wired with the camera and the button made above, then hooked to the button. The label is
        // a bare sign and so needs no translation.
        var controller = rig.AddComponent<Camera3dController>(c => c.Wire(cam, button));
        button.OnClick.AddListener(controller.ToggleZoom);
        return rig;
    }

    // ---- the no-gyroscope notice ----

    /// <summary>The roller blind with its text that comes down in front of a player who chose VR on a device without a gyroscope.</summary>
    public static readonly Template NoGyroRoller = new("noGyroRoller", root =>
    {
        // The template is a static field and has no WorldBuild at hand, so the world, and through
        // it the sound bank, are taken from the root object being filled.
        var w = root.World;
        // The notice is placed turned towards the player; its face turns back so that it reads.
        // The blind hangs from its roller upwards of the notice's place, above the VR how-to.
        var face = root.CreateChild("face", new Vec3(0, 1.2f, 0));
        face.Transform.LocalEulerAngles = new Vec3(0, 180, 0);
        // Sits 5 cm behind the text canvas. The sheet is 2 cm thick, so 4 cm stay free between its
        // surface and the letters and the two do not flicker through each other.
        var roller = face.CreateChild("roller", new Vec3(0, 0, 0.05f));
        roller.AddComponent<MeshRenderer>(r =>
        {
            // Sheet and rod are one mesh. The sheet is 2.4 m high around the origin, so its top
            // edge is at 1.2 m, where the rod runs; the rod sticks out 0.1 m on each side of the
            // 3.4 m width.
            r.Mesh = new MeshBuilder()
                .AddBox(new Vec3(0, 0, 0), new Vec3(3.4f, 2.4f, 0.02f), new Color(0.93f, 0.9f, 0.8f))
                .AddTube(new Vec3(-1.8f, 1.2f, 0), new Vec3(1.8f, 1.2f, 0), 0.09f, new Color(0.5f, 0.32f, 0.18f), 12)
                .ToMesh("roller");
            r.Material = new Material(Color.White) { DoubleSided = true, Unlit = true };
        });
        var text = face.CreateChild("TextAndButtons");
        // At this scale the canvas measures 3.12 by 2.13 m and so stays inside the 3.4 by 2.4 m
        // sheet. A larger canvas or scale would let the text run over the edge or the rod.
        text.Transform.LocalScale = new Vec3(0.0026f);
        text.AddComponent<Canvas>(c => { c.Mode = CanvasMode.WorldSpace; c.Size = new Vector2(1200, 820); });
        Translated(UIText(text, "title", NoGyroTitle, 110, new Color(0.55f, 0.15f, 0.1f), new Vector2(0.5f, 0.8f), new Vector2(1150, 130)), NoGyroTitle);
        Translated(UIText(text, "body", NoGyroBody, 76, new Color(0.12f, 0.12f, 0.18f), new Vector2(0.5f, 0.5f), new Vector2(1120, 300)), NoGyroBody);
        var audio = root.AddComponent<AudioSource>();
        var bank = SoundBank.For(w);
        var ok = GazeSlider(text, "buttonRollUp", new Vector2(0.5f, 0.16f), bank, audio, 360);
        ok.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(360, 100);
        UIText(ok.SceneObject, "label", "OK", 70, Color.White, new Vector2(0.5f, 0.5f), new Vector2(340, 70));
        // Receives blind and text as two objects, so each can be handled by itself while rolling.
        // It must exist before the next line, which hooks its RollUp to the gaze button.
        var detector = root.AddComponent<GyroDetector>(g => g.Wire(roller, text));
        ok.MButtonToClick!.OnClick.AddListener(detector.RollUp);
    });
}
