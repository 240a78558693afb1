using System.Numerics;

namespace Frostride.Engine;

/// <summary>One eye's view: its viewport (fractions of the screen, y from the bottom) and its pose.</summary>
public readonly record struct EyeView(int Eye, Vector4 Rect, Vector3 Position, Quaternion Rotation);

/// <summary>
/// Where the eyes of a camera are drawn. With VR on, the left eye has the left half of the
/// screen and the right eye the right half; a camera's viewport is laid out inside each half.
/// Each eye is set off sideways by half the eye separation and turned by the tracked head on
/// top of the camera's own rotation. With VR off a camera is one view.
/// </summary>
public static class StereoViews
{
    /// <summary>The camera's rotation with the tracked head applied while VR is on.</summary>
    public static Quaternion HeadRotation(Quaternion cameraRotation, XRState xr) =>
        xr.Enabled ? Quaternion.Normalize(cameraRotation * xr.HeadRotation) : cameraRotation;

    /// <summary>Fills <paramref name="views"/> (room for two) and returns how many there are.</summary>
    public static int Compute(Vector4 cameraRect, Vector3 cameraPosition, Quaternion cameraRotation, XRState xr, Span<EyeView> views)
    {
        var rot = HeadRotation(cameraRotation, xr);
        if (!xr.Enabled)
        {
            views[0] = new EyeView(-1, cameraRect, cameraPosition, rot);
            return 1;
        }
        // Each eye has half the screen; a camera's viewport is laid out inside each half.
        var eyeRect = new Vector4(cameraRect.X * 0.5f, cameraRect.Y, cameraRect.Z * 0.5f, cameraRect.W);
        var right = Vector3.Transform(Vector3.UnitX, rot) * (xr.EyeSeparation * 0.5f);
        views[0] = new EyeView(0, eyeRect, cameraPosition - right, rot);
        views[1] = new EyeView(1, eyeRect + new Vector4(0.5f, 0, 0, 0), cameraPosition + right, rot);
        return 2;
    }

    public static int Compute(Camera camera, XRState xr, Span<EyeView> views) =>
        Compute(camera.Rect, camera.Transform.Position, camera.Transform.Rotation, xr, views);

    /// <summary>
    /// Barrel distortion of a lens: a point of the eye's image (−1..1 from its centre, aspect
    /// corrected) moves outwards by 1 + k1·r² + k2·r⁴.
    /// </summary>
    public static Vector2 Distort(Vector2 p, Vector2 k)
    {
        float r2 = p.LengthSquared();
        return p * (1 + k.X * r2 + k.Y * r2 * r2);
    }

    /// <summary>A viewport in fractions (y from the bottom) → pixels from the top-left: x, y, width, height.</summary>
    public static (int X, int Y, int Width, int Height) PixelRect(Vector4 rect, int screenWidth, int screenHeight)
    {
        float x0 = Math.Clamp(rect.X, 0, 1), x1 = Math.Clamp(rect.X + rect.Z, 0, 1);
        float y0 = Math.Clamp(rect.Y, 0, 1), y1 = Math.Clamp(rect.Y + rect.W, 0, 1);
        int px = (int)MathF.Round(x0 * screenWidth), pw = (int)MathF.Round(x1 * screenWidth) - px;
        int top = (int)MathF.Round((1 - y1) * screenHeight), ph = (int)MathF.Round((1 - y0) * screenHeight) - top;
        return (px, top, Math.Max(0, pw), Math.Max(0, ph));
    }

    /// <summary>
    /// The ray through a screen pixel (x from the left, y from the top) of a view with the
    /// given viewport, pose and vertical field of view; false when the pixel is outside it.
    /// </summary>
    public static bool ScreenRay(Vector4 rect, Vector3 position, Quaternion rotation, float fieldOfView,
        int screenWidth, int screenHeight, Vector2 screen, out Vector3 direction)
    {
        var (px, py, pw, ph) = PixelRect(rect, screenWidth, screenHeight);
        direction = Vector3.Transform(Vector3.UnitZ, rotation);
        if (pw <= 0 || ph <= 0) return false;
        if (screen.X < px || screen.X >= px + pw || screen.Y < py || screen.Y >= py + ph) return false;
        float nx = (screen.X - px) / pw * 2 - 1;
        float ny = 1 - (screen.Y - py) / ph * 2;
        float t = MathF.Tan(fieldOfView * 0.5f * EngineMath.Deg2Rad);
        var local = new Vector3(nx * t * pw / ph, ny * t, 1);
        direction = Vector3.Normalize(Vector3.Transform(local, rotation));
        return true;
    }
}
