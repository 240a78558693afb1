using System.Numerics;

namespace Frostride.Game;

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

    public HorseController? hc;
    /// <summary>Seconds of each part of the run: parked, idling after the start, driving, braking.</summary>
    public float parkedSeconds = 1f, idleSeconds = 2.5f, driveSeconds = 9f, brakeSeconds = 2.5f;
    public Vector2[] route = HomeLap;
    public string phase = "parked";
    int _next;
    float _phaseStart;

    /// <summary>A lap of the home yard, clear of the parking row and the fence: over the barn's deck and the lodge's paving.</summary>
    public static readonly Vector2[] HomeLap = { new(-17, -31), new(-19, -48), new(-6, -56), new(14, -52), new(23, -38), new(12, -30), new(-4, -34) };

    /// <summary>Takes the driver's seat as a mount does: the rider box, one rider's spring, the engine.</summary>
    public static void Mount(HorseController hc, PlayerBoxController pbc)
    {
        hc.Enabled = true;
        if (hc.hpc != null) hc.hpc.pbc = pbc;
        hc.setHorseSpring(1);
        hc.enterHorseTrigger?.SetActive(false);
        hc.StartEngine();
        hc.playerOnHorse = true;
    }

    protected override void Update()
    {
        if (hc == null) return;
        float t = (float)World.Time.Time - _phaseStart;
        switch (phase)
        {
            case "parked":
                if (t < parkedSeconds) return;
                Mount(hc, GetComponent<PlayerBoxController>() ?? SceneObject.AddComponent<PlayerBoxController>());
                Next("starting");
                break;
            case "starting":
                if (hc.currentSnowMobileState == HorseController.SnowMobileState.starting) return;
                Next("idle");
                break;
            case "idle":
                if (t >= idleSeconds) Next("drive");
                break;
            case "drive":
                if (t >= driveSeconds) Next("brake");
                break;
            case "brake":
                if (t >= brakeSeconds)
                {
                    // Getting off switches the engine off with a last puff.
                    hc.StopEngine(false);
                    if (hc.horseBlow != null) hc.source?.PlayOneShot(hc.horseBlow, 1);
                    Next("stopped");
                }
                break;
        }
    }

    protected override void FixedUpdate()
    {
        if (hc == null || !hc.playerOnHorse) return;
        if (phase == "brake") { hc.SetSpeedInput(-0.75f); hc.SetTurnInput(0); return; }
        if (phase != "drive") { hc.SetSpeedInput(0); hc.SetTurnInput(0); return; }
        var body = hc.HorsePlayer!.Transform;
        var p = new Vector2(body.Position.X, body.Position.Z);
        if (Vector2.Distance(p, route[_next]) < 5) _next = (_next + 1) % route.Length;
        var to = route[_next] - p;
        var fwd = body.Forward;
        float error = MathF.Atan2(to.X, to.Y) * EngineMath.Rad2Deg - MathF.Atan2(fwd.X, fwd.Z) * EngineMath.Rad2Deg;
        error = myMath.TrimEulerAngle(error);
        hc.SetTurnInput(Math.Clamp(error / 30f, -1, 1));
        hc.SetSpeedInput(MathF.Abs(error) > 45 ? 0.6f : 1f);
    }

    void Next(string p)
    {
        phase = p;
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
            driver.AddComponent<DriveDemoDriver>(d => d.hc = hc);
            var cam = world.CreateObject("DriveDemoCamera");
            cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
            cam.AddComponent<AudioListener>();
            cam.AddComponent<ChaseCamera>(c => c.target = hc.HorsePlayer!.Transform);
        });
        world.Log.Info($"viewpoint: {ViewpointName}");
        return true;
    }
}

/// <summary>Follows a vehicle from behind, a little to its right, low enough to see its skis on the snow.</summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? target;
    public float distance = 4.2f, side = 2.6f, height = 1.3f;

    protected override void LateUpdate()
    {
        if (target == null) return;
        // The pose as drawn this frame, so the camera moves as smoothly as the vehicle.
        var at = target.RenderPosition;
        var fwd = Vec3.Transform(Vec3.UnitZ, target.RenderRotation);
        fwd = Vec3.Normalize(new Vec3(fwd.X, 0, fwd.Z) + new Vec3(0, 1e-4f, 0));
        var right = new Vec3(fwd.Z, 0, -fwd.X);
        var want = at - fwd * distance + right * side + new Vec3(0, height, 0);
        float k = Math.Clamp(World.Time.DeltaTime * 4f, 0, 1);
        Transform.Position = World.Time.FrameCount < 3 ? want : Vec3.Lerp(Transform.Position, want, k);
        Transform.LookAt(at + new Vec3(0, 0.5f, 0));
    }
}
