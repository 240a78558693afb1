namespace Frostride.Engine.Tests.Physics;

/// <summary>Static colliders are looked at only when they change; every kind of change still reaches the physics world.</summary>
public class StaticSceneryTests
{
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    public void A_static_collider_moved_by_any_transform_above_it_is_found_at_its_new_place(string moved)
    {
        using var f = new PhysicsFixture();
        var top = f.Object("yard", Vector3.Zero);
        var mid = f.Object("fence", Vector3.Zero, top);
        var wall = f.Object("wall", Vector3.Zero, mid);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 4, 1));
        // Plenty of scenery that never moves around it.
        for (int i = 0; i < 200; i++) f.Object($"rock{i}", new Vector3(i % 20 * 5 - 50, 0, i / 20 * 5 + 20)).AddComponent<SphereCollider>();
        f.Steps(2);
        Assert.True(f.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _, 10));

        var shift = new Vector3(0, 0, 30);
        switch (moved)
        {
            case "self": wall.Transform.Position = shift; break;
            case "parent": mid.Transform.Position = shift; break;
            case "grandparent": top.Transform.Position = shift; break;
        }
        f.Steps(1);
        Assert.False(f.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _, 10));
        Assert.True(f.Physics.Raycast(new Vector3(-5, 1, 30), Vector3.UnitX, out var hit, 10));
        Assert.Equal("wall", hit.Collider.SceneObject.Name);

        // A body dropped where the wall now stands lands on it.
        var crate = f.Object("crate", new Vector3(0, 4, 30));
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        f.Body(crate);
        f.Seconds(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 2.1f, 2.4f);
    }

    [Fact]
    public void A_static_mesh_collider_follows_its_mesh_when_the_mesh_changes()
    {
        using var f = new PhysicsFixture();
        var plane = f.MeshPlane(0, size: 10, cells: 2);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(0f, hit.Point.Y, 3);

        // Raise the mesh's vertices in place: nothing moved, yet the ground is higher.
        var mesh = plane.Mesh!;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y += 2;
        mesh.MarkChanged();
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10));
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_static_collider_that_travels_far_leaves_no_trail_of_cells_and_is_found_where_it_is()
    {
        // A rider seen from another computer is a static collider its sync moves every frame;
        // over a long game it crosses the whole valley.
        using var f = new PhysicsFixture();
        for (int i = 0; i < 20; i++) f.Object($"rock{i}", new Vector3(i * 5, 0, -40)).AddComponent<SphereCollider>();
        f.Steps(1);
        int rocks = f.Physics.OccupiedCellCount;
        var rider = f.Object("rider", Vector3.Zero);
        rider.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 2));

        for (int lap = 0; lap < 3; lap++)
            for (int step = 0; step <= 200; step++)
            {
                float x = (lap % 2 == 0 ? step : 200 - step) * 4f;
                rider.Transform.Position = new Vector3(x, 0, lap * 30);
                f.Steps(1);
                Assert.InRange(f.Physics.OccupiedCellCount, rocks + 1, rocks + 4);
            }

        var at = rider.Transform.Position;
        Assert.True(f.Physics.Raycast(at + new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 10));
        Assert.Same(rider, hit.Collider!.SceneObject);
        Assert.False(f.Physics.Raycast(new Vector3(395, 1, 0), Vector3.UnitX, 10));
        // The rocks it never came near are all still there.
        for (int i = 0; i < 20; i++) Assert.True(f.Physics.Raycast(new Vector3(i * 5, 5, -40), -Vector3.UnitY, 10), $"rock {i}");

        f.World.Destroy(rider);
        f.Steps(1);
        Assert.Equal(rocks, f.Physics.OccupiedCellCount);
    }
}
