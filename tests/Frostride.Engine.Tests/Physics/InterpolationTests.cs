/*
 * Checks the pose used for drawing (the Render members of a transform) against the pose that
 * physics steps produce. Gliding builds a sled with a seat parented to it, sets it moving and
 * turning, and returns both with the fixture, which the calling test disposes. The tests step the
 * world by 1/60 s, shorter than the 0.02 s physics step, so some frames contain no step and the
 * drawn pose has to come from blending the last two.
 */
namespace Frostride.Engine.Tests.Physics;

public class InterpolationTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Zero gravity and zero angular drag keep the motion steady, so the tests can predict it. The
    /// one step taken here moves the sled 3 * 0.02 = 0.06 along X, so a previous and a current pose
    /// exist on return.
    /// </summary>
    static (PhysicsFixture f, Rigidbody rb, SceneObject child) Gliding()
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var o = f.Object("sled", Vector3.Zero);
        o.AddComponent<BoxCollider>();
        var rb = f.Body(o);
        rb.AngularDrag = 0;
        var child = f.Object("seat", new Vector3(0, 1, 2), o);
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AngularVelocity = new Vector3(0, 1.5f, 0);
        f.World.Step(PhysicsFixture.Dt);
        return (f, rb, child);
    }

    [Fact]
    public void BodyAndItsChildrenAreDrawnBetweenTheLastTwoStepsByTheFrameFraction()
    {
        var (f, rb, child) = Gliding();
        using var _ = f;
        var t = rb.Transform;
        var clock = f.World.Time;
        // The first step took it from the origin to where it is.
        Vector3 prevPos = Vector3.Zero, curPos = t.Position;
        Quaternion prevRot = Quaternion.Identity, curRot = t.Rotation;
        long steps = clock.PhysicsStepCount;
        var drawn = new List<float>();
        int between = 0;
        for (int i = 0; i < 60; i++)
        {
            f.World.Step(Frame);
            // A frame is shorter than a step, so at most one step lands in it and shifting the
            // pair of poses once is enough.
            if (clock.PhysicsStepCount != steps)
            {
                steps = clock.PhysicsStepCount;
                prevPos = curPos; prevRot = curRot;
                curPos = t.Position; curRot = t.Rotation;
            }
            float a = clock.PhysicsStepFraction;
            // Counts frames well inside a step. Were the fraction stuck at 0 or 1, the comparisons
            // below could pass without any blending.
            if (a > 0.05f && a < 0.95f) between++;
            var expectedPos = Vector3.Lerp(prevPos, curPos, a);
            var expectedRot = Quaternion.Slerp(prevRot, curRot, a);
            Assert.True(Vector3.Distance(expectedPos, t.RenderPosition) < 1e-4f, $"frame {i}: drawn at {t.RenderPosition}, expected {expectedPos}");
            Assert.True(EngineMath.Angle(expectedRot, t.RenderRotation) < 0.1f, $"frame {i}: drawn turned {EngineMath.Angle(expectedRot, t.RenderRotation)}° off");
            // The child rides along with the drawn pose; game code still sees the step's.
            var childDrawn = expectedPos + Vector3.Transform(new Vector3(0, 1, 2), expectedRot);
            Assert.True(Vector3.Distance(childDrawn, child.Transform.RenderPosition) < 1e-3f, $"frame {i}: child drawn at {child.Transform.RenderPosition}");
            Assert.True(Vector3.Distance(childDrawn, child.Transform.RenderLocalToWorld.Translation) < 1e-3f);
            Assert.Equal(curPos, t.Position);
            // At 3 m/s a frame should advance X by 0.05; the loop at the end accepts 0.045 to
            // 0.055.
            drawn.Add(t.RenderPosition.X);
        }
        Assert.True(between > 20, "frames fell between steps");
        // Smooth: every frame moves the drawing about as far, though steps land on some frames and not others.
        for (int i = 1; i < drawn.Count; i++)
            Assert.InRange(drawn[i] - drawn[i - 1], 3 * Frame * 0.9f, 3 * Frame * 1.1f);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("kinematic")]
    [InlineData("teleported")]
    public void BodiesNotDrawnBetweenStepsAreDrawnWhereTheyAre(string how)
    {
        var (f, rb, child) = Gliding();
        using var _ = f;
        f.World.Step(Frame);
        f.World.Step(Frame);
        var t = rb.Transform;
        switch (how)
        {
            case "none": rb.Interpolation = RigidbodyInterpolation.None; break;
            case "kinematic": rb.IsKinematic = true; break;
            case "teleported": t.Position = new Vector3(50, 0, 0); break;
        }
        // The first pass runs before any further step, so the change has to show in the drawn pose
        // at once.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(t.Position, t.RenderPosition);
            Assert.Equal(t.LocalToWorld, t.RenderLocalToWorld);
            Assert.Equal(child.Transform.LocalToWorld, child.Transform.RenderLocalToWorld);
            // A teleported body is still interpolated, so its two poses agree just until the next
            // frame.
            if (how == "teleported") break;
            f.World.Step(Frame);
        }
        if (how != "teleported") return;
        // After the jump the drawing starts from the new place, not a smear from the old one.
        for (int i = 0; i < 4; i++)
        {
            f.World.Step(Frame);
            // Four frames at 3 m/s cover 0.2, within the upper bound, while a blend with the old
            // place near X = 0 would fall far below the lower one.
            Assert.InRange(t.RenderPosition.X, 50 - 0.01f, 50 + 0.5f);
        }
    }

    [Fact]
    public void RenderVersionChangesWhenTheDrawingMovesEvenInFramesWithoutAStep()
    {
        var (f, rb, child) = Gliding();
        using var _ = f;
        var ct = child.Transform;
        // Frames with no step: 60 frames a second against 50 steps, one frame in six.
        int StillFrames(bool moving)
        {
            // Twelve frames last 0.2 s, or ten steps, so about two are counted. The count lets the
            // caller prove that the asserts ran.
            int seen = 0;
            for (int i = 0; i < 12; i++)
            {
                long steps = f.World.Time.PhysicsStepCount;
                int version = ct.RenderVersion;
                var pose = ct.RenderLocalToWorld;
                f.World.Step(Frame);
                if (f.World.Time.PhysicsStepCount != steps) continue;
                seen++;
                // The seat has no body of its own, so its version can change here just because the
                // sled's drawn pose moved.
                if (moving) Assert.NotEqual(version, ct.RenderVersion);
                else { Assert.Equal(version, ct.RenderVersion); Assert.Equal(pose, ct.RenderLocalToWorld); }
            }
            return seen;
        }
        Assert.True(StillFrames(moving: true) > 0);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        // Three frames last 0.05 s, at least two steps, so both blended poses are at rest before
        // stillness is expected.
        f.World.Step(Frame); f.World.Step(Frame); f.World.Step(Frame);
        Assert.True(StillFrames(moving: false) > 0);
    }
}
