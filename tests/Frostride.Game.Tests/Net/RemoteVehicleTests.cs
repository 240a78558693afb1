using Frostride.Game.Net;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Net;

/// <summary>A remote driver's vehicle as the other computers see it move, over a network that delays and loses packets.</summary>
public class RemoteVehicleTests
{
    static Transform Body(Computer c, int vehicle) => c.Hub!.Registry.Horses[vehicle].Transform.Parent!;

    /// <summary>Host, driver and a third computer; the driver sits on vehicle 2.</summary>
    static (PlayersFixture f, Computer driver) Riding(double latency, double jitter, double loss)
    {
        var f = new PlayersFixture(3);
        var host = f.Join(1, "host");
        var a = f.Join(2, "a");
        f.Join(1, "b");
        f.SettleAll(15);
        f.Network.Latency = latency;
        f.Network.Jitter = jitter;
        f.Network.LossRate = loss;
        a.World.Run(() =>
        {
            var pbc = a.Local!.GetComponent<PlayerBoxController>()!;
            pbc.Seat.Take(a.Hub!.Registry.Horses[2].GetComponent<HorseController>(), SeatRole.Driver);
            a.Local.Transform.SetParent(Body(a, 2), true);
        });
        f.Step(1.5f);
        return (f, a);
    }

    sealed class Track
    {
        public readonly List<Vec3> Seen = new();
        public float WorstError;
    }

    /// <summary>Drives the vehicle on the driver's computer, one frame at a time, recording what the others show.</summary>
    static void Drive(PlayersFixture f, Computer driver, float seconds, Func<float, Vec3> velocityAt, Dictionary<Computer, Track> tracks, Action<float>? each = null)
    {
        int frames = (int)MathF.Round(seconds / PlayersFixture.Frame);
        for (int i = 0; i < frames; i++)
        {
            float t = i * PlayersFixture.Frame;
            var v = velocityAt(t);
            driver.World.Run(() =>
            {
                var body = Body(driver, 2);
                body.Position += v * PlayersFixture.Frame;
                if (v.LengthSquared() > 0) body.EulerAngles = new Vec3(0, MathF.Atan2(v.X, v.Z) * 180 / MathF.PI, 0);
                driver.LocalTransform!.SetPlayerSpeed(v.Length());
            });
            each?.Invoke(t);
            f.StepFrame();
            var truth = Body(driver, 2).Position;
            foreach (var (c, track) in tracks)
            {
                var p = Body(c, 2).Position;
                track.Seen.Add(p);
                track.WorstError = MathF.Max(track.WorstError, Vec3.Distance(p, truth));
            }
        }
    }

    static Dictionary<Computer, Track> Watchers(PlayersFixture f, Computer driver) =>
        f.Computers.Where(c => c != driver).ToDictionary(c => c, _ => new Track());

    /// <summary>Per-frame steps along the direction of travel, from the given frame on.</summary>
    static List<float> Steps(Track t, Vec3 along, int from) =>
        Enumerable.Range(from, t.Seen.Count - from - 1).Select(i => Vec3.Dot(t.Seen[i + 1] - t.Seen[i], along)).ToList();

    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.05, 0.02, 0.0)]
    [InlineData(0.05, 0.02, 0.05)]
    public void A_remote_vehicle_at_speed_moves_evenly_frame_by_frame_and_stays_close(double latency, double jitter, double loss)
    {
        var (f, driver) = Riding(latency, jitter, loss);
        using var _ = f;
        var tracks = Watchers(f, driver);
        var v = new Vec3(0, 0, 10);
        Drive(f, driver, 4, _ => v, tracks);
        foreach (var (c, t) in tracks)
        {
            // Past the start-up, each frame moves about as far as the vehicle goes in a frame; a
            // lost update may slow it for a moment, never send it back.
            var steps = Steps(t, Vec3.UnitZ, 60);
            float frameStep = 10 * PlayersFixture.Frame;
            float slowest = loss > 0 ? 0 : 0.5f * frameStep;
            Assert.True(steps.Min() > slowest && steps.Max() < 1.6f * frameStep,
                $"{c.Name}: frame steps {steps.Min():0.000}..{steps.Max():0.000} m, a frame's travel is {frameStep:0.000} m");
            // Behind by the update intervals (driver to host, host to the others), the delays and
            // the glide's lag, not more.
            float allowed = 10 * (0.2f + 0.025f + 2 * (float)(latency + jitter)) + 10f / 15 + 0.5f;
            Assert.True(t.WorstError < allowed, $"{c.Name}: {t.WorstError:0.00} m behind, allowed {allowed:0.00}");
        }
    }

    [Fact]
    public void After_a_gap_in_the_updates_a_remote_vehicle_catches_up_without_going_back_and_stands_still_at_rest()
    {
        var (f, driver) = Riding(0.03, 0.01, 0);
        using var _ = f;
        var tracks = Watchers(f, driver);
        // 2 s at 8 m/s with a 200 ms silence in the middle, then standing.
        Drive(f, driver, 2, _ => new Vec3(0, 0, 8), tracks,
            t => f.Network.LossRate = t >= 1 && t < 1.2f ? 1 : 0);
        int standingFrom = tracks.First().Value.Seen.Count;
        Drive(f, driver, 3, _ => Vec3.Zero, tracks);
        var truth = Body(driver, 2).Position;
        foreach (var (c, t) in tracks)
        {
            var steps = Steps(t, Vec3.UnitZ, 30);
            Assert.True(steps.Min() > -1e-4f, $"{c.Name}: went back {-steps.Min():0.000} m in a frame");
            Assert.True(Vec3.Distance(t.Seen[^1], truth) < 0.15f, $"{c.Name}: parked {Vec3.Distance(t.Seen[^1], truth):0.000} m off");
            // At rest: still, no shaking.
            var last = t.Seen.Skip(standingFrom + 120).ToList();
            float shake = last.Zip(last.Skip(1), Vec3.Distance).Max();
            Assert.True(shake < 1e-3f, $"{c.Name}: moves {shake:0.0000} m a frame at rest");
        }
    }

    [Fact]
    public void A_steady_target_glides_between_updates_and_waits_at_the_last_after_a_gap()
    {
        var g = new GlideTarget();
        g.Start(Vec3.Zero, Quat.Identity, Vec3.Zero, Vec3.Zero, 0);
        float span = 0.1f * GlideTarget.Stretch;
        g.Position(new Vec3(1, 0, 0), 0.1);
        Assert.Equal(0.5f, g.PositionAt(0.1 + span / 2).X, 3);
        // Regular updates: the target is still on its way when the next comes and keeps its pace.
        var before = g.PositionAt(0.2);
        g.Position(new Vec3(2, 0, 0), 0.2);
        Assert.Equal(before.X, g.PositionAt(0.2).X, 4);
        Assert.Equal(before.X + (2 - before.X) / 2, g.PositionAt(0.2 + span / 2).X, 3);
        Assert.Equal(2f, g.PositionAt(0.6).X, 3);
        // After a silence the usual interval grows only by a share of the longest gap counted.
        g.Position(new Vec3(5, 0, 0), 2.0);
        Assert.Equal(2f, g.PositionAt(2.0).X, 3);
        Assert.InRange(g.UsualInterval, 0.1f, 0.1f + GlideTarget.Weight * (GlideTarget.MaxSpan - 0.1f) + 1e-4f);
        Assert.Equal(5f, g.PositionAt(2.0 + g.UsualInterval * GlideTarget.Stretch).X, 3);
        // A value seen already is no news.
        g.Position(new Vec3(5, 0, 0), 2.5);
        Assert.Equal(5f, g.PositionAt(2.5).X, 3);
    }
}

/// <summary>What a vehicle driven by another player shows and plays here.</summary>
public class RemoteVehiclePresentationTests
{
    static (PlayersFixture f, HorseController hc, SnowMobileRemoteController show) Shown()
    {
        var f = PlayersFixture.Started(1);
        var hc = f.HostComputer.Hub!.Registry.Horses[1].GetComponent<HorseController>()!;
        var show = hc.GetComponent<SnowMobileRemoteController>()!;
        f.HostComputer.World.Run(() => show.StartSnowMobile());
        f.Step(3); // the start clip plays out
        return (f, hc, show);
    }

    static Color LightOf(SceneObject? light) => light!.GetComponent<MeshRenderer>()!.Material.Color;

    [Theory]
    [InlineData(0f, 1f, 0.35f, HorseController.SnowMobileState.idle, true)]
    [InlineData(4f, 2 * 4f / 12 + 2, 0.35f, HorseController.SnowMobileState.idle1, false)]
    [InlineData(10f, 1.5f * 10f / 12 + 1, 0.8f, HorseController.SnowMobileState.running, false)]
    public void The_engine_sounds_by_the_drivers_speed_and_the_mud_flaps_show_only_at_idle(float speed, float pitch, float volume, HorseController.SnowMobileState state, bool flaps)
    {
        var (f, hc, show) = Shown();
        using var _ = f;
        Assert.True(show.Enabled);
        Assert.Null(hc.Rb);
        Assert.Equal(show.HeadLightOnColor, LightOf(show.HeadLight));
        Assert.Equal(show.RearLightOnColor, LightOf(show.RearLight));
        show.ShowSpeed(speed + 0.01f); // away from the start value
        f.Step(0.1f);
        Assert.Equal(state, show.CurrentSnowMobileState);
        Assert.Equal(pitch, show.Source!.Pitch, 2);
        // Standing, it is no louder than driving off.
        Assert.Equal(volume, show.Source.Volume, 2);
        Assert.True(show.Source.IsPlaying);
        Assert.Same(state == HorseController.SnowMobileState.running ? show.MotorRunning : show.MotorIdle, show.Source.Clip);
        Assert.Equal(flaps, show.BoogieMattFlaps!.SceneObject.ActiveSelf);
        Assert.Equal(speed > 0.15f * show.MaxSpeed ? speed + 0.01f : 0, show.Spray!.StartSpeed, 3);

        f.HostComputer.World.Run(() => show.StopSnowMobile());
        Assert.False(show.Enabled);
        Assert.False(show.Source.IsPlaying);
        Assert.Equal(show.HeadLightOffColor, LightOf(show.HeadLight));
        Assert.True(hc.EnterHorseTrigger!.ActiveSelf);
    }

    [Fact]
    public void Small_changes_of_steering_and_speed_are_not_shown_braking_lights_up_and_fuel_is_kept_in_range()
    {
        var (f, hc, show) = Shown();
        using var _ = f;
        var ski = show.SkiLeft!.Transform;
        var bars = show.HandleBars!.Transform;
        show.ShowSteering(1f);
        f.StepFrame();
        Assert.Equal(show.LeftStearAngleDefalult.Y, ski.LocalEulerAngles.Y, 3);
        show.ShowSteering(15f);
        f.StepFrame();
        Assert.Equal((show.LeftStearAngleDefalult.Y + 15) % 360, ski.LocalEulerAngles.Y % 360, 2);
        Assert.Equal((show.HandleBarsDefaultAngle.Y + 15) % 360, bars.LocalEulerAngles.Y % 360, 2);

        show.ShowSpeed(6);
        f.StepFrame();
        float pitch = show.Source!.Pitch;
        show.ShowSpeed(6.1f);
        f.StepFrame();
        Assert.Equal(6, show.LastSpeed);
        Assert.Equal(pitch, show.Source.Pitch);
        show.ShowSpeed(6.2f);
        f.StepFrame();
        Assert.Equal(6.2f, show.LastSpeed);

        show.SnowMobileBreaking(true);
        Assert.Equal(show.RearLightOnColor, LightOf(show.BreakLight));
        show.SnowMobileBreaking(false);
        Assert.Equal(show.RearLightOffColor, LightOf(show.BreakLight));
        foreach (var (given, kept) in new[] { (1.7f, 1f), (-0.3f, 0f), (0.4f, 0.4f), (float.NaN, 0.4f) })
        {
            show.SetFuelLevel(given);
            Assert.Equal(kept, show.FuelGauge3D!.Value, 4);
        }
    }
}
