/*
 * Prints how a snowmobile at full throttle fares straight up and across a slope; beyond the engine
 * start that Mount checks it asserts nothing, so its output has to be read.
 */
namespace Frostride.Game.Tests.Riding;

public class ScratchSlopes(Xunit.Abstractions.ITestOutputHelper o)
{
    [Theory]
    [InlineData(10f)]
    [InlineData(15f)]
    [InlineData(20f)]
    [InlineData(25f)]
    [InlineData(30f)]
    public void Slope(float deg)
    {
        float k = MathF.Tan(deg * MathF.PI / 180);
        using (var f = new SnowMobileFixture((x, z) => z * k).Mount())
        {
            f.Drive(1, 0, 8);
            o.WriteLine($"{deg}° up: v {f.Hc.speed:0.0} climbed {f.Position.Y:0.0} up.y {f.Body.Transform.Up.Y:0.00}");
        }
        using (var f = new SnowMobileFixture((x, z) => x * k).Mount())
        {
            f.Drive(1, 0, 6);
            float minUp = 1;
            // Each pass is one 0.02 s step, so the steering swings from 1 to -1 and back every 100
            // steps, or 2 s.
            for (int i = 0; i < 300; i++) { f.Drive(1, i % 200 < 100 ? 1 : -1, 0.02f); minUp = MathF.Min(minUp, f.Body.Transform.Up.Y); }
            o.WriteLine($"{deg}° across: v {f.Hc.speed:0.0} min up.y {minUp:0.00} roll {f.Body.Transform.EulerAngles.Z:0.0}");
        }
    }
}
