/*
 * Checks the geometry of stereo rendering as pure calculations, with no host or scene.
 * StereoViews.Compute fills a caller's array with one view, or one per eye, from a camera
 * rectangle, a pose and an XRState, and returns how many it filled. Distort and ScreenRay are
 * tested apart from it, on the lens formula and on the ray through a pixel. Vectors that come out
 * of rotations are compared through AssertNear, since float rounding rules out exact equality.
 */
namespace Frostride.Engine.Tests.VR;

public class StereoViewTests
{
    /// <summary>
    /// Each row is the camera's rectangle, then the left and right eye's, as x, y, width, height. X
    /// and width are halved and the right eye is moved on by 0.5: x 0.25 gives 0.125 and 0.625,
    /// width 0.5 gives 0.25.
    /// </summary>
    public static TheoryData<Vector4, Vector4, Vector4> Rects => new()
    {
        { new(0, 0, 1, 1), new(0, 0, 0.5f, 1), new(0.5f, 0, 0.5f, 1) },
        { new(0.25f, 0.1f, 0.5f, 0.8f), new(0.125f, 0.1f, 0.25f, 0.8f), new(0.625f, 0.1f, 0.25f, 0.8f) },
        { new(0, 0, 0.5f, 1), new(0, 0, 0.25f, 1), new(0.5f, 0, 0.25f, 1) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Each_eye_gets_half_the_screen_with_the_camera_viewport_inside_it(Vector4 camera, Vector4 left, Vector4 right)
    {
        var xr = new XRState { Enabled = true, LoadedDeviceName = "cardboard" };
        var views = new EyeView[2];
        Assert.Equal(2, StereoViews.Compute(camera, Vector3.Zero, Quaternion.Identity, xr, views));
        Assert.Equal(left, views[0].Rect);
        Assert.Equal(right, views[1].Rect);
        Assert.Equal((0, 1), (views[0].Eye, views[1].Eye));
    }

    [Fact]
    public void Eyes_sit_half_the_separation_either_side_along_the_turned_head()
    {
        var xr = new XRState { Enabled = true, EyeSeparation = 0.064f, HeadRotation = EngineMath.Euler(0, 90, 0) };
        var cam = EngineMath.Euler(0, 0, 0);
        var views = new EyeView[2];
        // Half of 0.064 is 0.032. With the head's right along −Z, the left eye lands at z 3 +
        // 0.032 and the right eye at 3 − 0.032.
        StereoViews.Compute(new Vector4(0, 0, 1, 1), new Vector3(1, 2, 3), cam, xr, views);
        // Turned 90° right, the head's right is −Z (left-handed: +Z forward turns to +X).
        AssertNear(new Vector3(1, 2, 3.032f), views[0].Position);
        AssertNear(new Vector3(1, 2, 2.968f), views[1].Position);
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, views[0].Rotation));
        Assert.Equal(views[0].Rotation, views[1].Rotation);
    }

    [Fact]
    public void Without_stereo_a_camera_is_one_view_and_the_head_is_not_applied()
    {
        // The head is turned here on purpose: the identity rotation expected below shows that it
        // is ignored while stereo is off.
        var xr = new XRState { Enabled = false, HeadRotation = EngineMath.Euler(0, 90, 0) };
        var views = new EyeView[2];
        var rect = new Vector4(0, 0, 1, 1);
        Assert.Equal(1, StereoViews.Compute(rect, Vector3.One, Quaternion.Identity, xr, views));
        Assert.Equal(rect, views[0].Rect);
        Assert.Equal(Quaternion.Identity, views[0].Rotation);
    }

    /// <summary>
    /// The point is scaled by 1 + 0.22 r² + 0.24 r⁴. At r = 0.5 that is 1 + 0.055 + 0.015, so 0.5
    /// becomes 0.535; at r = 1 it is 1.46.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0.5f, 0, 0.5f * (1 + 0.22f * 0.25f + 0.24f * 0.0625f), 0)]
    [InlineData(0, 1, 0, 1.46f)]
    public void Lens_distortion_pushes_points_outwards_with_their_distance(float x, float y, float ex, float ey)
    {
        var d = StereoViews.Distort(new Vector2(x, y), new Vector2(0.22f, 0.24f));
        Assert.Equal(ex, d.X, 4);
        Assert.Equal(ey, d.Y, 4);
    }

    [Theory]
    [InlineData(640, 360, 0, 0)]      // centre of a 1280×720 view
    [InlineData(0, 360, -1, 0)]       // left edge
    [InlineData(320, 0, -0.5f, 1)]    // top, a quarter in
    public void Screen_rays_go_through_the_pixel_of_the_view(float px, float py, float nx, float ny)
    {
        var rect = new Vector4(0, 0, 1, 1);
        Assert.True(StereoViews.ScreenRay(rect, Vector3.Zero, Quaternion.Identity, 90, 1280, 720, new Vector2(px, py), out var dir));
        // At 90° the view's half height is 1 at distance 1, so ny is used as it is and nx is
        // widened by the aspect. Pixel 320 of 1280 gives nx −0.5, and pixel row 0 is the top, ny
        // +1.
        var expected = Vector3.Normalize(new Vector3(nx * 1280f / 720f, ny, 1));
        AssertNear(expected, dir);
        // This view begins at pixel 0.6 × 1280 = 768, to the right of all three test pixels, so
        // there is no ray.
        Assert.False(StereoViews.ScreenRay(new Vector4(0.6f, 0, 0.4f, 1), Vector3.Zero, Quaternion.Identity, 90, 1280, 720, new Vector2(px, py), out _));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
