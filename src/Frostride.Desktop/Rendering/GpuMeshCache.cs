using System.Numerics;
using Raylib_cs;
using EMesh = Frostride.Engine.Mesh;
using RColor = Raylib_cs.Color;

namespace Frostride.Desktop;

/// <summary>
/// Engine meshes uploaded to the GPU. Raylib's indices are 16-bit, so a mesh above 65,535
/// vertices is split into several GPU meshes. The engine winds front faces clockwise on
/// screen and OpenGL anticlockwise, so every triangle is reversed here.
/// </summary>
sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxVertices = 65535;

    sealed class Entry
    {
        public Mesh[] Parts = Array.Empty<Mesh>();
        public int Version;
        public int VertexCount;
        public long LastUsedFrame;
    }

    readonly Dictionary<EMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU parts of a mesh, uploading or refreshing them as needed.</summary>
    public Mesh[] Get(EMesh m)
    {
        if (_entries.TryGetValue(m, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version == m.Version) return e.Parts;
            if (m.IsDynamic && e.Parts.Length == 1 && e.VertexCount == m.Vertices.Length && m.Vertices.Length <= MaxVertices)
            {
                UpdateInPlace(e.Parts[0], m);
                e.Version = m.Version;
                return e.Parts;
            }
            foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        }
        else
        {
            e = new Entry();
            _entries[m] = e;
        }
        e.Parts = Upload(m);
        e.Version = m.Version;
        e.VertexCount = m.Vertices.Length;
        e.LastUsedFrame = _frame;
        return e.Parts;
    }

    public void Forget(EMesh m)
    {
        if (!_entries.Remove(m, out var e)) return;
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
    }

    readonly List<EMesh> _stale = new();

    /// <summary>Unloads meshes not drawn for a while (destroyed objects leave theirs behind).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        _stale.Clear();
        foreach (var (m, e) in _entries) if (_frame - e.LastUsedFrame > 600) _stale.Add(m);
        foreach (var m in _stale) Forget(m);
    }

    static void UpdateInPlace(Mesh gpu, EMesh m)
    {
        fixed (Vector3* v = m.Vertices) Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexVertices, v, m.Vertices.Length * sizeof(Vector3), 0);
        if (m.Normals.Length == m.Vertices.Length)
            fixed (Vector3* n = m.Normals) Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexNormals, n, m.Normals.Length * sizeof(Vector3), 0);
    }

    static Mesh[] Upload(EMesh m)
    {
        if (m.Vertices.Length == 0 || m.Indices.Length < 3) return Array.Empty<Mesh>();
        if (m.Vertices.Length <= MaxVertices) return new[] { Build(m, null, m.Indices, 0, m.Indices.Length - m.Indices.Length % 3) };
        var parts = new List<Mesh>();
        foreach (var (map, local) in Split(m.Vertices.Length, m.Indices, MaxVertices))
            parts.Add(Build(m, map, local, 0, local.Length));
        return parts.ToArray();
    }

    /// <summary>
    /// Cuts a triangle list into pieces of at most <paramref name="maxVertices"/> vertices each:
    /// per piece, the engine vertex of each local vertex and the local indices. Triangles stay
    /// whole; ones that point outside the vertices are dropped.
    /// </summary>
    internal static List<(List<int> vertexMap, int[] indices)> Split(int vertexCount, int[] indices, int maxVertices)
    {
        var pieces = new List<(List<int>, int[])>();
        var map = new int[vertexCount];
        Array.Fill(map, -1);
        var used = new List<int>();
        var local = new List<int>();
        void Flush()
        {
            if (local.Count == 0) return;
            pieces.Add((used, local.ToArray()));
            foreach (var g in used) map[g] = -1;
            used = new List<int>();
            local.Clear();
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            int fresh = (map[a] < 0 ? 1 : 0) + (map[b] < 0 ? 1 : 0) + (map[c] < 0 ? 1 : 0);
            if (used.Count + fresh > maxVertices) Flush();
            foreach (int g in stackalloc[] { a, b, c })
            {
                if (map[g] < 0) { map[g] = used.Count; used.Add(g); }
                local.Add(map[g]);
            }
        }
        Flush();
        return pieces;
    }

    /// <summary>One GPU mesh from <paramref name="vertexMap"/> (local → engine vertex; null = identity) and local indices.</summary>
    static Mesh Build(EMesh m, List<int>? vertexMap, int[] indices, int start, int count)
    {
        int vc = vertexMap?.Count ?? m.Vertices.Length;
        var gpu = new Mesh(vc, count / 3);
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocColors(); gpu.AllocIndices();
        var pos = gpu.VerticesAs<Vector3>(); var nor = gpu.NormalsAs<Vector3>(); var col = gpu.ColorsAs<RColor>(); var ind = gpu.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            int g = vertexMap?[i] ?? i;
            pos[i] = m.Vertices[g];
            nor[i] = g < m.Normals.Length ? m.Normals[g] : Vector3.UnitY;
            col[i] = g < m.Colors.Length ? ToRaylib(m.Colors[g]) : RColor.White;
        }
        int tri = 0;
        for (int i = start; i + 2 < start + count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
            ind[tri * 3] = (ushort)a; ind[tri * 3 + 1] = (ushort)c; ind[tri * 3 + 2] = (ushort)b;
            tri++;
        }
        gpu.TriangleCount = tri;
        Raylib.UploadMesh(ref gpu, m.IsDynamic);
        DropCpuCopy(ref gpu);
        return gpu;
    }

    /// <summary>
    /// Frees raylib's copy of an uploaded mesh's arrays: the GPU buffers hold the data, and
    /// drawing and buffer updates need nothing else. Raylib draws indexed only while the mesh
    /// has an index pointer, so the index array gives way to a two-byte stand-in (freed with
    /// the mesh, as the arrays would have been).
    /// </summary>
    internal static void DropCpuCopy(ref Mesh gpu)
    {
        if (gpu.VaoId == 0) return; // not uploaded: raylib would draw from these
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.Normals); gpu.Normals = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        if (gpu.Indices != null)
        {
            Raylib.MemFree(gpu.Indices);
            gpu.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        }
    }

    public static RColor ToRaylib(Frostride.Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var e in _entries.Values) foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        _entries.Clear();
    }
}
