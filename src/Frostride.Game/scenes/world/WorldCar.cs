using Frostride.Game.Content;
using Frostride.Game.Riding;

namespace Frostride.Game.Scenes;

/// <summary>The car that stands in the home yard, east of the snowmobile row.</summary>
public static class WorldCar
{
    public static readonly System.Numerics.Vector2 Place = new(29, -27);
    public const float Yaw = 180f;
    public const float Mass = 900f, Drag = 0.15f, Travel = 0.25f;
    /// <summary>Wheel mount height: on its springs (6 cm below the middle of their travel) the car rests where it is modelled.</summary>
    public const float MountHeight = 0.37f;

    public static SceneObject Build(WorldBuild b, SceneObject parent) =>
        Fit(b.Ground("Car", parent, Place.X, Place.Y, Yaw, 0.02f));

    /// <summary>Makes a car of <see cref="Car.Build"/> drivable: rigid body, wheel colliders, the trigger a driver walks into.</summary>
    public static SceneObject Fit(SceneObject car)
    {
        Car.Build(car, new Color(0.2f, 0.45f, 0.35f));
        car.Layer = Layers.IgnoreRaycast;
        WorldBuild.Solid(car, new Vec3(1.7f, 1.25f, Car.Length), new Vec3(0, 0.95f, 0));
        car.AddComponent<Rigidbody>(r => { r.Mass = Mass; r.Drag = Drag; r.AngularDrag = 0.5f; });
        var trigger = car.CreateChild("CarTrigger", new Vec3(-1.05f, 0, 0.1f));
        trigger.Layer = Layers.IgnoreRaycast;
        trigger.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vec3(0.6f, 2f, 1.2f); c.Center = new Vec3(0, 1, 0); });
        var cc = car.AddComponent<CarController>(c =>
        {
            c.TheCar = car;
            c.SteeringWheel = car.FindDeep("SteeringWheel");
        });
        // Each wheel collider carries its wheel as its first child.
        AxleCarInfo Axle(string left, string right, bool front) => new()
        {
            LeftWheelCollider = Wheel(car, left), LeftWheelMesh = car.FindDeep(left),
            RightWheelCollider = Wheel(car, right), RightWheelMesh = car.FindDeep(right),
            Steering = front, Motor = !front,
        };
        cc.AxleInfos.Add(Axle("WheelFL", "WheelFR", true));
        cc.AxleInfos.Add(Axle("WheelRL", "WheelRR", false));
        return car;
    }

    static WheelCollider Wheel(SceneObject car, string wheelName)
    {
        var wheel = car.FindDeep(wheelName)!;
        var p = wheel.Transform.LocalPosition;
        var mount = car.CreateChild(wheelName + "Collider", new Vec3(p.X, MountHeight, p.Z));
        mount.Layer = Layers.IgnoreRaycast;
        wheel.Transform.SetParent(mount.Transform, true);
        return mount.AddComponent<WheelCollider>(w =>
        {
            w.Radius = Car.WheelRadius;
            w.SuspensionDistance = Travel;
            // About a quarter of the car on each wheel: 2.2 kN sinks a 35 kN/m spring 6 cm from its middle.
            w.SuspensionSpring = new JointSpring(35000, 4500, 0.5f);
            w.Mass = 15;
        });
    }
}
