using System.Numerics;
using Frostride.Engine;
using Raylib_cs;
using EColor = Frostride.Engine.Color;
using Mesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;

namespace Frostride.Desktop;

/// <summary>
/// Particle billboards in a handful of draws: every emitter of one look (soft round or hard
/// square, blended or adding light) is written into that look's buffers on the CPU, uploaded
/// once and drawn with one call. Fog is worked out in the shader, per corner, instead of once
/// per particle on the CPU.
/// </summary>
sealed unsafe class ParticleBatcher : IDisposable
{
    /// <summary>Quads per buffer: four corners each, under the 16-bit index limit.</summary>
    public const int MaxQuads = GpuMeshCache.MaxVertices / 4;

    /// <summary>One look: its staging arrays and its GPU buffers, grown as the particles need.</summary>
    sealed class Look(bool round, bool additive)
    {
        public readonly bool Round = round, Additive = additive;
        public Vector3[] Pos = Array.Empty<Vector3>();
        public Vector2[] Uv = Array.Empty<Vector2>();
        public RColor[] Col = Array.Empty<RColor>();
        public int Quads;
        public Mesh Gpu;
        public int GpuQuads;
    }

    // Blended looks first, then the ones that add light over them.
    readonly Look[] _looks = { new(true, false), new(false, false), new(true, true), new(false, true) };
    Shader _shader;
    Raylib_cs.Material _material;
    int _locCamPos, _locFogColor, _locFogDensity;
    Texture2D _dot, _white;
    bool _loaded;

    /// <summary>Draw calls of the last view.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Needs an open window; <paramref name="dot"/> is the soft round sprite (owned by the caller).</summary>
    public void Load(Texture2D dot)
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        _locCamPos = Raylib.GetShaderLocation(_shader, "camPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _dot = dot;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _loaded = true;
    }

    /// <summary>Draws the live particles of <paramref name="systems"/> that the culling mask lets through, facing a camera at <paramref name="camPos"/> turned by <paramref name="camRot"/>.</summary>
    public void Draw(IReadOnlyList<ParticleSystem> systems, Vector3 camPos, Quaternion camRot, int mask, EColor fog, float fogDensity)
    {
        DrawCalls = 0;
        if (!_loaded) return;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        foreach (var look in _looks) look.Quads = 0;
        bool any = false;
        for (int si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || (mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var look = _looks[(ps.Round ? 0 : 1) + (ps.Additive ? 2 : 0)];
            var particles = ps.Particles;
            for (int done = 0; done < particles.Length;)
            {
                // A full buffer is drawn and started again.
                if (look.Quads == MaxQuads) Flush(look);
                int take = Math.Min(particles.Length - done, MaxQuads - look.Quads);
                Reserve(look, look.Quads + take);
                Write(ps, particles.Slice(done, take), right, up, look.Pos.AsSpan(look.Quads * 4), look.Uv.AsSpan(look.Quads * 4), look.Col.AsSpan(look.Quads * 4));
                look.Quads += take;
                done += take;
            }
            any = true;
        }
        if (!any) return;

        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _locCamPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, fogDensity, ShaderUniformDataType.Float);
        foreach (var look in _looks) Flush(look);
    }

    /// <summary>
    /// Four corners per particle, in the order the quad's triangles use them: a billboard of
    /// the particle's size in the view plane (a square one turned by its rotation), coloured as
    /// it is at its age (the fog is added by the shader).
    /// </summary>
    internal static void Write(ParticleSystem ps, ReadOnlySpan<Particle> particles, Vector3 right, Vector3 up, Span<Vector3> pos, Span<Vector2> uv, Span<RColor> col)
    {
        bool round = ps.Round;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var at = ps.WorldPositionOf(p);
            float half = ps.SizeOf(p) * 0.5f;
            Vector3 ax, ay;
            // A soft round dot looks the same at every turn: only square ones are turned.
            if (round) { ax = right * half; ay = up * half; }
            else
            {
                float rad = p.Rotation * EngineMath.Deg2Rad;
                float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                ax = right * cs + up * sn; ay = up * cs - right * sn;
            }
            var c = GpuMeshCache.ToRaylib(ps.ColorOf(p));
            int v = i * 4;
            pos[v] = at - ax + ay; uv[v] = new Vector2(0, 0);
            pos[v + 1] = at - ax - ay; uv[v + 1] = new Vector2(0, 1);
            pos[v + 2] = at + ax - ay; uv[v + 2] = new Vector2(1, 1);
            pos[v + 3] = at + ax + ay; uv[v + 3] = new Vector2(1, 0);
            col[v] = col[v + 1] = col[v + 2] = col[v + 3] = c;
        }
    }

    static void Reserve(Look look, int quads)
    {
        if (look.Pos.Length >= quads * 4) return;
        int n = Math.Min(MaxQuads, Math.Max(quads, Math.Max(256, look.Pos.Length / 4 * 2))) * 4;
        Array.Resize(ref look.Pos, n); Array.Resize(ref look.Uv, n); Array.Resize(ref look.Col, n);
    }

    /// <summary>Uploads what the look holds and draws it with one call.</summary>
    void Flush(Look look)
    {
        int quads = look.Quads;
        look.Quads = 0;
        if (quads == 0) return;
        EnsureGpu(look, quads);
        int vertices = quads * 4;
        fixed (Vector3* p = look.Pos) Raylib.UpdateMeshBuffer(look.Gpu, Mesh.VboIdIndexVertices, p, vertices * sizeof(Vector3), 0);
        fixed (Vector2* t = look.Uv) Raylib.UpdateMeshBuffer(look.Gpu, Mesh.VboIdIndexTexCoords, t, vertices * sizeof(Vector2), 0);
        fixed (RColor* c = look.Col) Raylib.UpdateMeshBuffer(look.Gpu, Mesh.VboIdIndexColors, c, vertices * sizeof(RColor), 0);
        var gpu = look.Gpu;
        gpu.VertexCount = vertices;
        gpu.TriangleCount = quads * 2;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = look.Round ? _dot : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        if (look.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
        if (look.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCalls++;
    }

    /// <summary>GPU buffers for at least <paramref name="quads"/> quads, with their triangles laid down once.</summary>
    static void EnsureGpu(Look look, int quads)
    {
        if (look.GpuQuads >= quads) return;
        if (look.GpuQuads > 0) Raylib.UnloadMesh(look.Gpu);
        int capacity = Math.Min(MaxQuads, Math.Max(quads, Math.Max(256, look.GpuQuads * 2)));
        var gpu = new Mesh(capacity * 4, capacity * 2);
        gpu.AllocVertices(); gpu.AllocTexCoords(); gpu.AllocColors(); gpu.AllocIndices();
        var ind = gpu.IndicesAs<ushort>();
        for (int q = 0; q < capacity; q++)
        {
            // Corners 0-1-2 and 0-2-3 (particles are drawn with both sides).
            int v = q * 4, i = q * 6;
            ind[i] = (ushort)v; ind[i + 1] = (ushort)(v + 1); ind[i + 2] = (ushort)(v + 2);
            ind[i + 3] = (ushort)v; ind[i + 4] = (ushort)(v + 2); ind[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref gpu, true);
        GpuMeshCache.DropCpuCopy(ref gpu);
        Raylib.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        look.Gpu = gpu;
        look.GpuQuads = capacity;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var look in _looks)
            if (look.GpuQuads > 0) { Raylib.UnloadMesh(look.Gpu); look.GpuQuads = 0; }
        // The material's maps are raylib's defaults and the dot is the caller's: only the shader is ours.
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
