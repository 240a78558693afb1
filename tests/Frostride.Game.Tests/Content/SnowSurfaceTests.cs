using Frostride.Game.Content;

namespace Frostride.Game.Tests.Content;

public class SnowSurfaceTests
{
    [Fact]
    public void Open_snow_has_drifts_and_hollows_wider_than_the_ground_grid()
    {
        // A 200 m field sampled every 2 m: bright crests, shaded hollows and the slopes between.
        var shades = new List<float>();
        for (float x = -100; x < 100; x += 2)
            for (float z = -100; z < 100; z += 2)
                shades.Add(SnowSurface.Hollow(x, z));
        Assert.All(shades, s => Assert.InRange(s, 0f, SnowSurface.Depth));
        float bright = shades.Count(s => s < SnowSurface.Depth * 0.1f) / (float)shades.Count, deep = shades.Count(s => s > SnowSurface.Depth * 0.5f) / (float)shades.Count;
        Assert.True(bright > 0.2f && deep > 0.1f && bright + deep < 0.9f, $"bright {bright:P0}, deep {deep:P0}");
        // Smooth at the grid's 4 m: neighbouring vertices differ by a little, not by a speckle.
        for (float x = -100; x < 100; x += 4)
            Assert.True(MathF.Abs(SnowSurface.Hollow(x, 7) - SnowSurface.Hollow(x + 4, 7)) < 0.45f * SnowSurface.Depth, $"a step at x = {x}");
    }
}
