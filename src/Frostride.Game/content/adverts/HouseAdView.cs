/*
 * Builds the three screens of the game's own adverts under one root object that outlives scene
 * changes. Build makes the root, then one method per screen creates its canvas, texts and picture;
 * the screens start inactive, and showing them or filling the progress bar is left to callers
 * through the public fields. Label notes a text's source phrase in shared tables, Say replaces
 * that phrase and shows it, and TranslateAll refills texts from the tables once the text manager
 * is ready. Aim moves a picture's camera to a named valley viewpoint and asks for a new shot.
 */
using System.Numerics;
using Frostride.Game.Core;
using Frostride.Game.UI;

namespace Frostride.Game.Content;

/// <summary>One of the game's own adverts: a place in the valley and a line about it.</summary>
public readonly record struct HouseAdvert(string Viewpoint, string Line);

/// <summary>
/// The screens of the game's own adverts, as canvases over everything else: a banner strip at
/// the bottom, a full-screen interstitial with a close control, and the rewarded video with its
/// countdown, progress, skip and close. Each shows a picture of the valley taken by a camera
/// of its own. The objects survive scene changes; the service decides what shows.
/// </summary>
public sealed class HouseAdView
{
    public const string RootName = "HouseAdverts";
    public const string CloseName = "HouseAdClose", SkipName = "HouseAdSkip", VideoCloseName = "HouseAdVideoClose";

    // Texts of the adverts; each stands in the catalogues.
    public const string AdBadge = "Ad";
    public const string Tagline = "Play together on your local network";
    public const string CloseText = "Close";
    public const string SkipText = "Skip (no points)";
    public const string CountdownText = "Points in {0} s";
    public const string EarnedText = "{0} points earned";

    /// <summary>
    /// The first value has to match a name in ValleyViewpoints.All; Aim quietly falls back to the
    /// waiting view for a name it can't find.
    /// </summary>
    public static readonly HouseAdvert[] Adverts =
    {
        new("track", "Race your friends on the track"),
        new("arena", "Jump the courses in the arena"),
        new("cablecar", "Ride the cable car up the mountain"),
        new("pickup0", "Collect pickups for points"),
    };

    /// <summary>
    /// Gathers the phrases that need a catalogue entry. A new text constant must be added to this
    /// array by hand, while a new advert's line is picked up from Adverts.
    /// </summary>
    public static IEnumerable<string> Texts =>
        new[] { AdBadge, Tagline, CloseText, SkipText, CountdownText, EarnedText }.Concat(Adverts.Select(a => a.Line));

    static readonly Color Night = new(0.03f, 0.05f, 0.11f, 0.97f);
    static readonly Color Frost = new(0.72f, 0.9f, 1f);
    static readonly Color Gold = new(0.98f, 0.76f, 0.2f);
    static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.72f);
    static readonly Color Sky = new(0.55f, 0.7f, 0.88f);

    /// <summary>Banner height in canvas units: the standard banner's 50 at the scale of the menus.</summary>
    public const float BannerHeight = 72;

    public SceneObject Root = null!, Banner = null!, Interstitial = null!, Video = null!, VideoPlaying = null!, VideoDone = null!;
    public Text BannerLine = null!, InterstitialLine = null!, VideoLine = null!, Countdown = null!, Earned = null!;
    public Image Progress = null!;
    public Button Close = null!, Skip = null!, VideoClose = null!;
    public CameraImage BannerPicture = null!, InterstitialPicture = null!, VideoPicture = null!;
    /// <summary>
    /// Label fills both collections. A Text that reaches Say without having come from Label gets a
    /// source phrase but is not in this list, so TranslateAll passes it over.
    /// </summary>
    readonly List<Text> _translated = new();
    readonly Dictionary<Text, string> _sources = new();

    /// <summary>
    /// The pattern also rejects null, so this is false before Build has set the root as well as
    /// after the root is destroyed.
    /// </summary>
    public bool IsBuilt => Root is { IsDestroyed: false };

    public static HouseAdView Build(World world)
    {
        var v = new HouseAdView();
        using (world.Building())
        {
            // The root comes first because the three screen builders attach their canvases to it.
            v.Root = world.CreateObject(RootName);
            world.DontDestroyOnLoad(v.Root);
            v.BuildBanner(world);
            v.BuildInterstitial(world);
            v.BuildVideo(world);
        }
        return v;
    }

    /// <summary>
    /// Makes a full-size canvas that starts inactive, so nothing shows until a caller activates it.
    /// The sorting orders rise from banner (90) to interstitial (95) to video (96).
    /// </summary>
    static SceneObject Screen(SceneObject root, string name, int order)
    {
        var o = root.CreateChild(name, active: false);
        o.AddComponent<Canvas>(c => c.SortingOrder = order);
        o.AddComponent<RectTransform>(r => r.Stretch());
        return o;
    }

    /// <summary>
    /// Places a fixed-size box at one anchor point; without a pivot it is centred there. Giving the
    /// same corner as anchor and pivot tucks the box into that corner, and position is then the
    /// inset: (1, 1) with (-28, -28) sits 28 units in from the top right.
    /// </summary>
    static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2? pivot = null, Vector2 position = default)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>(r => r.Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f)));
        return o;
    }

    /// <summary>
    /// Only records the source phrase and does not set Content. The words appear when TranslateAll
    /// or Say runs, and phrases holding {0} need Say because only it can supply the number.
    /// </summary>
    Text Label(SceneObject parent, string name, string source, float size, Color color, Vector2 anchor, Vector2 box, TextAlign align = TextAlign.MiddleCenter, Vector2? pivot = null)
    {
        var t = Rect(parent, name, anchor, box, pivot).AddComponent<Text>(x => { x.FontSize = size; x.Color = color; x.Alignment = align; });
        _sources[t] = source;
        _translated.Add(t);
        return t;
    }

    static CameraImage Picture(SceneObject parent, World world, string name)
    {
        // The camera hangs under the same parent as the picture and its component starts disabled;
        // CameraImage gets it as Source, and Aim moves it through that reference.
        var camera = world.CreateObject(name + "Camera", parent);
        var cam = camera.AddComponent<Camera>(c => { c.FieldOfView = 50; c.FarClip = 1200; c.Enabled = false; });
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>(r => r.Stretch());
        // Sky until the first picture is taken, and in a host that takes none.
        o.AddComponent<Image>(i => { i.Color = Sky; i.RaycastTarget = false; });
        // The picture ignores clicks, so they go to what lies behind it or to the buttons.
        return o.AddComponent<CameraImage>(p => { p.Source = cam; p.RaycastTarget = false; });
    }

    void Badge(SceneObject parent, Vector2 anchor, Vector2 size, float font, Vector2? pivot = null)
    {
        var b = Rect(parent, "badge", anchor, size, pivot);
        b.AddComponent<Image>(i => { i.Color = Gold; i.Shape = ImageShape.Rounded; i.Roundness = 0.3f; i.RaycastTarget = false; });
        Label(b, "text", AdBadge, font, new Color(0.12f, 0.08f, 0.02f), new Vector2(0.5f, 0.5f), size);
    }

    void BuildBanner(World world)
    {
        Banner = Screen(Root, "Banner", 90);
        var strip = Banner.CreateChild("strip");
        // The whole width, at the bottom: the strip keeps clicks off what lies under it.
        strip.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.SizeDelta = new Vector2(0, BannerHeight); });
        strip.AddComponent<Image>(i => i.Color = Night);
        // A fixed 4000 units wide instead of stretched, so the gold line spans any strip up to
        // that width.
        Rect(strip, "edge", new Vector2(0.5f, 1), new Vector2(4000, 2), new Vector2(0.5f, 1)).AddComponent<Image>(i => { i.Color = Gold; i.RaycastTarget = false; });

        // The row is 760 wide and centred. The picture takes 6 to 126, and the texts start at 140
        // and are 620 wide, which ends exactly at 760; change one of these numbers and the others
        // must follow.
        var content = Rect(strip, "content", new Vector2(0.5f, 0.5f), new Vector2(760, BannerHeight));
        var frame = Rect(content, "picture", new Vector2(0, 0.5f), new Vector2(120, 60), new Vector2(0, 0.5f), new Vector2(6, 0));
        BannerPicture = Picture(frame, world, "BannerPicture");
        Badge(frame, new Vector2(0, 1), new Vector2(66, 18), 13, new Vector2(0, 1));
        BannerLine = Label(content, "line", "", 28, Color.White, new Vector2(0, 0.66f), new Vector2(620, 36), TextAlign.MiddleLeft, new Vector2(0, 0.5f));
        BannerLine.Wrap = false;
        // Label takes no position, so the shift past the picture is set afterwards on the
        // RectTransform.
        BannerLine.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(140, 0);
        var tag = Label(content, "tagline", Tagline, 18, Frost, new Vector2(0, 0.28f), new Vector2(620, 24), TextAlign.MiddleLeft, new Vector2(0, 0.5f));
        tag.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(140, 0);
    }

    void BuildInterstitial(World world)
    {
        Interstitial = Screen(Root, "Interstitial", 95);
        // Unlike the picture and the band, this backdrop keeps its default click handling, so it
        // catches clicks that miss the close button.
        Interstitial.AddComponent<Image>(i => i.Color = Color.Black);
        InterstitialPicture = Picture(Interstitial, world, "InterstitialPicture");
        var band = Interstitial.CreateChild("band");
        // Anchors at both bottom corners stretch the band with the screen; a SizeDelta of 0 in x
        // adds no margin, and 230 is the height.
        band.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.SizeDelta = new Vector2(0, 230); });
        band.AddComponent<Image>(i => { i.Color = Shade; i.RaycastTarget = false; });
        InterstitialLine = Label(band, "line", "", 60, Color.White, new Vector2(0.5f, 0.62f), new Vector2(1180, 120));
        Label(band, "tagline", Tagline, 30, Frost, new Vector2(0.5f, 0.2f), new Vector2(1180, 44));
        Wordmark(Interstitial);

        var close = Rect(Interstitial, CloseName, new Vector2(1, 1), new Vector2(240, 64), new Vector2(1, 1), new Vector2(-28, -28));
        Close = close.AddComponent<Button>(b => b.Color = Shade);
        // Centred at 0.42 of 240, the word's box runs from about 11 to 191, leaving the right end
        // to the cross, which is centred at about 211.
        Label(close, "text", CloseText, 28, Color.White, new Vector2(0.42f, 0.5f), new Vector2(180, 56)).Wrap = false;
        Label(close, "cross", "×", 44, Gold, new Vector2(0.88f, 0.52f), new Vector2(50, 56));
    }

    void Wordmark(SceneObject screen)
    {
        var mark = Rect(screen, "wordmark", new Vector2(0, 1), new Vector2(360, 110), new Vector2(0, 1), new Vector2(24, -20));
        mark.AddComponent<Image>(i => { i.Color = Shade; i.Shape = ImageShape.Rounded; i.Roundness = 0.2f; i.RaycastTarget = false; });
        // The game's name is set directly and not through Label, so it is never sent through
        // translation.
        var name = Rect(mark, "name", new Vector2(0.5f, 0.6f), new Vector2(340, 70)).AddComponent<Text>(t => { t.Content = "Frostride"; t.FontSize = 60; t.Color = Frost; });
        _ = name;
        Badge(mark, new Vector2(0.5f, 0.18f), new Vector2(110, 26), 18);
    }

    void BuildVideo(World world)
    {
        Video = Screen(Root, "RewardedVideo", 96);
        Video.AddComponent<Image>(i => i.Color = Color.Black);
        VideoPicture = Picture(Video, world, "VideoPicture");
        // Set only on this picture; the banner's and the interstitial's change when Aim retakes
        // them.
        VideoPicture.IsLive = true;
        // Half the screen's pixels: the world is drawn twice while the video plays.
        VideoPicture.Resolution = 0.5f;
        Wordmark(Video);

        var band = Video.CreateChild("band");
        band.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.SizeDelta = new Vector2(0, 150); });
        band.AddComponent<Image>(i => { i.Color = Shade; i.RaycastTarget = false; });
        VideoLine = Label(band, "line", "", 44, Color.White, new Vector2(0.04f, 0.58f), new Vector2(760, 80), TextAlign.MiddleLeft, new Vector2(0, 0.5f));
        var bar = band.CreateChild("progress");
        bar.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.SizeDelta = new Vector2(0, 8); });
        bar.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.2f); i.RaycastTarget = false; });
        // Starts empty; the caller moves FillAmount as the video runs.
        Progress = bar.CreateChild("fill").AddComponent<Image>(i => { i.Color = Gold; i.FillAmount = 0; i.RaycastTarget = false; });

        // Countdown and skip share this parent, so hiding it removes both at once. It starts
        // active while VideoDone starts inactive; the caller must swap the two at the end and swap
        // them back before another showing.
        VideoPlaying = Video.CreateChild("playing");
        VideoPlaying.AddComponent<RectTransform>(r => r.Stretch());
        var pill = Rect(VideoPlaying, "countdown", new Vector2(1, 1), new Vector2(300, 64), new Vector2(1, 1), new Vector2(-28, -28));
        pill.AddComponent<Image>(i => { i.Color = Shade; i.Shape = ImageShape.Rounded; i.Roundness = 0.5f; i.RaycastTarget = false; });
        Countdown = Label(pill, "text", CountdownText, 30, Color.White, new Vector2(0.5f, 0.5f), new Vector2(290, 56));
        var skip = Rect(VideoPlaying, SkipName, new Vector2(1, 0), new Vector2(420, 64), new Vector2(1, 0), new Vector2(-28, 44));
        Skip = skip.AddComponent<Button>(b => b.Color = new Color(0.3f, 0.33f, 0.42f, 0.92f));
        Label(skip, "text", SkipText, 26, Color.White, new Vector2(0.5f, 0.5f), new Vector2(410, 56)).Wrap = false;

        VideoDone = Video.CreateChild("done", active: false);
        VideoDone.AddComponent<RectTransform>(r => r.Stretch());
        var card = Rect(VideoDone, "card", new Vector2(0.5f, 0.55f), new Vector2(620, 250));
        card.AddComponent<Image>(i => { i.Color = Night; i.Shape = ImageShape.Rounded; i.Roundness = 0.1f; });
        Earned = Label(card, "earned", EarnedText, 48, Gold, new Vector2(0.5f, 0.7f), new Vector2(600, 80));
        var close = Rect(card, VideoCloseName, new Vector2(0.5f, 0.25f), new Vector2(260, 68));
        VideoClose = close.AddComponent<Button>(b => b.Color = new Color(0.2f, 0.62f, 0.36f));
        Label(close, "text", CloseText, 30, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 60));
    }

    /// <summary>Sets a text from its source phrase in the player's language; {0} takes <paramref name="number"/>.</summary>
    public void Say(Text text, string source, int? number = null)
    {
        // Stored before showing, so a later TranslateAll uses the newest phrase and not the one
        // given to Label.
        _sources[text] = source;
        text.Content = Localise(source, number);
    }

    /// <summary>Every text again in the player's language (the language is known once the text manager is up).</summary>
    public void TranslateAll()
    {
        // Phrases with {0} are skipped because the number given to Say is not kept; refilling them
        // here would show a bare {0}. They change language at their next Say.
        foreach (var t in _translated)
            if (_sources.TryGetValue(t, out var s) && !s.Contains("{0}")) t.Content = Localise(s, null);
    }

    static string Localise(string source, int? number)
    {
        // Until the text manager has finished starting, the source phrase itself is shown. After
        // that the phrase is cleaned into a lookup key and the result is uncleaned for display.
        var tm = TextManager.Instance;
        string shown = tm is { InitDone: true } ? TextManager.UnCleanText(tm.GetText(TextManager.CleanText(source))) : source;
        // A catalogue is read from a file: its text is filled in, never used as a format.
        return number is int n ? shown.Replace("{0}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : shown;
    }

    /// <summary>Points an advert's camera at its place in the valley; <paramref name="drift"/> 0..1 glides it sideways.</summary>
    public static void Aim(CameraImage picture, string viewpoint, float drift = 0)
    {
        var vp = ValleyViewpoints.Find(viewpoint) ?? ValleyViewpoints.Waiting;
        var t = picture.Source!.Transform;
        var look = Vector3.Normalize(vp.Target - vp.Eye);
        // A level direction at right angles to the view. It needs a viewpoint that doesn't look
        // straight up or down, since the cross product would then have no length to normalise.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look));
        // Drift 0 stands 7 units to one side of the eye, 0.5 is level with it sideways and 1 unit
        // up, and 1 is 7 units to the other side and 2 up. A still taken with the default drift is
        // therefore 7 units off the listed eye.
        t.Position = vp.Eye + side * (drift - 0.5f) * 14f + Vector3.UnitY * drift * 2f;
        // Turning after the move keeps the target centred through the glide, and the retake comes
        // last so that it sees the final pose.
        t.LookAt(vp.Target);
        picture.Retake();
    }
}
