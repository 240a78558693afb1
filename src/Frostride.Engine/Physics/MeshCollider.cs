/*
 * Turns a mesh into world-space triangles binned over X and Z, so that box queries and ray casts
 * test only the triangles near them. Setting the mesh only marks the shape as changed;
 * UpdateWorldShape does the work, replacing the triangles, the bounds and the bins together.
 * GatherTriangles and RaycastMesh read that result, so it must be current before they run. Both
 * also write the shared visit stamps, so two queries on one collider must not overlap.
 */
using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// A static triangle mesh (scenery, ramps, buildings). Front faces (clockwise seen from
/// outside) push and are hit; it may sit on a kinematic body, but dynamic bodies do not
/// collide through it.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    int _meshVersion = -1;

    /// <summary>
    /// Only the first _triCount entries are current; the array grows but never shrinks, so older
    /// triangles may remain behind them.
    /// </summary>
    Tri[] _tris = Array.Empty<Tri>();
    int _triCount;
    /// <summary>
    /// Stamp of the last query that visited each triangle, indexed like _tris.
    /// </summary>
    int[] _triStamp = Array.Empty<int>();
    int _stamp;
    // Triangles binned in a grid over the XZ bounds (compressed rows).
    int[] _binStart = Array.Empty<int>();
    /// <summary>
    /// Indexes into _tris: bin b owns the entries from _binStart[b] up to, but not including,
    /// _binStart[b + 1]. A triangle is listed in each bin its XZ box touches.
    /// </summary>
    int[] _binTris = Array.Empty<int>();
    int[] _binFill = Array.Empty<int>();
    int _bx, _bz;
    float _binSize = 1;
    Vector3 _binOrigin;

    /// <summary>The mesh whose triangles collide; changes to it (MarkChanged) are picked up.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _meshVersion = -1; ShapeChanged(); }
    }

    /// <summary>
    /// Counts the triangles kept by the last UpdateWorldShape, so a newly set mesh does not show
    /// here until then, and skipped triangles are left out.
    /// </summary>
    public int TriangleCount => _triCount;

    internal override ShapeKind Kind => ShapeKind.Mesh;

    internal override int SourceVersion => _mesh?.Version ?? 0;

    internal override void UpdateWorldShape(Transform t)
    {
        var verts = _mesh?.Vertices ?? Array.Empty<Vector3>();
        var idx = _mesh?.Indices ?? Array.Empty<int>();
        _meshVersion = _mesh?.Version ?? 0;
        var m = t.LocalToWorld;
        int count = idx.Length / 3;
        // Both arrays are replaced together to keep their indexes matched. Fresh stamps are 0,
        // which no query uses, as NextStamp returns at least 1.
        if (_tris.Length < count) { _tris = new Tri[count]; _triStamp = new int[count]; }
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        int used = 0;
        for (int i = 0; i < count; i++)
        {
            int ia = idx[3 * i], ib = idx[3 * i + 1], ic = idx[3 * i + 2];
            // The unsigned compare rejects negative indexes as well as those past the end; such a
            // triangle is skipped.
            if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
            var a = Vector3.Transform(verts[ia], m); var b = Vector3.Transform(verts[ib], m); var c = Vector3.Transform(verts[ic], m);
            var n = Vector3.Cross(b - a, c - a);
            float l = n.Length();
            // A sliver without area or a non-finite corner gives no usable normal, and would spoil
            // the bounds in the latter case.
            if (l < 1e-12f || !float.IsFinite(l)) continue;
            _tris[used++] = new Tri { A = a, B = b, C = c, N = n / l };
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        _triCount = used;
        // Without triangles the bounds are still infinite and inverted; a single point keeps the
        // bin arithmetic finite.
        if (used == 0) { min = max = t.Position; }
        WMin = min; WMax = max;
        WP0 = WP1 = (min + max) * 0.5f;
        CoreRadius = 0;
        BuildBins();
    }

    void BuildBins()
    {
        var size = WMax - WMin;
        // Roughly a few triangles per bin, at most 128 bins a side.
        float area = MathF.Max(size.X * size.Z, 1e-4f);
        // For example, 400 triangles over 40 × 20 m give sqrt(800 / 200) = 2 m bins, hence 20 × 10
        // of them.
        _binSize = MathF.Max(MathF.Sqrt(area / MathF.Max(1, _triCount / 2f)), MathF.Max(size.X, size.Z) / 128f);
        _binSize = MathF.Max(_binSize, 0.05f);
        _bx = Math.Max(1, (int)MathF.Ceiling(size.X / _binSize));
        _bz = Math.Max(1, (int)MathF.Ceiling(size.Z / _binSize));
        _binOrigin = WMin;
        // Reuse the arrays when they fit: a mesh on a moving kinematic body is re-binned every step.
        int bins = _bx * _bz;
        if (_binStart.Length < bins + 1) _binStart = new int[bins + 1];
        if (_binFill.Length < bins) _binFill = new int[bins];
        var counts = _binStart;
        Array.Clear(counts, 0, bins + 1);
        Array.Clear(_binFill, 0, bins);
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? _binFill : null;
            if (pass == 1)
            {
                // Pass 0 counted each bin one slot late, so the running sum yields start offsets:
                // counts 2, 0, 3 are stored as 0, 2, 0, 3 and become 0, 2, 2, 5.
                for (int i = 1; i <= bins; i++) counts[i] += counts[i - 1];
                if (_binTris.Length < counts[bins]) _binTris = new int[counts[bins]];
            }
            for (int i = 0; i < _triCount; i++)
            {
                ref var tr = ref _tris[i];
                BinRange(Vector3.Min(tr.A, Vector3.Min(tr.B, tr.C)), Vector3.Max(tr.A, Vector3.Max(tr.B, tr.C)), out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int bin = z * _bx + x;
                        if (pass == 0) counts[bin + 1]++;
                        else _binTris[_binStart[bin] + fill![bin]++] = i;
                    }
            }
        }
    }

    /// <summary>
    /// Clamping puts a point on the upper edge into the last bin, but also maps a box outside the
    /// grid to edge bins, so callers need their own overlap test.
    /// </summary>
    void BinRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - _binOrigin.X) / _binSize), 0, _bx - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _binOrigin.X) / _binSize), 0, _bx - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Z - _binOrigin.Z) / _binSize), 0, _bz - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Z - _binOrigin.Z) / _binSize), 0, _bz - 1);
    }

    int NextStamp()
    {
        // Stamps restart before they overflow, and the old marks are cleared so that none can
        // match a reused number.
        if (++_stamp == int.MaxValue) { Array.Clear(_triStamp); _stamp = 1; }
        return _stamp;
    }

    /// <summary>
    /// Appends to the list without clearing it. Triangles are chosen by bounding box, so some may
    /// not actually touch the query box.
    /// </summary>
    internal void GatherTriangles(Vector3 min, Vector3 max, StructBuffer<Tri> outTris)
    {
        if (_triCount == 0 || !Geometry.AabbOverlap(min, max, WMin, WMax)) return;
        int stamp = NextStamp();
        BinRange(min, max, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int bin = z * _bx + x;
                for (int k = _binStart[bin]; k < _binStart[bin + 1]; k++)
                {
                    int i = _binTris[k];
                    // A triangle spanning several bins would otherwise be added once per bin.
                    if (_triStamp[i] == stamp) continue;
                    _triStamp[i] = stamp;
                    ref var tr = ref _tris[i];
                    var tmin = Vector3.Min(tr.A, Vector3.Min(tr.B, tr.C)); var tmax = Vector3.Max(tr.A, Vector3.Max(tr.B, tr.C));
                    if (Geometry.AabbOverlap(min, max, tmin, tmax)) outTris.Add() = tr;
                }
            }
    }

    internal bool RaycastMesh(Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (_triCount == 0) return false;
        int stamp = NextStamp();
        float tEnd = float.IsFinite(maxT) ? maxT : 1e7f;
        // Walk the bins; a hit counts once the walk has passed its bin.
        var walker = new GridWalker(o, d, tEnd, _binOrigin.X - inflate, _binOrigin.Z - inflate, _binSize, 0, 0, _bx - 1, _bz - 1);
        float best = float.PositiveInfinity;
        while (walker.Next(out int x, out int z, out float tEnter))
        {
            // A triangle may be hit beyond the bin that listed it, so the first hit need not be
            // the nearest. With a best hit at 5, a bin entered at 4 is still searched and one
            // entered at 6 ends the walk.
            if (tEnter > best) break;
            int bin = z * _bx + x;
            for (int k = _binStart[bin]; k < _binStart[bin + 1]; k++)
            {
                int i = _binTris[k];
                if (_triStamp[i] == stamp) continue;
                _triStamp[i] = stamp;
                if (Geometry.RayTriangle(o, d, _tris[i], inflate, maxT, out float tt) && tt < best) { best = tt; n = _tris[i].N; }
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        return true;
    }
}
