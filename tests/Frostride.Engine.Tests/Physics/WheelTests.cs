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
    public void Grip(WheelFrictionCurve forward, WheelFrictionCurve sideways)
    {
        foreach (var w in Wheels) { w.ForwardFriction = forward; w.SidewaysFriction = sideways; }
    }

    public Vector3 LocalVelocity => Body.Transform.InverseTransformDirection(Rb.Velocity);

    /// <summary>A tyre that holds <paramref name="grip"/> from a small slip on, skidding or not.</summary>
    public static WheelFrictionCurve Flat(float grip) =>
        new() { ExtremumSlip = 0.05f, ExtremumValue = grip, AsymptoteSlip = 0.1f, AsymptoteValue = grip, Stiffness = 1 };

    /// <summary>Grips fully up to a small slip, then skids on a fraction of it, as on packed snow.</summary>
    public static WheelFrictionCurve Snow(float asymptote) =>
        new() { ExtremumSlip = 0.2f, ExtremumValue = 1, AsymptoteSlip = 0.6f, AsymptoteValue = asymptote, Stiffness = 1 };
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

public class WheelGripTests
{
    const float G = 9.81f;

    static (PhysicsFixture, TestVehicle) Settled(float drag = 0)
    {
        var f = new PhysicsFixture();
        f.Heightfield((x, z) => 0, 600, 4);
        var car = new TestVehicle(f, drag: drag);
        f.Seconds(1);
        return (f, car);
    }

    /// <summary>Mean deceleration along a local axis over a short window, starting from <paramref name="speed"/>.</summary>
    static float Deceleration(PhysicsFixture f, TestVehicle car, Vector3 localDir, float speed)
    {
        car.Rb.Velocity = car.Body.Transform.TransformDirection(localDir) * speed;
        f.Steps(2);
        float v0 = Vector3.Dot(car.LocalVelocity, localDir);
        f.Steps(10);
        return (v0 - Vector3.Dot(car.LocalVelocity, localDir)) / (10 * PhysicsFixture.Dt);
    }

    [Theory]
    [InlineData(1.0f, 0.3f)]
    [InlineData(0.3f, 1.0f)]
    [InlineData(0.6f, 0.6f)]
    public void ForwardGripBrakesAndSidewaysGripStopsASlideEachInItsOwnDirection(float forward, float sideways)
    {
        var (f, car) = Settled();
        using var _ = f;
        car.Grip(TestVehicle.Flat(forward), TestVehicle.Flat(sideways));
        car.Brake(1000);   // far more than any tyre here holds: the grip sets the rate
        float braking = Deceleration(f, car, Vector3.UnitZ, 6);
        car.Brake(0);
        f.Seconds(1);
        float sliding = Deceleration(f, car, Vector3.UnitX, 6);
        Assert.InRange(braking, forward * G * 0.85f, forward * G * 1.1f);
        Assert.InRange(sliding, sideways * G * 0.85f, sideways * G * 1.1f);
    }

    [Theory]
    // torque per driven wheel, asymptote grip, whether the tyres break loose, expected acceleration in g
    [InlineData(45f, 0.3f, false, 0.30f)]   // 150 N a wheel under a grip of 245 N: the motor's force goes through
    [InlineData(300f, 1.0f, true, 0.50f)]   // 1000 N a wheel: the tyres hold their most, 2 × 245 N
    [InlineData(300f, 0.3f, true, 0.15f)]   // and spinning on snow they give only the asymptote's share
    public void MotorTorqueBeyondTheGripSpinsTheWheelsAndTheCurveSetsThePush(float torque, float asymptote, bool spins, float expectedG)
    {
        var (f, car) = Settled();
        using var _ = f;
        var curve = TestVehicle.Snow(asymptote) with { ExtremumSlip = 0.4f, AsymptoteSlip = 0.8f };
        car.Grip(curve, TestVehicle.Snow(0.75f));
        car.Motor(torque);
        f.Steps(10);
        float v0 = car.LocalVelocity.Z;
        f.Steps(25);
        float accel = (car.LocalVelocity.Z - v0) / (25 * PhysicsFixture.Dt);
        Assert.InRange(accel / G, expectedG * 0.8f, expectedG * 1.25f);
        var rear = car.Wheels[2];
        Assert.True(rear.GetGroundHit(out var hit));
        float rim = rear.Rpm * 2 * MathF.PI / 60 * TestVehicle.Radius;
        if (spins)
        {
            Assert.True(hit.ForwardSlip > curve.ExtremumSlip, $"slip {hit.ForwardSlip}");
            Assert.True(rim > car.LocalVelocity.Z + curve.ExtremumSlip, $"rim {rim} at {car.LocalVelocity.Z} m/s");
        }
        else Assert.InRange(rim - car.LocalVelocity.Z, -0.15f, 0.15f);

        // Off the throttle the spinning wheel catches the ground again and rolls.
        car.Motor(0);
        f.Seconds(6);
        Assert.True(rear.GetGroundHit(out hit));
        Assert.InRange(hit.ForwardSlip, -0.05f, 0.05f);
    }

    [Theory]
    // steer degrees, asymptote grip, whether the vehicle drifts out of the turn
    [InlineData(4f, 0.3f, false)]    // gentle: the tyres hold well under their extremum
    [InlineData(30f, 1.0f, false)]   // hard, on a tyre that keeps its grip: it slides but turns at about 1 g
    [InlineData(30f, 0.3f, true)]    // hard, on snow: past the extremum the grip falls away and the vehicle drifts
    public void HardTurnAtSpeedSkidsOnLowAsymptoteGripWhileGentleTurnsHold(float steer, float asymptote, bool drifts)
    {
        var (f, car) = Settled(drag: 0.5f);
        using var _ = f;
        car.Grip(TestVehicle.Flat(1), TestVehicle.Snow(asymptote));
        car.Motor(60);
        f.Seconds(8);
        float speed = car.LocalVelocity.Z;
        Assert.True(speed > 6, $"only {speed} m/s");
        car.Steer(steer);
        float lateral = 0, slide = 0; int n = 0;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            if (i < 40) continue;
            // Centripetal acceleration: speed times the turn rate of the path.
            lateral += car.Rb.Velocity.Length() * MathF.Abs(car.Rb.AngularVelocity.Y); n++;
            slide = MathF.Max(slide, MathF.Abs(car.LocalVelocity.X));
        }
        lateral /= n;
        float needed = speed * speed * MathF.Tan(steer * EngineMath.Deg2Rad) / TestVehicle.WheelBase;
        if (steer < 10)
        {
            Assert.InRange(lateral, needed * 0.7f, needed * 1.2f);
            Assert.True(slide < 0.3f, $"slid at {slide} m/s in a gentle turn");
        }
        else if (!drifts)
        {
            Assert.True(lateral > 0.6f * G, $"held only {lateral / G} g");
            Assert.True(needed > 1.5f * G, "the turn asks more than the tyre holds");
        }
        else
        {
            Assert.True(lateral < 0.5f * G, $"held {lateral / G} g on snow");
            Assert.True(car.Wheels[0].GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > 0.6f, $"front tyre slips only {hit.SidewaysSlip} m/s");
        }
    }

    [Fact]
    public void SidewaysGripGivesALittleBelowItsExtremumAndHoldsOnASlope()
    {
        // On a 10° side slope the tyres must hold 0.17 g sideways: well under the extremum,
        // so the vehicle creeps with a slip in proportion and falls asleep instead of sliding off.
        using var f = new PhysicsFixture();
        f.Heightfield((x, z) => -0.176f * x, 200, 2);
        var car = new TestVehicle(f);
        car.Grip(TestVehicle.Flat(1), TestVehicle.Snow(0.3f));
        f.Seconds(0.6f);
        float creep = MathF.Abs(car.LocalVelocity.X);
        Assert.InRange(creep, 0.005f, 0.2f * 0.17f * 1.5f);
        var p = car.Body.Transform.Position;
        f.Seconds(3);
        Assert.True(Vector3.Distance(p, car.Body.Transform.Position) < 0.1f, $"slid to {car.Body.Transform.Position}");
    }
}

internal readonly struct PhysicsFixtureSteps(PhysicsFixture f)
{
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        var fixture = f;
        return Stepping.Until(condition, (int)(maxSeconds / PhysicsFixture.Dt), () => fixture.Steps(1));
    }
}
