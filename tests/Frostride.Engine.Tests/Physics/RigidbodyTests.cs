/*
 * Checks what a Rigidbody does with forces, drag, constraints, bad input, parenting and changes
 * between kinematic and dynamic. The tests drive a PhysicsFixture by single steps of 0.02 s where
 * exact numbers matter and by seconds where a body has to settle. Many switch gravity off so that
 * the input under test is the sole cause of motion. The platform tests at the end check that
 * friction carries a crate along with a moving kinematic floor.
 */
namespace Frostride.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.2f)]          // 10 N on 2 kg for 0.04 s
    [InlineData(ForceMode.Acceleration, 10f, 0.4f)]   // mass ignored
    [InlineData(ForceMode.Impulse, 10f, 5f)]           // once: 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]   // once, mass ignored
    public void ForceModesChangeVelocityAsTheyShould(ForceMode mode, float amount, float expected)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var o = f.Object("b", Vector3.Zero);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        var rb = f.Body(o, 2);
        // Forces and accelerations act over a step, so they are given again for both steps;
        // impulses and velocity changes act in full at once and are given a single time.
        bool continuous = mode is ForceMode.Force or ForceMode.Acceleration;
        for (int i = 0; i < 2; i++)
        {
            // In the body's frame: local forward is world +X after the 90° yaw.
            if (continuous || i == 0) rb.AddRelativeForce(new Vector3(0, 0, amount), mode);
            f.Steps(1);
        }
        Assert.Equal(expected, rb.Velocity.X, 3);
        // Nothing may be left on world Z: applying the push without the body's yaw would put the
        // speed there.
        Assert.Equal(0, rb.Velocity.Z, 3);
    }

    [Fact]
    public void TorqueAndAngularDragTurnAndSlowTheBody()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var o = f.Object("b", Vector3.Zero);
        o.AddComponent<BoxCollider>();
        var rb = f.Body(o);
        // Without drag the spin stays at 1 rad/s, so half a second turns the body by half a
        // radian.
        rb.AngularDrag = 0;
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        f.Seconds(0.5f);
        Assert.Equal(1f, rb.AngularVelocity.Y, 3);
        Assert.InRange(o.Transform.EulerAngles.Y, 28.6f - 1, 28.6f + 1);  // 0.5 rad
        // Drag of 5 for two seconds shrinks the spin by a factor of roughly e to the -10, far
        // below the limit.
        rb.AngularDrag = 5;
        f.Seconds(2);
        Assert.True(rb.AngularVelocity.Y < 0.01f);
    }

    /// <summary>
    /// In the two vectors 1 marks an axis that has to move and 0 one that has to stay; the test
    /// reads them component by component.
    /// </summary>
    public static TheoryData<RigidbodyConstraints, Vector3, Vector3> Freezes => new()
    {
        // constraints, which axes of position may change, which axes of rotation may change
        { RigidbodyConstraints.None, Vector3.One, Vector3.One },
        { (RigidbodyConstraints)122, Vector3.UnitY, Vector3.Zero },          // a riderless vehicle: only up and down
        { (RigidbodyConstraints)112, Vector3.One, Vector3.Zero },            // a walking body: never tips
        { RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationY, new(1, 0, 1), new(1, 0, 1) },
        { RigidbodyConstraints.FreezeAll, Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void FreezeFlagsHoldUnderForcesAndContacts(RigidbodyConstraints constraints, Vector3 movable, Vector3 turnable)
    {
        // Pins the numeric values of the flags, since the table casts the plain number 122.
        Assert.Equal(122, (int)(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation));
        using var f = new PhysicsFixture();
        var o = f.Object("b", new Vector3(0, 5, 0));
        o.AddComponent<BoxCollider>();
        var rb = f.Body(o);
        rb.Constraints = constraints;
        var p0 = o.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            // The push acts off the centre, so it turns the body as well as moving it: (0.5, 0.5,
            // 0.5) x (30, 10, -20) gives a torque of (-15, 25, -10), with a part on each axis.
            // Upwards, 10 N on 1 kg just beats gravity's 9.81, which leaves a small but measurable
            // rise.
            rb.AddForceAtPosition(new Vector3(30, 10, -20), o.Transform.Position + new Vector3(0.5f, 0.5f, 0.5f));
            f.Steps(1);
        }
        var d = o.Transform.Position - p0;
        var w = rb.AngularVelocity;
        AssertAxis(d.X, movable.X); AssertAxis(d.Y, movable.Y); AssertAxis(d.Z, movable.Z);
        AssertAxis(w.X, turnable.X); AssertAxis(w.Y, turnable.Y); AssertAxis(w.Z, turnable.Z);
        if (turnable == Vector3.Zero) Assert.True(EngineMath.Angle(Quaternion.Identity, o.Transform.Rotation) < 1e-3f);

        // A frozen axis must stay at zero to four decimals. A free one must really move, so a body
        // that ignored the force altogether would fail too.
        static void AssertAxis(float value, float free)
        {
            if (free == 0) Assert.Equal(0, value, 4);
            else Assert.True(MathF.Abs(value) > 1e-3f, "a free axis should move");
        }
    }

    [Fact]
    public void GravitySwitchAndDragSetTheFall()
    {
        using var f = new PhysicsFixture();
        var o = f.Object("b", new Vector3(0, 100, 0));
        var rb = f.Body(o);
        // A second without gravity must leave the height unchanged; after that the fall starts
        // from rest.
        rb.UseGravity = false;
        f.Seconds(1);
        Assert.Equal(100, o.Transform.Position.Y, 3);
        rb.UseGravity = true;
        rb.Drag = 2;
        // Ten seconds are far more than a drag of 2 needs to bring the speed to its limit of
        // 4.905.
        f.Seconds(10);
        // Terminal speed with drag d: g / d.
        Assert.InRange(rb.Velocity.Y, -9.81f / 2 - 0.01f, -9.81f / 2 + 0.01f);
    }

    [Fact]
    public void AddingAndRemovingABodyAtRunTimeNeverMovesTheObject()
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var o = f.Object("thing", new Vector3(1, 0.5f, 2));
        o.Transform.EulerAngles = new Vector3(0, 30, 0);
        o.AddComponent<BoxCollider>();
        f.Steps(5);
        var rb = f.Body(o, 3);
        // Read before any step: the new body takes its position from the object at once.
        Assert.Equal(new Vector3(1, 0.5f, 2), rb.Position);
        f.Steps(5);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 2), o.Transform.Position) < 0.01f);
        // The body is given speed just before it is destroyed, so the check below would catch
        // motion that outlives it.
        rb.Velocity = new Vector3(0, 0, 1);
        f.World.Destroy(rb);
        f.Steps(1);
        // The position is taken one step after the destroy call and must then stay exactly the
        // same for ten more.
        var p = o.Transform.Position;
        f.Steps(10);
        Assert.Equal(p, o.Transform.Position);
        Assert.Null(o.GetComponent<Rigidbody>());
        // The collider outlives the body and must no longer refer to it.
        Assert.Null(o.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // Re-created: it falls again from where it is.
        o.Transform.Position = new Vector3(1, 3, 2);
        // The new body has to find the collider that is already there, with no step in between.
        var again = o.AddComponent<Rigidbody>();
        Assert.Same(again, o.GetComponent<BoxCollider>()!.AttachedRigidbody);
        f.Seconds(2);
        Assert.InRange(o.Transform.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void NonFiniteInputIsRejectedWithOneWarningAndTheBodyKeepsItsState()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var o = f.Object("b", new Vector3(1, 2, 3));
        var rb = f.Body(o);
        rb.Velocity = new Vector3(1, 0, 0);
        f.Steps(1);
        // Lines already in the log are counted first, so the test looks just at what the six bad
        // inputs add.
        int before = f.Host.Log.Lines.Count;

        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        rb.AddForce(new Vector3(float.NaN, 1, 1));
        rb.AddRelativeTorque(new Vector3(0, float.NegativeInfinity, 0), ForceMode.Impulse);
        rb.Position = new Vector3(float.NaN, 0, 0);
        rb.Mass = float.NaN;

        var warnings = f.Host.Log.Lines.Skip(before).ToList();
        // One warning for each of the six calls above: both velocities, the force, the torque, the
        // position and the mass.
        Assert.Equal(6, warnings.Count);
        Assert.All(warnings, l => Assert.Contains("non-finite", l.ToString()));
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        Assert.Equal(1f, rb.Mass);
        f.Steps(1);
        // One step before and one after the bad input, each 0.02 s at 1 m/s, give 1 + 0.04. A lost
        // velocity or an accepted position would show here.
        Assert.Equal(new Vector3(1.04f, 2, 3), o.Transform.Position);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var pusher = f.Object("pusher", new Vector3(-3, 0.5f, 0));
        pusher.AddComponent<BoxCollider>();
        var kb = f.Body(pusher);
        kb.IsKinematic = true;
        var crate = f.Object("crate", new Vector3(0, 0.5f, 0));
        crate.AddComponent<BoxCollider>();
        f.Body(crate);
        f.Steps(5);
        for (int i = 0; i < 100; i++)
        {
            // The transform is moved, not the body's velocity; the body has to derive its 2 m/s
            // from 0.04 m per 0.02 s step. After 100 steps the pusher has gone from -3 to 1.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);  // 2 m/s
            f.Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.Equal(2f, kb.Velocity.X, 2);
        // Both boxes are 1 wide, so a pusher at 1 must have shoved the crate to about 2; the limit
        // leaves room for slight overlap.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void MoveRotationTurnsAKinematicBodyAtTheNextStepWithItsSpinAndADynamicOneAtOnce()
    {
        using var f = new PhysicsFixture();
        var turntable = f.Object("turntable", Vector3.Zero);
        turntable.AddComponent<BoxCollider>();
        var kb = f.Body(turntable);
        kb.IsKinematic = true;
        f.Steps(1);
        // Despite its name this is a turn of 9 degrees about Y.
        var quarter = EngineMath.Euler(0, 9, 0);
        kb.MoveRotation(quarter);
        // A kinematic body keeps its old rotation until the next step, which then turns it and
        // reports the matching spin: 0.157 rad in 0.02 s is about 7.85 rad/s.
        Assert.Equal(Quaternion.Identity, turntable.Transform.Rotation);
        f.Steps(1);
        Assert.True(EngineMath.Angle(quarter, turntable.Transform.Rotation) < 0.01f, $"rotation {turntable.Transform.Rotation}");
        // 9 degrees in one 0.02 s step.
        Assert.Equal(9 * EngineMath.Deg2Rad / PhysicsFixture.Dt, kb.AngularVelocity.Y, 2);

        var crate = f.Object("crate", new Vector3(5, 0, 0));
        crate.AddComponent<BoxCollider>();
        var db = f.Body(crate);
        db.UseGravity = false;
        // No step follows: a dynamic body must show the new rotation straight after the call.
        db.MoveRotation(quarter);
        Assert.True(EngineMath.Angle(quarter, crate.Transform.Rotation) < 0.01f);
        db.MoveRotation(new Quaternion(float.NaN, 0, 0, 1));
        Assert.True(EngineMath.Angle(quarter, crate.Transform.Rotation) < 0.01f, "a non-finite rotation is refused");
    }

    [Fact]
    public void BodyParentedUnderAMovingKinematicBodyFollowsIt()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var carrier = f.Object("carrier", Vector3.Zero);
        carrier.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 0.2f, 2));
        var kb = f.Body(carrier);
        kb.IsKinematic = true;
        var rider = f.Object("rider", new Vector3(0, 1, 0), carrier);
        rider.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; });
        var rb = f.Body(rider);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < 100; i++)
        {
            // After 100 steps the carrier is at (10, 0, 5) and has turned 100 degrees. The rider
            // stands on the axis of that turn, so its world position should be just the shift plus
            // its height of 1.
            carrier.Transform.Position += new Vector3(0.1f, 0, 0.05f);
            carrier.Transform.Rotate(new Vector3(0, 1, 0));
            f.Steps(1);
        }
        Assert.True(Vector3.Distance(new Vector3(10, 1, 5), rider.Transform.Position) < 0.05f, $"rider at {rider.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rider.Transform.LocalPosition) < 0.05f);

        // A dynamic child under a dynamic parent is carried along too.
        kb.IsKinematic = false;
        kb.Velocity = new Vector3(0, 0, 3);
        f.Seconds(1);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rider.Transform.LocalPosition) < 0.05f, $"rider local {rider.Transform.LocalPosition}");
    }

    [Fact]
    public void DetectCollisionsOffLetsTheBodyFallThroughButRaysStillSeeIt()
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var o = f.Object("ghost", new Vector3(0, 2, 0));
        o.AddComponent<SphereCollider>();
        var rb = f.Body(o);
        rb.DetectCollisions = false;
        f.Seconds(1.5f);
        Assert.True(o.Transform.Position.Y < -0.5f);
        // The ray is aimed at wherever the ghost has fallen to, so it shows that queries still
        // find a collider whose contacts are off.
        Assert.True(f.Physics.Raycast(o.Transform.Position + new Vector3(0, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Same(o, hit.SceneObject);
    }

    [Fact]
    public void CentreOfMassDefaultsToTheCollidersAndCanBeMoved()
    {
        using var f = new PhysicsFixture();
        var o = f.Object("b", Vector3.Zero);
        o.AddComponent<BoxCollider>(b => b.Center = new Vector3(0, 1, 0));
        var rb = f.Body(o);
        f.Steps(1);
        // The collider's centre is offset by 1 from the object, and the default centre of mass has
        // to follow it, in local coordinates.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rb.CenterOfMass) < 1e-4f);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.CenterOfMass);
        // The body is not rotated, so the local offset can simply be added to its position.
        Assert.True(Vector3.Distance(o.Transform.Position + new Vector3(0, -0.5f, 0), rb.WorldCenterOfMass) < 1e-4f);
        // A push through the centre of mass does not turn the body.
        rb.UseGravity = false;
        // A push through the centre of mass has no lever arm, so the moved centre must be the one
        // used for torque.
        rb.AddForceAtPosition(new Vector3(5, 0, 0), rb.WorldCenterOfMass, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }
}

public class MovingPlatformTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void CrateRidesOnAMovingKinematicPlatform(string floor)
    {
        using var f = new PhysicsFixture();
        var cabin = f.Object("tramcar", new Vector3(0, 1, 0));
        // Both floors have their surface at the cabin's own height: the sheet lies at 0, and the
        // box of thickness 0.2 is lowered by 0.1. The same local height for the crate therefore
        // holds for both.
        if (floor == "mesh") cabin.AddComponent<MeshCollider>(m => m.Mesh = MeshBuilder.Plane(4, 4, 2, Color.White));
        else cabin.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4, 0.2f, 4); b.Center = new Vector3(0, -0.1f, 0); });
        f.Body(cabin).IsKinematic = true;
        var crate = f.Object("crate", new Vector3(0, 1.5f, 0));
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 0.8f, 0.8f));
        f.Body(crate);
        // The crate first drops the last 0.1 m and comes to rest, so the ride starts with a
        // settled contact.
        f.Seconds(1);
        for (int i = 0; i < 150; i++)
        {
            // 1 m/s, gently enough for friction to carry the crate.
            cabin.Transform.Position += new Vector3(0.02f, 0, 0);
            f.Steps(1);
        }
        Assert.Equal(3f, cabin.Transform.Position.X, 3);
        // Seen from the cabin, the crate should stay at half its height, 0.4, and slip less than
        // 0.3 m during a ride of 3 m.
        var local = crate.Transform.Position - cabin.Transform.Position;
        Assert.InRange(local.Y, 0.38f, 0.42f);
        Assert.True(MathF.Abs(local.X) < 0.3f, $"crate left behind at {local}");
    }
}
