using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

public class RendererSplitTests
{
    [Theory]
    [InlineData(30, 10, 1)]          // small: one piece
    [InlineData(70000 * 3, 65535, 4)] // unshared triangles past the 16-bit limit
    [InlineData(9, 5, 3)]            // a tiny limit forces a piece per triangle or so
    public void Big_meshes_are_cut_into_16_bit_pieces_keeping_every_triangle(int vertices, int limit, int minPieces)
    {
        var idx = Enumerable.Range(0, vertices).ToArray();
        var pieces = GpuMeshCache.Split(vertices, idx, limit);
        Assert.True(pieces.Count >= minPieces);
        int triangles = 0;
        var seen = new HashSet<(int, int, int)>();
        foreach (var (map, local) in pieces)
        {
            Assert.True(map.Count <= limit);
            Assert.Equal(0, local.Length % 3);
            for (int i = 0; i < local.Length; i += 3)
                seen.Add((map[local[i]], map[local[i + 1]], map[local[i + 2]]));
            triangles += local.Length / 3;
        }
        Assert.Equal(vertices / 3, triangles);
        Assert.Equal(vertices / 3, seen.Count);
        Assert.Contains((0, 1, 2), seen); // order within a triangle is kept
    }

    [Fact]
    public void Shared_vertices_are_reused_within_a_piece_and_bad_indices_dropped()
    {
        // A strip of quads sharing edges, and one triangle pointing past the end.
        var idx = new List<int>();
        for (int q = 0; q < 100; q++) { int a = q * 2; idx.AddRange(new[] { a, a + 1, a + 2, a + 1, a + 3, a + 2 }); }
        idx.AddRange(new[] { 0, 1, 999 });
        var pieces = GpuMeshCache.Split(202, idx.ToArray(), 65535);
        Assert.Single(pieces);
        Assert.Equal(202, pieces[0].vertexMap.Count);
        Assert.Equal(200 * 3, pieces[0].indices.Length);
    }
}

public class AmbientColourTests
{
    [Theory]
    [InlineData(0.5f, 0.6f, 0.7f, 0.5f, 0.6f, 0.7f)]
    [InlineData(19f, 18f, 14f, 1f, 1f, 1f)] // out of range is clamped, not reinterpreted
    [InlineData(-0.2f, 0.4f, 1.5f, 0f, 0.4f, 1f)]
    [InlineData(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f, 1f, 0f)]
    public void Ambient_colours_reach_the_shader_between_0_and_1(float r, float g, float b, float er, float eg, float eb)
    {
        var c = WorldRenderer.Clamp(new Color(r, g, b));
        Assert.Equal(er, c.R, 4); Assert.Equal(eg, c.G, 4); Assert.Equal(eb, c.B, 4);
    }
}
