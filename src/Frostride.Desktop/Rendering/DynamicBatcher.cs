using System.Numerics;
using Frostride.Engine;
using Raylib_cs;
using EColor = Frostride.Engine.Color;
using EMesh = Frostride.Engine.Mesh;
using RColor = Raylib_cs.Color;
using Mesh = Raylib_cs.Mesh;

namespace Frostride.Desktop;

/// <summary>
/// Small moving meshes (body parts, sled parts, bars) are transformed on the CPU into a few
/// shared buffers each frame and drawn together: with software OpenGL a draw call costs far
/// more than transforming a few hundred vertices. Material colours are baked per vertex.
/// </summary>
sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Meshes up to this size are batched; bigger ones are drawn alone.</summary>
    public const int MaxMeshVertices = 4000;
    const int Capacity = GpuMeshCache.MaxVertices;

    public readonly record struct Key(bool Unlit, bool DoubleSided, EColor Emission);

    sealed class Batch
    {
        public Key Key;
        public Mesh Gpu;
        public int Vertices, Indices;
        public Vector3[] Pos = new Vector3[Capacity];
        public Vector3[] Nor = new Vector3[Capacity];
        public RColor[] Col = new RColor[Capacity];
        public ushort[] Idx = new ushort[Capacity * 3];
    }

    // Sets in turn (two views a frame in stereo), so a buffer is not rewritten while the GPU may still read it.
    readonly List<Batch>[] _pools = { new(), new(), new(), new() };
    List<Batch> _pool = null!;
    long _frame;
    readonly List<Batch> _active = new();
    int _used;

    /// <summary>A renderer's vertices in the world as last transformed; reused while nothing moved.</summary>
    sealed class Baked
    {
        public int TransformVersion = -1, MeshVersion = -1;
        public EMesh? Mesh;
        public EColor Tint;
        public Vector3[] Pos = Array.Empty<Vector3>(), Nor = Array.Empty<Vector3>();
        public RColor[] Col = Array.Empty<RColor>();
        public ushort[] Idx = Array.Empty<ushort>();
        public long LastFrame;
        public bool Mirror;
        public int[]? IndexSource;
        public EColor[]? ColorSource;
    }

    readonly Dictionary<MeshRenderer, Baked> _baked = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _stale = new();

    public static bool Takes(MeshRenderer r) => r.Mesh is { } m && m.Vertices.Length <= MaxMeshVertices && !r.DrawMaterial.IsTransparent;

    /// <summary>Starts a frame's batches (once per view).</summary>
    public void Begin()
    {
        _active.Clear();
        _pool = _pools[_frame++ % _pools.Length];
        _used = 0;
    }

    public void Add(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var mat = r.DrawMaterial;
        var key = new Key(mat.Unlit, mat.DoubleSided, mat.Emission);
        int nv = mesh.Vertices.Length, ni = mesh.Indices.Length - mesh.Indices.Length % 3;
        if (nv > Capacity) return;
        if (nv == 0 || ni == 0) return;
        Batch? b = null;
        for (int i = _active.Count - 1; i >= 0; i--)
            if (_active[i].Key == key && _active[i].Vertices + nv <= Capacity && _active[i].Indices + ni <= Capacity * 3) { b = _active[i]; break; }
        if (b == null)
        {
            if (_used == _pool.Count) _pool.Add(NewBatch());
            b = _pool[_used++];
            b.Key = key; b.Vertices = 0; b.Indices = 0;
            _active.Add(b);
        }
        var baked = Bake(r, mesh, mat.Color);
        int vo = b.Vertices, io = b.Indices;
        baked.Pos.AsSpan().CopyTo(b.Pos.AsSpan(vo));
        baked.Nor.AsSpan().CopyTo(b.Nor.AsSpan(vo));
        baked.Col.AsSpan().CopyTo(b.Col.AsSpan(vo));
        var src = baked.Idx;
        for (int k = 0; k < src.Length; k++) b.Idx[io + k] = (ushort)(src[k] + vo);
        b.Indices = io + src.Length;
        b.Vertices = vo + nv;
    }

    Baked Bake(MeshRenderer r, EMesh mesh, EColor tint)
    {
        if (!_baked.TryGetValue(r, out var k)) _baked[r] = k = new Baked();
        k.LastFrame = _frame;
        int tv = r.Transform.Version;
        bool sameMesh = ReferenceEquals(k.Mesh, mesh) && k.MeshVersion == mesh.Version;
        if (sameMesh && k.TransformVersion == tv && k.Tint == tint) return k;
        int nv = mesh.Vertices.Length;
        if (k.Pos.Length != nv) { k.Pos = new Vector3[nv]; k.Nor = new Vector3[nv]; k.Col = new RColor[nv]; k.ColorSource = null; k.IndexSource = null; }
        var w = r.Transform.LocalToWorld;
        Matrix4x4.Invert(w, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var verts = mesh.Vertices; var norms = mesh.Normals; var cols = mesh.Colors;
        for (int i = 0; i < nv; i++)
        {
            k.Pos[i] = Vector3.Transform(verts[i], w);
            var n = i < norms.Length ? Vector3.TransformNormal(norms[i], nm) : Vector3.UnitY;
            float l = n.LengthSquared();
            k.Nor[i] = l > 1e-12f ? n / MathF.Sqrt(l) : Vector3.UnitY;
        }
        // Cloth changes its vertices every frame but keeps its colours and triangles.
        if (!ReferenceEquals(k.ColorSource, cols) || k.Tint != tint || k.Col.Length != nv)
        {
            for (int i = 0; i < nv; i++) k.Col[i] = GpuMeshCache.ToRaylib((i < cols.Length ? cols[i] : EColor.White) * tint);
            k.ColorSource = cols;
        }
        bool mirror = w.GetDeterminant() < 0;
        if (!ReferenceEquals(k.IndexSource, mesh.Indices) || k.TransformVersion < 0 || mirror != k.Mirror)
        {
            k.IndexSource = mesh.Indices;
            var idx = mesh.Indices;
            var list = new List<ushort>(idx.Length);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                // Reverse to OpenGL's anticlockwise fronts (twice reversed under a mirror).
                int a = idx[i], c1 = idx[i + 1], c2 = idx[i + 2];
                if ((uint)a >= (uint)nv || (uint)c1 >= (uint)nv || (uint)c2 >= (uint)nv) continue;
                list.Add((ushort)a); list.Add((ushort)(mirror ? c1 : c2)); list.Add((ushort)(mirror ? c2 : c1));
            }
            k.Idx = list.ToArray();
            k.Mirror = mirror;
        }
        k.Mesh = mesh; k.MeshVersion = mesh.Version; k.TransformVersion = tv; k.Tint = tint;
        return k;
    }

    /// <summary>Forgets renderers not drawn for a while (destroyed or long hidden).</summary>
    public void EndFrame()
    {
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var (r, k) in _baked) if (_frame - k.LastFrame > 600) _stale.Add(r);
        foreach (var r in _stale) _baked.Remove(r);
    }

    /// <summary>Uploads and draws every batch through <paramref name="draw"/> (mesh, key).</summary>
    public void Flush(Action<Mesh, Key> draw)
    {
        foreach (var b in _active)
        {
            if (b.Indices == 0) continue;
            fixed (Vector3* p = b.Pos) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexVertices, p, b.Vertices * sizeof(Vector3), 0);
            fixed (Vector3* n = b.Nor) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexNormals, n, b.Vertices * sizeof(Vector3), 0);
            fixed (RColor* c = b.Col) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexColors, c, b.Vertices * sizeof(RColor), 0);
            fixed (ushort* i = b.Idx) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexIndices, i, b.Indices * sizeof(ushort), 0);
            var m = b.Gpu;
            m.TriangleCount = b.Indices / 3;
            draw(m, b.Key);
        }
    }

    static Batch NewBatch()
    {
        var b = new Batch();
        var gpu = new Mesh(Capacity, Capacity);
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocColors(); gpu.AllocIndices();
        Raylib.UploadMesh(ref gpu, true);
        GpuMeshCache.DropCpuCopy(ref gpu);
        b.Gpu = gpu;
        return b;
    }

    public void Dispose()
    {
        foreach (var pool in _pools)
        {
            foreach (var b in pool) Raylib.UnloadMesh(b.Gpu);
            pool.Clear();
        }
    }
}
