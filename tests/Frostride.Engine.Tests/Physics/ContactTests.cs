/*
 * Drops, slides, rolls and shoots bodies at surfaces and checks where they end up, how fast they
 * move and whether they sleep. Each test builds its own PhysicsFixture, places colliders and
 * bodies, advances time with Seconds, then reads transforms and velocities back, so no scene
 * passes from one test to the next. Ground and Shape turn the names in the theory rows into scene
 * objects, and Shape also returns the height the assertions need. The sleep tests first let a body
 * doze off on its support, then remove the support or hit the body and expect it to fall.
 */
namespace Frostride.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>Builds the ground kind with its top at <paramref name="top"/>.</summary>
    internal static void Ground(PhysicsFixture f, string kind, float top)
    {
        // The three kinds put their surface at the same height, so a test can swap them without
        // changing its expected numbers. An unknown name throws, so a mistyped theory row fails
        // instead of running without ground.
        switch (kind)
        {
            case "box": f.GroundBox(top); break;
            case "heightfield": f.Heightfield((x, z) => top, 40, 1); break;
            case "mesh": f.MeshPlane(top, 40, 8); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>A dynamic body of the given shape; returns it and the height of its centre above the ground at rest.</summary>
    internal static (Rigidbody body, float restHeight) Shape(PhysicsFixture f, string shape, Vector3 pos)
    {
        var o = f.Object(shape, pos);
        switch (shape)
        {
            case "sphere":
                o.AddComponent<SphereCollider>(s => s.Radius = 0.4f);
                return (f.Body(o), 0.4f);
            case "capsule":
                // Height includes the round caps, so an upright capsule of 1.8 rests with its
                // centre at 0.9.
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
                var rb = f.Body(o);
                // Without the freeze the standing capsule could topple, and the 0.9 returned below
                // would no longer hold.
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
                return (rb, 0.9f);
            case "capsuleLying":
                // Direction 0 lays the long axis along X, so the rest height is the radius, 0.3,
                // and not half the length.
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Direction = 0; });
                return (f.Body(o), 0.3f);
            case "box":
                o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.6f, 2));
                return (f.Body(o), 0.3f);
            case "boxYawed":
                // Yaw turns the box about the vertical, so its rest height stays at half of 0.6.
                o.Transform.EulerAngles = new Vector3(0, 37, 0);
                o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.6f, 2));
                return (f.Body(o), 0.3f);
            case "boxScaled":
                // The collider keeps its default size and the scale alone shapes it: a height of 1
                // times 0.5 gives 0.5, so the centre rests at 0.25.
                o.Transform.LocalScale = new Vector3(2, 0.5f, 2);
                o.AddComponent<BoxCollider>();
                return (f.Body(o), 0.25f);
            default: throw new ArgumentException(shape);
        }
    }

    [Theory]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "heightfield")]
    [InlineData("sphere", "mesh")]
    [InlineData("capsule", "box")]
    [InlineData("capsule", "heightfield")]
    [InlineData("capsule", "mesh")]
    [InlineData("capsuleLying", "box")]
    [InlineData("capsuleLying", "heightfield")]
    [InlineData("capsuleLying", "mesh")]
    [InlineData("box", "box")]
    [InlineData("box", "heightfield")]
    [InlineData("box", "mesh")]
    [InlineData("boxYawed", "box")]
    [InlineData("boxYawed", "heightfield")]
    [InlineData("boxScaled", "mesh")]
    public void DroppedShapeComesToRestOnTheGroundWithoutJitter(string shape, string ground)
    {
        using var f = new PhysicsFixture();
        const float top = 1.25f;
        Ground(f, ground, top);
        // The start is off the origin in X and Z, and 2 m above the surface, so the body lands
        // with some speed and has to settle within the three seconds.
        var (rb, rest) = Shape(f, shape, new Vector3(0.3f, top + 2f, -0.2f));
        f.Seconds(3);

        var t = rb.Transform;
        Assert.InRange(t.Position.Y, top + rest - 0.02f, top + rest + 0.02f);
        // Resting: no drift, no wobble, and the transform is left alone.
        var p = t.Position; var q = t.Rotation;
        // The pose was copied after settling, so the next two seconds measure creep alone and not
        // the landing.
        f.Seconds(2);
        Assert.True(Vector3.Distance(p, t.Position) < 1e-3f, $"drifted to {t.Position} from {p}");
        Assert.True(EngineMath.Angle(q, t.Rotation) < 0.1f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("heightfield")]
    [InlineData("mesh")]
    [InlineData("dynamicBox")]
    public void CubeDroppedOnACornerTumblesOntoAFace(string ground)
    {
        using var f = new PhysicsFixture();
        if (ground == "dynamicBox")
        {
            // The slab is 2 high with its centre at -1, so it spans -2 to 0: it lies on the ground
            // box and offers its top at 0. That is the height the other grounds use, so the
            // assertions below serve them all.
            f.GroundBox(-2);
            var slab = f.Object("slab", new Vector3(0, -1, 0));
            slab.AddComponent<BoxCollider>(b => b.Size = new Vector3(6, 2, 6));
            f.Body(slab, 50);
        }
        else Ground(f, ground, 0);
        var cube = f.Object("cube", new Vector3(0.2f, 2, 0.1f));
        // Turned about three axes, the cube meets the ground with a corner first and has to tumble
        // before it can lie flat.
        cube.Transform.EulerAngles = new Vector3(35, 20, 40);
        cube.AddComponent<BoxCollider>();
        var rb = f.Body(cube);
        f.Seconds(5);
        // A unit cube lying on a face has its centre at 0.5; balanced on an edge it would sit near
        // 0.71.
        Assert.InRange(cube.Transform.Position.Y, 0.48f, 0.52f);
        // Flat on a face: one of its axes points straight up.
        var t = cube.Transform;
        // Absolute values let any of the six faces be the one underneath. The largest vertical
        // part is 1 when the cube lies flat, and 0.999 allows a tilt of about 2.5 degrees.
        float up = MathF.Max(MathF.Abs(t.Up.Y), MathF.Max(MathF.Abs(t.Right.Y), MathF.Abs(t.Forward.Y)));
        Assert.True(up > 0.999f, $"resting tilted: {t.EulerAngles}");
        Assert.True(rb.IsSleeping());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(12f)]
    [InlineData(20f)]
    public void UprightCapsuleRestsOnSlopedTerrainAtTheRightHeight(float slopeDegrees)
    {
        using var f = new PhysicsFixture();
        // The tangent turns the angle into a rise per metre, so the terrain is a plane that passes
        // through height 3 at x 0.
        float k = MathF.Tan(slopeDegrees * EngineMath.Deg2Rad);
        var hf = f.Heightfield((x, z) => 3 + k * x, 40, 1.5f);
        var o = f.Object("walker", new Vector3(2.2f, 8, -1.3f));
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        var rb = f.Body(o, 70);
        // 112 is the set of the three rotation freezes; it keeps the capsule upright, which the
        // expected height below relies on.
        rb.Constraints = (RigidbodyConstraints)112;
        f.Seconds(3);
        var p = o.Transform.Position;
        // The lower cap touches the slope: its centre sits r / cos(slope) above the ground below it.
        float expected = 0.9f - 0.3f + 0.3f / MathF.Cos(slopeDegrees * EngineMath.Deg2Rad);
        // From the capsule's centre down to the centre of the lower cap is 0.9 - 0.3 = 0.6. At 0
        // degrees the sum is 0.9, at 20 degrees 0.6 + 0.3 / 0.94 = 0.919. The ground is sampled
        // under the final position, so a small slide along the slope does not upset the
        // comparison.
        Assert.InRange(p.Y - hf.SampleHeight(p), expected - 0.02f, expected + 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f, "friction 0.6 holds it on these slopes");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsuleLying")]
    public void DynamicBodyRestsOnAnotherDynamicBody(string shape)
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var lower = f.Object("lower", new Vector3(0, 0.5f, 0));
        lower.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 2));
        var lowerBody = f.Body(lower, 5);
        // The lower box spans 0 to 1, so the upper body should settle at 1 plus its own rest
        // height.
        var (upper, rest) = Shape(f, shape, new Vector3(0, 2.5f, 0));
        f.Seconds(4);
        // The lower box must hold its own height too: being pressed into the ground by the load
        // would show here.
        Assert.InRange(lowerBody.Transform.Position.Y, 0.48f, 0.52f);
        Assert.InRange(upper.Transform.Position.Y, 1 + rest - 0.03f, 1 + rest + 0.03f);
    }

    [Theory]
    // friction of the box, of the slope; a pair slides on the mean of the two
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.0f, 0.2f)]
    [InlineData(0.2f, 0.0f)]
    [InlineData(0.05f, 0.05f)]
    public void BoxSlidesDownASlopeOnTheMeanFrictionOfBothSurfaces(float boxFriction, float slopeFriction)
    {
        using var f = new PhysicsFixture();
        const float angle = 25f;
        var slope = f.Object("slope", new Vector3(0, 0, 0));
        slope.Transform.EulerAngles = new Vector3(angle, 0, 0);   // falls away towards +Z
        slope.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10, 1, 60); b.Friction = slopeFriction; });
        var box = f.Object("box", Vector3.Zero);
        box.Transform.EulerAngles = new Vector3(angle, 0, 0);
        // The point is given in the slope's frame, so the slope has to be rotated first. Half the
        // slab (0.5) plus half the box (0.25) puts the box exactly on the surface. At -20 it
        // starts near the upper end of a slab reaching 30 either way, with plenty of length left
        // for the 1.5 seconds of sliding.
        box.Transform.Position = slope.Transform.TransformPoint(new Vector3(0, 0.5f + 0.25f, -20));
        box.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1, 0.5f, 1); b.Friction = boxFriction; });
        var rb = f.Body(box);
        f.Seconds(0.5f);
        // The speed is sampled after half a second, so the acceleration comes from the difference
        // over the next second and any settling at the start drops out.
        float v0 = rb.Velocity.Length();
        f.Seconds(1);
        float accel = (rb.Velocity.Length() - v0) / 1f;
        float mu = 0.5f * (boxFriction + slopeFriction);
        float rad = angle * EngineMath.Deg2Rad;
        // Along the slope gravity pulls with g sin and friction holds back with mu g cos. For 0.1
        // and 0.3 the mean is 0.2, giving 9.81 * (0.4226 - 0.2 * 0.9063) = 2.37. Taking the
        // smaller value would give 3.26, well outside the tolerance, so the uneven rows tell the
        // mean from other ways to combine the two.
        float expected = 9.81f * (MathF.Sin(rad) - mu * MathF.Cos(rad));
        Assert.InRange(accel, expected - 0.15f, expected + 0.15f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyMeetsAnotherBodyOnlyWhereTheLayerMatrixLetsIt(bool ignored)
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var lower = f.Object("lower", new Vector3(0, 0.5f, 0));
        lower.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 2));
        f.Body(lower, 5);
        lower.Layer = 9;
        var upper = f.Object("upper", new Vector3(0, 2.5f, 0));
        upper.AddComponent<SphereCollider>(s => s.Radius = 0.4f);
        var probe = upper.AddComponent<CollisionProbe>();
        f.Body(upper);
        upper.Layer = 8;
        // The upper body also lies on "Default" ground, so only the pair of bodies is ignored.
        f.Physics.IgnoreLayerCollision(8, 9, ignored);
        f.Seconds(3);
        if (ignored)
        {
            // With the pair ignored the ball drops through the box and rests on the ground at its
            // radius, 0.4, inside the lower box.
            Assert.InRange(upper.Transform.Position.Y, 0.35f, 0.45f);
            Assert.DoesNotContain("lower", probe.Hits);
        }
        else
        {
            // The top of the lower box is at 1, so the ball rests at 1 + 0.4.
            Assert.InRange(upper.Transform.Position.Y, 1.37f, 1.43f);
            Assert.Contains("lower", probe.Hits);
        }
        // Checked in both cases: the lower box keeps its contact with the ground whatever the
        // matrix says about the pair.
        Assert.InRange(lower.Transform.Position.Y, 0.48f, 0.52f);
    }

    /// <summary>
    /// Records the names of the colliders its object starts to touch, so a test can tell whether a
    /// contact was reported and not just where the body ended. A name is added at each enter call,
    /// so it may occur more than once.
    /// </summary>
    sealed class CollisionProbe : Behaviour
    {
        public readonly List<string> Hits = new();
        protected internal override void OnCollisionEnter(Collision c) => Hits.Add(c.Collider.SceneObject.Name);
    }

    [Fact]
    public void SphereRollsDownASlopeAndBoxSlidesOnlyWhenSteeperThanFriction()
    {
        using var f = new PhysicsFixture();
        // Slope of 10° (tan 0.18 < friction 0.6): a box stays put, a ball rolls.
        f.Heightfield((x, z) => -0.176f * x, 40, 1);
        var box = f.Object("box", new Vector3(0, 0.6f, 5));
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
        // The box is tilted to match the fall of the terrain towards +X, so it lands on its face
        // and does not first have to rock into place.
        box.Transform.EulerAngles = new Vector3(0, 0, -10);
        var boxBody = f.Body(box);
        // Ten metres away in Z, the ball runs down its own track and does not meet the box.
        var ball = f.Object("ball", new Vector3(0, 0.6f, -5));
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        f.Body(ball);
        f.Seconds(3);
        Assert.InRange(box.Transform.Position.X, -0.15f, 0.15f);
        Assert.True(ball.Transform.Position.X > 2f, $"ball at {ball.Transform.Position}");
        Assert.True(boxBody.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(0f, "box")]
    [InlineData(90f, "box")]
    [InlineData(0f, "mesh")]
    [InlineData(90f, "mesh")]
    [InlineData(45f, "kinematicBox")]
    public void FastSmallCapsuleDoesNotTunnelThroughAThinWall(float pitch, string wallKind)
    {
        using var f = new PhysicsFixture();
        // Without gravity the capsule flies straight at the wall at a constant 30 m/s.
        f.Physics.Gravity = Vector3.Zero;
        var wall = f.Object("wall", new Vector3(0, 0, 5));
        if (wallKind == "mesh")
        {
            // A vertical sheet facing the capsule.
            wall.Transform.EulerAngles = new Vector3(-90, 0, 0);
            wall.AddComponent<MeshCollider>(m => m.Mesh = MeshBuilder.Plane(10, 10, 4, Color.White));
        }
        else
        {
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 10, 0.2f));
            // The wall carries no body in the other rows; here it has a kinematic one, so the stop
            // is also tested between two bodies.
            if (wallKind == "kinematicBox") f.Body(wall).IsKinematic = true;
        }
        var o = f.Object("bullet", Vector3.Zero);
        o.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        // The height is twice the radius, so there is no straight part and the reach is 0.15 at
        // any pitch.
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.15f; c.Height = 0.3f; });
        var rb = f.Body(o, 0.1f);
        // At 30 m/s a step of 0.02 s covers 0.6 m, more than the wall (0.2) and the capsule (0.3)
        // together. A check at the end of each step could miss the wall completely.
        rb.Velocity = new Vector3(0, 0, 30);
        f.Seconds(1);
        // The box face is at 4.9 and the sheet at 5, so the centre should stop near 4.75 or 4.85;
        // the two bounds cover both.
        Assert.True(o.Transform.Position.Z < 4.95f, $"capsule went through to {o.Transform.Position}");
        Assert.True(o.Transform.Position.Z > 4.5f, $"capsule stopped early at {o.Transform.Position}");
    }

    [Fact]
    public void FastFallingBallLandsOnTheTerrainInsteadOfPassingThrough()
    {
        using var f = new PhysicsFixture();
        var hf = f.Heightfield((x, z) => 0.1f * x, 40, 2);
        var o = f.Object("ball", new Vector3(1, 20, 1));
        o.AddComponent<SphereCollider>(s => s.Radius = 0.1f);
        var rb = f.Body(o);
        // 80 m/s is 1.6 m per step, eight times the ball's diameter, against terrain that is a
        // surface to be crossed.
        rb.Velocity = new Vector3(0, -80, 0);
        f.Seconds(1);
        var p = o.Transform.Position;
        // The ball may roll down the slope after landing, so its height is taken against the
        // terrain under its final position, where it should be about its radius, 0.1.
        Assert.InRange(p.Y - hf.SampleHeight(p), 0.05f, 0.15f);
    }

    [Fact]
    public void LayerMatrixAndALayerThatTouchesNothingLetBodiesPassThrough()
    {
        using var f = new PhysicsFixture();
        // The engine itself lets every layer touch every other.
        Assert.All(Enumerable.Range(0, 32), i => Assert.False(f.Physics.GetIgnoreLayerCollision(Layers.Bg, i)));
        var ground = f.GroundBox(0);
        // TouchNothing changes the layer matrix, as the later check on Layers.Bg shows, so the
        // test of the untouched matrix has to come before it.
        ground.SceneObject.Layer = f.TouchNothing();
        var o = f.Object("ball", new Vector3(0, 2, 0));
        o.AddComponent<SphereCollider>();
        var rb = f.Body(o);
        f.Seconds(1);
        Assert.True(o.Transform.Position.Y < -1, "a layer that touches nothing must collide with nothing");

        Assert.True(f.Physics.GetIgnoreLayerCollision(Layers.Bg, Layers.Default));
        // Set as (8, 9) and read as (9, 8): the order of the pair does not matter, and layer 8
        // against itself stays unaffected.
        f.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(f.Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(f.Physics.GetIgnoreLayerCollision(8, 8));
        ground.SceneObject.Layer = 9;
        o.Layer = 8;
        // The ball has fallen far below by now, so both position and speed are reset; the old
        // speed would otherwise spoil the next drop.
        o.Transform.Position = new Vector3(0, 2, 0);
        rb.Velocity = Vector3.Zero;
        f.Seconds(1);
        Assert.True(o.Transform.Position.Y < -1, "ignored layer pair must not collide");

        f.Physics.IgnoreLayerCollision(8, 9, false);
        o.Transform.Position = new Vector3(0, 2, 0);
        rb.Velocity = Vector3.Zero;
        // With the pair allowed again the ball lands, and its default radius of 0.5 is its rest
        // height.
        f.Seconds(2);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);
    }
}

/// <summary>
/// Covers the waking of sleeping bodies. Each test asserts sleep before it changes anything,
/// because a body that was still awake would fall in any case and prove nothing.
/// </summary>
public class SleepTests
{
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("bgLayer")]
    [InlineData("move")]
    public void BodyAsleepOnTheGroundFallsWhenTheGroundGoes(string how)
    {
        using var f = new PhysicsFixture();
        var ground = f.GroundBox(0, 10);
        var o = f.Object("crate", new Vector3(0, 0.5f, 0));
        o.AddComponent<BoxCollider>();
        var rb = f.Body(o);
        f.Seconds(2);
        Assert.True(rb.IsSleeping());
        // Five ways for a support to vanish, none of which touches the crate itself, so the engine
        // has to wake it. A name without a case would leave the ground in place and fail the final
        // assertion.
        switch (how)
        {
            case "disable": ground.Enabled = false; break;
            case "deactivate": ground.SceneObject.SetActive(false); break;
            case "destroy": f.World.Destroy(ground.SceneObject); break;
            case "bgLayer": ground.SceneObject.Layer = f.TouchNothing(); break;
            case "move": ground.Transform.Position = new Vector3(50, -0.5f, 0); break;
        }
        f.Seconds(1);
        Assert.True(o.Transform.Position.Y < -1f, $"crate still at {o.Transform.Position}");
    }

    [Fact]
    public void BarAsleepOnItsPostsFallsWhenAVehicleHitsIt()
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        // The posts have no rigidbody and their tops are at 0.6 + 0.6 = 1.2. The bar of radius 0.1
        // therefore rests at 1.3, and its length of 3.4 reaches just past both posts.
        for (int side = -1; side <= 1; side += 2)
            f.Object("post", new Vector3(side * 1.5f, 0.6f, 0)).AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 1.2f, 0.6f));
        var bar = f.Object("bar", new Vector3(0, 1.3f, 0));
        bar.Tag = "bar";
        bar.AddComponent<CapsuleCollider>(c => { c.Direction = 0; c.Radius = 0.1f; c.Height = 3.4f; });
        var barBody = f.Body(bar, 5);
        f.Seconds(2);
        Assert.True(barBody.IsSleeping());
        Assert.InRange(bar.Transform.Position.Y, 1.28f, 1.32f);

        var horse = f.Object("horse", new Vector3(0, 1.3f, -5));
        horse.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.6f, 2));
        var rb = f.Body(horse, 200);
        // Gravity is off so that the box stays at the height of the bar. It is 1 wide and fits
        // between the posts, so it hits the bar and not them, after about 0.65 s.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 6);
        f.Seconds(2);
        Assert.False(barBody.IsSleeping() && bar.Transform.Position.Y > 1.2f);
        // Below 0.5 the bar has left the posts, whose tops are at 1.2; merely being nudged awake
        // would not be enough.
        Assert.True(bar.Transform.Position.Y < 0.5f, $"bar at {bar.Transform.Position}");
    }
}
