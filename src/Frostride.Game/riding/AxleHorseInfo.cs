namespace Frostride.Game;

/// <summary>
/// One pair of wheel colliders of a snowmobile and what shows them: the two skis of a
/// steering axle (at their wheels' height, turned with the steering, link rods tilting with
/// the ski travel) or the mud-mat holder of the rear axle, squashed with the suspension.
/// </summary>
public sealed class AxleHorseInfo
{
    public bool enabled = true;
    public WheelCollider? leftWheelCollider, rightWheelCollider;
    /// <summary>The visible left and right ski (steering axle) or wheel.</summary>
    public SceneObject? leftWheelMesh, rightWheelMesh;
    public Transform?[] leftLinks = Array.Empty<Transform?>(), rightLinks = Array.Empty<Transform?>();
    /// <summary>Mud-mat holder of a non-steering axle, optional.</summary>
    public Transform? boogieHolder;
    public Vec3 boogieScale = Vec3.One;
    public Vec3 leftStearAngleDefault, rightStearAngleDefalut;
    public Vec3 leftSkiDefaultPos, rightSkiDefaultPos;
    public Vec3 leftStearAngle, rightStearAngle;
    public float defaultRadius;
    /// <summary>The axle gets motor and brake torque.</summary>
    public bool motor;
    public bool steering;
    public float linkAlfa;
    public Vec3 tempPos, tempPos2, skiPos;
    public Quat tempRot;
    public float deltaY_leftSki, deltaY_rightSki;
    public float deltaY_mattHolder;

    /// <summary>Spring for one rider (or none) and for two.</summary>
    public const float SpringOneRider = 2000f, SpringTwoRiders = 4000f, Damper = 25f, TargetPosition = 0.5f;
    /// <summary>Ski travel beyond which the link rods stop tilting further (the arcsine's edge).</summary>
    public const float LinkTravelLimit = 0.25f;

    public void init()
    {
        if (leftWheelMesh != null) leftStearAngleDefault = leftStearAngle = leftWheelMesh.Transform.LocalEulerAngles;
        if (rightWheelMesh != null) rightStearAngleDefalut = rightStearAngle = rightWheelMesh.Transform.LocalEulerAngles;
        if (leftWheelCollider != null) defaultRadius = leftWheelCollider.Radius;
        if (steering)
        {
            if (leftWheelMesh != null) leftSkiDefaultPos = leftWheelMesh.Transform.LocalPosition;
            if (rightWheelMesh != null) rightSkiDefaultPos = rightWheelMesh.Transform.LocalPosition;
        }
        else boogieScale = Vec3.One;
        measureRestHeights();
    }

    /// <summary>
    /// How high each ski (or the mat holder) sits above its wheel's pose, taken with the wheel
    /// resting on the level ground of its vehicle. (Before their first step our wheels hang
    /// at full travel, and a parked wheel may stand on a bump: either would leave the skis
    /// floating or sunk by that much for good.)
    /// </summary>
    public void measureRestHeights()
    {
        if (steering)
        {
            if (leftWheelMesh != null && RestPose(leftWheelCollider, out var l)) deltaY_leftSki = leftWheelMesh.Transform.LocalPosition.Y - InSkiFrame(leftWheelMesh, l).Y;
            if (rightWheelMesh != null && RestPose(rightWheelCollider, out var r)) deltaY_rightSki = rightWheelMesh.Transform.LocalPosition.Y - InSkiFrame(rightWheelMesh, r).Y;
        }
        else if (boogieHolder != null && RestPose(rightWheelCollider, out var p))
        {
            deltaY_mattHolder = p.Y - boogieHolder.Position.Y;
            boogieScale = Vec3.One;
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
        wheel.GetWorldPose(out tempPos, out tempRot);
        local = InSkiFrame(ski, tempPos);
        return true;
    }

    public void setSpring(int numHorseriders)
    {
        var spring = new JointSpring(numHorseriders == 2 ? SpringTwoRiders : SpringOneRider, Damper, TargetPosition);
        if (leftWheelCollider != null) leftWheelCollider.SuspensionSpring = spring;
        if (rightWheelCollider != null) rightWheelCollider.SuspensionSpring = spring;
    }

    public void setStearAngle(float theAngle)
    {
        if (!steering) return;
        if (leftWheelMesh != null)
        {
            leftStearAngle = leftStearAngleDefault + new Vec3(0, theAngle, 0);
            leftWheelMesh.Transform.LocalEulerAngles = leftStearAngle;
        }
        if (rightWheelMesh != null)
        {
            rightStearAngle = rightStearAngleDefalut + new Vec3(0, theAngle, 0);
            rightWheelMesh.Transform.LocalEulerAngles = rightStearAngle;
        }
    }

    public void SetSkiAndMattPos()
    {
        if (steering)
        {
            PlaceSki(leftWheelCollider, leftWheelMesh, leftSkiDefaultPos, deltaY_leftSki, leftLinks, 1);
            PlaceSki(rightWheelCollider, rightWheelMesh, rightSkiDefaultPos, deltaY_rightSki, rightLinks, -1);
        }
        else if (boogieHolder != null && rightWheelCollider != null)
        {
            rightWheelCollider.GetWorldPose(out tempPos, out tempRot);
            boogieScale = new Vec3(1, MattScale(tempPos.Y - boogieHolder.Position.Y - deltaY_mattHolder), 1);
            boogieHolder.LocalScale = boogieScale;
        }
    }

    void PlaceSki(WheelCollider? wheel, SceneObject? ski, Vec3 rest, float deltaY, Transform?[] links, float side)
    {
        if (!SkiFrame(wheel, ski, out tempPos2)) return;
        skiPos = new Vec3(rest.X, tempPos2.Y + deltaY, rest.Z);
        ski!.Transform.LocalPosition = skiPos;
        linkAlfa = LinkAngle(skiPos.Y - rest.Y);
        foreach (var link in links)
        {
            if (link == null) continue;
            var e = link.LocalEulerAngles;
            link.LocalEulerAngles = new Vec3(e.X, side * linkAlfa, e.Z);
        }
    }

    /// <summary>Link rod angle in degrees for a ski this far above its rest height; held at ±90° past the rods' reach.</summary>
    public static float LinkAngle(float travel) => MathF.Asin(Math.Clamp(travel * 4f, -1f, 1f)) * 57.29578f;

    /// <summary>Height scale of the mud-mat holder for its wheel this far above the holder's rest offset.</summary>
    public static float MattScale(float lift) => Math.Clamp(lift * -0.65f / 0.35f + 1f, 0.5f, 1.25f);

    public void SetWheelRadius(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0) return;
        if (leftWheelCollider != null) leftWheelCollider.Radius = defaultRadius * factor;
        if (rightWheelCollider != null) rightWheelCollider.Radius = defaultRadius * factor;
    }

    public void SetTorque(float torque, float brake)
    {
        if (leftWheelCollider != null) { leftWheelCollider.MotorTorque = torque; leftWheelCollider.BrakeTorque = brake; }
        if (rightWheelCollider != null) { rightWheelCollider.MotorTorque = torque; rightWheelCollider.BrakeTorque = brake; }
    }

    public void SetSteer(float angle)
    {
        if (leftWheelCollider != null) leftWheelCollider.SteerAngle = angle;
        if (rightWheelCollider != null) rightWheelCollider.SteerAngle = angle;
    }
}
