/*
 * Checks how world-space text is anchored, measured and turned, how a rotated box is re-wrapped,
 * and when a sprite counts as visible. The anchor and bounds tests work on plain values, while the
 * others put components in a fresh World and read their properties without stepping a frame. The
 * orientation tests take the matrix from LayoutToWorld, push two points of the text line through
 * it, and let SeenFrom project them with a short-lived camera. Comparing the two screen X values
 * then tells whether the line runs left to right for that viewer.
 */
namespace Frostride.Engine.Tests.Rendering;

public class TextAndBoundsTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, -2, 0)]
    [InlineData(TextAnchor.MiddleCenter, -2, 1)]
    [InlineData(TextAnchor.MiddleRight, -4, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerRight, -4, 2)]
    public void The_anchor_places_the_text_box_around_the_origin(TextAnchor anchor, float x, float y)
    {
        // The offset is where the upper-left corner of the 4×2 box lands, with y up: LowerLeft
        // gives (0, 2), so the box spans 0 to 2 above the origin, and MiddleCenter gives (-2, 1),
        // half the size each way.
        Assert.Equal(new Vector2(x, y), Text3D.AnchorOffset(anchor, new Vector2(4, 2)));
    }

    [Fact]
    public void Text_size_grows_with_its_longest_line_and_line_count()
    {
        var world = new World();
        var t = world.CreateObject("t").AddComponent<Text3D>(x => { x.Text = "ab\nabcd"; x.FontSize = 1; });
        var s = t.EstimatedSize;
        // Two lines at font size 1 are 2 high; the width is an estimate, so it is only held to a
        // range that suits the four-letter line.
        Assert.Equal(2f, s.Y, 3);
        Assert.True(s.X > 1.5f && s.X < 3f);
        // Null is accepted and reads back as an empty string, so readers of Text need no null
        // check after this assignment.
        t.Text = null!;
        Assert.Equal("", t.Text);
    }

    [Fact]
    public void A_turned_box_is_wrapped_by_its_world_bounds()
    {
        var b = Bounds.FromCenterSize(Vector3.Zero, new Vector3(2, 2, 2));
        // Row-vector order: the box turns about its own centre first and is then moved. Swapping
        // the factors would swing the centre around the origin, away from x = 10.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = b.Transformed(m);
        Assert.Equal(10, w.Center.X, 3);
        // A 2×2 square turned by 45° is as wide as its diagonal, 2·√2 ≈ 2.83, while the height
        // along the turning axis stays 2.
        Assert.Equal(MathF.Sqrt(2) * 2, w.Size.X, 3);
        Assert.Equal(2, w.Size.Y, 3);
        // Empty is the neutral start for growing bounds: encapsulating b gives exactly b, with no
        // stray point at the origin, and Empty does not overlap b.
        Assert.True(Bounds.Empty.Encapsulate(b) == b);
        Assert.False(Bounds.Empty.Intersects(b));
    }

    [Fact]
    public void A_sprite_is_seen_where_it_stands_and_takes_its_colour()
    {
        var world = new World();
        world.CreateObject("cam").AddComponent<Camera>();
        var s = world.CreateObject("star").AddComponent<SpriteRenderer>(x => { x.Shape = SpriteShape.Star; x.Color = Color.Yellow; });
        // The camera keeps its default pose at the origin facing +Z, so z = 5 is ahead and z = -5
        // behind; IsVisible follows the move at once.
        s.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(s.IsVisible);
        Assert.Equal(Color.Yellow, s.DrawMaterial.Color);
        s.Transform.Position = new Vector3(0, 0, -5);
        Assert.False(s.IsVisible);
    }
}

public class TextOrientationTests
{
    /// <summary>Where a camera standing at an eye and looking at the text sees two points of the line: its start and a metre along it.</summary>
    static (Vector3 Start, Vector3 Along) SeenFrom(World world, Text3D text, Vector3 eye)
    {
        var cam = world.CreateObject("eye").AddComponent<Camera>();
        var target = text.Transform.Position;
        cam.Transform.Position = eye;
        cam.Transform.Rotation = EngineMath.LookRotation(target - eye, Vector3.UnitY);
        // The camera must be turned before this call, because a billboard's layout depends on the
        // rotation passed in.
        var m = text.LayoutToWorld(cam.Transform.Rotation);
        var seen = (cam.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, m)), cam.WorldToScreenPoint(Vector3.Transform(Vector3.UnitX, m)));
        world.Destroy(cam.SceneObject);
        return seen;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(33f)]
    public void A_line_reads_left_to_right_from_its_readable_side_and_is_not_drawn_from_behind(float yaw)
    {
        var world = new World();
        world.Rendering.ScreenWidth = 1280; world.Rendering.ScreenHeight = 720;
        var t = world.CreateObject("sign").AddComponent<Text3D>(x => x.Text = "READ ME");
        t.Transform.Position = new Vector3(3, 1, -2);
        t.Transform.Rotation = EngineMath.Euler(0, yaw, 0);
        // Identity stands in for the camera's rotation, which is enough as this text is no
        // billboard. The two eyes stand six units out on opposite sides of the sign.
        var front = t.Transform.Position + Text3D.ReadableSide(t.LayoutToWorld(Quaternion.Identity)) * 6;
        var behind = t.Transform.Position - Text3D.ReadableSide(t.LayoutToWorld(Quaternion.Identity)) * 6;

        // The readable side is back along the object's forward.
        Assert.True(Vector3.Distance(-t.Transform.Forward, Text3D.ReadableSide(t.LayoutToWorld(Quaternion.Identity))) < 1e-4f);
        var (start, along) = SeenFrom(world, t, front);
        Assert.True(along.X > start.X + 1, $"from the front the line runs {start.X} → {along.X} px");
        Assert.True(t.IsReadableFrom(front));
        (start, along) = SeenFrom(world, t, behind);
        Assert.True(along.X < start.X, "from behind it would read backwards");
        Assert.False(t.IsReadableFrom(behind));
    }

    [Fact]
    public void A_billboard_reads_the_right_way_from_every_side()
    {
        var world = new World();
        world.Rendering.ScreenWidth = 1280; world.Rendering.ScreenHeight = 720;
        var t = world.CreateObject("tag").AddComponent<Text3D>(x => { x.Text = "name"; x.Billboard = true; });
        // The tag stays at the origin, so these eyes look at it from front, back, right and an
        // oblique left; a fixed sign would read backwards from some of them.
        foreach (var eye in new[] { new Vector3(0, 1, -5), new Vector3(0, 1, 5), new Vector3(5, 2, 0), new Vector3(-4, 0, 3) })
        {
            var (start, along) = SeenFrom(world, t, eye);
            Assert.True(along.X > start.X + 1, $"seen from {eye} the line runs {start.X} → {along.X} px");
            Assert.True(t.IsReadableFrom(eye));
        }
    }

    [Fact]
    public void A_mirroring_scale_turns_the_readable_side_round()
    {
        var world = new World();
        var t = world.CreateObject("sign").AddComponent<Text3D>(x => x.Text = "x");
        // At identity rotation the readable side is -Z. Negating X reverses the run of the line,
        // so it reads correctly from +Z instead.
        t.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Text3D.ReadableSide(t.LayoutToWorld(Quaternion.Identity))) < 1e-4f);
        Assert.True(t.IsReadableFrom(new Vector3(0, 0, 5)));
        Assert.False(t.IsReadableFrom(new Vector3(0, 0, -5)));
    }
}
