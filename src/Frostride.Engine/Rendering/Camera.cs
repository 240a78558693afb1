using System.Numerics;

namespace Frostride.Engine;

public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the world. Several can draw in one frame, each in its viewport, lowest
/// <see cref="Depth"/> first. Matrices are row-vector (System.Numerics) with OpenGL clip depth.
/// </summary>
public class Camera : Behaviour
{
    internal int RegistryIndex = -1;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1500f;
    /// <summary>Viewport as fractions of the screen: x, y (from the bottom), width, height.</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Lower depth draws first.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.55f, 0.7f, 0.88f);
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Viewport in pixels, from the top-left of the screen: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var r = World.Rendering;
            int sw = r.ScreenWidth, sh = r.ScreenHeight;
            var c = Rect;
            float x0 = Math.Clamp(c.X, 0, 1), x1 = Math.Clamp(c.X + c.Z, 0, 1);
            float y0 = Math.Clamp(c.Y, 0, 1), y1 = Math.Clamp(c.Y + c.W, 0, 1);
            int px = (int)MathF.Round(x0 * sw), pw = (int)MathF.Round(x1 * sw) - px;
            int top = (int)MathF.Round((1 - y1) * sh), ph = (int)MathF.Round((1 - y0) * sh) - top;
            return (px, top, Math.Max(0, pw), Math.Max(0, ph));
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = World.Rendering;
            float w = Rect.Z * r.ScreenWidth, h = Rect.W * r.ScreenHeight;
            return h > 0 && w > 0 ? w / h : 16f / 9f;
        }
    }

    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => new(ViewProjectionMatrix);

    /// <summary>Could a box be seen by this camera: enabled, the layer drawn, and inside the view volume.</summary>
    public bool CanSee(Bounds worldBounds, int layer = 0) =>
        IsActiveAndEnabled && (CullingMask & (1 << layer)) != 0 && Rect.Z > 0 && Rect.W > 0 && Frustum.Intersects(worldBounds);

    /// <summary>World point → screen pixels (x from the left, y from the top) and depth in metres; depth ≤ 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var (px, py, pw, ph) = PixelRect;
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0, 0, 0);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(px + (nx * 0.5f + 0.5f) * pw, py + (0.5f - ny * 0.5f) * ph, clip.W);
    }

    /// <summary>A ray from the camera through a screen pixel (x from the left, y from the top).</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var (px, py, pw, ph) = PixelRect;
        float nx = pw > 0 ? (screen.X - px) / pw * 2 - 1 : 0;
        float ny = ph > 0 ? 1 - (screen.Y - py) / ph * 2 : 0;
        float t = MathF.Tan(FieldOfView * 0.5f * EngineMath.Deg2Rad);
        var local = new Vector3(nx * t * Aspect, ny * t, 1);
        origin = Transform.Position;
        direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>World → view: the camera at the origin looking along +Z, +Y up (left-handed).</summary>
    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Left-handed perspective (looking along +Z) into OpenGL clip space (depth −1..1).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float ys = 1f / MathF.Tan(fovDegrees * 0.5f * EngineMath.Deg2Rad);
        float xs = ys / aspect;
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    internal override void EngineAwake() => World.Rendering.Add(this);
    internal override void EngineDestroy() { if (Owner != null) Owner.World.Rendering.Remove(this); }
}
