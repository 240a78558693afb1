namespace Frostride.Game.Player;

/// <summary>
/// Keeps a camera's picture at 16:9 with black bars at any window size: bars above and
/// below on a taller window, left and right on a wider one. In stereo each eye has its own
/// half of the screen, so the camera then fills it.
/// </summary>
public class ControllingCameraAspectScript : Behaviour
{
    public const float TargetAspect = 1.7777778f;

    int _width, _height;
    bool _stereo;

    protected override void Start() => SetCameraAspect();

    protected override void Update()
    {
        var r = World.Rendering;
        if (r.ScreenWidth != _width || r.ScreenHeight != _height || World.XR.Enabled != _stereo) SetCameraAspect();
    }

    public void SetCameraAspect()
    {
        var cam = GetComponent<Camera>();
        var r = World.Rendering;
        _width = r.ScreenWidth;
        _height = r.ScreenHeight;
        _stereo = World.XR.Enabled;
        if (cam == null) return;
        cam.Rect = _stereo ? new System.Numerics.Vector4(0, 0, 1, 1) : Fit(_width, _height);
    }

    /// <summary>The viewport (x, y, width, height as fractions of the screen) that shows 16:9 on a screen of this size.</summary>
    public static System.Numerics.Vector4 Fit(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return new System.Numerics.Vector4(0, 0, 1, 1);
        float a = (float)screenWidth / screenHeight / TargetAspect;
        if (a < 1) return new System.Numerics.Vector4(0, (1 - a) * 0.5f, 1, a);
        return new System.Numerics.Vector4((1 - 1 / a) * 0.5f, 0, 1 / a, 1);
    }
}
