using Frostride.Game.Scenes;

namespace Frostride.Game.Net;

/// <summary>
/// Another player's name over its head, on foot and on a vehicle, facing the local camera: a
/// line of text on a dark plate. Near, it keeps its size; farther it grows so that it stays
/// readable, then fades and is gone beyond <see cref="HiddenBeyond"/>. Not shown for the local
/// player, behind the camera, right in front of it, or while the avatar itself is hidden. It only moves and fades
/// two renderers: the text is set again only when the name changes.
/// </summary>
[ExecutionOrder(200)]
public sealed class NameTag : Behaviour
{
    public PlayerName? PlayerName { get; private set; }
    public RemotePlayerController? RemotePlayer { get; private set; }
    public Text3D? Label { get; private set; }
    public SpriteRenderer? Plate { get; private set; }

    /// <summary>The scene's wiring: whose name, the player it stands over, its text and its plate.</summary>
    public void Wire(PlayerName? name, RemotePlayerController? remotePlayer, Text3D? label, SpriteRenderer? plate)
    {
        PlayerName = name;
        RemotePlayer = remotePlayer;
        Label = label;
        Plate = plate;
    }

    /// <summary>The plate's lower edge stays this far above the head bone, metres, however large the tag has grown.</summary>
    public const float AboveHead = 0.4f;
    /// <summary>A co-rider's tag sits this much higher, so that seen from behind it clears the driver's.</summary>
    public const float CoRiderLift = 0.35f;
    /// <summary>Within this distance the tag keeps its size; beyond, it grows with the distance.</summary>
    public const float FullSizeWithin = 10f;
    /// <summary>Never larger than this many times its near size.</summary>
    public const float MaxGrowth = 3f;
    /// <summary>The tag fades from this distance and is hidden beyond <see cref="HiddenBeyond"/>, metres.</summary>
    public const float FadeFrom = 45f, HiddenBeyond = 60f;
    /// <summary>Nearer than this the tag is hidden, and it fades in up to <see cref="FullFrom"/>: a rider sitting behind another would otherwise look at nothing but its tag.</summary>
    public const float HiddenWithin = 1.5f, FullFrom = 3f;
    /// <summary>Height of the text's line, metres, near.</summary>
    public const float TextHeight = 0.3f;
    /// <summary>The plate's height over the text's, and its width beside the text's estimated width.</summary>
    public const float PlateHeight = 1.35f, PlateMargin = 0.5f;
    /// <summary>The plate lies this far behind the text as the camera sees it, so the two never fight over depth.</summary>
    public const float PlateBehind = 0.03f;
    public static readonly Color TextColor = new(1f, 1f, 1f, 1f);
    public static readonly Color PlateColor = new(0.05f, 0.08f, 0.16f, 0.6f);
    /// <summary>A bot's text, so that it reads as a bot at a glance.</summary>
    public static readonly Color BotTextColor = new(0.75f, 0.9f, 1f, 1f);

    Transform? _head;
    string? _text;
    float _alpha = -1;
    bool _shown, _bot;

    /// <summary>The tag is drawn this frame.</summary>
    public bool Shown => _shown;
    /// <summary>The text drawn (the last name given to the label).</summary>
    public string Text => _text ?? "";

    /// <summary>
    /// How a tag at <paramref name="at"/> looks from a camera at <paramref name="camera"/> facing
    /// <paramref name="forward"/>: false when it is behind the camera or too far; else its
    /// scale and its opacity.
    /// </summary>
    public static bool Appearance(Vec3 camera, Vec3 forward, Vec3 at, out float scale, out float alpha)
    {
        scale = 1; alpha = 0;
        var to = at - camera;
        float d2 = to.LengthSquared();
        if (!float.IsFinite(d2) || d2 > HiddenBeyond * HiddenBeyond) return false;
        if (Vec3.Dot(to, forward) <= 0) return false;
        float d = MathF.Sqrt(d2);
        scale = Math.Clamp(d / FullSizeWithin, 1, MaxGrowth);
        alpha = Math.Clamp(MathF.Min((HiddenBeyond - d) / (HiddenBeyond - FadeFrom), (d - HiddenWithin) / (FullFrom - HiddenWithin)), 0, 1);
        return alpha > 0;
    }

    protected override void LateUpdate()
    {
        var rpc = RemotePlayer;
        if (PlayerName == null || PlayerName.IsLocalPlayer || rpc == null || !rpc || !rpc.Enabled) { Show(false); return; }
        var holder = rpc.MiraChanHolder;
        var cam = rpc.LocalCamera();
        if (holder == null || !holder.ActiveInHierarchy || cam == null) { Show(false); return; }
        if (_head == null || _head.SceneObject.IsDestroyed) _head = holder.Transform.FindDeep("Head");
        var head = _head?.Position ?? rpc.Transform.Position + Vec3.UnitY * PlayerTemplates.BodyHeight;
        Place(cam.Position, cam.Forward, head, rpc.PlayerSecondaryOnHorse, PlayerName.Shown, PlayerName.Bot > 0);
    }

    /// <summary>Shows <paramref name="name"/> over a head at <paramref name="head"/> as a camera there sees it, or hides the tag.</summary>
    public void Place(Vec3 camera, Vec3 forward, Vec3 head, bool coRider, string name, bool bot)
    {
        if (!Appearance(camera, forward, head, out float scale, out float alpha)) { Show(false); return; }
        if (!ReferenceEquals(name, _text) || bot != _bot) SetText(name, bot);
        // The centre rises with the tag's size, so that its lower edge never covers the face.
        var at = head + Vec3.UnitY * (AboveHead + TextHeight * PlateHeight * 0.5f * scale + (coRider ? CoRiderLift : 0));
        Transform.Position = at;
        Transform.LocalScale = new Vec3(scale);
        if (Plate != null)
        {
            var away = at - camera;
            float len = away.Length();
            Plate.Transform.Position = len > 1e-4f ? at + away * (PlateBehind * scale / len) : at;
        }
        if (MathF.Abs(alpha - _alpha) > 0.01f) SetAlpha(alpha);
        Show(true);
    }

    void SetText(string name, bool bot)
    {
        _text = name;
        if (bot != _bot) { _bot = bot; _alpha = -1; }
        if (Label == null) return;
        Label.Text = name;
        if (Plate != null)
        {
            var size = Label.EstimatedSize;
            // The estimate is of average letters; the margin takes what wide ones need beyond it.
            Plate.Size = new System.Numerics.Vector2(size.X * 0.95f + TextHeight * PlateMargin, TextHeight * PlateHeight);
        }
    }

    void SetAlpha(float alpha)
    {
        _alpha = alpha;
        var t = _bot ? BotTextColor : TextColor;
        if (Label != null) Label.Color = new Color(t.R, t.G, t.B, alpha);
        if (Plate != null) Plate.Color = new Color(PlateColor.R, PlateColor.G, PlateColor.B, PlateColor.A * alpha);
    }

    void Show(bool on)
    {
        if (on == _shown) return;
        _shown = on;
        if (Label != null) Label.Enabled = on;
        if (Plate != null) Plate.Enabled = on;
    }
}
