using Frostride.Engine.Net;
using Frostride.Game.Net;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Net;

/// <summary>
/// A vehicle its driver has just left, held by the driver's computer until it rests: where it
/// stands on every computer, when it is parked, and what other computers may not do to the hold.
/// </summary>
public class VehicleHoldTests
{
    static HorseController Horse(Computer c, int vehicle) => c.Hub!.Registry.Horses[vehicle].GetComponent<HorseController>()!;
    static Transform Body(Computer c, int vehicle) => Horse(c, vehicle).Transform.Parent!;
    static PlayerBoxController Box(Computer c) => c.Local!.GetComponent<PlayerBoxController>()!;

    /// <summary>
    /// A hold already marked for destruction can still turn up in the search, so it is left out;
    /// otherwise a test waiting for the holds to go would see it too long.
    /// </summary>
    static List<NetworkSyncHorseTransform> Holds(Computer c) =>
        c.World.FindObjectsOfType<NetworkSyncHorseTransform>().Where(h => h && !h.SceneObject.DestroyPending).ToList();

    /// <summary>
    /// A hold is matched to its vehicle by its parent, so the result is null both before it has
    /// been attached on that computer and after it is gone.
    /// </summary>
    static NetworkSyncHorseTransform? HoldOn(Computer c, int vehicle) =>
        Holds(c).FirstOrDefault(h => h.Transform.Parent == Horse(c, vehicle).Transform);

    /// <summary>Gets on the vehicle the way a player does: standing in its mount volume, then climbing on.</summary>
    static void Mount(PlayersFixture f, Computer c, int vehicle)
    {
        var hc = Horse(c, vehicle);
        var body = Body(c, vehicle);
        c.World.Run(() =>
        {
            c.Local!.Transform.Position = body.Position - body.Right * 1.2f + new Vec3(0, 0.7f, 0);
            var rb = c.Local.GetComponent<Rigidbody>();
            if (rb != null) rb.Velocity = Vec3.Zero;
        });
        f.Step(0.2f);
        Assert.True(Box(c).IsInsideHorseTrigger, $"{c.Name} is not inside the mount volume");
        c.World.Run(() => Assert.True(Box(c).MovePlayerToHorse(hc), $"{c.Name} cannot get on"));
        Assert.True(f.StepUntil(() => Box(c).IsRiding, 3), $"{c.Name} did not get on");
        f.Step(PlayerBoxController.BlockSeconds + 0.1f);
    }

    /// <summary>Pushes the ridden vehicle forward for a while, as its motor would.</summary>
    static void Drive(PlayersFixture f, Computer c, int vehicle, float seconds, float metresPerSecond)
    {
        for (int i = 0; i < (int)(seconds / PlayersFixture.Frame); i++)
        {
            c.World.Run(() =>
            {
                var rb = Horse(c, vehicle).Rb!;
                rb.Velocity = Body(c, vehicle).Forward * metresPerSecond;
            });
            f.StepFrame();
        }
    }

    static void Dismount(Computer c, int vehicle) =>
        c.World.Run(() => Assert.True(Box(c).MovePlayerFromHorse(Horse(c, vehicle), true, forced: true)));

    static void AssertParkedAlike(PlayersFixture f, Computer driver, int vehicle)
    {
        var truth = Body(driver, vehicle);
        foreach (var c in f.Computers)
        {
            var body = Body(c, vehicle);
            float off = Vec3.Distance(body.Position, truth.Position);
            Assert.True(off < 1e-3f, $"{c.Name}: the vehicle stands {off:0.0000} m from where its driver left it");
            Assert.True(Quat.Dot(body.Rotation, truth.Rotation) is > 0.99999f or < -0.99999f, $"{c.Name}: the vehicle is turned otherwise");
            var hc = Horse(c, vehicle);
            Assert.False(hc.PlayerOnHorse, $"{c.Name}: somebody is on it");
            Assert.Equal(0, hc.NumHorseRiders);
            Assert.True(hc.EnterHorseTrigger!.ActiveSelf, $"{c.Name}: it cannot be mounted");
        }
    }

    [Theory]
    [InlineData("host")]
    [InlineData("a")]
    public void A_vehicle_its_driver_left_stands_at_the_same_place_everywhere_and_its_hold_goes_ten_seconds_later(string who)
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(11, loss: 0.05);
        using var _ = f;
        var driver = f.Computers.Single(c => c.Name == who);
        Mount(f, driver, 2);
        Drive(f, driver, 2, 2, 6);
        Dismount(driver, 2);
        double placedBy = driver.World.Time.RealtimeSinceStartup;

        // The hold arrives everywhere and hangs on the vehicle's controller.
        Assert.True(f.StepUntil(() => f.Computers.All(c => HoldOn(c, 2) != null), 2), "the hold did not reach every computer");
        foreach (var c in f.Computers)
        {
            Assert.Equal(driver.Local!.ConnectionId, HoldOn(c, 2)!.ConnectionId);
            Assert.Equal(c == driver, HoldOn(c, 2)!.HasAuthority);
        }
        // The others' vehicles only ever close in on where the driver left it.
        var truth = Body(driver, 2).Position;
        var others = f.Computers.Where(c => c != driver).ToList();
        var gap = others.ToDictionary(c => c, c => Vec3.Distance(Body(c, 2).Position, truth));
        for (int i = 0; i < 180; i++)
        {
            f.StepFrame();
            foreach (var c in others)
            {
                float now = Vec3.Distance(Body(c, 2).Position, truth);
                Assert.True(now <= gap[c] + 1e-4f, $"{c.Name}: the vehicle moved away from where it was left, {gap[c]:0.000} to {now:0.000} m");
                gap[c] = now;
            }
        }
        AssertParkedAlike(f, driver, 2);

        // Held ten seconds after placing, then gone from every computer at once.
        Assert.True(f.StepUntil(() => f.Computers.All(c => Holds(c).Count == 0), 12), "the hold stayed");
        double goneAt = driver.World.Time.RealtimeSinceStartup;
        Assert.InRange(goneAt - placedBy, NetworkSyncHorseTransform.HoldSeconds, NetworkSyncHorseTransform.HoldSeconds + 1);
        foreach (var c in f.Computers)
            Assert.Equal(NetworkSyncHorseTransform.ParkedBrake, Horse(c, 2).Breaking);
        AssertParkedAlike(f, driver, 2);
        Assert.Equal(0, host.Manager.Stats.CommandsRejected);
        Assert.Equal(0, host.Manager.Stats.SpawnRequestsRefused);
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    [Fact]
    public void A_driver_who_leaves_the_game_during_the_hold_leaves_the_vehicle_parked_where_it_was_left()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(16, loss: 0.05);
        using var _ = f;
        Mount(f, a, 2);
        Drive(f, a, 2, 2, 6);
        Dismount(a, 2);
        Assert.True(f.StepUntil(() => f.Computers.All(c => HoldOn(c, 2) != null), 2));
        f.Step(2);
        var left = Body(a, 2).Position;
        a.World.Run(() => a.Manager.Stop());
        a.Stopped = true;
        Assert.True(f.StepUntil(() => Holds(host).Count == 0 && Holds(b).Count == 0, 2), "the leaver's hold stayed");
        foreach (var c in new[] { host, b })
        {
            float off = Vec3.Distance(Body(c, 2).Position, left);
            Assert.True(off < 1e-3f, $"{c.Name}: the vehicle stands {off:0.0000} m from where its driver left it");
            Assert.True(Horse(c, 2).EnterHorseTrigger!.ActiveSelf);
            Assert.False(Horse(c, 2).PlayerOnHorse);
        }
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    /// <summary>
    /// <paramref name="c"/> gets off vehicle 2, and once its hold is everywhere the vehicle gets a
    /// body of its own, off the ground so that nothing but the test moves it.
    /// </summary>
    static Rigidbody LeftRolling(PlayersFixture f, Computer c, Action? gotOff = null)
    {
        // `gotOff` runs between getting off and the first frame stepped, which lets a caller note
        // the time exactly. The body is added only after the hold has arrived everywhere, and the
        // caller has to set its velocity before each frame.
        Mount(f, c, 2);
        Dismount(c, 2);
        gotOff?.Invoke();
        Assert.True(f.StepUntil(() => f.Computers.All(o => HoldOn(o, 2) != null), 2));
        var body = Body(c, 2);
        Rigidbody rb = null!;
        c.World.Run(() =>
        {
            body.Position += new Vec3(0, 3, 0);
            rb = body.SceneObject.AddComponent<Rigidbody>();
            rb.UseGravity = false;
        });
        return rb;
    }

    /// <summary>
    /// The vehicle keeps rolling on its own after its driver got off (on a slope, pushed): the
    /// hold follows it until it rests, and a vehicle that never rests is parked after the time-out.
    /// </summary>
    [Theory]
    [InlineData(14f)]
    [InlineData(float.PositiveInfinity)]
    public void A_vehicle_still_rolling_is_streamed_until_it_rests_or_the_time_out(float restsAfter)
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(12, loss: 0.05);
        using var _ = f;
        double placedAt = 0;
        var rb = LeftRolling(f, a, () => placedAt = a.World.Time.RealtimeSinceStartup);
        var body = Body(a, 2);
        float worstLag = 0;
        bool stillHeldAfterTen = false;
        while (HoldOn(a, 2) != null && a.World.Time.RealtimeSinceStartup - placedAt < 40)
        {
            double t = a.World.Time.RealtimeSinceStartup - placedAt;
            // A slow circle, always forward.
            a.World.Run(() =>
            {
                bool rolling = t < restsAfter;
                rb.Velocity = rolling ? body.Forward * 0.6f : Vec3.Zero;
                rb.AngularVelocity = rolling ? new Vec3(0, 0.5f, 0) : Vec3.Zero;
            });
            f.StepFrame();
            if (t > 10.5 && HoldOn(a, 2) != null) stillHeldAfterTen = true;
            // From 3 s on: the others first close the 3 m the vehicle was lifted, at the rolling
            // speed's glide rate (0.9 per second at 0.6 m/s), which takes them about that long.
            if (t > 3 && t < restsAfter) worstLag = MathF.Max(worstLag, Vec3.Distance(Body(b, 2).Position, body.Position));
        }
        // Counted from getting off; the hold is placed a round trip later.
        double held = a.World.Time.RealtimeSinceStartup - placedAt;
        Assert.True(stillHeldAfterTen, "parked while still rolling");
        if (float.IsFinite(restsAfter)) Assert.InRange(held, restsAfter, restsAfter + 1);
        else
        {
            Assert.InRange(held, NetworkSyncHorseTransform.GiveUpSeconds, NetworkSyncHorseTransform.GiveUpSeconds + 1);
            Assert.Equal(1, a.Log.Count("vehicle hold: SnowMobile3 still moves after 30 s, parked where it is"));
        }
        // While it rolled the others followed it: a glide at 1.5 per m/s trails by 1/1.5 m at any
        // speed, and the updates come a send interval and the delays late.
        float allowed = 1 / 1.5f + 0.6f * (0.2f + 2 * 0.06f) + 0.1f;
        Assert.True(worstLag < allowed, $"b trails the rolling vehicle by {worstLag:0.00} m, allowed {allowed:0.00}");
        Assert.True(f.StepUntil(() => f.Computers.All(c => Holds(c).Count == 0), 1));
        Assert.True(rb.IsKinematic);
        f.Step(0.5f);
        AssertParkedAlike(f, a, 2);
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    [Fact]
    public void A_fast_rolling_held_vehicle_moves_evenly_frame_by_frame_on_the_others()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(17, latency: 0.03, jitter: 0.01);
        using var _ = f;
        var rb = LeftRolling(f, a);
        var body = Body(a, 2);
        // 8 m/s on a circle of 4 m: the glide runs at 12 per second, fast enough to step if it chased the updates themselves.
        const float v = 8;
        var seen = new Dictionary<Computer, List<Vec3>> { [host] = new(), [b] = new() };
        for (int i = 0; i < 180; i++)
        {
            a.World.Run(() => { rb.Velocity = body.Forward * v; rb.AngularVelocity = new Vec3(0, 2, 0); });
            f.StepFrame();
            foreach (var (c, list) in seen) list.Add(Body(c, 2).Position);
        }
        float frameTravel = v * PlayersFixture.Frame;
        foreach (var (c, list) in seen)
        {
            var steps = list.Skip(60).Zip(list.Skip(61), Vec3.Distance).ToList();
            Assert.True(steps.Min() > 0.5f * frameTravel && steps.Max() < 1.6f * frameTravel,
                $"{c.Name}: frame steps {steps.Min():0.000}..{steps.Max():0.000} m, a frame's travel is {frameTravel:0.000} m");
        }
    }

    /// <summary>
    /// The rate is 1.5 times the speed as for players, but 20 gives the full 30 where a remote
    /// player stops at 15. Standing nearly still or rolling backwards gives 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(4f, 6)]
    [InlineData(20f, 30)]
    [InlineData(-8f, 5)]
    public void A_held_vehicle_glides_faster_the_faster_it_rolls_without_a_ceiling(float speed, float rate) =>
        Assert.Equal(rate, NetworkSyncHorseTransform.LerpRateFor(speed), 4);

    [Fact]
    public void Getting_on_a_held_vehicle_ends_the_hold_and_leaves_the_vehicle_to_its_new_driver()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(13, loss: 0.05);
        using var _ = f;
        Mount(f, a, 2);
        Dismount(a, 2);
        Assert.True(f.StepUntil(() => f.Computers.All(c => HoldOn(c, 2) != null), 2));
        f.Step(PlayerBoxController.BlockSeconds + HorseController.ReadyAfterDriverSeconds);
        Mount(f, b, 2);
        Assert.True(f.StepUntil(() => f.Computers.All(c => Holds(c).Count == 0), 3), "the hold stayed with a new driver on");
        foreach (var c in new[] { host, a })
        {
            var driver = c.PlayerOf(b.Local!.ConnectionId)!.GetComponent<RemotePlayerController>()!;
            Assert.True(driver.PlayerPrimaryOnHorse, $"{c.Name}: the new driver is not seated");
            Assert.True(Horse(c, 2).PlayerOnHorse, $"{c.Name}: the hold's parking threw the new driver off");
        }
        Assert.True(Box(b).IsRiding);
        Assert.True(Horse(b, 2).Enabled, "b's vehicle was disabled under its driver");
    }

    [Fact]
    public void A_remote_co_rider_on_the_local_players_vehicle_sits_behind_everywhere_and_gets_off_cleanly()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(15, loss: 0.05);
        using var _ = f;
        Mount(f, host, 2);
        Mount(f, b, 2);
        f.Step(1);
        var hcHost = Horse(host, 2);
        Assert.True(Box(b).PlayerSecondaryOnHorse, "b did not get on behind");
        foreach (var c in new[] { host, a })
        {
            var coRider = c.PlayerOf(b.Local!.ConnectionId)!.GetComponent<RemotePlayerController>()!;
            Assert.True(coRider.PlayerSecondaryOnHorse, $"{c.Name}: b is not seated behind");
            Assert.Same(Horse(c, 2).Transform, coRider.Transform.Parent);
            Assert.Equal(Horse(c, 2).HorseInRemotePlayerPos.Z - RemotePlayerController.CoRiderBack, coRider.Transform.LocalPosition.Z, 3);
            Assert.Equal(2, Horse(c, 2).NumHorseRiders);
        }
        var driverOnA = a.PlayerOf(host.Local!.ConnectionId)!.GetComponent<RemotePlayerController>()!;
        Assert.True(driverOnA.PlayerPrimaryOnHorse);
        // The host still drives its own vehicle: a co-rider does not take it out of its hands.
        Assert.True(hcHost.Enabled && hcHost.PlayerOnHorse && Box(host).PlayerPrimaryOnHorse);
        Assert.Same(Box(host), hcHost.HorsePlayerController!.PlayerBoxController);

        b.World.Run(() => Assert.True(Box(b).MovePlayerFromHorse(Horse(b, 2), false, forced: true)));
        f.Step(1.5f);
        foreach (var c in new[] { host, a })
        {
            var coRider = c.PlayerOf(b.Local!.ConnectionId)!.GetComponent<RemotePlayerController>()!;
            Assert.False(coRider.PlayerSecondaryOnHorse || coRider.PlayerPrimaryOnHorse, $"{c.Name}: b is still seated");
            Assert.Null(coRider.Transform.Parent);
            Assert.Equal(1, Horse(c, 2).NumHorseRiders);
            Assert.Empty(Holds(c));
        }
        Assert.True(driverOnA.PlayerPrimaryOnHorse, "the driver got off with the co-rider");
        Assert.True(hcHost.Enabled && hcHost.PlayerOnHorse && Box(host).PlayerPrimaryOnHorse, "the host lost its vehicle");
        Assert.False(Box(b).IsRiding);
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    /// <summary>The command a modified client sends on a hold it does not own: it takes the hold for its own.</summary>
    static void ClaimAsOwn(Computer c, NetworkSyncHorseTransform hold) =>
        typeof(NetworkObject).GetProperty(nameof(NetworkObject.OwnerConnectionId))!.SetValue(hold.NetworkObject, c.Local!.ConnectionId);

    /// <summary>
    /// Reaches a private field by its name, so renaming the field still compiles and shows only as
    /// a null reference when these tests run.
    /// </summary>
    static NetCommand<T> Command<T>(NetworkSyncHorseTransform hold, string name) =>
        (NetCommand<T>)typeof(NetworkSyncHorseTransform)
            .GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(hold)!;

    public static TheoryData<string> Forgeries => new()
    {
        "b destroys a's hold",
        "b moves a's vehicle",
        "a's hold names b's hold to destroy",
        "a's hold names a's own player to destroy",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_command_for_another_computers_hold_is_rejected_and_changes_nothing(string forgery)
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(14, loss: 0.05);
        using var _ = f;
        Mount(f, a, 2);
        Mount(f, b, 4);
        Dismount(a, 2);
        Dismount(b, 4);
        Assert.True(f.StepUntil(() => f.Computers.All(c => HoldOn(c, 2) != null && HoldOn(c, 4) != null), 2));
        f.Step(1);
        var parked = f.Computers.Select(c => Body(c, 2).Position).ToList();
        long rejected = host.Manager.Stats.CommandsRejected + NetChecks.Of(host.World).Rejected;

        switch (forgery)
        {
            case "b destroys a's hold":
                {
                    var hold = HoldOn(b, 2)!;
                    b.World.Run(() => { ClaimAsOwn(b, hold); Command<NetworkObject>(hold, "_cmdDestroyMe").Send(hold.NetworkObject!); });
                    break;
                }
            case "b moves a's vehicle":
                {
                    var hold = HoldOn(b, 2)!;
                    b.World.Run(() => { ClaimAsOwn(b, hold); Command<Vec3>(hold, "_cmdSendPosition").Send(parked[2] + new Vec3(30, 0, 0)); });
                    break;
                }
            case "a's hold names b's hold to destroy":
                {
                    var hold = HoldOn(a, 2)!;
                    a.World.Run(() => Command<NetworkObject>(hold, "_cmdDestroyMe").Send(HoldOn(a, 4)!.NetworkObject!));
                    break;
                }
            default:
                {
                    var hold = HoldOn(a, 2)!;
                    a.World.Run(() => Command<NetworkObject>(hold, "_cmdDestroyMe").Send(a.Local!.NetworkObject!));
                    break;
                }
        }
        f.Step(1);

        Assert.True(host.Manager.Stats.CommandsRejected + NetChecks.Of(host.World).Rejected > rejected, "not counted on the host");
        foreach (var c in f.Computers)
        {
            Assert.NotNull(HoldOn(c, 2));
            Assert.NotNull(HoldOn(c, 4));
            Assert.Equal(3, c.Players.Count());
        }
        foreach (var (c, i) in f.Computers.Select((c, i) => (c, i)))
            Assert.True(Vec3.Distance(parked[i], Body(c, 2).Position) < 1e-3f, $"{c.Name}: a's vehicle moved");
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    /// <summary>
    /// A client asks holds for vehicles it never drove, as a modified client would, and sends
    /// places far away: nothing moves on the host or on a watching client, and the refusals are counted.
    /// </summary>
    [Fact]
    public void Holds_asked_for_vehicles_never_driven_move_nothing_anywhere()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(18);
        using var _ = f;
        var vehicles = new[] { 0, 1, 3, 4 };
        var before = new[] { host, a }.ToDictionary(c => c, c => vehicles.Select(v => Body(c, v).Position).ToArray());
        long rejected = NetChecks.Of(host.World).Rejected;
        b.World.Run(() =>
        {
            foreach (var v in vehicles) Assert.True(NetworkSyncHorseTransform.HoldLeftVehicle(b.World, Horse(b, v)));
        });
        Assert.True(f.StepUntil(() => vehicles.All(v => HoldOn(b, v) != null), 3), "b's holds did not arrive");
        f.Step(0.5f);
        b.World.Run(() =>
        {
            foreach (var v in vehicles)
            {
                var hold = HoldOn(b, v)!;
                Command<Vec3>(hold, "_cmdSendPosition").Send(new Vec3(3000, 400, 3000));
                Command<Vec3>(hold, "_cmdSendPosition").Send(Body(b, v).Position + new Vec3(0, 0, 5));
            }
        });
        f.Step(2);

        foreach (var c in new[] { host, a })
            foreach (var (v, i) in vehicles.Select((v, i) => (v, i)))
                Assert.True(Vec3.Distance(before[c][i], Body(c, v).Position) < 1e-3f, $"{c.Name}: vehicle {v} moved");
        Assert.All(Holds(host), h => Assert.Equal("", h.MyParent));
        Assert.True(NetChecks.Of(host.World).ByKind.GetValueOrDefault("vehicle hold (not its driver)") >= vehicles.Length, "the refusals were not counted");
        Assert.True(NetChecks.Of(host.World).Rejected > rejected);
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    /// <summary>The driver's own hold, with places no snowmobile reaches: refused on the host, so nobody sees the vehicle go there.</summary>
    [Theory]
    [InlineData("out of the valley")]
    [InlineData("a jump of 50 m")]
    [InlineData("100 m in ten steps")]
    public void A_holds_place_moves_no_faster_than_a_snowmobile_and_stays_in_the_valley(string forgery)
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(19);
        using var _ = f;
        Mount(f, a, 2);
        Dismount(a, 2);
        Assert.True(f.StepUntil(() => f.Computers.All(c => HoldOn(c, 2) != null), 2));
        f.Step(1);
        var parked = new[] { host, b }.ToDictionary(c => c, c => Body(c, 2).Position);
        var start = Body(a, 2).Position;
        var hold = HoldOn(a, 2)!;
        a.World.Run(() =>
        {
            var send = Command<Vec3>(hold, "_cmdSendPosition");
            switch (forgery)
            {
                case "out of the valley": send.Send(new Vec3(3000, 400, 3000)); break;
                case "a jump of 50 m": send.Send(start + new Vec3(50, 0, 0)); break;
                default:
                    for (int i = 1; i <= 10; i++) send.Send(start + new Vec3(10 * i, 0, 0));
                    break;
            }
        });
        f.Step(0.5f);
        foreach (var c in new[] { host, b })
        {
            float moved = Vec3.Distance(parked[c], Body(c, 2).Position);
            Assert.True(moved < NetworkSyncHorseTransform.MaxHoldStep + 0.5f, $"{c.Name}: the vehicle moved {moved:0.0} m");
        }
        Assert.True(NetChecks.Of(host.World).Rejected > 0, "not counted on the host");
    }
}
