using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Frostride.Engine;
using Raylib_cs;
using EColor = Frostride.Engine.Color;
using EMesh = Frostride.Engine.Mesh;
using RColor = Raylib_cs.Color;
using Mesh = Raylib_cs.Mesh;

namespace Frostride.Desktop;

/// <summary>
/// Draws the world's enabled cameras, each in its viewport, with one lit shader: sun,
/// three-colour ambient, point lamps, fog, material colour × vertex colour, and a sky
/// gradient (a shader of its own) behind. Static scenery is merged per ground cell; sprites, 3D text and particle
/// billboards follow the solid world. In stereo VR every camera is drawn once per eye into a
/// render texture shown through the lens distortion. Only the 3D world is drawn here; the UI
/// draws after, so the GL state is left as raylib's 2D mode expects it.
/// </summary>
public sealed unsafe class WorldRenderer : WorldSystem, IDisposable
{
    public override int Order => 100;

    readonly WorldShaders _shaders = new();
    Raylib_cs.Material _material;
    Shader _sky;
    Raylib_cs.Material _skyMaterial;
    int _locSkySunDir, _locSkySunColor, _locSkyFog, _locSkyTop, _locSkyHorizon, _locSkySunPass;
    Shader _lens;
    int _locLensK;
    RenderTexture2D _stereo;
    bool _stereoLoaded;
    Texture2D _dot;
    bool _loaded;

    readonly GpuMeshCache _meshes = new();
    readonly StaticBatcher _static = new();
    readonly DynamicBatcher _dynamic = new();
    readonly ParticleBatcher _particles = new();
    readonly List<EMesh> _replaced = new();
    readonly List<Engine.Camera> _cameras = new();
    readonly List<(Renderer r, float d)> _transparent = new();
    readonly Dictionary<(SpriteShape, float), EMesh> _spriteMeshes = new();
    EMesh _skyDome = null!;
    EMesh? _sunFan;
    Vector3 _sunFanDirection;
    StaticBatcher.Cell[] _cellOrder = new StaticBatcher.Cell[64];
    float[] _cellDistance = new float[64];

    static Vector3 ClosestPoint(Bounds b, Vector3 p) => Vector3.Clamp(p, b.Min, b.Max);
    EColor _fog;
    float _fogDensity;
    Vector3 _camPos;

    public FontAtlas? Font { get; private set; }

    /// <summary>Draw calls of the last frame (meshes, not counting text and particle batches).</summary>
    public int DrawCalls { get; private set; }
    public int StaticCells => _static.Cells.Count;

    /// <summary>What the last frame drew: triangles of merged scenery, of batched moving meshes and of meshes drawn alone, and how many renderers went into batches.</summary>
    public (int Static, int Batched, int Alone, int BatchedRenderers) Triangles => (_trisStatic, _trisBatched, _trisAlone, _batchedRenderers);
    int _trisStatic, _trisBatched, _trisAlone, _batchedRenderers;

    /// <summary>Vertices of moving meshes copied to the GPU in the last frame.</summary>
    public int UploadedVertices => _dynamic.UploadedVertices;

    /// <summary>Loads the shaders and the font. Needs an open window.</summary>
    public void Load(string? fontPath)
    {
        _shaders.Load();
        _material = Raylib.LoadMaterialDefault();

        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        int S(string n) => Raylib.GetShaderLocation(_sky, n);
        _locSkySunDir = S("sunDir"); _locSkySunColor = S("sunColor"); _locSkyFog = S("fogColor");
        _locSkyTop = S("skyTop"); _locSkyHorizon = S("skyHorizon"); _locSkySunPass = S("sunPass");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;

        _lens = Raylib.LoadShaderFromMemory(Shaders.LensVertex, Shaders.LensFragment);
        _locLensK = Raylib.GetShaderLocation(_lens, "k");

        var img = Raylib.GenImageGradientRadial(32, 32, 0.35f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _particles.Load(_dot);

        Font = new FontAtlas(fontPath);
        _skyDome = SkyDome.Dome();
        _loaded = true;
    }

    public override void PollInput() => UpdateScreenSize();

    void UpdateScreenSize()
    {
        if (!_loaded) return;
        var rs = World.Rendering;
        rs.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        rs.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    public override void Render()
    {
        if (!_loaded) return;
        UpdateScreenSize();
        var rs = World.Rendering;
        int sw = rs.ScreenWidth, sh = rs.ScreenHeight;
        DrawCalls = 0;
        _trisStatic = _trisBatched = _trisAlone = _batchedRenderers = 0;

        _replaced.Clear();
        _static.Update(rs, _replaced);
        foreach (var m in _replaced) _meshes.Forget(m);

        rs.GetActiveCameras(_cameras);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();

        if (_cameras.Count == 0) Raylib.ClearBackground(GpuMeshCache.ToRaylib(rs.SkyHorizonColor));
        bool stereo = World.XR.Enabled;
        if (stereo)
        {
            EnsureStereoTarget(sw, sh);
            Raylib.BeginTextureMode(_stereo);
            Raylib.ClearBackground(RColor.Black);
        }

        foreach (var cam in _cameras)
        {
            var (px, py, pw, ph) = cam.PixelRect;
            if (pw <= 0 || ph <= 0) continue;
            var t = cam.Transform;
            if (!stereo)
            {
                DrawView(cam, px, py, pw, ph, sh, t.RenderPosition, t.RenderRotation);
                continue;
            }
            var xr = World.XR;
            var rot = Quaternion.Normalize(t.RenderRotation * xr.HeadRotation);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            int half = pw / 2;
            for (int eye = 0; eye < 2; eye++)
            {
                var pos = t.RenderPosition + right * (xr.EyeSeparation * 0.5f * (eye == 0 ? -1 : 1));
                DrawView(cam, px / 2 + eye * (sw / 2), py, half, ph, sh, pos, rot);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (stereo)
        {
            Raylib.EndTextureMode();
            // The screen's depth still holds the last flat frame: the lens pass must not be tested against it.
            Rlgl.DisableDepthTest();
            DrawLens(sw, sh);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        RestoreFor2d(sw, sh, savedProjection, savedModelview);
        rs.FramesDrawn++;
        _meshes.EndFrame();
        _dynamic.EndFrame();
    }

    /// <summary>
    /// Draws what a camera sees into a texture (a picture of the world for the UI), after this
    /// frame's own views, and leaves the state as raylib's 2D drawing expects it.
    /// </summary>
    public void RenderInto(Engine.Camera cam, RenderTexture2D target)
    {
        if (!_loaded || target.Id == 0) return;
        int w = target.Texture.Width, h = target.Texture.Height;
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(GpuMeshCache.ToRaylib(World.Rendering.SkyHorizonColor));
        var t = cam.Transform;
        DrawView(cam, 0, 0, w, h, h, t.RenderPosition, t.RenderRotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        RestoreFor2d(World.Rendering.ScreenWidth, World.Rendering.ScreenHeight, savedProjection, savedModelview);
    }

    /// <summary>The sun's fan for the sun's present direction, built again when it turns.</summary>
    EMesh SunFan()
    {
        var dir = World.Rendering.SunDirection;
        if (_sunFan != null && dir == _sunFanDirection) return _sunFan;
        if (_sunFan != null) _meshes.Forget(_sunFan);
        _sunFanDirection = dir;
        return _sunFan = SkyDome.SunFan(dir);
    }

    /// <summary>Leaves the state as raylib's 2D drawing expects it.</summary>
    static void RestoreFor2d(int width, int height, System.Numerics.Matrix4x4 projection, System.Numerics.Matrix4x4 modelview)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    void EnsureStereoTarget(int w, int h)
    {
        if (_stereoLoaded && _stereo.Texture.Width == w && _stereo.Texture.Height == h) return;
        if (_stereoLoaded) Raylib.UnloadRenderTexture(_stereo);
        _stereo = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_stereo.Texture, TextureFilter.Bilinear);
        _stereoLoaded = true;
    }

    void DrawLens(int sw, int sh)
    {
        var k = World.XR.LensDistortion;
        Raylib.SetShaderValue(_lens, _locLensK, k, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_lens);
        // Render textures are stored bottom-up: draw with a negative height to flip.
        Raylib.DrawTextureRec(_stereo.Texture, new Rectangle(0, 0, _stereo.Texture.Width, -_stereo.Texture.Height), Vector2.Zero, RColor.White);
        Raylib.EndShaderMode();
    }

    void DrawView(Engine.Camera cam, int x, int y, int w, int h, int fbHeight, Vector3 pos, Quaternion rot)
    {
        var rs = World.Rendering;
        Rlgl.DrawRenderBatchActive();
        int glY = fbHeight - y - h;
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        switch (cam.Clear)
        {
            case CameraClear.DepthOnly:
                NativeGl.ClearDepth();
                break;
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                // Under the sky dome's lowest ring the sky is the fog's colour: a clear, which
                // costs a software rasteriser next to nothing, paints it, and the dome is drawn
                // only where its colours change.
                var bg = GpuMeshCache.ToRaylib(cam.Clear == CameraClear.Sky ? rs.FogColor : cam.BackgroundColor);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
        }

        var view = Engine.Camera.ViewFrom(pos, rot);
        var proj = Engine.Camera.Perspective(cam.FieldOfView, w / (float)h, cam.NearClip, cam.FarClip);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var frustum = new Frustum(view * proj);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(pos);
        int mask = cam.CullingMask;

        // Solid things need no blending, and software GL saves reading back every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Merged scenery, nearest first: a forest seen through a long lens stacks many trees on
        // one pixel, and the depth test then skips the shading of the ones behind.
        int cells = 0;
        foreach (var cell in _static.Cells)
        {
            if (cell.Mesh == null || (mask & (1 << cell.Key.Layer)) == 0 || !frustum.Intersects(cell.Bounds)) continue;
            if (cells == _cellOrder.Length) { Array.Resize(ref _cellOrder, cells * 2 + 8); Array.Resize(ref _cellDistance, _cellOrder.Length); }
            _cellOrder[cells] = cell;
            _cellDistance[cells] = Vector3.DistanceSquared(pos, ClosestPoint(cell.Bounds, pos));
            cells++;
        }
        Array.Sort(_cellDistance, _cellOrder, 0, cells);
        for (int i = 0; i < cells; i++)
        {
            var cell = _cellOrder[i];
            SetSides(cell.Key.DoubleSided);
            Draw(cell.Mesh!, Look(cell.Key.Unlit, cell.Key.DoubleSided, cell.Bounds) | WorldLook.WorldSpace, EColor.White, cell.Key.Emission, Matrix4x4.Identity);
            _trisStatic += cell.Mesh!.Indices.Length / 3;
            SetSides(false);
        }
        Array.Clear(_cellOrder, 0, cells);

        // Moving things.
        _transparent.Clear();
        _dynamic.Begin();
        var list = rs.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsDrawn || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    if (StaticBatcher.Takes(mr)) continue;
                    // The batcher culls what it takes: resting renderers by their area's batch.
                    if (DynamicBatcher.Takes(mr)) { _dynamic.Add(mr, frustum); continue; }
                    if (!frustum.Intersects(mr.WorldBounds)) continue;
                    var m = mr.DrawMaterial;
                    if (m.IsTransparent) { _transparent.Add((r, Vector3.DistanceSquared(pos, r.Transform.Position))); continue; }
                    DrawRenderer(mr.Mesh!, m, mr.Transform.RenderLocalToWorld, mr.WorldBounds);
                    _trisAlone += mr.Mesh!.Indices.Length / 3;
                    break;
                case SpriteRenderer sr:
                    if (!frustum.Intersects(sr.WorldBounds)) continue;
                    if (sr.DrawMaterial.IsTransparent) { _transparent.Add((r, Vector3.DistanceSquared(pos, r.Transform.Position))); continue; }
                    DrawSprite(sr, rot);
                    break;
            }
        }
        _dynamic.Flush(frustum, pos, _drawBatch ??= DrawBatch);

        // The sky last, where nothing solid was drawn: it lies near the far clip.
        if (cam.Clear == CameraClear.Sky)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            float r = cam.FarClip * 0.9f;
            var world = Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(pos));
            Raylib.SetShaderValue(_sky, _locSkySunPass, 0, ShaderUniformDataType.Int);
            foreach (var p in _meshes.Get(_skyDome)) { Raylib.DrawMesh(p, _skyMaterial, world); DrawCalls++; }
            // The sun and its glow, added over the dome where the fan is in view.
            var sun = SunFan();
            var sb = sun.Bounds;
            if (frustum.Intersects(new Bounds(sb.Min * r + pos, sb.Max * r + pos)))
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Additive);
                Raylib.SetShaderValue(_sky, _locSkySunPass, 1, ShaderUniformDataType.Int);
                foreach (var p in _meshes.Get(sun)) { Raylib.DrawMesh(p, _skyMaterial, world); DrawCalls++; }
                Rlgl.SetBlendMode(BlendMode.Alpha);
            }
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        Rlgl.EnableColorBlend();
        _transparent.Sort(static (a, b) => b.d.CompareTo(a.d));
        foreach (var (r, _) in _transparent)
        {
            if (r is MeshRenderer mr) DrawRenderer(mr.Mesh!, mr.DrawMaterial, mr.Transform.RenderLocalToWorld, mr.WorldBounds);
            else if (r is SpriteRenderer sr) DrawSprite(sr, rot);
        }

        // Text goes through raylib's batch with its default shader, particles in a few draws of their own; neither writes depth.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Text3D tx && tx.IsDrawn && (mask & (1 << tx.SceneObject.Layer)) != 0 && tx.IsReadableFrom(pos) && frustum.Intersects(tx.WorldBounds))
                DrawText(tx, rot);
        Rlgl.DrawRenderBatchActive();
        _particles.Draw(World.Rendering.ParticleSystems, pos, rot, mask, _fog, _fogDensity);
        // World-space menus belong to the scene: drawn here they are depth-tested and, in VR, lens-distorted with it.
        World.GetSystem<UIRenderer>()?.DrawWorldCanvasesEngineSpace();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
    }

    Action<Mesh, DynamicBatcher.Key, Bounds, int>? _drawBatch;

    // The lamps chosen for this view.
    readonly Vector3[] _lampPos = new Vector3[Shaders.MaxPointLights];
    readonly float[] _lampRange = new float[Shaders.MaxPointLights];
    int _lampCount;

    /// <summary>
    /// The look of a draw. Lamps light only what lies within their range: a draw whose bounds
    /// reach none of them runs a vertex shader without the lamp loop, which is most of the scenery.
    /// </summary>
    WorldLook Look(bool unlit, bool twoSided, Bounds b)
    {
        if (unlit) return WorldLook.Unlit;
        var look = twoSided ? WorldLook.TwoSided : WorldLook.Lit;
        for (int i = 0; i < _lampCount; i++)
        {
            var p = _lampPos[i];
            var d = Vector3.Max(Vector3.Max(b.Min - p, p - b.Max), Vector3.Zero);
            if (d.LengthSquared() < _lampRange[i] * _lampRange[i]) return look | WorldLook.Lamps;
        }
        return look;
    }

    /// <summary>Back faces shown or culled.</summary>
    static void SetSides(bool two)
    {
        if (two) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    void DrawBatch(Mesh gpu, DynamicBatcher.Key key, Bounds bounds, int renderers)
    {
        _batchedRenderers += renderers;
        _trisBatched += gpu.TriangleCount;
        SetSides(key.DoubleSided);
        _material.Shader = _shaders.Select(Look(key.Unlit, key.DoubleSided, bounds) | WorldLook.WorldSpace, key.Emission);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
        DrawCalls++;
        SetSides(false);
    }

    void DrawRenderer(EMesh mesh, Engine.Material m, Matrix4x4 world, Bounds bounds)
    {
        SetSides(m.DoubleSided);
        Draw(mesh, Look(m.Unlit, m.DoubleSided, bounds), m.Color, m.Emission, world);
        SetSides(false);
    }

    void Draw(EMesh mesh, WorldLook look, EColor color, EColor emission, Matrix4x4 world)
    {
        var parts = _meshes.Get(mesh);
        if (parts.Length == 0) return;
        _material.Shader = _shaders.Select(look, emission);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuMeshCache.ToRaylib(color);
        var t = Matrix4x4.Transpose(world);
        foreach (var p in parts) { Raylib.DrawMesh(p, _material, t); DrawCalls++; }
    }

    void DrawSprite(SpriteRenderer s, Quaternion camRot)
    {
        var key = (s.Shape, s.Shape == SpriteShape.Ring ? MathF.Round(s.InnerRadius, 2) : 0f);
        if (!_spriteMeshes.TryGetValue(key, out var mesh)) _spriteMeshes[key] = mesh = SpriteMesh(s.Shape, key.Item2);
        var size = Matrix4x4.CreateScale(s.Size.X, s.Size.Y, 1);
        var t = s.Transform;
        var world = s.Billboard
            ? size * Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(t.RenderPosition)
            : size * t.RenderLocalToWorld;
        var m = s.DrawMaterial;
        Rlgl.DisableBackfaceCulling();
        Draw(mesh, Look(m.Unlit, false, s.WorldBounds), m.Color, m.Emission, world);
        Rlgl.EnableBackfaceCulling();
    }

    static EMesh SpriteMesh(SpriteShape shape, float inner)
    {
        var b = new MeshBuilder();
        var c = EColor.White;
        const int n = 32;
        switch (shape)
        {
            case SpriteShape.Square:
                b.QuadFacing(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), c, -Vector3.UnitZ);
                break;
            case SpriteShape.Circle:
                for (int i = 0; i < n; i++)
                {
                    float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                    b.TriangleFacing(Vector3.Zero, new(0.5f * MathF.Cos(a0), 0.5f * MathF.Sin(a0), 0), new(0.5f * MathF.Cos(a1), 0.5f * MathF.Sin(a1), 0), c, -Vector3.UnitZ);
                }
                break;
            case SpriteShape.Ring:
                for (int i = 0; i < n; i++)
                {
                    float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                    var o0 = new Vector3(0.5f * MathF.Cos(a0), 0.5f * MathF.Sin(a0), 0); var o1 = new Vector3(0.5f * MathF.Cos(a1), 0.5f * MathF.Sin(a1), 0);
                    b.QuadFacing(o0 * inner, o0, o1, o1 * inner, c, -Vector3.UnitZ);
                }
                break;
            case SpriteShape.Star:
                var pts = new List<Vector2>();
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 0.5f : 0.2f;
                    pts.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
                }
                b.AddPolygon(pts, c);
                break;
        }
        return b.ToMesh("sprite " + shape);
    }

    void SetFrameUniforms(Vector3 camPos)
    {
        var rs = World.Rendering;
        _camPos = camPos;
        var sunDir = Vector3.Normalize(rs.SunDirection);
        float ai = rs.AmbientIntensity;
        _fog = rs.FogColor;
        _fogDensity = rs.FogEnabled ? rs.FogDensity : 0f;
        SetSky(_locSkySunDir, sunDir);
        SetSky(_locSkySunColor, Rgb(rs.SunLight));
        SetSky(_locSkyFog, Rgb(_fog));
        SetSky(_locSkyTop, Rgb(rs.SkyTopColor));
        SetSky(_locSkyHorizon, Rgb(rs.SkyHorizonColor));

        // The four point lamps nearest the camera.
        Span<Vector3> pp = stackalloc Vector3[Shaders.MaxPointLights];
        Span<Vector3> pc = stackalloc Vector3[Shaders.MaxPointLights];
        Span<float> pr = stackalloc float[Shaders.MaxPointLights];
        Span<float> pd = stackalloc float[Shaders.MaxPointLights];
        int count = 0;
        var lights = rs.Lights;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (l.Type != LightType.Point || !l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            var p = l.Transform.Position;
            float d = Vector3.DistanceSquared(p, camPos);
            int slot = count < pp.Length ? count++ : -1;
            if (slot < 0)
            {
                int far = 0;
                for (int i = 1; i < count; i++) if (pd[i] > pd[far]) far = i;
                if (pd[far] <= d) continue;
                slot = far;
            }
            pp[slot] = p; pc[slot] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity; pr[slot] = MathF.Max(0.01f, l.Range); pd[slot] = d;
        }
        _lampCount = count;
        for (int i = 0; i < count; i++) { _lampPos[i] = pp[i]; _lampRange[i] = pr[i]; }
        _shaders.SetView(sunDir, Rgb(rs.SunLight), Rgb(Clamp(rs.AmbientSkyColor)) * ai, Rgb(Clamp(rs.AmbientEquatorColor)) * ai, Rgb(Clamp(rs.AmbientGroundColor)) * ai,
            Rgb(_fog), _fogDensity, camPos, pp[..count], pc[..count], pr[..count]);
    }

    /// <summary>
    /// An ambient colour for the shader. One given with components above 1 (the hub passes the
    /// ground colour as 19, 18, 14 beside 0–1 sky and equator colours) is read as 0–255 values.
    /// </summary>
    // NaN becomes 0: the shader gets a colour, whatever a scene set.
    internal static EColor Clamp(EColor c) => new(Unit(c.R), Unit(c.G), Unit(c.B));
    static float Unit(float v) => v > 0 ? MathF.Min(v, 1f) : 0f;

    void SetSky(int loc, Vector3 v) => Raylib.SetShaderValue(_sky, loc, v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>A colour faded into the fog at a distance, as the shader does for meshes.</summary>
    RColor Fogged(EColor c, Vector3 at)
    {
        float d = Vector3.Distance(at, _camPos) * _fogDensity;
        float f = Math.Clamp(1 - MathF.Exp(-d * d), 0, 1);
        return GpuMeshCache.ToRaylib(new EColor(c.R + (_fog.R - c.R) * f, c.G + (_fog.G - c.G) * f, c.B + (_fog.B - c.B) * f, c.A));
    }

    void DrawText(Text3D text, Quaternion camRot)
    {
        var font = Font?.Font ?? Raylib.GetFontDefault();
        string s = text.Text;
        if (s.Length == 0) return;
        float basePx = font.BaseSize > 0 ? font.BaseSize : 10;
        float k = text.FontSize / basePx; // metres per atlas pixel
        float spacing = Font?.IsTtf == true ? 0 : basePx / 10f;
        float lineStep = basePx * text.LineSpacing;

        // Measure lines in atlas pixels.
        Span<float> widths = stackalloc float[32];
        int lines = 0; float w = 0, widest = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune.Value == '\n') { if (lines < widths.Length) widths[lines] = w; lines++; widest = MathF.Max(widest, w); w = 0; continue; }
            w += Advance(font, rune.Value) + spacing;
        }
        if (lines < widths.Length) widths[lines] = w;
        lines++; widest = MathF.Max(widest, w);

        var size = new Vector2(widest * k, lines * lineStep * k);
        var tl = Text3D.AnchorOffset(text.Anchor, size);
        var t = text.Transform;
        var m = text.LayoutToWorld(camRot);
        var col = Fogged(text.DrawMaterial.Color, t.Position);
        float pad = font.GlyphPadding;
        int tw = font.Texture.Width, th = font.Texture.Height;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        int line = 0;
        float pen = LineStart(text.Alignment, widest, line < widths.Length ? widths[line] : widest);
        foreach (var rune in s.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                line++;
                pen = LineStart(text.Alignment, widest, line < widths.Length ? widths[line] : widest);
                continue;
            }
            int gi = Raylib.GetGlyphIndex(font, cp);
            var rec = font.Recs[gi];
            var g = font.Glyphs[gi];
            if (cp != ' ' && cp != '\t')
            {
                float x0 = pen + g.OffsetX - pad, y0 = line * lineStep + g.OffsetY - pad;
                float x1 = x0 + rec.Width + 2 * pad, y1 = y0 + rec.Height + 2 * pad;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                Vector3 P(float px, float py) => Vector3.Transform(new Vector3(tl.X + px * k, tl.Y - py * k, 0), m);
                var a = P(x0, y0); var b = P(x1, y0); var c = P(x1, y1); var d = P(x0, y1);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            pen += Advance(font, cp) + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static float LineStart(TextAlignment a, float widest, float width) => a switch
    {
        TextAlignment.Center => (widest - width) / 2,
        TextAlignment.Right => widest - width,
        _ => 0,
    };

    static float Advance(Font font, int cp)
    {
        int gi = Raylib.GetGlyphIndex(font, cp);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _meshes.Dispose();
        _dynamic.Dispose();
        _particles.Dispose();
        Font?.Dispose();
        Raylib.UnloadTexture(_dot);
        if (_stereoLoaded) Raylib.UnloadRenderTexture(_stereo);
        Raylib.UnloadShader(_lens);
        _shaders.Dispose();
        Raylib.UnloadShader(_sky);
        _loaded = false;
    }
}

/// <summary>The one GL call rlgl does not offer: clearing only the depth buffer.</summary>
static unsafe class NativeGl
{
    static delegate* unmanaged<uint, void> _glClear;
    static bool _tried;

    public static bool CanClearDepth { get { Load(); return _glClear != null; } }

    public static void ClearDepth()
    {
        Load();
        if (_glClear != null) _glClear(0x100); // GL_DEPTH_BUFFER_BIT
        else Rlgl.ClearScreenBuffers();
    }

    static void Load()
    {
        if (!_tried)
        {
            _tried = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glClear", out var f)) _glClear = (delegate* unmanaged<uint, void>)f;
        }
    }
}
