/*
 * Checks sizes and positions that decide where text, boxes and sprites appear: text anchoring and
 * estimated size, bounds under rotation, and sprite visibility from a camera. Bounds and anchors
 * are tested as plain calculations, while text and sprites need a world to live in.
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
        // For a box 4 wide and 2 high, X shifts by 0, -2 or -4 for left, centre and right, and Y
        // by 0, 1 or 2 for upper, middle and lower.
        Assert.Equal(new Vector2(x, y), Text3D.AnchorOffset(anchor, new Vector2(4, 2)));
    }

    [Fact]
    public void Text_size_grows_with_its_longest_line_and_line_count()
    {
        var world = new World();
        var t = world.CreateObject("t").AddComponent<Text3D>(x => { x.Text = "ab\nabcd"; x.FontSize = 1; });
        var s = t.EstimatedSize;
        Assert.Equal(2f, s.Y, 3);
        Assert.True(s.X > 1.5f && s.X < 3f);
        t.Text = null!;
        Assert.Equal("", t.Text);
    }

    [Fact]
    public void A_turned_box_is_wrapped_by_its_world_bounds()
    {
        var b = Bounds.FromCenterSize(Vector3.Zero, new Vector3(2, 2, 2));
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = b.Transformed(m);
        Assert.Equal(10, w.Center.X, 3);
        // A square of side 2 turned 45 degrees is as wide as its diagonal, 2√2. Rotation comes
        // first in the product, so the centre moves straight to X 10.
        Assert.Equal(MathF.Sqrt(2) * 2, w.Size.X, 3);
        Assert.Equal(2, w.Size.Y, 3);
        // Empty adds nothing to a union, so it can start an accumulation of bounds.
        Assert.True(Bounds.Empty.Encapsulate(b) == b);
        Assert.False(Bounds.Empty.Intersects(b));
    }

    [Fact]
    public void A_sprite_is_seen_where_it_stands_and_takes_its_colour()
    {
        var world = new World();
        world.CreateObject("cam").AddComponent<Camera>();
        var s = world.CreateObject("star").AddComponent<SpriteRenderer>(x => { x.Shape = SpriteShape.Star; x.Color = Color.Yellow; });
        s.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(s.IsVisible);
        Assert.Equal(Color.Yellow, s.DrawMaterial.Color);
        // The camera stays at its default pose and looks along +Z, so the same sprite is now
        // behind it.
        s.Transform.Position = new Vector3(0, 0, -5);
        Assert.False(s.IsVisible);
    }
}
