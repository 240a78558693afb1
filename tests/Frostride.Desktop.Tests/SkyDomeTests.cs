/*
 * Checks the geometry that SkyDome builds for the sky: a fan of vertices around the sun and a dome
 * down to the fog. Both lie on a sphere of radius 1, so a vertex is also a direction and its Y
 * tells how high it stands.
 */
using System.Numerics;
using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

public class SkyDomeTests
{
    /// <summary>
    /// These are the directions the light travels in, so the sun stands the opposite way.
    /// </summary>
    public static TheoryData<Vector3> SunDirections => new()
    {
        Vector3.Normalize(new Vector3(0.5f, -0.72f, 0.42f)), // the world's afternoon sun
        -Vector3.UnitY,                                       // straight overhead
        new Vector3(3, -0.2f, 0),                             // low in the west, not of unit length
        Vector3.Zero,                                         // a scene without a direction
    };

    [Theory]
    [MemberData(nameof(SunDirections))]
    public void The_sun_fan_is_centred_where_the_light_comes_from_and_reaches_out_to_its_last_ring(Vector3 sunDirection)
    {
        var fan = SkyDome.SunFan(sunDirection);
        // Without a direction the sun is expected straight up; normalizing a zero vector would
        // give NaN.
        var toSun = sunDirection == Vector3.Zero ? Vector3.UnitY : -Vector3.Normalize(sunDirection);
        float widest = 0;
        foreach (var v in fan.Vertices)
        {
            Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z));
            Assert.Equal(1f, v.Length(), 3);
            // Rounding can push the dot product just past 1, where Acos gives NaN, hence the
            // clamp. The angle is in degrees, as in SunRings.
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(Vector3.Dot(v, toSun), -1, 1)) * 180 / MathF.PI);
        }
        // The first vertex is the centre of the fan.
        Assert.Equal(toSun.X, fan.Vertices[0].X, 3);
        Assert.Equal(toSun.Y, fan.Vertices[0].Y, 3);
        Assert.Equal(SkyDome.SunRings[^1], widest, 1);
    }

    [Fact]
    public void The_dome_reaches_from_where_the_sky_turns_to_fog_to_the_zenith_with_a_ring_on_the_horizon()
    {
        var dome = SkyDome.Dome();
        Assert.All(dome.Vertices, v => Assert.Equal(1f, v.Length(), 3));
        // Below its lowest ring the cleared fog colour shows: the sky shader's gradient must be fog there.
        Assert.True(dome.Vertices.Min(v => v.Y) <= -1f / 6, "the dome stops above where the gradient reaches the fog");
        Assert.Equal(1f, dome.Vertices.Max(v => v.Y), 3);
        // One ring must lie on the horizon itself, at Y = 0 within rounding.
        Assert.Contains(dome.Vertices, v => MathF.Abs(v.Y) < 1e-6f);
        Assert.All(dome.Indices, i => Assert.InRange(i, 0, dome.Vertices.Length - 1));
    }
}
