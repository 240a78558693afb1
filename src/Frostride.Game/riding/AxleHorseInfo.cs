namespace Frostride.Game.Riding;

/// <summary>
/// One pair of wheel colliders of a snowmobile and what shows them: the two skis of a
/// steering axle (at their wheels' height, turned with the steering, link rods tilting with
/// the ski travel) or the mud-mat holder of the rear axle, squashed with the suspension.
/// </summary>
public sealed class AxleHorseInfo
{
    public bool Enabled = true;
    public WheelCollider? LeftWheelCollider, RightWheelCollider;
    /// <summary>The visible left and right ski (steering axle) or wheel.</summary>
    public SceneObject? LeftWheelMesh, RightWheelMesh;
    public Transform?[] LeftLinks = Array.Empty<Transform?>(), RightLinks = Array.Empty<Transform?>();
    /// <summary>Mud-mat holder of a non-steering axle, optional.</summary>
    public Transform? BoogieHolder;
    public Vec3 BoogieScale = Vec3.One;
    public Vec3 LeftStearAngleDefault, RightStearAngleDefalut;
    public Vec3 LeftSkiDefaultPos, RightSkiDefaultPos;
    public Vec3 LeftStearAngle, RightStearAngle;
    public float DefaultRadius;
    /// <summary>The axle gets motor and brake torque.</summary>
    public bool Motor;
    public bool Steering;
    public float LinkAlfa;
    public Vec3 TempPos, TempPos2, SkiPos;
    public Quat TempRot;
    public float DeltaYLeftSki, DeltaYRightSki;
    public float DeltaYMattHolder;

    /// <summary>Spring for one rider (or none) and for two.</summary>
    public const float SpringOneRider = 2000f, SpringTwoRiders = 4000f, Damper = 25f, TargetPosition = 0.5f;
    /// <summary>Ski travel beyond which the link rods stop tilting further (the arcsine's edge).</summary>
    public const float LinkTravelLimit = 0.25f;

    public void Init()
    {
        if (LeftWheelMesh != null) LeftStearAngleDefault = LeftStearAngle = LeftWheelMesh.Transform.LocalEulerAngles;
        if (RightWheelMesh != null) RightStearAngleDefalut = RightStearAngle = RightWheelMesh.Transform.LocalEulerAngles;
        if (LeftWheelCollider != null) DefaultRadius = LeftWheelCollider.Radius;
        if (Steering)
        {
            if (LeftWheelMesh != null) LeftSkiDefaultPos = LeftWheelMesh.Transform.LocalPosition;
            if (RightWheelMesh != null) RightSkiDefaultPos = RightWheelMesh.Transform.LocalPosition;
        }
        else BoogieScale = Vec3.One;
        MeasureRestHeights();
    }

    /// <summary>
    /// How high each ski (or the mat holder) sits above its wheel's pose, taken with the wheel
    /// resting on the level ground of its vehicle. (Before their first step our wheels hang
    /// at full travel, and a parked wheel may stand on a bump: either would leave the skis
    /// floating or sunk by that much for good.)
    /// </summary>
    public void MeasureRestHeights()
    {
        if (Steering)
        {
            if (LeftWheelMesh != null && RestPose(LeftWheelCollider, out var l)) DeltaYLeftSki = LeftWheelMesh.Transform.LocalPosition.Y - InSkiFrame(LeftWheelMesh, l).Y;
            if (RightWheelMesh != null && RestPose(RightWheelCollider, out var r)) DeltaYRightSki = RightWheelMesh.Transform.LocalPosition.Y - InSkiFrame(RightWheelMesh, r).Y;
        }
        else if (BoogieHolder != null && RestPose(RightWheelCollider, out var p))
        {
            DeltaYMattHolder = p.Y - BoogieHolder.Position.Y;
            BoogieScale = Vec3.One;
        }
    }

    /// <summary>World centre of a wheel whose bottom rests on the plane y = 0 of the object it hangs under.</summary>
    static bool RestPose(WheelCollider? wheel, out Vec3 world)
    {
        world = default;
        if (wheel == null) return false;
        var t = wheel.Transform;
        var mount = t.LocalPosition + wheel.Center;
        float travel = Math.Clamp(mount.Y - wheel.Radius, 0, wheel.SuspensionDistance);
        var rest = mount - new Vec3(0, travel, 0);
        world = t.Parent != null ? t.Parent.TransformPoint(rest) : rest;
        return true;
    }

    static Vec3 InSkiFrame(SceneObject ski, Vec3 world) =>
        ski.Transform.Parent != null ? ski.Transform.Parent.InverseTransformPoint(world) : world;

    /// <summary>The wheel's pose in the ski's parent frame.</summary>
    bool SkiFrame(WheelCollider? wheel, SceneObject? ski, out Vec3 local)
    {
        local = default;
        if (wheel == null || ski == null) return false;
        wheel.GetWorldPose(out TempPos, out TempRot);
        local = InSkiFrame(ski, TempPos);
        return true;
    }

    public void SetSpring(int numHorseriders)
    {
        var spring = new JointSpring(numHorseriders == 2 ? SpringTwoRiders : SpringOneRider, Damper, TargetPosition);
        if (LeftWheelCollider != null) LeftWheelCollider.SuspensionSpring = spring;
        if (RightWheelCollider != null) RightWheelCollider.SuspensionSpring = spring;
    }

    public void SetStearAngle(float theAngle)
    {
        if (!Steering) return;
        if (LeftWheelMesh != null)
        {
            LeftStearAngle = LeftStearAngleDefault + new Vec3(0, theAngle, 0);
            LeftWheelMesh.Transform.LocalEulerAngles = LeftStearAngle;
        }
        if (RightWheelMesh != null)
        {
            RightStearAngle = RightStearAngleDefalut + new Vec3(0, theAngle, 0);
            RightWheelMesh.Transform.LocalEulerAngles = RightStearAngle;
        }
    }

    public void SetSkiAndMattPos()
    {
        if (Steering)
        {
            PlaceSki(LeftWheelCollider, LeftWheelMesh, LeftSkiDefaultPos, DeltaYLeftSki, LeftLinks, 1);
            PlaceSki(RightWheelCollider, RightWheelMesh, RightSkiDefaultPos, DeltaYRightSki, RightLinks, -1);
        }
        else if (BoogieHolder != null && RightWheelCollider != null)
        {
            RightWheelCollider.GetWorldPose(out TempPos, out TempRot);
            BoogieScale = new Vec3(1, MattScale(TempPos.Y - BoogieHolder.Position.Y - DeltaYMattHolder), 1);
            BoogieHolder.LocalScale = BoogieScale;
        }
    }

    void PlaceSki(WheelCollider? wheel, SceneObject? ski, Vec3 rest, float deltaY, Transform?[] links, float side)
    {
        if (!SkiFrame(wheel, ski, out TempPos2)) return;
        SkiPos = new Vec3(rest.X, TempPos2.Y + deltaY, rest.Z);
        ski!.Transform.LocalPosition = SkiPos;
        LinkAlfa = LinkAngle(SkiPos.Y - rest.Y);
        foreach (var link in links)
        {
            if (link == null) continue;
            var e = link.LocalEulerAngles;
            link.LocalEulerAngles = new Vec3(e.X, side * LinkAlfa, e.Z);
        }
    }

    /// <summary>Link rod angle in degrees for a ski this far above its rest height; held at ±90° past the rods' reach.</summary>
    public static float LinkAngle(float travel) => MathF.Asin(Math.Clamp(travel * 4f, -1f, 1f)) * 57.29578f;

    /// <summary>Height scale of the mud-mat holder for its wheel this far above the holder's rest offset.</summary>
    public static float MattScale(float lift) => Math.Clamp(lift * -0.65f / 0.35f + 1f, 0.5f, 1.25f);

    public void SetWheelRadius(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0) return;
        if (LeftWheelCollider != null) LeftWheelCollider.Radius = DefaultRadius * factor;
        if (RightWheelCollider != null) RightWheelCollider.Radius = DefaultRadius * factor;
    }

    public void SetTorque(float torque, float brake)
    {
        if (LeftWheelCollider != null) { LeftWheelCollider.MotorTorque = torque; LeftWheelCollider.BrakeTorque = brake; }
        if (RightWheelCollider != null) { RightWheelCollider.MotorTorque = torque; RightWheelCollider.BrakeTorque = brake; }
    }

    public void SetSteer(float angle)
    {
        if (LeftWheelCollider != null) LeftWheelCollider.SteerAngle = angle;
        if (RightWheelCollider != null) RightWheelCollider.SteerAngle = angle;
    }
}
