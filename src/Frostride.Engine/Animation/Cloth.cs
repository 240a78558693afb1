/*
 * Simulates a flag as point masses in world space and draws it as a mesh in the object's local
 * space. EngineAwake calls Build once, which lays out the points row by row, links neighbours and
 * creates the mesh. After that Update spends frame time in fixed steps through Simulate, then has
 * UpdateMesh convert the points back to local vertices and normals. Column 0 is pinned: it follows
 * the object's transform, and neither links nor capsules move it.
 */
using System.Numerics;

namespace Frostride.Engine;

/// <summary>A capsule that pushes cloth away: its transform, centre, radius, height and axis (0 X, 1 Y, 2 Z).</summary>
public sealed class ClothCapsule
{
    public Transform? Transform { get; set; }
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.4f;
    public float Height { get; set; } = 1.8f;
    public int Direction { get; set; } = 1;

    /// <summary>The two end points of the capsule's core segment, in the world.</summary>
    public (Vector3 A, Vector3 B) Segment()
    {
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        // The radius is taken off each end so that Height includes the round caps: 1.8 * 0.5 - 0.4
        // leaves 0.5 either side of the centre. A height of twice the radius or less collapses the
        // segment to a point, giving a sphere.
        float half = MathF.Max(0, Height * 0.5f - Radius);
        var a = Center - axis * half; var b = Center + axis * half;
        return Transform == null ? (a, b) : (Transform.TransformPoint(a), Transform.TransformPoint(b));
    }
}

/// <summary>
/// A small grid of point masses joined by springs (verlet with distance constraints), hung
/// from one edge in the object's local XY plane: a flag. Wind ruffles it, gravity pulls it,
/// capsule colliders push it aside. It draws through a mesh renderer on the same object.
/// </summary>
public class Cloth : Behaviour
{
    /// <summary>
    /// Read when the grid is built and again in each step to find the pinned column, so it must
    /// keep its value after EngineAwake.
    /// </summary>
    public int Columns { get; set; } = 10;
    public int Rows { get; set; } = 7;
    /// <summary>Local size: width along +X from the pinned edge at x = 0, height down −Y from y = 0.</summary>
    public float Width { get; set; } = 1.5f;
    public float Height { get; set; } = 1f;
    public Color Color { get; set; } = new(0.85f, 0.15f, 0.15f);
    /// <summary>Optional colour function over (u, v) in 0..1, for stripes or checks.</summary>
    public Func<float, float, Color>? Pattern { get; set; }
    public Vector3 Wind { get; set; } = new(3f, 0, 1.5f);
    public float WindTurbulence { get; set; } = 0.6f;
    /// <summary>
    /// Share of velocity lost per step, not per second: 0.03 leaves about 16% after 60 steps.
    /// </summary>
    public float Damping { get; set; } = 0.03f;
    public float GravityScale { get; set; } = 1f;
    public int Iterations { get; set; } = 4;
    public List<ClothCapsule> CapsuleColliders { get; } = new();

    /// <summary>
    /// _pos and _prev are in world space, _rest in local space; a point's velocity is held only as
    /// _pos minus _prev.
    /// </summary>
    Vector3[] _pos = Array.Empty<Vector3>(), _prev = Array.Empty<Vector3>(), _rest = Array.Empty<Vector3>();
    (int a, int b, float len, float k)[] _links = Array.Empty<(int, int, float, float)>();
    Mesh? _mesh;
    float _accum, _clock;
    const float Step = 1f / 60f;

    public Mesh? Mesh => _mesh;
    public ReadOnlySpan<Vector3> Points => _pos;

    /// <summary>Replaces the capsule colliders (e.g. the player's body).</summary>
    public void SetCapsuleColliders(params ClothCapsule[] capsules)
    {
        CapsuleColliders.Clear();
        CapsuleColliders.AddRange(capsules);
    }

    internal override void EngineAwake() => Build();

    void Build()
    {
        // Two points each way is the minimum: it yields one quad and keeps the divisions by cx - 1
        // and cy - 1 away from zero.
        int cx = Math.Max(2, Columns), cy = Math.Max(2, Rows);
        int n = cx * cy;
        _rest = new Vector3[n];
        for (int y = 0; y < cy; y++)
            for (int x = 0; x < cx; x++)
                _rest[y * cx + x] = new Vector3(Width * x / (cx - 1), -Height * y / (cy - 1), 0);
        var m = Transform.LocalToWorld;
        _pos = new Vector3[n]; _prev = new Vector3[n];
        for (int i = 0; i < n; i++) _pos[i] = _prev[i] = Vector3.Transform(_rest[i], m);
        // Cloth stretches little but shears and bends easily: weak diagonal and skip links.
        var links = new List<(int, int, float, float)>();
        void L(int a, int b, float k = 1f) => links.Add((a, b, Vector3.Distance(_rest[a], _rest[b]), k));
        for (int y = 0; y < cy; y++)
            for (int x = 0; x < cx; x++)
            {
                int i = y * cx + x;
                if (x + 1 < cx) L(i, i + 1);
                if (y + 1 < cy) L(i, i + cx);
                if (x + 1 < cx && y + 1 < cy) { L(i, i + cx + 1, 0.08f); L(i + 1, i + cx, 0.08f); }
                if (x + 2 < cx) L(i, i + 2, 0.05f);
            }
        _links = links.ToArray();

        var idx = new List<int>();
        for (int y = 0; y + 1 < cy; y++)
            for (int x = 0; x + 1 < cx; x++)
            {
                // With 10 columns the first quad has corners 0, 1, 10 and 11.
                int a = y * cx + x, b = a + 1, c = a + cx, d = c + 1;
                // Front faces −Z (towards a viewer looking along the object's forward).
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        var colors = new Color[n];
        for (int y = 0; y < cy; y++)
            for (int x = 0; x < cx; x++)
                colors[y * cx + x] = Pattern?.Invoke(x / (float)(cx - 1), y / (float)(cy - 1)) ?? Color;
        // The clone keeps _rest apart from the vertices UpdateMesh overwrites; pinned points are
        // recomputed from _rest in each step.
        _mesh = new Mesh { Name = "cloth", Vertices = (Vector3[])_rest.Clone(), Normals = new Vector3[n], Colors = colors, Indices = idx.ToArray(), IsDynamic = true };
        UpdateMesh();
        var r = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = _mesh;
        r.Material.DoubleSided = true;
    }

    protected internal override void Update()
    {
        if (Owner == null || _mesh == null) return;
        // Caps the backlog, so a half-second frame runs at most four steps and drops the rest
        // instead of stalling.
        _accum = MathF.Min(_accum + World.Time.DeltaTime, Step * 4);
        while (_accum >= Step) { _accum -= Step; Simulate(Step); }
        // Needed even when no step ran: the points are in world space, so a moved object changes
        // their local positions.
        UpdateMesh();
    }

    /// <summary>One fixed step of the simulation.</summary>
    public void Simulate(float dt)
    {
        if (_pos.Length == 0) return;
        _clock += dt;
        int cx = Math.Max(2, Columns);
        var m = Transform.LocalToWorld;
        var gravity = new Vector3(0, -9.81f * GravityScale, 0);
        // Stays within 1 ± WindTurbulence, 0.4 to 1.6 by default, and scales the wind but not
        // gravity.
        float gust = 1 + WindTurbulence * MathF.Sin(_clock * 2.3f) * MathF.Sin(_clock * 0.7f + 1);
        for (int i = 0; i < _pos.Length; i++)
        {
            if (i % cx == 0) { _pos[i] = _prev[i] = Vector3.Transform(_rest[i], m); continue; }
            var flutter = new Vector3(0, 0, MathF.Sin(_clock * 6f + i * 0.9f) * WindTurbulence * 2f);
            var acc = gravity + (Wind + flutter) * gust;
            var p = _pos[i];
            // This is displacement per step, which is why the acceleration below is multiplied by
            // dt twice.
            var v = (p - _prev[i]) * (1 - Damping);
            _prev[i] = p;
            _pos[i] = p + v + acc * dt * dt;
        }
        for (int it = 0; it < Iterations; it++)
        {
            foreach (var (a, b, len, k) in _links)
            {
                var d = _pos[b] - _pos[a];
                float l = d.Length();
                if (l < 1e-7f) continue;
                // Half the length error, scaled by stiffness: a link of rest length 1 stretched to
                // 1.2 moves each end 0.1 at k = 1, but 0.008 at k = 0.08.
                var corr = d * ((l - len) / l * 0.5f * k);
                bool pa = a % cx == 0, pb = b % cx == 0;
                if (pa && pb) continue;
                // A pinned end cannot move, so the free end takes both halves.
                if (pa) _pos[b] -= corr * 2;
                else if (pb) _pos[a] += corr * 2;
                else { _pos[a] += corr; _pos[b] -= corr; }
            }
            // Runs after the links in each pass, because they can pull points back into a capsule.
            foreach (var cap in CapsuleColliders) Push(cap, cx);
        }
    }

    void Push(ClothCapsule cap, int cx)
    {
        var (a, b) = cap.Segment();
        var ab = b - a;
        float abl = ab.LengthSquared();
        for (int i = 0; i < _pos.Length; i++)
        {
            if (i % cx == 0) continue;
            float t = abl > 1e-9f ? Math.Clamp(Vector3.Dot(_pos[i] - a, ab) / abl, 0, 1) : 0;
            var closest = a + ab * t;
            var d = _pos[i] - closest;
            float l = d.Length();
            if (l >= cap.Radius) continue;
            // A point on the core segment has no outward direction, so it is pushed up.
            var n = l > 1e-6f ? d / l : Vector3.UnitY;
            // _prev is left alone, so the push carries into the point's velocity in the next step.
            _pos[i] = closest + n * cap.Radius;
        }
    }

    void UpdateMesh()
    {
        if (_mesh == null) return;
        Matrix4x4.Invert(Transform.LocalToWorld, out var inv);
        var v = _mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(_pos[i], inv);
        var n = _mesh.Normals;
        Array.Clear(n);
        var idx = _mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // The cross product's length grows with the triangle's area, so larger triangles weigh
            // more in the shared normals.
            var f = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += f; n[idx[i + 1]] += f; n[idx[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : -Vector3.UnitZ;
        _mesh.MarkChanged();
    }
}
