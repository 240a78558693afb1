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
        // Buffer 0 holds positions, 2 normals (raylib's attribute order).
        fixed (Vector3* v = m.Vertices) Raylib.UpdateMeshBuffer(gpu, 0, v, m.Vertices.Length * sizeof(Vector3), 0);
        if (m.Normals.Length == m.Vertices.Length)
            fixed (Vector3* n = m.Normals) Raylib.UpdateMeshBuffer(gpu, 2, n, m.Normals.Length * sizeof(Vector3), 0);
    }

    static Mesh[] Upload(EMesh m)
    {
        int vcount = m.Vertices.Length;
        var idx = m.Indices;
        if (vcount == 0 || idx.Length < 3) return Array.Empty<Mesh>();
        var parts = new List<Mesh>();
        if (vcount <= MaxVertices)
        {
            parts.Add(Build(m, null, idx, 0, idx.Length - idx.Length % 3));
            return parts.ToArray();
        }
        // Split: gather triangles until the chunk would pass the 16-bit limit.
        var map = new int[vcount];
        Array.Fill(map, -1);
        var used = new List<int>();
        var chunkIdx = new List<int>();
        void Flush()
        {
            if (chunkIdx.Count == 0) return;
            parts.Add(Build(m, used, chunkIdx.ToArray(), 0, chunkIdx.Count));
            foreach (var g in used) map[g] = -1;
            used.Clear(); chunkIdx.Clear();
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int fresh = (map[idx[t]] < 0 ? 1 : 0) + (map[idx[t + 1]] < 0 ? 1 : 0) + (map[idx[t + 2]] < 0 ? 1 : 0);
            if (used.Count + fresh > MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int g = idx[t + k];
                if (g < 0 || g >= vcount) goto next;
            }
            for (int k = 0; k < 3; k++)
            {
                int g = idx[t + k];
                if (map[g] < 0) { map[g] = used.Count; used.Add(g); }
                chunkIdx.Add(map[g]);
            }
        next:;
        }
        Flush();
        return parts.ToArray();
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
        return gpu;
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
