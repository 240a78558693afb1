using System.Numerics;
using Frostride.Engine;
using Raylib_cs;
using EColor = Frostride.Engine.Color;
using EMesh = Frostride.Engine.Mesh;
using RColor = Raylib_cs.Color;
using Mesh = Raylib_cs.Mesh;

namespace Frostride.Desktop;

/// <summary>
/// Small meshes that are not merged scenery (body parts, sled parts, bars, terrain patches that
/// switch by distance) are transformed on the CPU into shared buffers and drawn together: with
/// software OpenGL a draw call costs far more than transforming a few hundred vertices. A
/// renderer is transformed again only when it moved. Resting renderers are grouped by ground
/// area into batches that are culled whole, so what a batch holds does not depend on the view:
/// its buffers are filled and uploaded again only when one of its renderers moved or was
/// switched, and a moving camera uploads nothing. Renderers that moved lately are culled one by
/// one into batches of their own, filled every frame. Material colours are baked per vertex.
/// </summary>
sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Meshes up to this size are batched; bigger ones are drawn alone.</summary>
    public const int MaxMeshVertices = 4000;
    const int Capacity = GpuMeshCache.MaxVertices;

    /// <summary>Side of the ground areas resting renderers are batched by, metres.</summary>
    public const float AreaSize = 128f;

    /// <summary>A batch's look; renderers that moved lately go in batches of their own, so the resting ones' buffers stay as uploaded.</summary>
    public readonly record struct Key(bool Unlit, bool DoubleSided, EColor Emission, bool Moving);

    readonly record struct AreaKey(Key Look, int X, int Z);

    /// <summary>Frames a renderer counts as moving after its vertices last changed.</summary>
    const int RestFrames = 30;

    /// <summary>
    /// Frames a renderer may go undrawn, and an area's batch stay empty, before their buffers are
    /// freed: half a minute, so parts switched off by their distance for a while (a far look's near
    /// parts) are not rebuilt each time they come back.
    /// </summary>
    const int EmptyFrames = 1800;

    sealed class Batch
    {
        public Key Key;
        public Mesh Gpu;
        public int GpuVertices, GpuIndices;
        public int Vertices, Indices;
        // Staging arrays, grown as needed up to the GPU buffer's capacity.
        public Vector3[] Pos = Array.Empty<Vector3>();
        public Vector3[] Nor = Array.Empty<Vector3>();
        public RColor[] Col = Array.Empty<RColor>();
        public ushort[] Idx = Array.Empty<ushort>();
        /// <summary>What the batch holds this frame, and what its GPU buffers held when last uploaded.</summary>
        public readonly List<(Baked baked, int stamp)> Members = new(), Uploaded = new();
        /// <summary>Where each uploaded member's vertices start.</summary>
        public readonly List<int> Offsets = new();
        /// <summary>The members in view this frame, and those the index buffer was last filled with (unless stale).</summary>
        public readonly List<int> Visible = new();
        public readonly List<int> Indexed = new();
        public bool IndexStale = true;
        public int IndexedCount;
        public Bounds Bounds;
        public long FilledFrame;

        public void Clear()
        {
            Vertices = 0; Indices = 0;
            Members.Clear();
            Bounds = Bounds.Empty;
        }

        public bool Fits(int nv, int ni) => Vertices + nv <= Capacity && Indices + ni <= Capacity * 3;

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

    /// <summary>One view's batches: the areas' (kept from frame to frame) and the moving renderers' (refilled every frame).</summary>
    sealed class Pool
    {
        public readonly Dictionary<AreaKey, List<Batch>> Areas = new();
        public readonly List<Batch> Moving = new();
        public int MovingUsed;
    }

    // One pool per view of a frame (two in stereo), so each view's buffers are compared with
    // what the same view drew last frame.
    readonly Pool[] _pools = { new(), new() };
    Pool _pool = null!;
    long _frame;
    int _viewInFrame;
    readonly List<Batch> _activeMoving = new();
    Batch[] _order = new Batch[64];
    float[] _orderDistance = new float[64];
    readonly List<AreaKey> _emptyAreas = new();

    /// <summary>Vertices copied and uploaded in the last frame (0 while nothing moved).</summary>
    public int UploadedVertices { get; private set; }
    int _uploading;

    /// <summary>A renderer's vertices in the world as last transformed; reused while nothing moved.</summary>
    sealed class Baked
    {
        /// <summary>Bumped whenever the vertices below change.</summary>
        public int Stamp;
        public long ChangedFrame = long.MinValue / 2;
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
        /// <summary>The renderer's world bounds when last transformed.</summary>
        public Bounds Bounds;

        public bool IsCurrent(MeshRenderer r, EMesh mesh, EColor tint) =>
            ReferenceEquals(Mesh, mesh) && MeshVersion == mesh.Version && TransformVersion == r.Transform.RenderVersion && Tint == tint;
    }

    readonly Dictionary<MeshRenderer, Baked> _baked = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _stale = new();

    public static bool Takes(MeshRenderer r) => r.Mesh is { } m && m.Vertices.Length <= MaxMeshVertices && !r.DrawMaterial.IsTransparent;

    /// <summary>Starts a view's batches (once per view, up to two a frame).</summary>
    public void Begin()
    {
        _pool = _pools[_viewInFrame++ % _pools.Length];
        _pool.MovingUsed = 0;
        _activeMoving.Clear();
        foreach (var list in _pool.Areas.Values)
            foreach (var b in list) b.Clear();
    }

    /// <summary>
    /// Takes a drawn renderer for this view. A resting one joins its area's batch whether or not
    /// it is in view (the batch is culled whole); a moving one is culled here, and transformed
    /// only when in view. Returns whether it is drawn (counting a resting one as drawn).
    /// </summary>
    public bool Add(MeshRenderer r, in Frustum frustum)
    {
        var mesh = r.Mesh!;
        var mat = r.DrawMaterial;
        int nv = mesh.Vertices.Length, ni = mesh.Indices.Length - mesh.Indices.Length % 3;
        if (nv > Capacity || nv == 0 || ni == 0) return false;
        if (!_baked.TryGetValue(r, out var baked)) _baked[r] = baked = new Baked();
        baked.LastFrame = _frame;
        bool current = baked.IsCurrent(r, mesh, mat.Color);
        bool moving = !current || _frame - baked.ChangedFrame < RestFrames;
        Batch? b = null;
        if (moving)
        {
            if (!frustum.Intersects(r.WorldBounds)) return false;
            if (!current) Bake(baked, r, mesh, mat.Color);
            var key = new Key(mat.Unlit, mat.DoubleSided, mat.Emission, true);
            for (int i = _activeMoving.Count - 1; i >= 0; i--)
                if (_activeMoving[i].Key == key && _activeMoving[i].Fits(nv, baked.Idx.Length)) { b = _activeMoving[i]; break; }
            if (b == null)
            {
                if (_pool.MovingUsed == _pool.Moving.Count) _pool.Moving.Add(new Batch());
                b = _pool.Moving[_pool.MovingUsed++];
                b.Key = key;
                b.Clear();
                _activeMoving.Add(b);
            }
        }
        else
        {
            var c = baked.Bounds.Center;
            var area = new AreaKey(new Key(mat.Unlit, mat.DoubleSided, mat.Emission, false), (int)MathF.Floor(c.X / AreaSize), (int)MathF.Floor(c.Z / AreaSize));
            if (!_pool.Areas.TryGetValue(area, out var list)) _pool.Areas[area] = list = new List<Batch>();
            foreach (var x in list) if (x.Fits(nv, baked.Idx.Length)) { b = x; break; }
            if (b == null)
            {
                b = new Batch { Key = area.Look };
                b.Clear();
                list.Add(b);
            }
        }
        b.Members.Add((baked, baked.Stamp));
        b.Vertices += nv;
        b.Indices += baked.Idx.Length;
        b.Bounds = b.Bounds.Encapsulate(baked.Bounds);
        return true;
    }

    /// <summary>Copies a batch's members' vertices into its staging arrays and its GPU buffers, unless they hold exactly that already.</summary>
    void UploadVertices(Batch b)
    {
        var members = b.Members;
        bool same = members.Count == b.Uploaded.Count && b.GpuVertices > 0;
        for (int i = 0; same && i < members.Count; i++)
            same = ReferenceEquals(members[i].baked, b.Uploaded[i].baked) && members[i].stamp == b.Uploaded[i].stamp;
        if (same) return;
        EnsureGpu(b);
        b.Reserve(b.Vertices, b.Indices);
        b.Offsets.Clear();
        int vo = 0;
        foreach (var (baked, _) in members)
        {
            int nv = baked.Pos.Length;
            b.Offsets.Add(vo);
            baked.Pos.AsSpan().CopyTo(b.Pos.AsSpan(vo));
            baked.Nor.AsSpan().CopyTo(b.Nor.AsSpan(vo));
            baked.Col.AsSpan().CopyTo(b.Col.AsSpan(vo));
            vo += nv;
        }
        fixed (Vector3* p = b.Pos) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexVertices, p, vo * sizeof(Vector3), 0);
        fixed (Vector3* n = b.Nor) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexNormals, n, vo * sizeof(Vector3), 0);
        fixed (RColor* c = b.Col) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexColors, c, vo * sizeof(RColor), 0);
        b.Uploaded.Clear();
        b.Uploaded.AddRange(members);
        b.IndexStale = true;
        _uploading += vo;
    }

    /// <summary>
    /// Fills the index buffer with the triangles of the members in view, unless it holds those
    /// already: the vertex shader runs only on vertices the indices reach, so a member out of
    /// view costs nothing, and leaving or entering the view rewrites a few indices, not vertices.
    /// </summary>
    static void UploadIndices(Batch b)
    {
        var visible = b.Visible;
        if (!b.IndexStale && b.Indexed.Count == visible.Count)
        {
            bool same = true;
            for (int i = 0; same && i < visible.Count; i++) same = b.Indexed[i] == visible[i];
            if (same) return;
        }
        int io = 0;
        foreach (int m in visible)
        {
            var src = b.Uploaded[m].baked.Idx;
            int vo = b.Offsets[m];
            for (int k = 0; k < src.Length; k++) b.Idx[io + k] = (ushort)(src[k] + vo);
            io += src.Length;
        }
        fixed (ushort* i = b.Idx) Raylib.UpdateMeshBuffer(b.Gpu, Mesh.VboIdIndexIndices, i, io * sizeof(ushort), 0);
        b.Indexed.Clear();
        b.Indexed.AddRange(visible);
        b.IndexStale = false;
        b.IndexedCount = io;
    }

    /// <summary>
    /// GPU buffers big enough for what the batch holds: sized to it (rounded up), not to the
    /// largest batch there could be, since many areas keep their buffers between frames.
    /// </summary>
    static void EnsureGpu(Batch b)
    {
        if (b.GpuVertices >= b.Vertices && b.GpuIndices >= b.Indices) return;
        if (b.GpuVertices > 0) Raylib.UnloadMesh(b.Gpu);
        int v = Math.Min(Capacity, RoundUp(b.Vertices, 1024));
        int i = Math.Min(Capacity * 3, RoundUp(b.Indices, 3072));
        var gpu = new Mesh(v, i / 3);
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocColors(); gpu.AllocIndices();
        Raylib.UploadMesh(ref gpu, true);
        GpuMeshCache.DropCpuCopy(ref gpu);
        b.Gpu = gpu;
        b.GpuVertices = v;
        b.GpuIndices = i;
        b.Uploaded.Clear();
        b.IndexStale = true;
    }

    /// <summary>The next size up: doubling from <paramref name="step"/>, so a growing batch is reallocated a few times at most.</summary>
    static int RoundUp(int n, int step)
    {
        int s = step;
        while (s < n) s *= 2;
        return s;
    }

    static void FreeGpu(Batch b)
    {
        if (b.GpuVertices == 0) return;
        Raylib.UnloadMesh(b.Gpu);
        b.GpuVertices = b.GpuIndices = 0;
        b.Uploaded.Clear();
        b.IndexStale = true;
    }

    void Bake(Baked k, MeshRenderer r, EMesh mesh, EColor tint)
    {
        int tv = r.Transform.RenderVersion;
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
        k.Bounds = r.WorldBounds;
        k.Stamp++;
        k.ChangedFrame = _frame;
    }

    /// <summary>Forgets renderers not drawn for a while (destroyed or long hidden), and frees the buffers of areas left empty.</summary>
    public void EndFrame()
    {
        _frame++;
        _viewInFrame = 0;
        UploadedVertices = _uploading;
        _uploading = 0;
        if (_frame % EmptyFrames != 0) return;
        _stale.Clear();
        foreach (var (r, k) in _baked) if (_frame - k.LastFrame > EmptyFrames) _stale.Add(r);
        foreach (var r in _stale) _baked.Remove(r);
        foreach (var pool in _pools)
        {
            _emptyAreas.Clear();
            foreach (var (key, list) in pool.Areas)
            {
                bool empty = true;
                foreach (var b in list)
                {
                    if (_frame - b.FilledFrame <= EmptyFrames) empty = false;
                    else FreeGpu(b);
                }
                if (empty) _emptyAreas.Add(key);
            }
            foreach (var key in _emptyAreas) pool.Areas.Remove(key);
        }
    }

    /// <summary>
    /// Uploads what changed and draws, through <paramref name="draw"/> (mesh, key, bounds, renderers),
    /// the areas in view nearest first (so the depth test spares the shading of what they hide),
    /// each with only its members in view, then the moving renderers' batches.
    /// </summary>
    public void Flush(in Frustum frustum, Vector3 eye, Action<Mesh, Key, Bounds, int> draw)
    {
        int n = 0;
        foreach (var list in _pool.Areas.Values)
            foreach (var b in list)
            {
                if (b.Indices == 0) continue;
                b.FilledFrame = _frame;
                if (!frustum.Intersects(b.Bounds)) continue;
                if (n == _order.Length) { Array.Resize(ref _order, n * 2); Array.Resize(ref _orderDistance, n * 2); }
                _order[n] = b;
                _orderDistance[n] = Vector3.DistanceSquared(eye, Vector3.Clamp(eye, b.Bounds.Min, b.Bounds.Max));
                n++;
            }
        Array.Sort(_orderDistance, _order, 0, n);
        for (int i = 0; i < n; i++)
        {
            var b = _order[i];
            b.Visible.Clear();
            for (int m = 0; m < b.Members.Count; m++)
                if (frustum.Intersects(b.Members[m].baked.Bounds)) b.Visible.Add(m);
            Draw(b, draw);
        }
        Array.Clear(_order, 0, n);
        foreach (var b in _activeMoving)
        {
            if (b.Indices == 0) continue;
            b.Visible.Clear();
            for (int m = 0; m < b.Members.Count; m++) b.Visible.Add(m);
            Draw(b, draw);
        }
    }

    void Draw(Batch b, Action<Mesh, Key, Bounds, int> draw)
    {
        if (b.Visible.Count == 0) return;
        UploadVertices(b);
        UploadIndices(b);
        var m = b.Gpu;
        m.TriangleCount = b.IndexedCount / 3;
        draw(m, b.Key, b.Bounds, b.Visible.Count);
    }

    public void Dispose()
    {
        foreach (var pool in _pools)
        {
            foreach (var list in pool.Areas.Values) foreach (var b in list) FreeGpu(b);
            foreach (var b in pool.Moving) FreeGpu(b);
            pool.Areas.Clear();
            pool.Moving.Clear();
        }
    }
}
