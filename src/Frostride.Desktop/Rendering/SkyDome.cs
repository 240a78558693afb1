using System.Numerics;
using EColor = Frostride.Engine.Color;
using EMesh = Frostride.Engine.Mesh;

namespace Frostride.Desktop;

/// <summary>
/// The meshes the sky is drawn with, on the unit sphere round the camera. The sky's colours are
/// worked out per vertex, so the rings lie where the colours change fastest: close together
/// just above and below the horizon (the gradient follows the square root of the height there),
/// wide apart overhead; and round the sun, close together at its disc and wider through its glow.
/// </summary>
static class SkyDome
{
    /// <summary>
    /// Elevations of the dome's rings, degrees, up to the zenith. Below the lowest the sky is the
    /// fog's colour all the way down (the gradient reaches it a sixth of the way to the nadir), so
    /// the renderer clears to that colour and the dome stops there.
    /// </summary>
    internal static readonly float[] DomeRings =
        { LowestRing, -6, -3, -1.5f, 0, 0.5f, 1, 2, 3.5f, 5, 7, 10, 14, 19, 25, 32, 40, 50, 62, 75, 90 };

    /// <summary>Where the gradient below the horizon reaches the fog's colour: the height −1/6.</summary>
    internal const float LowestRing = -9.6f;

    /// <summary>Angles of the sun fan's rings from the sun's centre, degrees: the disc within about 5°, the glow out to where it fades below a thousandth.</summary>
    internal static readonly float[] SunRings = { 0, 1, 2, 3, 4, 5, 6, 8, 11, 15, 20, 26, 34, 44 };

    const int DomeSegments = 48, SunSegments = 32;

    public static EMesh Dome()
    {
        var v = new List<Vector3>();
        foreach (float e in DomeRings)
        {
            float el = e * MathF.PI / 180, y = MathF.Sin(el), r = MathF.Cos(el);
            for (int s = 0; s <= DomeSegments; s++)
            {
                float a = MathF.Tau * s / DomeSegments;
                v.Add(new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)));
            }
        }
        return Grid("sky dome", v, DomeRings.Length, DomeSegments + 1);
    }

    /// <summary>A fan round the direction the sunlight comes from.</summary>
    public static EMesh SunFan(Vector3 sunDirection)
    {
        var c = sunDirection.LengthSquared() > 1e-12f ? -Vector3.Normalize(sunDirection) : Vector3.UnitY;
        var side = MathF.Abs(c.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(c, side));
        var w = Vector3.Cross(c, u);
        var v = new List<Vector3>();
        foreach (float deg in SunRings)
        {
            float t = deg * MathF.PI / 180;
            for (int s = 0; s <= SunSegments; s++)
            {
                float a = MathF.Tau * s / SunSegments;
                v.Add(c * MathF.Cos(t) + (u * MathF.Cos(a) + w * MathF.Sin(a)) * MathF.Sin(t));
            }
        }
        return Grid("sun glow", v, SunRings.Length, SunSegments + 1);
    }

    /// <summary>Rings of <paramref name="columns"/> vertices each, joined by quads; the sky is drawn from inside with culling off, so the winding does not matter.</summary>
    static EMesh Grid(string name, List<Vector3> v, int rings, int columns)
    {
        var idx = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s + 1 < columns; s++)
            {
                int a = r * columns + s, b = a + 1, c = a + columns, d = c + 1;
                idx.Add(a); idx.Add(c); idx.Add(d);
                idx.Add(a); idx.Add(d); idx.Add(b);
            }
        var colors = new EColor[v.Count];
        Array.Fill(colors, EColor.White);
        var m = new EMesh { Name = name, Vertices = v.ToArray(), Normals = v.ToArray(), Colors = colors, Indices = idx.ToArray() };
        m.MarkChanged();
        return m;
    }
}
