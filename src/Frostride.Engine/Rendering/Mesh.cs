/*
 * Holds a triangle mesh as plain arrays, along with bounds and a version number. Assigning or
 * editing an array updates neither of those, so a change must be followed by MarkChanged, which
 * does both. RecalculateNormals replaces only the normals, so it belongs before that call.
 */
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

    public Bounds Bounds => new(BoundsMin, BoundsMax);
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Changed often (cloth, particles): a renderer updates its buffers in place.</summary>
    public bool IsDynamic { get; set; }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        // The loop below would leave an empty mesh with min above max, so it gets a zero box
        // instead.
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
            // The cross product's length is twice the triangle's area, so adding it unnormalised
            // gives larger faces more weight.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex with no triangle, or whose faces cancel out, points up, since normalising zero
        // gives NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
