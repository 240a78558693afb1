namespace Frostride.Game;

/// <summary>One pair of a car's wheel colliders and the wheels that show them.</summary>
public sealed class AxleCarInfo
{
    public WheelCollider? leftWheelCollider;
    public SceneObject? leftWheelMesh;
    public WheelCollider? rightWheelCollider;
    public SceneObject? rightWheelMesh;
    /// <summary>The axle gets motor torque.</summary>
    public bool motor;
    public bool steering;
}

/// <summary>
/// A plain wheel-collider car. A player who walks into it takes the driver's seat and drives
/// it with the same tilt as a snowmobile; the "Jump" button (or Space), with the car nearly standing,
/// puts the player back on the snow beside the driver's door, free to walk away. Without a
/// driver the hand brake holds it; with the throttle let go the engine slows it.
/// </summary>
public class CarController : Behaviour
{
    public List<AxleCarInfo> axleInfos = new();
    public float maxMotorTorque = 450f;
    public float maxStearingAngle = 30f;
    public float motor;
    public float steering;
    /// <summary>The object carrying the car's rigid body.</summary>
    public SceneObject? theCar;
    public SceneObject? steeringWheel;
    public Rigidbody? rb;
    public bool playerInCar;
    /// <summary>The player in the car.</summary>
    public Transform? Player;
    /// <summary>Where the driver sits and where a leaving driver steps out, in the car's frame.</summary>
    public Vec3 seat = new(-0.4f, 0.55f, 0.1f), exitPoint = new(-2.1f, 0, 0.1f);
    /// <summary>Below this speed (m/s) the driver may get out.</summary>
    public float exitSpeed = 1f;
    /// <summary>Brake torque without a driver (the hand brake) and with the throttle let go (the engine holding back).</summary>
    public float parkingBrake = 800f, engineBrake = 120f;

    Rigidbody? _playerBody;
    gamePlayerController? _pc;
    float _noEntryUntil;

    protected override void Start()
    {
        theCar ??= SceneObject;
        rb = theCar.GetComponent<Rigidbody>();
        if (rb != null) rb.CenterOfMass = new Vec3(0, -0.5f, 0);
        playerInCar = false;
    }

    protected override void Update()
    {
        if (theCar == null) return;
        // A driver who left the game altogether frees the seat.
        if (Player != null && Player.SceneObject.IsDestroyed) { Player = null; _playerBody = null; _pc = null; playerInCar = false; }
        if (playerInCar && Player != null)
        {
            Player.SetPositionAndRotation(theCar.Transform.TransformPoint(seat), theCar.Transform.Rotation);
            if ((World.Input.GetButtonDown("Jump") || World.Input.GetKeyDown(Key.Space)) && (rb == null || rb.Velocity.Length() < exitSpeed)) LeaveCar();
        }
        if (rb != null) rb.AddRelativeForce(new Vec3(0, -rb.Velocity.Length() / 2, 0));
    }

    protected override void FixedUpdate()
    {
        motor = 0;
        steering = 0;
        float brake = parkingBrake;
        if (playerInCar)
        {
            var (pitch, roll) = DriverTilt();
            motor = maxMotorTorque * pitch;
            steering = -maxStearingAngle * roll;
            brake = MathF.Abs(pitch) < 0.1f ? engineBrake : 0;
        }
        foreach (var axle in axleInfos)
        {
            if (axle.steering)
            {
                Steer(axle.leftWheelCollider, axle.leftWheelMesh);
                Steer(axle.rightWheelCollider, axle.rightWheelMesh);
                if (steeringWheel != null)
                {
                    var e = steeringWheel.Transform.LocalEulerAngles;
                    steeringWheel.Transform.LocalEulerAngles = new Vec3(e.X, e.Y, -steering);
                }
            }
            if (axle.motor)
            {
                if (axle.leftWheelCollider != null) axle.leftWheelCollider.MotorTorque = motor;
                if (axle.rightWheelCollider != null) axle.rightWheelCollider.MotorTorque = motor;
            }
            if (axle.leftWheelCollider != null) axle.leftWheelCollider.BrakeTorque = brake;
            if (axle.rightWheelCollider != null) axle.rightWheelCollider.BrakeTorque = brake;
            PlaceWheel(axle.leftWheelCollider);
            PlaceWheel(axle.rightWheelCollider);
        }
    }

    void Steer(WheelCollider? wheel, SceneObject? mesh)
    {
        if (wheel == null) return;
        wheel.SteerAngle = steering;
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
        if (_pc != null && _pc && World.Input.SupportsGyroscope) { pitch = _pc.pitch; roll = _pc.roll; }
        else { pitch = World.Input.GetAxis("Vertical"); roll = -World.Input.GetAxis("Horizontal"); }
        return (float.IsFinite(pitch) ? Math.Clamp(pitch, -1, 1) : 0, float.IsFinite(roll) ? Math.Clamp(roll, -1, 1) : 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Player != null || other == null || !other.CompareTag("Player") || World.Time.Time < _noEntryUntil) return;
        var body = other.AttachedRigidbody;
        Player = other.Transform;
        _playerBody = body;
        _pc = other.GetComponentInParent<gamePlayerController>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.DetectCollisions = false;
        }
        playerInCar = true;
        World.Log.Info($"riding: entered car {theCar?.Name ?? Name}");
    }

    /// <summary>Puts the driver on the snow beside the car, walking again.</summary>
    public void LeaveCar()
    {
        if (Player == null) return;
        var car = (theCar ?? SceneObject).Transform;
        var outside = car.TransformPoint(exitPoint);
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
        playerInCar = false;
        motor = steering = 0;
        // The driver stands clear of the car; a moment passes before it takes anyone again.
        _noEntryUntil = (float)World.Time.Time + 1f;
        World.Log.Info($"riding: left car {theCar?.Name ?? Name}");
    }
}
