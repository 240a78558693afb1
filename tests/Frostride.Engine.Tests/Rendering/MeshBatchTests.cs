/*
 * Checks that merging many placed meshes into few keeps their shape, colour and position. Combine
 * is tested directly for geometry, while MeshBatch and TiledBatch are filled with Add and then
 * emitted under a parent, whose child renderers are inspected. Unit boxes serve as parts
 * throughout, so volumes, bounds and mesh middles follow from the placement alone. Volume is
 * measured with the signed sum from MeshBuilderTests, which turns negative when faces point
 * inwards.
 */
namespace Frostride.Engine.Tests.Rendering;

public class MeshBatchTests
{
    static Mesh UnitBox(Color c) => MeshBuilder.Box(Vector3.One, c);

    /// <summary>
    /// The box has volume 1, so the expected volume is the size of the matrix's determinant: 2 * 2
    /// * 2 = 8, or 3 * 1 * 0.5 = 1.5. Shear changes no volume, which leaves 2 for the last row.
    /// </summary>
    public static TheoryData<string, Matrix4x4, float> Placements => new()
    {
        { "moved", Matrix4x4.CreateTranslation(5, 0, -3), 1 },
        { "turned and scaled", Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(0.7f), 8 },
        { "stretched", Matrix4x4.CreateScale(3, 1, 0.5f), 1.5f },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0), 1 },
        { "mirrored and sheared", Matrix4x4.CreateScale(1, -2, 1) * new Matrix4x4(1, 0, 0, 0, 0.5f, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), 2 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placed_part_keeps_its_volume_facing_out_and_its_normals_on_its_faces(string _, Matrix4x4 at, float volume)
    {
        var m = MeshBatch.Combine("part", new[] { (UnitBox(Color.White), at) });
        // The sign matters as much as the size: a mirroring matrix reverses triangle winding, so
        // Combine has to turn those triangles back or the result would be -1 or -2.
        Assert.Equal(volume, MeshBuilderTests.SignedVolume(m), 3);
        // Every face's normal is perpendicular to its edges and points the way its winding does.
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
            var face = Vector3.Normalize(Vector3.Cross(m.Vertices[ib] - m.Vertices[ia], m.Vertices[ic] - m.Vertices[ia]));
            // The sheared row shows why normals can't go through the placement like directions:
            // the edge (0, 1, 0) becomes (-1, -2, 0), to which the unchanged X normal (1, 0, 0) is
            // no longer perpendicular.
            foreach (int k in new[] { ia, ib, ic })
                Assert.True(Vector3.Dot(face, m.Normals[k]) > 0.999f, $"normal {m.Normals[k]} off face {face}");
        }
    }

    [Fact]
    public void Parts_keep_their_colours_and_indices_point_at_their_own_vertices()
    {
        var red = new Color(1, 0, 0); var blue = new Color(0, 0, 1);
        var a = UnitBox(red); var b = UnitBox(blue);
        var m = MeshBatch.Combine("two", new[] { (a, Matrix4x4.Identity), (b, Matrix4x4.CreateTranslation(10, 0, 0)) });
        Assert.Equal(a.Vertices.Length + b.Vertices.Length, m.Vertices.Length);
        Assert.Equal(a.Indices.Length + b.Indices.Length, m.Indices.Length);
        for (int i = 0; i < m.Indices.Length; i++)
        {
            int v = m.Indices[i];
            bool second = i >= a.Indices.Length;
            // Parts are laid out in the order given, so the second part's indices must be shifted
            // past all of the first part's vertices.
            Assert.Equal(second, v >= a.Vertices.Length);
            Assert.Equal(second ? blue : red, m.Colors[v]);
            // The second box spans X 9.5 to 10.5 and the first -0.5 to 0.5, so 5 separates them
            // clearly.
            Assert.Equal(second, m.Vertices[v].X > 5);
        }
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), m.BoundsMin);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), m.BoundsMax);
    }

    [Fact]
    public void Nothing_to_merge_gives_an_empty_mesh_and_emits_nothing()
    {
        Assert.Empty(MeshBatch.Combine("none", Array.Empty<(Mesh, Matrix4x4)>()).Vertices);
        var world = new World();
        var parent = world.CreateObject("Parent");
        // Emitting with nothing added must not leave an empty object under the parent.
        new MeshBatch("empty").Emit(world, parent);
        Assert.Empty(parent.Transform.Children);
    }

    [Fact]
    public void A_full_batch_starts_a_new_mesh_and_each_renderer_stands_at_its_mesh()
    {
        var box = UnitBox(Color.White);
        // Room for two boxes per mesh splits five boxes into 2, 2 and 1, hence three renderers.
        var batch = new MeshBatch("Fence") { MaxVertices = box.Vertices.Length * 2 };
        for (int i = 0; i < 5; i++) batch.Add(box, new Vector3(i * 10, 0, 0));
        var world = new World();
        var parent = world.CreateObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        batch.Emit(world, parent);

        var renderers = parent.GetComponentsInChildren<MeshRenderer>().ToArray();
        Assert.Equal(3, renderers.Length);
        Assert.Equal(5 * box.Vertices.Length, renderers.Sum(r => r.Mesh!.Vertices.Length));
        foreach (var r in renderers)
        {
            Assert.True(r.IsStatic);
            // World placement of the mesh is unchanged: object position + recentred vertices.
            var mid = r.SceneObject.Transform.Position + (r.Mesh!.BoundsMin + r.Mesh.BoundsMax) / 2;
            Assert.Equal(0, mid.Y, 3);
            // The object stands at the bottom of its mesh: a box from -0.5 to 0.5 gets an object
            // at Y -0.5 and vertices from 0 to 1, so its middle is still at 0.
            Assert.Equal(0, r.Mesh.BoundsMin.Y, 3);
            // Pairs 10 apart have their middle at 5, 25 and so on, and the single box sits on a
            // multiple of 10, so the remainder is 5 or 0. The parent's offset of 100 doesn't
            // change it.
            Assert.True(mid.X % 10 is > 4.9f and < 5.1f or > -0.1f and < 0.1f, $"mesh middle at {mid}");
        }
        // Emitting again adds nothing: the batch hands each mesh out once.
        batch.Emit(world, parent);
        Assert.Equal(3, parent.GetComponentsInChildren<MeshRenderer>().Count());
    }

    [Fact]
    public void A_part_larger_than_the_limit_still_lands_whole_in_one_mesh()
    {
        var box = UnitBox(Color.White);
        // A box has more than 4 vertices, so each one exceeds the limit alone. It must get its own
        // mesh with all its indices, not be split or dropped.
        var batch = new MeshBatch("Big") { MaxVertices = 4 };
        batch.Add(box, Matrix4x4.Identity);
        batch.Add(box, Matrix4x4.CreateTranslation(3, 0, 0));
        var world = new World();
        var parent = world.CreateObject("Parent");
        batch.Emit(world, parent);
        var meshes = parent.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToArray();
        Assert.Equal(2, meshes.Length);
        Assert.All(meshes, m => Assert.Equal(box.Indices.Length, m.Indices.Length));
    }

    [Fact]
    public void A_tiled_batch_puts_each_piece_in_the_tile_under_it()
    {
        var tiles = new TiledBatch("Rocks", 50);
        var box = UnitBox(Color.White);
        tiles.Add(box, new Vector3(10, 0, 10));
        tiles.Add(box, new Vector3(20, 0, 30));
        tiles.Add(box, Matrix4x4.CreateTranslation(-10, 0, 10));
        tiles.Add(box, new Vector3(60, 0, -5));
        var world = new World();
        var parent = world.CreateObject("Parent");
        tiles.Emit(world, parent);
        // Sorting by name makes the comparison independent of the order in which tiles are
        // emitted.
        var names = parent.GetComponentsInChildren<MeshRenderer>().Select(r => (r.SceneObject.Name, r.Mesh!.Vertices.Length)).OrderBy(n => n.Name).ToArray();
        // Tile numbers round down, not towards zero: X -10 falls in tile -1, X 60 in tile 1 and Z
        // -5 in tile -1. The first two rocks share tile 0, 0 and so one mesh.
        Assert.Equal(new[] { ("Rocks_-1_0_0", box.Vertices.Length), ("Rocks_0_0_0", 2 * box.Vertices.Length), ("Rocks_1_-1_0", box.Vertices.Length) }, names);
    }
}
