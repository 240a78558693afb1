using Frostride.Game.Core;
using Frostride.Game.Player;

namespace Frostride.Game.Riding;

/// <summary>One pair of a car's wheel colliders and the wheels that show them.</summary>
public sealed class AxleCarInfo
{
    public WheelCollider? LeftWheelCollider;
    public SceneObject? LeftWheelMesh;
    public WheelCollider? RightWheelCollider;
    public SceneObject? RightWheelMesh;
    /// <summary>The axle gets motor torque.</summary>
    public bool Motor;
    public bool Steering;
}

/// <summary>
/// A plain wheel-collider car. A player who walks into it takes the driver's seat and drives
/// it with the same tilt as a snowmobile; the "Jump" button (or Space), with the car nearly standing,
/// puts the player back on the snow beside the driver's door, free to walk away. Without a
/// driver the hand brake holds it; with the throttle let go the engine slows it.
/// </summary>
public class CarController : Behaviour
{
    public List<AxleCarInfo> AxleInfos = new();
    public float MaxMotorTorque = 450f;
    public float MaxStearingAngle = 30f;
    public float Motor;
    public float Steering;
    /// <summary>The object carrying the car's rigid body.</summary>
    public SceneObject? TheCar;
    public SceneObject? SteeringWheel;
    public Rigidbody? Rb;
    public bool PlayerInCar;
    /// <summary>The player in the car.</summary>
    public Transform? Player;
    /// <summary>Where the driver sits and where a leaving driver steps out, in the car's frame.</summary>
    public Vec3 Seat = new(-0.4f, 0.55f, 0.1f), ExitPoint = new(-2.1f, 0, 0.1f);
    /// <summary>Below this speed (m/s) the driver may get out.</summary>
    public float ExitSpeed = 1f;
    /// <summary>Brake torque without a driver (the hand brake) and with the throttle let go (the engine holding back).</summary>
    public float ParkingBrake = 800f, EngineBrake = 120f;

    Rigidbody? _playerBody;
    PlayerController? _pc;
    float _noEntryUntil;

    protected override void Start()
    {
        TheCar ??= SceneObject;
        Rb = TheCar.GetComponent<Rigidbody>();
        if (Rb != null) Rb.CenterOfMass = new Vec3(0, -0.5f, 0);
        PlayerInCar = false;
    }

    protected override void Update()
    {
        if (TheCar == null) return;
        // A driver who left the game altogether frees the seat.
        if (Player != null && Player.SceneObject.IsDestroyed) { Player = null; _playerBody = null; _pc = null; PlayerInCar = false; }
        if (PlayerInCar && Player != null)
        {
            Player.SetPositionAndRotation(TheCar.Transform.TransformPoint(Seat), TheCar.Transform.Rotation);
            if ((World.Input.GetButtonDown("Jump") || World.Input.GetKeyDown(Key.Space)) && (Rb == null || Rb.Velocity.Length() < ExitSpeed)) LeaveCar();
        }
        if (Rb != null) Rb.AddRelativeForce(new Vec3(0, -Rb.Velocity.Length() / 2, 0));
    }

    protected override void FixedUpdate()
    {
        Motor = 0;
        Steering = 0;
        float brake = ParkingBrake;
        if (PlayerInCar)
        {
            var (pitch, roll) = DriverTilt();
            Motor = MaxMotorTorque * pitch;
            Steering = -MaxStearingAngle * roll;
            brake = MathF.Abs(pitch) < 0.1f ? EngineBrake : 0;
        }
        foreach (var axle in AxleInfos)
        {
            if (axle.Steering)
            {
                Steer(axle.LeftWheelCollider, axle.LeftWheelMesh);
                Steer(axle.RightWheelCollider, axle.RightWheelMesh);
                if (SteeringWheel != null)
                {
                    var e = SteeringWheel.Transform.LocalEulerAngles;
                    SteeringWheel.Transform.LocalEulerAngles = new Vec3(e.X, e.Y, -Steering);
                }
            }
            if (axle.Motor)
            {
                if (axle.LeftWheelCollider != null) axle.LeftWheelCollider.MotorTorque = Motor;
                if (axle.RightWheelCollider != null) axle.RightWheelCollider.MotorTorque = Motor;
            }
            if (axle.LeftWheelCollider != null) axle.LeftWheelCollider.BrakeTorque = brake;
            if (axle.RightWheelCollider != null) axle.RightWheelCollider.BrakeTorque = brake;
            PlaceWheel(axle.LeftWheelCollider);
            PlaceWheel(axle.RightWheelCollider);
        }
    }

    void Steer(WheelCollider? wheel, SceneObject? mesh)
    {
        if (wheel == null) return;
        wheel.SteerAngle = Steering;
        if (mesh != null)
        {
            var e = mesh.Transform.LocalEulerAngles;
            mesh.Transform.LocalEulerAngles = new Vec3(e.X, wheel.SteerAngle, e.Z);
        }
    }

    static void PlaceWheel(WheelCollider? wheel)
    {
        if (wheel == null || wheel.Transform.ChildCount == 0) return;
        wheel.GetWorldPose(out var p, out var q);
        wheel.Transform.GetChild(0).SetPositionAndRotation(p, q);
    }

    /// <summary>
    /// The driver's forward tilt (throttle) and sideways roll (steering, positive to the left):
    /// the player controller's attitude on a device with a gyroscope, else the movement axes.
    /// </summary>
    protected virtual (float pitch, float roll) DriverTilt()
    {
        float pitch, roll;
        if (_pc != null && _pc && World.Input.SupportsGyroscope) { pitch = _pc.Pitch; roll = _pc.Roll; }
        else { pitch = World.Input.GetAxis("Vertical"); roll = -World.Input.GetAxis("Horizontal"); }
        return (float.IsFinite(pitch) ? Math.Clamp(pitch, -1, 1) : 0, float.IsFinite(roll) ? Math.Clamp(roll, -1, 1) : 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Player != null || other == null || !other.CompareTag(Tags.Player) || World.Time.Time < _noEntryUntil) return;
        var body = other.AttachedRigidbody;
        Player = other.Transform;
        _playerBody = body;
        _pc = other.GetComponentInParent<PlayerController>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.DetectCollisions = false;
        }
        PlayerInCar = true;
        World.Log.Info($"riding: entered car {TheCar?.Name ?? Name}");
    }

    /// <summary>Puts the driver on the snow beside the car, walking again.</summary>
    public void LeaveCar()
    {
        if (Player == null) return;
        var car = (TheCar ?? SceneObject).Transform;
        var outside = car.TransformPoint(ExitPoint);
        if (World.Physics.Raycast(outside + new Vec3(0, 3, 0), new Vec3(0, -1, 0), out var ground, 10f)) outside.Y = ground.Point.Y;
        var yaw = car.EulerAngles.Y;
        Player.SetPositionAndRotation(outside, EngineMath.Euler(0, yaw, 0));
        if (_playerBody != null)
        {
            _playerBody.Position = outside;
            _playerBody.Rotation = EngineMath.Euler(0, yaw, 0);
            _playerBody.IsKinematic = false;
            _playerBody.DetectCollisions = true;
        }
        Player = null;
        _playerBody = null;
        _pc = null;
        PlayerInCar = false;
        Motor = Steering = 0;
        // The driver stands clear of the car; a moment passes before it takes anyone again.
        _noEntryUntil = (float)World.Time.Time + 1f;
        World.Log.Info($"riding: left car {TheCar?.Name ?? Name}");
    }
}
