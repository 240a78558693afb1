/*
 * Answers ray, swept-sphere and overlap queries against the static colliders in the grid, the huge
 * colliders and the body colliders. The public methods check their input, call SyncForQuery so
 * that boxes and grid are up to date, and then use Cast, CastAll, Sweep or OverlapsSphere. TestRay
 * narrows the search to the nearest hit while AddHit collects them all, and both filter through
 * Accept. Scratch lists, stamps and the sphere probe are shared between queries, so a result must
 * be copied out before the next one starts.
 */
using System.Numerics;

namespace Frostride.Engine;

public sealed partial class Physics
{
    readonly List<RaycastHit> _hitScratch = new();
    /// <summary>
    /// List.Sort is not stable, so hits at equal distances come out in no fixed order.
    /// </summary>
    static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The nearest collider along a ray; triggers and colliders the ray starts inside are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        if (!CheckRay(origin, ref direction, maxDistance)) return false;
        SyncForQuery();
        // Inflate 0 makes it a thin ray; the null body and layer -1 switch off the filters for an
        // ignored body and the layer matrix.
        return Cast(origin, direction, maxDistance, 0, layerMask, null, -1, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        if (!CheckRay(origin, ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        SyncForQuery();
        _hitScratch.Clear();
        CastAll(origin, direction, maxDistance, layerMask, _hitScratch);
        _hitScratch.Sort(ByDistance);
        return _hitScratch.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer; returns how many hits were written (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        if (!CheckRay(origin, ref direction, maxDistance)) return 0;
        SyncForQuery();
        _hitScratch.Clear();
        CastAll(origin, direction, maxDistance, layerMask, _hitScratch);
        _hitScratch.Sort(ByDistance);
        // Cut after sorting, so the farthest hits are the ones lost: distances 9, 2 and 5 with
        // room for two give 2 and 5.
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        return n;
    }

    /// <summary>Moves a sphere along a ray and reports the first collider it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f, int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        // Written as !(radius >= 0) so that NaN is refused along with negative values.
        if (!CheckRay(origin, ref direction, maxDistance) || !(radius >= 0) || !float.IsFinite(radius)) return false;
        SyncForQuery();
        // Sweep computes an end point, and infinity times a zero direction component would be NaN.
        if (!float.IsFinite(maxDistance)) maxDistance = 1000f;
        if (!Sweep(origin, direction, maxDistance, radius, layerMask, null, -1, out float t, out var n, out var c)) return false;
        // At distance t the sphere's centre is one radius from the surface. A sphere of radius 0.5
        // falling from height 10 to a floor at 0 has t = 9.5, centre height 0.5 and contact height
        // 0.
        hit = new RaycastHit(c!, origin + direction * t - n * radius, n, t);
        return true;
    }

    /// <summary>Colliders (triggers too) whose shapes overlap a sphere, into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0)
    {
        // Emptied before the input check, so bad input leaves an empty list and not old results.
        results.Clear();
        if (!EngineMath.IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        SyncForQuery();
        var r = new Vector3(radius);
        QueryStatics(center - r, center + r);
        for (int i = 0; i < _candidates.Count; i++) if (OverlapsSphere(_candidates[i], center, radius, layerMask)) results.Add(_candidates[i]);
        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            var c = _bodyColliders[i];
            if (Geometry.AabbOverlap(center - r, center + r, c.WMin, c.WMax) && OverlapsSphere(c, center, radius, layerMask)) results.Add(c);
        }
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask)
    {
        _overlapScratch.Clear();
        OverlapSphere(center, radius, _overlapScratch, layerMask);
        // OverlapSphere reports triggers too, so a sphere touching nothing but triggers counts as
        // free.
        foreach (var c in _overlapScratch) if (!c.IsTrigger) return true;
        return false;
    }

    readonly List<Collider> _overlapScratch = new();

    bool OverlapsSphere(Collider c, Vector3 center, float radius, int layerMask)
    {
        if (!c.WasLive || (layerMask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (c.Kind == ShapeKind.Wheel) return false;
        _probe ??= new SphereProbe();
        _probe.Set(center, radius);
        // Geometry.Collide appends to the buffer, so contacts from the previous collider must be
        // removed first.
        _scratch.Clear();
        Geometry.Collide(_probe, c, 0, _scratch, _tris);
        // Shapes that just touch, with separation 0, count as overlapping.
        for (int i = 0; i < _scratch.Count; i++) if (_scratch.Items[i].Separation <= 0) return true;
        return false;
    }

    SphereProbe? _probe;

    /// <summary>A free-standing sphere shape for overlap queries.</summary>
    sealed class SphereProbe : Collider
    {
        internal override ShapeKind Kind => ShapeKind.Sphere;
        /// <summary>
        /// Empty because the probe has no transform to follow; Set writes the world-space fields
        /// directly and must be called before each use.
        /// </summary>
        internal override void UpdateWorldShape(Transform t) { }
        public void Set(Vector3 c, float r)
        {
            WP0 = WP1 = c; WRadius = r; CoreRadius = r;
            WMin = c - new Vector3(r); WMax = c + new Vector3(r);
        }
    }

    bool CheckRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        // NaN needs its own test since NaN < 0 is false. Positive infinity is allowed and means no
        // limit.
        if (!EngineMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        return Geometry.NormalizeRay(ref direction);
    }

    bool Accept(Collider c, int layerMask, Rigidbody? ignoreBody, int matrixLayer)
    {
        if (!c.WasLive || c.IsTrigger || c.Kind == ShapeKind.Wheel) return false;
        int layer = c.SceneObject.Layer;
        if ((layerMask & (1 << layer)) == 0) return false;
        if (ignoreBody != null && c.Body == ignoreBody) return false;
        // A negative matrixLayer skips the layer matrix; otherwise it is the layer the cast acts
        // for, tested in addition to the mask.
        if (matrixLayer >= 0 && !LayersCollide(matrixLayer, layer)) return false;
        return true;
    }

    static bool RayHitsBox(Vector3 o, Vector3 d, float maxT, Vector3 min, Vector3 max)
    {
        // The ray is inside the box where its spans between the three pairs of faces overlap. From
        // the origin along (0.6, 0, 0.8), X from 3 to 6 gives 5 to 10 and Z from 12 to 16 gives 15
        // to 20, so t0 = 15 passes t1 = 10 and it misses. Starting at 0 rules out boxes behind the
        // origin.
        float t0 = 0, t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // Almost parallel to these faces, the ray would divide by about zero; it can only hit
            // if it already lies between them.
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Nearest hit along a ray through the grid, the huge colliders and the body colliders.</summary>
    internal bool Cast(Vector3 o, Vector3 d, float maxT, float inflate, int layerMask, Rigidbody? ignoreBody, int matrixLayer, out RaycastHit hit)
    {
        hit = default;
        // The limit shrinks with each hit, so later tests can reject farther shapes sooner.
        float best = maxT; Collider? bestC = null; Vector3 bestN = default;
        int stamp = NextStamp();
        if (_gx0 <= _gx1)
        {
            float tEnd = float.IsFinite(maxT) ? maxT : 1e7f;
            var walker = new GridWalker(o, d, tEnd, 0, 0, CellSize, _gx0, _gz0, _gx1, _gz1);
            while (walker.Next(out int x, out int z, out float tEnter))
            {
                // Before the first hit best is just maxT, hence the test on bestC.
                if (bestC != null && tEnter > best) break;
                if (!_cells.TryGetValue(CellKey(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    // A collider can be listed in several cells; the stamp lets it be tested once
                    // per cast.
                    if (c.Stamp == stamp) continue;
                    c.Stamp = stamp;
                    TestRay(c, o, d, ref best, ref bestC, ref bestN, inflate, layerMask, ignoreBody, matrixLayer);
                }
            }
        }
        for (int i = 0; i < _big.Count; i++) TestRay(_big[i], o, d, ref best, ref bestC, ref bestN, inflate, layerMask, ignoreBody, matrixLayer);
        int from = 0, to = _bodyColliders.Count;
        List<Collider> bodies = _bodyColliders;
        // An infinite maxT cannot give a span along X, since 0 times infinity is NaN. Without a
        // current sweep order, the whole body list is scanned instead.
        if (_sweepCurrent && float.IsFinite(maxT))
        {
            // Only the body colliders whose boxes can reach the ray's span along X.
            float x0 = MathF.Min(o.X, o.X + d.X * maxT) - inflate, x1 = MathF.Max(o.X, o.X + d.X * maxT) + inflate;
            bodies = _sweep;
            // A box reaching x0 may start up to the widest width before it. With x0 = 10 and a
            // width of 4 the search starts at 6, as a box starting at 5.9 ends by 9.9.
            from = SweepLowerBound(x0 - _sweepWidth);
            // The search finds the first start at or beyond its value, so the next float above x1
            // is used to keep boxes that start exactly at x1.
            to = SweepLowerBound(MathF.BitIncrement(x1));
        }
        for (int i = from; i < to; i++)
        {
            var c = bodies[i];
            if (!RayHitsBox(o, d, best, c.WMin - new Vector3(inflate), c.WMax + new Vector3(inflate))) continue;
            TestRay(c, o, d, ref best, ref bestC, ref bestN, inflate, layerMask, ignoreBody, matrixLayer);
        }
        if (bestC == null) return false;
        hit = new RaycastHit(bestC, o + d * best, bestN, best);
        return true;
    }

    void TestRay(Collider c, Vector3 o, Vector3 d, ref float best, ref Collider? bestC, ref Vector3 bestN, float inflate, int layerMask, Rigidbody? ignoreBody, int matrixLayer)
    {
        if (!Accept(c, layerMask, ignoreBody, matrixLayer)) return;
        // The second condition lets a first hit at exactly maxT count; after that, only a strictly
        // nearer one replaces it.
        if (Geometry.RaycastShape(c, o, d, best, inflate, out float t, out var n) && (t < best || bestC == null))
        {
            best = t; bestC = c; bestN = n;
        }
    }

    void CastAll(Vector3 o, Vector3 d, float maxT, int layerMask, List<RaycastHit> hits)
    {
        int stamp = NextStamp();
        if (_gx0 <= _gx1)
        {
            float tEnd = float.IsFinite(maxT) ? maxT : 1e7f;
            var walker = new GridWalker(o, d, tEnd, 0, 0, CellSize, _gx0, _gz0, _gx1, _gz1);
            // No early stop here, unlike in Cast: hits behind the nearest one are wanted too.
            while (walker.Next(out int x, out int z, out _))
            {
                if (!_cells.TryGetValue(CellKey(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Stamp == stamp) continue;
                    c.Stamp = stamp;
                    AddHit(c, o, d, maxT, layerMask, hits);
                }
            }
        }
        for (int i = 0; i < _big.Count; i++) AddHit(_big[i], o, d, maxT, layerMask, hits);
        for (int i = 0; i < _bodyColliders.Count; i++) AddHit(_bodyColliders[i], o, d, maxT, layerMask, hits);
    }

    void AddHit(Collider c, Vector3 o, Vector3 d, float maxT, int layerMask, List<RaycastHit> hits)
    {
        if (!Accept(c, layerMask, null, -1)) return;
        // Gives at most one hit per collider, even where the ray passes through several of its
        // faces.
        if (Geometry.RaycastShape(c, o, d, maxT, 0, out float t, out var n)) hits.Add(new RaycastHit(c, o + d * t, n, t));
    }

    /// <summary>A sphere swept a short way: statics near the path, then bodies.</summary>
    internal bool Sweep(Vector3 o, Vector3 d, float maxT, float radius, int layerMask, Rigidbody? ignoreBody, int matrixLayer, out float t, out Vector3 n, out Collider? hitCollider)
    {
        // Needs a finite maxT, as the box around the whole path is built from this point. A long
        // diagonal path makes that box large and brings in many candidates, which is why this
        // suits short moves.
        var end = o + d * maxT;
        var r = new Vector3(radius);
        QueryStatics(Vector3.Min(o, end) - r, Vector3.Max(o, end) + r);
        float best = maxT; Collider? bestC = null; Vector3 bestN = default;
        for (int i = 0; i < _candidates.Count; i++) TestRay(_candidates[i], o, d, ref best, ref bestC, ref bestN, radius, layerMask, ignoreBody, matrixLayer);
        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            var c = _bodyColliders[i];
            if (!RayHitsBox(o, d, best, c.WMin - r, c.WMax + r)) continue;
            TestRay(c, o, d, ref best, ref bestC, ref bestN, radius, layerMask, ignoreBody, matrixLayer);
        }
        // Without a hit t is maxT and the normal is zero, so callers must go by the return value.
        t = best; n = bestN; hitCollider = bestC;
        return bestC != null;
    }
}
