using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// Terrain: a regular grid of heights in the XZ plane. Sample (0, 0) lies at the object's
/// position plus <see cref="Offset"/>; samples are <see cref="CellSize"/> apart. Like terrain
/// in most engines it follows only the object's position, never its rotation or scale.
/// The surface is one-sided: it pushes and is hit from above.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    float[] _heights = { 0, 0, 0, 0 };
    int _nx = 2, _nz = 2;
    float _cell = 1f;
    Vector3 _offset;
    Vector3 _origin;            // world position of sample (0, 0)
    float _minH, _maxH;

    public int SamplesX => _nx;
    public int SamplesZ => _nz;
    public float CellSize => _cell;
    public Vector3 Offset { get => _offset; set { if (!Geometry.Finite(value, this, nameof(Offset))) return; _offset = value; ShapeChanged(); } }
    /// <summary>Local size of the covered rectangle.</summary>
    public Vector2 Size => new((_nx - 1) * _cell, (_nz - 1) * _cell);

    /// <summary>Sets the grid: <paramref name="heights"/>[z * samplesX + x], local heights in metres.</summary>
    public void SetHeights(int samplesX, int samplesZ, float cellSize, float[] heights)
    {
        if (samplesX < 2 || samplesZ < 2 || heights.Length < samplesX * samplesZ || !(cellSize > 0) || !float.IsFinite(cellSize))
            throw new ArgumentException("a heightfield needs at least 2 × 2 samples, a positive cell size and one height per sample");
        var copy = new float[samplesX * samplesZ];
        for (int i = 0; i < copy.Length; i++)
        {
            float h = heights[i];
            if (!float.IsFinite(h)) throw new ArgumentException($"heightfield sample {i} is not finite");
            copy[i] = h;
        }
        _heights = copy; _nx = samplesX; _nz = samplesZ; _cell = cellSize;
        _minH = float.PositiveInfinity; _maxH = float.NegativeInfinity;
        foreach (var h in copy) { _minH = MathF.Min(_minH, h); _maxH = MathF.Max(_maxH, h); }
        ShapeChanged();
    }

    /// <summary>
    /// Samples a height function of local (x, z) over a rectangle of <paramref name="sizeX"/> ×
    /// <paramref name="sizeZ"/> centred on the object.
    /// </summary>
    public void SetHeights(Func<float, float, float> height, float sizeX, float sizeZ, float cellSize)
    {
        int nx = Math.Max(2, (int)MathF.Round(sizeX / cellSize) + 1), nz = Math.Max(2, (int)MathF.Round(sizeZ / cellSize) + 1);
        var h = new float[nx * nz];
        float x0 = -(nx - 1) * cellSize * 0.5f, z0 = -(nz - 1) * cellSize * 0.5f;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                h[z * nx + x] = height(x0 + x * cellSize, z0 + z * cellSize);
        _offset = new Vector3(x0, 0, z0);
        SetHeights(nx, nz, cellSize, h);
    }

    /// <summary>World height of the surface under a world point, or negative infinity outside the grid.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        var o = Origin();
        float fx = (worldPoint.X - o.X) / _cell, fz = (worldPoint.Z - o.Z) / _cell;
        if (fx < 0 || fz < 0 || fx > _nx - 1 || fz > _nz - 1) return float.NegativeInfinity;
        int ix = Math.Min((int)fx, _nx - 2), iz = Math.Min((int)fz, _nz - 2);
        float u = fx - ix, v = fz - iz;
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        float h = v >= u ? h00 + (h11 - h01) * u + (h01 - h00) * v : h00 + (h10 - h00) * u + (h11 - h10) * v;
        return o.Y + h;
    }

    /// <summary>Surface normal under a world point (up outside the grid).</summary>
    public Vector3 SampleNormal(Vector3 worldPoint)
    {
        var o = Origin();
        float fx = (worldPoint.X - o.X) / _cell, fz = (worldPoint.Z - o.Z) / _cell;
        if (fx < 0 || fz < 0 || fx > _nx - 1 || fz > _nz - 1) return Vector3.UnitY;
        int ix = Math.Min((int)fx, _nx - 2), iz = Math.Min((int)fz, _nz - 2);
        CellTriangles(ix, iz, o, out var t0, out var t1);
        return fz - iz >= fx - ix ? t0.N : t1.N;
    }

    Vector3 Origin() => Registered ? _origin : Transform.Position + _offset;

    float H(int x, int z) => _heights[z * _nx + x];

    internal override ShapeKind Kind => ShapeKind.Heightfield;

    internal override void UpdateWorldShape(Transform t)
    {
        _origin = t.Position + _offset;
        WMin = new Vector3(_origin.X, _origin.Y + _minH, _origin.Z);
        WMax = new Vector3(_origin.X + (_nx - 1) * _cell, _origin.Y + _maxH, _origin.Z + (_nz - 1) * _cell);
        WP0 = WP1 = (WMin + WMax) * 0.5f;
        CoreRadius = 0;
    }

    void CellTriangles(int ix, int iz, Vector3 o, out Tri t0, out Tri t1)
    {
        var p00 = new Vector3(o.X + ix * _cell, o.Y + H(ix, iz), o.Z + iz * _cell);
        var p10 = new Vector3(p00.X + _cell, o.Y + H(ix + 1, iz), p00.Z);
        var p01 = new Vector3(p00.X, o.Y + H(ix, iz + 1), p00.Z + _cell);
        var p11 = new Vector3(p00.X + _cell, o.Y + H(ix + 1, iz + 1), p00.Z + _cell);
        t0 = new Tri { A = p00, B = p01, C = p11, N = Vector3.Normalize(Vector3.Cross(p01 - p00, p11 - p00)) };
        t1 = new Tri { A = p00, B = p11, C = p10, N = Vector3.Normalize(Vector3.Cross(p11 - p00, p10 - p00)) };
    }

    internal void GatherTriangles(Vector3 min, Vector3 max, StructBuffer<Tri> outTris)
    {
        var o = _origin;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - o.X) / _cell)), x1 = Math.Min(_nx - 2, (int)MathF.Floor((max.X - o.X) / _cell));
        int z0 = Math.Max(0, (int)MathF.Floor((min.Z - o.Z) / _cell)), z1 = Math.Min(_nz - 2, (int)MathF.Floor((max.Z - o.Z) / _cell));
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                float top = MathF.Max(MathF.Max(H(ix, iz), H(ix + 1, iz)), MathF.Max(H(ix, iz + 1), H(ix + 1, iz + 1))) + o.Y;
                if (min.Y > top) continue;
                CellTriangles(ix, iz, o, out var t0, out var t1);
                outTris.Add() = t0;
                outTris.Add() = t1;
            }
    }

    internal bool RaycastField(Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float tEnd = float.IsFinite(maxT) ? maxT : 1e7f;
        var walker = new GridWalker(o, d, tEnd, _origin.X, _origin.Z, _cell, 0, 0, _nx - 2, _nz - 2);
        while (walker.Next(out int ix, out int iz, out float tEnter))
        {
            // Above the whole field and rising: nothing further along can be hit.
            float y = o.Y + d.Y * tEnter;
            if (d.Y >= 0 && y > _origin.Y + _maxH + inflate) return false;
            CellTriangles(ix, iz, _origin, out var t0, out var t1);
            float best = float.PositiveInfinity; Vector3 bn = default;
            if (Geometry.RayTriangle(o, d, t0, inflate, maxT, out float ta) && ta < best) { best = ta; bn = t0.N; }
            if (Geometry.RayTriangle(o, d, t1, inflate, maxT, out float tb) && tb < best) { best = tb; bn = t1.N; }
            if (!float.IsPositiveInfinity(best) && best <= maxT) { t = best; n = bn; return true; }
        }
        return false;
    }
}
