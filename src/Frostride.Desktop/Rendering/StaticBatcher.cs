/*
 * Update runs before the frame's views are drawn and compares a signature of each static renderer
 * with the one stored for it. A renderer whose signature differs leaves the cells it had joined
 * and joins those it covers now, which marks both sets dirty. Dirty cells are then merged again in
 * one pass, and their old meshes are handed to the caller, which drops the GPU copies. The drawing
 * code afterwards reads Cells and skips those whose mesh is null.
 */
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

    /// <summary>
    /// All that must be the same across one draw call. Emission, culling and the layer test apply
    /// to a merged mesh as a whole, while material colour and transform are baked into its vertices
    /// and so are absent here.
    /// </summary>
    public readonly record struct Key(int X, int Z, bool Unlit, bool DoubleSided, EColor Emission, int Layer);

    /// <summary>
    /// Mesh is null and Bounds empty while no member yields a triangle; the cell itself stays in
    /// the dictionary. Dirty starts true, so a new cell is merged in the same Update that creates
    /// it.
    /// </summary>
    public sealed class Cell
    {
        public Key Key;
        public readonly List<MeshRenderer> Members = new();
        public EMesh? Mesh;
        public Bounds Bounds = Bounds.Empty;
        public bool Dirty = true;
    }

    /// <summary>
    /// Remembers the cells a renderer joined, since after a move they can no longer be worked out
    /// from its bounds.
    /// </summary>
    sealed class Tracked
    {
        public readonly List<Key> Keys = new();
        public long Signature;
    }

    readonly Dictionary<Key, Cell> _cells = new();
    readonly Dictionary<MeshRenderer, Tracked> _tracked = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<MeshRenderer> _seen = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _gone = new();
    int _listVersion = -1;

    public Dictionary<Key, Cell>.ValueCollection Cells => _cells.Values;
    public int Rebuilds { get; private set; }

    /// <summary>Whether a renderer is drawn by merging (static, solid, and a mesh).</summary>
    public static bool Takes(MeshRenderer r) => r.IsStatic && r.Mesh != null && !r.DrawMaterial.IsTransparent && r.Body == null;

    /// <summary>Brings the cells up to date with the renderers; returns the meshes that were replaced (to unload).</summary>
    public void Update(RenderSettings rs, List<EMesh> replaced)
    {
        // A renderer dropped from the list is noticed only by comparing the whole list with
        // _tracked, so that is done just when the list's version changes.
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
                // The main renderer draws what Takes refuses by other means, so leaving it merged
                // here would draw it twice.
                if (t != null) { Leave(r, t); _tracked.Remove(r); }
                continue;
            }
            if (rescan) _seen.Add(r);
            long sig = Signature(r);
            if (t != null && t.Signature == sig) continue;
            if (t != null) Leave(r, t);
            t ??= new Tracked();
            t.Signature = sig;
            _tracked[r] = t;
            // A big piece (terrain) joins every cell it covers; each cell takes the triangles whose middle lies in it.
            var look = KeyOf(r, 0, 0);
            var b = r.WorldBounds;
            // Both ends count: bounds from X −10 to 70 give cells −1, 0 and 1.
            int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
            if (x1 - x0 > 16 || z1 - z0 > 16) { x0 = x1 = CellOf(r.Transform.Position.X); z0 = z1 = CellOf(r.Transform.Position.Z); }
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    var key = look with { X = cx, Z = cz };
                    t.Keys.Add(key);
                    var cell = GetCell(key);
                    cell.Members.Add(r);
                    cell.Dirty = true;
                }
        }
        if (rescan)
        {
            _gone.Clear();
            foreach (var r in _tracked.Keys) if (!_seen.Contains(r)) _gone.Add(r);
            foreach (var r in _gone) { Leave(r, _tracked[r]); _tracked.Remove(r); }
        }
        // Merging waits until all joins and departures are done, so a cell touched by many
        // renderers is rebuilt once.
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

    void Leave(MeshRenderer r, Tracked t)
    {
        foreach (var k in t.Keys)
            if (_cells.TryGetValue(k, out var c)) { c.Members.Remove(r); c.Dirty = true; }
        t.Keys.Clear();
    }

    /// <summary>
    /// Floor, not a bare cast, which would round towards zero: −10 / 64 is −0.16 and belongs to
    /// cell −1, not 0.
    /// </summary>
    static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    static Key KeyOf(MeshRenderer r, int x, int z)
    {
        var m = r.DrawMaterial;
        return new Key(x, z, m.Unlit, m.DoubleSided, m.Emission, r.SceneObject.Layer);
    }

    /// <summary>
    /// Covers what Merge bakes in and what KeyOf reads; a new input to either must be added here,
    /// or its changes go unnoticed. Needs a non-null mesh, which Takes has checked. Overflow just
    /// wraps.
    /// </summary>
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
        c.Bounds = Bounds.Empty;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var cols = new List<EColor>(); var idx = new List<int>();
        var remap = new List<int>();
        foreach (var r in c.Members)
        {
            if (!r.IsDrawn) continue;
            var m = r.Mesh!;
            var w = r.Transform.LocalToWorld;
            Matrix4x4.Invert(w, out var inv);
            // The inverse transpose keeps normals perpendicular to their faces under uneven scale.
            var nm = Matrix4x4.Transpose(inv);
            var tint = r.DrawMaterial.Color;
            // A mirroring transform reverses the winding, so two corners are swapped below;
            // otherwise culling would hide the front faces.
            bool mirror = w.GetDeterminant() < 0;
            // A piece inside one cell skips the per-triangle test below.
            bool whole = CellOf(r.WorldBounds.Min.X) == CellOf(r.WorldBounds.Max.X) && CellOf(r.WorldBounds.Min.Z) == CellOf(r.WorldBounds.Max.Z);
            remap.Clear();
            // Maps a source vertex to its merged index, −1 until first used, so shared corners
            // stay shared and unused vertices are not copied.
            for (int k = 0; k < m.Vertices.Length; k++) remap.Add(-1);
            for (int k = 0; k + 2 < m.Indices.Length; k += 3)
            {
                int a = m.Indices[k], b = m.Indices[mirror ? k + 2 : k + 1], d = m.Indices[mirror ? k + 1 : k + 2];
                // As uint a negative index becomes huge, so one comparison rejects both ends of
                // the range.
                if ((uint)a >= (uint)m.Vertices.Length || (uint)b >= (uint)m.Vertices.Length || (uint)d >= (uint)m.Vertices.Length) continue;
                if (!whole && c.Members.Count > 0)
                {
                    // A piece spanning cells is a member of each, and the middle picks one:
                    // corners at X 60, 62 and 70 average 64, which is cell 1.
                    var centre = Vector3.Transform((m.Vertices[a] + m.Vertices[b] + m.Vertices[d]) / 3f, w);
                    if (CellOf(centre.X) != c.Key.X || CellOf(centre.Z) != c.Key.Z) continue;
                }
                foreach (int g in new[] { a, b, d })
                {
                    if (remap[g] < 0)
                    {
                        remap[g] = verts.Count;
                        verts.Add(Vector3.Transform(m.Vertices[g], w));
                        var n = g < m.Normals.Length ? Vector3.TransformNormal(m.Normals[g], nm) : Vector3.UnitY;
                        // The world-space shader does not normalise, so unit length must be
                        // ensured here. A zero or NaN normal fails the test and points up.
                        norms.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                        cols.Add((g < m.Colors.Length ? m.Colors[g] : EColor.White) * tint);
                    }
                    idx.Add(remap[g]);
                }
            }
        }
        if (verts.Count == 0) return null;
        var mesh = new EMesh { Name = $"static {c.Key.X},{c.Key.Z}", Vertices = verts.ToArray(), Normals = norms.ToArray(), Colors = cols.ToArray(), Indices = idx.ToArray() };
        mesh.MarkChanged();
        c.Bounds = mesh.Bounds;
        return mesh;
    }
}
