/*
 * Checks how canvases scale, how anchored rectangles resolve inside their parents, and how sliders
 * and scrollbars divide their track. Layout rectangles have y up from the bottom left, while
 * ScreenRectOf counts from the top. The scaling, anchor, slider and scrollbar tests call the
 * geometry methods directly. The nested test goes through the world's UI, whose rectangles are
 * brought up to date by a stepped frame or by Refresh.
 */
namespace Frostride.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1440, 1.4142135f)] // between fitting the width (1) and the height (2)
    public void Screen_canvas_scales_from_the_reference(int w, int h, float scale)
    {
        using var host = new HeadlessHost();
        var c = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        // The scale is the geometric mean of the two ratios to 1280×720: for 1280×1440 that is √(1
        // · 2) ≈ 1.414. Dividing the screen by it gives a root of about 905×1018 units.
        Assert.Equal(scale, c.ScaleFactor(w, h), 4);
        var root = c.RootRect(w, h);
        Assert.Equal(w / scale, root.Width, 2);
        Assert.Equal(h / scale, root.Height, 2);
    }

    /// <summary>
    /// Size is added to the span between the anchors, so (-40, -20) on full stretch leaves
    /// 1240×700. The pivot is the point of the rect put at anchor plus position: in the third case
    /// (1270, 710) is the upper-right corner, so the rect starts at (1170, 660).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> RectCases => new()
    {
        // anchor min, anchor max, pivot, position, size → rect in a 1280×720 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UIRect(590, 335, 100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new UIRect(10, 20, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new UIRect(1170, 660, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new UIRect(20, 10, 1240, 700) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(0, 90), new UIRect(0, 5, 1280, 90) },
        { new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -30), new(300, 60), new UIRect(490, 630, 300, 60) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Anchors_pivot_position_and_size_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UIRect expected)
    {
        var rt = new RectTransform { AnchorMin = aMin, AnchorMax = aMax, Pivot = pivot, AnchoredPosition = pos, SizeDelta = size };
        Assert.Equal(expected, rt.Resolve(new UIRect(0, 0, 1280, 720)));
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_mirroring_keeps_the_rect()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = w.CreateObject("Panel", canvas);
        panel.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 300));
        var child = w.CreateObject("Toggle", panel);
        // Place uses its first argument as both anchor and pivot: the panel's upper-right corner
        // is (500, 400), less 10 gives (490, 390), less the size of 50 gives (440, 340).
        child.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(50, 50));
        child.AddComponent<Image>();
        var group = w.CreateObject("Group", panel); // no rect of its own: fills the panel
        host.StepFrames(1);

        Assert.Equal(new UIRect(440, 340, 50, 50), w.UI.RectOf(child));
        Assert.Equal(w.UI.RectOf(panel), w.UI.RectOf(group));
        // A negative scale would turn the rect inside out if it were applied to the layout; the
        // rect has to stay as it was.
        child.Transform.LocalScale = new Vector3(-1, 1, 1);
        w.UI.Refresh();
        Assert.Equal(new UIRect(440, 340, 50, 50), w.UI.RectOf(child));
        // The rect's top edge is at 340 + 50 = 390 from the bottom, hence 330 from the top of a
        // 720-pixel screen.
        Assert.Equal((440f, 720f - 390f, 50f, 50f), w.UI.ScreenRectOf(child));

        // An inactive parent takes its children out of the layout, and RectOf then returns null
        // instead of the last rectangle.
        panel.SetActive(false);
        w.UI.Refresh();
        Assert.Null(w.UI.RectOf(child));
    }

    [Fact]
    public void Slider_fill_follows_value_and_direction_and_clamps()
    {
        using var host = new HeadlessHost();
        var s = host.World.CreateObject("S").AddComponent<Slider>();
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);
        s.Value = 0.25f;
        // 7 is clamped to 1 and reported as 1. NaN changes nothing and raises no event, so the
        // list holds two entries.
        s.Value = 7;
        s.Value = float.NaN;
        Assert.Equal(1f, s.Value);
        Assert.Equal(new[] { 0.25f, 1f }, changes);
        s.Value = 0.25f;
        var r = new UIRect(0, 0, 200, 40);
        // A quarter of 200 is 50, growing from the left; right to left the fill starts at 200 - 50
        // = 150, and bottom to top it is a quarter of the height, 10.
        Assert.Equal(new UIRect(0, 0, 50, 40), s.FillRect(r));
        s.Direction = SliderDirection.RightToLeft;
        Assert.Equal(new UIRect(150, 0, 50, 40), s.FillRect(r));
        s.Direction = SliderDirection.BottomToTop;
        Assert.Equal(new UIRect(0, 0, 200, 10), s.FillRect(r));
    }

    [Fact]
    public void Scrollbar_handle_moves_along_the_track()
    {
        using var host = new HeadlessHost();
        var sb = host.World.CreateObject("S").AddComponent<Scrollbar>();
        sb.Size = 0.25f;
        sb.Direction = ScrollbarDirection.LeftToRight;
        var track = new UIRect(0, 0, 400, 20);
        // The handle takes Size · 400 = 100, which leaves 300 of travel, so a value of 1 puts it
        // at x = 300 and not at the track's end.
        Assert.Equal(new UIRect(0, 0, 100, 20), sb.HandleRect(track));
        sb.Value = 1;
        Assert.Equal(new UIRect(300, 0, 100, 20), sb.HandleRect(track));
        sb.NumberOfSteps = 3;
        // Three steps allow 0, 0.5 and 1; 0.4 snaps to the nearest, 0.5.
        sb.Value = 0.4f;
        Assert.Equal(0.5f, sb.Value);
    }
}
