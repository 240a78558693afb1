using System.Numerics;

namespace Frostride.Game;

/// <summary>
/// Collects many small static meshes (trees, fence posts, boards) with their placements and
/// bakes them into a few large meshes, so a forest costs a handful of draw calls.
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
        if (_v.Count + mesh.Vertices.Length > MaxVertices) Flush();
        int b = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], placement));
            var n = k < mesh.Normals.Length ? mesh.Normals[k] : Vector3.UnitY;
            var tn = Vector3.TransformNormal(n, placement);
            _n.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
            var c = k < mesh.Colors.Length ? mesh.Colors[k] : Color.White;
            _c.Add(tint.HasValue ? c * tint.Value : c);
        }
        foreach (var idx in mesh.Indices) _i.Add(b + idx);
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

    /// <summary>Bakes what was added into static renderers under <paramref name="parent"/>.</summary>
    public void Emit(World world, SceneObject parent)
    {
        Flush();
        foreach (var m in _done)
        {
            var o = world.CreateObject(m.Name, parent);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.IsStatic = true; });
        }
        _done.Clear();
    }
}
