/*
 * Checks how a player gets on and off a snowmobile, as its driver or as co-rider behind a driver
 * on another computer. Each test builds a RidersFixture, puts the player at a vehicle and mounts,
 * either through the jump or by calling MovePlayerToHorse. It then compares the player box, the
 * vehicle's controller and the log, which have to agree on who is seated. Time matters throughout:
 * mounting takes some steps to finish, and a block of BlockSeconds after it holds back a dismount
 * by choice, so tests step past it first. The remote driver is played by an object with event and
 * transform channels, whose reported speed counts as the vehicle's.
 */
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Riding;

public class MountingTests
{
    /// <summary>Where the box sits for a seat mark: the avatar's feet-level root on the mark.</summary>
    static Vec3 Seat(HorseController hc) => hc.PlayerPos + new Vec3(0, PlayerTemplates.FeetBelowOrigin, 0);

    static void AssertNear(Vec3 expected, Vec3 actual, float tolerance, string what) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void The_jump_mounts_only_from_inside_the_mount_volume_and_seats_the_driver_on_the_vehicle()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        f.StandAway();
        Assert.False(f.Box.IsInsideHorseTrigger);
        f.Jump();
        f.Step(0.5f);
        Assert.False(f.Box.IsRiding);
        // The direct call is refused as well, so the rule about the volume holds in
        // MovePlayerToHorse itself and not just in the handling of the jump.
        Assert.False(f.Box.MovePlayerToHorse(hc), "a mount from outside the volume");

        f.MountByJump(hc);
        Assert.True(f.Log.Contains($"riding: mounted {hc.HorsePlayer!.Name} as driver"));
        // The box becomes a child of the vehicle's body, which is why the seat is compared as a
        // local position.
        Assert.Same(f.Body(0).Transform, f.BoxObject.Transform.Parent);
        AssertNear(Seat(hc) + new Vec3(0, f.Pc.PrimaryLocalOnHorseYAdjust, 0), f.BoxObject.Transform.LocalPosition, 1e-3f, "seat");
        // While riding, the box has no rigidbody and its walking collider is off, so it is carried
        // by the vehicle and not simulated beside it. Getting off has to restore both.
        Assert.Null(f.BoxObject.GetComponent<Rigidbody>());
        Assert.False(f.Box.BoxCollider!.Enabled);
        Assert.True(hc.PlayerOnHorse);
        Assert.Same(f.Box, hc.HorsePlayerController!.PlayerBoxController);
        Assert.Same(hc, f.Pc.HorseController);
        Assert.True(f.Pc.IsPrimaryRiderOnHorse);
        Assert.Equal(1, hc.NumHorseRiders);
        Assert.False(hc.EnterHorseTrigger!.ActiveSelf);
        Assert.NotEqual(HorseController.SnowMobileState.parked, hc.CurrentSnowMobileState);
        Assert.Equal("driver", f.Box.RidingRole);

        // Riding already: neither this vehicle nor another one can be mounted, and getting off
        // by choice waits for the block after the mount.
        f.StandAt(f.Vehicle(1));
        Assert.False(f.Box.MovePlayerToHorse(f.Vehicle(1)));
        Assert.False(f.Box.MovePlayerFromHorse(hc, true, forced: false));
        Assert.True(f.Box.IsRiding);
    }

    [Fact]
    public void Getting_off_lands_beside_the_vehicle_and_a_new_mount_waits_five_seconds()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        f.MountByJump(hc);
        // Without this wait the block after the mount would refuse a dismount by choice.
        f.Step(PlayerBoxController.BlockSeconds + 0.1f);
        var at = hc.Transform.Position;
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        Assert.True(f.Log.Contains($"riding: dismounted {hc.HorsePlayer!.Name}"));
        Assert.Null(f.BoxObject.Transform.Parent);
        Assert.NotNull(f.BoxObject.GetComponent<Rigidbody>());
        Assert.True(f.Box.BoxCollider!.Enabled);
        Assert.False(f.Box.IsRiding || f.Pc.IsPrimaryRiderOnHorse || hc.PlayerOnHorse);
        Assert.Null(hc.HorsePlayerController!.PlayerBoxController);
        Assert.Equal(HorseController.SnowMobileState.parked, hc.CurrentSnowMobileState);
        var landing = f.BoxObject.Transform.Position;
        Assert.Equal(at.Y + PlayerBoxController.LandingLift, landing.Y, 2);
        // The landing is one metre away in the horizontal plane; the test leaves open on which
        // side.
        Assert.Equal(1f, GameMath.DistanceXZ(at, landing), 2);

        // The mount volume is back at once; a new mount waits for the block.
        f.Step(1.2f);
        Assert.True(hc.EnterHorseTrigger!.ActiveSelf);
        // The vehicle is ready again here although the player is not. The two waits are separate,
        // and the refusal below comes from the player's own block.
        Assert.True(hc.ReadyToEnterHorse);
        f.StandAt(hc);
        Assert.True(f.Box.IsInsideHorseTrigger);
        Assert.False(f.Box.MovePlayerToHorse(hc), "a mount within five seconds of getting off");
        f.Step(PlayerBoxController.BlockSeconds);
        Assert.True(f.Box.MovePlayerToHorse(hc));
    }

    [Fact]
    public void A_driver_boxed_in_on_both_sides_lands_behind_the_vehicle()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        f.MountByJump(hc);
        f.Step(PlayerBoxController.BlockSeconds + 0.1f);
        var t = hc.Transform;
        f.World.Run(() =>
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var wall = f.World.CreateObject("Wall");
                // Each wall is 0.3 m thick with its centre 0.9 m out, so it fills 0.75 to 1.05 m
                // and covers the landing spot at 1 m on that side. The place behind the vehicle
                // stays free.
                wall.Transform.Position = t.Position + t.Right * (side * 0.9f) + new Vec3(0, 0.5f, 0);
                wall.Transform.Rotation = t.Rotation;
                wall.AddComponent<BoxCollider>(c => c.Size = new Vec3(0.3f, 2, 2));
            }
        });
        var at = t.Position;
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        AssertNear(at - Vec3.UnitZ + new Vec3(0, PlayerBoxController.LandingLift, 0), f.BoxObject.Transform.Position, 1e-3f, "landing");
    }

    /// <summary>A stand-in for the remote driver's channels on this computer, its transform channel reporting the vehicle's speed.</summary>
    static NetworkSyncEvents RemoteDriver(RidersFixture f, HorseController hc, float speed = 0)
    {
        // The rider count is set before the driver is seated, as both belong to a driven vehicle:
        // with the count alone the co-rider is refused. The returned channel lets a test remove
        // the driver later.
        NetworkSyncEvents driver = null!;
        f.World.Run(() =>
        {
            var o = f.World.CreateObject("RemoteDriver");
            driver = o.AddComponent<NetworkSyncEvents>();
            o.AddComponent<NetworkSyncTransform>().Speed = speed;
        });
        hc.SetHorseSpring(1);
        hc.HorsePlayerController!.SeatRemoteDriver(driver);
        return driver;
    }

    /// <summary>Climbs on behind a stand-in driver of another computer and waits out the block after the mount.</summary>
    static void RideBehind(RidersFixture f, HorseController hc, float speed)
    {
        f.StandAt(hc);
        RemoteDriver(f, hc, speed);
        Assert.True(f.Box.MovePlayerToHorse(hc));
        // A return value of true only means that the climb has begun. IsRiding follows some steps
        // later, so it has to be waited for.
        Assert.True(f.StepUntil(() => f.Box.IsRiding, 1), "did not get on behind");
        Assert.Equal("co-rider", f.Box.RidingRole);
        f.Step(PlayerBoxController.BlockSeconds + 0.5f);
    }

    // The vehicle is driven on the other computer and has no physics here: its speed is what the
    // driver's transform channel says.
    [Theory]
    [InlineData(8f, false)]
    [InlineData(-8f, false)]
    [InlineData(0.1f, true)]
    public void A_co_rider_jumps_off_only_while_the_vehicle_as_this_computer_sees_it_is_below_a_quarter_metre_a_second(float speed, bool off)
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        RideBehind(f, hc, speed);
        f.Jump();
        f.Step(0.5f);
        // The condition holds when exactly one of the two is true: expected off and no longer
        // riding, or expected to stay and still riding. The -8 row shows that reversing counts as
        // moving.
        Assert.True(off != f.Box.IsRiding, off ? "the co-rider could not get off a vehicle standing still" : $"the co-rider jumped off at {speed} m/s");
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(0.1f, true)]
    public void A_vehicle_a_co_rider_left_is_mountable_again_only_once_its_remote_driver_goes_below_the_mounting_speed(float speed, bool mountable)
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        RideBehind(f, hc, speed);
        // Called directly, the dismount works even at 8 m/s, where the jump is refused, so the
        // speed rule belongs to the jump. The false marks the co-rider; driver dismounts pass
        // true.
        f.World.Run(() => Assert.True(f.Box.MovePlayerFromHorse(hc, false), "could not get off"));
        // Both waiting times and a second more go by, so if the mount volume is still off, the
        // reported speed is what keeps it off.
        f.Step(HorseController.ReadyAfterDriverSeconds + HorseController.ReadyAfterCoRiderSeconds + 1);
        Assert.True(mountable == hc.EnterHorseTrigger!.ActiveSelf, $"mount volume {(hc.EnterHorseTrigger.ActiveSelf ? "on" : "off")} at {speed} m/s");
    }

    [Fact]
    public void A_co_rider_climbs_on_only_behind_a_driver_from_another_computer_and_is_put_off_when_that_driver_leaves()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        f.StandAt(hc);
        hc.SetHorseSpring(1);
        // A count of one without a seated driver must not let the player on, neither as co-rider
        // nor in the free driver's place.
        Assert.False(f.Box.MovePlayerToHorse(hc), "a rider count without a driver is no seat");

        var driver = RemoteDriver(f, hc);
        Assert.True(f.Box.MovePlayerToHorse(hc));
        Assert.True(f.StepUntil(() => f.Box.IsRiding, 1));
        Assert.True(f.Log.Contains($"riding: mounted {hc.HorsePlayer!.Name} as co-rider"));
        Assert.Equal("co-rider", f.Box.RidingRole);
        Assert.Equal(2, hc.NumHorseRiders);
        // The co-rider has a slot of its own, and the local driver's slot stays empty because the
        // driver belongs to another computer.
        Assert.Same(f.Box, hc.HorsePlayerController!.PbcCoRider);
        Assert.Null(hc.HorsePlayerController.PlayerBoxController);
        Assert.True(driver.ShouldForwardEventsToLocalPlayer);
        Assert.False(f.Box.BoxCollider!.Enabled);
        // Both of the co-rider's colliders are off, whereas a driver keeps the seated one on.
        Assert.False(f.Box.SittingBoxCollider!.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(hc.PlayerOnHorse, "the vehicle is driven from the other computer");
        // Flat screen: on the pillion behind the driver's seat, the avatar leaning back.
        AssertNear(Seat(hc) + new Vec3(0, PlayerBoxController.CoRider3dUp, -PlayerBoxController.CoRider3dBack), f.BoxObject.Transform.LocalPosition, 1e-3f, "seat");
        Assert.Equal(PlayerBoxController.CoRider3dPitch, GameMath.TrimEulerAngle(f.Box.AvatarHolder!.Transform.LocalEulerAngles.X), 2);

        // In VR the pillion sits higher and further back, the avatar level.
        f.Pc.VrModeOn = true;
        // The position is applied again by hand, since this test changes the mode in the middle of
        // a ride.
        f.Box.PositionPlayerLocalOnHorse(false, hc);
        AssertNear(Seat(hc) + new Vec3(0, PlayerBoxController.CoRiderVrUp, -PlayerBoxController.CoRiderVrBack), f.BoxObject.Transform.LocalPosition, 1e-3f, "VR seat");
        Assert.Equal(0, GameMath.TrimEulerAngle(f.Box.AvatarHolder.Transform.LocalEulerAngles.X), 2);
        f.Pc.VrModeOn = false;

        // The driver's computer leaves a second later: the co-rider is put off at once, well
        // within the block after the mount, and walks again.
        f.Step(1);
        // Destroying the object takes away both of the driver's channels at once, as when that
        // player leaves.
        f.World.Run(() => f.World.Destroy(driver.SceneObject));
        Assert.True(f.StepUntil(() => !f.Box.IsRiding, 0.5f), "the co-rider stayed on a vehicle nobody drives");
        Assert.Null(f.BoxObject.Transform.Parent);
        Assert.NotNull(f.BoxObject.GetComponent<Rigidbody>());
        Assert.True(f.Box.BoxCollider.Enabled);
        Assert.Equal(0, GameMath.TrimEulerAngle(f.Box.AvatarHolder.Transform.LocalEulerAngles.X), 2);
        Assert.Null(hc.HorsePlayerController.PbcCoRider);
        // Only the co-rider is taken off the count, which goes from 2 to 1 and not to 0.
        Assert.Equal(1, hc.NumHorseRiders);
        // The tolerance is wider than for the seat because the box has its rigidbody back and may
        // have moved a little before the check.
        AssertNear(hc.Transform.Position - Vec3.UnitZ + new Vec3(0, PlayerBoxController.LandingLift, 0), f.BoxObject.Transform.Position, 0.05f, "co-rider landing");
        // The mount volume stays off while the vehicle may still move.
        f.Step(2);
        Assert.False(hc.EnterHorseTrigger!.ActiveSelf);
    }

    [Fact]
    public void A_forced_dismount_during_the_climb_waits_for_it_and_then_gets_off()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        f.StandAt(hc);
        Assert.True(f.Box.MovePlayerToHorse(hc));
        Assert.True(f.Box.PlayerIsMovingToORFromHorse);
        // False here means put off, not refused: the request is kept while the climb runs, and
        // within the next half second the player is mounted and taken off again. Dropping it would
        // leave the player riding.
        Assert.False(f.Box.MovePlayerFromHorse(hc, true, forced: true));
        f.Step(0.5f);
        Assert.False(f.Box.IsRiding);
        Assert.Null(f.BoxObject.Transform.Parent);
        Assert.True(f.Log.Contains("riding: dismounted"));
    }

    [Fact]
    public void The_riders_colliders_joining_the_vehicle_change_neither_its_centre_of_mass_nor_its_trigger_contacts()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        f.StandAt(hc);
        // The count is taken before the mount, so that the comparison further down shows entries
        // added by riding.
        int walkingEntries = f.Log.Count("trigger: speedTrigger");
        f.MountByJump(hc);
        f.Step(1);
        var rb = hc.Rb!;
        Assert.NotNull(rb);
        Assert.True(f.Box.SittingBoxCollider!.GetComponent<BoxCollider>()!.Enabled, "the seated box rides with the driver");
        // The seated box now belongs to the vehicle's rigidbody. A body that worked out its mass
        // properties from its colliders would shift its centre of mass, so the checks below hold
        // it to the rig's values.
        Assert.Same(rb, f.Box.SittingBoxCollider.GetComponent<BoxCollider>()!.AttachedRigidbody);
        AssertNear(SnowMobileRig.CenterOfMass, rb.CenterOfMass, 1e-5f, "centre of mass");
        Assert.Equal(hc.DefaultMass, rb.Mass, 3);

        // The parking row stands in the home yard's speed zone: the player walked in once and,
        // though the hull, the seated box and the rider now all touch it, is not told again.
        Assert.Equal(1, walkingEntries);
        // SpeedMemC counts the remembered speed zones. Several colliders touching one zone must
        // leave a single entry, or leaving it would not clear the memory in one go.
        Assert.Equal(1, f.Box.SpeedMemC);
        Assert.Equal("SpeedZoneHome", f.Box.SpeedMem![0]!.Name);
        Assert.Equal(walkingEntries, f.Log.Count("trigger: speedTrigger"));

        // The vehicle's own mount volume never reports its rider.
        var ehtc = hc.EnterHorseTrigger!.GetComponent<EnterHorseTriggerController>()!;
        Assert.False(ehtc.PlayerInsideTrigger);
        f.Step(PlayerBoxController.BlockSeconds);
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        // The mount volume is off during the ride and needs a moment to return, and only then can
        // it notice the player standing beside the vehicle.
        f.Step(1.5f);
        Assert.True(ehtc.PlayerInsideTrigger, "standing beside the vehicle after getting off");
        Assert.True(f.Box.IsInsideHorseTrigger);
        Assert.Equal(1, f.Box.SpeedMemC);
    }

    [Fact]
    public void Standing_at_a_snowmobile_shows_the_jump_hint_until_the_first_ride_on_the_flat_screen()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        var howto = f.Local.Howto;
        f.StandAt(hc);
        Assert.True(f.StepUntil(() => howto.JumpAreaPanel!.ActiveInHierarchy, 2), "no hint at the snowmobile");

        f.MountByJump(hc);
        f.Step(PlayerBoxController.BlockSeconds + 0.1f);
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        f.Step(4);
        f.StandAt(hc);
        // Being inside the volume is confirmed first, so that a missing hint cannot be explained
        // by standing in the wrong place. The wait of 5 seconds is longer than the 2 in which the
        // hint had to appear before the ride.
        Assert.True(f.Box.IsInsideHorseTrigger);
        Assert.False(f.StepUntil(() => howto.JumpAreaPanel!.ActiveInHierarchy, 5), "the hint after the player has ridden");
    }
}
