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
}
