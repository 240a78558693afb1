/*
 * Pins down the conventions of Transform and of the EngineMath Euler helpers: the sense and order
 * of rotations, conversion between local and world space, reparenting, and how active flags pass
 * down. Expected values are worked out by hand and compared through Near, which allows for float
 * rounding. Each test builds a small world of its own, or uses only the maths, so the tests can
 * run in any order.
 */
namespace Frostride.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the two points lie closer than tol. EulerRoundTrips also uses it on angle
    /// triples, where the distance is in degrees.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void RotateAroundSwingsThePlaceAboutThePointAndTurnsTheObjectAlike()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var arm = host.World.CreateObject("arm", parent);
        arm.Transform.LocalPosition = new Vector3(0, 1, 2);
        // The arm starts at world (10, 1, 2), an offset of (0, 1, 2) from the pivot. A quarter
        // turn about up makes that (2, 1, 0), and the height is unchanged.
        arm.Transform.RotateAround(new Vector3(10, 0, 0), Vector3.UnitY * 3, 90);
        // A positive turn about up swings forward towards right, whatever the axis' length.
        Near(new Vector3(12, 1, 0), arm.Transform.Position);
        Near(Vector3.UnitX, arm.Transform.Forward);
        // The parent is neither turned nor scaled, so the local position is the world one minus
        // (10, 0, 0).
        Near(new Vector3(2, 1, 0), arm.Transform.LocalPosition);
    }

    [Fact]
    public void PositiveYawTurnsForwardTowardsRightAndPositivePitchLooksDown()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EngineMath.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, EngineMath.Euler(90, 0, 0)));
        // Positive roll turns right towards up.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, EngineMath.Euler(0, 0, 90)));
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var composed = EngineMath.Euler(30, 40, 50);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // The innermost call acts first: 50 about Z, then 30 about X, then 40 about Y. The three
        // angles differ and v has no zero component, so another order would give another point.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, EngineMath.Euler(0, 0, 50)), EngineMath.Euler(30, 0, 0)), EngineMath.Euler(0, 40, 0));
        Near(stepwise, Vector3.Transform(v, composed));
    }

    /// <summary>
    /// The angles lie from 0 up to 360, because the triple itself is compared: 350 must come back
    /// as 350, not -10. Pitches stay within 90 degrees of level (300 means -60), since beyond that
    /// a second triple describes the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 190, 350)]
    [InlineData(300, 45, 120)]
    [InlineData(0, 270, 0)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var back = EngineMath.ToEuler(EngineMath.Euler(x, y, z));
        Assert.True(EngineMath.Angle(EngineMath.Euler(x, y, z), EngineMath.Euler(back)) < 0.01f);
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void StraightUpOrDownStillRoundTripsTheRotation()
    {
        // At a pitch of 90 or -90, yaw and roll turn about the same line, so many triples give one
        // rotation. Only the rotations are compared here, not the angles.
        var q = EngineMath.Euler(90, 30, 0);
        Assert.True(EngineMath.Angle(q, EngineMath.Euler(EngineMath.ToEuler(q))) < 0.05f);
        q = EngineMath.Euler(-90, 10, 20);
        Assert.True(EngineMath.Angle(q, EngineMath.Euler(EngineMath.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void ChildPlacementConvertsBothWays()
    {
        var w = Worlds.New();
        var parent = w.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c", new Vector3(0, 1, 1));

        // The local (0, 1, 1) is scaled to (0, 2, 2), turned by the yaw to (2, 2, 0), then moved
        // by (10, 0, 5).
        Near(new Vector3(12, 2, 5), child.Transform.Position);
        Near(new Vector3(0, 1, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // The parent's scale of 2 does not lengthen a direction.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 0, 9);
        // The world offset (0, 0, 4) turns back to (-4, 0, 0) and is halved by the scale.
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        // An unturned child under a parent yawed by 90 has a local yaw of -90, which is reported
        // as 270, hence the 360 taken off.
        Near(new Vector3(0, -90, 0), new Vector3(0, child.Transform.LocalEulerAngles.Y - 360, 0));

        parent.Transform.Position += new Vector3(0, 3, 0);
        Near(new Vector3(10, 3, 9), child.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPlacement()
    {
        var w = Worlds.New();
        var a = w.CreateObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 180, 0);
        var o = w.CreateObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);

        o.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        // The offset from the parent is (-4, 2, 3), and undoing the half turn flips X and Z.
        Near(new Vector3(4, 2, -3), o.Transform.LocalPosition);

        o.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), o.Transform.Position);

        // The placement (1, 2, 3) is now read as local, so the object jumps: the half turn gives
        // (-1, 2, -3), and adding (5, 0, 0) gives the world position below.
        o.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Near(new Vector3(4, 2, -3), o.Transform.Position);
    }

    [Fact]
    public void ParentingUnderOwnChildIsRefused()
    {
        var w = Worlds.New();
        var a = w.CreateObject("a");
        var b = a.CreateChild("b");
        // The call must neither throw nor change either link. A loop of parents would leave any
        // walk up to the root without an end.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void NonFiniteValuesAreIgnored()
    {
        var w = Worlds.New();
        var a = w.CreateObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        // One bad component rejects the whole assignment; the finite zeros are not taken over
        // either.
        a.Transform.Position = new Vector3(float.NaN, 0, 0);
        a.Transform.Rotation = new Quaternion(float.PositiveInfinity, 0, 0, 1);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(Quaternion.Identity, a.Transform.Rotation);
    }

    [Fact]
    public void ParentActivationCascadesButChildKeepsItsOwnFlag()
    {
        var w = Worlds.New();
        var a = w.CreateObject("a");
        var b = a.CreateChild("b");
        var c = a.CreateChild("c", active: false);
        a.SetActive(false);
        Assert.False(b.ActiveInHierarchy);
        Assert.True(b.ActiveSelf);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        // The child's own flag was off before the parent was toggled, and switching the parent on
        // must not override it.
        Assert.False(c.ActiveInHierarchy);
    }
}
