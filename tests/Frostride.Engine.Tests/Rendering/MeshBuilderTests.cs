/*
 * Checks the geometry that MeshBuilder produces: winding, normals, size, triangle counts and
 * nested placements. Closed shapes are built by name and put through one shared test of volume and
 * normals, while open surfaces and outlines have their own tests with numbers worked out from the
 * input. SignedVolume is also used by the mesh batch tests.
 */
namespace Frostride.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs a matching case in Build. One without a case gives a mesh with no triangles,
    /// which the triangle count check catches.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "torus", "lathe", "extrusion", "tapered", "mirrored-box", "tube" };

    static Mesh Build(string shape)
    {
        var b = new MeshBuilder();
        var c = Color.White;
        switch (shape)
        {
            case "box": b.AddBox(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f), c, new Vector3(10, 20, 30)); break;
            case "cylinder": b.AddCylinder(new Vector3(0, -1, 0), 0.5f, 2, c, 7); break;
            case "cone": b.AddCone(Vector3.Zero, 1, 2, c, 9, new Vector3(90, 0, 0)); break;
            case "sphere": b.AddSphere(new Vector3(2, 0, 0), new Vector3(1, 0.5f, 2), c); break;
            case "capsule": b.AddCapsule(Vector3.Zero, 0.3f, 1.8f, c); break;
            case "torus": b.AddTorus(Vector3.Zero, 1, 0.2f, c, 12, 6); break;
            // The profile begins and ends at X 0, on the axis, so the turned surface is closed; an
            // open one would make the signed volume meaningless.
            case "lathe": b.AddLathe(Vector3.Zero, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.6f, 1), new Vector2(0.8f, 1.2f), new Vector2(0, 2) }, c); break;
            // The point (1, 0.4) lies below the top corners and makes the outline concave, so the
            // end caps can't be filled by a simple fan from any corner.
            case "extrusion": b.AddExtrusion(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 0.4f), new Vector2(0, 1) }, -0.5f, 0.5f, c); break;
            case "tapered": b.AddTaperedBox(Vector3.Zero, new Vector2(2, 3), new Vector2(1, 1), 1, c, default, new Vector2(0, 0.5f)); break;
            // A scale of -1 on X reverses winding, so the builder must compensate for the box to
            // face outwards.
            case "mirrored-box": b.Push(Vector3.Zero, default, new Vector3(-1, 1, 1)); b.AddBox(Vector3.Zero, Vector3.One, c); b.Pop(); break;
            case "tube": b.AddTube(new Vector3(0, 0, 0), new Vector3(1, 2, 3), 0.1f, c); break;
        }
        return b.ToMesh(shape);
    }

    /// <summary>Signed volume by the divergence theorem: positive when every face's cross(b−a, c−a) points out.</summary>
    internal static float SignedVolume(Mesh m)
    {
        float v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            // Each triangle forms a tetrahedron with the origin, with a signed volume of
            // a·(b×c)/6. On a closed mesh the parts outside the shape cancel, so the result
            // doesn't depend on where the mesh stands.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_with_unit_normals_matching_their_winding(string shape)
    {
        var m = Build(shape);
        Assert.True(m.TriangleCount > 4);
        // Clockwise-from-outside winding (left-handed) makes cross(b−a, c−a) point out.
        Assert.True(SignedVolume(m) > 0, $"{shape}: faces point inwards");
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            var n = m.Normals[m.Indices[i]];
            Assert.Equal(1f, n.Length(), 3);
            // 0.99 allows about 8 degrees, so a normal averaged across a sharp edge fails. A
            // triangle with no area fails too: normalising its zero cross product gives NaN, which
            // is never greater than 0.99.
            Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), n) > 0.99f);
        }
    }

    [Fact]
    public void Box_has_the_asked_size_and_bounds()
    {
        var m = MeshBuilder.Box(new Vector3(2, 4, 6), Color.Red);
        Assert.Equal(new Vector3(-1, -2, -3), m.BoundsMin);
        Assert.Equal(new Vector3(1, 2, 3), m.BoundsMax);
        // Six sides of two triangles each.
        Assert.Equal(12, m.TriangleCount);
        Assert.All(m.Colors, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void Heightfield_follows_the_height_function_and_faces_up()
    {
        var m = MeshBuilder.Heightfield(10, 10, 8, (x, z) => 0.1f * x + 2, Color.White);
        Assert.All(m.Vertices, v => Assert.Equal(0.1f * v.X + 2, v.Y, 4));
        // A slope of 0.1 gives a unit normal with Y = 1 / √1.01, about 0.995.
        Assert.All(m.Normals, n => Assert.True(n.Y > 0.9f));
        Assert.Equal(8 * 8 * 2, m.TriangleCount);
    }

    [Fact]
    public void Ribbon_follows_its_path_at_its_width_and_faces_up()
    {
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(5, 1, 10) };
        var m = MeshBuilder.Ribbon(path, 2, Color.White);
        // Three path points make two segments of two triangles each.
        Assert.Equal(4, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.True(n.Y > 0.5f));
        // The path starts along +Z at X 0, so half of the width 2 puts its left edge at -1.
        Assert.Equal(-1, m.BoundsMin.X, 3);
    }

    [Fact]
    public void A_concave_outline_is_triangulated_without_covering_its_notch()
    {
        // A star's area must equal the sum of its triangles.
        var star = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees alternate between radius 1 and 0.4, giving five tips with a
            // notch between each pair.
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 1 : 0.4f;
            star.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        var tris = MeshBuilder.Triangulate(star);
        // A simple polygon of n corners splits into n - 2 triangles, here 10 - 2 = 8.
        Assert.Equal(8 * 3, tris.Count);
        float area = 0, sum = 0;
        // The shoelace sum is positive because the corners run anticlockwise.
        for (int i = 0; i < star.Count; i++) { var a = star[i]; var b = star[(i + 1) % star.Count]; area += (a.X * b.Y - b.X * a.Y) / 2; }
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = star[tris[i]]; var b = star[tris[i + 1]]; var c = star[tris[i + 2]];
            // Taking each area as positive stops overlaps from cancelling, so a triangle laid
            // across a notch makes the sum exceed the outline's area.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(area, sum, 3);
    }

    [Fact]
    public void Placements_nest_and_pop_back()
    {
        var b = new MeshBuilder();
        using (b.At(new Vector3(10, 0, 0)))
        using (b.At(new Vector3(0, 5, 0), new Vector3(0, 90, 0)))
            b.AddBox(new Vector3(0, 0, 1), new Vector3(0.2f, 0.2f, 0.2f), Color.White);
        // Both placements have been disposed by now, so this box must land at the origin; a
        // leftover placement would move its corner from (0.1, 0.1, 0.1).
        b.AddBox(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Color.White);
        var m = b.ToMesh();
        // Yaw 90 turns +Z to +X: the first box sits at (11, 5, 0).
        Assert.Contains(m.Vertices, v => Vector3.Distance(v, new Vector3(11.1f, 5.1f, 0.1f)) < 1e-3f);
        Assert.Contains(m.Vertices, v => Vector3.Distance(v, new Vector3(0.1f, 0.1f, 0.1f)) < 1e-3f);
    }
}
