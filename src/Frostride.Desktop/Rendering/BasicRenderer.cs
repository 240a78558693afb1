/*
 * Draws the world's meshes once per enabled camera, each into its own part of the window, with
 * sun, ambient light and fog worked out per pixel. Load must run once, with the window open,
 * before the first Render. Render sorts the cameras, then for each one paints a sky, sets a
 * projection and the shader's values, and draws the visible meshes through Upload, which keeps a
 * GPU copy until the mesh's version changes. Dispose frees those copies and the shader, and needs
 * the window still open.
 */
using System.Numerics;
using Frostride.Engine;
using Raylib_cs;
using EColor = Frostride.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Frostride.Desktop;

/// <summary>
/// Draws the world's cameras with one lit shader. The engine is left-handed; raylib is
/// right-handed, so every position, normal and matrix has its Z flipped here and nowhere else.
/// </summary>
public sealed unsafe class BasicRenderer : WorldSystem, IDisposable
{
    public override int Order => 100;

    Shader _shader;
    Raylib_cs.Material _material;
    int _locSunDir, _locSunColor, _locSky, _locEquator, _locGround, _locFogColor, _locFogDensity, _locCamPos;
    /// <summary>
    /// Owns the GPU buffers: an entry is freed when Upload replaces it with a newer version, and
    /// the rest in Dispose.
    /// </summary>
    readonly Dictionary<Engine.Mesh, (Raylib_cs.Mesh gpu, int version)> _uploaded = new();

    /// <summary>
    /// The way the light travels, in engine space. Keep it unit length: the shader uses it as
    /// given, so a longer vector would brighten the sun.
    /// </summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    public EColor SunColor { get; set; } = new(1f, 0.96f, 0.9f);
    public EColor AmbientSky { get; set; } = new(0.62f, 0.7f, 0.85f);
    public EColor AmbientEquator { get; set; } = new(0.5f, 0.55f, 0.62f);
    public EColor AmbientGround { get; set; } = new(0.35f, 0.38f, 0.45f);
    public EColor Fog { get; set; } = new(0.82f, 0.88f, 0.95f);
    /// <summary>
    /// Fog grows with the square of distance times density: at 0.004, a point 50 units away is
    /// about 4% fog, one 250 units away about 63%.
    /// </summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>
    /// The normal is multiplied with w = 0 so that translation drops out, and by a separate matrix
    /// so that it stays perpendicular to the surface under uneven scaling.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main() {
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient light follows the normal's height: 1 gives the sky colour, 0 the equator, -1 the
    /// ground, and 0.5 an even mix of equator and sky. Fog replaces only the colour, so alpha stays
    /// that of vertex times material.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 camPos;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float h = n.y;
            vec3 amb = h >= 0.0 ? mix(ambientEquator, ambientSky, h) : mix(ambientEquator, ambientGround, -h);
            float d = max(dot(n, -sunDir), 0.0);
            vec4 base = fragColor * colDiffuse;
            vec3 lit = base.rgb * (amb + sunColor * d);
            float dist = length(fragWorld - camPos);
            float f = 1.0 - exp(-pow(dist * fogDensity, 2.0));
            finalColor = vec4(mix(lit, fogColor, clamp(f, 0.0, 1.0)), base.a);
        }
        """;

    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // DrawMesh fills the model and normal matrices through these two slots, and skips a slot
        // whose location is -1.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locEquator = Raylib.GetShaderLocation(_shader, "ambientEquator");
        _locGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locCamPos = Raylib.GetShaderLocation(_shader, "camPos");
        // One material serves every mesh. Its albedo colour reaches the shader as colDiffuse, so
        // Render sets it anew before each draw.
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Draws every enabled camera. The host wraps the frame in BeginDrawing/EndDrawing.</summary>
    public override void Render()
    {
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        var cameras = World.FindObjectsOfType<Engine.Camera>();
        cameras.RemoveAll(c => !c.IsActiveAndEnabled);
        // Lower depths draw first, so a camera with a higher depth lands on top where they
        // overlap.
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        Raylib.ClearBackground(ToRaylib(cameras.Count > 0 ? cameras[0].BackgroundColor : new EColor(0.55f, 0.7f, 0.88f)));
        var renderers = World.FindObjectsOfType<MeshRenderer>();

        foreach (var cam in cameras)
        {
            var r = cam.Rect;
            int vx = (int)(r.X * sw), vw = (int)(r.Z * sw), vh = (int)(r.W * sh);
            // The rectangle is in fractions measured from the bottom, while raylib's 2D drawing
            // counts from the top. In a 720-pixel window, Y = 0.5 with height 0.5 gives vy = 0,
            // the upper half.
            int vy = (int)((1 - r.Y - r.W) * sh);
            // Also keeps a zero height out of the aspect ratio's division below.
            if (vw <= 0 || vh <= 0) continue;
            Raylib.BeginScissorMode(vx, vy, vw, vh);
            DrawSky(vx, vy, vw, vh, cam.BackgroundColor);
            Raylib.EndScissorMode();
            // OpenGL counts from the bottom again: the upper half of 720 pixels starts at 720 - 0
            // - 360 = 360.
            Rlgl.Viewport(vx, sh - vy - vh, vw, vh);

            var t = cam.Transform;
            var camera = new Camera3D(Flip(t.Position), Flip(t.Position + t.Forward), Flip(t.Up), cam.FieldOfView, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            // BeginMode3D takes the whole screen's aspect; set the projection for this viewport.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            // Half the view's height at the near plane, so the field of view is vertical and in
            // degrees. With near 0.1 and 60 degrees, top is about 0.058; a 1280 by 360 viewport
            // makes right about 0.205.
            double top = cam.NearClip * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180);
            double right = top * vw / vh;
            Rlgl.Frustum(-right, right, -top, top, cam.NearClip, cam.FarClip);
            Rlgl.MatrixMode(MatrixMode.ModelView);

            SetUniforms(t.Position);
            foreach (var mr in renderers)
            {
                if (!mr.IsActiveAndEnabled || mr.Mesh == null || mr.Mesh.Indices.Length == 0) continue;
                var gpu = Upload(mr.Mesh);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(mr.Material.Color);
                Raylib.DrawMesh(gpu, _material, ToRaylibMatrix(mr.Transform.LocalToWorld));
            }
            Raylib.EndMode3D();
        }
        // Gives the whole window back to whatever draws after the cameras.
        Rlgl.Viewport(0, 0, sw, sh);
    }

    /// <summary>
    /// The lower edge is background blended 60% towards the fog, so distant, fogged ground fades
    /// into a similar colour.
    /// </summary>
    void DrawSky(int x, int y, int w, int h, EColor background)
    {
        var top = new EColor(0.33f, 0.52f, 0.8f);
        Raylib.DrawRectangleGradientV(x, y, w, h, ToRaylib(top), ToRaylib(EColor.Lerp(background, Fog, 0.6f)));
    }

    void SetUniforms(Vector3 camPos)
    {
        // The sun and camera are flipped because the shader compares them with normals and
        // positions already mirrored.
        SetVec3(_locSunDir, Flip(SunDirection));
        SetVec3(_locSunColor, new Vector3(SunColor.R, SunColor.G, SunColor.B));
        SetVec3(_locSky, new Vector3(AmbientSky.R, AmbientSky.G, AmbientSky.B));
        SetVec3(_locEquator, new Vector3(AmbientEquator.R, AmbientEquator.G, AmbientEquator.B));
        SetVec3(_locGround, new Vector3(AmbientGround.R, AmbientGround.G, AmbientGround.B));
        SetVec3(_locFogColor, new Vector3(Fog.R, Fog.G, Fog.B));
        Raylib.SetShaderValue(_shader, _locFogDensity, FogDensity, ShaderUniformDataType.Float);
        SetVec3(_locCamPos, Flip(camPos));
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    Raylib_cs.Mesh Upload(Engine.Mesh m)
    {
        if (_uploaded.TryGetValue(m, out var e) && e.version == m.Version) return e.gpu;
        // The failed test above still left the old entry in e, so its buffers can be freed before
        // new ones replace them.
        if (_uploaded.ContainsKey(m)) Raylib.UnloadMesh(e.gpu);
        // Indices are 16-bit, so vertices past the first 65535 are left out, and the loop below
        // drops each triangle that uses one.
        int vc = Math.Min(m.Vertices.Length, 65535);
        var gpu = new Raylib_cs.Mesh(vc, m.Indices.Length / 3);
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocColors(); gpu.AllocIndices();
        var pos = gpu.VerticesAs<Vector3>(); var nor = gpu.NormalsAs<Vector3>(); var col = gpu.ColorsAs<RColor>(); var idx = gpu.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            pos[i] = Flip(m.Vertices[i]);
            // Missing normals point up, and missing colours are white, which leaves the material's
            // colour unchanged.
            nor[i] = i < m.Normals.Length ? Flip(m.Normals[i]) : Vector3.UnitY;
            col[i] = i < m.Colors.Length ? ToRaylib(m.Colors[i]) : RColor.White;
        }
        int tri = 0;
        // One or two leftover indices at the end form no triangle and are ignored.
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            if (a >= vc || b >= vc || c >= vc) continue;
            // The engine's front faces wind clockwise on screen; OpenGL's wind anticlockwise.
            idx[tri * 3] = (ushort)a; idx[tri * 3 + 1] = (ushort)c; idx[tri * 3 + 2] = (ushort)b;
            tri++;
        }
        // Room was made for all the triangles; lowering the count to those kept stops the unfilled
        // tail from being uploaded or drawn.
        gpu.TriangleCount = tri;
        Raylib.UploadMesh(ref gpu, false);
        _uploaded[m] = (gpu, m.Version);
        return gpu;
    }

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Engine row-vector matrix → raylib's: mirror Z on both sides, then transpose.</summary>
    static Matrix4x4 ToRaylibMatrix(Matrix4x4 m)
    {
        // The left mirror undoes the flip already in the uploaded vertices, and the right one
        // flips the world result. A translation of (1, 2, 3) becomes (1, 2, -3).
        var p = Matrix4x4.CreateScale(1, 1, -1);
        return Matrix4x4.Transpose(p * m * p);
    }

    /// <summary>
    /// Adding 0.5 rounds instead of cutting off: 0.5 becomes 128. The clamp keeps 1.0 (255.5) at
    /// 255 and stops out-of-range colours from wrapping.
    /// </summary>
    static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var (gpu, _) in _uploaded.Values) Raylib.UnloadMesh(gpu);
        _uploaded.Clear();
        Raylib.UnloadShader(_shader);
    }
}
