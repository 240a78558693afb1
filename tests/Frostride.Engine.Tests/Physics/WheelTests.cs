namespace Frostride.Engine.Tests.Physics;

/// <summary>A four-wheeled test vehicle of 100 kg on flat snow.</summary>
internal sealed class TestVehicle
{
    public const float Mass = 100, Radius = 0.3f, Travel = 0.3f, WheelBase = 2f, MountHeight = 0.2f;
    public readonly SceneObject Body;
    public readonly Rigidbody Rb;
    public readonly WheelCollider[] Wheels = new WheelCollider[4];   // front left, front right, rear left, rear right

    public TestVehicle(PhysicsFixture f, float spring = 2000, float damper = 150, Vector3 pos = default, float drag = 0.5f)
    {
        Body = f.Object("car", pos + new Vector3(0, 0.8f, 0));
        Body.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 0.4f, 2.4f); b.Center = new Vector3(0, 0.4f, 0); });
        Rb = f.Body(Body, Mass);
        Rb.Drag = drag;
        Rb.AngularDrag = 0.5f;
        Rb.CenterOfMass = new Vector3(0, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            var o = f.Object(i < 2 ? "front" : "rear", new Vector3(i % 2 == 0 ? -0.6f : 0.6f, MountHeight, i < 2 ? 1f : -1f), Body);
            Wheels[i] = o.AddComponent<WheelCollider>(w =>
            {
                w.Radius = Radius;
                w.SuspensionDistance = Travel;
                w.SuspensionSpring = new JointSpring(spring, damper, 0.5f);
            });
        }
    }

    public void Motor(float torque) { Wheels[2].MotorTorque = torque; Wheels[3].MotorTorque = torque; }
    public void Brake(float torque) { foreach (var w in Wheels) w.BrakeTorque = torque; }
    public void Steer(float degrees) { Wheels[0].SteerAngle = degrees; Wheels[1].SteerAngle = degrees; }
    public Vector3 LocalVelocity => Body.Transform.InverseTransformDirection(Rb.Velocity);
}

public class WheelTests
{
    static PhysicsFixture Snow()
    {
        var f = new PhysicsFixture();
        var hf = f.Heightfield((x, z) => 0, 600, 4);
        hf.Friction = 0.3f;
        return f;
    }

    [Theory]
    [InlineData(30f, 0.5f)]
    [InlineData(60f, 0.5f)]
    [InlineData(30f, 1f)]
    public void TopSpeedIsSetByTorqueAndDrag(float torque, float drag)
    {
        using var f = Snow();
        var car = new TestVehicle(f, drag: drag);
        f.Seconds(1);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        car.Motor(torque);
        f.Seconds(20);
        // Two driven wheels: force 2T/r balances the drag m·d·v.
        float expected = 2 * torque / TestVehicle.Radius / (TestVehicle.Mass * drag);
        Assert.InRange(car.LocalVelocity.Z, expected * 0.95f, expected * 1.05f);
        Assert.True(MathF.Abs(car.LocalVelocity.X) < 0.05f);
        Assert.True(MathF.Abs(car.Body.Transform.Position.X) < 0.2f, "drives straight");
    }

    [Fact]
    public void BrakeTorqueStopsTheVehicleAndHoldsIt()
    {
        using var f = Snow();
        var car = new TestVehicle(f);
        f.Seconds(1);
        car.Motor(60);
        f.Seconds(8);
        float speed = car.LocalVelocity.Z;
        Assert.True(speed > 6);
        car.Motor(0);
        car.Brake(150);
        var start = car.Body.Transform.Position;
        Assert.True(new PhysicsFixtureSteps(f).Until(() => car.Rb.Velocity.Length() < 0.05f, 2f), $"still at {car.Rb.Velocity}");
        // Braking with 4 × 500 N, limited by the grip of the load (μ 1 × 981 N): at least 9.8 m/s².
        float distance = Vector3.Distance(start, car.Body.Transform.Position);
        Assert.InRange(distance, speed * speed / (2 * 20f), speed * speed / (2 * 8f));
        var held = car.Body.Transform.Position;
        f.Seconds(2);
        Assert.True(Vector3.Distance(held, car.Body.Transform.Position) < 0.02f);

        // Without the brake, drag alone takes far longer.
        car.Brake(0);
        car.Rb.Velocity = car.Body.Transform.Forward * speed;
        f.Seconds(1.5f);
        Assert.True(car.LocalVelocity.Z > speed * 0.4f);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    [InlineData(25f)]
    public void SteerAngleTurnsTheVehicleWithoutSliding(float steer)
    {
        using var f = Snow();
        var car = new TestVehicle(f);
        f.Seconds(1);
        car.Motor(30);
        f.Seconds(4);
        car.Steer(steer);
        float yawRateSum = 0; int samples = 0; float maxSlip = 0;
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            if (i < 50) continue;
            yawRateSum += car.Rb.AngularVelocity.Y; samples++;
            maxSlip = MathF.Max(maxSlip, MathF.Abs(car.LocalVelocity.X));
        }
        float v = car.LocalVelocity.Z;
        // A positive steer angle turns right (positive yaw); rate near v·tan(δ)/wheelbase.
        float expected = v * MathF.Tan(steer * EngineMath.Deg2Rad) / TestVehicle.WheelBase;
        float measured = yawRateSum / samples;
        Assert.Equal(MathF.Sign(steer), MathF.Sign(measured));
        Assert.InRange(measured / expected, 0.7f, 1.15f);
        Assert.True(maxSlip < 0.25f * v, $"sideways slip {maxSlip} at {v} m/s");
    }

    [Fact]
    public void TyresStopASidewaysSlideOnFlatSnow()
    {
        using var f = Snow();
        var car = new TestVehicle(f);
        f.Seconds(1);
        car.Rb.Velocity = new Vector3(3, 0, 0);
        f.Seconds(1);
        Assert.True(MathF.Abs(car.Rb.Velocity.X) < 0.05f, $"still sliding {car.Rb.Velocity}");
        Assert.True(car.Body.Transform.Position.X < 1f);
    }

    [Fact]
    public void DoubledSpringSagsHalfAsMuch()
    {
        float Height(float spring)
        {
            using var f = Snow();
            var car = new TestVehicle(f, spring, damper: 25);
            f.Seconds(12);
            return car.Body.Transform.Position.Y;
        }
        float soft = Height(2000), stiff = Height(4000);
        // The spring rests at half travel; the load per wheel sinks it by m·g / 4 / k below that.
        float load = TestVehicle.Mass * 9.81f / 4;
        Assert.InRange(stiff - soft, load / 2000 - load / 4000 - 0.01f, load / 2000 - load / 4000 + 0.01f);
        float expectedSoft = TestVehicle.Radius + (0.5f * TestVehicle.Travel - load / 2000) - TestVehicle.MountHeight;
        Assert.InRange(soft, expectedSoft - 0.01f, expectedSoft + 0.01f);
    }

    [Fact]
    public void WorldPoseFollowsTravelSteeringAndSpin()
    {
        using var f = Snow();
        var car = new TestVehicle(f);
        var w = car.Wheels[0];
        w.GetWorldPose(out var p0, out _);
        Assert.True(Vector3.Distance(w.Transform.Position - new Vector3(0, TestVehicle.Travel, 0), p0) < 1e-4f, "hangs at full travel before any step");

        f.Seconds(2);
        Assert.True(w.GetGroundHit(out var hit));
        w.GetWorldPose(out var pos, out var rot);
        // Resting: the wheel's bottom touches the snow.
        Assert.InRange(pos.Y - TestVehicle.Radius, -0.01f, 0.01f);
        Assert.Equal(0, hit.Point.Y, 2);
        Assert.InRange(hit.Force, TestVehicle.Mass * 9.81f / 4 * 0.9f, TestVehicle.Mass * 9.81f / 4 * 1.1f);

        w.SteerAngle = 30;
        w.GetWorldPose(out _, out rot);
        var axle = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.InRange(MathF.Atan2(axle.X, axle.Z) * EngineMath.Rad2Deg, 29f, 31f);
        w.SteerAngle = 0;

        // Rolling 1 m turns a 0.3 m wheel by 1 / 0.3 rad.
        car.Rb.Velocity = car.Body.Transform.Forward * 1;
        w.GetWorldPose(out _, out var before);
        f.Steps(10);   // 0.2 m at about 1 m/s
        w.GetWorldPose(out _, out var after);
        float turned = EngineMath.Angle(before, after);
        float rolled = 0.2f / TestVehicle.Radius * EngineMath.Rad2Deg;
        Assert.InRange(turned, rolled * 0.7f, rolled * 1.1f);
        Assert.True(w.Rpm > 0);
    }

    [Fact]
    public void WheelInTheAirIsNotGroundedAndVehicleWithoutBodyIgnoresTorque()
    {
        using var f = Snow();
        var car = new TestVehicle(f, pos: new Vector3(0, 5, 0));
        f.Steps(2);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        f.Seconds(3);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));

        // The vehicle parks: its rigid body goes, the wheels only feel the ground.
        f.World.Destroy(car.Rb);
        f.Steps(1);
        car.Motor(500);
        var p = car.Body.Transform.Position;
        f.Seconds(1);
        Assert.Equal(p, car.Body.Transform.Position);
        Assert.True(car.Wheels[2].IsGrounded);

        // And drives again with a fresh body.
        var rb = car.Body.AddComponent<Rigidbody>();
        rb.Mass = TestVehicle.Mass;
        f.Seconds(2);
        Assert.True(car.Body.Transform.InverseTransformDirection(rb.Velocity).Z > 1f);
    }
}

internal readonly struct PhysicsFixtureSteps(PhysicsFixture f)
{
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / PhysicsFixture.Dt); i++)
        {
            if (condition()) return true;
            f.Steps(1);
        }
        return condition();
    }
}
