/*
 * Checks how PlayerBoxController reacts to the trigger volumes a player enters and leaves. Volume
 * makes a tagged volume out of reach, and the test hands it to TriggerEntry, TriggerExit or
 * HitTrigger itself, so events come in a chosen order without real overlaps. The tag selects the
 * reaction, and a component on the volume supplies details such as a speed or an id. Driving puts
 * the player on a moving vehicle first, while StandAway prepares the tests for a walker. Time
 * advances only through the fixture's Step methods, on which the timed blocks and delays depend.
 */
using Frostride.Game.Content;
using Frostride.Game.Places;
using Frostride.Game.Player;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Riding;

/// <summary>
/// Volumes made here send no events by themselves, so a new test has to report each entry and exit.
/// Only the test with another player relies on a real overlap.
/// </summary>
public class TriggerTests
{
    /// <summary>A trigger volume of the given tag, placed far from the world's own.</summary>
    static Collider Volume(RidersFixture f, string name, string tag, Action<SceneObject>? extra = null)
    {
        Collider c = null!;
        f.World.Run(() =>
        {
            var o = f.World.CreateObject(name);
            o.Tag = tag;
            o.Transform.Position = new Vec3(0, -500, 0);
            c = o.AddComponent<BoxCollider>(b => b.IsTrigger = true);
            // Runs last, when tag and collider are in place, and adds the component that the tag's
            // reaction looks for.
            extra?.Invoke(o);
        });
        return c;
    }

    /// <summary>
    /// Mounts the first vehicle, waits out the block, and gives it some speed. The world's exit
    /// volumes are taken away first: the row stands in one, and these tests place their own.
    /// </summary>
    static HorseController Driving(RidersFixture f, bool waitOutBlock = true)
    {
        f.World.Run(() =>
        {
            for (int i = 1; i <= 3; i++) f.World.Find("ExitHorseTrigger" + i, true)?.SetActive(false);
        });
        var hc = f.Vehicle(0);
        f.MountByJump(hc);
        // Getting off is refused for BlockSeconds after a mount, so tests that want to get off
        // later must let that time pass first.
        if (waitOutBlock) f.Step(PlayerBoxController.BlockSeconds + 0.1f);
        KeepMoving(hc);
        return hc;
    }

    /// <summary>
    /// Sets 3 m/s forward anew, because the vehicle slows down in the steps between two events.
    /// Once it is parked it has no body, and the call does nothing.
    /// </summary>
    static void KeepMoving(HorseController hc)
    {
        if (hc.Rb != null) hc.Rb.Velocity = hc.Transform.Forward * 3;
    }

    /// <summary>
    /// Volume 1 followed by volume 2 puts the driver off if the second comes soon enough: 1 s is,
    /// 3.2 s is not. Volume 3 works alone but needs an unbroken stay. In the last row 2 + 2 = 4 s
    /// are spent inside, yet leaving in between starts the count afresh.
    /// </summary>
    [Theory]
    // e: enter, x: leave, w: wait seconds
    [InlineData("e2 w1", false)]
    [InlineData("e1 w1 e2", true)]
    [InlineData("e1 w3.2 e2", false)]
    [InlineData("e3 w2 x3 w2", false)]
    [InlineData("e3 w3.2", true)]
    [InlineData("e3 w2 x3 e3 w2", false)]
    public void The_exit_volumes_put_a_driver_off_in_their_order(string script, bool getsOff)
    {
        using var f = new RidersFixture();
        var hc = Driving(f);
        // The three have the same tag and component, so only the number in the name tells them
        // apart.
        var exits = Enumerable.Range(1, 3).Select(i => Volume(f, "ExitHorseTrigger" + i, "TriggerExitHorse", o => o.AddComponent<ExitHorseTriggerController>())).ToArray();
        foreach (var step in script.Split(' '))
        {
            // The text after the letter is a volume number for e and x, counted from 1, and a
            // number of seconds for w.
            var n = step[1..];
            switch (step[0])
            {
                case 'e': KeepMoving(hc); f.Box.TriggerEntry(exits[int.Parse(n) - 1]); break;
                case 'x': f.Box.TriggerExit(exits[int.Parse(n) - 1]); break;
                case 'w': f.Step(float.Parse(n, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        f.Step(0.1f);
        Assert.Equal(getsOff, !f.Box.IsRiding);
    }

    [Fact]
    public void Passing_the_first_two_exit_volumes_parks_the_vehicle_and_gets_off_even_right_after_mounting()
    {
        using var f = new RidersFixture();
        var hc = Driving(f, waitOutBlock: false);
        // These two carry no controller component, so the order 1 then 2 must work from tag and
        // name alone.
        var one = Volume(f, "ExitHorseTrigger1", "TriggerExitHorse");
        var two = Volume(f, "ExitHorseTrigger2", "TriggerExitHorse");
        Assert.True(f.StepUntil(() => hc.CurrentSnowMobileState != HorseController.SnowMobileState.starting, 4));
        f.Step(0.3f);
        // Guards the premise: had the block already run out, getting off below would prove
        // nothing.
        Assert.True(f.Box.EnterExitHorseIsBlocked, "still within the block after the mount");
        KeepMoving(hc);
        f.Box.TriggerEntry(one);
        f.Step(0.5f);
        KeepMoving(hc);
        f.Box.TriggerEntry(two);
        Assert.False(f.Box.IsRiding, "the world parked the vehicle: getting off is not refused within the block");
        // The stop object appears with the forced exit and hides itself again after
        // ExitStopSeconds.
        Assert.True(f.Hub.Registry.ExitStop!.ActiveSelf);
        f.Step(PlayerBoxController.ExitStopSeconds + 0.1f);
        Assert.False(f.Hub.Registry.ExitStop.ActiveSelf);
    }

    [Fact]
    public void A_vehicle_mounted_where_it_parks_inside_an_exit_volume_keeps_its_driver()
    {
        using var f = new RidersFixture();
        // Mounts directly and not through Driving, which would switch off the very exit volumes
        // this case is about.
        var hc = f.Vehicle(0);
        f.MountByJump(hc);
        // Waits longer than a stay in an exit volume may last, so a stay counted from the mount
        // would have put the driver off by now.
        f.Step(PlayerBoxController.ExitWaitSeconds + 1);
        Assert.True(f.Box.IsRiding);
        Assert.Equal(0, f.Box.ShouldExitHorse);
    }

    /// <summary>
    /// The last zone entered that is still open decides. After +A +B -A zone B remains, so the
    /// factor is 2 with one entry, while leaving B brings back A's 0.5. Entering A twice counts
    /// once, leaving a zone never entered changes nothing, and an empty memory means a factor of 1.
    /// </summary>
    [Theory]
    // +X enters zone X, -X leaves it; A is 0.5, B is 2, Z is 0 (read as 1)
    [InlineData("+A", 0.5f, 1)]
    [InlineData("+A +B", 2f, 2)]
    [InlineData("+A +B -A", 2f, 1)]
    [InlineData("+A +B -A -B", 1f, 0)]
    [InlineData("+A +B -B", 0.5f, 1)]
    [InlineData("+A +A", 0.5f, 1)]
    [InlineData("-A", 1f, 0)]
    [InlineData("+Z", 1f, 1)]
    [InlineData("+A +Z -A", 1f, 1)]
    public void The_speed_memory_follows_the_innermost_zone(string script, float factor, int count)
    {
        using var f = new RidersFixture();
        f.StandAway();
        // The spawn place lies in the home yard's zone: start from an empty memory.
        f.Box.EmptySpeedMemory();
        var zones = new Dictionary<char, Collider>
        {
            ['A'] = Volume(f, "ZoneA", "speedTrigger", o => o.AddComponent<SpeedTrigger>(s => { s.Speed = 0.5f; s.Id = 101; })),
            ['B'] = Volume(f, "ZoneB", "speedTrigger", o => o.AddComponent<SpeedTrigger>(s => { s.Speed = 2f; s.Id = 102; })),
            ['Z'] = Volume(f, "ZoneZ", "speedTrigger", o => o.AddComponent<SpeedTrigger>(s => { s.Speed = 0f; s.Id = 103; })),
        };
        foreach (var step in script.Split(' '))
        {
            if (step[0] == '+') f.Box.TriggerEntry(zones[step[1]]);
            else f.Box.TriggerExit(zones[step[1]]);
        }
        // The factor applies to the default speed and not to the current one, so factors do not
        // multiply: A then B gives 2 and not 0.5 × 2 = 1.
        Assert.Equal(factor * f.Pc.MaxSpeedDefault, f.Pc.MaxSpeed, 4);
        Assert.Equal(factor * f.Pc.MaxSpeedRwDefault, f.Pc.MaxSpeedRw, 4);
        Assert.Equal(count, f.Box.SpeedMemC);
    }

    [Fact]
    public void Getting_off_empties_the_speed_memory_and_restores_the_walking_speed()
    {
        using var f = new RidersFixture();
        var hc = Driving(f);
        f.Box.TriggerEntry(Volume(f, "ZoneA", "speedTrigger", o => o.AddComponent<SpeedTrigger>(s => { s.Speed = 0.5f; s.Id = 101; })));
        // Makes sure that the zone took effect, or the restored speed below would be no evidence.
        Assert.NotEqual(f.Pc.MaxSpeedDefault, f.Pc.MaxSpeed);
        // The zone is never reported as left, so getting off itself has to clear the memory.
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        Assert.Equal(f.Pc.MaxSpeedDefault, f.Pc.MaxSpeed);
        Assert.Equal(f.Pc.MaxSpeedRwDefault, f.Pc.MaxSpeedRw);
    }

    [Fact]
    public void Overlapping_camera_zones_keep_the_head_camera_until_the_last_is_left()
    {
        using var f = new RidersFixture();
        f.StandAway();
        var cam = f.Hub.Camera3dController!;
        Assert.True(cam.FloatingMode, "the floating camera in 3D play");
        var one = Volume(f, "CamZone1", "camToPlayerTrigger");
        var two = Volume(f, "CamZone2", "camToPlayerTrigger");
        f.Box.TriggerEntry(one);
        f.Box.TriggerEntry(two);
        Assert.Equal(2, f.Box.CamFloatTriggerCounter);
        Assert.False(cam.FloatingMode);

        f.Box.TriggerExit(one);
        // The floating camera returns only after a delay, so the check has to wait beyond it to
        // catch a return that should not happen.
        f.Step(PlayerBoxController.CameraDelaySeconds + 0.5f);
        Assert.Equal(1, f.Box.CamFloatTriggerCounter);
        Assert.False(cam.FloatingMode, "floating again while still inside the second zone");

        f.Box.TriggerExit(two);
        // A second exit from the same zone must leave the counter at 0. At -1 the next entry would
        // only bring it back to 0, and the zone would go unnoticed.
        f.Box.TriggerExit(two);
        Assert.Equal(0, f.Box.CamFloatTriggerCounter);
        f.Step(PlayerBoxController.CameraDelaySeconds + 0.5f);
        Assert.True(cam.FloatingMode);
        Assert.Equal(0, f.Box.CamFloatTriggerCounter);
    }

    /// <summary>
    /// Replaces the pickup's own reaction with a counter and does not call the base method, so the
    /// hits are all that a test sees.
    /// </summary>
    sealed class CountingBonus : BonusPickupController
    {
        public int Hits;
        public override void HitBonusPickup(float delay) => Hits++;
    }

    [Fact]
    public void A_bonus_pickup_counts_once_while_its_sound_plays()
    {
        using var f = new RidersFixture();
        var hc = Driving(f);
        CountingBonus bonus = null!;
        var ring = Volume(f, "BonusRing", "PickupBonus", o => bonus = o.AddComponent<CountingBonus>(b => b.Id = 7));
        f.Box.TriggerEntry(ring);
        Assert.True(hc.InBonusZone);
        // Short enough that the pickup sound is still playing at the second entry.
        f.Step(0.2f);
        f.Box.TriggerEntry(ring);
        Assert.Equal(1, bonus.Hits);
        // Both entries are logged, which makes 2 - 1 = 1, although just one of them reached the
        // bonus: the second is dropped after the log line.
        Assert.Equal(1, f.Log.Count("trigger: PickupBonus") - 1);

        f.Step(f.Box.PickUpBonusSound!.Length + 0.1f);
        f.Box.TriggerEntry(ring);
        Assert.Equal(2, bonus.Hits);

        // Walking, nothing happens.
        f.Step(PlayerBoxController.BlockSeconds);
        // The block has to be over for getting off to succeed, and the sound as well, so that the
        // last entry is ignored because the player walks and not because a clip is playing.
        f.Step(f.Box.PickUpBonusSound.Length + 0.1f);
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        f.Box.TriggerEntry(ring);
        Assert.Equal(2, bonus.Hits);
    }

    [Fact]
    public void A_pickup_scores_for_a_walker_or_driver_and_only_sounds_for_a_co_rider()
    {
        using var f = new RidersFixture();
        f.StandAway();
        // Adding 0 returns the current total without changing it, which makes it a plain read here
        // and below.
        int points = f.Hub.Points.Add(0);
        // The Rotator sits on a child of the volume here and on the volume itself further down, so
        // both places have to be searched.
        var pickup = Volume(f, "PickUp1", "PickUp", o => o.CreateChild("Coin").AddComponent<Rotator>(r => r.Id = 5));
        f.Box.TriggerEntry(pickup);
        // Taking a pickup switches its whole volume off and notes its id as taken.
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Contains(5, f.Hub.Registry.Pickups!.TakenPickups);
        Assert.Equal(points + 1, f.Hub.Points.Add(0));
        // The vehicle's hull and its mount volume both touch it in one step: it counts once.
        f.Box.TriggerEntry(pickup);
        Assert.Equal(points + 1, f.Hub.Points.Add(0));

        var other = Volume(f, "PickUp2", "PickUp", o => o.AddComponent<Rotator>(r => r.Id = 6));
        f.Box.Seat.Take(null, SeatRole.CoRider);
        f.Box.HitTrigger(other);
        f.Box.Seat.Leave();
        // For a co-rider the volume stays active and the id is not noted, so the pickup can still
        // be taken.
        Assert.True(other.SceneObject.ActiveSelf);
        Assert.DoesNotContain(6, f.Hub.Registry.Pickups.TakenPickups);
        Assert.Equal(points + 1, f.Hub.Points.Add(0));
    }

    /// <summary>
    /// Each tag normally leads to a component that is missing here. Entry, hit and exit must all
    /// cope with that and change neither points, speed nor the ride.
    /// </summary>
    [Theory]
    [InlineData("PickUp")]
    [InlineData("speedTrigger")]
    [InlineData("TriggerPickupAreaEnter")]
    [InlineData("AudioPoint")]
    [InlineData("AudioTrigger")]
    [InlineData("PickupBonus")]
    [InlineData("EnterHorseTrigger")]
    [InlineData("TriggerExitHorse")]
    [InlineData("Trigger")]
    [InlineData("ReverbZoone")]
    [InlineData("CarBumper")]
    public void A_tagged_volume_without_its_component_is_ignored(string tag)
    {
        using var f = new RidersFixture();
        var hc = Driving(f);
        int points = f.Hub.Points.Add(0);
        float max = f.Pc.MaxSpeed;
        var v = Volume(f, "spectatorTrigger", tag);
        f.Box.TriggerEntry(v);
        f.Box.HitTrigger(v);
        f.Box.TriggerExit(v);
        f.Step(0.5f);
        Assert.Equal(points, f.Hub.Points.Add(0));
        Assert.Equal(max, f.Pc.MaxSpeed);
        Assert.True(f.Box.IsRiding);
        // A failure that is caught and logged would not fail the test by itself, so the log is
        // searched for one.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        Assert.NotNull(hc);
    }

    [Fact]
    public void A_one_shot_sound_volume_entered_again_before_its_clip_ends_stays_silent()
    {
        using var f = new RidersFixture();
        f.StandAway();
        var clip = SoundBank.For(f.World)[Sounds.BellSound]!;
        var bell = Volume(f, "Bell", "AudioTrigger", o => o.AddComponent<AudioTrigger>(t => { t.Clip = clip; t.Volume = 0.5f; }));
        f.Box.TriggerEntry(bell);
        // The time at which the clip will be over serves as the sign of playing: unchanged after a
        // second entry, it means that nothing was started.
        float done = f.Box.AudioClipDoneTime;
        Assert.True(done > f.World.Time.RealtimeSinceStartup);
        f.Box.TriggerExit(bell);
        f.Box.TriggerEntry(bell);
        Assert.Equal(done, f.Box.AudioClipDoneTime);
        f.Step(clip.Length + 0.1f);
        f.Box.TriggerEntry(bell);
        Assert.True(f.Box.AudioClipDoneTime > done);
    }

    [Fact]
    public void A_bump_while_its_sound_plays_is_ignored_and_the_steering_skis_drive_again_after_twice_its_length()
    {
        using var f = new RidersFixture();
        var hc = Driving(f);
        var bumper = Volume(f, "OtherBumper", "CarBumper");
        f.Box.TriggerEntry(bumper);
        Assert.True(f.Box.BumpSoundIsPlaying);
        // The bump switches off at least one steering axle, so the skis do not drive for a while.
        Assert.Contains(hc.AxleInfos, a => a.Steering && !a.Enabled);
        // The second bump comes one clip length after the first. Had it restarted the wait, the
        // axles would be off until three lengths; they are checked at two lengths and 0.1 s.
        f.Step(hc.CarBump!.Length);
        f.Box.TriggerEntry(bumper);
        f.Step(hc.CarBump.Length + 0.1f);
        Assert.False(f.Box.BumpSoundIsPlaying);
        Assert.All(hc.AxleInfos, a => Assert.True(a.Enabled));

        // The vehicle's own bumper is no bump.
        f.Box.TriggerEntry(hc.CarBumper!);
        Assert.False(f.Box.BumpSoundIsPlaying);
    }

    /// <summary>
    /// Both rows use the same distance of 0.4, once behind and once in front, so only the side can
    /// make the difference.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, true)]
    [InlineData(0.4f, false)]
    public void Another_player_running_into_the_walker_from_behind_shakes_the_device(float ahead, bool shakes)
    {
        using var f = new RidersFixture();
        f.StandAway();
        var box = f.BoxObject.Transform;
        f.World.Run(() =>
        {
            var other = f.World.CreateObject("OtherPlayer");
            other.Tag = "RemotePlayer";
            other.Transform.Position = box.Position + box.Forward * ahead;
            other.AddComponent<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; c.Height = 1.8f; });
        });
        // Nothing is reported by hand here: the step lets physics find the overlap with the other
        // player's capsule.
        f.Step(0.05f);
        Assert.Equal(shakes, f.World.App.IsShaking);
    }

    /// <summary>
    /// Keeps the race lines in the order in which they arrive and runs no race logic.
    /// </summary>
    sealed class RecordingRace : RaceController
    {
        public readonly List<LocalPlayerTrigger> Lines = new();
        public override void LocalPlayerEnterTrigger(LocalPlayerTrigger theTrigger) => Lines.Add(theTrigger);
    }

    [Fact]
    public void Race_lines_reach_the_race_controller_by_their_tags()
    {
        using var f = new RidersFixture();
        RecordingRace race = null!;
        f.World.Run(() => race = f.World.CreateObject("RecordingRace").AddComponent<RecordingRace>());
        // The player's box reaches the race through the registry, so the recorder has to be
        // registered before any line is crossed.
        f.Hub.Registry.SetRace(race);
        var tags = new[] { "RaceMenuArea", "RaceMenuAreaExit", "StartLine", "StartLine2", "EnterTrackLine", "FinishLine" };
        // Entered in the order of the expected list, so the comparison also catches a line
        // reported twice or out of turn.
        foreach (var tag in tags) f.Box.TriggerEntry(Volume(f, tag + "Volume", tag));
        Assert.Equal(new[]
        {
            RaceController.LocalPlayerTrigger.MenuArea, RaceController.LocalPlayerTrigger.MenuAreaExit, RaceController.LocalPlayerTrigger.StartLine,
            RaceController.LocalPlayerTrigger.StartLine2, RaceController.LocalPlayerTrigger.EnterTrackLine, RaceController.LocalPlayerTrigger.FinishLine,
        }, race.Lines);
    }

    [Fact]
    public void A_reverb_zone_colours_the_ridden_vehicles_sound_and_only_while_riding()
    {
        using var f = new RidersFixture();
        var room = Volume(f, "Hall", "ReverbZoone", o => o.AddComponent<ReverbController>(r => r.ReverbPreset = AudioReverbPreset.Arena));
        // Without a ReverbController there is no preset to read, and the zone falls back to
        // Bathroom.
        var bare = Volume(f, "Cave", "ReverbZoone");
        var hc = Driving(f);
        var filter = hc.ReverbFilter!;
        f.Box.TriggerEntry(room);
        Assert.True(filter.Enabled);
        Assert.Equal(AudioReverbPreset.Arena, filter.ReverbPreset);
        f.Box.TriggerExit(room);
        Assert.False(filter.Enabled);
        f.Box.TriggerEntry(bare);
        Assert.Equal(AudioReverbPreset.Bathroom, filter.ReverbPreset);
        f.Box.TriggerExit(bare);
        // The last zone has been left before getting off, so the filter is off and would have to
        // be switched on by the walker's entry to fail.
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        f.Box.TriggerEntry(room);
        Assert.False(filter.Enabled, "a walker has no vehicle sound to colour");
    }

    [Fact]
    public void A_walker_rides_along_in_the_tramcar_and_steps_out_of_it()
    {
        using var f = new RidersFixture();
        f.StandAway();
        var cabin = Volume(f, "TramCarTrigger", "tramcarTrigger");
        var at = f.BoxObject.Transform.Position;
        f.Box.TriggerEntry(cabin);
        // The cabin becomes the parent of the player's object, and that alone carries the walker
        // along.
        Assert.Same(cabin.Transform, f.BoxObject.Transform.Parent);
        Assert.True(Vec3.Distance(at, f.BoxObject.Transform.Position) < 1e-4f, "kept its place");
        // Moves only the cabin by 3 m; the walker's world x has to follow by the same amount.
        f.World.Run(() => cabin.Transform.Position += new Vec3(3, 0, 0));
        Assert.Equal(at.X + 3, f.BoxObject.Transform.Position.X, 3);
        f.Box.TriggerExit(cabin);
        Assert.Null(f.BoxObject.Transform.Parent);
    }

    [Fact]
    public void The_pickup_area_gates_let_the_player_in_by_the_second_and_out_by_the_first()
    {
        using var f = new RidersFixture();
        f.StandAway();
        // Both gates belong to area 1 and differ in name and in IsPATrigger2, which decides
        // whether a gate leads in or out.
        PickupAreaEnterTrigger Gate(bool second) => Volume(f, second ? "PATrigger2" : "PATrigger1", "TriggerPickupAreaEnter",
            o => o.AddComponent<PickupAreaEnterTrigger>(g => { g.PATId = 1; g.IsPATrigger2 = second; })).GetComponent<PickupAreaEnterTrigger>()!;
        var first = Gate(false).GetComponent<Collider>()!;
        var second = Gate(true).GetComponent<Collider>()!;
        // Each gate sets a state and does not toggle it: the first changes nothing for a player
        // outside, and passing the second twice leaves the player inside.
        f.Box.TriggerEntry(first);
        Assert.False(f.Box.IsInPickupArea);
        f.Box.TriggerEntry(second);
        Assert.True(f.Box.IsInPickupArea);
        f.Box.TriggerEntry(second);
        Assert.True(f.Box.IsInPickupArea);
        f.Box.TriggerEntry(first);
        Assert.False(f.Box.IsInPickupArea);
        // A co-rider follows the driver's area instead.
        f.Box.Seat.Take(null, SeatRole.CoRider);
        // The same gate let the player in before, so the co-rider's role must be what keeps the
        // state unchanged.
        f.Box.HitTrigger(second);
        f.Box.Seat.Leave();
        Assert.False(f.Box.IsInPickupArea);
    }
}
