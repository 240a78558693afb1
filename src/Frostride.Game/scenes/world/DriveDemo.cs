using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Riding;

namespace Frostride.Game.Scenes;

/// <summary>
/// A stand-in driver for looking at and listening to a snowmobile before players ride one:
/// it takes the seat the way a mount does, starts the engine, idles, drives a lap of the
/// home yard at full throttle, brakes and stops the engine. "--viewpoint drive" opens the
/// world with it and a camera that follows.
/// </summary>
public sealed class DriveDemoDriver : Behaviour
{
    public const string ViewpointName = "drive";
    /// <summary>Where the following camera starts: behind the parking row.</summary>
    public static readonly Viewpoint StartView = new(ViewpointName, new(-15, 3, -14), new(-15, 0.5f, -22));

    public HorseController? HorseController;
    /// <summary>Seconds of each part of the run: parked, idling after the start, driving, braking.</summary>
    public float ParkedSeconds = 1f, IdleSeconds = 2.5f, DriveSeconds = 9f, BrakeSeconds = 2.5f;
    public Vector2[] Route = HomeLap;
    public string Phase = "parked";
    int _next;
    float _phaseStart;

    /// <summary>A lap of the home yard, clear of the parking row and the fence: over the barn's deck and the lodge's paving.</summary>
    public static readonly Vector2[] HomeLap = { new(-17, -31), new(-19, -48), new(-6, -56), new(14, -52), new(23, -38), new(12, -30), new(-4, -34) };

    /// <summary>Takes the driver's seat as a mount does: the rider box, one rider's spring, the engine.</summary>
    public static void Mount(HorseController hc, PlayerBoxController pbc)
    {
        hc.Enabled = true;
        pbc.Seat.Take(hc, SeatRole.Driver);
        hc.SetHorseSpring(1);
        hc.EnterHorseTrigger?.SetActive(false);
        hc.StartEngine();
        hc.SetDriverAboard(true);
    }

    protected override void Update()
    {
        if (HorseController == null) return;
        float t = (float)World.Time.Time - _phaseStart;
        switch (Phase)
        {
            case "parked":
                if (t < ParkedSeconds) return;
                Mount(HorseController, GetComponent<PlayerBoxController>() ?? SceneObject.AddComponent<PlayerBoxController>());
                Next("starting");
                break;
            case "starting":
                if (HorseController.CurrentSnowMobileState == HorseController.SnowMobileState.starting) return;
                Next("idle");
                break;
            case "idle":
                if (t >= IdleSeconds) Next("drive");
                break;
            case "drive":
                if (t >= DriveSeconds) Next("brake");
                break;
            case "brake":
                if (t >= BrakeSeconds)
                {
                    // Getting off switches the engine off with a last puff.
                    HorseController.StopEngine(false);
                    if (HorseController.HorseBlow != null) HorseController.Source?.PlayOneShot(HorseController.HorseBlow, 1);
                    Next("stopped");
                }
                break;
        }
    }

    protected override void FixedUpdate()
    {
        if (HorseController == null || !HorseController.PlayerOnHorse) return;
        if (Phase == "brake") { HorseController.SetSpeedInput(-0.75f); HorseController.SetTurnInput(0); return; }
        if (Phase != "drive") { HorseController.SetSpeedInput(0); HorseController.SetTurnInput(0); return; }
        var body = HorseController.HorsePlayer!.Transform;
        var p = new Vector2(body.Position.X, body.Position.Z);
        if (Vector2.Distance(p, Route[_next]) < 5) _next = (_next + 1) % Route.Length;
        var to = Route[_next] - p;
        var fwd = body.Forward;
        float error = MathF.Atan2(to.X, to.Y) * EngineMath.Rad2Deg - MathF.Atan2(fwd.X, fwd.Z) * EngineMath.Rad2Deg;
        error = GameMath.TrimEulerAngle(error);
        HorseController.SetTurnInput(Math.Clamp(error / 30f, -1, 1));
        HorseController.SetSpeedInput(MathF.Abs(error) > 45 ? 0.6f : 1f);
    }

    void Next(string p)
    {
        Phase = p;
        _phaseStart = (float)World.Time.Time;
        World.Log.Info($"drive demo: {p}");
    }

    /// <summary>Opens the world with the first snowmobile driven and followed by a camera.</summary>
    public static bool Open(World world)
    {
        GameStartup.RegisterScenes(world);
        world.Run(() =>
        {
            world.Scenes.LoadScene(WorldScene.Name);
            world.Find("WaitingForPlayerCamera")?.SetActive(false);
            var hc = world.Find("SnowMobile1")?.GetComponentInChildren<HorseController>(true);
            if (hc == null) { world.Log.Error("drive demo: no snowmobile in the world"); return; }
            var driver = world.CreateObject("DriveDemoDriver");
            driver.AddComponent<DriveDemoDriver>(d => d.HorseController = hc);
            var cam = world.CreateObject("DriveDemoCamera");
            cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
            cam.AddComponent<AudioListener>();
            cam.AddComponent<ChaseCamera>(c => c.Target = hc.HorsePlayer!.Transform);
        });
        world.Log.Info($"viewpoint: {ViewpointName}");
        return true;
    }
}

/// <summary>Follows a vehicle from behind, a little to its right, low enough to see its skis on the snow.</summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 4.2f, Side = 2.6f, Height = 1.3f;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        // The pose as drawn this frame, so the camera moves as smoothly as the vehicle.
        var at = Target.RenderPosition;
        var fwd = Vec3.Transform(Vec3.UnitZ, Target.RenderRotation);
        fwd = Vec3.Normalize(new Vec3(fwd.X, 0, fwd.Z) + new Vec3(0, 1e-4f, 0));
        var right = new Vec3(fwd.Z, 0, -fwd.X);
        var want = at - fwd * Distance + right * Side + new Vec3(0, Height, 0);
        float k = Math.Clamp(World.Time.DeltaTime * 4f, 0, 1);
        Transform.Position = World.Time.FrameCount < 3 ? want : Vec3.Lerp(Transform.Position, want, k);
        Transform.LookAt(at + new Vec3(0, 0.5f, 0));
    }
}
