/*
 * Checks what cameras see and how they map between world and screen, along with part visibility,
 * material copying and the choice of sun. Setup gives a camera at the origin facing +Z, and Cube
 * adds a one-unit box at a given place. Tests then change a transform, switch, layer or mask and
 * read the result straight away, without stepping a frame, so these properties have to reflect
 * current state. The expected pixel values assume a 1280×720 screen.
 */
namespace Frostride.Engine.Tests.Rendering;

public class VisibilityTests
{
    static (World world, Camera cam) Setup()
    {
        var world = new World();
        var camObj = world.CreateObject("cam");
        // A 60° vertical view reaches tan 30° ≈ 0.58 units up per unit of depth, and at 16:9 about
        // 1.03 units sideways; the expected results below rest on these numbers.
        var cam = camObj.AddComponent<Camera>(c => { c.FieldOfView = 60; c.FarClip = 100; });
        return (world, cam);
    }

    static MeshRenderer Cube(World world, Vector3 at)
    {
        var o = world.CreateObject("cube");
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Box(Vector3.One, Color.White));
    }

    [Theory]
    [InlineData(0, 0, 10, true)]     // straight ahead
    [InlineData(0, 0, -10, false)]   // behind
    [InlineData(30, 0, 10, false)]   // far off to the right
    [InlineData(6, 0, 10, true)]     // inside the wide 16:9 view
    [InlineData(0, 9, 10, false)]    // above the 60° vertical view
    [InlineData(0, 0, 150, false)]   // past the far clip
    [InlineData(0, 0, 0.5, true)]    // around the camera
    public void A_renderer_is_visible_only_inside_a_camera_view(float x, float y, float z, bool expected)
    {
        var (world, _) = Setup();
        // At depth 10 the view ends about 5.8 up and 10.3 to the side, so x = 6 is inside, while y
        // = 9 and x = 30 miss by more than the cube's own size.
        Assert.Equal(expected, Cube(world, new Vector3(x, y, z)).IsVisible);
    }

    [Fact]
    public void Turning_the_camera_turns_what_it_sees()
    {
        var (world, cam) = Setup();
        // At depth 0 the cube is 90° off the view axis, so only turning the camera can bring it
        // in.
        var right = Cube(world, new Vector3(20, 0, 0));
        Assert.False(right.IsVisible);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // positive yaw turns forward to the right
        Assert.True(right.IsVisible);
    }

    [Fact]
    public void Disabled_cameras_renderers_and_culled_layers_see_nothing()
    {
        var (world, cam) = Setup();
        var cube = Cube(world, new Vector3(0, 0, 10));
        // Each switch is put back before the next one is tried, so every hidden result has a
        // single cause.
        cube.Enabled = false;
        Assert.False(cube.IsVisible);
        cube.Enabled = true;
        cube.SceneObject.Layer = 5;
        // The mask has one bit per layer: ~(1 << 5) clears only bit 5, the cube's layer, and -1
        // below sets all bits again.
        cam.CullingMask = ~(1 << 5);
        Assert.False(cube.IsVisible);
        cam.CullingMask = -1;
        Assert.True(cube.IsVisible);
        cam.Enabled = false;
        Assert.False(cube.IsVisible);
    }

    [Fact]
    public void A_second_camera_makes_a_renderer_visible()
    {
        var (world, _) = Setup();
        var back = Cube(world, new Vector3(0, 0, -10));
        var other = world.CreateObject("cam2");
        // Turned by 180°, this camera faces -Z, where the first one cannot see. One camera with
        // the cube in view is enough.
        other.Transform.EulerAngles = new Vector3(0, 180, 0);
        other.AddComponent<Camera>();
        Assert.True(back.IsVisible);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 1280, 720)]
    [InlineData(0, 0, 0.5f, 1, 0, 0, 640, 720)]
    [InlineData(0.5f, 0, 0.5f, 1, 640, 0, 640, 720)]
    [InlineData(0, 0.5f, 1, 0.5f, 0, 0, 1280, 360)]   // y from the bottom: the top half
    [InlineData(0, 0, 1, 0.5f, 0, 360, 1280, 360)]    // the bottom half
    public void Viewport_fractions_become_pixels_from_the_top_left(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var (world, cam) = Setup();
        // Rect measures y up from the bottom and PixelRect down from the top, so the top edge is
        // (1 - y - h) · 720: for y = 0, h = 0.5 that is 360. Aspect follows the viewport, not the
        // screen: the half-width case gives 640 / 720 ≈ 0.889.
        cam.Rect = new Vector4(x, y, w, h);
        Assert.Equal((px, py, pw, ph), cam.PixelRect);
        Assert.Equal(pw / (float)ph, cam.Aspect, 3);
        _ = world;
    }

    [Fact]
    public void World_points_project_to_the_viewport_and_rays_come_back()
    {
        var (world, cam) = Setup();
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.EulerAngles = new Vector3(10, 30, 0);
        var target = new Vector3(4, 1, 12);
        var s = cam.WorldToScreenPoint(target);
        Assert.InRange(s.X, 0, 1280); Assert.InRange(s.Y, 0, 720); Assert.True(s.Z > 0);
        // The round trip goes back through the projected pixel. The target direction is taken from
        // the ray's own origin, so the check holds wherever along the line of sight the ray
        // starts.
        cam.ScreenPointToRay(new Vector2(s.X, s.Y), out var o, out var d);
        var toTarget = Vector3.Normalize(target - o);
        // A dot product of 0.9999 between unit vectors allows an angle of about 0.8°.
        Assert.True(Vector3.Dot(d, toTarget) > 0.9999f);
        // Ahead is the screen centre.
        var c = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5);
        Assert.Equal(640, c.X, 1); Assert.Equal(360, c.Y, 1);
        _ = world;
    }

    [Fact]
    public void A_body_hides_and_shows_its_parts_which_can_also_be_switched_alone()
    {
        var (world, _) = Setup();
        var body = world.CreateObject("Body").AddComponent<SkinnedMeshRenderer>();
        var arm = Cube(world, new Vector3(0, 0, 10));
        var leg = Cube(world, new Vector3(0, -1, 10));
        // A part is drawn only while both its own Enabled and the body's are on. The body has no
        // mesh assigned here, yet counts as visible with its parts in view.
        body.AddPart(arm); body.AddPart(leg);
        Assert.True(arm.IsDrawn && leg.IsDrawn && body.IsVisible);
        body.Enabled = false;
        Assert.False(arm.IsDrawn || leg.IsDrawn || arm.IsVisible);
        body.Enabled = true;
        // With the body on again, the arm's own switch hides the arm and leaves the leg alone.
        arm.Enabled = false;
        Assert.False(arm.IsDrawn);
        Assert.True(leg.IsDrawn);
    }

    [Fact]
    public void A_shared_material_is_copied_when_one_renderer_changes_it()
    {
        var (world, _) = Setup();
        var shared = new Material(Color.Red);
        var a = Cube(world, Vector3.Zero); var b = Cube(world, Vector3.One);
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy before the colour is changed; writing
        // through SharedMaterial's object instead would recolour both cubes.
        a.Material.Color = Color.Green;
        Assert.Equal(Color.Green, a.DrawMaterial.Color);
        Assert.Equal(Color.Red, b.DrawMaterial.Color);
        // Later reads of Material return the same private copy, so the float set here is found
        // again and the shared material never gains the property.
        a.Material.SetFloat("_SliderValue", 0.5f);
        Assert.Equal(0.5f, a.Material.GetFloat("_SliderValue"));
        Assert.False(b.DrawMaterial.HasProperty("_SliderValue"));
    }

    [Fact]
    public void The_sun_is_the_set_light_or_else_the_first_directional_one()
    {
        var world = new World();
        var r = world.Rendering;
        Assert.Null(r.ActiveSun);
        var a = world.CreateObject("a").AddComponent<Light>(l => l.Type = LightType.Directional);
        var b = world.CreateObject("b").AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.25f; });
        // With no Sun set, the directional light added first wins; an assigned Sun takes
        // precedence over it.
        Assert.Same(a, r.ActiveSun);
        r.Sun = b;
        Assert.Same(b, r.ActiveSun);
        // The light's colour is left at its default, so the red channel shows the intensity, 0.25.
        Assert.Equal(0.25f, r.SunLight.R, 3);
        // A pitch of 90° points forward straight down: SunDirection is the way the light travels,
        // not the way towards the sun.
        b.Transform.EulerAngles = new Vector3(90, 0, 0);
        Assert.True(Vector3.Distance(-Vector3.UnitY, r.SunDirection) < 1e-4f);
        // Immediate destruction takes the light off the list before the next line, with no frame
        // needed.
        world.DestroyImmediate(a.SceneObject);
        Assert.DoesNotContain(a, r.Lights);
    }
}
