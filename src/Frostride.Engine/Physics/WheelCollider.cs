using System.Numerics;

namespace Frostride.Engine;

/// <summary>Spring of a wheel's suspension: stiffness (N/m), damper (N·s/m) and rest point along the travel (0 compressed, 1 extended).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip along one direction, as a coefficient of the wheel's load against the speed at
/// which the tyre slides over the ground there (the slip, m/s). The grip rises in a straight
/// line from nothing to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/> (the tyre
/// holds, giving a little), then falls in a straight line to <see cref="AsymptoteValue"/> at
/// <see cref="AsymptoteSlip"/> and stays there: a tyre pushed past its extremum skids, and
/// holds less while it skids. <see cref="Stiffness"/> scales the whole curve (snow, ice).
/// Negative numbers count as zero; an asymptote slip below the extremum slip makes the drop a step.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>The most the tyre holds before it skids: the extremum value with the stiffness.</summary>
    internal readonly float Grip => MathF.Max(0, ExtremumValue) * MathF.Max(0, Stiffness);

    /// <summary>Slip at which the tyre gives its most; below it the grip grows with the slip.</summary>
    internal readonly float PeakSlip => MathF.Max(0, ExtremumSlip);

    /// <summary>
    /// The most the tyre can hold while sliding at this slip: the extremum value up to the
    /// extremum slip (below it the solver asks only what the slip gives), falling beyond.
    /// </summary>
    internal readonly float GripAt(float slip)
    {
        slip = MathF.Abs(slip);
        float peak = PeakSlip;
        if (!(slip > peak)) return Grip;
        float low = MathF.Max(0, AsymptoteValue) * MathF.Max(0, Stiffness);
        float span = AsymptoteSlip - peak;
        if (!(span > 0) || slip >= AsymptoteSlip) return low;
        return Grip + (low - Grip) * ((slip - peak) / span);
    }
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force, newtons.</summary>
    public float Force;
    /// <summary>How fast the tyre slides over the ground, m/s: forward, the rim's speed less the ground's
    /// (positive spinning, negative locked); sideways, the contact's sideways speed.</summary>
    public float ForwardSlip;
    public float SidewaysSlip;
}

/// <summary>
/// A wheel as a ray-cast suspension: a ray from the wheel's mount point (its object's
/// position plus <see cref="Center"/>) down the object's up axis, as long as the travel plus
/// the radius. Grounded, it pushes its rigid body with spring and damper, drives it with
/// the motor torque, holds it with the brake torque and grips sideways, each direction along
/// its own friction curve (so a tyre pushed past its grip spins or skids).
/// </summary>
public sealed class WheelCollider : Collider
{
    float _radius = 0.5f, _suspensionDistance = 0.3f, _mass = 20f, _motorTorque, _brakeTorque, _steerAngle, _dampingRate = 0.25f;
    Vector3 _center;

    internal bool Grounded;
    internal WheelHit Hit;
    internal float Compression;        // metres of travel from full extension
    internal float Travel = float.NaN; // distance from mount point to the wheel centre (unknown before a step)
    internal float SpinAngle;          // degrees
    internal float Omega;              // rad/s
    internal float LoadImpulse;        // suspension force × step, bounds the tyre's grip
    internal bool Spinning;            // the drive tyre broke loose: spins (or is locked) apart from the ground

    public Vector3 Center { get => _center; set { if (Geometry.Finite(value, this, nameof(Center))) _center = value; } }
    public float Radius { get => _radius; set { if (Geometry.Finite(value, this, nameof(Radius))) _radius = MathF.Max(0.001f, value); } }
    public float SuspensionDistance { get => _suspensionDistance; set { if (Geometry.Finite(value, this, nameof(SuspensionDistance))) _suspensionDistance = MathF.Max(0, value); } }
    JointSpring _spring = new(35000f, 4500f, 0.5f);
    WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward, _sideways = WheelFrictionCurve.DefaultSideways;

    public JointSpring SuspensionSpring
    {
        get => _spring;
        set
        {
            if (!Geometry.Finite(new Vector3(value.Spring, value.Damper, value.TargetPosition), this, nameof(SuspensionSpring))) return;
            _spring = new JointSpring(MathF.Max(0, value.Spring), MathF.Max(0, value.Damper), Math.Clamp(value.TargetPosition, 0, 1));
            Body?.WakeUp();
        }
    }

    public WheelFrictionCurve ForwardFriction { get => _forward; set { if (FiniteCurve(value, nameof(ForwardFriction))) _forward = value; } }
    public WheelFrictionCurve SidewaysFriction { get => _sideways; set { if (FiniteCurve(value, nameof(SidewaysFriction))) _sideways = value; } }

    bool FiniteCurve(WheelFrictionCurve c, string what) =>
        Geometry.Finite(new Vector4(c.ExtremumSlip, c.ExtremumValue, c.AsymptoteSlip, c.AsymptoteValue).Length() + c.Stiffness, this, what);
    /// <summary>Mass of the wheel, kg: only its spin uses it.</summary>
    public float Mass { get => _mass; set { if (Geometry.Finite(value, this, nameof(Mass))) _mass = MathF.Max(0.001f, value); } }
    public float WheelDampingRate { get => _dampingRate; set { if (Geometry.Finite(value, this, nameof(WheelDampingRate))) _dampingRate = MathF.Max(0, value); } }

    /// <summary>Drive torque, N·m; negative drives backwards.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set { if (!Geometry.Finite(value, this, nameof(MotorTorque))) return; _motorTorque = value; if (value != 0) Body?.WakeUp(); }
    }

    /// <summary>Brake torque, N·m (never negative).</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set { if (!Geometry.Finite(value, this, nameof(BrakeTorque))) return; _brakeTorque = MathF.Max(0, value); }
    }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set { if (!Geometry.Finite(value, this, nameof(SteerAngle))) return; if (_steerAngle != value) Body?.WakeUp(); _steerAngle = value; }
    }

    public bool IsGrounded => Grounded;
    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => Omega * 60f / (2f * MathF.PI);

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>World position of the wheel's centre and its rotation with steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        float travel = float.IsNaN(Travel) ? _suspensionDistance : Travel;
        position = t.TransformPoint(_center) - up * travel;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * EngineMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle * EngineMath.Deg2Rad);
    }

    internal override ShapeKind Kind => ShapeKind.Wheel;

    internal override void UpdateWorldShape(Transform t)
    {
        var top = t.TransformPoint(_center);
        var bottom = top - t.Up * (_suspensionDistance + _radius);
        WP0 = top; WP1 = bottom;
        WRadius = _radius;
        WMin = Vector3.Min(top, bottom) - new Vector3(_radius);
        WMax = Vector3.Max(top, bottom) + new Vector3(_radius);
        CoreRadius = 0;
    }

    internal float MountHeightTravel => _suspensionDistance;
}
