/*
 * Checks ray, sphere cast and overlap queries against shapes whose answers can be worked out by
 * hand. Build creates one named target, and the Hits and Misses tables pair it with a ray and, for
 * hits, the expected distance and normal. Other tests cover filtering, the order of results, moved
 * objects and long rays. The sphere cast tests share one small scene instead, made afresh by Scene
 * for each case.
 */
namespace Frostride.Engine.Tests.Physics;

public class RaycastTests
{
    static void Build(PhysicsFixture f, string target)
    {
        switch (target)
        {
            case "box": f.GroundBox(0); break;
            case "sphere": f.Object("t", new Vector3(0, 0, 5)).AddComponent<SphereCollider>(s => s.Radius = 1); break;
            case "capsule": f.Object("t", new Vector3(3, 0, 0)).AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3; }); break;
            case "capsuleZ": f.Object("t", new Vector3(0, 0, 6)).AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3; c.Direction = 2; }); break;
            case "boxRotated":
                var o = f.Object("t", new Vector3(0, 0, 10));
                // Turned 45 degrees about Z, the box has an edge on top, at the square root of 2
                // above its centre.
                o.Transform.EulerAngles = new Vector3(0, 0, 45);
                o.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
                break;
            case "heightfield": f.Heightfield((x, z) => 0.5f * x, 40, 1); break;
            case "mesh": f.MeshPlane(1, 20, 5); break;
            case "rigidbodySphere":
                var rbo = f.Object("t", new Vector3(0, 0, 5));
                rbo.AddComponent<SphereCollider>(s => s.Radius = 1);
                f.Body(rbo).IsKinematic = true;
                break;
            default: throw new ArgumentException(target);
        }
    }

    /// <summary>
    /// Distances follow from the shapes in Build. The capsule at x 3 has radius 0.5, so a ray along
    /// X stops at 2.5; its top is at 1.5, so a ray from y 10 travels 8.5. The diagonal terrain ray
    /// meets height 0.5x where 10 - t = 0.5(t - 10), so t is 10 along each axis and the length is
    /// 10 times the square root of 2. The last direction has length 3 but the distance is still 4,
    /// so distances are in metres and not in multiples of the direction.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Hits => new()
    {
        // target, origin, direction, distance, normal
        { "box", new(0, 10, 0), -Vector3.UnitY, 10, Vector3.UnitY },
        { "sphere", Vector3.Zero, Vector3.UnitZ, 4, -Vector3.UnitZ },
        { "capsule", new(0, 1, 0), Vector3.UnitX, 2.5f, -Vector3.UnitX },
        { "capsule", new(3, 10, 0), -Vector3.UnitY, 8.5f, Vector3.UnitY },
        { "capsuleZ", Vector3.Zero, Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "boxRotated", new(0, 5, 9.5f), -Vector3.UnitY, 5f - MathF.Sqrt(2), new(0, 0, 0) },
        { "heightfield", new(2, 10, 3), -Vector3.UnitY, 9, Vector3.Normalize(new(-0.5f, 1, 0)) },
        { "heightfield", new(-10, 10, 0), Vector3.Normalize(new(1, -1, 0)), MathF.Sqrt(2) * 10f, Vector3.Normalize(new(-0.5f, 1, 0)) },
        { "mesh", new(0.3f, 5, 0.7f), -Vector3.UnitY, 4, Vector3.UnitY },
        { "rigidbodySphere", Vector3.Zero, Vector3.UnitZ * 3, 4, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void RayHitsShapeAtDistanceWithNormal(string target, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        using var f = new PhysicsFixture();
        Build(f, target);
        Assert.True(f.Physics.Raycast(origin, dir, out var hit), "no hit");
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, hit.Point) < 1e-3f);
        // A zero normal in the table means the normal is not checked: the ray at the rotated box
        // lands on its edge, where two faces meet.
        if (normal != Vector3.Zero) Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // Shorter than the distance: a miss.
        Assert.False(f.Physics.Raycast(origin, dir, distance - 0.01f));
    }

    /// <summary>
    /// Each row must return false without throwing, including the one with a zero direction. The
    /// box row starts above the ground and points away from it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Misses => new()
    {
        { "mesh", new(0, -5, 0), Vector3.UnitY },           // back faces are not hit
        { "heightfield", new(2, -10, 3), Vector3.UnitY },   // nor terrain from below
        { "sphere", new(0, 0, 5.5f), Vector3.UnitZ },        // a ray starting inside ignores the shape
        { "box", new(0, 10, 0), Vector3.UnitY },
        { "sphere", Vector3.Zero, Vector3.Zero },            // no direction
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void RayMisses(string target, Vector3 origin, Vector3 dir)
    {
        using var f = new PhysicsFixture();
        Build(f, target);
        Assert.False(f.Physics.Raycast(origin, dir, out _));
    }

    [Fact]
    public void RaysIgnoreTriggersAndMaskedLayersAndDisabledColliders()
    {
        using var f = new PhysicsFixture();
        // Four boxes stand in line along Z, and the first three are each hidden from a default ray
        // for a different reason, so the ray should reach the fourth at 9.
        var trigger = f.Object("trigger", new Vector3(0, 0, 3)).AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var masked = f.Object("masked", new Vector3(0, 0, 5)).AddComponent<BoxCollider>();
        masked.SceneObject.Layer = Layers.IgnoreRaycast;
        var off = f.Object("off", new Vector3(0, 0, 7)).AddComponent<BoxCollider>();
        off.Enabled = false;
        var far = f.Object("far", new Vector3(0, 0, 9)).AddComponent<BoxCollider>();
        far.SceneObject.Layer = 8;

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("far", hit.SceneObject.Name);
        // Taking layer 8 out of the default mask hides the far box as well, and nothing is left to
        // hit.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, Layers.DefaultRaycastMask & ~(1 << 8)));
        // A mask that names the layer outright finds the box that the default mask leaves out.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, 1 << Layers.IgnoreRaycast));
        Assert.Equal("masked", hit.SceneObject.Name);
        // No step or sync comes between these changes and the rays, so enabling and deactivating
        // must show in the very next query.
        off.Enabled = true;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("off", hit.SceneObject.Name);
        off.SceneObject.SetActive(false);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("far", hit.SceneObject.Name);
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirst()
    {
        using var f = new PhysicsFixture();
        // Created from far to near, so a result in creation order would fail. The near faces are
        // at 3.5, 7.5 and 11.5, which leaves the third beyond the limit of 10.
        for (int i = 3; i >= 1; i--) f.Object($"b{i}", new Vector3(0, 0, i * 4)).AddComponent<BoxCollider>();
        f.Object("trig", new Vector3(0, 0, 2)).AddComponent<SphereCollider>(s => s.IsTrigger = true);
        var hits = f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10);
        Assert.Equal(new[] { "b1", "b2" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 3.5f, 7.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // Three boxes lie on this unlimited ray but the buffer holds two: the count stops at its
        // length, and the nearest box is still first.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, f.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
        Assert.Equal("b1", buffer[0].SceneObject.Name);
    }

    [Fact]
    public void RaysSeeObjectsMovedSinceTheLastStepInTheNextFrame()
    {
        using var f = new PhysicsFixture();
        var o = f.Object("box", new Vector3(0, 0, 5));
        o.AddComponent<BoxCollider>();
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        o.Transform.Position = new Vector3(0, 0, 8);
        // One step is enough for the query to see the new place.
        f.Steps(1);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 3);
        f.Physics.SyncTransforms();
        o.Transform.Position = new Vector3(0, 0, 20);
        // Here no step runs after the move; the explicit sync alone has to bring the new position
        // into the query.
        f.Physics.SyncTransforms();
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 1000));
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    [Fact]
    public void LongRaysCrossTheBroadPhaseGridAndOverlapQueriesFindShapes()
    {
        using var f = new PhysicsFixture();
        // Posts stand 7 m apart from x -150 to x 193, so the rays from -500 and 500 cross hundreds
        // of metres of empty space first.
        for (int i = 0; i < 50; i++) f.Object($"post{i}", new Vector3(i * 7 - 150, 0, 100)).AddComponent<CapsuleCollider>();
        Assert.True(f.Physics.Raycast(new Vector3(-500, 0, 100), Vector3.UnitX, out var hit));
        Assert.Equal("post0", hit.SceneObject.Name);
        Assert.True(f.Physics.Raycast(new Vector3(500, 0, 100), -Vector3.UnitX, out hit));
        Assert.Equal("post49", hit.SceneObject.Name);
        var found = new List<Collider>();
        // -146.5 is midway between the first two posts, 3.5 m from each axis. A radius of 3.2
        // reaches both surfaces, while the radius of 1 used at the end falls short of both.
        Assert.Equal(2, f.Physics.OverlapSphere(new Vector3(-146.5f, 0, 100), 3.2f, found));
        Assert.True(f.Physics.CheckSphere(new Vector3(-150, 0.9f, 100.4f), 0.2f));
        Assert.False(f.Physics.CheckSphere(new Vector3(-146.5f, 0, 100), 1f));
    }
}

public class SphereCastTests
{
    // A ground box with its top at y 0 and a ball of radius 1 at (0, 3, 5).
    static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture();
        f.GroundBox(0);
        f.Object("ball", new Vector3(0, 3, 5)).AddComponent<SphereCollider>(s => s.Radius = 1);
        return f;
    }

    // The centres 1.4 m apart sideways, within 1 + 0.5: a glancing touch.
    static readonly float GlanceDepth = MathF.Sqrt(1.5f * 1.5f - 1.4f * 1.4f);

    /// <summary>
    /// The distance is how far the centre of the moving sphere travels, so the second row is 5 - 1
    /// - 0.5 = 3.5. In the glancing row GlanceDepth is about 0.539 and the distance 4.461. The
    /// touching point lies on the line between the centres, 1 / 1.5 of the way out from the ball,
    /// at x 0.933 and z 4.641.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Hits => new()
    {
        // origin, direction, distance, point, normal
        { new(0, 10, -5), -Vector3.UnitY, 9.5f, new(0, 0, -5), Vector3.UnitY },
        { new(0, 3, 0), Vector3.UnitZ, 3.5f, new(0, 3, 4), -Vector3.UnitZ },
        { new(1.4f, 3, 0), Vector3.UnitZ, 5 - GlanceDepth, new(1.4f / 1.5f, 3, 5 - GlanceDepth / 1.5f), Vector3.Normalize(new(1.4f, 0, -GlanceDepth)) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void AHalfMetreSphereStopsWhereItsSurfaceFirstTouches(Vector3 origin, Vector3 dir, float distance, Vector3 point, Vector3 normal)
    {
        using var f = Scene();
        Assert.True(f.Physics.SphereCast(origin, 0.5f, dir, out var hit), "no hit");
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(point, hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.False(f.Physics.SphereCast(origin, 0.5f, dir, out _, distance - 0.01f));
    }

    /// <summary>
    /// At x 1.6 the centres stay further apart than the radii together, 1.5. The other two rows aim
    /// straight at the ball, so only the unusable radius can cause the miss.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 0.5f)]        // passes beside the ball
    [InlineData(0, float.NaN)]
    [InlineData(0, -1)]
    public void ASphereThatPassesByOrHasNoRadiusHitsNothing(float x, float radius)
    {
        using var f = Scene();
        Assert.False(f.Physics.SphereCast(new Vector3(x, 3, 0), radius, Vector3.UnitZ, out _, 20));
    }
}
