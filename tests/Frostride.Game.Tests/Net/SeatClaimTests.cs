using Frostride.Engine.Net;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Net;

/// <summary>
/// Two players who climb onto one free snowmobile at about the same moment on two computers:
/// the host gives the driver's seat to the first, the other stands beside it, and both ride on
/// afterwards. Claims the layer must refuse are counted and change nothing.
/// </summary>
public class SeatClaimTests
{
    const int Vehicle = 2, OtherVehicle = 4;

    static HorseController Horse(Computer c, int vehicle) => c.Hub!.Registry.Horses[vehicle].GetComponent<HorseController>()!;
    static Transform Body(Computer c, int vehicle) => Horse(c, vehicle).Transform.Parent!;
    static PlayerBoxController Box(Computer c) => c.Local!.GetComponent<PlayerBoxController>()!;
    static int Connection(Computer c) => c.Local!.ConnectionId;
    static string Name(Computer c, int vehicle) => Body(c, vehicle).SceneObject.Name;

    /// <summary>Into the vehicle's mount volume, on its left or its right.</summary>
    static void StandAt(PlayersFixture f, Computer c, int vehicle, float side)
    {
        var body = Body(c, vehicle);
        // Out of any other mount volume first: leaving one clears the player's place in every one.
        c.World.Run(() => c.Local!.Transform.Position = c.Hub!.Registry.PlayerSpawn!.Transform.Position + new Vec3(0, 0.7f, 0));
        f.Step(0.1f);
        c.World.Run(() =>
        {
            c.Local!.Transform.Position = body.Position - body.Right * side + new Vec3(0, 0.7f, 0);
            var rb = c.Local.GetComponent<Rigidbody>();
            if (rb != null) rb.Velocity = Vec3.Zero;
        });
        f.Step(0.2f);
        Assert.True(Box(c).IsInsideHorseTrigger, $"{c.Name} is not inside the mount volume");
    }

    static void Climb(Computer c, int vehicle) =>
        c.World.Run(() => Assert.True(Box(c).MovePlayerToHorse(Horse(c, vehicle)), $"{c.Name} cannot start to climb on"));

    /// <summary>Who sits on the vehicle as this computer shows it: the connections of its drivers and of its co-riders.</summary>
    static (List<int> drivers, List<int> coRiders) Seated(Computer c, int vehicle)
    {
        var hc = Horse(c, vehicle);
        var drivers = new List<int>();
        var coRiders = new List<int>();
        var box = Box(c);
        if (box.CurrentHc == hc) (box.PlayerPrimaryOnHorse ? drivers : coRiders).Add(Connection(c));
        foreach (var r in c.World.FindObjectsOfType<RemotePlayerController>())
        {
            if (!r || r.SceneObject.DestroyPending || r.CurrentHorse != hc.SceneObject) continue;
            if (r.PlayerPrimaryOnHorse) drivers.Add(r.GetComponent<NetworkSyncTransform>()!.ConnectionId);
            if (r.PlayerSecondaryOnHorse) coRiders.Add(r.GetComponent<NetworkSyncTransform>()!.ConnectionId);
        }
        return (drivers, coRiders);
    }

    static bool SeatedEverywhere(PlayersFixture f, int vehicle, int[] drivers, int[] coRiders) =>
        f.Computers.Where(c => !c.Stopped).All(c =>
        {
            var (d, co) = Seated(c, vehicle);
            return d.OrderBy(x => x).SequenceEqual(drivers.OrderBy(x => x)) && co.OrderBy(x => x).SequenceEqual(coRiders.OrderBy(x => x));
        });

    static string Describe(PlayersFixture f, int vehicle) => string.Join("; ", f.Computers.Where(c => !c.Stopped).Select(c =>
    {
        var (d, co) = Seated(c, vehicle);
        return $"{c.Name}: drivers [{string.Join(",", d)}] co-riders [{string.Join(",", co)}]";
    }));

    /// <summary>On foot, free to walk: nothing of the climb is left over.</summary>
    static void AssertOnFoot(Computer c)
    {
        var box = Box(c);
        Assert.False(box.IsRiding, $"{c.Name} rides");
        Assert.False(box.PlayerIsMovingToORFromHorse, $"{c.Name} is still climbing");
        Assert.False(box.PlayerController!.PlayerIsMovingToORFromHorse, $"{c.Name}'s controller is still climbing");
        Assert.False(box.EnterExitHorseIsBlocked, $"{c.Name} may not climb on again for a while");
        Assert.Null(box.CurrentHc);
        Assert.Null(box.Transform.Parent);
        Assert.NotNull(box.GetComponent<Rigidbody>());
        Assert.True(box.BoxCollider!.Enabled, $"{c.Name}'s walking capsule is off");
        Assert.True(box.PlayerController.PlayerLockedHead, $"{c.Name}'s head is left unlocked");
    }

    static void WaitOutBlock(PlayersFixture f) => f.Step(PlayerBoxController.BlockSeconds + 0.2f);

    static void GetOff(PlayersFixture f, Computer c, int vehicle)
    {
        c.World.Run(() => Assert.True(Box(c).MovePlayerFromHorse(Horse(c, vehicle), Box(c).PlayerPrimaryOnHorse), $"{c.Name} cannot get off"));
        Assert.True(f.StepUntil(() => !Box(c).IsRiding && !Box(c).PlayerIsMovingToORFromHorse, 1), $"{c.Name} did not get off");
    }

    public static TheoryData<string, string, int> SameMoment => new()
    {
        { "host", "a", 0 },
        { "a", "host", 0 },
        { "a", "b", 0 },
        { "a", "host", 3 },
        { "b", "a", 3 },
        { "a", "b", 6 },
        { "host", "b", 6 },
        { "a", "host", 6 },
    };

    [Theory]
    [MemberData(nameof(SameMoment))]
    public void Of_two_players_who_climb_on_together_one_drives_everywhere_the_other_stands_beside_it_and_both_ride_again(string first, string second, int framesApart)
    {
        const double latency = 0.04, jitter = 0.02;
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(31 + framesApart, latency, jitter, loss: 0.05);
        using var _ = f;
        var one = f.Computers.Single(c => c.Name == first);
        var two = f.Computers.Single(c => c.Name == second);
        StandAt(f, one, Vehicle, 1.2f);
        StandAt(f, two, Vehicle, -1.2f);

        Climb(one, Vehicle);
        for (int i = 0; i < framesApart; i++) f.StepFrame();
        Climb(two, Vehicle);
        Assert.True(f.StepUntil(() => !Box(one).PlayerIsMovingToORFromHorse && !Box(two).PlayerIsMovingToORFromHorse, 5), "a climb never ended");

        var winner = Box(one).IsRiding ? one : two;
        var loser = winner == one ? two : one;
        Assert.True(Box(winner).PlayerPrimaryOnHorse, $"{winner.Name} climbed on but does not drive");
        // The host's own claim needs no way to the host: first, it is first. (A client's claim may be
        // lost on the way and come after the other's.)
        if (one == host) Assert.Same(one, winner);
        AssertOnFoot(loser);
        Assert.Equal(1, Box(loser).MountsRefused);
        Assert.Equal(0, Box(winner).MountsRefused);
        Assert.True(loser.Log.Contains($"riding: mount of {Name(loser, Vehicle)} refused"), "the refusal is not in the log");
        Assert.Equal(1, RidingReport.Build(loser.World)["local"]!["mountsRefused"]!.GetValue<int>());
        Assert.Equal(1, RidingReport.Build(host.World)["seatClaimsRefused"]!.GetValue<long>());
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, new[] { Connection(winner) }, Array.Empty<int>()), 3), Describe(f, Vehicle));
        // The loser stands where it stood, beside the vehicle.
        Assert.InRange(Vec3.Distance(loser.Local!.Transform.Position, Body(loser, Vehicle).Position), 0.5f, 2.5f);
        // The vehicle is driven from the winner's computer and nowhere else.
        foreach (var c in f.Computers)
            Assert.Equal(c == winner, Horse(c, Vehicle).Enabled);

        // Once the driver is seen on it, the loser may climb on behind. From here on the link
        // neither loses nor reorders: what follows is the seats' round, not the transport's.
        f.Network.LossRate = 0;
        f.Network.Jitter = 0;
        WaitOutBlock(f);
        StandAt(f, loser, Vehicle, 1.2f);
        Climb(loser, Vehicle);
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, new[] { Connection(winner) }, new[] { Connection(loser) }), 3), Describe(f, Vehicle));
        Assert.Equal("co-rider", Box(loser).RidingRole);

        // Both get off; then the one who was refused drives it, and the other takes another.
        WaitOutBlock(f);
        GetOff(f, loser, Vehicle);
        GetOff(f, winner, Vehicle);
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, Array.Empty<int>(), Array.Empty<int>()), 3), Describe(f, Vehicle));
        // A co-rider's leaving keeps the mount volume off for a while.
        f.Step(HorseController.ReadyAfterDriverSeconds + HorseController.ReadyAfterCoRiderSeconds + 0.5f);
        StandAt(f, loser, Vehicle, 1.2f);
        Climb(loser, Vehicle);
        StandAt(f, winner, OtherVehicle, 1.2f);
        Climb(winner, OtherVehicle);
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, new[] { Connection(loser) }, Array.Empty<int>())
            && SeatedEverywhere(f, OtherVehicle, new[] { Connection(winner) }, Array.Empty<int>()), 3), Describe(f, Vehicle) + " / " + Describe(f, OtherVehicle));
        Assert.Equal(1, Box(loser).MountsRefused);

        Assert.Equal(0, host.Manager.Stats.CommandsRejected);
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    [Fact]
    public void A_seat_promised_to_a_player_who_then_stands_aside_or_leaves_the_game_is_free_again()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(41, loss: 0.05);
        using var _ = f;
        var book = HorseSeatBook.Of(host.World);

        // A promise not sat on runs out.
        a.World.Run(() => a.Local!.GetComponent<NetworkSyncSeat>()!.ClaimHorse(Name(a, Vehicle), NetworkSyncSeat.Seat.driver));
        Assert.True(f.StepUntil(() => book.Promised == 1, 1));
        StandAt(f, b, Vehicle, 1.2f);
        Climb(b, Vehicle);
        Assert.True(f.StepUntil(() => !Box(b).PlayerIsMovingToORFromHorse, 3));
        AssertOnFoot(b);
        Assert.Equal(1, Box(b).MountsRefused);
        f.Step((float)NetworkSyncSeat.GrantSeconds);
        StandAt(f, b, Vehicle, 1.2f);
        Climb(b, Vehicle);
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, new[] { Connection(b) }, Array.Empty<int>()), 3), Describe(f, Vehicle));
        Assert.Equal(0, book.Promised);

        // A driver who leaves the game frees the seat.
        b.World.Run(() => b.Manager.Stop());
        b.Stopped = true;
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, Array.Empty<int>(), Array.Empty<int>()), 3), Describe(f, Vehicle));
        f.Step(1.5f);
        StandAt(f, a, Vehicle, 1.2f);
        Climb(a, Vehicle);
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, new[] { Connection(a) }, Array.Empty<int>()), 3), Describe(f, Vehicle));
    }

    [Fact]
    public void A_claim_forged_for_another_computers_player_or_naming_no_vehicle_is_refused_and_counted()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(43);
        using var _ = f;
        long rejected = host.Manager.Stats.CommandsRejected;
        long ignored = NetChecks.Of(host.World).Rejected;
        var book = HorseSeatBook.Of(host.World);

        // b speaks for a's player: the layer throws the claim away, a gets no seat.
        var aOnB = b.PlayerOf(Connection(a))!;
        var seat = b.Local!.GetComponent<NetworkSyncSeat>()!;
        var owner = typeof(NetworkObject).GetProperty(nameof(NetworkObject.OwnerConnectionId))!;
        b.World.Run(() =>
        {
            owner.SetValue(aOnB.NetworkObject, Connection(b));
            aOnB.GetComponent<NetworkSyncSeat>()!.ClaimHorse(Name(b, Vehicle), NetworkSyncSeat.Seat.driver);
            owner.SetValue(aOnB.NetworkObject, Connection(a));
        });
        Assert.True(f.StepUntil(() => host.Manager.Stats.CommandsRejected == rejected + 1, 1), "the forged claim was not refused");
        Assert.Equal(0, book.Promised);
        Assert.Equal(NetworkSyncSeat.Seat.none, host.PlayerOf(Connection(a))!.GetComponent<NetworkSyncSeat>()!.Answer.Seat);

        // A claim of its own for a vehicle that does not exist, or for no seat at all.
        int missing = 0, noSeat = 0;
        b.World.Run(() => missing = seat.ClaimHorse("SnowMobile99", NetworkSyncSeat.Seat.driver));
        Assert.True(f.StepUntil(() => seat.AnswerTo(missing) == NetworkSyncSeat.Seat.refused, 1));
        b.World.Run(() => noSeat = seat.ClaimHorse(Name(b, Vehicle), (NetworkSyncSeat.Seat)9));
        Assert.True(f.StepUntil(() => seat.AnswerTo(noSeat) == NetworkSyncSeat.Seat.refused, 1));
        Assert.Equal(ignored + 2, NetChecks.Of(host.World).Rejected);
        Assert.Equal(0, book.Promised);

        // The vehicle is still free for whoever climbs on.
        StandAt(f, a, Vehicle, 1.2f);
        Climb(a, Vehicle);
        Assert.True(f.StepUntil(() => SeatedEverywhere(f, Vehicle, new[] { Connection(a) }, Array.Empty<int>()), 3), Describe(f, Vehicle));
    }
}
