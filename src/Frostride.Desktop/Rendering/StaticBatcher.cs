using System.Numerics;
using Frostride.Engine;
using EColor = Frostride.Engine.Color;
using EMesh = Frostride.Engine.Mesh;

namespace Frostride.Desktop;

/// <summary>
/// Merges static scenery into one mesh per ground cell and look (lit or not, one or two
/// sided, glow, layer), with material colours and transforms baked in. A cell is rebuilt only
/// when one of its renderers changes (moved, switched, recoloured), so scenery switched by
/// distance costs one rebuild, not a draw call per piece.
/// </summary>
sealed class StaticBatcher
{
    public const float CellSize = 64f;

    public readonly record struct Key(int X, int Z, bool Unlit, bool DoubleSided, EColor Emission, int Layer);

    public sealed class Cell
    {
        public Key Key;
        public readonly List<MeshRenderer> Members = new();
        public EMesh? Mesh;
        public Bounds Bounds = Bounds.Empty;
        public bool Dirty = true;
    }

    sealed class Tracked
    {
        public Key Key;
        public long Signature;
    }

    readonly Dictionary<Key, Cell> _cells = new();
    readonly Dictionary<MeshRenderer, Tracked> _tracked = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<MeshRenderer> _seen = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _gone = new();
    int _listVersion = -1;

    public IEnumerable<Cell> Cells => _cells.Values;
    public int Rebuilds { get; private set; }

    /// <summary>Whether a renderer is drawn by merging (static, solid, and a mesh).</summary>
    public static bool Takes(MeshRenderer r) => r.IsStatic && r.Mesh != null && !r.DrawMaterial.IsTransparent && r.Body == null;

    /// <summary>Brings the cells up to date with the renderers; returns the meshes that were replaced (to unload).</summary>
    public void Update(RenderSettings rs, List<EMesh> replaced)
    {
        bool rescan = rs.RendererListVersion != _listVersion;
        _listVersion = rs.RendererListVersion;
        if (rescan) _seen.Clear();
        var list = rs.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r) continue;
            bool takes = Takes(r);
            _tracked.TryGetValue(r, out var t);
            if (!takes)
            {
                if (t != null) { MarkDirty(t.Key); _tracked.Remove(r); Detach(r, t.Key); }
                continue;
            }
            if (rescan) _seen.Add(r);
            long sig = Signature(r);
            if (t != null && t.Signature == sig) continue;
            var key = KeyOf(r);
            if (t != null) { MarkDirty(t.Key); Detach(r, t.Key); }
            t ??= new Tracked();
            t.Key = key; t.Signature = sig;
            _tracked[r] = t;
            var cell = GetCell(key);
            cell.Members.Add(r);
            cell.Dirty = true;
        }
        if (rescan)
        {
            _gone.Clear();
            foreach (var r in _tracked.Keys) if (!_seen.Contains(r)) _gone.Add(r);
            foreach (var r in _gone) { var k = _tracked[r].Key; MarkDirty(k); Detach(r, k); _tracked.Remove(r); }
        }
        foreach (var c in _cells.Values)
        {
            if (!c.Dirty) continue;
            c.Dirty = false;
            if (c.Mesh != null) replaced.Add(c.Mesh);
            c.Mesh = Merge(c);
            Rebuilds++;
        }
    }

    Cell GetCell(Key k)
    {
        if (!_cells.TryGetValue(k, out var c)) { c = new Cell { Key = k }; _cells[k] = c; }
        return c;
    }

    void MarkDirty(Key k) { if (_cells.TryGetValue(k, out var c)) c.Dirty = true; }

    void Detach(MeshRenderer r, Key k) { if (_cells.TryGetValue(k, out var c)) c.Members.Remove(r); }

    static Key KeyOf(MeshRenderer r)
    {
        var p = r.Transform.Position;
        var m = r.DrawMaterial;
        return new Key((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize), m.Unlit, m.DoubleSided, m.Emission, r.SceneObject.Layer);
    }

    static long Signature(MeshRenderer r)
    {
        var m = r.DrawMaterial;
        unchecked
        {
            long h = r.Transform.Version;
            h = h * 31 + r.Mesh!.Version;
            h = h * 31 + r.MeshChanges;
            h = h * 31 + (r.IsDrawn ? 1 : 0);
            h = h * 31 + m.Color.GetHashCode();
            h = h * 31 + m.Emission.GetHashCode();
            h = h * 31 + (m.Unlit ? 1 : 0) + (m.DoubleSided ? 2 : 0);
            h = h * 31 + r.SceneObject.Layer;
            h = h * 31 + r.Mesh.GetHashCode();
            return h;
        }
    }

    static EMesh? Merge(Cell c)
    {
        int v = 0, i = 0;
        foreach (var r in c.Members) if (r.IsDrawn) { v += r.Mesh!.Vertices.Length; i += r.Mesh.Indices.Length; }
        c.Bounds = Bounds.Empty;
        if (v == 0) return null;
        var verts = new Vector3[v]; var norms = new Vector3[v]; var cols = new EColor[v]; var idx = new int[i];
        int vo = 0, io = 0;
        foreach (var r in c.Members)
        {
            if (!r.IsDrawn) continue;
            var m = r.Mesh!;
            var w = r.Transform.LocalToWorld;
            Matrix4x4.Invert(w, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var tint = r.DrawMaterial.Color;
            for (int k = 0; k < m.Vertices.Length; k++)
            {
                verts[vo + k] = Vector3.Transform(m.Vertices[k], w);
                var n = k < m.Normals.Length ? Vector3.TransformNormal(m.Normals[k], nm) : Vector3.UnitY;
                norms[vo + k] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                cols[vo + k] = (k < m.Colors.Length ? m.Colors[k] : EColor.White) * tint;
            }
            bool mirror = w.GetDeterminant() < 0;
            for (int k = 0; k + 2 < m.Indices.Length; k += 3)
            {
                idx[io++] = m.Indices[k] + vo;
                idx[io++] = m.Indices[mirror ? k + 2 : k + 1] + vo;
                idx[io++] = m.Indices[mirror ? k + 1 : k + 2] + vo;
            }
            vo += m.Vertices.Length;
        }
        var mesh = new EMesh { Name = $"static {c.Key.X},{c.Key.Z}", Vertices = verts, Normals = norms, Colors = cols, Indices = idx };
        mesh.MarkChanged();
        c.Bounds = mesh.Bounds;
        return mesh;
    }
}
