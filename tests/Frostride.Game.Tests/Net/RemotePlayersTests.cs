/*
 * Checks how a computer shows other players who ride: the seat they take, the rider count, where
 * the vehicle parks, how far their sounds carry and when their avatar is hidden. In the riding
 * tests, helpers put a computer's local player on or off a vehicle, the fixture is stepped so the
 * change crosses the network, and the other computers' copies of that player and vehicle are read.
 * Vehicles go by their index in the hub's registry, which has to mean the same vehicle on each
 * computer.
 */
using Frostride.Game.Net;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Net;

/// <summary>Other players on their vehicles, as each computer shows them.</summary>
public class RemotePlayersTests
{
    /// <summary>
    /// The registered object is a child of the vehicle's body; it is the body that riders are
    /// parented to and that the tests move and measure.
    /// </summary>
    static Transform Body(Computer c, int vehicle) => c.Hub!.Registry.Horses[vehicle].Transform.Parent!;
    static HorseController Horse(Computer c, int vehicle) => c.Hub!.Registry.Horses[vehicle].GetComponent<HorseController>()!;
    /// <summary>
    /// Finds the copy by connection id. It fails once the owner's local player or the copy is gone,
    /// so fetch it before stopping the owner.
    /// </summary>
    static RemotePlayerController CopyOf(Computer on, Computer whose) =>
        on.PlayerOf(whose.Local!.ConnectionId)!.GetComponent<RemotePlayerController>()!;

    static Vec3 AvatarRoot(RemotePlayerController r) =>
        r.PlayerAnimatorController!.Transform.Children.First(t => t.SceneObject.Name.StartsWith("avatar", StringComparison.Ordinal)).Position;

    static void AssertNear(Vec3 want, Vec3 have, float within, string who) =>
        Assert.True(Vec3.Distance(want, have) <= within, $"{who} sits {Vec3.Distance(want, have):0.00} m off its seat mark ({have} for {want})");

    /// <summary>Seats the computer's local player on a vehicle the way its box does, as driver or co-rider.</summary>
    static void GetOn(Computer c, int vehicle, bool driver) => c.World.Run(() =>
    {
        var pbc = c.Local!.GetComponent<PlayerBoxController>()!;
        // A co-rider's box would get off a vehicle it sees nobody drive: its seat names none.
        pbc.Seat.Take(driver ? Horse(c, vehicle) : null, driver ? SeatRole.Driver : SeatRole.CoRider);
        c.Local.Transform.SetParent(Body(c, vehicle), true);
    });

    static void GetOff(Computer c) => c.World.Run(() =>
    {
        var pbc = c.Local!.GetComponent<PlayerBoxController>()!;
        pbc.Seat.Leave();
        c.Local.Transform.SetParent(null, true);
    });

    [Fact]
    public void A_co_rider_who_got_on_first_sits_behind_on_every_computer_and_its_dismount_frees_the_seat()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(5, loss: 0.05);
        using var _ = f;
        // The co-rider's mount reaches the others before the driver's.
        GetOn(b, 2, driver: false);
        f.Step(0.5f);
        GetOn(a, 2, driver: true);
        f.Step(2);
        // The host is the one computer where both riders are copies. The other two each have one
        // of them as local player, so there only the opposite rider is checked.
        foreach (var c in new[] { host })
        {
            var driver = CopyOf(c, a);
            var coRider = CopyOf(c, b);
            Assert.True(driver.PlayerPrimaryOnHorse, $"{c.Name}: the driver is not seated as driver");
            Assert.True(coRider.PlayerSecondaryOnHorse, $"{c.Name}: the co-rider is not seated behind");
            Assert.Equal(2, Horse(c, 2).NumHorseRiders);
            // Local positions are compared, so the result does not depend on where the vehicle
            // stands or which way it faces; a positive value puts the co-rider behind.
            float behind = driver.Transform.LocalPosition.Z - coRider.Transform.LocalPosition.Z;
            Assert.Equal(RemotePlayerController.CoRiderBack, behind, 3);
            // Each avatar sits on its seat mark (its feet-level root there), neither sunk into the seat nor above it.
            var marks = Body(c, 2);
            AssertNear(marks.Find("DriverSeat")!.Position, AvatarRoot(driver), 0.05f, $"{c.Name}: the driver");
            AssertNear(marks.Find("CoRiderSeat")!.Position, AvatarRoot(coRider), 0.1f, $"{c.Name}: the co-rider");
            Assert.True(Horse(c, 2).GetComponent<SnowMobileRemoteController>()!.Enabled);
        }
        Assert.True(CopyOf(a, b).PlayerSecondaryOnHorse);
        Assert.True(CopyOf(b, a).PlayerPrimaryOnHorse);

        // The co-rider gets off: the count falls back to one, also where the local player does not drive.
        GetOff(b);
        f.Step(2);
        Assert.False(CopyOf(host, b).PlayerSecondaryOnHorse);
        Assert.Equal(1, Horse(host, 2).NumHorseRiders);
        Assert.Equal(1, Horse(a, 2).NumHorseRiders);
        Assert.Null(CopyOf(host, b).Transform.Parent);
    }

    [Fact]
    public void A_driver_who_leaves_leaves_the_vehicle_parked_at_the_same_place_everywhere()
    {
        var (f, host, a, b) = PlayersFixture.ThreeWithLag(6, loss: 0);
        using var _ = f;
        GetOn(a, 2, driver: true);
        f.Step(1);
        // Drives 6 m and leaves while still rolling.
        for (int i = 0; i < 60; i++)
        {
            a.World.Run(() => Body(a, 2).Position += new Vec3(0.1f, 0, 0));
            a.World.Run(() => a.LocalTransform!.SetPlayerSpeed(6));
            f.StepFrame();
        }
        // The body stops here without the test setting the speed back from 6, and the copies must
        // still park within 15 cm of this place.
        f.Step(0.3f);
        // The place, the copy and the id are all taken before Stop, since they are looked up
        // through the player who is about to go.
        var last = Body(a, 2).Position;
        var rpcOnHost = CopyOf(host, a);
        int leaver = a.Local!.ConnectionId;
        a.World.Run(() => a.Manager.Stop());
        a.Stopped = true;
        f.Step(2);
        foreach (var c in new[] { host, b })
        {
            var at = Body(c, 2).Position;
            Assert.True(Vec3.Distance(at, last) < 0.15f, $"{c.Name}: parked {Vec3.Distance(at, last):0.000} m from where the driver was");
            // A parked vehicle must be free again: no rider counted, the remote display off and
            // the trigger active.
            Assert.False(Horse(c, 2).PlayerOnHorse);
            Assert.Equal(0, Horse(c, 2).NumHorseRiders);
            Assert.False(Horse(c, 2).GetComponent<SnowMobileRemoteController>()!.Enabled);
            Assert.True(Horse(c, 2).EnterHorseTrigger!.ActiveSelf);
            Assert.DoesNotContain(c.Hub!.Roster.Remotes!, r => r && r.NetworkSyncTransform != null && r.NetworkSyncTransform.ConnectionId == leaver);
        }
        // Lag may put both computers slightly off the driver's last place, but they may differ
        // from each other by no more than 1 mm.
        Assert.True(Vec3.Distance(Body(host, 2).Position, Body(b, 2).Position) < 1e-3f, "host and b park it apart");
        // The check by connection passes over entries that convert to false; this one looks for
        // the leaver's copy itself.
        Assert.DoesNotContain(rpcOnHost, host.Hub!.Roster.Remotes!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dismount_or_a_leave_during_the_mount_hold_is_not_lost(bool leave)
    {
        using var f = PlayersFixture.Started(1, 2);
        var host = f.HostComputer;
        var a = f.Computers[1];
        var rpc = CopyOf(host, a);
        var horse = host.Hub!.Registry.Horses[3];
        // Called straight on the host's copy, with no network delay. The first flag means getting
        // on (false gets off), and with the second false the copy becomes the driver.
        host.World.Run(() => rpc.MovePlayerToHorse(horse, true, false));
        Assert.True(rpc.PlayerIsMovingToORFromHorse, "no mount hold running");
        Assert.True(rpc.PlayerPrimaryOnHorse);
        // No frame is stepped since the mount, so the hold is still running. If the mount finished
        // regardless, the vehicle would keep a rider who is no longer there.
        if (leave) host.World.Run(() => host.World.Destroy(rpc.SceneObject));
        else host.World.Run(() => rpc.MovePlayerToHorse(horse, false, false));
        f.Step(0.5f);
        var hc = horse.GetComponent<HorseController>()!;
        Assert.False(hc.PlayerOnHorse);
        Assert.Equal(0, hc.NumHorseRiders);
        Assert.False(hc.GetComponent<SnowMobileRemoteController>()!.Enabled);
        Assert.True(hc.EnterHorseTrigger!.ActiveSelf);
        if (!leave) Assert.False(rpc.PlayerPrimaryOnHorse || rpc.PlayerSecondaryOnHorse);
    }

    /// <summary>Another player's sounds (its mount blip) come from where it is: far off they are faint, not as loud as one's own.</summary>
    [Fact]
    public void Another_players_mount_blip_falls_off_with_its_distance()
    {
        // Plays the blip once in a world of its own, with the player the given metres along Z, and
        // returns the root mean square of the mixed samples as its loudness.
        static float Level(float metres)
        {
            using var host = new HeadlessHost("remote-sound");
            RemotePlayerController r = null!;
            host.World.Run(() =>
            {
                host.World.CreateObject("ear").AddComponent<AudioListener>();
                var player = PlayerTemplates.Player.Spawn(host.World, null);
                player.Transform.Position = new Vec3(0, 0, metres);
                r = player.GetComponent<RemotePlayerController>()!;
                r.Enabled = true;
            });
            host.StepFrames(1);
            host.World.Run(() => r.Source!.PlayOneShot(r.EnterHorseBlip!, 1));
            host.World.Audio.Clocked = false;
            var mix = new float[AudioMixer.SampleRate / 4 * 2];
            host.World.Audio.Mix(mix);
            return MathF.Sqrt(mix.Average(v => v * v));
        }
        float near = Level(1), far = Level(60);
        // Without this check, silence at both distances would make the ratio below meaningless.
        Assert.True(near > 1e-3f, $"the blip is not heard near by ({near})");
        // Loudness should fall as RemoteSoundNear divided by the distance, with 20 % to spare.
        // Using a ratio cancels out the loudness of the clip itself.
        Assert.InRange(far / near, 0, 1.2f * RemotePlayerController.RemoteSoundNear / 60);
    }

    /// <summary>
    /// The cases lie on either side of two limits: hiding starts somewhere between 85 and 91
    /// degrees, and being looked at ends somewhere between 19 and 85.
    /// </summary>
    [Theory]
    [InlineData(91f, false, false)]
    [InlineData(85f, true, false)]
    [InlineData(19f, true, true)]
    public void An_avatar_behind_the_camera_is_hidden_and_one_near_its_centre_is_looked_at(float angle, bool shown, bool lookedAt)
    {
        using var f = PlayersFixture.Started(1, 2);
        var host = f.HostComputer;
        var a = f.Computers[1];
        var rpc = CopyOf(host, a);
        // The copy is held where the test puts it.
        host.World.Run(() => { rpc.NetworkSyncTransform!.Enabled = false; rpc.Enabled = true; });
        var cam = rpc.LocalCamera()!;
        var fwd = cam.Forward;
        // A direction at right angles to the view. When the camera looks straight up or down the
        // cross product is almost zero and cannot be normalised, so the X axis is used instead.
        var side = Vec3.Normalize(Vec3.Cross(fwd, Vec3.UnitY).LengthSquared() > 1e-4f ? Vec3.Cross(fwd, Vec3.UnitY) : Vec3.UnitX);
        float r = angle * MathF.PI / 180;
        // Places the copy 6 m from the camera, turned away from its view by the angle. At 85
        // degrees that is about 0.52 m ahead and 5.98 m aside; at 91 it is about 0.10 m behind.
        host.World.Run(() => rpc.Transform.Position = cam.Position + (fwd * MathF.Cos(r) + side * MathF.Sin(r)) * 6);
        f.StepFrame();
        Assert.Equal(angle, rpc.LocalPlayerToMeAngle, 0);
        Assert.Equal(shown, rpc.ShowMe);
        Assert.Equal(shown, rpc.MiraChanHolder!.ActiveSelf);
        Assert.Equal(lookedAt, rpc.LocalPlayerIsLookingAtMe);
    }
}
