using System.Numerics;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Bots;

/// <summary>
/// A camera for watching one bot play, as this computer sees it: it waits until the bot's
/// player is here, then rides along behind and above it, smoothed so that it does not shake
/// with every bump, and takes the screen from this computer's other cameras while it does.
/// </summary>
public sealed class BotWatchCamera : Behaviour
{
    public int BotNumber;
    /// <summary>Metres behind and above the bot the camera keeps, and how high above it it looks.</summary>
    public const float Behind = 9f, Above = 4f, LookAbove = 1.2f;
    /// <summary>How quickly the camera closes on its place, per second.</summary>
    public const float Follow = 3f;
    Camera? _camera;
    Transform? _target;
    bool _placed;
    readonly List<Camera> _others = new();

    public static void Start(World world, int botNumber) => world.Run(() =>
    {
        var o = world.CreateObject("BotWatchCamera");
        world.DontDestroyOnLoad(o);
        o.AddComponent<Camera>(c => { c.FieldOfView = 60; c.FarClip = 1200; c.Depth = 50; c.Enabled = false; });
        o.AddComponent<BotWatchCamera>(w => w.BotNumber = botNumber);
        world.Log.Info($"bot: watching {botNumber}");
    });

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        if (_target == null || !_target.SceneObject || !_target.SceneObject.ActiveInHierarchy) _target = Find();
        if (_target == null)
        {
            _camera.Enabled = false;
            _placed = false;
            return;
        }
        var at = _target.Position;
        var ahead = _target.Forward;
        ahead.Y = 0;
        ahead = ahead.LengthSquared() > 1e-4f ? Vec3.Normalize(ahead) : Vec3.UnitZ;
        var eye = at - ahead * Behind + Vec3.UnitY * Above;
        float k = _placed ? Math.Clamp(Follow * World.Time.UnscaledDeltaTime, 0, 1) : 1;
        Transform.Position = Vec3.Lerp(Transform.Position, eye, k);
        Transform.LookAt(at + Vec3.UnitY * LookAbove);
        _placed = true;
        _camera.Enabled = true;
        // The screen is this camera's while it follows.
        _others.Clear();
        _others.AddRange(World.FindObjectsOfType<Camera>(false));
        foreach (var c in _others) if (c != _camera) c.Enabled = false;
        // So is the picture: this computer's own on-screen controls are not the bot's, and the
        // pickups are out where the bot rides (they show only in the area a rider is in).
        var hub = World.GetService<GameController>();
        hub?.Controls.Canvas?.SetActive(false);
        ShowPickupsAround(hub?.Registry.Pickups, new Vector2(at.X, at.Z));
    }

    void ShowPickupsAround(PickupController? pic, Vector2 at)
    {
        if (pic == null) return;
        var areas = new[] { WorldLayout.PickupArea0, WorldLayout.PickupArea1 };
        for (int i = 0; i < pic.PickUpGroups.Count && i < areas.Length; i++)
        {
            var a = areas[i];
            bool inside = MathF.Abs(at.X - a.Center.X) < a.Size.X / 2 + 10 && MathF.Abs(at.Y - a.Center.Y) < a.Size.Y / 2 + 10;
            var g = pic.PickUpGroups[i];
            if (!g || inside == g.ActiveSelf || pic.CurrentPlayerArea == i) continue;
            g.SetActive(inside);
            if (inside) g.GetComponent<PickupGroupRotator>()?.RefreshPickupGroup(pic.PickupRotation);
        }
    }

    /// <summary>The bot's player as it is here: another computer's player that carries the bot's number.</summary>
    Transform? Find()
    {
        foreach (var name in World.FindObjectsOfType<PlayerName>(false))
            if (name.Bot == BotNumber) return name.Transform;
        return null;
    }
}
