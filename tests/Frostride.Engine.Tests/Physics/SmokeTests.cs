/*
 * Drops a ball of radius 0.5 from height 3 and expects its centre to settle half a metre up.
 */
namespace Frostride.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void SphereFallsOntoBox()
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var o = f.Object("ball", new Vector3(0, 3, 0));
        o.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var rb = f.Body(o);
        f.Seconds(3);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);
    }
}
