/*
 * Checks the vehicles of the complete world that WorldFixture builds, where the terrain, surfaces
 * and parts are the game's own. The row is examined at rest, then DriveDemoDriver takes its first
 * snowmobile through a lap while the test samples speed, height and tilt, and last the yard's car
 * is left to settle. Heights are measured against WorldTerrain.Height at the same x and z, since
 * the ground is not assumed to be flat.
 */
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Riding;

/// <summary>The world's own snowmobiles: parked in their row, and one driven round the home yard.</summary>
public class SnowMobilesInTheWorldTests
{
    [Fact]
    public void The_row_stands_parked_on_the_snow_with_the_parts_the_riding_code_needs()
    {
        using var f = new WorldFixture();
        var hcs = f.Hub.Registry.Horses.Select(h => h.GetComponent<HorseController>()!).ToList();
        Assert.Equal(WorldLayout.SnowMobileCount, hcs.Count);
        // Gives anything that is not properly parked time to fall or slide before the heights are
        // read.
        f.Host.StepSeconds(2);
        foreach (var hc in hcs)
        {
            var body = hc.HorsePlayer!;
            Assert.Equal("HorsePlayer", body.Tag);
            Assert.Null(hc.Rb);
            Assert.False(hc.Enabled);
            Assert.NotNull(hc.SpeedNeedle);
            Assert.NotNull(hc.SpeedNeedle3D);
            Assert.NotNull(hc.MotorStart);
            Assert.Equal(2, hc.AxleInfos.Count);
            Assert.Equal(WorldTerrain.Height(body.Transform.Position.X, body.Transform.Position.Z) + 0.02f, body.Transform.Position.Y, 2);
            Assert.Equal(2.02f, hc.HorseWalkHeight + 0.2f, 2);
        }
    }

    [Fact]
    public void The_drive_demo_takes_a_snowmobile_round_the_home_yard_on_its_skis_and_parks_it()
    {
        using var f = new WorldFixture();
        var hc = f.Hub.Registry.Horses[0].GetComponent<HorseController>()!;
        var body = hc.HorsePlayer!.Transform;
        DriveDemoDriver driver = null!;
        f.World.Run(() => driver = f.World.CreateObject("DriveDemoDriver").AddComponent<DriveDemoDriver>(d => d.HorseController = hc));
        // Both extremes start at the opposite end, so the first sample sets them; if the drive
        // phase were never seen, the range checks below would fail.
        float top = 0, lowest = float.MaxValue, highest = float.MinValue;
        // The condition doubles as the sampler: it records while the phase is drive and ends the
        // wait at stopped, or gives up after 30 s.
        bool done = f.Host.StepUntil(() =>
        {
            if (driver.Phase == "drive")
            {
                top = MathF.Max(top, hc.Speed);
                var p = body.Position;
                float above = p.Y - WorldTerrain.Height(p.X, p.Z);
                lowest = MathF.Min(lowest, above); highest = MathF.Max(highest, above);
                // An up vector of 0.8 allows a lean of about 37 degrees before the vehicle counts
                // as tipped.
                Assert.True(body.Up.Y > 0.8f, "tipped");
            }
            return driver.Phase == "stopped";
        }, 30);
        Assert.True(done, $"stuck in {driver.Phase}");
        Assert.True(top > 10, $"top speed {top}");
        // The body rides where it stands parked, give or take its springs: no sinking, no floating.
        Assert.InRange(lowest, -0.12f, 0.1f);
        Assert.InRange(highest, -0.05f, 0.3f);
        Assert.Null(hc.Rb);
        Assert.Equal(HorseController.SnowMobileState.parked, hc.CurrentSnowMobileState);
        // On its lap it is heard on snow, on the barn's wooden deck and on the lodge's paving.
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("running on ground"));
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("on groundWood"));
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("on groundRock"));
    }

    [Fact]
    public void The_yards_car_stands_on_its_wheels_at_its_place()
    {
        using var f = new WorldFixture();
        var car = f.World.Find("Car")!;
        Assert.NotNull(car.GetComponent<CarController>());
        // The car has live suspension, so it needs time to settle on its wheels before its height
        // means anything.
        f.Host.StepSeconds(3);
        var p = car.Transform.Position;
        Assert.Equal(WorldCar.Place.X, p.X, 1);
        // Place is a point on the ground plan, so its Y is the world's z.
        Assert.Equal(WorldCar.Place.Y, p.Z, 1);
        Assert.InRange(p.Y - WorldTerrain.Height(p.X, p.Z), -0.05f, 0.08f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }
}
