/*
 * Checks that placing numbers are solid meshes rather than flat text, by measuring their
 * silhouette from many directions. WidthSeenFrom projects mesh vertices onto an axis across the
 * line of sight, and a test feeds it numbers spawned from the rig's list. A digit without a shape
 * has to stay as text.
 */
using Frostride.Game.Content;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Content;

public class NumeralTests
{
    public static TheoryData<int> Places => new() { 0, 1, 2 };

    /// <summary>How wide the number looks from a side, metres: its drawn shape's extent across the line of sight.</summary>
    static float WidthSeenFrom(SceneObject number, float yawDegrees)
    {
        var look = Vector3.Transform(Vector3.UnitZ, EngineMath.Euler(0, yawDegrees, 0));
        // At yaw 0 the view runs along Z and the width is measured along X; at 90 degrees it is
        // measured along Z, which is the number's depth.
        var across = Vector3.Cross(Vector3.UnitY, look);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var r in number.GetComponentsInChildren<MeshRenderer>())
            foreach (var v in r.Mesh!.Vertices)
            {
                float x = Vector3.Dot(Vector3.Transform(v, r.Transform.LocalToWorld), across);
                lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
            }
        // With no vertices the result is minus infinity, so a number without a mesh fails the
        // width checks.
        return hi - lo;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_placing_number_is_a_solid_that_keeps_its_body_from_every_side(int place)
    {
        using var host = new HeadlessHost();
        var number = SnowMobileRig.PlacingNumbers[place]!.Spawn(host.World);
        Assert.Equal((place + 1).ToString(), number.GetComponent<Text3D>()!.Text);
        Assert.False(number.GetComponent<Text3D>()!.Enabled);
        Assert.NotEmpty(number.GetComponentsInChildren<MeshRenderer>());
        // Covers 24 angles, from 0 to 345 degrees; the 1% allowance takes up rounding.
        for (float yaw = 0; yaw < 360; yaw += 15)
            Assert.True(WidthSeenFrom(number, yaw) >= Numerals.Depth * 0.99f, $"place {place + 1} is {WidthSeenFrom(number, yaw):0.00} m wide seen from {yaw}°");
        Assert.True(WidthSeenFrom(number, 0) > 0.3f);
    }

    [Fact]
    public void A_digit_without_a_shape_is_left_as_text()
    {
        using var host = new HeadlessHost();
        var o = host.World.CreateObject("n");
        var t = o.AddComponent<Text3D>(x => x.Text = "9");
        Numerals.MakeSolid(o, Color.White);
        Assert.True(t.Enabled);
        Assert.Empty(o.GetComponentsInChildren<MeshRenderer>());
        Assert.Null(Numerals.Solid('x', Color.White));
    }
}
