using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Flow;

namespace Frostride.Game.Scenes;

/// <summary>
/// Opens the world at a named place with a free camera, for looking at the valley and for
/// screenshots: the world scene is loaded directly and the waiting camera steps aside.
/// </summary>
public static class WorldViewpoints
{
    /// <summary>The names, "waiting" (the waiting camera's own view) last.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var v in WorldLayout.Viewpoints) yield return v.Name;
            yield return WorldLayout.WaitingCamera.Name;
            yield return DriveDemoDriver.ViewpointName;
            yield return RidersView.ViewpointName;
        }
    }

    public static Viewpoint? Find(string name) =>
        name == WorldLayout.WaitingCamera.Name ? WorldLayout.WaitingCamera
        : name == DriveDemoDriver.ViewpointName ? DriveDemoDriver.StartView
        : name == RidersView.ViewpointName ? RidersView.StartView
        : WorldLayout.FindViewpoint(name);

    /// <summary>Registers the scenes, loads the world and puts a camera at the viewpoint; false for an unknown name.</summary>
    public static bool Open(World world, string name)
    {
        if (name == DriveDemoDriver.ViewpointName) return DriveDemoDriver.Open(world);
        if (name == RidersView.ViewpointName) return RidersView.Open(world);
        var vp = Find(name);
        if (vp == null)
        {
            world.Log.Error($"viewpoint: unknown '{name}' (try --viewpoint list)");
            return false;
        }
        GameStartup.RegisterScenes(world);
        world.Run(() =>
        {
            world.Scenes.LoadScene(WorldScene.Name);
            // Show the outlying scenery a rider there would have loaded.
            if (name == "mountain") world.Scenes.LoadScene(MountainObjectsScene.Name, LoadSceneMode.Additive);
            if (name is "pickup0" or "pickup1") world.Scenes.LoadScene(ExtendedPaddockScene.Name, LoadSceneMode.Additive);
            if (name == WorldLayout.WaitingCamera.Name) return;
            world.Find("WaitingForPlayerCamera")?.SetActive(false);
            var cam = world.CreateObject("ViewpointCamera");
            cam.Transform.Position = vp.Value.Eye;
            cam.Transform.LookAt(vp.Value.Target);
            cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
            cam.AddComponent<AudioListener>();
            cam.AddComponent<FreeCamera>();
        });
        world.Log.Info($"viewpoint: {name}");
        return true;
    }
}

/// <summary>
/// A camera to look round the world with: the movement axes (arrows, WASD, the left stick)
/// fly it, Q and E lower and raise it, Shift hurries, and the mouse dragged with the left
/// button turns it.
/// </summary>
public sealed class FreeCamera : Behaviour
{
    public float Speed = 12f;
    public float TurnDegreesPerPixel = 0.2f;
    float _yaw, _pitch;
    Vector2 _lastMouse;
    bool _dragging;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected override void Update()
    {
        var input = World.Input;
        float dt = World.Time.UnscaledDeltaTime;
        float fast = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 4 : 1;
        float v = input.GetAxis("Vertical"), h = input.GetAxis("Horizontal");
        float up = (input.GetKey(Key.E) ? 1 : 0) - (input.GetKey(Key.Q) ? 1 : 0);
        var move = Transform.Forward * v + Transform.Right * h + Vec3.UnitY * up;
        if (move != Vec3.Zero) Transform.Position += move * Speed * fast * dt;

        var mouse = input.MousePosition;
        if (input.GetMouseButton(0))
        {
            if (_dragging)
            {
                var d = mouse - _lastMouse;
                _yaw += d.X * TurnDegreesPerPixel;
                _pitch = Math.Clamp(_pitch - d.Y * TurnDegreesPerPixel, -85, 85);
                Transform.Rotation = EngineMath.Euler(_pitch, _yaw, 0);
            }
            _dragging = true;
        }
        else _dragging = false;
        _lastMouse = mouse;
    }
}
