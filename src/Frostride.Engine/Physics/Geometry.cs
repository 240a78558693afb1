/*
 * Collision geometry on collider shapes already placed in world space: finite checks on input,
 * closest points, ray and sphere casts, overlap tests and contact generation, with a grid walker
 * that lists the cells a ray crosses. The geometry functions keep no state; they read the
 * colliders' world fields (WP0, WP1, WRadius, the box axes and WHalf), so those must be refreshed
 * before a call. RaycastShape picks the test by shape kind, while Overlap and Collide first order
 * the pair by kind so that each combination is written once. Collide appends to a contact buffer
 * the caller owns and uses a triangle buffer as scratch space for height fields and meshes. In
 * each contact the normal points from B towards A and a negative separation means penetration.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Frostride.Engine;

/// <summary>
/// A one-sided triangle. The corners must run counter-clockwise when seen from the side N points
/// to, since ProjectsInside checks its edges against N, and N must have unit length because dot
/// products with it are read as distances.
/// </summary>
internal struct Tri
{
    public Vector3 A, B, C, N;
}

/// <summary>One point of contact. The normal points from collider B towards collider A.</summary>
internal struct Contact
{
    /// <summary>
    /// The order of A and B fixes the direction of Normal, so swapping one without reversing the
    /// other would pull the pair together. Flip changes both.
    /// </summary>
    public Collider A, B;
    public Rigidbody? BodyA, BodyB;
    public Vector3 Point, Normal;
    /// <summary>
    /// Gap along the normal in world units: positive while apart (up to the margin asked for), zero
    /// when touching, negative when overlapping.
    /// </summary>
    public float Separation;
    // solver state
    public Vector3 RA, RB, T1, T2;
    /// <summary>
    /// The functions that create contacts here fill only the colliders, point, normal and
    /// separation. These fields and the two bodies start at zero or null, because StructBuffer.Add
    /// clears the slot.
    /// </summary>
    public float MassN, MassT1, MassT2, Friction, Bias;
    public float AccN, AccT1, AccT2, AccP;
}

/// <summary>A growable array of structs that never shrinks, so steady steps allocate nothing.</summary>
internal sealed class StructBuffer<T> where T : struct
{
    public T[] Items = new T[64];
    public int Count;

    /// <summary>
    /// Returns a reference into the array, so fill the slot before the next Add: a full buffer
    /// doubles (64 to 128 and so on) into a new array, and an older reference would then write to
    /// the abandoned one.
    /// </summary>
    public ref T Add()
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        // Slots are reused after Clear, so old values must be wiped here or they would leak into
        // the new element.
        Items[Count] = default;
        return ref Items[Count++];
    }

    /// <summary>
    /// Resets the count only. Entries past Count keep their old contents until Add reuses them, so
    /// loops must stop at Count and not at Items.Length.
    /// </summary>
    public void Clear() => Count = 0;
}

/// <summary>Walks the cells of a square grid in the XZ plane that a ray crosses, in order.</summary>
internal struct GridWalker
{
    /// <summary>
    /// Current cell, step direction per axis, and the inclusive cell range the walk may not leave.
    /// </summary>
    int _ix, _iz, _stepX, _stepZ, _x0, _z0, _x1, _z1;
    /// <summary>
    /// _tMaxX and _tMaxZ hold the ray parameter of the next cell border on each axis, the two
    /// deltas the parameter needed to cross one whole cell, and _t the entry into the current cell.
    /// </summary>
    float _tMaxX, _tMaxZ, _tDeltaX, _tDeltaZ, _t, _tEnd;
    bool _done;

    /// <summary>Cells [x0..x1] × [z0..z1] of size <paramref name="cell"/> with cell (0,0) starting at <paramref name="gridOrigin"/>.</summary>
    public GridWalker(Vector3 o, Vector3 d, float tEnd, float gridOriginX, float gridOriginZ, float cell, int x0, int z0, int x1, int z1)
    {
        _x0 = x0; _z0 = z0; _x1 = x1; _z1 = z1;
        _done = false;
        // Clip the ray to the grid's rectangle.
        float minX = gridOriginX + x0 * cell, maxX = gridOriginX + (x1 + 1) * cell;
        float minZ = gridOriginZ + z0 * cell, maxZ = gridOriginZ + (z1 + 1) * cell;
        // Starting at 0 keeps cells behind the origin out of the walk. Each Clip call narrows the
        // same interval, so what remains lies inside both the X and the Z range.
        float t0 = 0, t1 = tEnd;
        if (!Clip(o.X, d.X, minX, maxX, ref t0, ref t1) || !Clip(o.Z, d.Z, minZ, maxZ, ref t0, ref t1))
        {
            // Assigning default also clears _done, so it has to be set again afterwards for Next
            // to report an empty walk.
            _done = true; this = default; _done = true; return;
        }
        _t = t0; _tEnd = t1;
        float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
        // On the rectangle's border rounding can put the floor one cell outside, so the start cell
        // is clamped into the range.
        _ix = Math.Clamp((int)MathF.Floor((px - gridOriginX) / cell), x0, x1);
        _iz = Math.Clamp((int)MathF.Floor((pz - gridOriginZ) / cell), z0, z1);
        _stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        _stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        _tDeltaX = _stepX != 0 ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        _tDeltaZ = _stepZ != 0 ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        // Parameter of the first border ahead: the cell's far side when moving up the axis, its
        // near side when moving down. With cell size 1, grid origin 0, o.X = 0.3 and d.X = 0.5 the
        // start cell is 0, the first border comes at 0.7 / 0.5 = 1.4 and the later ones 2 apart.
        _tMaxX = _stepX > 0 ? (gridOriginX + (_ix + 1) * cell - o.X) / d.X : _stepX < 0 ? (gridOriginX + _ix * cell - o.X) / d.X : float.PositiveInfinity;
        _tMaxZ = _stepZ > 0 ? (gridOriginZ + (_iz + 1) * cell - o.Z) / d.Z : _stepZ < 0 ? (gridOriginZ + _iz * cell - o.Z) / d.Z : float.PositiveInfinity;
    }

    /// <summary>
    /// Narrows [t0, t1] to the part of the ray between min and max on one axis, and returns false
    /// when nothing is left. With o = -2, d = 1, min = 0 and max = 4 the range 0..10 becomes 2..6.
    /// </summary>
    static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        // A ray parallel to the slab would divide by nearly zero. It is inside for its whole
        // length or not at all, so the interval stays as it is.
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>The next cell and the ray parameter where the ray enters it.</summary>
    public bool Next(out int ix, out int iz, out float tEnter)
    {
        // The results are taken before the step below, so each call hands out the current cell and
        // prepares the following one.
        ix = _ix; iz = _iz; tEnter = _t;
        if (_done) return false;
        if (_t > _tEnd) { _done = true; return false; }
        // Crosses whichever border comes first. On a tie Z steps first and X follows in the next
        // call, so a ray through a grid corner also visits one of the side cells.
        if (_tMaxX < _tMaxZ) { _t = _tMaxX; _tMaxX += _tDeltaX; _ix += _stepX; }
        else { _t = _tMaxZ; _tMaxZ += _tDeltaZ; _iz += _stepZ; }
        // Leaving the range ends the walk only on the next call, because the cell being returned
        // is still valid. A vertical ray has no borders ahead, so _t becomes infinite here and it
        // visits just its start cell.
        if (_ix < _x0 || _ix > _x1 || _iz < _z0 || _iz > _z1 || float.IsInfinity(_t)) _done = true;
        return true;
    }
}

/// <summary>Closest points, ray tests and contact generation between the collider shapes.</summary>
internal static class Geometry
{
    // ---- input checks ----

    public static bool Finite(Vector3 v, Component c, string what)
    {
        // False tells the caller to drop the value: the Friction setter, for instance, then keeps
        // its old one. A single NaN let through would spread into every result computed from it.
        if (EngineMath.IsFinite(v)) return true;
        Warn(c, what);
        return false;
    }

    public static bool Finite(float v, Component c, string what)
    {
        if (float.IsFinite(v)) return true;
        Warn(c, what);
        return false;
    }

    public static bool Finite(Quaternion q, Component c, string what)
    {
        if (EngineMath.IsFinite(q)) return true;
        Warn(c, what);
        return false;
    }

    static void Warn(Component c, string what)
    {
        // A component may not belong to an object yet, so the owner can be null and the warning
        // then goes to the null log.
        var o = c.Owner;
        (o?.World.Log ?? NullLog.Instance).Warning($"physics: non-finite {what} for '{o?.Name ?? "(detached)"}' ignored");
    }

    /// <summary>
    /// Scales d to unit length in place. Returns false, leaving d untouched, for a non-finite or
    /// almost zero direction. The ray tests need the unit length, as they treat t as a distance.
    /// </summary>
    public static bool NormalizeRay(ref Vector3 d)
    {
        if (!EngineMath.IsFinite(d)) return false;
        float l = d.Length();
        if (l < 1e-12f) return false;
        d /= l;
        return true;
    }

    // ---- closest points ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SegmentParam(Vector3 p, Vector3 a, Vector3 b)
    {
        // Position along ab of the point nearest to p, from 0 at a to 1 at b. A segment without
        // length, such as a sphere's with both ends equal, gives 0 instead of dividing by zero.
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return 0;
        return Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b) => a + (b - a) * SegmentParam(p, a, b);

    /// <summary>Closest points between segments p1q1 and p2q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Minimises the distance over s on the first segment and t on the second. Spheres come
        // through here as segments of zero length, hence the separate branches for a and e near
        // zero.
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-10f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments the denominator vanishes and many pairs are equally close.
                // Starting from the middle of the first segment gives a central point rather than
                // one end.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0.5f;
                // t is the best partner for the chosen s. If it falls outside 0..1 it is clamped,
                // and s must then be solved again for that end, otherwise the pair would not be
                // the closest one.
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of triangle abc to p (Ericson 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Tests the corner regions, then the edge regions, using dot products only, and falls
        // through to the face when no region claims p. The order matters, as the later tests reuse
        // the earlier products.
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // va, vb and vc are proportional to the areas opposite each corner. Divided by their sum
        // they become the weights of A, B and C, and A's weight is implied by starting from a.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Is the projection of p onto the triangle's plane inside the triangle?</summary>
    public static bool ProjectsInside(Vector3 p, in Tri t)
    {
        // Each cross product must point the same way as N, which puts p on the inner side of all
        // three edges. The small negative tolerance lets a point on a shared edge count for both
        // neighbours, so no gap opens between them.
        var n = t.N;
        return Vector3.Dot(Vector3.Cross(t.B - t.A, p - t.A), n) >= -1e-6f
            && Vector3.Dot(Vector3.Cross(t.C - t.B, p - t.B), n) >= -1e-6f
            && Vector3.Dot(Vector3.Cross(t.A - t.C, p - t.C), n) >= -1e-6f;
    }

    /// <summary>
    /// Coordinates of p in the box's own frame, measured from its centre. Plain dot products undo
    /// the rotation only because the three axes are perpendicular and of unit length; BoxWorld is
    /// the inverse under the same condition.
    /// </summary>
    public static Vector3 BoxLocal(Collider b, Vector3 p)
    {
        var d = p - b.WP0;
        return new Vector3(Vector3.Dot(d, b.WAx), Vector3.Dot(d, b.WAy), Vector3.Dot(d, b.WAz));
    }

    public static Vector3 BoxWorld(Collider b, Vector3 l) => b.WP0 + b.WAx * l.X + b.WAy * l.Y + b.WAz * l.Z;

    /// <summary>
    /// A point already inside the box is returned unchanged apart from rounding, so callers see a
    /// distance of about zero there and not the distance to the surface.
    /// </summary>
    public static Vector3 ClosestOnBox(Collider b, Vector3 p)
    {
        var l = BoxLocal(b, p);
        l = Vector3.Clamp(l, -b.WHalf, b.WHalf);
        return BoxWorld(b, l);
    }

    public static bool AabbOverlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    // ---- ray tests (inflate > 0 makes them sphere casts) ----

    public static bool RaycastShape(Collider c, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        // d must have unit length. Kinds without a case, such as wheels, report a miss. For a
        // sphere cast inflate is the moving sphere's radius, and t is then how far its centre
        // travels.
        switch (c.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                return RayCapsule(o, d, c.WP0, c.WP1, c.WRadius + inflate, maxT, out t, out n);
            case ShapeKind.Box:
                return RayBox(o, d, c, inflate, maxT, out t, out n);
            case ShapeKind.Heightfield:
                return ((HeightfieldCollider)c).RaycastField(o, d, maxT, inflate, out t, out n);
            case ShapeKind.Mesh:
                return ((MeshCollider)c).RaycastMesh(o, d, maxT, inflate, out t, out n);
            default:
                t = 0; n = default; return false;
        }
    }

    /// <summary>Ray against a capsule (a sphere when p0 == p1). A ray that starts inside misses.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var ba = p1 - p0; var oa = o - p0;
        float baba = Vector3.Dot(ba, ba);
        // Tests the start against the whole capsule first, so the quadratics below only have to
        // look for an entry point.
        if (Vector3.DistanceSquared(o, p0 + ba * SegmentParam(o, p0, p1)) < r * r) return false;
        float best = float.PositiveInfinity;
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            // Quadratic for the endless cylinder around the axis, scaled by baba to avoid a square
            // root. The term bard * bard is right only for a unit d. When a is near zero the ray
            // runs along the axis and can enter only through a cap.
            float a = baba - bard * bard, b = baba * rdoa - baoa * bard, c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (h >= 0 && a > 1e-12f)
            {
                float tt = (-b - MathF.Sqrt(h)) / a;
                float y = baoa + tt * bard;
                // y is the hit's position along the axis times its squared length, so 0..baba is
                // the part between the ends. Outside it the cylinder does not exist and the caps
                // below decide.
                if (tt >= 0 && y > 0 && y < baba) best = tt;
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            // End caps.
            for (int k = 0; k < 2; k++)
            {
                var oc = o - (k == 0 ? p0 : p1);
                // Sphere of radius r at one end. For r = 1 at the origin, a start at z = -5 and d
                // = +Z: b = -5, c = 24, h = 1, so the entry is at 5 - 1 = 4.
                float b = Vector3.Dot(d, oc), c = Vector3.Dot(oc, oc) - r * r;
                float h = b * b - c;
                if (h < 0) continue;
                float tt = -b - MathF.Sqrt(h);
                if (tt >= 0 && tt < best) best = tt;
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        var p = o + d * t;
        var axisPoint = ClosestOnSegment(p, p0, p1);
        var nn = p - axisPoint;
        // The normal leads from the nearest axis point to the hit. With a radius near zero that
        // vector vanishes, and facing back along the ray is the fallback.
        n = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : -d;
        return true;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Collider b, float inflate, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Growing the half extents turns the sphere cast into a ray against a larger box, which
        // keeps square corners.
        var half = b.WHalf + new Vector3(inflate);
        var ol = BoxLocal(b, o);
        var dl = new Vector3(Vector3.Dot(d, b.WAx), Vector3.Dot(d, b.WAy), Vector3.Dot(d, b.WAz));
        if (MathF.Abs(ol.X) < half.X && MathF.Abs(ol.Y) < half.Y && MathF.Abs(ol.Z) < half.Z) return false;
        // tmin and tmax hold the part of the ray inside all slabs handled so far. Starting with 0
        // and maxT rejects boxes behind the start or beyond the range.
        float tmin = 0, tmax = maxT;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? ol.X : i == 1 ? ol.Y : ol.Z;
            float di = i == 0 ? dl.X : i == 1 ? dl.Y : dl.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            // The near face is the negative one unless the ray moves down this axis, and s follows
            // it. With half size 1, start -3 and direction +1: t1 = 2, t2 = 4, and the normal is
            // the negative axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No slab was entered after the start, so there is no face to take a normal from. A ray
        // that starts exactly on a face and heads inwards ends up here and misses.
        if (axis < 0) return false;
        t = tmin;
        var ax = axis == 0 ? b.WAx : axis == 1 ? b.WAy : b.WAz;
        n = ax * sign;
        return true;
    }

    /// <summary>One-sided ray against a triangle: only rays travelling against the normal hit.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, in Tri tri, float inflate, float maxT, out float t)
    {
        t = 0;
        float denom = Vector3.Dot(tri.N, d);
        // Skips rays that run parallel to the plane or come from behind, and keeps the division
        // below away from zero.
        if (denom >= -1e-9f) return false;
        // Lowering the start by inflate has the same effect as raising the plane. From height 5
        // straight down with inflate 1 the start becomes 4 and t is 4, where the sphere's lowest
        // point touches. Only the face is tested, not a rounded edge.
        var os = o - tri.N * inflate;
        float tt = Vector3.Dot(tri.A - os, tri.N) / denom;
        if (tt < 0 || tt > maxT) return false;
        var p = os + d * tt;
        if (!ProjectsInside(p, tri)) return false;
        t = tt;
        return true;
    }

    // ---- contacts ----

    /// <summary>
    /// Whether two colliders' shapes overlap (touching counts): what a trigger needs to know,
    /// without building the contact points. Spheres, capsules and boxes answer directly; a
    /// height field or mesh against anything goes through <see cref="Collide"/>.
    /// </summary>
    public static bool Overlap(Collider a, Collider b, StructBuffer<Contact> scratch, StructBuffer<Tri> tris)
    {
        // Ordering by kind puts round shapes before boxes, and boxes before fields and meshes, so
        // the cases below need only one order. Nothing is returned per side, so the swap needs no
        // undoing.
        if (a.Kind > b.Kind) (a, b) = (b, a);
        bool aRound = a.Kind is ShapeKind.Sphere or ShapeKind.Capsule;
        if (aRound && b.Kind is ShapeKind.Sphere or ShapeKind.Capsule)
        {
            ClosestSegmentSegment(a.WP0, a.WP1, b.WP0, b.WP1, out var ca, out var cb);
            float r = a.WRadius + b.WRadius;
            return Vector3.DistanceSquared(ca, cb) <= r * r;
        }
        if (aRound && b.Kind == ShapeKind.Box) return RoundBoxDistanceSquared(a, b) <= a.WRadius * a.WRadius;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxesOverlap(a, b);
        // The caller's scratch buffer is emptied, so it must not be the list of contacts being
        // collected for the step.
        scratch.Clear();
        Collide(a, b, 0, scratch, tris);
        for (int i = 0; i < scratch.Count; i++) if (scratch.Items[i].Separation <= 0) return true;
        return false;
    }

    /// <summary>Squared distance from a sphere's centre or a capsule's segment to a box (0 inside it).</summary>
    static float RoundBoxDistanceSquared(Collider round, Collider box)
    {
        float best = Vector3.DistanceSquared(round.WP0, ClosestOnBox(box, round.WP0));
        if (round.Kind == ShapeKind.Sphere || best == 0) return best;
        // Both ends are measured first, so the search below can only improve on them. Every
        // candidate is a real distance between the shapes, so the result never falls meaningfully
        // below the true one.
        best = MathF.Min(best, Vector3.DistanceSquared(round.WP1, ClosestOnBox(box, round.WP1)));
        // The segment's point nearest the box, found by alternating closest points (the distance is convex along it).
        float t = 0.5f;
        for (int i = 0; i < 8 && best > 0; i++)
        {
            var p = Vector3.Lerp(round.WP0, round.WP1, t);
            var q = ClosestOnBox(box, p);
            best = MathF.Min(best, Vector3.DistanceSquared(p, q));
            float next = SegmentParam(q, round.WP0, round.WP1);
            if (MathF.Abs(next - t) < 1e-5f) break;
            t = next;
        }
        return best;
    }

    /// <summary>Two boxes overlap unless one of the fifteen axes separates them.</summary>
    static bool BoxesOverlap(Collider a, Collider b)
    {
        // Tries the three face normals of each box and the nine cross products of their edges. A
        // gap on one axis proves the boxes apart; a separation of exactly zero counts as overlap.
        Span<Vector3> ax = stackalloc Vector3[3] { a.WAx, a.WAy, a.WAz };
        Span<Vector3> bx = stackalloc Vector3[3] { b.WAx, b.WAy, b.WAz };
        Span<float> ha = stackalloc float[3] { a.WHalf.X, a.WHalf.Y, a.WHalf.Z };
        Span<float> hb = stackalloc float[3] { b.WHalf.X, b.WHalf.Y, b.WHalf.Z };
        var d = b.WP0 - a.WP0;
        for (int k = 0; k < 3; k++)
        {
            if (Separation(ax[k], d, ax, ha, bx, hb) > 0) return false;
            if (Separation(bx[k], d, ax, ha, bx, hb) > 0) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(ax[i], bx[j]);
                float len = l.Length();
                if (len < 1e-4f) continue; // parallel edges: a face axis already decided
                if (Separation(l / len, d, ax, ha, bx, hb) > 0) return false;
            }
        return true;
    }

    /// <summary>Adds the contacts between a and b (either order of kinds) with separation up to <paramref name="margin"/>.</summary>
    public static void Collide(Collider a, Collider b, float margin, StructBuffer<Contact> outc, StructBuffer<Tri> tris)
    {
        // Recurses once at most, since the swapped pair is in order. Flip starts at the count
        // taken before the call, so contacts of other pairs already in the buffer stay as they
        // are.
        if (a.Kind > b.Kind) { int start = outc.Count; Collide(b, a, margin, outc, tris); Flip(outc, start); return; }
        // Combinations without a case, such as a height field against a mesh, or any pair with a
        // wheel, add nothing.
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere:
                    case ShapeKind.Capsule: RoundRound(a, b, margin, outc); break;
                    case ShapeKind.Box: RoundBox(a, b, margin, outc); break;
                    case ShapeKind.Heightfield:
                    case ShapeKind.Mesh: RoundTriangles(a, b, margin, outc, tris); break;
                }
                break;
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Box: BoxBox(a, b, margin, outc); break;
                    case ShapeKind.Heightfield:
                    case ShapeKind.Mesh: BoxTriangles(a, b, margin, outc, tris); break;
                }
                break;
        }
    }

    /// <summary>
    /// Only the sides and the normal depend on the order of the pair. The point and the separation
    /// are the same from both.
    /// </summary>
    static void Flip(StructBuffer<Contact> c, int start)
    {
        for (int i = start; i < c.Count; i++)
        {
            ref var k = ref c.Items[i];
            (k.A, k.B) = (k.B, k.A);
            k.Normal = -k.Normal;
        }
    }

    static void Add(StructBuffer<Contact> outc, Collider a, Collider b, Vector3 point, Vector3 normal, float sep)
    {
        ref var k = ref outc.Add();
        k.A = a; k.B = b; k.Point = point; k.Normal = normal; k.Separation = sep;
    }

    static void RoundRound(Collider a, Collider b, float margin, StructBuffer<Contact> outc)
    {
        ClosestSegmentSegment(a.WP0, a.WP1, b.WP0, b.WP1, out var ca, out var cb);
        var diff = ca - cb;
        float dist = diff.Length();
        float sep = dist - a.WRadius - b.WRadius;
        if (sep > margin) return;
        Vector3 n;
        if (dist > 1e-6f) n = diff / dist;
        else
        {
            // Coincident axes: push apart across the segments.
            var ax = a.WP1 - a.WP0;
            // Takes world Y unless the segment is itself close to vertical, then X, so the push
            // runs across the axis rather than along it. A sphere has no axis length, fails the
            // comparison and gets X.
            n = MathF.Abs(ax.Y) < 0.9f * ax.Length() ? Vector3.UnitY : Vector3.UnitX;
        }
        // Places the point midway between the two surfaces. With radii of 1 and centres 1.5 apart,
        // sep is -0.5 and the point lies 1 - 0.25 = 0.75 from b.
        Add(outc, a, b, cb + n * (b.WRadius + sep * 0.5f), n, sep);
    }

    /// <summary>One sphere (centre p, radius r) against a box; false when farther than the margin.</summary>
    static bool SphereBox(Vector3 p, float r, Collider box, float margin, out Vector3 point, out Vector3 normal, out float sep)
    {
        var l = BoxLocal(box, p);
        var h = box.WHalf;
        var q = Vector3.Clamp(l, -h, h);
        // Clamping changed nothing, so the centre is inside or on the surface and the vector to
        // the closest point would give no direction for the normal.
        if (q == l)
        {
            // Centre inside: leave through the nearest face.
            float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
            if (dx <= dy && dx <= dz) { normal = box.WAx * (l.X < 0 ? -1 : 1); sep = -dx - r; }
            else if (dy <= dz) { normal = box.WAy * (l.Y < 0 ? -1 : 1); sep = -dy - r; }
            else { normal = box.WAz * (l.Z < 0 ? -1 : 1); sep = -dz - r; }
            // This is the centre moved onto the chosen face, as -sep - r is the distance to it.
            // With half size 1, local x = 0.8 and r = 0.5 that distance is 0.2 and sep is -0.7.
            point = p + normal * (-sep - r);
            return true;
        }
        var qw = BoxWorld(box, q);
        var diff = p - qw;
        float dist = diff.Length();
        sep = dist - r;
        point = qw;
        normal = dist > 1e-9f ? diff / dist : box.WAy;
        return sep <= margin;
    }

    static void RoundBox(Collider a, Collider box, float margin, StructBuffer<Contact> outc)
    {
        // Each end is tested as a sphere of its own. Two end contacts are what lets a lying
        // capsule rest without tipping; one point would let it pivot.
        if (SphereBox(a.WP0, a.WRadius, box, margin, out var pt, out var n, out var s)) Add(outc, a, box, pt, n, s);
        if (a.Kind == ShapeKind.Sphere) return;
        if (SphereBox(a.WP1, a.WRadius, box, margin, out pt, out n, out s)) Add(outc, a, box, pt, n, s);
        // The middle of a lying capsule can rest on a box edge with both ends clear.
        float t = 0.5f;
        for (int i = 0; i < 4; i++) t = SegmentParam(ClosestOnBox(box, Vector3.Lerp(a.WP0, a.WP1, t)), a.WP0, a.WP1);
        // Near an end the middle sphere would only repeat that end's contact, hence the range for
        // t.
        if (t > 0.05f && t < 0.95f && SphereBox(Vector3.Lerp(a.WP0, a.WP1, t), a.WRadius, box, margin, out pt, out n, out s)) Add(outc, a, box, pt, n, s);
    }

    /// <summary>
    /// One sphere against a set of one-sided triangles. Face contacts (the centre over the
    /// triangle) all count; an edge or corner contact only when no face holds the sphere, and
    /// then only the deepest, so shared inner edges of a flat surface never tilt the push.
    /// </summary>
    static void SphereTriangles(Collider a, Collider field, Vector3 p, float r, StructBuffer<Tri> tris, float margin, StructBuffer<Contact> outc)
    {
        bool face = false;
        int bestEdge = -1; float bestSep = float.PositiveInfinity; Vector3 bestPoint = default, bestNormal = default;
        for (int i = 0; i < tris.Count; i++)
        {
            ref var tri = ref tris.Items[i];
            float s = Vector3.Dot(p - tri.A, tri.N);
            // Skips triangles too far below or above the centre. With r = 0.5 and margin 0.02 only
            // heights from -1.02 to 0.52 remain. The lower bound keeps a surface far overhead from
            // pulling the sphere through it.
            if (s < -2f * r - margin || s - r > margin) continue;
            var proj = p - tri.N * s;
            if (ProjectsInside(proj, tri))
            {
                face = true;
                Add(outc, a, field, proj, tri.N, s - r);
                continue;
            }
            // An edge contact matters only while no face was found and the centre is in front of
            // the plane; from behind, its normal would push the wrong way.
            if (face || s <= 1e-5f) continue;
            var q = ClosestOnTriangle(p, tri.A, tri.B, tri.C);
            var diff = p - q;
            float dist = diff.Length();
            if (dist < 1e-6f) continue;
            float sep = dist - r;
            if (sep <= margin && sep < bestSep) { bestSep = sep; bestEdge = i; bestPoint = q; bestNormal = diff / dist; }
        }
        // A face may turn up after an edge candidate was stored, so the edge is added only once
        // all triangles have been seen.
        if (!face && bestEdge >= 0) Add(outc, a, field, bestPoint, bestNormal, bestSep);
    }

    static void RoundTriangles(Collider a, Collider field, float margin, StructBuffer<Contact> outc, StructBuffer<Tri> tris)
    {
        // tris is shared scratch space and is refilled for each pair. The bounds grow by the
        // margin so that triangles close by but not yet touched are gathered too.
        tris.Clear();
        var m = new Vector3(margin);
        if (field is HeightfieldCollider hf) hf.GatherTriangles(a.WMin - m, a.WMax + m, tris);
        else ((MeshCollider)field).GatherTriangles(a.WMin - m, a.WMax + m, tris);
        if (tris.Count == 0) return;
        SphereTriangles(a, field, a.WP0, a.WRadius, tris, margin, outc);
        if (a.Kind != ShapeKind.Capsule || Vector3.DistanceSquared(a.WP0, a.WP1) < 1e-8f) return;
        SphereTriangles(a, field, a.WP1, a.WRadius, tris, margin, outc);
        // The middle of a capsule lying across a ridge can touch with both ends clear.
        float bestT = -1, bestD = float.PositiveInfinity;
        for (int i = 0; i < tris.Count; i++)
        {
            ref var tri = ref tris.Items[i];
            float t = 0.5f;
            // Alternates between the triangle's nearest point and the segment's nearest point,
            // which moves t towards the closest approach. The triangle with the smallest distance
            // supplies the one middle position tested below.
            for (int k = 0; k < 4; k++) t = SegmentParam(ClosestOnTriangle(Vector3.Lerp(a.WP0, a.WP1, t), tri.A, tri.B, tri.C), a.WP0, a.WP1);
            var pt = Vector3.Lerp(a.WP0, a.WP1, t);
            float d = Vector3.DistanceSquared(pt, ClosestOnTriangle(pt, tri.A, tri.B, tri.C));
            if (d < bestD) { bestD = d; bestT = t; }
        }
        if (bestT > 0.05f && bestT < 0.95f) SphereTriangles(a, field, Vector3.Lerp(a.WP0, a.WP1, bestT), a.WRadius, tris, margin, outc);
    }

    static void BoxTriangles(Collider box, Collider field, float margin, StructBuffer<Contact> outc, StructBuffer<Tri> tris)
    {
        tris.Clear();
        var m = new Vector3(margin);
        if (field is HeightfieldCollider hf) hf.GatherTriangles(box.WMin - m, box.WMax + m, tris);
        else ((MeshCollider)field).GatherTriangles(box.WMin - m, box.WMax + m, tris);
        // Depth limit for a corner below a surface: the inner sphere's diameter plus 0.25, so a
        // CoreRadius of 0.5 gives 1.25. Anything deeper is taken to belong to another surface.
        float maxDepth = 2f * box.CoreRadius + 0.25f;
        for (int v = 0; v < 8; v++)
        {
            // The three low bits of v choose the sign on X, Y and Z, which yields all eight
            // corners: v = 5 is +X, -Y, +Z. Each corner adds one contact at most.
            var lv = new Vector3((v & 1) != 0 ? box.WHalf.X : -box.WHalf.X, (v & 2) != 0 ? box.WHalf.Y : -box.WHalf.Y, (v & 4) != 0 ? box.WHalf.Z : -box.WHalf.Z);
            var p = BoxWorld(box, lv);
            // The deepest triangle under a corner decides; neighbours sharing an edge would only double it.
            int best = -1; float bestSep = float.PositiveInfinity;
            for (int i = 0; i < tris.Count; i++)
            {
                ref var tri = ref tris.Items[i];
                float s = Vector3.Dot(p - tri.A, tri.N);
                if (s > margin || s < -maxDepth || !ProjectsInside(p, tri)) continue;
                if (s < bestSep) { bestSep = s; best = i; }
            }
            if (best >= 0) Add(outc, box, field, p, tris.Items[best].N, bestSep);
        }
    }

    // Box against box: separating axes, then the incident face clipped against the reference face.
    static void BoxBox(Collider a, Collider b, float margin, StructBuffer<Contact> outc)
    {
        Span<Vector3> ax = stackalloc Vector3[3] { a.WAx, a.WAy, a.WAz };
        Span<Vector3> bx = stackalloc Vector3[3] { b.WAx, b.WAy, b.WAz };
        Span<float> ha = stackalloc float[3] { a.WHalf.X, a.WHalf.Y, a.WHalf.Z };
        Span<float> hb = stackalloc float[3] { b.WHalf.X, b.WHalf.Y, b.WHalf.Z };
        var d = b.WP0 - a.WP0;

        float bestFace = float.NegativeInfinity; int bestFaceAxis = -1; Vector3 bestFaceN = default;
        float bestEdge = float.NegativeInfinity; int bestEdgeI = -1, bestEdgeJ = -1; Vector3 bestEdgeN = default;

        for (int k = 0; k < 6; k++)
        {
            var l = k < 3 ? ax[k] : bx[k - 3];
            float sep = Separation(l, d, ax, ha, bx, hb);
            if (sep > margin) return;
            // The largest separation marks the axis of least penetration, the shortest way out.
            // Its normal is turned to point from a to b. On a tie the earlier axis stays, so a's
            // faces win over b's.
            if (sep > bestFace) { bestFace = sep; bestFaceAxis = k; bestFaceN = Vector3.Dot(d, l) < 0 ? -l : l; }
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(ax[i], bx[j]);
                float len = l.Length();
                // Nearly parallel edges have no usable cross product, and normalising it would
                // magnify rounding noise. The face axes cover that case.
                if (len < 1e-4f) continue;
                l /= len;
                float sep = Separation(l, d, ax, ha, bx, hb);
                if (sep > margin) return;
                if (sep > bestEdge) { bestEdge = sep; bestEdgeI = i; bestEdgeJ = j; bestEdgeN = Vector3.Dot(d, l) < 0 ? -l : l; }
            }

        // Prefer faces: edge contacts only when clearly better (stable manifolds for resting boxes).
        if (bestEdgeI >= 0 && bestEdge > bestFace * 0.95f + 0.01f)
        {
            var n = bestEdgeN; // from a to b
            var pa = a.WP0; var pb = b.WP0;
            for (int k = 0; k < 3; k++)
            {
                // Moves from each centre to the middle of the edge nearest the other box: along n
                // for a, against it for b. The edge's own axis is left out, since the edge runs
                // both ways from that middle.
                if (k != bestEdgeI) pa += ax[k] * ha[k] * (Vector3.Dot(ax[k], n) > 0 ? 1 : -1);
                if (k != bestEdgeJ) pb -= bx[k] * hb[k] * (Vector3.Dot(bx[k], n) > 0 ? 1 : -1);
            }
            ClosestSegmentSegment(pa - ax[bestEdgeI] * ha[bestEdgeI], pa + ax[bestEdgeI] * ha[bestEdgeI],
                pb - bx[bestEdgeJ] * hb[bestEdgeJ], pb + bx[bestEdgeJ] * hb[bestEdgeJ], out var ca, out var cb);
            // n leads from a to b, but a contact's normal points from b to a, so it is negated.
            Add(outc, a, b, (ca + cb) * 0.5f, -n, bestEdge);
            return;
        }

        // The reference box is the one that owns the winning face. For b the normal is negated so
        // that it still points towards the incident box, and the last argument restores the pair's
        // order.
        if (bestFaceAxis < 3) FaceContacts(a, ax, ha, bestFaceAxis, b, bx, hb, bestFaceN, margin, outc, false);
        else FaceContacts(b, bx, hb, bestFaceAxis - 3, a, ax, ha, -bestFaceN, margin, outc, true);
    }

    /// <summary>
    /// Signed gap between the boxes' projections on l, which must have unit length for the result
    /// to be a distance. Half sizes of 1 with centres 2.5 apart along l give 2.5 - 1 - 1 = 0.5.
    /// </summary>
    static float Separation(Vector3 l, Vector3 d, Span<Vector3> ax, Span<float> ha, Span<Vector3> bx, Span<float> hb)
    {
        float ra = ha[0] * MathF.Abs(Vector3.Dot(ax[0], l)) + ha[1] * MathF.Abs(Vector3.Dot(ax[1], l)) + ha[2] * MathF.Abs(Vector3.Dot(ax[2], l));
        float rb = hb[0] * MathF.Abs(Vector3.Dot(bx[0], l)) + hb[1] * MathF.Abs(Vector3.Dot(bx[1], l)) + hb[2] * MathF.Abs(Vector3.Dot(bx[2], l));
        return MathF.Abs(Vector3.Dot(d, l)) - ra - rb;
    }

    /// <summary>
    /// Contacts from reference box r (face along axis <paramref name="axis"/>, normal n pointing towards
    /// the incident box i). <paramref name="swapped"/> says r is collider b of the pair.
    /// </summary>
    static void FaceContacts(Collider r, Span<Vector3> rx, Span<float> rh, int axis, Collider inc, Span<Vector3> ix, Span<float> ih,
        Vector3 n, float margin, StructBuffer<Contact> outc, bool swapped)
    {
        // Incident face: the face of inc most opposed to n.
        int j = 0; float most = float.PositiveInfinity;
        for (int k = 0; k < 3; k++)
        {
            float dd = Vector3.Dot(ix[k], n);
            if (-MathF.Abs(dd) < most) { most = -MathF.Abs(dd); j = k; }
        }
        // ix[j] is an axis with a face at each end; the sign picks the end that looks back at the
        // reference box.
        float sgn = Vector3.Dot(ix[j], n) > 0 ? -1 : 1;
        var fc = inc.WP0 + ix[j] * ih[j] * sgn;
        int u = (j + 1) % 3, v = (j + 2) % 3;
        var eu = ix[u] * ih[u]; var ev = ix[v] * ih[v];
        // Clipping a convex polygon by one plane adds one corner at most, so four planes turn the
        // quad into eight at the worst and 16 slots suffice.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        // The corners go round the face in order. ClipPolygon joins neighbours with edges, so a
        // crossed order would cut the wrong shape.
        poly[0] = fc + eu + ev; poly[1] = fc - eu + ev; poly[2] = fc - eu - ev; poly[3] = fc + eu - ev;
        int count = 4;

        // Clip against the four side planes of the reference face.
        int ru = (axis + 1) % 3, rv = (axis + 2) % 3;
        for (int side = 0; side < 4 && count > 0; side++)
        {
            var pn = (side < 2 ? rx[ru] : rx[rv]) * ((side & 1) == 0 ? 1 : -1);
            // Distance of the side plane along pn. Because pn points outwards on all four sides,
            // the same addition of the half extent works for both signs.
            float off = Vector3.Dot(pn, r.WP0) + (side < 2 ? rh[ru] : rh[rv]);
            count = ClipPolygon(poly, count, pn, off, tmp);
            // The clipper reads its input while writing its output, so it needs two buffers, and
            // the result is copied back for the next side.
            tmp[..count].CopyTo(poly);
        }

        var faceCentre = r.WP0 + n * rh[axis];
        for (int k = 0; k < count; k++)
        {
            // Height of the clipped corner over the reference face. Corners above the margin are
            // dropped, so a tilted box keeps only those on its low side; the point is placed
            // halfway between corner and face.
            float sep = Vector3.Dot(poly[k] - faceCentre, n);
            if (sep > margin) continue;
            var point = poly[k] - n * (sep * 0.5f);
            // The normal points from b to a.
            if (!swapped) Add(outc, r, inc, point, -n, sep);
            else Add(outc, inc, r, point, n, sep);
        }
    }

    /// <summary>
    /// Keeps the part of the polygon where pn · x is at most off and returns the new corner count,
    /// which is 0 when everything lies outside.
    /// </summary>
    static int ClipPolygon(Span<Vector3> poly, int count, Vector3 pn, float off, Span<Vector3> result)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % count];
            float dp = Vector3.Dot(pn, p) - off, dq = Vector3.Dot(pn, q) - off;
            if (dp <= 0) { if (m < result.Length) result[m++] = p; }
            // Both comparisons are strict, so a corner lying exactly on the plane is kept once
            // above and not added again as a crossing.
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
            {
                // Fraction of the way from p to q at which the edge meets the plane: dp = -1 and
                // dq = 3 give -1 / -4 = 0.25. The signs differ here, so the divisor cannot be
                // zero.
                float t = dp / (dp - dq);
                if (m < result.Length) result[m++] = p + (q - p) * t;
            }
        }
        return m;
    }
}
