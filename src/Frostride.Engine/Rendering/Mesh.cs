using System.Numerics;

namespace Frostride.Engine;

/// <summary>Triangles with normals and vertex colours, built in code.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Indices { get; set; } = Array.Empty<int>();
    /// <summary>Bumped by <see cref="MarkChanged"/> so a renderer re-uploads the mesh.</summary>
    public int Version { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min; BoundsMax = max;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}

/// <summary>Surface look of a renderer: a colour times the vertex colours, and named float properties.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public bool Unlit { get; set; }
    readonly Dictionary<string, float> _floats = new();
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool HasProperty(string name) => _floats.ContainsKey(name);
}

/// <summary>Draws a mesh at its object's transform.</summary>
public class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>Static scenery may be merged with other static meshes by the renderer.</summary>
    public bool IsStatic { get; set; }
}

/// <summary>A view into the world. Several can draw in one frame, each in its viewport.</summary>
public class Camera : Behaviour
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1500f;
    /// <summary>Viewport as fractions of the screen: x, y (from the bottom), width, height.</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Lower depth draws first.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.55f, 0.7f, 0.88f);
}
