using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// Collects many small static meshes (trees, fence posts, boards) with their placements and
/// bakes them into a few large meshes, so a forest costs a handful of draw calls. Placements
/// may scale unevenly or mirror: normals stay perpendicular to their faces and mirrored
/// copies keep facing outwards.
/// </summary>
public sealed class MeshBatch
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _i = new();
    readonly List<Mesh> _done = new();
    readonly string _name;
    /// <summary>A mesh is closed once it holds this many vertices.</summary>
    public int MaxVertices { get; init; } = 60000;

    public MeshBatch(string name) => _name = name;

    public int VertexCount => _v.Count;

    public void Add(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        if (_v.Count > 0 && _v.Count + mesh.Vertices.Length > MaxVertices) Flush();
        int b = _v.Count;
        // Normals go through the inverse transpose, so a stretched part keeps its light.
        var normalMatrix = Matrix4x4.Invert(placement, out var inv) ? Matrix4x4.Transpose(inv) : placement;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], placement));
            var n = k < mesh.Normals.Length ? mesh.Normals[k] : Vector3.UnitY;
            var tn = Vector3.TransformNormal(n, normalMatrix);
            _n.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
            var c = k < mesh.Colors.Length ? mesh.Colors[k] : Color.White;
            _c.Add(tint.HasValue ? c * tint.Value : c);
        }
        // A mirroring placement turns the winding inside out; swap two corners back.
        bool flip = placement.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            _i.Add(b + idx[k]);
            _i.Add(b + (flip ? idx[k + 2] : idx[k + 1]));
            _i.Add(b + (flip ? idx[k + 1] : idx[k + 2]));
        }
    }

    /// <summary>Merges placed parts into one mesh, however many vertices they hold.</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh mesh, Matrix4x4 at)> parts)
    {
        var batch = new MeshBatch(name) { MaxVertices = int.MaxValue };
        foreach (var (mesh, at) in parts) batch.Add(mesh, at);
        batch.Flush();
        if (batch._done.Count == 0) return new Mesh { Name = name };
        var m = batch._done[0];
        m.Name = name;
        return m;
    }

    public void Add(Mesh mesh, Vector3 position, float yawDegrees = 0, float scale = 1, Color? tint = null) =>
        Add(mesh, Placement(position, yawDegrees, new Vector3(scale)), tint);

    public static Matrix4x4 Placement(Vector3 position, float yawDegrees, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(EngineMath.Euler(new Vector3(0, yawDegrees, 0))) * Matrix4x4.CreateTranslation(position);

    void Flush()
    {
        if (_v.Count == 0) return;
        var m = new Mesh
        {
            Name = $"{_name}{_done.Count}",
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Colors = _c.ToArray(),
            Indices = _i.ToArray(),
        };
        m.MarkChanged();
        _done.Add(m);
        _v.Clear(); _n.Clear(); _c.Clear(); _i.Clear();
    }

    /// <summary>Moves a mesh's vertices so that its bounds' middle is the origin; returns where that middle was.</summary>
    public static Vector3 Recentre(Mesh m)
    {
        m.RecalculateBounds();
        var c = (m.BoundsMin + m.BoundsMax) / 2;
        c.Y = m.BoundsMin.Y;
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= c;
        m.MarkChanged();
        return c;
    }

    /// <summary>Bakes what was added into static renderers under <paramref name="parent"/>.</summary>
    public void Emit(World world, SceneObject parent, bool isStatic = true)
    {
        Flush();
        foreach (var m in _done)
        {
            // The object stands at the middle of its mesh (renderers sort scenery into ground
            // cells by their position), whatever the parent's placement.
            var centre = Recentre(m);
            var o = world.CreateObject(m.Name, parent);
            o.Transform.Position = centre;
            o.Transform.Rotation = Quaternion.Identity;
            o.Transform.LocalScale = Vector3.One;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.IsStatic = isStatic; });
        }
        _done.Clear();
    }
}

/// <summary>A batch per square tile of the ground, so far tiles can be left out of a view.</summary>
public sealed class TiledBatch
{
    readonly Dictionary<(int, int), MeshBatch> _tiles = new();
    readonly string _name;
    readonly float _tile;

    public TiledBatch(string name, float tileSize) { _name = name; _tile = tileSize; }

    public void Add(Mesh mesh, Vector3 position, float yawDegrees = 0, float scale = 1, Color? tint = null)
    {
        var key = ((int)MathF.Floor(position.X / _tile), (int)MathF.Floor(position.Z / _tile));
        if (!_tiles.TryGetValue(key, out var batch)) _tiles[key] = batch = new MeshBatch($"{_name}_{key.Item1}_{key.Item2}_");
        batch.Add(mesh, position, yawDegrees, scale, tint);
    }

    public void Add(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        var p = placement.Translation;
        var key = ((int)MathF.Floor(p.X / _tile), (int)MathF.Floor(p.Z / _tile));
        if (!_tiles.TryGetValue(key, out var batch)) _tiles[key] = batch = new MeshBatch($"{_name}_{key.Item1}_{key.Item2}_");
        batch.Add(mesh, placement, tint);
    }

    public void Emit(World world, SceneObject parent)
    {
        foreach (var batch in _tiles.Values) batch.Emit(world, parent);
    }
}
