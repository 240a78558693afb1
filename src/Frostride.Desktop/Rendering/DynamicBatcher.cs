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
/// shared buffers and drawn together: with software OpenGL a draw call costs far more than
/// transforming a few hundred vertices. A renderer is transformed again only when it moved,
/// and a buffer is filled and uploaded again only when what it holds changed, so scenery that
/// merely switches by distance costs nothing while it stands. Material colours are baked per
/// vertex.
/// </summary>
sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Meshes up to this size are batched; bigger ones are drawn alone.</summary>
    public const int MaxMeshVertices = 4000;
    const int Capacity = GpuMeshCache.MaxVertices;

    /// <summary>A batch's look; renderers that moved lately go in batches of their own, so the resting ones' buffers stay as uploaded.</summary>
    public readonly record struct Key(bool Unlit, bool DoubleSided, EColor Emission, bool Moving);

    /// <summary>Frames a renderer counts as moving after its vertices last changed.</summary>
    const int RestFrames = 30;

    sealed class Batch
    {
        public Key Key;
        public Mesh Gpu;
        public int Vertices, Indices;
        // Staging arrays, grown as needed up to the GPU buffer's capacity.
        public Vector3[] Pos = Array.Empty<Vector3>();
        public Vector3[] Nor = Array.Empty<Vector3>();
        public RColor[] Col = Array.Empty<RColor>();
        public ushort[] Idx = Array.Empty<ushort>();
        /// <summary>What the batch holds this frame, and what its GPU buffers held when last uploaded.</summary>
        public readonly List<(Baked baked, int stamp)> Members = new(), Uploaded = new();
        public Bounds Bounds;

        public void Reserve(int vertices, int indices)
        {
            if (Pos.Length < vertices)
            {
                int n = Math.Min(Capacity, Math.Max(vertices, Math.Max(4096, Pos.Length * 2)));
                Array.Resize(ref Pos, n); Array.Resize(ref Nor, n); Array.Resize(ref Col, n);
            }
            if (Idx.Length < indices) Array.Resize(ref Idx, Math.Min(Capacity * 3, Math.Max(indices, Math.Max(12288, Idx.Length * 2))));
        }
    }

    // One set of batches per view of a frame (two in stereo), so each view's buffers are
    // compared with what the same view drew last frame.
    readonly List<Batch>[] _pools = { new(), new() };
    List<Batch> _pool = null!;
    long _frame;
    int _viewInFrame;
    readonly List<Batch> _active = new();
    int _used;

    /// <summary>Vertices copied and uploaded in the last frame (0 while nothing moved).</summary>
    public int UploadedVertices { get; private set; }
    int _uploading;

    /// <summary>A renderer's vertices in the world as last transformed; reused while nothing moved.</summary>
    sealed class Baked
    {
        /// <summary>Bumped whenever the vertices below change.</summary>
        public int Stamp;
        public long ChangedFrame;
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

    /// <summary>Starts a view's batches (once per view, up to two a frame).</summary>
    public void Begin()
    {
        _active.Clear();
        _pool = _pools[_viewInFrame++ % _pools.Length];
        _used = 0;
    }

    public void Add(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var mat = r.DrawMaterial;
        int nv = mesh.Vertices.Length, ni = mesh.Indices.Length - mesh.Indices.Length % 3;
        if (nv > Capacity) return;
        if (nv == 0 || ni == 0) return;
        var baked = Bake(r, mesh, mat.Color);
        var key = new Key(mat.Unlit, mat.DoubleSided, mat.Emission, _frame - baked.ChangedFrame < RestFrames);
        Batch? b = null;
        for (int i = _active.Count - 1; i >= 0; i--)
            if (_active[i].Key == key && _active[i].Vertices + nv <= Capacity && _active[i].Indices + ni <= Capacity * 3) { b = _active[i]; break; }
        if (b == null)
        {
            if (_used == _pool.Count) _pool.Add(NewBatch());
            b = _pool[_used++];
            b.Key = key; b.Vertices = 0; b.Indices = 0;
            b.Members.Clear();
            b.Bounds = Bounds.Empty;
            _active.Add(b);
        }
        b.Members.Add((baked, baked.Stamp));
        b.Vertices += nv;
        b.Indices += baked.Idx.Length;
        b.Bounds = b.Bounds.Encapsulate(r.WorldBounds);
    }

    /// <summary>Copies a batch's members into its staging arrays and its GPU buffers, unless they hold exactly that already.</summary>
    void Upload(Batch b)
    {
        var members = b.Members;
        bool same = members.Count == b.Uploaded.Count;
        for (int i = 0; same && i < members.Count; i++)
            same = ReferenceEquals(members[i].baked, b.Uploaded[i].baked) && members[i].stamp == b.Uploaded[i].stamp;
        if (same) return;
        b.Reserve(b.Vertices, b.Indices);
        int vo = 0, io = 0;
        foreach (var (baked, _) in members)
        {
            int nv = baked.Pos.Length;
            baked.Pos.AsSpan().CopyTo(b.Pos.AsSpan(vo));
            baked.Nor.AsSpan().CopyTo(b.Nor.AsSpan(vo));
            baked.Col.AsSpan().CopyTo(b.Col.AsSpan(vo));
            var src = baked.Idx;
            for (int k = 0; k < src.Length; k++) b.Idx[io + k] = (ushort)(src[k] + vo);
            io += src.Length;
            vo += nv;
        }
        fixed (Vector3* p = b.Pos) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexVertices, p, vo * sizeof(Vector3), 0);
        fixed (Vector3* n = b.Nor) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexNormals, n, vo * sizeof(Vector3), 0);
        fixed (RColor* c = b.Col) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexColors, c, vo * sizeof(RColor), 0);
        fixed (ushort* i = b.Idx) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexIndices, i, io * sizeof(ushort), 0);
        b.Uploaded.Clear();
        b.Uploaded.AddRange(members);
        _uploading += vo;
    }

    Baked Bake(MeshRenderer r, EMesh mesh, EColor tint)
    {
        if (!_baked.TryGetValue(r, out var k)) _baked[r] = k = new Baked();
        k.LastFrame = _frame;
        int tv = r.Transform.RenderVersion;
        bool sameMesh = ReferenceEquals(k.Mesh, mesh) && k.MeshVersion == mesh.Version;
        if (sameMesh && k.TransformVersion == tv && k.Tint == tint) return k;
        int nv = mesh.Vertices.Length;
        if (k.Pos.Length != nv) { k.Pos = new Vector3[nv]; k.Nor = new Vector3[nv]; k.Col = new RColor[nv]; k.ColorSource = null; k.IndexSource = null; }
        var w = r.Transform.RenderLocalToWorld;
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
        k.Stamp++;
        k.ChangedFrame = _frame;
        return k;
    }

    /// <summary>Forgets renderers not drawn for a while (destroyed or long hidden).</summary>
    public void EndFrame()
    {
        _frame++;
        _viewInFrame = 0;
        UploadedVertices = _uploading;
        _uploading = 0;
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var (r, k) in _baked) if (_frame - k.LastFrame > 600) _stale.Add(r);
        foreach (var r in _stale) _baked.Remove(r);
    }

    /// <summary>Uploads what changed and draws every batch through <paramref name="draw"/> (mesh, key, bounds).</summary>
    public void Flush(Action<Mesh, Key, Bounds> draw)
    {
        foreach (var b in _active)
        {
            if (b.Indices == 0) continue;
            Upload(b);
            var m = b.Gpu;
            m.TriangleCount = b.Indices / 3;
            draw(m, b.Key, b.Bounds);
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
