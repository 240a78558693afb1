/*
 * Exercises HorseController, the snowmobile's driving code, through a fresh SnowMobileFixture in
 * each test. Mount seats a rider and starts the engine, by default waiting until the start clip is
 * over, and Drive then holds throttle and steering while simulated time passes. Tests of sound,
 * needles and parking instead set a value such as SpeedN and call the one method concerned, with
 * no step in between that could overwrite it. A test that needs the parked state skips Mount,
 * because the rigid body exists only between mounting and StopEngine.
 */
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Places;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Riding;

/// <summary>Engine start and stop, the sound states, needles, the jump and the placing number.</summary>
public class SnowMobileModeTests
{
    /// <summary>
    /// Consulted for the length of the start clip, so that the waiting time follows the clip and
    /// not a fixed number of seconds.
    /// </summary>
    static readonly SoundBank Bank = SoundBank.Default;

    [Fact]
    public void A_new_snowmobile_stands_parked_on_its_colliders_without_a_body()
    {
        using var f = new SnowMobileFixture();
        var hc = f.Hc;
        Assert.False(hc.Enabled);
        Assert.Null(hc.Rb);
        Assert.Null(f.Body.GetComponent<Rigidbody>());
        Assert.True(hc.ParkedColliders!.ActiveSelf);
        Assert.True(hc.EnterHorseTrigger!.ActiveSelf);
        Assert.False(hc.MidwheelHolder!.ActiveSelf);
        Assert.Equal(HorseController.SnowMobileState.parked, hc.CurrentSnowMobileState);
        Assert.Equal(hc.FrontLightOffColor, hc.FrontLight!.GetComponent<MeshRenderer>()!.Material.Color);
        // The probe sees the snow, not the vehicle: the rest height is 2 m above the body less 0.2.
        Assert.Equal(2.02f - 0.2f, hc.HorseWalkHeight, 2);
        // The 3D needle turns by the negated dial angle: speed 0 is -100 on the dial, so +100
        // here.
        Assert.Equal(100, GameMath.TrimEulerAngle(hc.SpeedNeedle3D!.LocalEulerAngles.Z), 1);
        // Two seconds without a fall show that gravity has no hold on a vehicle that has no rigid
        // body.
        f.Host.StepSeconds(2);
        Assert.Equal(0.02f, f.Position.Y, 3);
    }

    [Fact]
    public void Starting_the_engine_plays_the_start_clip_and_only_then_frees_the_body_and_sprays_snow()
    {
        // Without the wait, Mount returns while the start clip is still playing, which is the
        // state examined first.
        using var f = new SnowMobileFixture().Mount(waitForStart: false);
        var hc = f.Hc;
        Assert.NotNull(hc.Rb);
        Assert.False(hc.Rb!.IsKinematic);
        Assert.False(hc.ParkedColliders!.ActiveSelf);
        Assert.Equal(HorseController.SnowMobileState.starting, hc.CurrentSnowMobileState);
        Assert.Equal(HorseController.RiderlessConstraints, hc.Rb.Constraints);
        // Checks the number behind the named constant too, so a changed RiderlessConstraints
        // cannot pass unnoticed.
        Assert.Equal((RigidbodyConstraints)122, hc.Rb.Constraints);
        Assert.Equal(hc.FrontLightOnColor, hc.FrontLight!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(hc.RearLightOnColor, hc.RearLight!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(hc.RearLightOffColor, hc.BreakLight!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.True(hc.Source!.IsPlaying);

        // Full throttle while the start clip plays goes nowhere.
        f.Drive(1, 0, Bank[Sounds.MotorStart]!.Length - 0.2f);
        Assert.Equal(HorseController.SnowMobileState.starting, hc.CurrentSnowMobileState);
        Assert.True(Vector2.Distance(new Vector2(f.Position.X, f.Position.Z), Vector2.Zero) < 0.01f);
        Assert.Equal(0, hc.Motor);

        // The drive before ended 0.2 s short of the clip's end, so these 0.4 s carry the engine
        // about 0.2 s past it.
        f.Drive(1, 0, 0.4f);
        // Which state comes next depends on the speed reached, so only the end of starting is
        // required.
        Assert.NotEqual(HorseController.SnowMobileState.starting, hc.CurrentSnowMobileState);
        Assert.Equal(RigidbodyConstraints.None, hc.Rb.Constraints);
        Assert.True(hc.ParticleSystemHolder!.IsEmitting && hc.ParticleSystemHolder.Loop);
        f.Drive(1, 0, 2);
        Assert.True(hc.Speed > 5);
        Assert.Equal(hc.Speed, hc.ParticleSystemHolder.StartSpeed, 1);
    }

    /// <summary>
    /// Above 0.6 the rows fit a pitch of 1 + 1.5 × speed (0.9 gives 2.35), above 0.25 they fit 2 +
    /// 2 × speed (0.6 gives 3.2), and up to 0.25 the pitch stays at 1. Both limits belong to the
    /// lower state: 0.6 is still idle1 and 0.25 still idle.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 2.35f, HorseController.SnowMobileState.running)]
    [InlineData(0.61f, 1.915f, HorseController.SnowMobileState.running)]
    [InlineData(0.6f, 3.2f, HorseController.SnowMobileState.idle1)]
    [InlineData(0.26f, 2.52f, HorseController.SnowMobileState.idle1)]
    [InlineData(0.25f, 1f, HorseController.SnowMobileState.idle)]
    [InlineData(0f, 1f, HorseController.SnowMobileState.idle)]
    public void On_snow_the_engine_sound_follows_normalised_speed(float speed_n, float pitch, HorseController.SnowMobileState state)
    {
        using var f = new SnowMobileFixture().Mount();
        var hc = f.Hc;
        hc.SpeedN = speed_n;
        hc.SoundStep();
        Assert.Equal(state, hc.CurrentSnowMobileState);
        Assert.Equal(pitch, hc.Source!.Pitch, 3);
        // The states idle and idle1 share one clip, so only pitch and state tell them apart.
        Assert.Same(state == HorseController.SnowMobileState.running ? hc.MotorRunning : hc.MotorIdle, hc.Source.Clip);
        Assert.True(hc.Source.Loop);
        // Compares against EngineVolume itself with the throttle closed, which proves that the
        // function is used; how it should rise is checked in the next test.
        Assert.Equal(HorseController.EngineVolume(speed_n, 0), hc.Source.Volume, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0.9f, 1f)]     // standing idle against full throttle at speed
    [InlineData(0f, 0f, 0f, 1f)]       // the throttle opened before the sled moves: load alone
    [InlineData(0.3f, 0f, 0.9f, 0f)]   // rolling off the throttle: revs alone
    public void The_engine_grows_louder_with_revs_and_load(float idleSpeed, float idleThrottle, float speed, float throttle)
    {
        using var f = new SnowMobileFixture().Mount();
        var hc = f.Hc;
        // Takes one sound step at the given speed and throttle and returns the volume. Both
        // readings come from the same snowmobile, so nothing but these two values differs.
        float Heard(float speedN, float input)
        {
            hc.SpeedN = speedN;
            hc.SetSpeedInput(input);
            hc.SoundStep();
            return hc.Source!.Volume;
        }
        float quiet = Heard(idleSpeed, idleThrottle), loud = Heard(speed, throttle);
        // The quarter more is a margin that makes the difference clear, not merely measurable.
        Assert.True(loud > quiet * 1.25f, $"{loud:0.00} at speed {speed} and throttle {throttle} against {quiet:0.00}");
        Assert.InRange(loud, 0f, 1f);
    }

    [Fact]
    public void Driving_onto_wood_swaps_to_the_wood_clip_once_and_back_to_the_engine_on_snow()
    {
        using var f = new SnowMobileFixture().Mount();
        // A wooden deck of the yard, 10 m ahead, flush with the snow.
        f.World.Run(() =>
        {
            // Centred at z 30 and 30 m long, the deck reaches from z 15 to 45, and its top lies at
            // -0.5 + 0.5 = 0. The stops at 20 and 40 are therefore on wood and the one at 55 is
            // past it.
            var deck = f.World.CreateObject("Deck");
            deck.Tag = HorseController.GroundWood;
            deck.Transform.Position = new Vec3(0, -0.5f, 30);
            deck.AddComponent<BoxCollider>(b => b.Size = new Vec3(8, 1, 30));
        });
        f.DriveUntil(1, 0, () => f.Position.Z > 20, 10);
        Assert.Equal(HorseController.GroundWood, f.Hc.CurrentGroundSurface);
        Assert.Same(f.Hc.DriveingOnWood, f.Hc.Source!.Clip);
        f.DriveUntil(1, 0, () => f.Position.Z > 40, 10);
        Assert.Same(f.Hc.DriveingOnWood, f.Hc.Source.Clip);
        // A single log entry over the whole crossing shows that the swap happens when the surface
        // changes and not again on each step, which would keep restarting the clip.
        Assert.Equal(1, f.Host.Log.Count("on groundWood"));
        f.DriveUntil(1, 0, () => f.Position.Z > 55, 10);
        Assert.Equal(Constants.Ground, f.Hc.CurrentGroundSurface);
        Assert.Same(f.Hc.MotorRunning, f.Hc.Source.Clip);
    }

    [Fact]
    public void Without_a_start_clip_the_state_goes_through_flying_to_the_engine_states()
    {
        using var f = new SnowMobileFixture();
        // Must be cleared before Mount, because mounting starts the engine and that is when the
        // clip is wanted.
        f.Hc.MotorStart = null;
        f.Mount(waitForStart: false);
        Assert.Equal(HorseController.SnowMobileState.parked, f.Hc.CurrentSnowMobileState);
        // Each call moves the state on by one: parked to flying first, then flying to idle, as the
        // vehicle stands on the ground without speed.
        f.Hc.SoundStep();
        Assert.Equal(HorseController.SnowMobileState.flying, f.Hc.CurrentSnowMobileState);
        Assert.Same(f.Hc.SnowMobileFlying, f.Hc.Source!.Clip);
        f.Hc.SoundStep();
        Assert.Equal(HorseController.SnowMobileState.idle, f.Hc.CurrentSnowMobileState);
        Assert.Same(f.Hc.MotorIdle, f.Hc.Source.Clip);
    }

    /// <summary>
    /// The rows follow 200 × speed - 100, and the needle is not held back at full speed: 3 gives
    /// 500, which is 140 after a full turn.
    /// </summary>
    [Theory]
    [InlineData(0f, -100f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 100f)]
    [InlineData(3f, 500f)]
    public void Both_needles_turn_with_normalised_speed(float speed_n, float angle)
    {
        using var f = new SnowMobileFixture();
        var hc = f.Hc;
        hc.SpeedN = speed_n;
        hc.SetSpeedNeedle();
        Assert.Equal(Wrap(angle), Wrap(hc.SpeedNeedle!.LocalEulerAngles.Y), 1);
        Assert.Equal(Wrap(-angle), Wrap(hc.SpeedNeedle3D!.LocalEulerAngles.Z), 1);
        // Only Z follows the speed; the tilt about X has to keep its configured value.
        Assert.Equal(Wrap(hc.SpeedNeedleAngle3D.X), Wrap(hc.SpeedNeedle3D.LocalEulerAngles.X), 1);
        // Applied to both sides of a comparison, so that angles a full turn apart count as equal.
        static float Wrap(float a) => GameMath.TrimEulerAngle(a);
    }

    [Fact]
    public void Stopping_the_engine_parks_near_the_row_and_disables_the_controller_five_seconds_later_unless_remounted()
    {
        using var f = new SnowMobileFixture().Mount();
        var hc = f.Hc;
        hc.SetHorseRBconstraints(true);
        // Leave it 8 m along the row, 2 m off its line, a little turned.
        hc.Rb!.Position = new Vec3(8, 0.02f, 2);
        // One second without throttle lets the moved body come to rest before the engine is
        // stopped.
        f.Drive(0, 0, 1);
        // As a dismount does: off the seat, then the engine stops.
        f.Pbc.Seat.Leave();
        hc.StopEngine(false);
        // The body has to be gone both from the controller's field and from the object, or physics
        // would go on moving a parked vehicle.
        Assert.Null(hc.Rb);
        Assert.Null(f.Body.GetComponent<Rigidbody>());
        Assert.False(hc.PlayerOnHorse);
        Assert.Equal(0, hc.NumHorseRiders);
        Assert.Null(hc.HorsePlayerController!.PlayerBoxController);
        Assert.True(hc.ParkedColliders!.ActiveSelf);
        Assert.True(hc.EnterHorseTrigger!.ActiveSelf);
        Assert.Equal(hc.FrontLightOffColor, hc.FrontLight!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.False(hc.Source!.IsPlaying);
        // Parking corrects the distance from the row's line, here from 2 to 0, but keeps the place
        // along it at about 8.
        Assert.Equal(0, f.Position.Z, 3);
        Assert.Equal(8, f.Position.X, 1);
        // The ground stands at the probe distance measured at creation again.
        Assert.Equal(0.02f, f.Position.Y, 2);
        Assert.True(hc.Enabled);
        // 4.9 s and then 0.2 s more straddle the five-second delay, so switching off too early
        // fails as well as too late.
        f.Host.StepSeconds(4.9f);
        Assert.True(hc.Enabled);
        f.Host.StepSeconds(0.2f);
        Assert.False(hc.Enabled);

        // Mounted again within the five seconds: it stays on.
        f.Mount();
        f.Host.StepSeconds(1);
        f.Hc.StopEngine(false);
        f.Host.StepSeconds(2);
        f.Mount();
        // 2 + 4 = 6 s have passed since the engine stopped. A switch-off still pending from that
        // stop would have come due at five and disabled the controller under its rider.
        f.Host.StepSeconds(4);
        Assert.True(hc.Enabled);
        Assert.True(hc.PlayerOnHorse);
    }

    /// <summary>
    /// The two distances are judged separately. 11 along and 3 off the line snaps, 6 along and 8 +
    /// 3 = 11 off does not, and neither does 13 along and 1 off.
    /// </summary>
    [Theory]
    [InlineData(11f, 0f, 3f, true)]
    [InlineData(6f, 8f, 3f, false)]   // 10 from its place, but not in the row
    [InlineData(13f, 0f, 1f, false)]  // too far along
    public void Parking_snaps_only_a_vehicle_left_in_its_row(float x, float z0, float dz, bool snaps)
    {
        // Left unmounted, so there is no rigid body and the place can be set on the transform
        // directly.
        using var f = new SnowMobileFixture();
        var pos = new Vec3(x, 0.02f, z0 + dz);
        f.Body.Transform.Position = pos;
        f.Hc.ParkTheSnowmobile();
        Assert.Equal(snaps ? 0 : pos.Z, f.Position.Z, 3);
        Assert.Equal(x, f.Position.X, 3);
    }

    /// <summary>
    /// How the snowmobile is prepared: parked is not mounted at all, starting is mounted with the
    /// clip still playing, fast has had three seconds of full throttle, and atRest has only waited
    /// out the clip.
    /// </summary>
    public enum JumpCase { atRest, parked, starting, fast }

    /// <summary>
    /// At rest, no throttle or more than 0.5 gives a forward kick and -0.6 a backward one, while
    /// 0.3 and 0.5 are refused. The pair 0.5 and 0.51 marks the exact limit.
    /// </summary>
    [Theory]
    [InlineData(0f, JumpCase.atRest, true, 1)]
    [InlineData(-0.6f, JumpCase.atRest, true, -1)]
    [InlineData(0.3f, JumpCase.atRest, false, 0)]
    [InlineData(0.5f, JumpCase.atRest, false, 0)]
    [InlineData(0.51f, JumpCase.atRest, true, 1)]
    [InlineData(1f, JumpCase.fast, false, 0)]
    [InlineData(0f, JumpCase.parked, false, 0)]
    [InlineData(0f, JumpCase.starting, false, 0)]
    public void The_jump_hops_and_kicks_only_slow_running_snowmobiles(float input, JumpCase c, bool jumps, int direction)
    {
        using var f = new SnowMobileFixture();
        if (c != JumpCase.parked) f.Mount(waitForStart: c != JumpCase.starting);
        var hc = f.Hc;
        if (c == JumpCase.fast) f.Drive(1, 0, 3);
        hc.SetSpeedInput(input);
        // Taken before the jump, as later checks are relative to them. A parked vehicle has no
        // body, hence the fallback to 0.
        float y = f.Position.Y, z = f.Position.Z, v = hc.Rb?.Velocity.Z ?? 0;
        hc.Jump();
        Assert.Equal(jumps, hc.IsJumping);
        if (!jumps)
        {
            Assert.Equal(y, f.Position.Y, 3);
            return;
        }
        // No time has been stepped, so the hop is a direct change of position and does not build
        // up from a velocity.
        Assert.Equal(y + 0.75f, f.Position.Y, 3);
        // 100 N·s on 90 kg.
        Assert.Equal(v + direction * 100f / SnowMobileRig.Mass, hc.Rb!.Velocity.Z, 2);

        // A second gesture within the three seconds does nothing more.
        f.Drive(input, 0, 1);
        float y2 = f.Position.Y;
        hc.Jump();
        Assert.Equal(y2, f.Position.Y, 3);
        // The throttle keeps pushing while the jump runs: no input, no push; reverse pushes back.
        f.Drive(input, 0, 1.9f);
        // 1 + 1.9 = 2.9 s into the jump it still runs; the next 0.2 s bring it to 3.1 and past its
        // end.
        Assert.True(hc.IsJumping);
        if (input < 0) Assert.True(f.Position.Z < z - 0.5f, $"z {f.Position.Z}");
        f.Drive(input, 0, 0.2f);
        Assert.False(hc.IsJumping);
    }

    [Fact]
    public void Off_the_ground_it_flies_with_the_flying_loop_reports_its_height_and_lands_back_on_the_engine()
    {
        using var f = new SnowMobileFixture().Mount();
        var hc = f.Hc;
        f.Drive(0.6f, 0, 2);
        // Over the edge of a 3 m drop.
        hc.Rb!.Position += new Vec3(0, 3, 0);
        float highest = 0;
        bool flew = false;
        // Advances one Dt at a time so that no part of the flight is missed, and leaves at the
        // first ground contact after flying. The limit of 100 ends the loop if it never lands.
        for (int i = 0; i < 100 && !(flew && hc.OnGround); i++)
        {
            f.Drive(0.6f, 0, SnowMobileFixture.Dt);
            highest = MathF.Max(highest, f.Channel.HJump);
            if (hc.IsFlying)
            {
                flew = true;
                Assert.Equal(HorseController.SnowMobileState.flying, hc.CurrentSnowMobileState);
                Assert.Same(hc.SnowMobileFlying, hc.Source!.Clip);
            }
        }
        Assert.True(flew);
        // 3 m up, less the rest height and a quarter metre, over 1.5 m for a full report.
        Assert.InRange(highest, 0.5f, (3 - 0.25f) / hc.JumpGroundeffect + 0.05f);
        // A moment on the ground lets the sound state and the reported height settle after the
        // landing.
        f.Drive(0.6f, 0, 0.1f);
        Assert.False(hc.IsFlying);
        Assert.Equal(0, f.Channel.HJump);
        // The speed left after landing decides between the three engine states, so any of them is
        // accepted.
        Assert.Contains(hc.CurrentSnowMobileState, new[] { HorseController.SnowMobileState.idle, HorseController.SnowMobileState.idle1, HorseController.SnowMobileState.running });
        Assert.True(hc.Source!.Clip == hc.MotorIdle || hc.Source.Clip == hc.MotorRunning);
    }

    [Fact]
    public void Stopping_the_engine_ends_a_jump_at_once()
    {
        using var f = new SnowMobileFixture().Mount();
        f.Hc.Jump();
        Assert.True(f.Hc.IsJumping);
        // No time passes before the check, so the jump cannot have ended by its own three seconds.
        f.Hc.StopEngine(false);
        Assert.False(f.Hc.IsJumping);
    }

    [Fact]
    public void A_placing_number_replaces_the_one_shown_and_numbers_that_name_no_placing_are_ignored()
    {
        using var f = new SnowMobileFixture().Mount();
        var hc = f.Hc;
        var pos = hc.NumberPos!;
        // Valid placings are 0 to 2, shown as 1 to 3. The values -1 and 3 lie just outside, and
        // the other two would break an unchecked index.
        foreach (int bad in new[] { -1, 3, 99, int.MinValue })
        {
            hc.ShowResultNumber(bad, true);
            Assert.Null(hc.TheResultNumber);
        }
        hc.ShowResultNumber(0, false);
        var first = hc.TheResultNumber!;
        Assert.Equal("1", first.GetComponent<Text3D>()!.Text);
        Assert.Same(pos, first.Transform.Parent);
        Assert.Same(hc.SparkleCenter, first.GetComponent<RotatorOnlyY>()!.SparkleCenter);
        Assert.Equal(0, f.Events.ThePriceNumber);

        // With true as second argument the shared number must be left alone; 7 is no placing, so
        // an overwrite would show.
        f.Events.ThePriceNumber = 7;
        hc.ShowResultNumber(2, true);
        // Removal takes effect with the frame, so one must pass before the old number counts as
        // destroyed and a single child remains.
        f.Host.StepFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.Equal("3", hc.TheResultNumber!.GetComponent<Text3D>()!.Text);
        Assert.Single(pos.Children);
        Assert.Equal(7, f.Events.ThePriceNumber);

        var shown = hc.TheResultNumber;
        // With false the shared number is reset to -1. The shown one is only marked to disappear
        // and is destroyed within the next three seconds.
        hc.RemoveResultNumber(false);
        Assert.Equal(-1, f.Events.ThePriceNumber);
        Assert.True(shown.GetComponent<RotatorOnlyY>()!.Disapper);
        f.Host.StepSeconds(3);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void The_number_floats_in_front_in_vr_and_behind_otherwise()
    {
        using var f = new SnowMobileFixture();
        f.Hc.SetNumberPos(false);
        Assert.Equal(f.Hc.NumberPosBack!.LocalPosition, f.Hc.NumberPos!.LocalPosition);
        // Called after the other position has been set, so the holder really has to move back to
        // its remembered front place.
        f.Hc.SetNumberPos(true);
        Assert.Equal(f.Hc.NumberPosFrontMem, f.Hc.NumberPos.LocalPosition);
    }
}
