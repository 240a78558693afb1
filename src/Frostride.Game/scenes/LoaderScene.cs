/*
 * Builds the whole start-up scene in code, through one call to Build. It first makes sure the
 * lasting network and text objects exist, because the settings on the former help decide between
 * VR and flat screen. Scenery, riders, antenna and canvases follow, made by the private Build
 * methods and the small UI helpers, which return the objects they create. The controllers come
 * last and are handed those objects, and then the buttons get their listeners. Nothing is kept in
 * static state: everything passes through locals, out parameters and component fields.
 */
using System.Numerics;
using Frostride.Engine.Net;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.UI;

namespace Frostride.Game.Scenes;

/// <summary>
/// The start-up scene: a snowy stage at dusk with both riders turning on it, the name
/// headline, the consent panel, the avatar choice (flat buttons or VR gaze sliders), the
/// searching screen with its antenna and light rays, and the objects that outlive it.
/// </summary>
public static class LoaderScene
{
    /// <summary>
    /// Also given to the NetworkManager as its LoaderScene, so the name has to match the one the
    /// scene is registered under.
    /// </summary>
    public const string Name = "LoaderScene";

    /// <summary>Layer of the world-space VR menus, so the flat screen's camera need not draw them.</summary>
    const int VrOnlyLayer = 8;

    static readonly Color Dusk = new(0.09f, 0.12f, 0.24f);
    /// <summary>
    /// The fourth number is the opacity: Card at 0.88 nearly hides what lies behind it, while Plate
    /// at 0.6 lets the stage show through behind short texts.
    /// </summary>
    internal static readonly Color Card = new(0.06f, 0.09f, 0.18f, 0.88f);
    internal static readonly Color Plate = new(0.04f, 0.07f, 0.16f, 0.6f);
    internal static readonly Color Frost = new(0.72f, 0.9f, 1f);
    internal static readonly Color Ice = new(0.45f, 0.75f, 1f);
    internal static readonly Color AcceptGreen = new(0.2f, 0.62f, 0.36f);
    internal static readonly Color DeclineGrey = new(0.36f, 0.38f, 0.46f);

    // Per-language texts that stand on panels of their own rather than in the catalogues.
    static readonly string[] Subtitles =
    {
        "Snowmobiles for everyone on your network",
        "Snöskoter för alla i ditt nätverk",
        "Schneemobile für alle in deinem Netzwerk",
    };
    /// <summary>
    /// This array, Subtitles and Slogans share one order: English, Swedish, German, like the "en",
    /// "sv", "de" suffixes of the headline panels. Build's loops run to a fixed 3, so a further
    /// language needs an entry in each array, a suffix and a higher loop bound.
    /// </summary>
    static readonly string[] LoadingTexts = { "Loading...", "Laddar...", "Wird geladen..." };
    static readonly string[] OneMomentTexts = { "One moment...", "Ett ögonblick...", "Einen Moment..." };
    static readonly string[] Slogans =
    {
        "Ride together on one network",
        "Åk tillsammans på samma nätverk",
        "Fahrt gemeinsam im selben Netzwerk",
    };

    /// <summary>
    /// Expects a world in which this scene's objects do not stand yet; just the network and text
    /// objects are looked up before being made. Steps that share a local must keep their order,
    /// since later ones use the objects of earlier ones.
    /// </summary>
    public static void Build(Scene scene, World world)
    {
        // A world without a GameConfig service still gets a working loader, on the default values
        // of a new config.
        var config = world.GetService<GameConfig>() ?? new GameConfig();
        // Must come before the VR test below, which reads VRenabled from these settings. On a
        // return to the loader they are the ones already in use, so a VR choice kept in them still
        // counts.
        var settings = EnsureNetworkManager(world, config);
        EnsureTextManager(world);
        bool daydream = world.XR.LoadedDeviceName == "daydream";
        // A daydream headset forces VR whatever the settings say; with another device or none,
        // VRenabled decides. The flag picks the camera mask, the notice height, the VR canvas and
        // the form of the consent panel.
        bool vr = daydream || settings.VRenabled;
        var bank = SoundBank.For(world);

        // ---- light, ground, stage ----
        var sun = world.CreateObject("SunlightLoaderScene");
        sun.Transform.EulerAngles = new Vec3(35, -30, 0);
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(1f, 0.86f, 0.72f); l.Intensity = 1f; });
        BuildScenery(world);

        var manager = world.CreateObject("LoaderManager");
        var loaderAudio = manager.AddComponent<AudioSource>();

        // Created inactive and handed to the LoaderController below, together with its reticle and
        // controller pointer; nothing in Build switches it on.
        var camera = world.CreateObject("loaderDaydreamCamera", active: false);
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vec3(0, 1.6f, -4f);
        camera.Transform.EulerAngles = new Vec3(5, 0, 0);
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60; c.Clear = CameraClear.SolidColor; c.BackgroundColor = Dusk;
            // 1 << 8 is 256, the bit of the VR layer; inverting it gives a mask with each bit set
            // except that one. In VR the mask is left alone, so the menus on that layer are drawn.
            if (!vr) c.CullingMask = ~(1 << VrOnlyLayer);
        });
        camera.AddComponent<AudioListener>();
        var reticle = camera.CreateChild("GvrReticlePointer");
        reticle.AddComponent<GazeReticle>();
        var controllerPointer = camera.CreateChild("GvrControllerPointer");
        controllerPointer.AddComponent<ControllerPointer>();
        // Hidden twice over, inactive and with opacity 0, until the LoaderController uses it. At
        // 0.3 m from the camera a 60 degree view reaches about 0.17 m to each side (0.3 × tan
        // 30°), so a 2 m plane covers the picture with plenty to spare, on wide screens too.
        var blind = camera.CreateChild("blindPlane", new Vec3(0, 0, 0.3f), active: false);
        blind.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box(new Vec3(2f, 2f, 0.001f), Color.White);
            r.Material = new Material(new Color(0, 0, 0, 0)) { Unlit = true, DoubleSided = true };
        });

        // ---- the two riders, their lights and floor circles ----
        var (miraLight, miraCircle) = BuildRider(world, "previewMiraChan", new Vec3(-1.2f, 0, 0.5f), Avatars.Avatar1, 0);
        var (ethanLight, ethanCircle) = BuildRider(world, "previewEthan", new Vec3(1.2f, 0, 0.5f), Avatars.Avatar2, 180);

        // ---- antenna ----
        var antennaHolder = world.CreateObject("antenna");
        antennaHolder.Transform.Position = new Vec3(3.4f, 0, 3.2f);
        antennaHolder.AddComponent<MeshRenderer>(r => r.Mesh = new MeshBuilder()
            .AddCylinder(Vec3.Zero, 0.06f, 2.6f, new Color(0.55f, 0.58f, 0.64f))
            .AddCylinder(Vec3.Zero, 0.35f, 0.08f, new Color(0.35f, 0.37f, 0.42f)).ToMesh("mast"));
        // The dish is a child of its own at the top of the 2.6 m mast, so it can be shown and
        // turned without the mast. It starts hidden; the controller therefore sits on the holder,
        // which is active, and not on the dish.
        var dish = antennaHolder.CreateChild("dish", new Vec3(0, 2.6f, 0), active: false);
        dish.AddComponent<MeshRenderer>(r => r.Mesh = new MeshBuilder()
            .AddCone(new Vec3(0, 0, 0.05f), 0.55f, 0.3f, new Color(0.85f, 0.87f, 0.92f), 16, new Vec3(-90, 0, 0))
            .AddTube(new Vec3(0, 0, 0.05f), new Vec3(0, 0, 0.6f), 0.025f, new Color(0.4f, 0.42f, 0.48f)).ToMesh("dish"));
        // One Material instance goes to both the lamp's renderer and the
        // SatelliteAntennaController, so the controller has hold of the very material the lamp was
        // given.
        var lampMaterial = new Material(new Color(1f, 0.6f, 0.1f)) { Unlit = true };
        dish.CreateChild("lamp", new Vec3(0, 0, 0.62f)).AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Sphere(0.07f, Color.White); r.Material = lampMaterial; });
        var antennaAudio = antennaHolder.AddComponent<AudioSource>();
        antennaHolder.AddComponent<SatelliteAntennaController>(a =>
        {
            a.Antenna = dish; a.AntennaMaterial = lampMaterial; a.AntennaFoundClip = bank[Sounds.AntennaFoundClip]; a.Source = antennaAudio;
        });

        // ---- headline panels, one per language (world space: seen flat and in VR) ----
        var headlines = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // The three panels stand at exactly the same spot and are all created active, so they
            // overlap until the LoaderController, which gets the list in language order, picks
            // among them. At 0.0022 m per unit, 1400 by 440 units makes a panel about 3.1 by 1 m.
            var panel = WorldCanvas(world, "GameNamePanel_" + new[] { "en", "sv", "de" }[i], new Vec3(0, 2.55f, 0.8f), new Vector2(1400, 440), 0.0022f);
            TitleArt(panel);
            var plate = UIObject(panel, "subtitlePlate", new Vector2(0.5f, 0.12f), new Vector2(1240, 84));
            // Decorations switch RaycastTarget off so that they do not catch the clicks or gaze
            // meant for a control behind them. The same setting is repeated on the other plates,
            // bulbs and swatches.
            plate.AddComponent<Image>(img => { img.Color = Plate; img.Shape = ImageShape.Rounded; img.Roundness = 0.5f; img.RaycastTarget = false; });
            UIText(plate, "subtitle", Subtitles[i], 46, Frost, new Vector2(0.5f, 0.5f), new Vector2(1200, 70));
            headlines.Add(panel);
        }

        // ---- loader canvas: loading notices, status, slogan ----
        // On the flat screen low enough that the slogan stays clear of the riders' name plates.
        var loaderCanvas = WorldCanvas(world, "loaderCanvas", new Vec3(0, vr ? 0.45f : 0.3f, -1.3f), new Vector2(1200, 260), 0.0016f);
        loaderCanvas.Transform.EulerAngles = new Vec3(20, 0, 0);
        // LoadingText, OneMomentText and the StartConnectText below share the anchor (0.5, 0.7),
        // so they are meant to be seen one at a time. The first two are bare holders with three
        // language texts each, and switching a holder hides its whole set.
        var loading = UIObject(loaderCanvas, "LoadingText", new Vector2(0.5f, 0.7f), new Vector2(1100, 90));
        var oneMoment = UIObject(loaderCanvas, "OneMomentText", new Vector2(0.5f, 0.7f), new Vector2(1100, 90));
        var loadingTexts = new List<SceneObject>();
        var oneMomentTexts = new List<SceneObject>();
        var sloganTexts = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // Entry i of each of the three lists belongs to language i. The ImageLocalizer gets
            // the lists in this order, so they have to stay parallel.
            loadingTexts.Add(UIText(loading, "loading_" + i, LoadingTexts[i], 64, Color.White, new Vector2(0.5f, 0.5f), new Vector2(1100, 90)).SceneObject);
            oneMomentTexts.Add(UIText(oneMoment, "oneMoment_" + i, OneMomentTexts[i], 64, Color.White, new Vector2(0.5f, 0.5f), new Vector2(1100, 90)).SceneObject);
            var slogan = UIObject(loaderCanvas, "slogan_" + i, new Vector2(0.5f, 0.16f), new Vector2(900, 70));
            slogan.AddComponent<Image>(img => { img.Color = Plate; img.Shape = ImageShape.Rounded; img.Roundness = 0.5f; img.RaycastTarget = false; });
            UIText(slogan, "text", Slogans[i], 44, Frost, new Vector2(0.5f, 0.5f), new Vector2(880, 60));
            sloganTexts.Add(slogan);
        }
        var status = UIText(loaderCanvas, "StartConnectText", LoaderController.StartingText, LoaderController.StatusFontSize, Color.White, new Vector2(0.5f, 0.7f), new Vector2(1100, 130));
        // The first key equals the label's starting text; the others are texts it can change to
        // later. They are LoaderController's own constants, so rewording one there changes the key
        // here too.
        Translated(status, LoaderController.StartingText, LoaderController.ConnectingText, LoaderController.PortInUseText);
        loaderCanvas.AddComponent<ImageLocalizer>(l =>
        {
            l.LoadingText = loading; l.OneMomentText = oneMoment; l.StartConnectText = status;
            l.Images = sloganTexts; l.LoadingTexts = loadingTexts; l.OneMomentTexts = oneMomentTexts;
        });

        // ---- flat-screen canvases ----
        var d3 = world.CreateObject("D3Canvases");
        // Order 0 puts this canvas under the flat consent panel, which uses 10.
        d3.AddComponent<Canvas>(c => c.SortingOrder = 0);

        var avatarPanel = UIObject(d3, "selectAvatarPanel", new Vector2(0.5f, 0.5f), new Vector2(1280, 720));
        var titlePlate = UIObject(avatarPanel, "titlePlate", new Vector2(0.5f, 0.9f), new Vector2(620, 84));
        titlePlate.AddComponent<Image>(i => { i.Color = Plate; i.Shape = ImageShape.Rounded; i.Roundness = 0.5f; i.RaycastTarget = false; });
        Translated(UIText(avatarPanel, "chooseTitle", "Choose your rider", 52, Color.White, new Vector2(0.5f, 0.9f), new Vector2(1000, 80)), "Choose your rider");
        // These centres are in units of the 1280 by 720 panel, measured from its lower left
        // corner: 474 and 806 lie 166 to either side of the middle at 640. They are placed over
        // the riders' previews, so moving a rider or the camera means adjusting them.
        var buttonMira = AvatarButton(avatarPanel, "buttonMiraChan", "Mira-chan", new Vector2(474, 320));
        var buttonEthan = AvatarButton(avatarPanel, "buttonEthan", "Ethan", new Vector2(806, 320));

        var searching = UIObject(d3, "searchingForNetworkPlayersPanel", new Vector2(0.5f, 0.5f), new Vector2(1280, 720));
        var searchCard = UIObject(searching, "card", new Vector2(0.5f, 0.55f), new Vector2(860, 360));
        searchCard.AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.08f; });
        // The waiting and found headings fill the same area of the card, and both are created
        // active. The SearchingForNetworkPlayersController receives both and has to show one at a
        // time.
        var waiting = UIObject(searchCard, "headLineWaiting", new Vector2(0.5f, 0.5f), new Vector2(860, 360));
        Translated(UIText(waiting, "title", "Searching for other players...", 46, Color.White, new Vector2(0.5f, 0.42f), new Vector2(820, 70)), "Searching for other players...");
        Translated(UIText(waiting, "hint", "No game found yet. Press START to host your own.", 30, Frost, new Vector2(0.5f, 0.2f), new Vector2(800, 90)), "No game found yet. Press START to host your own.");
        var found = UIObject(searchCard, "headlineFound", new Vector2(0.5f, 0.5f), new Vector2(860, 360));
        Translated(UIText(found, "title", "Found a game nearby!", 46, new Color(0.6f, 1f, 0.7f), new Vector2(0.5f, 0.42f), new Vector2(820, 70)), "Found a game nearby!");
        Translated(UIText(found, "hint", "Press CONNECT to join it.", 30, Frost, new Vector2(0.5f, 0.2f), new Vector2(800, 90)), "Press CONNECT to join it.");
        // A row of bulbs; the lit one sweeps to and fro while searching, all light when a game is found.
        var rays = UIObject(searchCard, "lightbulbRays", new Vector2(0.5f, 0.8f), new Vector2(560, 70));
        var rayList = new List<SceneObject>();
        for (int i = 0; i < 7; i++)
        {
            // Centres bulb i in the i-th of seven equal cells: 0.5 / 7 is 0.07 for the first, 3.5
            // / 7 is 0.5 for the middle one and 6.5 / 7 is 0.93 for the last. The row is 560 wide,
            // so cells are 80 and the 44 wide bulbs keep gaps of 36.
            var at = new Vector2((i + 0.5f) / 7f, 0.5f);
            // The dim socket stays visible when its bulb is off. The lit ray is created after it
            // at the same place, so it covers the socket, and just the rays go into the list the
            // controller gets.
            UIObject(rays, "socket" + i, at, new Vector2(44, 44)).AddComponent<Image>(img => { img.Color = new Color(1, 1, 1, 0.14f); img.Shape = ImageShape.Circle; img.RaycastTarget = false; });
            var ray = UIObject(rays, "ray" + i, at, new Vector2(44, 44));
            ray.AddComponent<Image>(img => { img.Color = new Color(1f, 0.85f, 0.4f); img.Shape = ImageShape.Circle; img.RaycastTarget = false; });
            rayList.Add(ray);
        }
        rays.AddComponent<LightBulbRayController>(r => { r.LightbulbRays = rayList; r.TimeBetweenRays = 0.15f; });

        // The games heard, newest first: a row each, clicked to join that one instead of the first.
        var gamesList = UIObject(searching, "gamesHeard", new Vector2(0.38f, 0.205f), new Vector2(820, 112));
        var gameRows = new List<Button>();
        for (int i = 0; i < SearchingForNetworkPlayersController.ListedGames; i++)
        {
            // Anchors count upwards from the bottom, so taking the fraction from 1 puts row 0 on
            // top. With four rows the centres would be at 0.875, 0.625, 0.375 and 0.125. The name
            // counts from 1, the list index from 0.
            var row = UIObject(gamesList, $"gameHeard{i + 1}", new Vector2(0.5f, 1f - (i + 0.5f) / SearchingForNetworkPlayersController.ListedGames), new Vector2(820, 26));
            gameRows.Add(row.AddComponent<Button>(b => b.Color = new Color(0.75f, 0.88f, 1f, 0.16f)));
            UIText(row, "label", "", 21, Color.White, new Vector2(0.5f, 0.5f), new Vector2(800, 26));
            // Rows start hidden with an empty label, so no blank buttons show before a game is
            // heard. The controller gets them in the order they stand on screen.
            row.SetActive(false);
        }

        // A host by address, for networks that do not pass the announcements.
        var addressBox = UIObject(searching, "addressField", new Vector2(0.42f, 0.91f), new Vector2(640, 52));
        // The filter lets through ASCII letters, digits, dot, colon and hyphen, enough for host
        // names, IPv4 and IPv6 addresses and a port after a colon. Spaces, slashes and brackets
        // are refused, so a whole web address cannot be entered.
        var addressField = addressBox.AddComponent<TextField>(f =>
        {
            f.Color = new Color(0.75f, 0.88f, 1f, 0.22f);
            f.MaxLength = 64;
            f.Accepts = static c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-';
        });
        var addressLabel = UIText(addressBox, "label", SearchingForNetworkPlayersController.AddressPrompt, 24, Color.White, new Vector2(0.5f, 0.5f), new Vector2(620, 52));
        var joinBox = UIObject(searching, "buttonJoinAddress", new Vector2(0.78f, 0.91f), new Vector2(180, 52));
        var joinButton = joinBox.AddComponent<Button>(b => b.Color = Ice);
        UIText(joinBox, "label", "JOIN", 28, Color.White, new Vector2(0.5f, 0.5f), new Vector2(180, 52));

        // A child of the canvas and not of either panel, because the avatar choice and the search
        // share this one button. That is why three controllers receive it and its label has three
        // keys: OK, START and CONNECT.
        var buttonOk = UIObject(d3, "buttonOk", new Vector2(0.84f, 0.1f), new Vector2(300, 76));
        var okButton = buttonOk.AddComponent<Button>(b => { b.Color = Ice; });
        buttonOk.GetComponent<Image>();
        var okText = UIText(buttonOk, "label", "OK", 40, Color.White, new Vector2(0.5f, 0.5f), new Vector2(300, 76));
        Translated(okText, "OK", SearchingForNetworkPlayersController.StartLabel, SearchingForNetworkPlayersController.ConnectLabel);

        // ---- VR avatar menu (world space) ----
        var vrMenu = world.CreateObject("VRChooseAvataMenu");
        // 1300 units at 0.0012 m make it about 1.56 m wide. It stands 1.8 m in front of the
        // camera, at z -2.2 against -4, and is tilted below to face the eyes looking down at it.
        var vrCanvas = WorldCanvas(world, "VRMenuCanvas", new Vec3(0, 0.85f, -2.2f), new Vector2(1300, 560), 0.0012f, parent: vrMenu);
        // Below the eyes, so the riders stay in view above it.
        vrCanvas.Transform.EulerAngles = new Vec3(28, 0, 0);
        vrCanvas.SetActive(vr);
        vrCanvas.SetLayerRecursively(VrOnlyLayer);
        UIObject(vrCanvas, "back", new Vector2(0.5f, 0.5f), new Vector2(1300, 560)).AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.06f; i.RaycastTarget = false; });
        Translated(UIText(vrCanvas, "title", "Look at a rider to choose", 48, Color.White, new Vector2(0.5f, 0.88f), new Vector2(1200, 70)), "Look at a rider to choose");
        var imageMira = VrAvatarCard(vrCanvas, "imageMiraChan", "Mira-chan", Avatars.MiraChan.Jacket, new Vector2(0.22f, 0.5f));
        var imageEthan = VrAvatarCard(vrCanvas, "imageEthan", "Ethan", Avatars.Ethan.Jacket, new Vector2(0.78f, 0.5f));
        // Left unfilled for now: the two sliders below need this reference, while the controller
        // itself needs the OK slider that is made after them. Its fields are set further down,
        // once the loader and flat avatar controllers exist.
        var vrAvatar = vrMenu.AddComponent<SelectAvatarVRController>(v => { });
        // The x values repeat those of the two cards above, so each slider lies under its rider's
        // card. Move a card and its slider together.
        foreach (var (sliderName, label, avatar, x) in new[] { ("sliderMiraChanVR", "Mira-chan", SelectAvatarController.MiraChan, 0.22f), ("sliderEthanVR", "Ethan", SelectAvatarController.Ethan, 0.78f) })
        {
            // These use the generic helper because they carry a rider: OnClickParameter says which
            // avatar was chosen, and SelectAvatarVRController is the one told.
            var s = GazeSlider<AvatarSelectionSliderVR>(vrCanvas, sliderName, new Vector2(x, 0.16f), bank, loaderAudio, 300);
            s.SelectAvatarVRController = vrAvatar;
            s.OnClickParameter = avatar;
            UIText(s.SceneObject, "label", label, 34, Color.White, new Vector2(0.5f, 0.5f), new Vector2(300, 70));
        }

        var okVRSlider = GazeSlider(vrCanvas, "buttonOkVR", new Vector2(0.5f, 0.38f), bank, loaderAudio);
        var okVRText = UIText(okVRSlider.SceneObject, "label", SearchingForNetworkPlayersController.StartLabel, 40, Color.White, new Vector2(0.5f, 0.5f), new Vector2(300, 70));
        Translated(okVRText, "OK", SearchingForNetworkPlayersController.StartLabel, SearchingForNetworkPlayersController.ConnectLabel);
        var quitVRSlider = GazeSlider(vrCanvas, "buttonQuitVR", new Vector2(0.5f, 0.14f), bank, loaderAudio, width: 220);
        Translated(UIText(quitVRSlider.SceneObject, "label", "QUIT", 30, Color.White, new Vector2(0.5f, 0.5f), new Vector2(220, 60)), "QUIT");

        // ---- consent panel: flat buttons or VR gaze sliders ----
        var gdpr = BuildConsentPanel(world, vr, bank, loaderAudio, out var accept, out var decline, out var policy);

        // ---- the loader itself ----
        manager.AddComponent<SearchingForNetworkPlayersController>(s =>
        {
            // The search starts switched off, so it does not run its updates during the consent
            // and avatar steps. Nothing in Build enables it again.
            s.Enabled = false;
            s.HeadLineWaiting = waiting.Transform; s.HeadlineFound = found.Transform;
            s.ButtonOk = buttonOk; s.ButtonOkVR = okVRSlider.SceneObject; s.AntennaHolder = antennaHolder;
            s.GameRows = gameRows;
            s.AddressField = addressField; s.AddressLabel = addressLabel; s.JoinAddressButton = joinButton;
        });
        // Added after the objects it is given exist, since these fields take direct references. It
        // shares loaderAudio with the gaze sliders, so both play through the same source.
        var loader = manager.AddComponent<LoaderController>(l =>
        {
            l.D3Canvases = d3; l.LoaderCanvas = loaderCanvas; l.VRChooseAvataMenu = vrMenu; l.Antenna = antennaHolder;
            l.SelectAvatarPanel = avatarPanel.Transform; l.SearchingForNetworkPlayersPanel = searching.Transform; l.GDPRPanel = gdpr;
            l.LoaderDaydreamCamera = camera; l.ReticlePointerObject = reticle; l.ControllerPointerObject = controllerPointer;
            l.LocalisedGameNamePanels = headlines; l.ButtonOk = buttonOk; l.ButtonOkVR = okVRSlider.SceneObject;
            l.StartButtonClip = bank[Sounds.StartButtonClip]; l.AudioSource = loaderAudio; l.BlindPlane = blind;
            l.ButtonClick = bank[Sounds.ButtonClick];
        });
        var flatAvatar = avatarPanel.AddComponent<SelectAvatarController>(a =>
        {
            a.ButtonMiraChan = buttonMira; a.ButtonEthan = buttonEthan; a.ButtonOk = okButton; a.ButtonOkVR = okVRSlider.SceneObject;
            a.ButtonOkText = okText; a.ButtonOkVRText = okVRText;
        });
        // Completes the VR avatar controller made earlier. The riders' highlight lights and floor
        // circles go to this controller alone; the flat SelectAvatarController gets none of them.
        vrAvatar.ImageMiraChan = imageMira; vrAvatar.ImageEthan = imageEthan; vrAvatar.ButtonOkVR = okVRSlider.SceneObject;
        vrAvatar.LoaderManager = manager; vrAvatar.LightMiraChan = miraLight; vrAvatar.LightEthan = ethanLight;
        vrAvatar.CircleMiraChan = miraCircle; vrAvatar.CircleEthan = ethanCircle;

        // What the scene's controls call.
        buttonMira.OnClick.AddListener(() => flatAvatar.ButtonClickAvatar(SelectAvatarController.MiraChan));
        buttonEthan.OnClick.AddListener(() => flatAvatar.ButtonClickAvatar(SelectAvatarController.Ethan));
        // ButtonClickOk has two forms: the flat button passes false, the VR one passes the slider
        // that was filled.
        okButton.OnClick.AddListener(() => loader.ButtonClickOk(false));
        // The slider clicks its hidden button when full, so VR choices arrive through the same
        // OnClick as flat ones. The null-forgiving marks hold because GazeSlider sets both
        // MButtonToClick and MSlider.
        okVRSlider.MButtonToClick!.OnClick.AddListener(() => loader.ButtonClickOk(okVRSlider.MSlider!));
        quitVRSlider.MButtonToClick!.OnClick.AddListener(() => loader.ButtonClickQuit(quitVRSlider.MSlider!));
        var info = gdpr.GetComponent<GDPRInfoController>()!;
        // Each consent button gets two listeners: this one tells the loader the answer, and the
        // one added below tells the panel's own controller. Both are needed, and the loader's is
        // added first.
        accept.OnClick.AddListener(() => loader.GDPRClick(true));
        decline.OnClick.AddListener(() => loader.GDPRClick(false));
        // In VR the buttons returned by BuildConsentPanel sit on the same objects as their
        // SelectionSlider, so GetComponent finds it and the handler can be given the slider. The
        // flat buttons have no slider, so they must use the handlers without a parameter.
        if (vr)
        {
            var a = accept.GetComponent<SelectionSlider>()!;
            var d = decline.GetComponent<SelectionSlider>()!;
            accept.OnClick.AddListener(() => info.ClickOKButton(a.MSlider!));
            decline.OnClick.AddListener(() => info.ClickNoButton(d.MSlider!));
        }
        else
        {
            accept.OnClick.AddListener(info.ClickOKButton);
            decline.OnClick.AddListener(info.ClickNoButton);
        }
        policy.OnClick.AddListener(loader.ButtonClickShowPrivacyPolicy);
    }

    // ---- the objects that outlive the loader ----

    static GameSettings EnsureNetworkManager(World world, GameConfig config)
    {
        // The object is marked DontDestroyOnLoad below, so it is still there when the game comes
        // back to this scene. Returning early keeps a single network manager, with its current
        // settings; the config is therefore read just when the object is first made.
        var existing = world.Find("NetworkManager", true)?.GetComponent<GameSettings>();
        if (existing != null) return existing;
        var nm = world.CreateObject("NetworkManager");
        nm.AddComponent<NetworkManager>(m =>
        {
            m.Port = config.Network.Port;
            m.MaxPlayers = config.Network.MaxPlayers;
            m.ConnectionKey = config.Network.ConnectionKey;
            m.Impairment = config.Network.Impairment;
            // The manager gets both scene names and the player template here, so it can move
            // between loader and world without knowing these classes.
            m.WorldScene = GameStartup.WorldScene;
            m.LoaderScene = Name;
            m.PlayerTemplate = PlayerTemplates.Player;
        });
        var d = config.Discovery;
        nm.AddComponent<CustomNetworkDiscovery>(c =>
        {
            c.BroadcastPort = d.Port; c.BroadcastKey = d.Key; c.BroadcastVersion = d.Version; c.BroadcastSubVersion = d.SubVersion;
            c.BroadcastIntervalMs = d.IntervalMs; c.BroadcastData = d.Payload; c.BroadcastAddress = d.BroadcastAddress;
        });
        var settings = nm.AddComponent<GameSettings>();
        nm.AddComponent<DiagnosticsOverlay>(o => o.Visible = config.Debug.Overlay);
        // Called on the whole object, so network manager, discovery, settings and diagnostics
        // overlay survive a scene change together.
        world.DontDestroyOnLoad(nm);
        return settings;
    }

    /// <summary>
    /// Loads the language catalogues just when no live TextManager is found. The extra test of tm
    /// after the pattern rejects a component that is not null but has already been destroyed.
    /// </summary>
    static void EnsureTextManager(World world)
    {
        if (world.Find(TextManager.ObjectName, true)?.GetComponent<TextManager>() is { } tm && tm) return;
        world.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = TextAsset.LoadCatalogues());
    }

    // ---- scenery ----

    static void BuildScenery(World world)
    {
        var ground = world.CreateObject("Ground");
        ground.Tag = Constants.Ground;
        // The height is 0 up to z = 8 and then grows with the square of the distance, so the hill
        // starts without a crease. At z = 18 it is 0.012 × 100 = 1.2 m, and the cap of 6 m is
        // reached near z = 30. The sine then varies this by a quarter either way along x, which
        // gives 4.5 to 7.5 m at the cap.
        ground.AddComponent<MeshRenderer>(r =>
        {
            // Flat round the stage, rising to low hills behind it so the dusk sky still shows.
            r.Mesh = MeshBuilder.Plane(80, 80, 40, Palette.Snow, (x, z) => z > 8 ? MathF.Min(6f, 0.012f * (z - 8) * (z - 8)) * (1 + 0.25f * MathF.Sin(x * 0.25f)) : 0);
            r.IsStatic = true;
        });
        var stage = world.CreateObject("stage");
        stage.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddCylinder(new Vec3(0, 0, 0.5f), 3.0f, 0.08f, new Color(0.78f, 0.84f, 0.95f), 32).ToMesh("stage");
            r.IsStatic = true;
        });
        // All 28 trees are gathered into one mesh, so a single static object draws the forest.
        var trees = new MeshBuilder();
        // The fixed seed gives the same forest at each start. Every tree draws three numbers in
        // turn, for x, z and height, so adding, removing or reordering a draw changes the trees
        // that follow.
        var rng = new Random(7);
        for (int i = 0; i < 28; i++)
        {
            // Even trees go left and odd ones right. With x from 4.5 to 16.5 m off the middle, the
            // trees keep clear of the stage, whose radius is 3 m, and leave the view between them
            // open.
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (4.5f + (float)rng.NextDouble() * 12f);
            float z = 2f + (float)rng.NextDouble() * 18f;
            using (trees.At(new Vec3(x, 0, z)))
                trees.AddMesh(Scenery.SpruceMesh(2.4f + (float)rng.NextDouble() * 2.4f, i));
        }
        // Two lanterns at the front of the stage: warm light on the riders at dusk.
        foreach (var x in new[] { -2.6f, 2.6f })
        {
            var lantern = world.CreateObject("lantern");
            lantern.Transform.Position = new Vec3(x, 0, -0.6f);
            lantern.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Cylinder(0.04f, 1.6f, new Color(0.2f, 0.2f, 0.24f)));
            var glow = lantern.CreateChild("glow", new Vec3(0, 1.7f, 0));
            glow.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Sphere(0.12f, Color.White); r.Material = new Material(new Color(1f, 0.88f, 0.6f)) { Unlit = true }; });
            // The 6 m range covers both riders from either lantern: the near one is about 1.8 m
            // away along the ground, the far one about 4 m.
            glow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.8f, 0.55f); l.Intensity = 1.4f; l.Range = 6f; });
        }
        var forest = world.CreateObject("trees");
        forest.AddComponent<MeshRenderer>(r => { r.Mesh = trees.ToMesh("trees"); r.IsStatic = true; });
    }

    /// <summary>A rider of the game turning on the stage, with its highlight light and floor circle (hidden until chosen in VR).</summary>
    static (SceneObject light, SceneObject circle) BuildRider(World world, string name, Vec3 at, Template avatar, float startYaw)
    {
        // The root carries the place and the body inside it carries the turning. Light and circle
        // hang on the root and not on the body, so they stay still while the rider spins.
        var root = world.CreateObject(name);
        root.Transform.Position = at;
        var body = root.CreateChild("body");
        body.Transform.EulerAngles = new Vec3(0, startYaw, 0);
        // The avatar is spawned under the body so that it turns with it. One without an Animator
        // is left in its default pose, as the null-conditional call then does nothing.
        avatar.Spawn(world, body).GetComponentInChildren<Animator>()?.Play("Base Layer.HumanoidIdle");
        body.AddComponent<TestScene.Spinner>(s => s.DegreesPerSecond = 35);
        var light = root.CreateChild("light", new Vec3(0, 2.6f, -0.4f));
        light.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.95f, 0.8f); l.Intensity = 2.5f; l.Range = 4f; });
        // Raised to 0.1 m because the stage is 0.08 m thick; at floor level the ring would be
        // buried in it. The quarter turn about x lays the upright sprite flat.
        var circle = root.CreateChild("circle", new Vec3(0, 0.1f, 0));
        circle.Transform.EulerAngles = new Vec3(90, 0, 0);
        circle.AddComponent<SpriteRenderer>(s => { s.Shape = SpriteShape.Ring; s.Size = new Vector2(1.3f, 1.3f); s.Color = new Color(0.55f, 0.85f, 1f); s.InnerRadius = 0.78f; });
        return (light, circle);
    }

    // ---- the consent panel ----

    static SceneObject BuildConsentPanel(World world, bool vr, SoundBank bank, AudioSource audio, out Button accept, out Button decline, out Button policy)
    {
        // Starts inactive; the LoaderController is given the panel and decides when it appears.
        // Whichever form is built, the caller gets plain buttons back through the out parameters,
        // and the GDPRInfoController ends up on this same object, where Build looks for it.
        var gdpr = world.CreateObject("GDPRPanel", active: false);
        SceneObject card;
        if (vr)
        {
            // In VR it floats between the player and the avatar menu.
            gdpr.AddComponent<Canvas>(c => { c.Mode = CanvasMode.WorldSpace; c.Size = new Vector2(1100, 620); });
            // That is 1.8 m in front of the camera and 0.1 m below its height. At 0.0011 m per
            // unit the panel is about 1.2 by 0.7 m.
            gdpr.Transform.Position = new Vec3(0, 1.5f, -2.2f);
            gdpr.Transform.LocalScale = new Vec3(0.0011f);
            card = UIObject(gdpr, "GDPR_TextAndButtons", new Vector2(0.5f, 0.5f), new Vector2(1100, 620));
        }
        else
        {
            // Has to stay above the 0 of D3Canvases, or the veil and card would not lie over the
            // avatar panel and its buttons.
            gdpr.AddComponent<Canvas>(c => c.SortingOrder = 10);
            // A dim veil over the whole screen that also keeps clicks off the panel below.
            gdpr.AddComponent<RectTransform>(r => r.Stretch());
            gdpr.AddComponent<Image>(i => i.Color = new Color(0, 0, 0.04f, 0.55f));
            card = UIObject(gdpr, "GDPR_TextAndButtons", new Vector2(0.5f, 0.5f), new Vector2(820, 470));
        }
        card.AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.06f; });
        Translated(UIText(card, "title", "Your privacy", vr ? 56 : 48, Color.White, new Vector2(0.5f, 0.86f), new Vector2(vr ? 1000 : 760, 70)), "Your privacy");
        // One constant serves as both the shown text and the translation key, so the two cannot
        // drift apart. Rewording it changes the key, and the catalogues have to follow.
        const string body = "Frostride shows adverts. Our advertising partner may use data from this device to choose them. Accept to play, or decline to quit.";
        Translated(UIText(card, "body", body, vr ? 38 : 28, Frost, new Vector2(0.5f, vr ? 0.6f : 0.56f), new Vector2(vr ? 1000 : 740, vr ? 200 : 150)), body);
        if (vr) Translated(UIText(card, "hint", "Look at a button to choose", 32, Ice, new Vector2(0.5f, 0.38f), new Vector2(1000, 44)), "Look at a button to choose");

        var link = UIObject(card, "privacyPolicyLink", new Vector2(0.5f, vr ? 0.27f : 0.33f), new Vector2(360, 50));
        // The button is fully transparent, so just the label is seen, while the link's whole 360
        // by 50 area belongs to the button.
        policy = link.AddComponent<Button>(b => b.Color = new Color(1, 1, 1, 0));
        Translated(UIText(link, "label", "Privacy policy", 28, Ice, new Vector2(0.5f, 0.5f), new Vector2(360, 50)), "Privacy policy");

        if (vr)
        {
            var no = GazeSlider(card, "GDPRDeclineButton", new Vector2(0.28f, 0.12f), bank, audio);
            var yes = GazeSlider(card, "GDPRAcceptButton", new Vector2(0.72f, 0.12f), bank, audio);
            Translated(UIText(no.SceneObject, "label", "Decline", 34, Color.White, new Vector2(0.5f, 0.5f), new Vector2(300, 70)), "Decline");
            Translated(UIText(yes.SceneObject, "label", "Accept", 34, Color.White, new Vector2(0.5f, 0.5f), new Vector2(300, 70)), "Accept");
            // Hands out the hidden buttons behind the sliders, so Build can add its listeners to
            // accept and decline in the same way as on the flat screen.
            accept = yes.MButtonToClick!;
            decline = no.MButtonToClick!;
        }
        else
        {
            var no = UIObject(card, "GDPRDeclineButton", new Vector2(0.28f, 0.13f), new Vector2(280, 72));
            decline = no.AddComponent<Button>(b => b.Color = DeclineGrey);
            Translated(UIText(no, "label", "Decline", 34, Color.White, new Vector2(0.5f, 0.5f), new Vector2(280, 72)), "Decline");
            var yes = UIObject(card, "GDPRAcceptButton", new Vector2(0.72f, 0.13f), new Vector2(280, 72));
            accept = yes.AddComponent<Button>(b => b.Color = AcceptGreen);
            Translated(UIText(yes, "label", "Accept", 34, Color.White, new Vector2(0.5f, 0.5f), new Vector2(280, 72)), "Accept");
        }
        gdpr.AddComponent<GDPRInfoController>(g => g.GDPRTextAndButtons = card);
        return gdpr;
    }

    // ---- UI helpers ----

    internal static SceneObject WorldCanvas(World world, string name, Vec3 position, Vector2 size, float metresPerUnit, SceneObject? parent = null)
    {
        // The position is set in world space even under a parent, while the scale is local and
        // would be multiplied by a scaled parent. Sizes and child positions on the canvas are in
        // units, and metresPerUnit turns them into metres.
        var o = parent != null ? parent.CreateChild(name) : world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vec3(metresPerUnit);
        o.AddComponent<Canvas>(c => { c.Mode = CanvasMode.WorldSpace; c.Size = size; });
        return o;
    }

    /// <summary>
    /// The anchor is a fraction of the parent, from 0 to 1 and counted from the lower left. With no
    /// offset and a central pivot, the element's middle lands on it: (0.5, 0.12) on a 1400 by 440
    /// panel is 700 across and 52.8 up. Later children are drawn over earlier ones, so the order of
    /// calls is the layering.
    /// </summary>
    internal static SceneObject UIObject(SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>(r => r.Place(anchor, Vector2.Zero, size, new Vector2(0.5f, 0.5f)));
        return o;
    }

    /// <summary>
    /// Returns the Text and not its object, so a caller can pass it straight to Translated or keep
    /// it for a controller.
    /// </summary>
    internal static Text UIText(SceneObject parent, string name, string content, float fontSize, Color color, Vector2 anchor, Vector2 size)
    {
        var o = UIObject(parent, name, anchor, size);
        return o.AddComponent<Text>(t => { t.Content = content; t.FontSize = fontSize; t.Color = color; });
    }

    /// <summary>
    /// Texts that skip this call stay as written, as the riders' names and the per-language arrays
    /// do. The first key should equal the text's starting content.
    /// </summary>
    internal static void Translated(Text text, params string[] keys) =>
        text.SceneObject.AddComponent<TextTranslator>(t => t.TextKeys = keys.ToList());

    /// <summary>The game's name as title art: frosty letters over a deeper shadow, with a ski track beneath.</summary>
    static void TitleArt(SceneObject panel)
    {
        // Created before the title so that it lies beneath it. The anchors differ by 0.008 and
        // 0.015, which on the 1400 by 440 panel puts the shadow about 11 units to the right and 7
        // down.
        UIText(panel, "shadow", "Frostride", 200, new Color(0.05f, 0.12f, 0.3f, 0.9f), new Vector2(0.508f, 0.56f), new Vector2(1300, 240));
        UIText(panel, "title", "Frostride", 200, new Color(0.86f, 0.95f, 1f), new Vector2(0.5f, 0.575f), new Vector2(1300, 240));
        var track = UIObject(panel, "track", new Vector2(0.5f, 0.29f), new Vector2(820, 14));
        track.AddComponent<Image>(i => { i.Color = Ice; i.Shape = ImageShape.Rounded; i.Roundness = 0.5f; i.RaycastTarget = false; });
        for (int i = 0; i < 2; i++)
        {
            var flake = UIObject(panel, "flake" + i, new Vector2(i == 0 ? 0.1f : 0.9f, 0.58f), new Vector2(70, 70));
            flake.AddComponent<Image>(img => { img.Color = Frost; img.Shape = ImageShape.Circle; img.Outline = 8; img.RaycastTarget = false; });
        }
    }

    /// <summary>A frame over a rider's preview on the flat screen, with the rider's name beneath.</summary>
    static Button AvatarButton(SceneObject panel, string name, string label, Vector2 centre)
    {
        // Unlike UIObject, this anchors to the panel's lower left corner and takes the centre as
        // an offset in units. The buttons are 290 wide and their centres 332 apart, which leaves a
        // gap of 42.
        var o = panel.CreateChild(name);
        o.AddComponent<RectTransform>(r => r.Place(Vector2.Zero, centre, new Vector2(290, 360), new Vector2(0.5f, 0.5f)));
        var button = o.AddComponent<Button>(b => b.Color = new Color(0.75f, 0.88f, 1f, 0.22f));
        var nameplate = UIObject(o, "nameplate", new Vector2(0.5f, 0.06f), new Vector2(250, 60));
        nameplate.AddComponent<Image>(i => { i.Color = Card; i.Shape = ImageShape.Rounded; i.Roundness = 0.4f; i.RaycastTarget = false; });
        UIText(nameplate, "label", label, 34, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 60));
        return button;
    }

    /// <summary>
    /// Returns the frame's Image and not the swatch, so the VR avatar controller works on the
    /// frame. No colour is set on it here, while the swatch takes the rider's jacket colour.
    /// </summary>
    static Image VrAvatarCard(SceneObject canvas, string name, string label, Color jacket, Vector2 anchor)
    {
        var o = UIObject(canvas, name, anchor, new Vector2(300, 190));
        var image = o.AddComponent<Image>(i => { i.Shape = ImageShape.Rounded; i.Roundness = 0.1f; i.RaycastTarget = false; });
        UIObject(o, "swatch", new Vector2(0.5f, 0.6f), new Vector2(110, 110)).AddComponent<Image>(i => { i.Color = jacket; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        return image;
    }

    /// <summary>A gaze-fill slider with the hidden button it clicks when full.</summary>
    internal static SelectionSlider GazeSlider(SceneObject parent, string name, Vector2 anchor, SoundBank bank, AudioSource audio, float width = 300) =>
        GazeSlider<SelectionSlider>(parent, name, anchor, bank, audio, width);

    /// <summary>
    /// Slider, button and gaze component share one object, so callers can get from any of them to
    /// the others. The type parameter lets the avatar sliders use their own subclass with the same
    /// set-up.
    /// </summary>
    internal static T GazeSlider<T>(SceneObject parent, string name, Vector2 anchor, SoundBank bank, AudioSource audio, float width) where T : SelectionSlider, new()
    {
        var o = UIObject(parent, name, anchor, new Vector2(width, 70));
        var slider = o.AddComponent<Slider>(s => { s.FillColor = Ice; s.Interactable = true; });
        // The button is there to be clicked by code: it is transparent and takes no raycasts, so
        // the gaze reaches the slider instead.
        var button = o.AddComponent<Button>(b => { b.Color = new Color(1, 1, 1, 0); b.RaycastTarget = false; });
        o.AddComponent<EventTrigger>(); // the slider binds its gaze handlers to it
        // Added last, because it is given the slider and button and needs the EventTrigger to be
        // on the object already.
        return o.AddComponent<T>(g =>
        {
            g.MSlider = slider; g.MButtonToClick = button; g.MDuration = 1.5f; g.MAudio = audio;
            g.MOnOverClip = bank[Sounds.SliderOverClip]; g.MOnFilledClip = bank[Sounds.SliderFilledClip]; g.MDisableOnBarFill = false;
        });
    }
}
