/*
 * Checks the hub and the parts it holds (points, music, areas, roster, registry, scenery) in a
 * headless world with the real world scene loaded. Each test builds its own WorldFixture, and
 * those that need a local player call CheckIn before acting on the hub. Results are read back from
 * the hub, the settings record, the log or the world's objects. Scenery loads over several frames,
 * so the tests on it step the host before they look. Counting subclasses at the end replace a
 * crowd and the pickups where the number of calls matters.
 */
using Frostride.Game.Content;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Player;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Flow;

public class GameControllerTests
{
    /// <summary>
    /// The fixture sets the points before it loads the world, so the top-up sees them. The row 9 to
    /// 19 shows that ten points are added, not that the total is raised to ten; 10 is the boundary
    /// and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(9, 19)]
    [InlineData(10, 10)]
    [InlineData(25, 25)]
    public void A_world_start_tops_up_players_with_fewer_than_ten_points(int before, int after)
    {
        using var f = new WorldFixture(startPoints: before);
        Assert.Equal(after, f.Settings.PlayerPoints);
    }

    [Fact]
    public void Points_show_as_you_have_n_p_and_feed_a_driven_vehicle()
    {
        using var f = new WorldFixture().CheckIn();
        var hc = f.Hub.Registry.Horses[0].GetComponent<HorseController>()!;
        float fuel = hc.FuelLevel;
        f.Hub.Roster.LocalBox!.Seat.Take(hc, SeatRole.Driver);

        // The fixture starts with 0 points and the world start tops them up to 10, so adding 2
        // gives 12.
        Assert.Equal(12, f.Hub.Points.Add(2));
        Assert.Equal("You have: 12p", f.Hub.Points.Text);
        Assert.Equal("You have: 12p", f.Hub.Points.Board!.GetComponent<Text3D>()!.Text);
        // The 2 points raised the fuel by 0.1 because the local box holds the driver's seat; the
        // comparison is to 5 decimal places.
        Assert.Equal(fuel + 0.1f, hc.FuelLevel, 5);

        // With the seat empty the next point must leave the vehicle alone, so the fuel is compared
        // with the same value as before.
        f.Hub.Roster.LocalBox.Seat.Leave();
        f.Hub.Points.Add(1);
        Assert.Equal(fuel + 0.1f, hc.FuelLevel, 5);
    }

    [Fact]
    public void The_hub_registers_survives_scene_changes_and_shows_the_world_through_the_waiting_camera()
    {
        using var f = new WorldFixture();
        var hub = f.Hub;
        Assert.Same(hub, f.Settings.Hub);
        Assert.True(f.Settings.GameWasStarted);
        Assert.Equal("GameManager", hub.SceneObject.Name);
        Assert.Equal("gc", hub.SceneObject.Tag);
        // Nobody has checked in yet, so the roster's camera is still the waiting one.
        Assert.Same(hub.WaitingCamera, hub.Roster.Camera);
        Assert.False(hub.Registry.PlayerSpawn!.ActiveSelf);
        Assert.NotNull(hub.Registry.Pickups);
        Assert.Same(hub.Registry, f.World.GetService<WorldRegistry>());
        Assert.Same(hub.Registry.Race, f.World.FindObjectOfType<RaceController>());

        f.World.Run(() => f.World.Scenes.LoadScene(TestScene.Name));
        // The local reference cannot turn null by itself, so the hub's own conversion to bool is
        // what tells whether the object is still alive.
        Assert.True(hub);
        Assert.Same(hub, f.World.GetService<GameController>());
    }

    [Fact]
    public void The_world_is_lit_by_the_loaders_sun_and_the_hubs_ambient_colours()
    {
        // The world is held back so that a sun can be in place before the world scene loads, as it
        // is when the loader has run first.
        using var f = new WorldFixture(loadWorld: false);
        f.World.Run(() =>
        {
            var loaderSun = f.World.CreateObject(WorldLighting.SunName);
            // The intensity starts at 0.25 so that the 1 asserted below can only come from the
            // world's start.
            loaderSun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.25f; });
            f.World.DontDestroyOnLoad(loaderSun);
            f.World.Scenes.LoadScene(WorldScene.Name);
        });
        var rs = f.World.Rendering;
        var sun = f.World.Find(WorldLighting.SunName)!.GetComponent<Light>()!;
        Assert.Same(sun, rs.Sun);
        Assert.Equal(1f, sun.Intensity);
        Assert.Equal(new Color(0.6784314f, 0.68235296f, 0.60784316f), rs.AmbientSkyColor);
        Assert.Equal(new Color(0.3764706f, 0.62352943f, 0.4745098f), rs.AmbientEquatorColor);
        Assert.Equal(Color.FromBytes(19, 18, 14), rs.AmbientGroundColor); // a fraction: the renderer only clamps
        // Exactly one directional light means the world took over the existing sun and did not add
        // a second.
        Assert.Single(f.World.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional);
    }

    [Fact]
    public void A_world_opened_without_the_loader_still_has_its_sun()
    {
        using var f = new WorldFixture();
        // No sun was made by this test, so the one found here comes from loading the world scene.
        var sun = f.World.Rendering.ActiveSun;
        Assert.NotNull(sun);
        Assert.Equal(WorldLighting.SunName, sun!.SceneObject.Name);
        // A negative Y points the light downwards; for a unit direction, -0.3 is about 17 degrees
        // below the horizon.
        Assert.True(sun.Direction.Y < -0.3f);
    }

    [Fact]
    public void A_second_hub_destroys_itself_and_leaves_the_first_registered()
    {
        using var f = new WorldFixture();
        var first = f.Hub;
        // The first hub outlives the scene change, so loading the world scene again brings a
        // second one up beside it. The frame stepped next lets the duplicate's destruction finish
        // before the hubs are counted.
        f.World.Run(() => f.World.Scenes.LoadScene(WorldScene.Name));
        f.Host.StepFrames(1);
        Assert.True(first);
        Assert.Same(first, f.Settings.Hub);
        Assert.Single(f.World.FindObjectsOfType<GameController>());
    }

    [Fact]
    public void Check_in_wires_the_player_once()
    {
        using var f = new WorldFixture().CheckIn();
        var hub = f.Hub;
        Assert.Same(f.Player, hub.Roster.Local);
        Assert.Same(f.Pc, hub.Roster.LocalController);
        Assert.False(hub.WaitingCamera!.ActiveSelf);
        Assert.Same(f.Pc!.PlayerHeadCamera, hub.Roster.Camera);
        Assert.Same(f.Pc, hub.Roster.LocalBox!.PlayerController);
        Assert.Same(f.Events, hub.Roster.LocalEvents);
        // The race takes its server role from the player's event channel, which CheckIn marks as
        // the host's by default.
        Assert.True(hub.Registry.Race!.ThisIsTheServer);
        Assert.True(hub.Music.IsOn);
        Assert.All(hub.Registry.Spectators, g => Assert.Same(f.Player, g.Player));
        Assert.Same(f.Player!.Transform, hub.Camera3dController!.PlayerTransform);
        Assert.Same(f.Player.Transform, f.World.FindWithTag("cm")!.GetComponent<ColliderManager>()!.PlayerTransform);

        // A second check-in with another player must change nothing: the roster keeps the first
        // object and its controller.
        var other = f.World.CreateObject("Other");
        var otherPc = other.AddComponent<PlayerController>();
        hub.Roster.CheckInLocal(otherPc, other, other);
        Assert.Same(f.Player, hub.Roster.Local);
        Assert.Same(f.Pc, hub.Roster.LocalController);
    }

    [Fact]
    public void Every_hundredth_physics_step_sends_one_clock_beacon_once_the_player_is_there()
    {
        using var f = new WorldFixture();
        // Time passes with no player first, so the hub's step count is already under way at
        // check-in. At 0.02 s a step this is 75 steps, and the 4.6 s after it reach step 305,
        // which puts beacons at 100, 200 and 300.
        f.Host.StepSeconds(1.5f);
        f.CheckIn();
        long start = f.World.Time.PhysicsStepCount;
        f.Host.StepSeconds(4.6f);
        Assert.NotEmpty(f.Events!.BeaconSteps);
        // The hub counts steps from its creation; beacons fall on its 100th, 200th ... step.
        var hubSteps = f.Events.BeaconSteps.Select(s => s).ToList();
        // A step number that occurs twice would mean two beacons in one physics step.
        Assert.Equal(hubSteps.Count, hubSteps.Distinct().Count());
        for (int i = 1; i < hubSteps.Count; i++) Assert.Equal(100, hubSteps[i] - hubSteps[i - 1]);
        Assert.All(hubSteps, s => Assert.True(s > start));
        // The recorded numbers are the world's step count. They line up with the hub's own count
        // because the fixture loads the world before any time is stepped.
        Assert.Equal(0, hubSteps[0] % 100);
    }

    /// <summary>
    /// 0.99 lies just under the limit: a slider that is nearly full must leave the player in the
    /// waiting state set by CheckIn.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.99f, false)]
    [InlineData(0f, false)]
    public void The_vr_start_slider_starts_only_when_full(float value, bool starts)
    {
        using var f = new WorldFixture().CheckIn();
        f.Hub.StartGame(value);
        Assert.Equal(starts, f.Pc!.CurrentState == PlayerController.GameState.startGame);
    }

    /// <summary>
    /// Checking in sets the home clip in all three states, but only the running state plays it, at
    /// 0.45; the waiting states leave the source silent at 0.3.
    /// </summary>
    [Theory]
    [InlineData(PlayerController.GameState.mainMenuWaiting, false)]
    [InlineData(PlayerController.GameState.pausWaiting, false)]
    [InlineData(PlayerController.GameState.running, true)]
    public void Home_area_music_plays_only_while_riding(PlayerController.GameState state, bool playing)
    {
        using var f = new WorldFixture().CheckIn(state);
        var music = f.Hub.Music.Source!;
        Assert.Equal(playing, music.IsPlaying);
        Assert.Equal(f.Hub.Music.Home, music.Clip);
        Assert.Equal(playing ? 0.45f : 0.3f, music.Volume);
    }

    [Fact]
    public void Music_follows_the_menu_wish_and_stops_quieter()
    {
        using var f = new WorldFixture().CheckIn(PlayerController.GameState.running);
        var hub = f.Hub;
        var music = hub.Music.Source!;
        Assert.Same(f.Player!.GetComponent<AudioSource>(), music);
        Assert.True(f.Pc!.PlayerHeadCamera!.GetComponent<AudioListener>()!.Enabled);

        // Stopping also clears the loop flag and lowers the volume to 0.3, so a later start has to
        // set both again.
        hub.Music.Stop();
        Assert.False(music.IsPlaying);
        Assert.False(music.Loop);
        Assert.Equal(0.3f, music.Volume);

        // While the wish is off, Continue stays silent and Start only changes the clip. The choice
        // is thus kept, and the music can go on once the wish is back.
        hub.Music.SetOn(false);
        hub.Music.Continue();
        Assert.False(music.IsPlaying);
        hub.Music.Start(hub.Music.PickupArea0);
        Assert.False(music.IsPlaying);
        Assert.Same(hub.Music.PickupArea0, music.Clip);

        hub.Music.SetOn(true);
        hub.Music.Continue();
        Assert.True(music.IsPlaying);
        Assert.Equal(0.45f, music.Volume);
    }

    [Fact]
    public void A_rewarded_video_pays_counts_and_rings()
    {
        using var f = new WorldFixture().CheckIn();
        // The music is stopped first so that a playing source afterwards can only be due to the
        // reward. The points go from the topped-up 10 to 15.
        f.Hub.Music.Stop();
        f.Hub.Points.Reward(5);
        Assert.Equal(15, f.Settings.PlayerPoints);
        Assert.Equal(1, f.Hub.Points.RewardCount);
        Assert.True(f.Hub.Music.Source!.IsPlaying);
        Assert.NotNull(f.Hub.Points.RewardSound);
    }

    /// <summary>
    /// Areas 0 and 1 show the paddock's bonus group and area 2 the mountain's, never both at once
    /// in these rows. Areas 1 and 2 share a clip.
    /// </summary>
    [Theory]
    [InlineData(0, Sounds.BGMusic2, true, false)]
    [InlineData(1, Sounds.BGMusic3, true, false)]
    [InlineData(2, Sounds.BGMusic3, false, true)]
    public void Areas_switch_music_and_bonus_groups(int area, string music, bool extendedShown, bool mountainShown)
    {
        using var f = new WorldFixture().CheckIn(PlayerController.GameState.running);
        f.Hub.Areas.Enter((PlayerArea)area, false);
        Assert.Same(SoundBank.For(f.World)[music], f.Hub.Music.Source!.Clip);
        Assert.True(f.Hub.Music.Source.Loop);
        Assert.True(f.Hub.Music.Source.IsPlaying);
        Assert.Equal(extendedShown, f.Hub.Areas.BonusGroupExtendedPaddock!.ActiveSelf);
        Assert.Equal(mountainShown, f.Hub.Areas.BonusGroupMountain!.ActiveSelf);
        // The pickups know only areas 0 and 1 here: area 2 is capped, so the mountain counts as 1.
        Assert.Equal(Math.Min(area, 1), f.Hub.Registry.Pickups!.CurrentPlayerArea);
    }

    [Fact]
    public void Home_area_hides_both_bonus_groups_and_renumbers_parked_horses()
    {
        using var f = new WorldFixture().CheckIn(PlayerController.GameState.running);
        var hcs = f.Hub.Registry.Horses.Select(h => h.GetComponent<HorseController>()!).ToList();
        // 99 is a mark that no horse has as its index, so a renumbered horse can be told from an
        // untouched one. Horse 1 has a driver aboard and must keep 99, while 0 and 2 get their
        // index back.
        foreach (var hc in hcs) hc.HorseId = 99;
        hcs[1].SetDriverAboard(true);
        f.Hub.Areas.Enter(PlayerArea.Home, false);
        Assert.False(f.Hub.Areas.BonusGroupExtendedPaddock!.ActiveSelf);
        Assert.False(f.Hub.Areas.BonusGroupMountain!.ActiveSelf);
        Assert.Equal(0, hcs[0].HorseId);
        Assert.Equal(99, hcs[1].HorseId);
        Assert.Equal(2, hcs[2].HorseId);
    }

    [Fact]
    public void Going_up_the_mountain_unloads_the_paddock_only_after_the_mountain_has_loaded()
    {
        using var f = new WorldFixture().CheckIn(PlayerController.GameState.running);
        f.Hub.Areas.Enter((PlayerArea)0, false);
        // Waiting for the scenery to be idle as well keeps this load from overlapping the mountain
        // request that follows.
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.IsLoaded(ExtendedPaddockScene.Name) && !f.Hub.Scenery.IsLoading, 3));

        f.Hub.Areas.Enter((PlayerArea)2, false);
        Assert.True(f.Host.StepUntil(() => !f.World.Scenes.IsLoaded(ExtendedPaddockScene.Name), 3));
        Assert.True(f.World.Scenes.IsLoaded(MountainObjectsScene.Name));
        var lines = f.Host.Log.Lines.ToList();
        // The log gives the order of the two events. FindLastIndex returns -1 when a line is
        // missing, so the check on loaded rules out a missing load, and unloaded > loaded then
        // rules out a missing unload too.
        int loaded = lines.FindLastIndex(l => l.Contains("scene loaded: " + MountainObjectsScene.Name));
        int unloaded = lines.FindLastIndex(l => l.Contains("scene unloaded: " + ExtendedPaddockScene.Name));
        Assert.True(loaded >= 0 && unloaded > loaded);

        // Leaving the mountain removes its scene but does not bring the paddock back; that takes a
        // new Enter.
        f.Hub.Areas.Leave((PlayerArea)2);
        Assert.True(f.Host.StepUntil(() => !f.World.Scenes.IsLoaded(MountainObjectsScene.Name) && !f.Hub.Scenery.IsLoading, 3));
        Assert.False(f.World.Scenes.IsLoaded(ExtendedPaddockScene.Name));
    }

    [Fact]
    public void Two_quick_requests_for_one_scenery_scene_build_it_once()
    {
        using var f = new WorldFixture().CheckIn(PlayerController.GameState.running);
        // No frame is stepped between the three requests, so the later ones arrive before the
        // first has had time to load. Afterwards there must be one root object for each scenery
        // scene.
        f.Hub.Areas.Enter((PlayerArea)2, false);
        f.Hub.Areas.Enter((PlayerArea)0, false);
        f.Hub.Areas.Enter((PlayerArea)1, false);
        f.Host.StepSeconds(3);
        Assert.Single(f.World.AllObjects, o => o.Name == "ExtendedPaddockObjects");
        Assert.Single(f.World.AllObjects, o => o.Name == "MountainObjects");
    }

    [Fact]
    public void The_spectator_area_cheers_once_per_visit()
    {
        using var f = new WorldFixture().CheckIn();
        var spy = f.World.CreateObject("SpyCrowd").AddComponent<CountingCrowd>();
        f.Hub.Registry.AddSpectators(new[] { spy });
        // The second Enter comes without a Leave between and must not cheer again; a repeated
        // Leave likewise stops the crowd once. Leaving arms the next visit, which brings the count
        // to 2.
        f.Hub.Areas.EnterSpectatorArea();
        f.Hub.Areas.EnterSpectatorArea();
        Assert.Equal(1, spy.Cheers);
        f.Hub.Areas.LeaveSpectatorArea();
        f.Hub.Areas.LeaveSpectatorArea();
        Assert.Equal(1, spy.Stops);
        f.Hub.Areas.EnterSpectatorArea();
        Assert.Equal(2, spy.Cheers);
    }

    [Fact]
    public void A_chosen_track_and_the_enabler_numbers()
    {
        using var f = new WorldFixture();
        // The track number is a zero-based index into the registry's courses.
        f.Hub.Messages.SelectTrack(1);
        Assert.Same(f.Hub.Registry.Courses[1], f.Hub.Messages.SelectedCourseObject());
        // The world's own enablers have taken the first numbers, one each.
        var taken = f.World.FindObjectsOfType<ObjectDistanceToPlayerEnabler>(true).Select(e => e.Fc).OrderBy(n => n).ToList();
        int n = taken.Count;
        Assert.Equal(Enumerable.Range(0, n), taken);
        // Each call hands out the next free number, so three calls in a row continue the sequence:
        // with 5 enablers in the world they give 5, 6 and 7.
        Assert.Equal(new[] { n, n + 1, n + 2 }, new[] { f.Hub.Registry.NextEnablerSlot(), f.Hub.Registry.NextEnablerSlot(), f.Hub.Registry.NextEnablerSlot() });
    }

    [Fact]
    public void A_joining_player_takes_over_the_hosts_pickup_round_on_the_first_start_only()
    {
        // The local player is not the host here, so the round has to come from the remote player
        // whose channel is marked as the server's.
        using var f = new WorldFixture().CheckIn(host: false);
        var remote = f.World.CreateObject("HostPlayer");
        var nse = remote.AddComponent<NetworkSyncEvents>();
        nse.ThisIsTheServerPlayer = true;
        nse.TheRound = 7;
        var rpc = remote.AddComponent<RemotePlayerController>();
        rpc.NetworkSyncEvents = nse;
        var spy = f.World.CreateObject("SpyPickups").AddComponent<CountingPickups>();
        // The spy must be in the registry before the game starts, since the start is what hands
        // the round to the pickups.
        f.Hub.Registry.SetPickups(spy);
        f.Hub.Roster.CheckInRemote(rpc);

        f.Hub.Roster.StartGame(true);
        f.Hub.Roster.StartGame(false);
        // A single 7 shows that the second start did not pass the round on again, which would set
        // back a round already being played.
        Assert.Equal(new[] { 7 }, spy.Rounds);
        Assert.Same(nse, f.Hub.Roster.HostEvents);
        Assert.True(f.Hub.Roster.GameIsStarted);
        Assert.False(f.Hub.Roster.VrModeOn);
    }

    /// <summary>
    /// Cheering is counted and still runs the base behaviour; stopping is only counted.
    /// </summary>
    public sealed class CountingCrowd : SpectatorController
    {
        public int Cheers, Stops;
        public override void StartCheering(float howMuch, bool playerIsInArena) { Cheers++; base.StartCheering(howMuch, playerIsInArena); }
        public override void StopAnimation() => Stops++;
    }

    /// <summary>
    /// Records the round numbers in order without calling the base, so no real round is started.
    /// </summary>
    public sealed class CountingPickups : PickupController
    {
        public readonly List<int> Rounds = new();
        public override void NextRound(int newRound) => Rounds.Add(newRound);
    }
}
