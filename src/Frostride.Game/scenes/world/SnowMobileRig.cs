using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Riding;

namespace Frostride.Game.Scenes;

/// <summary>
/// Makes a snowmobile model a vehicle: rigid body, wheel colliders in axles (skis in front,
/// the track behind), colliders for parked and driving, sounds, lights, needles, gauges,
/// spray and placing numbers, all handed to its <see cref="HorseController"/>.
/// </summary>
public static class SnowMobileRig
{
    // The figures that make it drive like a snowmobile (see the drive tests for what they give).
    public const float Mass = 90f, Drag = 0.2f, AngularDrag = 1f;
    /// <summary>
    /// Low, so it cannot roll over, and halfway between skis and track, so the springs carry it
    /// level: a body pitched on its springs would be pushed back by them all the time.
    /// </summary>
    public static readonly Vec3 CenterOfMass = new(0, 0.05f, (SkiZ + TrackZ) / 2);
    public const float WheelRadius = 0.3f, Travel = 0.4f;
    /// <summary>Wheel mount height: a driven body rests where the parked one stands.</summary>
    public const float MountHeight = 0.37f;
    public const float SkiZ = 0.95f, SkiX = 0.53f, TrackZ = -0.9f, TrackX = 0.25f;
    public const float MaxSpeed = 12f, MaxReverse = 3f, MaxTorque = 75f, MaxSteer = 25f;

    /// <summary>
    /// The skis let go sideways a little before the track does, so a turn taken too fast
    /// widens (the nose slides out) instead of spinning the snowmobile round.
    /// </summary>
    public static readonly WheelFrictionCurve SkiSideways = new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.6f, AsymptoteValue = 0.85f, Stiffness = 1f };
    public static readonly WheelFrictionCurve TrackSideways = new() { ExtremumSlip = 0.25f, ExtremumValue = 1.15f, AsymptoteSlip = 0.7f, AsymptoteValue = 1f, Stiffness = 1f };
    /// <summary>The track's lugs bite: full throttle stays within what it holds on the flat; spun, it still pushes.</summary>
    public static readonly WheelFrictionCurve TrackForward = new() { ExtremumSlip = 0.4f, ExtremumValue = 1.4f, AsymptoteSlip = 1.2f, AsymptoteValue = 1.1f, Stiffness = 1f };

    /// <summary>Fits the vehicle rig on a snowmobile body built by <see cref="Snowmobile.Build"/>; <paramref name="hc"/> sits on a child of it.</summary>
    public static void Fit(HorseController hc, SoundBank bank)
    {
        var body = hc.Transform.Parent!.SceneObject;
        var world = body.World;
        hc.HorsePlayer = body;
        // The vehicle's own colliders stay out of its ground probe.
        body.Layer = Layers.IgnoreRaycast;
        // The body's box rides clear of the snow (the wheels carry it), so bumps do not scrape it.
        var box = body.GetComponent<BoxCollider>() ?? WorldBuild.Solid(body, Vec3.One, Vec3.Zero);
        box.Size = new Vec3(1.2f, 0.8f, 3f);
        box.Center = new Vec3(0, 0.65f, 0);
        box.Friction = 0.2f;

        body.AddComponent<Rigidbody>(r => Tune(r));
        hc.RigidBodyAdded = Tune;
        body.AddComponent<AudioSource>(s => { s.SpatialBlend = 1; s.MinDistance = 4; s.MaxDistance = 120; });
        body.AddComponent<AudioReverbFilter>();

        var parked = body.CreateChild("ParkedColliders");
        parked.Layer = Layers.IgnoreRaycast;
        WorldBuild.Solid(parked, new Vec3(1.3f, 1.1f, 3.1f), new Vec3(0, 0.55f, 0));
        hc.ParkedColliders = parked;

        var bumper = body.CreateChild("CarBumper", new Vec3(0, 0.5f, 1.5f));
        bumper.Tag = "CarBumper";
        bumper.Layer = Layers.IgnoreRaycast;
        hc.CarBumper = bumper.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vec3(1.2f, 0.6f, 0.3f); });

        var front = new AxleHorseInfo
        {
            Steering = true, Motor = false,
            LeftWheelCollider = Wheel(body, "WheelFrontLeft", -SkiX, SkiZ, SkiSideways, WheelFrictionCurve.DefaultForward),
            RightWheelCollider = Wheel(body, "WheelFrontRight", SkiX, SkiZ, SkiSideways, WheelFrictionCurve.DefaultForward),
            LeftWheelMesh = body.Find("SkiLeft"), RightWheelMesh = body.Find("SkiRight"),
            LeftLinks = Links(body, "SkiLeft"), RightLinks = Links(body, "SkiRight"),
        };
        var rear = new AxleHorseInfo
        {
            Steering = false, Motor = true,
            LeftWheelCollider = Wheel(body, "WheelRearLeft", -TrackX, TrackZ, TrackSideways, TrackForward),
            RightWheelCollider = Wheel(body, "WheelRearRight", TrackX, TrackZ, TrackSideways, TrackForward),
            BoogieHolder = body.Find("MudMatHolder")?.Transform,
        };
        hc.AxleInfos.Add(front);
        hc.AxleInfos.Add(rear);

        // The middle bogie of the track: kept, but switched off with the engine.
        var mid = body.CreateChild("MidWheels");
        hc.MidwheelHolder = mid;
        hc.MidAxle = new AxleHorseInfo
        {
            Motor = false,
            LeftWheelCollider = Wheel(mid, "WheelMidLeft", -TrackX, 0, TrackSideways, TrackForward),
            RightWheelCollider = Wheel(mid, "WheelMidRight", TrackX, 0, TrackSideways, TrackForward),
        };

        hc.HorseMaxSpeed = MaxSpeed;
        hc.HorseMaxSpeedReverce = MaxReverse;
        hc.MaxMotorTorque = MaxTorque;
        hc.MaxStearingAngle = MaxSteer;
        hc.PlayerPos = body.Find("DriverSeat")?.Transform.LocalPosition ?? new Vec3(0, Snowmobile.SeatHeight, -0.3f);
        // A remote player object, like the local one, floats its avatar's feet-level root this far below it.
        hc.HorseInRemotePlayerPos = hc.PlayerPos + new Vec3(0, PlayerTemplates.FeetBelowOrigin, 0);

        hc.HandleBars = body.Find("Handlebars");
        hc.FrontLight = body.Find("FrontLight");
        hc.RearLight = body.Find("RearLight");
        var brake = body.Find("BrakeLight");
        brake?.SetActive(true);
        hc.BreakLight = brake;
        hc.BoogieMattFlaps = body.Find("SnowGuards")?.Transform;
        hc.ParticleSystemHolder = body.Find("SnowSpray")?.GetComponent<ParticleSystem>();

        var speedo = body.FindDeep("Speedometer");
        hc.SpeedNeedle3D = body.FindDeep("SpeedNeedle")?.Transform;
        if (speedo != null)
        {
            // A second, white hand on the same dial that turns about its pivot's Y.
            var pivot = speedo.CreateChild("SpeedNeedlePivot", new Vec3(0, 0, -0.024f));
            pivot.Transform.LocalEulerAngles = new Vec3(-90, 0, 0);
            var hand = pivot.CreateChild("SpeedNeedleVR");
            hand.AddComponent<MeshRenderer>(r => r.Mesh = new MeshBuilder().AddBox(new Vec3(0, 0, 0.02f), new Vec3(0.004f, 0.002f, 0.04f), Color.White).ToMesh("speed hand"));
            hc.SpeedNeedle = hand.Transform;
        }
        var fuelDial = body.FindDeep("FuelGauge");
        if (fuelDial != null)
        {
            hc.FuelGauge3D = fuelDial.AddComponent<Slider>();
            var needle = body.FindDeep("FuelNeedle");
            if (needle != null) needle.AddComponent<GaugeNeedle>(g => { g.Gauge = hc.FuelGauge3D; g.EmptyAngle = 60; g.FullAngle = -60; });
        }
        hc.FuelGauge = body.CreateChild("FuelGaugeDisplay").AddComponent<Slider>();

        hc.MotorStart = bank[Sounds.MotorStart];
        hc.MotorIdle = bank[Sounds.MotorIdle];
        hc.MotorRunning = bank[Sounds.MotorRunning];
        hc.SnowMobileFlying = bank[Sounds.SnowMobileFlying];
        hc.Landing = bank[Sounds.Landing];
        hc.DriveingOnWood = bank[Sounds.DriveingOnWood];
        hc.DriveingOnStone = bank[Sounds.DriveingOnStone];
        hc.WalkingInWater = bank[Sounds.WalkingInWater];
        hc.HorseBlow = bank[Sounds.HorseBlow];
        hc.CarBump = bank[Sounds.CarBump];
        hc.PopSound = bank[Sounds.PopSound];

        hc.SparkleCenter = hc.NumberPos;
        hc.RaceResultNumbers = PlacingNumbers;
        _ = world;
    }

    /// <summary>Pitch, yaw and roll inertia (kg·m²): the machine with a seated rider's share, whose weight the seat does not carry.</summary>
    public static readonly Vec3 Inertia = new(80, 85, 30);

    static void Tune(Rigidbody r)
    {
        r.Mass = Mass;
        r.Drag = Drag;
        r.AngularDrag = AngularDrag;
        r.CenterOfMass = CenterOfMass;
        r.InertiaTensor = Inertia;
    }

    static WheelCollider Wheel(SceneObject parent, string name, float x, float z, WheelFrictionCurve sideways, WheelFrictionCurve forward)
    {
        var o = parent.CreateChild(name, new Vec3(x, MountHeight, z));
        o.Layer = Layers.IgnoreRaycast;
        return o.AddComponent<WheelCollider>(w =>
        {
            w.Radius = WheelRadius;
            w.SuspensionDistance = Travel;
            w.SuspensionSpring = new JointSpring(AxleHorseInfo.SpringOneRider, AxleHorseInfo.Damper, AxleHorseInfo.TargetPosition);
            w.SidewaysFriction = sideways;
            w.ForwardFriction = forward;
            w.Mass = 8;
        });
    }

    static Transform?[] Links(SceneObject body, string ski) =>
        new[] { body.FindDeep(ski + "Link1")?.Transform, body.FindDeep(ski + "Link2")?.Transform };

    /// <summary>Placing numbers 1, 2 and 3 in gold, silver and bronze.</summary>
    public static readonly Template?[] PlacingNumbers =
    {
        Placing("1", new Color(1f, 0.82f, 0.2f)),
        Placing("2", new Color(0.82f, 0.85f, 0.9f)),
        Placing("3", new Color(0.8f, 0.5f, 0.25f)),
    };

    static Template Placing(string text, Color color) => new("placing" + text, root =>
    {
        root.AddComponent<Text3D>(t => { t.Text = text; t.FontSize = 0.9f; t.Color = color; });
        Numerals.MakeSolid(root, color);
        root.AddComponent<RotatorOnlyY>();
    });
}

/// <summary>A dial's needle showing a slider's value between two angles about its Z.</summary>
public sealed class GaugeNeedle : Behaviour
{
    public Slider? Gauge;
    public float EmptyAngle, FullAngle;
    float _shown = float.NaN;

    protected override void Update()
    {
        if (Gauge == null) return;
        float v = Gauge.NormalizedValue;
        if (v == _shown) return;
        _shown = v;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vec3(e.X, e.Y, EmptyAngle + (FullAngle - EmptyAngle) * v);
    }
}

/// <summary>One complete snowmobile: the parking row is made of these.</summary>
public static class SnowMobilePlacement
{
    /// <summary>What holds a vehicle its driver has just left (see <see cref="NetworkSyncHorseTransform"/>); clients ask the host for it.</summary>
    public static readonly Template HorseHold = new(NetworkSyncHorseTransform.TemplateName, r => r.AddComponent<NetworkSyncHorseTransform>());

    /// <summary>The name of the controller object of the vehicle whose body has <paramref name="bodyName"/>.</summary>
    public static string ControllerName(string bodyName) =>
        bodyName.Contains("SnowMobile", StringComparison.Ordinal) ? bodyName.Replace("SnowMobile", "Horse", StringComparison.Ordinal) : bodyName + "Horse";

    /// <summary>Makes the hold spawnable on this world's network manager; every computer does it with its world.</summary>
    public static void RegisterHold(World world) => world.Network.Manager?.RegisterTemplate(HorseHold, clientSpawnable: true);

    /// <summary>Beyond this many metres from the camera a snowmobile shows its plain far look: about 75 pixels long there at 1280×720, too small for its tubes and dials.</summary>
    public const float FarLookDistance = 50f;

    /// <summary>
    /// Gives a built snowmobile its far look: one plain mesh shown beyond <see cref="FarLookDistance"/>
    /// in place of every part of the model. A rider who mounts later is not among those parts and
    /// stays as detailed as riders are.
    /// </summary>
    static void AddFarLook(SceneObject body, Color paint)
        => DistanceLod.AddFarLook(body, Snowmobile.FarLook(paint), FarLookDistance);

    /// <summary>
    /// Builds a snowmobile standing at <paramref name="position"/>: the body (the vehicle's root,
    /// tagged "HorsePlayer") with the controller and the mount trigger under it. Returns its controller.
    /// </summary>
    public static HorseController Place(World world, SceneObject? parent, string name, Vec3 position, float yaw, Color paint)
    {
        // The controller wakes when the outermost build scope closes, with every field set.
        using var building = world.Building();
        var body = world.CreateObject(name, parent);
        body.Tag = Tags.HorsePlayer;
        body.Transform.Position = position;
        body.Transform.Rotation = EngineMath.Euler(0, yaw, 0);
        Snowmobile.Build(body, paint);
        body.AddComponent<HorsePlayerController>();
        WorldBuild.Solid(body, new Vec3(1.2f, 1f, 3f), new Vec3(0, 0.55f, 0));
        // Unique, and with "Horse" in it: the name the vehicle's hold object is hung on by
        // ("SnowMobile3" has "Horse3"; only the bodies carry the vehicles' names).
        var controller = world.CreateObject(ControllerName(name), body);
        var trigger = world.CreateObject("EnterHorseTrigger", body);
        trigger.Tag = "EnterHorseTrigger";
        WorldBuild.Volume(trigger, new Vec3(3.2f, 2f, 4f), new Vec3(0, 0.9f, 0));
        trigger.AddComponent<EnterHorseTriggerController>(e => e.Wire(controller));
        var numberPos = body.CreateChild("NumberPos", new Vec3(0, 2.2f, 0.2f));
        var numberPosBack = body.CreateChild("NumberPosBack", new Vec3(0, 2.2f, -1.2f));
        var hc = controller.AddComponent<HorseController>(h =>
        {
            h.EnterHorseTrigger = trigger;
            h.NumberPos = numberPos.Transform;
            h.NumberPosBack = numberPosBack.Transform;
        });
        SnowMobileRig.Fit(hc, SoundBank.For(world));
        controller.AddComponent<SnowMobileRemoteController>();
        AddFarLook(body, paint);
        return hc;
    }
}
