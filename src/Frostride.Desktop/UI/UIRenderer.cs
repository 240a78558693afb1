using System.Numerics;
using Frostride.Engine;
using Raylib_cs;
using EColor = Frostride.Engine.Color;
using RColor = Raylib_cs.Color;
using EImage = Frostride.Engine.Image;

namespace Frostride.Desktop;

/// <summary>
/// Draws the canvases after the 3D renderer: world-space canvases in 3D through every
/// camera (both eyes in VR), then screen-space canvases flat on top, then the gaze reticle
/// and the controller's pointer while VR is on. Texts use the game's one font.
/// The engine is left-handed and raylib right-handed: Z is flipped here as in the renderer.
/// </summary>
public sealed class UIRenderer : WorldSystem, IDisposable
{
    public override int Order => 200;

    FontAtlas? _font;
    bool _ownFont;
    string? _fontPath;
    readonly RaylibInputBackend? _devices;
    readonly List<Engine.Camera> _cameras = new();

    // The frame in which a renderer drew the world-space canvases inside its own passes.
    int _drawnInPassesFrame = -1;

    public UIRenderer(RaylibInputBackend? devices) => _devices = devices;

    /// <summary>Where F12 writes (the user's pictures folder); created at the first shot.</summary>
    public string ScreenshotFolder { get; init; } = "screenshots";

    /// <summary>The font to use when the world offers no shared atlas; it is loaded at the first frame.</summary>
    public void Load(string? fontPath) => _fontPath = fontPath;

    Font Font
    {
        get
        {
            // The world's shared atlas (the renderer's, for 3D text too) when there is one.
            if (_font == null)
            {
                _font = World.GetService<FontAtlas>();
                if (_font == null) { _font = new FontAtlas(_fontPath); _ownFont = true; }
            }
            return _font.Font;
        }
    }

    public override void Render()
    {
        var ui = World.UI;
        ui.Refresh();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();

        if (_drawnInPassesFrame != World.Time.FrameCount && HasWorldCanvas(ui)) DrawWorldCanvases(sw, sh);
        TakePictures(ui, sw, sh);

        var ranges = ui.CanvasRanges;
        for (int k = 0; k < ranges.Count; k++)
        {
            var (canvas, start, end) = ranges[k];
            if (canvas.Mode != CanvasMode.ScreenSpace) continue;
            DrawItems(ui, start, end, new Mapper(canvas.ScaleFactor(sw, sh), sh));
        }

        if (World.XR.Enabled) DrawPointers(sw, sh);
        // Flush now: a screenshot taken before the end of the frame reads what is drawn so far.
        Rlgl.DrawRenderBatchActive();

        // F12 from the keyboard or from a script (frames in a row, for a look at motion); the
        // milliseconds keep shots taken within one second apart.
        if (_devices is { ScreenshotRequested: true } || World.Input.GetKeyDown(Key.F12))
        {
            if (_devices != null) _devices.ScreenshotRequested = false;
            Screenshot.SaveSoon(World, Path.Combine(ScreenshotFolder, $"frostride-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), createFolder: true);
        }
    }

    static bool HasWorldCanvas(UISystem ui)
    {
        var ranges = ui.CanvasRanges;
        for (int k = 0; k < ranges.Count; k++) if (ranges[k].canvas.Mode == CanvasMode.WorldSpace) return true;
        return false;
    }

    /// <summary>
    /// Canvas rectangles (y up) → drawing rectangles (y down): screen pixels for a screen-space
    /// canvas, or canvas units with y mirrored for a world-space one.
    /// </summary>
    readonly struct Mapper(float scale, int screenHeight, bool world = false)
    {
        public float Scale => scale;
        public Rectangle Map(UIRect r) => world
            ? new Rectangle(r.X, -r.YMax, r.Width, r.Height)
            : new Rectangle(r.X * scale, screenHeight - r.YMax * scale, r.Width * scale, r.Height * scale);
    }

    // ---- world-space canvases ----

    void DrawWorldCanvases(int sw, int sh)
    {
        _cameras.Clear();
        var all = World.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Engine.Camera>() is { IsActiveAndEnabled: true } c) _cameras.Add(c);
        }
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        Span<EyeView> views = stackalloc EyeView[2];
        for (int k = 0; k < _cameras.Count; k++)
        {
            var cam = _cameras[k];
            int n = StereoViews.Compute(cam, World.XR, views);
            for (int i = 0; i < n; i++) DrawWorldCanvasesInView(cam, views[i], sw, sh);
        }
        Rlgl.Viewport(0, 0, sw, sh);
    }

    /// <summary>Draws every world-space canvas as seen from one view (public so a renderer can call it inside its own passes).</summary>
    public void DrawWorldCanvasesInView(Engine.Camera cam, EyeView view, int sw, int sh)
    {
        var (vx, vy, vw, vh) = StereoViews.PixelRect(view.Rect, sw, sh);
        if (vw <= 0 || vh <= 0) return;
        Rlgl.Viewport(vx, sh - vy - vh, vw, vh);
        var fwd = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var camera = new Camera3D(Flip(view.Position), Flip(view.Position + fwd), Flip(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = cam.NearClip * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180);
        double right = top * vw / vh;
        Rlgl.Frustum(-right, right, -top, top, cam.NearClip, cam.FarClip);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // raylib's camera space is the engine's with Z mirrored.
        DrawWorldCanvases(Matrix4x4.CreateScale(1, 1, -1));
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws every world-space canvas with the view and projection already set to engine world
    /// coordinates, from inside a renderer's view (each eye, before the lens pass), so that
    /// panels are distorted and hidden like the rest of the world. This frame's own canvas
    /// pass is then skipped.
    /// </summary>
    public void DrawWorldCanvasesEngineSpace()
    {
        if (_drawnInPassesFrame != World.Time.FrameCount) World.UI.Refresh();
        _drawnInPassesFrame = World.Time.FrameCount;
        DrawWorldCanvases(Matrix4x4.Identity);
    }

    void DrawWorldCanvases(Matrix4x4 worldToCurrent)
    {
        // Panels paint in order over each other, yet stay behind what stands in front of them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var ui = World.UI;
        var ranges = ui.CanvasRanges;
        for (int k = 0; k < ranges.Count; k++)
        {
            var (canvas, start, end) = ranges[k];
            if (canvas.Mode != CanvasMode.WorldSpace) continue;
            // Drawing coordinates (u, v) have v downwards like the screen: canvas (u, −v, 0) → world.
            var m = Matrix4x4.CreateScale(1, -1, 1) * canvas.Transform.LocalToWorld * worldToCurrent;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            DrawItems(ui, start, end, new Mapper(1, 0, world: true));
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    // ---- elements ----

    void DrawItems(UISystem ui, int start, int end, Mapper map)
    {
        var items = ui.Items;
        for (int i = start; i < end; i++)
        {
            var it = items[i];
            var comps = it.Object.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Graphic { IsActiveAndEnabled: true } g) continue;
                var r = map.Map(it.Rect);
                switch (g)
                {
                    case EImage img: DrawImage(img, it, r, map); break;
                    case CameraImage pic: DrawPicture(pic, r); break;
                    case Text t: DrawText(t, r, map.Scale); break;
                    case Slider sl:
                        Fill(r, sl.DrawColor, 0.3f);
                        if (sl.NormalizedValue > 0) Fill(map.Map(sl.FillRect(it.Rect)), sl.FillColor * sl.StateColor, 0.3f);
                        if (sl.ShowHandle)
                        {
                            var f = map.Map(sl.FillRect(it.Rect));
                            bool vertical = sl.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
                            var centre = vertical
                                ? new Vector2(r.X + r.Width / 2, sl.Direction == SliderDirection.BottomToTop ? f.Y : f.Y + f.Height)
                                : new Vector2(sl.Direction == SliderDirection.RightToLeft ? f.X : f.X + f.Width, r.Y + r.Height / 2);
                            Raylib.DrawCircleV(centre, MathF.Min(r.Width, r.Height) * 0.7f, ToRaylib(sl.HandleColor * sl.StateColor));
                        }
                        break;
                    case Scrollbar sb:
                        Fill(r, sb.DrawColor, 0.5f);
                        Fill(map.Map(sb.HandleRect(it.Rect)), sb.HandleColor * sb.StateColor, 0.5f);
                        break;
                    case Selectable s: // a button: its face
                        Fill(r, s.DrawColor, 0.25f);
                        break;
                }
            }
        }
    }

    // ---- pictures of the world ----

    sealed class Picture
    {
        public RenderTexture2D Target;
        public int Version = -1;
        public int SeenFrame;
    }

    readonly Dictionary<CameraImage, Picture> _pictures = new();
    readonly List<CameraImage> _gone = new();

    /// <summary>Takes the pictures due this frame, before any canvas is drawn over the screen.</summary>
    void TakePictures(UISystem ui, int sw, int sh)
    {
        var world = World.GetSystem<WorldRenderer>();
        var ranges = ui.CanvasRanges;
        var items = ui.Items;
        int frame = World.Time.FrameCount;
        for (int k = 0; k < ranges.Count; k++)
        {
            var (canvas, start, end) = ranges[k];
            if (canvas.Mode != CanvasMode.ScreenSpace) continue;
            float scale = canvas.ScaleFactor(sw, sh);
            for (int i = start; i < end; i++)
            {
                if (items[i].Object.GetComponent<CameraImage>() is not { IsActiveAndEnabled: true } pic || pic.Source == null || pic.Source.IsDestroyed) continue;
                var rect = items[i].Rect;
                int w = Math.Clamp((int)(rect.Width * scale * pic.Resolution), 1, 4096), h = Math.Clamp((int)(rect.Height * scale * pic.Resolution), 1, 4096);
                if (!_pictures.TryGetValue(pic, out var p)) _pictures[pic] = p = new Picture();
                p.SeenFrame = frame;
                bool resized = p.Target.Id == 0 || p.Target.Texture.Width != w || p.Target.Texture.Height != h;
                if (resized)
                {
                    if (p.Target.Id != 0) Raylib.UnloadRenderTexture(p.Target);
                    p.Target = Raylib.LoadRenderTexture(w, h);
                    Raylib.SetTextureFilter(p.Target.Texture, TextureFilter.Bilinear);
                }
                if (world == null || (!pic.IsLive && !resized && p.Version == pic.Version)) continue;
                world.RenderInto(pic.Source, p.Target);
                p.Version = pic.Version;
            }
        }
        // Pictures no longer drawn give their textures back.
        _gone.Clear();
        foreach (var (pic, p) in _pictures) if (frame - p.SeenFrame > 2 || pic.IsDestroyed) _gone.Add(pic);
        foreach (var pic in _gone)
        {
            if (_pictures[pic].Target.Id != 0) Raylib.UnloadRenderTexture(_pictures[pic].Target);
            _pictures.Remove(pic);
        }
    }

    void DrawPicture(CameraImage pic, Rectangle r)
    {
        if (!_pictures.TryGetValue(pic, out var p) || p.Target.Id == 0 || p.Version < 0) return;
        var tex = p.Target.Texture;
        // Render textures are stored bottom-up: a negative source height flips them.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), r, Vector2.Zero, 0, ToRaylib(pic.Color));
    }

    static void Fill(Rectangle r, EColor c, float roundness)
    {
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, 6, ToRaylib(c));
        else Raylib.DrawRectangleRec(r, ToRaylib(c));
    }

    static void DrawImage(EImage img, UIItem it, Rectangle r, Mapper map)
    {
        var col = ToRaylib(img.Color);
        if (img.Color.A <= 0) return;
        if (img.FillAmount < 1)
        {
            float f = Math.Clamp(img.FillAmount, 0, 1);
            r = map.Map(new UIRect(it.Rect.X, it.Rect.Y, it.Rect.Width * f, it.Rect.Height));
        }
        float outline = img.Outline * map.Scale;
        switch (img.Shape)
        {
            case ImageShape.Circle:
                {
                    var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                    float rad = MathF.Min(r.Width, r.Height) / 2;
                    if (outline > 0) Raylib.DrawRing(c, MathF.Max(0, rad - outline), rad, 0, 360, 48, col);
                    else Raylib.DrawCircleSector(c, rad, 0, 360, 48, col);
                    break;
                }
            case ImageShape.Arrow:
                {
                    // Points right; a mirrored object (negative x scale) points left.
                    bool left = it.Object.Transform.LocalScale.X < 0;
                    float x0 = r.X, x1 = r.X + r.Width, ym = r.Y + r.Height / 2;
                    var tip = new Vector2(left ? x0 : x1, ym);
                    var a = new Vector2(left ? x1 : x0, r.Y);
                    var b = new Vector2(left ? x1 : x0, r.Y + r.Height);
                    // raylib wants the corners anticlockwise on screen.
                    if (left) Raylib.DrawTriangle(tip, b, a, col);
                    else Raylib.DrawTriangle(tip, a, b, col);
                    break;
                }
            case ImageShape.Rounded:
                if (outline > 0) Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(img.Roundness * 2, 0, 1), 8, outline, col);
                else Raylib.DrawRectangleRounded(r, Math.Clamp(img.Roundness * 2, 0, 1), 8, col);
                break;
            default:
                if (outline > 0) Raylib.DrawRectangleLinesEx(r, outline, col);
                else Raylib.DrawRectangleRec(r, col);
                break;
        }
    }

    /// <summary>A text broken into lines, kept until its content, size or width changes.</summary>
    sealed class Wrapped
    {
        public string Content = "";
        public float Size, Width;
        public readonly List<(string line, float width)> Lines = new();
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Wrapped> _wrapped = new();

    void DrawText(Text t, Rectangle r, float scale)
    {
        if (string.IsNullOrEmpty(t.Content) || t.Color.A <= 0) return;
        float size = MathF.Max(1, t.FontSize * scale);
        float spacing = size / 20f;
        var font = Font;
        float width = t.Wrap ? r.Width : float.PositiveInfinity;
        var w = _wrapped.GetOrCreateValue(t);
        if (!ReferenceEquals(w.Content, t.Content) || w.Size != size || w.Width != width)
        {
            w.Content = t.Content; w.Size = size; w.Width = width;
            Wrap(w, font, spacing);
        }
        float lineH = size * t.LineSpacing;
        float total = lineH * (w.Lines.Count - 1) + size;
        int row = (int)t.Alignment / 3, col = (int)t.Alignment % 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
        var colour = ToRaylib(t.Color);
        for (int i = 0; i < w.Lines.Count; i++)
        {
            var (line, lw) = w.Lines[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - lw) / 2, _ => r.X + r.Width - lw };
            Raylib.DrawTextEx(font, line, new Vector2(x, y), size, spacing, colour);
            y += lineH;
        }
    }

    static void Wrap(Wrapped w, Font font, float spacing)
    {
        w.Lines.Clear();
        float Measure(string s) => Raylib.MeasureTextEx(font, s, w.Size, spacing).X;
        // A one-line text that fits (a counter, a label) is kept as it is: changing it every frame makes no garbage.
        if (!w.Content.Contains('\n'))
        {
            float cw = Raylib.MeasureTextEx(font, w.Content, w.Size, spacing).X;
            if (cw <= w.Width) { w.Lines.Add((w.Content, cw)); return; }
        }
        foreach (var para in w.Content.Split('\n'))
        {
            float pw = Measure(para);
            if (pw <= w.Width) { w.Lines.Add((para, pw)); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(tryLine) > w.Width) { w.Lines.Add((line, Measure(line))); line = word; }
                else line = tryLine;
            }
            w.Lines.Add((line, Measure(line)));
        }
    }

    // ---- VR pointers ----

    void DrawPointers(int sw, int sh)
    {
        var reticle = World.FindObjectOfType<GazeReticle>();
        if (reticle is { IsActiveAndEnabled: true })
        {
            var cam = reticle.GetComponentInParent<Engine.Camera>() ?? World.UI.MainCamera();
            if (cam != null)
            {
                Span<EyeView> views = stackalloc EyeView[2];
                int n = StereoViews.Compute(cam, World.XR, views);
                for (int i = 0; i < n; i++)
                {
                    var (x, y, w, h) = StereoViews.PixelRect(views[i].Rect, sw, sh);
                    var c = new Vector2(x + w / 2f, y + h / 2f);
                    // The reticle opens into a ring while it rests on something it can click.
                    if (reticle.HasHit) Raylib.DrawRing(c, 7, 10, 0, 360, 32, new RColor(255, 255, 255, 230));
                    else Raylib.DrawCircleV(c, 4, new RColor(255, 255, 255, 230));
                    Raylib.DrawCircleV(c, 1.5f, new RColor(40, 40, 40, 255));
                }
            }
        }
        var pointer = World.FindObjectOfType<ControllerPointer>();
        if (pointer is { IsActiveAndEnabled: true })
        {
            var m = Raylib.GetMousePosition();
            var col = pointer.HasHit ? new RColor(120, 200, 255, 255) : new RColor(255, 255, 255, 200);
            Raylib.DrawRing(m, 5, 8, 0, 360, 32, col);
        }
    }

    static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var p in _pictures.Values) if (p.Target.Id != 0) Raylib.UnloadRenderTexture(p.Target);
        _pictures.Clear();
        if (_ownFont) _font?.Dispose();
        _font = null;
    }
}
