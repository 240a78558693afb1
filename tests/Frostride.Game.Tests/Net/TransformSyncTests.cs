using Frostride.Game.Net;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Net;

/// <summary>Where players are and what they do, as the other computers see it.</summary>
public class TransformSyncTests
{
    /// <summary>
    /// Joins the host first and the client second, then lets both settle and run 1.5 s more, so
    /// that spawning is over before a test starts to count messages or compare positions. The
    /// caller disposes the fixture.
    /// </summary>
    static (PlayersFixture f, Computer host, Computer a) Two()
    {
        var f = new PlayersFixture();
        var host = f.Join(1, "host");
        var a = f.Join(2, "a");
        f.SettleAll();
        f.Step(1.5f);
        return (f, host, a);
    }

    /// <summary>
    /// Looks the avatar up by its owner's connection id, so passing the same computer twice gives
    /// the owner's own avatar.
    /// </summary>
    static SceneObject CopyOf(Computer on, Computer whose) => on.PlayerOf(whose.Local!.ConnectionId)!.SceneObject;

    /// <summary>
    /// The avatar stays kinematic afterwards, so neither gravity nor a collision adds movement, and
    /// messages, of its own. The yaw is in degrees.
    /// </summary>
    static void Place(Computer c, Vec3 at, float yaw = 0) => c.World.Run(() =>
    {
        var rb = c.Local!.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true; // held where the test puts it
        c.Local.Transform.Position = at;
        c.Local.Transform.EulerAngles = new Vec3(0, yaw, 0);
    });

    [Fact]
    public void Players_stand_where_their_owners_are_avatar_two_a_metre_to_the_side()
    {
        var (f, host, a) = Two();
        using var _ = f;
        var spawn = host.Hub!.Registry.PlayerSpawn!.Transform.Position;
        var hostPos = host.Local!.Transform.Position;
        var aPos = a.Local!.Transform.Position;
        Assert.Equal(spawn.X, hostPos.X, 3);
        Assert.Equal(spawn.Z, hostPos.Z, 3);
        Assert.Equal(spawn.X + 1, aPos.X, 3);
        Assert.Equal(spawn.Z, aPos.Z, 3);
        Assert.True(Vec3.Distance(CopyOf(host, a).Transform.Position, aPos) < 0.15f);
        Assert.True(Vec3.Distance(CopyOf(a, host).Transform.Position, hostPos) < 0.15f);
    }

    [Fact]
    public void A_player_standing_still_sends_nothing_and_a_move_past_the_threshold_sends_one_position()
    {
        var (f, host, a) = Two();
        using var _ = f;
        var start = a.Local!.Transform.Position;
        Place(a, start);
        f.Step(1);
        long before = a.Manager.Stats.MessagesSent;
        f.Step(1);
        Assert.Equal(before, a.Manager.Stats.MessagesSent);

        Place(a, start + new Vec3(0.09f, 0, 0));
        f.Step(0.5f);
        Assert.Equal(before, a.Manager.Stats.MessagesSent);
        Place(a, start + new Vec3(0.2f, 0, 0));
        f.Step(1);
        // One position on the sequenced channel, and the same once more reliably when it fell quiet.
        Assert.InRange(a.Manager.Stats.MessagesSent - before, 1, 2);
        var hostCopy = CopyOf(host, a).GetComponent<NetworkSyncTransform>()!;
        // Positions travel in steps of 1/64 m.
        Assert.True(Vec3.Distance(start + new Vec3(0.2f, 0, 0), hostCopy.LastPosition) < 0.87f / NetPacking.PositionSteps);
    }

    [Fact]
    public void A_reading_goes_up_once_it_moves_past_its_threshold_and_small_drifts_follow_within_a_second()
    {
        var (f, host, a) = Two();
        using var _ = f;
        var copy = CopyOf(host, a).GetComponent<NetworkSyncTransform>()!;
        void Set(float speed, float steering, float fuel) => a.World.Run(() =>
        {
            var t = a.LocalTransform!;
            t.SetPlayerSpeed(speed);
            t.SetStearing(steering);
            t.SetFuel(fuel);
        });
        void Seen(float speed, float steering, float fuel, string when)
        {
            Assert.True(MathF.Abs(copy.Speed - speed) < 1e-3f && MathF.Abs(copy.Stearing - steering) < 1e-3f && MathF.Abs(copy.Fuel - fuel) < 1e-4f,
                $"{when}: the host sees {copy.Speed}, {copy.Stearing}, {copy.Fuel}");
        }

        Set(5, 10, 0.5f);
        f.Step(0.3f);
        Seen(5, 10, 0.5f, "first");
        // The speed moved past its threshold; the steering and the fuel drifted by less and stay as they were.
        Set(6, 10.5f, 0.499f);
        f.Step(0.3f);
        Seen(6, 10, 0.5f, "a jump in speed");
        f.Step(0.8f);
        Set(6, 10.5f, 0.499f);
        f.Step(0.3f);
        Seen(6, 10.5f, 0.499f, "a second on");
        // Coming to rest goes at once, however small the last step.
        Set(0.05f, 10.5f, 0.499f);
        f.Step(0.2f);
        Set(0, 10.5f, 0.499f);
        f.Step(0.3f);
        Seen(0, 10.5f, 0.499f, "at rest");
    }

    [Fact]
    public void A_turn_across_north_counts_as_a_turn()
    {
        var (f, host, a) = Two();
        using var _ = f;
        var pos = a.Local!.Transform.Position;
        Place(a, pos, 359);
        f.Step(0.5f);
        var copy = CopyOf(host, a).GetComponent<NetworkSyncTransform>()!;
        Assert.Equal(359, copy.LastRotation.Y, 1);
        Place(a, pos, 1);
        f.Step(0.5f);
        Assert.Equal(1, copy.LastRotation.Y, 1);
        f.Step(2);
        Assert.Equal(1, CopyOf(host, a).Transform.EulerAngles.Y, 0);
    }

    /// <summary>
    /// The rows fit 1.5 times the speed, held between 1 and 15: 4 gives 6, 0.5 would give 0.75 and
    /// is raised to 1, and 20 would give 30 and is cut to 15. Speeds up to 0.2 and the backward one
    /// get 5 instead.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(0.2f, 5)]
    [InlineData(4f, 6)]
    [InlineData(0.5f, 1)]
    [InlineData(20f, 15)]
    [InlineData(-20f, 5)]
    public void Remote_players_glide_faster_the_faster_they_go(float speed, float rate) =>
        Assert.Equal(rate, NetworkSyncTransform.LerpRateFor(speed), 4);

    [Fact]
    public void A_walking_jump_plays_once_on_the_other_computers_and_its_end_plays_nothing()
    {
        var (f, host, a) = Two();
        using var _ = f;
        a.World.Run(() => a.LocalTransform!.PlayerJump(true));
        f.Step(0.5f);
        a.World.Run(() => a.LocalTransform!.PlayerJump(false));
        f.Step(0.5f);
        Assert.Equal(1, CopyOf(host, a).GetComponentInChildren<PlayerAnimatorController>()!.RemoteJumps);
        Assert.Equal(0, a.Local!.GetComponentInChildren<PlayerAnimatorController>()!.RemoteJumps);
    }

    [Fact]
    public void A_rider_is_seated_on_the_named_vehicle_and_an_unknown_name_reads_as_no_parent()
    {
        var (f, host, a) = Two();
        using var _ = f;
        var vehicle = host.Hub!.Registry.Horses[2].Transform.Parent!.SceneObject;
        var shown = vehicle.GetComponentInChildren<SnowMobileRemoteController>(true)!;
        a.World.Run(() =>
        {
            var pbc = a.Local!.GetComponent<PlayerBoxController>()!;
            pbc.Seat.Take(a.Hub!.Registry.Horses[2].GetComponent<HorseController>(), SeatRole.Driver);
            a.Local.Transform.SetParent(a.Hub!.Registry.Horses[2].Transform.Parent, true);
        });
        f.Step(0.5f);
        var seen = CopyOf(host, a).GetComponent<RemotePlayerController>()!;
        Assert.Same(host.Hub.Registry.Horses[2], seen.CurrentHorse);
        Assert.Equal(vehicle.Name, CopyOf(host, a).GetComponent<NetworkSyncTransform>()!.MyParent);
        Assert.True(CopyOf(host, a).GetComponent<NetworkSyncTransform>()!.IsPrimaryRider);

        // Driving: the driver's computer moves the vehicle, the others glide its body after it,
        // keeping its heading while it stands.
        var hostBody = host.Hub.Registry.Horses[2].Transform.Parent!;
        float heading = hostBody.EulerAngles.Y;
        a.World.Run(() =>
        {
            var body = a.Hub!.Registry.Horses[2].Transform.Parent!;
            body.Position += new Vec3(0, 0, 6);
            body.EulerAngles = new Vec3(0, heading + 30, 0);
        });
        f.Step(2);
        var target = a.Hub!.Registry.Horses[2].Transform.Parent!.Position;
        Assert.True(Vec3.Distance(target, hostBody.Position) < 0.15f, $"{hostBody.Position} vs {target}");
        Assert.Equal(heading, hostBody.EulerAngles.Y, 1);
        a.World.Run(() =>
        {
            a.LocalTransform!.SetPlayerSpeed(4);
            a.LocalTransform.SetStearing(12);
            a.LocalTransform.SetFuel(0.4f);
        });
        f.Step(2);
        var copyNst = CopyOf(host, a).GetComponent<NetworkSyncTransform>()!;
        Assert.Equal(6, copyNst.PosLerpRate, 3);
        Assert.Equal((4f, 12f, 0.4f), (shown.Speed, shown.Steering, shown.FuelLevel));
        Assert.Equal((heading + 30) % 360, hostBody.EulerAngles.Y, 0);

        // Off again: every copy takes the avatar off.
        a.World.Run(() =>
        {
            a.Local!.GetComponent<PlayerBoxController>()!.Seat.Leave();
            a.Local.Transform.SetParent(null, true);
        });
        f.Step(0.5f);
        Assert.Null(seen.CurrentHorse);

        // A name no vehicle has, and a name that would put the player under its own holder.
        foreach (var name in new[] { "SnowMobile99", "playerHolder", "NoSuchPlatform" })
        {
            long rejected = NetChecks.Of(host.World).Rejected;
            host.World.Run(() => CopyOf(host, a).GetComponent<NetworkSyncTransform>()!.MyParent = name);
            f.Step(0.2f);
            Assert.Null(CopyOf(host, a).Transform.Parent);
            Assert.Null(CopyOf(a, a).Transform.Parent);
            Assert.True(NetChecks.Of(host.World).Rejected > rejected, name);
        }
    }

    [Fact]
    public void Vehicle_names_are_unique_in_the_world()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        var names = host.Hub!.Registry.Horses.Select(h => h.Transform.Parent!.SceneObject.Name).ToList();
        Assert.All(names, n => Assert.Contains("SnowMobile", n));
        foreach (var n in names) Assert.Single(host.World.AllObjects, o => o.Name == n);
    }
}
