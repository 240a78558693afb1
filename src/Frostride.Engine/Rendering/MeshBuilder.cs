using System.Numerics;

namespace Frostride.Engine;

/// <summary>Builds simple meshes in code, each face with its own normals and one colour.</summary>
public static class MeshBuilder
{
    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var h = size / 2;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * h;
            var du = u * Vector3.Abs(Vector3.Dot(u, h) * Vector3.One);
            var dv = v * Vector3.Abs(Vector3.Dot(v, h) * Vector3.One);
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            // Clockwise seen from outside in a left-handed frame.
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Finish("box", verts, norms, idx, color);
    }

    /// <summary>A flat grid in the XZ plane, facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int cells, Color color, Func<float, float, float>? height = null)
    {
        cells = Math.Max(1, cells);
        var verts = new List<Vector3>(); var idx = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -width / 2 + width * x / cells, pz = -depth / 2 + depth * z / cells;
                verts.Add(new Vector3(px, height?.Invoke(px, pz) ?? 0, pz));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        var m = Finish("plane", verts, null, idx, color);
        m.RecalculateNormals();
        return m;
    }

    static Mesh Finish(string name, List<Vector3> verts, List<Vector3>? norms, List<int> idx, Color color)
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = verts.ToArray(),
            Normals = norms?.ToArray() ?? new Vector3[verts.Count],
            Colors = Enumerable.Repeat(color, verts.Count).ToArray(),
            Indices = idx.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
