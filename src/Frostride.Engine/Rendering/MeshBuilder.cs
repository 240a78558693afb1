/*
 * Turns shape calls into one triangle list. Shape methods work out corners in local space, usually
 * with a direction the face should look along, and pass them to Emit, which applies the current
 * placement, settles the winding and appends three new vertices. Push and Pop change that
 * placement through a stack, so they must pair up, and they affect only faces added afterwards.
 * ToMesh merges equal corners into a Mesh but leaves the builder filled until Clear. The one-shape
 * methods wrap a fresh builder, except Plane, which makes its own smooth-shaded grid.
 */
using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// Builds low-poly meshes in code: flat-shaded faces (each with its own normal) and a colour
/// per face. Shapes are added under a stack of placements, so a whole model with many
/// coloured parts becomes one mesh and one draw call. Every face is wound to face away from
/// its shape's inside, whatever the placement (mirrors included).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _verts = new();
    readonly List<Vector3> _norms = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();
    /// <summary>
    /// The enclosing placements, saved by Push; _m already combines them with the current one, so a
    /// corner needs a single transform.
    /// </summary>
    readonly Stack<Matrix4x4> _stack = new();
    Matrix4x4 _m = Matrix4x4.Identity;

    public int VertexCount => _verts.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The current placement (row-vector: local → model).</summary>
    public Matrix4x4 Matrix => _m;

    /// <summary>Places what follows: scaled, then turned by Euler degrees, then moved, inside the current placement.</summary>
    public MeshBuilder Push(Vector3 position, Vector3 euler = default, Vector3? scale = null)
    {
        _stack.Push(_m);
        var local = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(EngineMath.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        // With row vectors the left matrix acts first: the new local placement, then the enclosing
        // one.
        _m = local * _m;
        return this;
    }

    public MeshBuilder Push(Matrix4x4 local)
    {
        _stack.Push(_m);
        _m = local * _m;
        return this;
    }

    public MeshBuilder Pop()
    {
        // With nothing pushed, the call is ignored and the current placement stays.
        if (_stack.Count > 0) _m = _stack.Pop();
        return this;
    }

    /// <summary>A placement scope: <c>using (b.At(pos, euler)) { ... }</c>.</summary>
    public Scope At(Vector3 position, Vector3 euler = default, Vector3? scale = null)
    {
        Push(position, euler, scale);
        return new Scope(this);
    }

    /// <summary>
    /// Dispose pops whichever placement is on top, so scopes must close in reverse order of
    /// opening, as nested using blocks do.
    /// </summary>
    public readonly struct Scope(MeshBuilder b) : IDisposable
    {
        public void Dispose() => b.Pop();
    }

    // ---- faces ----

    /// <summary>One triangle, corners clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Emit(a, b, c, color, Vector3.Zero);

    /// <summary>One quad, corners in order around it, clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Emit(a, b, c, color, Vector3.Zero);
        Emit(a, c, d, color, Vector3.Zero);
    }

    /// <summary>A triangle turned so its front faces along <paramref name="outward"/> (local).</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward) => Emit(a, b, c, color, outward);

    /// <summary>
    /// The corners must go round the edge, because the split runs from a to c; each half is then
    /// checked against outward separately.
    /// </summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        Emit(a, b, c, color, outward);
        Emit(a, c, d, color, outward);
    }

    /// <summary>
    /// Adds one placed triangle. A non-zero outward (local) decides which side is the front; a zero
    /// one means the corner order is trusted, and only a mirroring placement reverses it.
    /// </summary>
    void Emit(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var pa = Vector3.Transform(a, _m);
        var pb = Vector3.Transform(b, _m);
        var pc = Vector3.Transform(c, _m);
        // Taken from the placed corners, so uneven scaling needs no separate normal matrix. For a
        // = (0,0,0), b = (0,1,0), c = (1,0,0) it points along −Z, towards a viewer who sees them
        // clockwise.
        var n = Vector3.Cross(pb - pa, pc - pa);
        float len = n.Length();
        if (len < 1e-12f) return; // degenerate: nothing to see
        n /= len;
        bool flip;
        // Moving outward as a plain direction works even under uneven scaling: up to a positive
        // factor, this dot product is the local one times the determinant, so a mirror shows up in
        // its sign.
        if (outward != Vector3.Zero) flip = Vector3.Dot(n, Vector3.TransformNormal(outward, _m)) < 0;
        else flip = _m.GetDeterminant() < 0;
        // Corner order and normal must turn together, or culling and lighting would disagree.
        if (flip) { (pb, pc) = (pc, pb); n = -n; }
        int i = _verts.Count;
        _verts.Add(pa); _verts.Add(pb); _verts.Add(pc);
        _norms.Add(n); _norms.Add(n); _norms.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    // ---- shapes ----

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Vector3 euler = default)
    {
        Push(center, euler);
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the index pick the +X, +Y and +Z sides, so p[5] is (+X, −Y, +Z).
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // Neighbouring corners in each call differ in one bit, which walks round the face. If one
        // size is zero, Emit drops the four collapsed sides and leaves two faces back to back.
        QuadFacing(p[1], p[3], p[7], p[5], color, Vector3.UnitX);
        QuadFacing(p[0], p[4], p[6], p[2], color, -Vector3.UnitX);
        QuadFacing(p[2], p[6], p[7], p[3], color, Vector3.UnitY);
        QuadFacing(p[0], p[1], p[5], p[4], color, -Vector3.UnitY);
        QuadFacing(p[4], p[5], p[7], p[6], color, Vector3.UnitZ);
        QuadFacing(p[0], p[2], p[3], p[1], color, -Vector3.UnitZ);
        Pop();
        return this;
    }

    /// <summary>A box whose top is narrower or shifted: bottom size, top size (x, z), height; e.g. a hull or a roof block.</summary>
    public MeshBuilder AddTaperedBox(Vector3 baseCenter, Vector2 bottom, Vector2 top, float height, Color color, Vector3 euler = default, Vector2 topOffset = default)
    {
        Push(baseCenter, euler);
        var b = bottom * 0.5f; var t = top * 0.5f;
        // Corners 0–3 go round the bottom and 4–7 round the top in the same order, so i + 4 is the
        // top corner for i.
        var p = new[]
        {
            new Vector3(-b.X, 0, -b.Y), new Vector3(b.X, 0, -b.Y), new Vector3(b.X, 0, b.Y), new Vector3(-b.X, 0, b.Y),
            new Vector3(-t.X + topOffset.X, height, -t.Y + topOffset.Y), new Vector3(t.X + topOffset.X, height, -t.Y + topOffset.Y),
            new Vector3(t.X + topOffset.X, height, t.Y + topOffset.Y), new Vector3(-t.X + topOffset.X, height, t.Y + topOffset.Y),
        };
        // Halfway between the centres of the two ends, so inside the block; from here a face's
        // centre lies outwards even when the top is shifted.
        var mid = new Vector3(topOffset.X * 0.5f, height * 0.5f, topOffset.Y * 0.5f);
        void F(int a, int bb, int c, int d)
        {
            var cen = (p[a] + p[bb] + p[c] + p[d]) * 0.25f;
            QuadFacing(p[a], p[bb], p[c], p[d], color, cen - mid);
        }
        // A top size of zero on one axis makes a ridge, on both a point; Emit drops the collapsed
        // top and half sides.
        F(0, 1, 2, 3); F(4, 5, 6, 7); F(0, 1, 5, 4); F(1, 2, 6, 5); F(2, 3, 7, 6); F(3, 0, 4, 7);
        Pop();
        return this;
    }

    /// <summary>A cylinder up the local Y axis from its base centre; a top radius of 0 makes a cone.</summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float radius, float height, Color color, int sides = 8, float? topRadius = null, Vector3 euler = default, bool capped = true)
    {
        float rt = topRadius ?? radius;
        sides = Math.Max(3, sides);
        Push(baseCenter, euler);
        var axisMid = new Vector3(0, height * 0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            // The next side starts from the same expression this one ends with, so neighbours meet
            // exactly.
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = d0 * radius; var b1 = d1 * radius;
            var t0 = d0 * rt + new Vector3(0, height, 0); var t1 = d1 * rt + new Vector3(0, height, 0);
            // The wall's slope normal, as (height, radius − rt) in radius and Y: radius 2, top 1
            // and height 3 give (3, 1), tilted up. Only the direction counts, so its length is
            // left alone.
            var outward = (d0 + d1) * 0.5f * height + new Vector3(0, radius - rt, 0);
            if (rt > 1e-5f) QuadFacing(b0, b1, t1, t0, color, outward);
            else TriangleFacing(b0, b1, t0, color, outward);
            if (capped)
            {
                // Each side adds one slice of a fan round the centre; an end that comes to a point
                // has no disc to fill.
                if (radius > 1e-5f) TriangleFacing(Vector3.Zero, b0, b1, color, -Vector3.UnitY);
                if (rt > 1e-5f) TriangleFacing(new Vector3(0, height, 0), t0, t1, color, Vector3.UnitY);
            }
        }
        _ = axisMid;
        Pop();
        return this;
    }

    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, Color color, int sides = 8, Vector3 euler = default) =>
        AddCylinder(baseCenter, radius, height, color, sides, 0f, euler);

    /// <summary>A round rod from one point to another (poles, rods, cables, limbs).</summary>
    public MeshBuilder AddTube(Vector3 from, Vector3 to, float radius, Color color, int sides = 6, float? toRadius = null, bool capped = true)
    {
        var d = to - from;
        float len = d.Length();
        // Points this close give no usable direction, and dividing by a zero length would spread
        // NaN into the placement.
        if (len < 1e-6f) return this;
        var rot = RotationFromTo(Vector3.UnitY, d / len);
        Push(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from));
        AddCylinder(Vector3.Zero, radius, len, color, sides, toRadius, default, capped);
        Pop();
        return this;
    }

    /// <summary>A low-poly ellipsoid.</summary>
    public MeshBuilder AddSphere(Vector3 center, Vector3 radii, Color color, int segments = 8, int rings = 6, Vector3 euler = default)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        // The radii become the scale, so the rest builds a unit sphere about the origin, and Emit
        // finds the normals after stretching.
        Push(center, euler, radii);
        for (int r = 0; r < rings; r++)
        {
            float v0 = MathF.PI * r / rings, v1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float u0 = MathF.Tau * s / segments, u1 = MathF.Tau * (s + 1) / segments;
                var a = Sph(u0, v0); var b = Sph(u1, v0); var c = Sph(u1, v1); var dd = Sph(u0, v1);
                // On a sphere about the origin, the middle of a patch is itself an outward
                // direction.
                var o = (a + b + c + dd) * 0.25f;
                // At each pole two corners coincide, a with b on top and c with dd below, so one
                // triangle is enough. The defaults give 8 + 4 × 16 + 8 = 80 triangles.
                if (r == 0) TriangleFacing(a, c, dd, color, o);
                else if (r == rings - 1) TriangleFacing(a, b, c, color, o);
                else QuadFacing(a, b, c, dd, color, o);
            }
        }
        Pop();
        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, Color color, int segments = 8, int rings = 6) =>
        AddSphere(center, new Vector3(radius), color, segments, rings);

    static Vector3 Sph(float u, float v) => new(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));

    /// <summary>A capsule standing on local Y: total height includes the two half-sphere ends.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, Color color, int sides = 8, Vector3 euler = default)
    {
        // Half the straight wall's length. At a height of 2 × radius or less it is 0, and the
        // shape is a sphere of that radius.
        float half = MathF.Max(0, height * 0.5f - radius);
        int capRings = 3;
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            // The lower end sweeps −90° to 0°, the upper one 0° to 90°. Radius 0.5 and height 2
            // give half = 0.5 and a profile from Y = −1 to 1.
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(radius * MathF.Cos(a), -half + radius * MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(radius * MathF.Cos(a), half + radius * MathF.Sin(a)));
        }
        // The wall is the band between the two middle points; when half is 0 they coincide and
        // Emit drops it. The tips lie on the axis, so the lathe closes them.
        return AddLathe(center, profile, color, sides, euler);
    }

    /// <summary>
    /// A solid of revolution about local Y: the profile is (radius, height) points from bottom
    /// to top, with the outside to the right of the line.
    /// </summary>
    public MeshBuilder AddLathe(Vector3 center, IReadOnlyList<Vector2> profile, Color color, int sides = 8, Vector3 euler = default)
    {
        sides = Math.Max(3, sides);
        Push(center, euler);
        // Only bands between points are built, so an end is closed only where the profile reaches
        // the axis. Fewer than two points add nothing.
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var p0 = profile[k]; var p1 = profile[k + 1];
            // The segment turned a quarter to its right. Going straight up, (0, 1) becomes (1, 0),
            // away from the axis; going inwards along a top, (−1, 0) becomes (0, 1), upwards.
            var n2 = new Vector2(p1.Y - p0.Y, -(p1.X - p0.X));
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                var a = d0 * p0.X + new Vector3(0, p0.Y, 0); var b = d1 * p0.X + new Vector3(0, p0.Y, 0);
                var c = d1 * p1.X + new Vector3(0, p1.Y, 0); var d = d0 * p1.X + new Vector3(0, p1.Y, 0);
                var outward = (d0 + d1) * 0.5f * n2.X + new Vector3(0, n2.Y, 0);
                // Where an end of the band touches the axis, two corners coincide and a triangle
                // replaces the quad.
                if (p0.X < 1e-5f) TriangleFacing(a, c, d, color, outward);
                else if (p1.X < 1e-5f) TriangleFacing(a, b, c, color, outward);
                else QuadFacing(a, b, c, d, color, outward);
            }
        }
        Pop();
        return this;
    }

    /// <summary>A ring about local Y: radius to the tube's centre, and the tube's radius.</summary>
    public MeshBuilder AddTorus(Vector3 center, float radius, float tubeRadius, Color color, int segments = 16, int tubes = 6, Vector3 euler = default)
    {
        Push(center, euler);
        for (int i = 0; i < segments; i++)
        {
            float u0 = MathF.Tau * i / segments, u1 = MathF.Tau * (i + 1) / segments;
            var c0 = new Vector3(MathF.Cos(u0), 0, MathF.Sin(u0)); var c1 = new Vector3(MathF.Cos(u1), 0, MathF.Sin(u1));
            for (int j = 0; j < tubes; j++)
            {
                float v0 = MathF.Tau * j / tubes, v1 = MathF.Tau * (j + 1) / tubes;
                // c is a unit direction from the ring's centre. At v = 0 the point is on the outer
                // rim, radius + tubeRadius; at v = π it is on the inner one.
                Vector3 P(Vector3 c, float v) => c * (radius + tubeRadius * MathF.Cos(v)) + new Vector3(0, tubeRadius * MathF.Sin(v), 0);
                var a = P(c0, v0); var b = P(c1, v0); var cc = P(c1, v1); var d = P(c0, v1);
                // The middle of the tube's core along this segment. Measuring from it, not from
                // the ring's centre, turns the inner faces towards the hole.
                var mid = (c0 + c1) * 0.5f * radius;
                QuadFacing(a, b, cc, d, color, (a + b + cc + d) * 0.25f - mid);
            }
        }
        Pop();
        return this;
    }

    /// <summary>A grid of cells over X and Z centred on the origin, lifted by a height function, coloured per cell.</summary>
    public MeshBuilder AddHeightfield(float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, float, Vector3, Color> color)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        // One height per grid corner, stored row by row along X, so cells that share a corner
        // agree and the height function runs once for it.
        var h = new float[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                h[z * (cellsX + 1) + x] = height(-width / 2 + width * x / cellsX, -depth / 2 + depth * z / cellsZ);
        Vector3 P(int x, int z) => new(-width / 2 + width * x / cellsX, h[z * (cellsX + 1) + x], -depth / 2 + depth * z / cellsZ);
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                var a = P(x, z); var b = P(x + 1, z); var c = P(x + 1, z + 1); var d = P(x, z + 1);
                // Alternate the diagonal so the low-poly facets don't all lean one way.
                bool alt = ((x + z) & 1) == 0;
                if (alt) { Tri(a, b, c); Tri(a, c, d); }
                else { Tri(a, b, d); Tri(b, c, d); }
            }
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            // The colour function gets an upward normal whatever the corner order. That normal and
            // the centre are local, before the placement, and it is called twice per cell.
            if (n.Y < 0) n = -n;
            var cen = (a + b + c) / 3;
            TriangleFacing(a, b, c, color(cen.X, cen.Y, cen.Z, Vector3.Normalize(n)), Vector3.UnitY);
        }
        return this;
    }

    /// <summary>A flat strip along a path, facing up (local), e.g. a track or a cable; with a thickness it is a slab.</summary>
    public MeshBuilder AddRibbon(IReadOnlyList<Vector3> path, float width, Color color, float thickness = 0f, Vector3? up = null)
    {
        if (path.Count < 2) return this;
        var u = up ?? Vector3.UnitY;
        var left = new Vector3[path.Count]; var right = new Vector3[path.Count];
        for (int i = 0; i < path.Count; i++)
        {
            // Runs from the previous point to the next, or along the single segment at an end, so
            // adjoining pieces share their edge points.
            var dir = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitZ;
            var side = Vector3.Cross(u, Vector3.Normalize(dir));
            // A path running parallel to u has no sideways direction, so X stands in and Normalize
            // doesn't get a zero vector.
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            // The width is measured across the averaged direction, without a mitre: at a
            // right-angle bend the strip narrows to about 0.71 of it.
            side = Vector3.Normalize(side) * (width * 0.5f);
            left[i] = path[i] - side; right[i] = path[i] + side;
        }
        // The path is the top surface and the slab hangs below. u keeps its given length here, so
        // thickness is exact only for a unit up.
        var down = -u * thickness;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            QuadFacing(left[i], right[i], right[i + 1], left[i + 1], color, u);
            if (thickness > 0)
            {
                QuadFacing(left[i] + down, right[i] + down, right[i + 1] + down, left[i + 1] + down, color, -u);
                // The centre of this piece of slab, from which both long sides lie outwards; the
                // strip's two ends get no faces.
                var mid = (path[i] + path[i + 1]) * 0.5f + down * 0.5f;
                QuadFacing(left[i], left[i + 1], left[i + 1] + down, left[i] + down, color, (left[i] + left[i + 1]) * 0.5f - mid);
                QuadFacing(right[i], right[i + 1], right[i + 1] + down, right[i] + down, color, (right[i] + right[i + 1]) * 0.5f - mid);
            }
        }
        return this;
    }

    /// <summary>A profile polygon in the local XY plane pushed along Z from <paramref name="z0"/> to <paramref name="z1"/>, with end caps.</summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> profile, float z0, float z1, Color color, bool capped = true, Color? capColor = null)
    {
        int n = profile.Count;
        if (n < 3) return this;
        // Adds up to twice the signed area. The square (0,0), (1,0), (1,1), (0,1) gives 2; listed
        // the other way round it gives −2, and sign then reverses the edge normals.
        float area = 0;
        for (int i = 0; i < n; i++) { var a = profile[i]; var b = profile[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float sign = area >= 0 ? 1 : -1; // anticlockwise profiles have positive area
        for (int i = 0; i < n; i++)
        {
            var a = profile[i]; var b = profile[(i + 1) % n];
            var e = b - a;
            // Outward normal of an edge of an anticlockwise polygon is (e.y, −e.x).
            var outward = new Vector3(e.Y, -e.X, 0) * sign;
            // A normal for each edge, not a direction from the middle, keeps notches in a concave
            // profile facing the right way.
            QuadFacing(new Vector3(a, z0), new Vector3(b, z0), new Vector3(b, z1), new Vector3(a, z1), color, outward);
        }
        if (!capped) return this;
        var tris = Triangulate(profile);
        var cc = capColor ?? color;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = profile[tris[i]]; var b = profile[tris[i + 1]]; var c = profile[tris[i + 2]];
            // The cap at the lower Z faces −Z and the other +Z, even when z0 is greater than z1.
            TriangleFacing(new Vector3(a, z0), new Vector3(b, z0), new Vector3(c, z0), cc, new Vector3(0, 0, z0 <= z1 ? -1 : 1));
            TriangleFacing(new Vector3(a, z1), new Vector3(b, z1), new Vector3(c, z1), cc, new Vector3(0, 0, z0 <= z1 ? 1 : -1));
        }
        return this;
    }

    /// <summary>A flat polygon in local XY (e.g. a star), both faces when asked.</summary>
    public MeshBuilder AddPolygon(IReadOnlyList<Vector2> outline, Color color, bool doubleSided = false)
    {
        var tris = Triangulate(outline);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = new Vector3(outline[tris[i]], 0); var b = new Vector3(outline[tris[i + 1]], 0); var c = new Vector3(outline[tris[i + 2]], 0);
            // The front faces −Z. The optional back has its own corners and the opposite normal,
            // so it is lit separately.
            TriangleFacing(a, b, c, color, -Vector3.UnitZ);
            if (doubleSided) TriangleFacing(a, b, c, color, Vector3.UnitZ);
        }
        return this;
    }

    /// <summary>Copies another mesh in under the current placement.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Color? tint = null)
    {
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The first corner's colour paints the whole triangle, and Emit computes a flat
            // normal, so the source's smooth normals and colour blends are not carried over.
            var col = a < mesh.Colors.Length ? mesh.Colors[a] : Color.White;
            if (tint is Color t) col *= t;
            Emit(mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c], col, Vector3.Zero);
        }
        return this;
    }

    /// <summary>
    /// The mesh built so far. Corners that match exactly (place, normal and colour, as the
    /// two triangles of a flat quad do) are shared, which saves a third of the vertices.
    /// </summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var map = new Dictionary<(Vector3, Vector3, Color), int>(_verts.Count);
        var verts = new List<Vector3>(_verts.Count); var norms = new List<Vector3>(_verts.Count); var cols = new List<Color>(_verts.Count);
        var remap = new int[_verts.Count];
        for (int i = 0; i < _verts.Count; i++)
        {
            // The match is exact and includes the normal, so hard edges stay hard: an unrotated
            // cube emits 36 corners and keeps 24, four per face.
            var key = (_verts[i], _norms[i], _colors[i]);
            if (!map.TryGetValue(key, out int j))
            {
                j = verts.Count;
                map[key] = j;
                verts.Add(_verts[i]); norms.Add(_norms[i]); cols.Add(_colors[i]);
            }
            remap[i] = j;
        }
        var idx = new int[_indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = remap[_indices[i]];
        var m = new Mesh { Name = name, Vertices = verts.ToArray(), Normals = norms.ToArray(), Colors = cols.ToArray(), Indices = idx };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Open placements are dropped too. A scope that closes afterwards finds an empty stack, which
    /// Pop ignores.
    /// </summary>
    public void Clear()
    {
        _verts.Clear(); _norms.Clear(); _colors.Clear(); _indices.Clear();
        _stack.Clear(); _m = Matrix4x4.Identity;
    }

    /// <summary>The shortest rotation taking one unit direction to another.</summary>
    public static Quaternion RotationFromTo(Vector3 from, Vector3 to)
    {
        // Both inputs must be unit length, since d is then the cosine of the angle between them.
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            // For opposite directions c and 1 + d both approach zero and give no axis, so it makes
            // a half turn about a perpendicular one. UnitX × from vanishes when from lies along X,
            // hence the second try.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // (axis · sin θ, 1 + cos θ) is a multiple of the half-angle quaternion, so normalising is
        // enough. At 90° the lengths 1 and 1 become 0.707 each.
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    /// <summary>Ear clipping of a simple polygon; indices into it, three per triangle.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        int n = poly.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        float area = 0;
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        // The tests below need anticlockwise order, so a clockwise outline of four is walked as 3,
        // 2, 1, 0; the entries still index poly.
        for (int i = 0; i < n; i++) idx.Add(area >= 0 ? i : n - 1 - i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia]; var b = poly[ib]; var c = poly[ic];
                // Zero is refused as well, so a corner on a straight line is not cut off as an
                // empty triangle.
                if (Cross(b - a, c - b) <= 0) continue; // reflex corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                // Corner ib is cut off and the search starts again, because its neighbours now
                // have different angles.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // When no ear is found, as a self-crossing outline can cause, the triangles cut so far
            // are returned. A full result has n − 2 triangles.
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    /// <summary>
    /// Positive when b lies anticlockwise from a: (1,0) and (0,1) give 1.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Needs a, b, c anticlockwise. Points on an edge count as inside, so a corner that merely
    /// touches the ear blocks it.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    // ---- one-shape meshes ----

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).ToMesh("box");

    /// <summary>
    /// Stands on the origin, from Y = 0 up to height, whereas the box, sphere and capsule are
    /// centred on it.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, Color color, int sides = 12) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, color, sides).ToMesh("cylinder");

    public static Mesh Cone(float radius, float height, Color color, int sides = 12) =>
        new MeshBuilder().AddCone(Vector3.Zero, radius, height, color, sides).ToMesh("cone");

    public static Mesh Sphere(float radius, Color color, int segments = 12, int rings = 8) =>
        new MeshBuilder().AddSphere(Vector3.Zero, new Vector3(radius), color, segments, rings).ToMesh("sphere");

    public static Mesh Capsule(float radius, float height, Color color, int sides = 10) =>
        new MeshBuilder().AddCapsule(Vector3.Zero, radius, height, color, sides).ToMesh("capsule");

    public static Mesh Torus(float radius, float tubeRadius, Color color, int segments = 24, int tubes = 8) =>
        new MeshBuilder().AddTorus(Vector3.Zero, radius, tubeRadius, color, segments, tubes).ToMesh("torus");

    public static Mesh Heightfield(float width, float depth, int cells, Func<float, float, float> height, Color color) =>
        new MeshBuilder().AddHeightfield(width, depth, cells, cells, height, (_, _, _, _) => color).ToMesh("heightfield");

    public static Mesh Ribbon(IReadOnlyList<Vector3> path, float width, Color color, float thickness = 0) =>
        new MeshBuilder().AddRibbon(path, width, color, thickness).ToMesh("ribbon");

    /// <summary>
    /// Centred along Z: a depth of 2 runs from −1 to 1.
    /// </summary>
    public static Mesh Extrusion(IReadOnlyList<Vector2> profile, float depth, Color color) =>
        new MeshBuilder().AddExtrusion(profile, -depth / 2, depth / 2, color).ToMesh("extrusion");

    /// <summary>A flat grid in the XZ plane, facing up, centred on the origin, with smooth normals.</summary>
    public static Mesh Plane(float width, float depth, int cells, Color color, Func<float, float, float>? height = null)
    {
        cells = Math.Max(1, cells);
        // Each grid corner is stored once and shared by the cells round it, which lets the normals
        // blend. With cells = 2 there are 9 vertices and 8 triangles.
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
                // a and b are on this row, c and d on the next one along +Z; both triangles are
                // ordered so their cross product points up.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        var m = new Mesh
        {
            Name = "plane",
            Vertices = verts.ToArray(),
            Colors = Enumerable.Repeat(color, verts.Count).ToArray(),
            Indices = idx.ToArray(),
        };
        // Needs the heights and indices in place, and comes before MarkChanged because it does not
        // raise the version itself.
        m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }
}
