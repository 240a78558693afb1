using System.Numerics;

namespace Frostride.Engine;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, spread over the step; mass matters.</summary>
    Force = 0,
    /// <summary>Instant change of momentum (newton-seconds); mass matters.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity; mass is ignored.</summary>
    VelocityChange = 2,
    /// <summary>Continuous acceleration; mass is ignored.</summary>
    Acceleration = 5,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a rigid body is drawn between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Drawn where the last step left it: moves in step-sized jumps.</summary>
    None = 0,
    /// <summary>Drawn between its last two step poses by how far the frame is towards the next step.</summary>
    Interpolate = 1,
}

/// <summary>
/// Makes its object move under forces, gravity and contacts. The colliders on the object and
/// on its children (down to the next rigid body) move with it. Adding one takes the object's
/// placement as it is; removing one leaves the object where it is.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f;
    bool _useGravity = true, _isKinematic, _detectCollisions = true;
    RigidbodyConstraints _constraints;
    Vector3 _centerOfMass;
    bool _centerOfMassSet;
    Vector3 _inertia = Vector3.One;
    bool _inertiaSet;

    internal Vector3 Pos;
    internal Quaternion Rot = Quaternion.Identity;
    internal Vector3 PrevPos;          // pose before the last step, for drawing between steps
    internal Quaternion PrevRot = Quaternion.Identity;
    internal bool HasPrevPose;
    internal Vector3 V, W;
    internal Vector3 ForceAcc, TorqueAcc, AccelAcc, AngAccelAcc;
    internal Physics? Physics;
    internal bool Registered;
    internal int SeenVersion = int.MinValue;
    internal bool HasPose;
    internal bool Sleeping;
    internal float SleepTimer;
    internal int SleepStep, WakeStep;
    internal bool MassDirty = true;
    internal int Depth;
    internal bool MovedThisStep;
    internal bool Simulated;           // took part in this step (object active)
    internal Vector3? MoveTargetPos;
    internal Quaternion? MoveTargetRot;

    // Per-step solver data.
    internal float InvMass;
    internal Vector3 LinMask = Vector3.One, AngMask = Vector3.One;
    internal Vector3 InvInertiaLocal = Vector3.One;
    internal Vector3 Ax, Ay, Az;       // world axes of the body's rotation
    internal Vector3 WorldCom;
    internal Vector3 PV, PW;           // position-correction velocities, dropped after the step
    internal Vector3 AabbMin, AabbMax;
    internal float CcdRadius;          // smallest core radius of the solid colliders
    internal readonly List<Collider> Colliders = new();

    // ---- properties ----

    public float Mass
    {
        get => _mass;
        set { if (!Geometry.Finite(value, this, nameof(Mass))) return; _mass = MathF.Max(value, 1e-7f); MassDirty = true; }
    }

    /// <summary>Linear damping per second: velocity is divided by (1 + drag × step) each step.</summary>
    public float Drag { get => _drag; set { if (Geometry.Finite(value, this, nameof(Drag))) _drag = MathF.Max(0, value); } }
    public float AngularDrag { get => _angularDrag; set { if (Geometry.Finite(value, this, nameof(AngularDrag))) _angularDrag = MathF.Max(0, value); } }
    public float MaxAngularVelocity { get => _maxAngularVelocity; set { if (Geometry.Finite(value, this, nameof(MaxAngularVelocity))) _maxAngularVelocity = MathF.Max(0, value); } }

    /// <summary>
    /// Drawing between steps (on unless set off). Only what is drawn moves smoothly: the transform,
    /// and so all game code, keeps the pose of the last step. Kinematic bodies are drawn where their
    /// transform is.
    /// </summary>
    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.Interpolate;

    public bool UseGravity { get => _useGravity; set { if (_useGravity != value) { _useGravity = value; WakeUp(); } } }

    /// <summary>A kinematic body follows its transform and pushes dynamic bodies; forces do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            V = W = Vector3.Zero;
            SeenVersion = int.MinValue;
            WakeUp();
        }
    }

    /// <summary>Off: the body's colliders neither push nor trigger (ray casts still see them).</summary>
    public bool DetectCollisions { get => _detectCollisions; set { _detectCollisions = value; WakeUp(); } }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyConstraintMask(); V *= LinMask; W *= AngMask; WakeUp(); }
    }

    /// <summary>Centre of mass in the object's local frame; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { if (MassDirty && Physics != null) Physics.UpdateMassProperties(this); return _centerOfMass; }
        set
        {
            if (!Geometry.Finite(value, this, nameof(CenterOfMass))) return;
            // Keep the pose: only the point the body turns about moves.
            _centerOfMass = value; _centerOfMassSet = true;
            WorldCom = Pos + Vector3.Transform(value, Rot);
        }
    }

    /// <summary>Principal moments of inertia (kg·m²) about the local axes; computed from the colliders until set.</summary>
    public Vector3 InertiaTensor
    {
        get { if (MassDirty && Physics != null) Physics.UpdateMassProperties(this); return _inertia; }
        set
        {
            if (!Geometry.Finite(value, this, nameof(InertiaTensor))) return;
            _inertia = Vector3.Max(value, new Vector3(1e-7f)); _inertiaSet = true; MassDirty = true;
        }
    }

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => V;
        set
        {
            if (!Geometry.Finite(value, this, nameof(Velocity)) || _isKinematic) return;
            V = value * LinMask;
            WakeUp();
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => W;
        set
        {
            if (!Geometry.Finite(value, this, nameof(AngularVelocity)) || _isKinematic) return;
            W = ClampAngular(value * AngMask);
            WakeUp();
        }
    }

    /// <summary>The body's position (its object's world position after the last step).</summary>
    public Vector3 Position
    {
        get => HasPose ? Pos : Transform.Position;
        set
        {
            if (!Geometry.Finite(value, this, nameof(Position))) return;
            Transform.Position = value;
            SyncFromTransform();
        }
    }

    public Quaternion Rotation
    {
        get => HasPose ? Rot : Transform.Rotation;
        set
        {
            if (!Geometry.Finite(value, this, nameof(Rotation))) return;
            Transform.Rotation = value;
            SyncFromTransform();
        }
    }

    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.Finite(force, this, "force") || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAcc += force; break;
            case ForceMode.Acceleration: AccelAcc += force; break;
            case ForceMode.Impulse: V += force / _mass * LinMask; break;
            case ForceMode.VelocityChange: V += force * LinMask; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.Finite(force, this, "force")) return;
        AddForce(Vector3.Transform(force, Rotation), mode);
    }

    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.Finite(torque, this, "torque") || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAcc += torque; break;
            case ForceMode.Acceleration: AngAccelAcc += torque; break;
            case ForceMode.Impulse: PrepareSolverData(); W = ClampAngular(W + MulInvInertia(torque)); break;
            case ForceMode.VelocityChange: W = ClampAngular(W + torque * AngMask); break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.Finite(torque, this, "torque")) return;
        AddTorque(Vector3.Transform(torque, Rotation), mode);
    }

    /// <summary>A force applied at a world point: pushes and turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.Finite(force, this, "force") || !Geometry.Finite(position, this, "force position") || _isKinematic) return;
        var r = position - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(r, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => V + Vector3.Cross(W, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves a kinematic body to a pose at the next step (its velocity follows); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Geometry.Finite(position, this, "move position")) return;
        if (_isKinematic) { MoveTargetPos = position; return; }
        Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!Geometry.Finite(rotation, this, "move rotation")) return;
        if (_isKinematic) { MoveTargetRot = Quaternion.Normalize(rotation); return; }
        Rotation = rotation;
    }

    public bool IsSleeping() => Sleeping;
    public void Sleep()
    {
        if (!Sleeping) SleepStep = Physics?.StepIndex ?? 0;
        Sleeping = true; V = W = Vector3.Zero;
    }

    public void WakeUp()
    {
        if (Sleeping) WakeStep = Physics?.StepIndex ?? 0;
        Sleeping = false; SleepTimer = 0;
    }

    // ---- engine side ----

    internal override void EngineAwake()
    {
        var p = World.Physics;
        p?.Register(this);
        SyncFromTransform();
        Transform.Interpolated ??= this;
    }

    internal override void EngineDestroy()
    {
        Physics?.Unregister(this);
        if (Transform.Interpolated == this) Transform.Interpolated = null;
    }

    /// <summary>The world pose to draw this frame, when the body is drawn between steps.</summary>
    internal bool RenderPose(out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = default;
        // Moved by hand since the step (or never stepped): it is drawn where it is.
        if (Interpolation != RigidbodyInterpolation.Interpolate || _isKinematic || !Registered || !Simulated || !HasPrevPose
            || Transform.Version != SeenVersion || (PrevPos == Pos && PrevRot == Rot) || Physics?.World is not { } world) return false;
        float a = world.Time.PhysicsStepFraction;
        position = Vector3.Lerp(PrevPos, Pos, a);
        rotation = Quaternion.Slerp(PrevRot, Rot, a);
        return true;
    }

    internal void SyncFromTransform()
    {
        var t = Transform;
        Pos = PrevPos = t.Position;
        Rot = PrevRot = t.Rotation;
        SeenVersion = t.Version;
        HasPose = true;
        WakeUp();
    }

    internal void ApplyConstraintMask()
    {
        var c = _constraints;
        LinMask = new Vector3((c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1, (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1, (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
        AngMask = new Vector3((c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : 1, (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : 1, (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : 1);
    }

    internal bool IsDynamic => !_isKinematic;

    internal void SetMassProperties(Vector3 com, Vector3 inertia)
    {
        if (!_centerOfMassSet) _centerOfMass = com;
        if (!_inertiaSet) _inertia = inertia * _mass;
        MassDirty = false;
    }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal bool InertiaSet => _inertiaSet;
    internal Vector3 RawCenterOfMass => _centerOfMass;
    internal Vector3 RawInertia => _inertia;

    /// <summary>World axes, inverse mass and inertia for the solver.</summary>
    internal void PrepareSolverData()
    {
        if (MassDirty) Physics?.UpdateMassProperties(this);
        ApplyConstraintMask();
        var q = HasPose ? Rot : Transform.Rotation;
        Ax = Vector3.Transform(Vector3.UnitX, q);
        Ay = Vector3.Transform(Vector3.UnitY, q);
        Az = Vector3.Transform(Vector3.UnitZ, q);
        WorldCom = (HasPose ? Pos : Transform.Position) + Vector3.Transform(_centerOfMass, q);
        if (_isKinematic) { InvMass = 0; InvInertiaLocal = Vector3.Zero; return; }
        InvMass = 1f / _mass;
        InvInertiaLocal = new Vector3(1f / _inertia.X, 1f / _inertia.Y, 1f / _inertia.Z);
    }

    /// <summary>World inverse inertia times a vector, with frozen rotation axes masked out.</summary>
    internal Vector3 MulInvInertia(Vector3 v)
    {
        v *= AngMask;
        var r = Ax * (InvInertiaLocal.X * Vector3.Dot(Ax, v)) + Ay * (InvInertiaLocal.Y * Vector3.Dot(Ay, v)) + Az * (InvInertiaLocal.Z * Vector3.Dot(Az, v));
        return r * AngMask;
    }

    internal Vector3 ClampAngular(Vector3 w)
    {
        float l2 = w.LengthSquared();
        float m = _maxAngularVelocity;
        return l2 > m * m ? w * (m / MathF.Sqrt(l2)) : w;
    }
}
