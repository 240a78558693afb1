using System.Numerics;
using Frostride.Game.Content;

namespace Frostride.Game.Scenes;

/// <summary>Meshes of the world's own: the terrain, and simple low-poly shapes for scenery.</summary>
public static class WorldShapes
{

    /// <summary>
    /// A square patch of terrain as a vertex-coloured grid: snow, a blue shade on slopes, rock
    /// where it is steep. Normals come from the height function, so neighbouring patches join
    /// without a seam in the light.
    /// </summary>
    public static Mesh Terrain(float x0, float z0, float size, int cells, Func<float, float, float> height, float skirt = 0)
    {
        int n = cells + 1;
        var v = new List<Vector3>(n * n + 4 * n);
        var nrm = new List<Vector3>(v.Capacity);
        var c = new List<Color>(v.Capacity);
        float step = size / cells;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x0 + x * step, pz = z0 + z * step;
                var p = new Vector3(px, height(px, pz), pz);
                const float e = 1f;
                float hx = height(px + e, pz) - height(px - e, pz);
                float hz = height(px, pz + e) - height(px, pz - e);
                var nn = Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
                v.Add(p); nrm.Add(nn); c.Add(GroundColor(p, nn));
            }
        var idx = new List<int>(cells * cells * 6 + 24 * cells);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, cc = a + n, d = cc + 1;
                // The same diagonal as the ground's collider, so wheels run on what is drawn.
                idx.Add(a); idx.Add(cc); idx.Add(d); idx.Add(a); idx.Add(d); idx.Add(b);
            }
        if (skirt > 0)
        {
            // A curtain hanging from each edge hides the cracks where a coarser patch meets a finer one.
            // It faces out of the patch only: a crack opens where the neighbour's edge lies
            // higher than this one's, and is seen from this side, on the neighbour's curtain,
            // which faces this way; so the two patches' one-sided curtains close every crack
            // at half the triangles of two-sided ones.
            void Edge(Func<int, int> at, bool outwardIsFirst)
            {
                int start = v.Count;
                for (int i = 0; i < n; i++)
                {
                    int k = at(i);
                    v.Add(v[k] - new Vector3(0, skirt, 0)); nrm.Add(nrm[k]); c.Add(c[k]);
                }
                for (int i = 0; i < cells; i++)
                {
                    int t0 = at(i), t1 = at(i + 1), b0 = start + i, b1 = start + i + 1;
                    if (outwardIsFirst) { idx.Add(t0); idx.Add(b1); idx.Add(b0); idx.Add(t0); idx.Add(t1); idx.Add(b1); }
                    else { idx.Add(t0); idx.Add(b0); idx.Add(b1); idx.Add(t0); idx.Add(b1); idx.Add(t1); }
                }
            }
            Edge(i => i, true);                  // south edge, z = z0, facing -Z
            Edge(i => cells * n + i, false);     // north edge, facing +Z
            Edge(i => i * n, false);             // west edge, x = x0, facing -X
            Edge(i => i * n + cells, true);      // east edge, facing +X
        }
        var m = new Mesh { Name = "terrain", Vertices = v.ToArray(), Normals = nrm.ToArray(), Indices = idx.ToArray(), Colors = c.ToArray() };
        m.MarkChanged();
        return m;
    }

    static Color GroundColor(Vector3 p, Vector3 n)
    {
        float slope = 1 - n.Y;
        float rock = WorldTerrain.SmoothStep(0.13f, 0.3f, slope);
        float high = WorldTerrain.SmoothStep(150, 185, p.Y);
        // A touch of grain keeps wide snowfields from looking like paper.
        float grain = 0.02f * MathF.Sin(p.X * 0.9f + MathF.Sin(p.Z * 0.37f) * 3) * MathF.Cos(p.Z * 0.71f);
        var snow = Color.Lerp(Palette.Snow, Palette.SnowShade, MathF.Min(1, WorldTerrain.SmoothStep(0.04f, 0.2f, slope) + SnowSurface.Hollow(p.X, p.Z))) * (1 + grain);
        // Rock shows through on the steep flanks, less so high up where snow sticks.
        return Color.Lerp(snow, Palette.Rock, rock * (1 - 0.7f * high)).WithAlpha(1);
    }

    /// <summary>A cylinder (or a frustum with two radii) standing on the origin.</summary>
    public static Mesh Cylinder(float radiusBottom, float radiusTop, float height, int sides, Color color, bool caps = true)
    {
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        float slope = (radiusBottom - radiusTop) / height;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var dm = Vector3.Normalize(d0 + d1);
            var n = Vector3.Normalize(dm + new Vector3(0, slope, 0));
            int b = v.Count;
            v.Add(d0 * radiusBottom); v.Add(d1 * radiusBottom); v.Add(d1 * radiusTop + Vector3.UnitY * height); v.Add(d0 * radiusTop + Vector3.UnitY * height);
            for (int j = 0; j < 4; j++) nrm.Add(n);
            // Clockwise seen from outside (left-handed).
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            if (caps && radiusTop > 0.001f)
            {
                int t = v.Count;
                v.Add(Vector3.UnitY * height); v.Add(d0 * radiusTop + Vector3.UnitY * height); v.Add(d1 * radiusTop + Vector3.UnitY * height);
                for (int j = 0; j < 3; j++) nrm.Add(Vector3.UnitY);
                idx.AddRange(new[] { t, t + 1, t + 2 });
            }
            if (caps && radiusBottom > 0.001f)
            {
                int t = v.Count;
                v.Add(Vector3.Zero); v.Add(d1 * radiusBottom); v.Add(d0 * radiusBottom);
                for (int j = 0; j < 3; j++) nrm.Add(-Vector3.UnitY);
                idx.AddRange(new[] { t, t + 1, t + 2 });
            }
        }
        return Make("cylinder", v, nrm, idx, color);
    }

    /// <summary>A faceted boulder about a metre across, its lower third meant to sit in the snow.</summary>
    public static Mesh Boulder(int seed)
    {
        var rnd = new Random(seed);
        var m = new MeshBuilder().AddSphere(Vector3.Zero, new Vector3(0.6f, 0.45f, 0.5f), Palette.Rock, 6, 4).ToMesh("boulder");
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 0.8f + 0.4f * (float)rnd.NextDouble();
        // Snow on its top.
        var c = m.Colors;
        for (int i = 0; i < v.Length; i++) if (v[i].Y > 0.3f) c[i] = Palette.SnowShade;
        m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }

    /// <summary>A cone standing on the origin: one triangle a side, and a base when capped.</summary>
    public static Mesh Cone(float radius, float height, int sides, Color color, bool capped = true)
    {
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        float k = radius / height;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            int b = v.Count;
            v.Add(d0 * radius); v.Add(d1 * radius); v.Add(Vector3.UnitY * height);
            nrm.Add(Vector3.Normalize(d0 + new Vector3(0, k, 0))); nrm.Add(Vector3.Normalize(d1 + new Vector3(0, k, 0)));
            nrm.Add(Vector3.Normalize(Vector3.Normalize(d0 + d1) + new Vector3(0, k, 0)));
            idx.AddRange(new[] { b, b + 1, b + 2 });
            if (capped)
            {
                int t = v.Count;
                v.Add(Vector3.Zero); v.Add(d1 * radius); v.Add(d0 * radius);
                for (int j = 0; j < 3; j++) nrm.Add(-Vector3.UnitY);
                idx.AddRange(new[] { t, t + 1, t + 2 });
            }
        }
        return Make("cone", v, nrm, idx, color);
    }

    /// <summary>A box whose bottom face sits on the origin.</summary>
    public static Mesh Block(Vector3 size, Color color)
    {
        var m = MeshBuilder.Box(size, color);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, size.Y / 2, 0);
        m.MarkChanged();
        return m;
    }

    /// <summary>A spruce for the distance: two tiers of needles with snow on the upper one, no trunk to speak of.</summary>
    public static Mesh Spruce(float height, int seed)
    {
        var green = Color.Lerp(Palette.Spruce, Palette.SpruceDark, (seed % 5) / 5f);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Cone(height * 0.3f, height * 0.62f, 6, green, capped: false), Matrix4x4.CreateRotationY(seed) * Matrix4x4.CreateTranslation(0, height * 0.12f, 0)),
            (Cone(height * 0.2f, height * 0.5f, 6, green, capped: false), Matrix4x4.CreateRotationY(seed + 0.5f) * Matrix4x4.CreateTranslation(0, height * 0.45f, 0)),
            (Cone(height * 0.09f, height * 0.2f, 5, Palette.Snow, capped: false), Matrix4x4.CreateTranslation(0, height * 0.78f, 0)),
        };
        return MeshBatch.Combine("far spruce", parts);
    }

    /// <summary>
    /// A gabled house along x: walls, gable ends, a roof with eaves and snow on it. Its
    /// bottom sits on the origin; the door side is −z.
    /// </summary>
    public static Mesh House(float width, float depth, float wallHeight, float roofHeight, Color walls, Color roof, Color? trim = null)
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Block(new Vector3(width, wallHeight, depth), walls), Matrix4x4.Identity),
            (Prism(width, depth, roofHeight, walls), Matrix4x4.CreateTranslation(0, wallHeight, 0)),
        };
        // Roof slabs reach past the walls; a white layer of snow lies on each.
        float half = depth / 2 + 0.5f;
        float slope = MathF.Atan2(roofHeight, depth / 2);
        float len = half / MathF.Cos(slope) + 0.1f;
        foreach (int side in new[] { -1, 1 })
        {
            var rot = Matrix4x4.CreateRotationX(side * slope);
            var at = rot * Matrix4x4.CreateTranslation(0, wallHeight + roofHeight - (len / 2) * MathF.Sin(slope) - 0.05f, side * (len / 2) * MathF.Cos(slope));
            parts.Add((MeshBuilder.Box(new Vector3(width + 0.8f, 0.25f, len), roof), at));
            parts.Add((MeshBuilder.Box(new Vector3(width + 0.7f, 0.18f, len - 0.1f), Palette.Snow), Matrix4x4.CreateTranslation(0, 0.2f, 0) * at));
        }
        if (trim is Color t)
        {
            parts.Add((Block(new Vector3(0.2f, wallHeight, 0.22f), t), Matrix4x4.CreateTranslation(-width / 2, 0, -depth / 2)));
            parts.Add((Block(new Vector3(0.2f, wallHeight, 0.22f), t), Matrix4x4.CreateTranslation(width / 2, 0, -depth / 2)));
            parts.Add((Block(new Vector3(0.2f, wallHeight, 0.22f), t), Matrix4x4.CreateTranslation(-width / 2, 0, depth / 2)));
            parts.Add((Block(new Vector3(0.2f, wallHeight, 0.22f), t), Matrix4x4.CreateTranslation(width / 2, 0, depth / 2)));
        }
        return MeshBatch.Combine("house", parts);
    }

    /// <summary>A triangular prism along x: a gable of the given depth and height, its base on the origin.</summary>
    public static Mesh Prism(float width, float depth, float height, Color color)
    {
        float hw = width / 2, hd = depth / 2;
        var a = new Vector3(-hw, 0, -hd); var b = new Vector3(-hw, 0, hd); var c = new Vector3(-hw, height, 0);
        var a2 = new Vector3(hw, 0, -hd); var b2 = new Vector3(hw, 0, hd); var c2 = new Vector3(hw, height, 0);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        void Tri(Vector3 p, Vector3 q, Vector3 r)
        {
            var nn = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            int i = v.Count; v.Add(p); v.Add(q); v.Add(r); n.Add(nn); n.Add(nn); n.Add(nn); idx.AddRange(new[] { i, i + 1, i + 2 });
        }
        // Gable ends, then the two slopes (as quads of two triangles); clockwise from outside.
        Tri(a, b, c); Tri(a2, c2, b2);
        Tri(a, c2, a2); Tri(a, c, c2);
        Tri(b, b2, c2); Tri(b, c2, c);
        return Make("prism", v, n, idx, color);
    }

    /// <summary>A flat ribbon along a closed path, lying on the ground.</summary>
    public static Mesh Ribbon(Vector2[] path, float width, Color color, Func<float, float, float> height, float lift, bool closed = true)
    {
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        int count = path.Length;
        for (int i = 0; i < count; i++)
        {
            var prev = path[(i - 1 + count) % count];
            var next = path[(i + 1) % count];
            if (!closed) { if (i == 0) prev = path[0]; if (i == count - 1) next = path[count - 1]; }
            var dir = Vector2.Normalize(next - prev);
            var side = new Vector2(dir.Y, -dir.X) * (width / 2);
            var l = path[i] - side; var r = path[i] + side;
            v.Add(new Vector3(l.X, height(l.X, l.Y) + lift, l.Y));
            v.Add(new Vector3(r.X, height(r.X, r.Y) + lift, r.Y));
            nrm.Add(Vector3.UnitY); nrm.Add(Vector3.UnitY);
        }
        int segs = closed ? count : count - 1;
        for (int i = 0; i < segs; i++)
        {
            int a = i * 2, b = ((i + 1) % count) * 2;
            idx.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
        }
        var m = Make("ribbon", v, nrm, idx, color);
        // Both windings, so the ribbon shows whichever way the path runs.
        var twice = new int[m.Indices.Length * 2];
        m.Indices.CopyTo(twice, 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            twice[m.Indices.Length + i] = m.Indices[i];
            twice[m.Indices.Length + i + 1] = m.Indices[i + 2];
            twice[m.Indices.Length + i + 2] = m.Indices[i + 1];
        }
        m.Indices = twice;
        m.MarkChanged();
        return m;
    }

    /// <summary>A flat disc facing up.</summary>
    public static Mesh Disc(float radius, int sides, Color color)
    {
        var v = new List<Vector3> { Vector3.Zero }; var nrm = new List<Vector3> { Vector3.UnitY }; var idx = new List<int>();
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            v.Add(new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius));
            nrm.Add(Vector3.UnitY);
            if (i > 0) idx.AddRange(new[] { 0, i, i + 1 });
        }
        return Make("disc", v, nrm, idx, color);
    }

    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<int> idx, Color color)
    {
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), Colors = Enumerable.Repeat(color, v.Count).ToArray(), Indices = idx.ToArray() };
        m.MarkChanged();
        return m;
    }
}
