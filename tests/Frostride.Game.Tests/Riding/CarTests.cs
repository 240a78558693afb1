/*
 * Tests the car from the outside: a tagged player walks into it, axes and keys are pressed, and
 * physics is stepped. xUnit creates a new instance of the class for each test case, so the
 * constructor gives each one a fresh world with flat ground, a settled car and a walker, and
 * Dispose ends it. Walk moves the walker, Press sets an axis, and Jump taps the key that lets the
 * driver out. The driver tests start with the same walk of 2 m/s for 1.5 s, which ends in the
 * seat.
 */
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Riding;

/// <summary>The yard's car: a walker gets in, drives it by tilt, and can always get out and walk away.</summary>
public class CarTests : IDisposable
{
    readonly HeadlessHost _host = new("car-test");
    Frostride.Engine.World World => _host.World;
    readonly SceneObject _car;
    readonly CarController _cc;
    readonly SceneObject _player;
    readonly Rigidbody _body;
    const float Dt = 0.02f;

    public CarTests()
    {
        SceneObject car = null!, player = null!;
        World.Run(() =>
        {
            World.CreateObject("Terrain").AddComponent<HeightfieldCollider>().SetHeights((x, z) => 0, 400, 400, 2);
            using (World.Building())
            {
                car = World.CreateObject("Car");
                car.Transform.Position = new Vec3(0, 0.02f, 0);
                WorldCar.Fit(car);
            }
            // A walker 4 m to the car's left, facing it.
            player = World.CreateObject("Player");
            player.Tag = "Player";
            // With a capsule 1.8 m high, a height of 0.9 puts the walker's feet on the ground at
            // 0.
            player.Transform.Position = new Vec3(-4, 0.9f, 0.1f);
            player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
            // Rotation is frozen so that the capsule stays upright instead of tipping over as it
            // walks.
            player.AddComponent<Rigidbody>(r => { r.Mass = 70; r.Constraints = RigidbodyConstraints.FreezeRotation; });
        });
        _car = car; _player = player;
        _cc = car.GetComponent<CarController>()!;
        _body = player.GetComponent<Rigidbody>()!;
        // The car needs this time to settle on its springs; otherwise the tests would begin with a
        // body still in motion.
        _host.StepSeconds(2, Dt);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The horizontal velocity is set again before each step, because contacts and friction would
    /// slow the walker down. The vertical part is kept so that gravity still works. A time that is
    /// not a whole number of steps is cut down.
    /// </summary>
    void Walk(Vec3 velocity, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            _body.Velocity = new Vec3(velocity.X, _body.Velocity.Y, velocity.Z);
            World.Step(Dt);
        }
    }

    /// <summary>
    /// The override stays until it is set again, so a test has to press 0 to let go of an axis.
    /// </summary>
    void Press(string axis, float value) => World.Input.Device.AxisOverrides[axis] = value;

    /// <summary>
    /// One step with the key down and one with it up, so that the next call counts as a new press
    /// and not as a held key.
    /// </summary>
    void Jump()
    {
        World.Input.Device[Key.Space] = true;
        World.Step(Dt);
        World.Input.Device[Key.Space] = false;
        World.Step(Dt);
    }

    [Fact]
    public void The_car_rests_level_on_its_springs_at_its_modelled_height()
    {
        // The comparison is made to one decimal, which leaves room for a few centimetres of spring
        // sag.
        Assert.Equal(0.02f, _car.Transform.Position.Y, 1);
        Assert.True(_car.Transform.Up.Y > 0.999f);
        var wheel = _cc.AxleInfos[0].LeftWheelCollider!;
        Assert.True(wheel.IsGrounded);
        // The visible wheel sits at the collider's pose, its tyre on the snow.
        Assert.Equal(Car.WheelRadius, wheel.Transform.GetChild(0).Position.Y, 1);
    }

    [Fact]
    public void A_walker_who_enters_sits_in_and_drives_with_the_tilt()
    {
        // 2 m/s for 1.5 s covers 3 m, from 4 m to the left of the car up to its side.
        Walk(new Vec3(2, 0, 0), 1.5f);
        Assert.True(_cc.PlayerInCar);
        Assert.Same(_player.Transform, _cc.Player);
        // While seated, the body is kinematic and does not collide, so the car can carry the
        // driver without the two pushing each other.
        Assert.True(_body.IsKinematic);
        Assert.False(_body.DetectCollisions);

        Press("Vertical", 1);
        Press("Horizontal", 0.5f);
        _host.StepSeconds(3, Dt);
        // Torque goes to axle 1 and steering to axle 0. Half an axis gives 15 degrees, and the
        // steering wheel turns by the same angle with the opposite sign about its Z axis.
        Assert.Equal(_cc.MaxMotorTorque, _cc.AxleInfos[1].LeftWheelCollider!.MotorTorque, 2);
        Assert.Equal(0, _cc.AxleInfos[0].LeftWheelCollider!.MotorTorque);
        Assert.Equal(15, _cc.AxleInfos[0].RightWheelCollider!.SteerAngle, 2);
        Assert.Equal(-15, GameMath.TrimEulerAngle(_cc.SteeringWheel!.Transform.LocalEulerAngles.Z), 1);
        var v = _car.Transform.InverseTransformDirection(_cc.Rb!.Velocity);
        Assert.True(v.Z > 3, $"car speed {v.Z}");
        Assert.True(_cc.Rb.AngularVelocity.Y > 0.1f, "turns right");
        // The driver goes along in the seat, turned with the car.
        Assert.True(Vector3.Distance(_car.Transform.TransformPoint(_cc.Seat), _player.Transform.Position) < 0.3f);
        Assert.True(EngineMath.Angle(_car.Transform.Rotation, _player.Transform.Rotation) < 1f);
    }

    [Fact]
    public void The_driver_gets_out_when_the_car_stands_and_walks_away_and_can_come_back()
    {
        Walk(new Vec3(2, 0, 0), 1.5f);
        Assert.True(_cc.PlayerInCar);

        // Not while it is moving.
        Press("Vertical", 1);
        _host.StepSeconds(2, Dt);
        Jump();
        Assert.True(_cc.PlayerInCar);
        // Pressing backward takes off speed, then the axis is released and the car gets up to 20 s
        // to fall below 0.3 m/s, because the driver is not let out while it moves.
        Press("Vertical", -1);
        _host.StepSeconds(1.5f, Dt);
        Press("Vertical", 0);
        _host.StepUntil(() => _cc.Rb!.Velocity.Length() < 0.3f, 20, Dt);

        Jump();
        Assert.False(_cc.PlayerInCar);
        Assert.Null(_cc.Player);
        // Both settings made on entry have to be undone, or the walker could neither be moved by
        // velocity nor touch anything.
        Assert.False(_body.IsKinematic);
        Assert.True(_body.DetectCollisions);
        // Measured in the car's own frame, so the check holds wherever the drive has left the car.
        // Negative X is its left side.
        var side = _car.Transform.InverseTransformPoint(_player.Transform.Position);
        Assert.True(side.X < -1.5f, $"stepped out at {side}");

        // Free to walk: away from the car, and no longer carried by it.
        var from = _player.Transform.Position;
        // The walk covers about 3 m, of which the check below asks for more than 2.5.
        Walk(-_car.Transform.Right * 2, 1.5f);
        Assert.True(Vector3.Distance(from, _player.Transform.Position) > 2.5f);
        Assert.False(_cc.PlayerInCar);

        // And back in again.
        Walk(_car.Transform.Right * 2, 2.5f);
        Assert.True(_cc.PlayerInCar);
    }

    [Fact]
    public void A_driver_who_leaves_the_game_frees_the_seat()
    {
        Walk(new Vec3(2, 0, 0), 1.5f);
        Assert.True(_cc.PlayerInCar);
        // The player vanishes without a jump being pressed, so the car has to notice the loss by
        // itself within the 0.2 s that follow.
        World.Destroy(_player);
        _host.StepSeconds(0.2f, Dt);
        Assert.False(_cc.PlayerInCar);
        Assert.Null(_cc.Player);
    }

    [Fact]
    public void Only_a_player_is_taken_in_and_only_one()
    {
        World.Run(() =>
        {
            var dog = World.CreateObject("Dog");
            // This is about where the walker's approach ends. The dog has a collider and a body
            // but not the Player tag, so it must not be seated, and the seat must still be free
            // for the walker afterwards.
            dog.Transform.Position = _car.Transform.TransformPoint(new Vec3(-1.05f, 0.5f, 0.1f));
            dog.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
            dog.AddComponent<Rigidbody>();
        });
        _host.StepSeconds(0.5f, Dt);
        Assert.False(_cc.PlayerInCar);
        Walk(new Vec3(2, 0, 0), 1.5f);
        Assert.Same(_player.Transform, _cc.Player);
    }
}
