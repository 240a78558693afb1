/*
 * Prints measured driving figures to the test output for a person to read: rest pose,
 * acceleration, braking distance and turning circles. One mounted snowmobile goes through the
 * phases in turn, so each starts from the speed and place the last one left. Nothing is asserted,
 * so the test fails only if something throws.
 */
namespace Frostride.Game.Tests.Riding;

public class ScratchFigures(Xunit.Abstractions.ITestOutputHelper o)
{
    [Fact]
    public void Figures()
    {
        using var f = new SnowMobileFixture().Mount();
        o.WriteLine($"rest y {f.Position.Y:0.000} state {f.Hc.currentSnowMobileState} rb {f.Hc.rb != null} constraints {f.Hc.rb?.Constraints}");
        var start = f.Position;
        // `t95` stays at -1 until 95% of the speed limit is first passed, and is printed as -1 if
        // that never happens.
        float t = 0; float t95 = -1;
        for (int i = 0; i < 500; i++)
        {
            f.Drive(1, 0, 0.02f); t += 0.02f;
            if (t95 < 0 && f.Hc.speed > 0.95f * f.Hc.horseMaxSpeed) t95 = t;
            // Every 25th step of 0.02 seconds is one line per half second.
            if (i % 25 == 0) o.WriteLine($"t {t:0.00} v {f.Hc.speed:0.00} y {f.Position.Y:0.000} pitch {f.Body.Transform.EulerAngles.X:0.0} state {f.Hc.currentSnowMobileState}");
        }
        o.WriteLine($"top {f.Hc.speed:0.00} t95 {t95:0.00} dist {Vector3.Distance(start, f.Position):0.0}");
        var b0 = f.Position; float v0 = f.Hc.speed;
        f.DriveUntil(-0.75f, 0, () => f.Hc.speed < 0.1f, 10);
        o.WriteLine($"brake from {v0:0.0}: {Vector3.Distance(b0, f.Position):0.00} m");
        // turning circle at full turn after 3 s
        f.Drive(1, 0, 3);
        f.Drive(1, 1, 3);
        float minX = 1e9f, maxX = -1e9f, minZ = 1e9f, maxZ = -1e9f;
        // The path's extent in x and z over eight seconds stands for the diameter. The slow turn
        // below gets twelve, since it takes longer to close a circle.
        for (int i = 0; i < 400; i++) { f.Drive(1, 1, 0.02f); var p = f.Position; minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); }
        o.WriteLine($"turn full: diameter {(maxX - minX):0.0} x {(maxZ - minZ):0.0} speed {f.Hc.speed:0.0} roll {f.Body.Transform.EulerAngles.Z:0.0}");
        f.Drive(0.5f, 1, 3);
        minX = 1e9f; maxX = -1e9f; minZ = 1e9f; maxZ = -1e9f;
        for (int i = 0; i < 600; i++) { f.Drive(0.3f, 1, 0.02f); var p = f.Position; minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); }
        o.WriteLine($"turn slow: diameter {(maxX - minX):0.0} x {(maxZ - minZ):0.0} speed {f.Hc.speed:0.0}");
    }
}
