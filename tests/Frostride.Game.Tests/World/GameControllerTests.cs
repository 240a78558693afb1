/*
 * Checks the GameController hub: its registration, points, player check-in, music, area scenery,
 * clock beacons and race start. Most tests build the world with WorldFixture, call CheckIn where a
 * local player is needed, then call the hub directly and read the result from f.Hub, f.Settings or
 * the player. Calls that load scenes take effect over later frames, so those tests step the host
 * before they look. Two counting subclasses at the end stand in for the crowd and the pickups.
 */
namespace Frostride.Game.Tests.Hub;

public class GameControllerTests
{
    /// <summary>
    /// Fewer than ten points gains ten rather than being raised to ten: 0 becomes 10 and 9 becomes
    /// 19, while 10 and 25 stay.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(9, 19)]
    [InlineData(10, 10)]
    [InlineData(25, 25)]
    public void A_world_start_tops_up_players_with_fewer_than_ten_points(int before, int after)
    {
        using var f = new WorldFixture(startPoints: before);
        Assert.Equal(after, f.Settings.playerPoints);
    }

    [Fact]
    public void Points_show_as_you_have_n_p_and_feed_a_driven_vehicle()
    {
        using var f = new WorldFixture().CheckIn();
        var hc = f.Hub.horses[0].GetComponent<HorseController>()!;
        float fuel = hc.fuelLevel;
        // Fuel is fed while this flag is set and currentHc names the vehicle.
        f.Hub.pbc!.playerPrimaryOnHorse = true;
        f.Hub.pbc.currentHc = hc;

        // The checked-in player starts with 10 points, so adding 2 returns 12. The same call
        // updates the text and gives the vehicle 0.1 fuel.
        Assert.Equal(12, f.Hub.playersPoints(2));
        Assert.Equal("You have: 12p", f.Hub.PointsText);
        Assert.Equal("You have: 12p", f.Hub.playerPointsText!.GetComponent<Text3D>()!.Text);
        Assert.Equal(fuel + 0.1f, hc.fuelLevel, 5);

        // currentHc stays set, so the unchanged fuel below is due to the flag alone.
        f.Hub.pbc.playerPrimaryOnHorse = false;
        f.Hub.playersPoints(1);
        Assert.Equal(fuel + 0.1f, hc.fuelLevel, 5);
    }

    [Fact]
    public void The_hub_registers_survives_scene_changes_and_shows_the_world_through_the_waiting_camera()
    {
        using var f = new WorldFixture();
        var hub = f.Hub;
        Assert.Same(hub, f.Settings.gc);
        Assert.True(f.Settings.gameWasStarted);
        Assert.Equal("GameManager", hub.SceneObject.Name);
        Assert.Equal("gc", hub.SceneObject.Tag);
        // Before a check-in the waiting camera serves as the player camera; check-in replaces it
        // with the player's head camera.
        Assert.Same(hub.waitingForPlayerCamera, hub.PlayerCamera);
        Assert.False(hub.playerSpawnPosition!.ActiveSelf);
        Assert.NotNull(hub.pic);
        Assert.Same(hub, hub.pic!.gc);
        Assert.Same(hub.raceController, f.World.FindObjectOfType<RaceController>());

        // Loading another scene would remove ordinary objects, so the hub must be kept across the
        // load and remain the registered service.
        f.World.Run(() => f.World.Scenes.LoadScene(TestScene.Name));
        Assert.True(hub);
        Assert.Same(hub, f.World.GetService<GameController>());
    }

    [Fact]
    public void The_world_is_lit_by_the_loaders_sun_and_the_hubs_ambient_colours()
    {
        // The world is not loaded yet, so the test can put a sun in place first, as the loader
        // does.
        using var f = new WorldFixture(loadWorld: false);
        f.World.Run(() =>
        {
            var loaderSun = f.World.CreateObject(GameController.SunName);
            loaderSun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.25f; });
            // Without this the sun would go with the old scene, and the hub would find none to
            // take over.
            f.World.DontDestroyOnLoad(loaderSun);
            f.World.Scenes.LoadScene(WorldScene.Name);
        });
        var rs = f.World.Rendering;
        var sun = f.World.Find(GameController.SunName)!.GetComponent<Light>()!;
        // The hub must adopt the existing light, raising its intensity from 0.25 to 1, and not add
        // a second directional one.
        Assert.Same(sun, rs.Sun);
        Assert.Equal(1f, sun.Intensity);
        Assert.Equal(new Color(0.6784314f, 0.68235296f, 0.60784316f), rs.AmbientSkyColor);
        Assert.Equal(new Color(0.3764706f, 0.62352943f, 0.4745098f), rs.AmbientEquatorColor);
        Assert.Equal(Color.FromBytes(19, 18, 14), rs.AmbientGroundColor); // a fraction: the renderer only clamps
        Assert.Single(f.World.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional);
    }

    [Fact]
    public void A_world_opened_without_the_loader_still_has_its_sun()
    {
        using var f = new WorldFixture();
        var sun = f.World.Rendering.ActiveSun;
        Assert.NotNull(sun);
        Assert.Equal(GameController.SunName, sun!.SceneObject.Name);
        // A clearly negative Y means the light shines downwards.
        Assert.True(sun.Direction.Y < -0.3f);
    }

    [Fact]
    public void A_second_hub_destroys_itself_and_leaves_the_first_registered()
    {
        using var f = new WorldFixture();
        var first = f.Hub;
        // Loading the world scene again brings in a second hub. The one frame after it lets the
        // newcomer's removal take effect before hubs are counted.
        f.World.Run(() => f.World.Scenes.LoadScene(WorldScene.Name));
        f.Host.StepFrames(1);
        Assert.True(first);
        Assert.Same(first, f.Settings.gc);
        Assert.Single(f.World.FindObjectsOfType<GameController>());
    }

    [Fact]
    public void Check_in_wires_the_player_once()
    {
        using var f = new WorldFixture().CheckIn();
        var hub = f.Hub;
        Assert.Same(f.Player, hub.Player);
        Assert.Same(f.Pc, hub.pc);
        Assert.False(hub.waitingForPlayerCamera!.ActiveSelf);
        Assert.Same(f.Pc!.playerHeadCamera, hub.PlayerCamera);
        Assert.Same(f.Pc, hub.pbc!.pc);
        Assert.Same(f.Events, hub.networkSyncEvents);
        Assert.True(hub.raceController!.thisIsTheServer);
        Assert.True(hub.MusicIsOn);
        Assert.All(hub.spectatorGroups, g => Assert.Same(f.Player, g.Player));
        Assert.Same(f.Player!.Transform, hub.camera3dController!.PlayerTransform);
        Assert.Same(f.Player.Transform, f.World.FindWithTag("cm")!.GetComponent<ColliderManager>()!.playerTransform);

        // A second check-in with another player must change nothing: the hub keeps the first
        // player and controller.
        var other = f.World.CreateObject("Other");
        var otherPc = other.AddComponent<gamePlayerController>();
        hub.localPlayerCheckIn(otherPc, other, other);
        Assert.Same(f.Player, hub.Player);
        Assert.Same(f.Pc, hub.pc);
    }

    [Fact]
    public void Every_hundredth_physics_step_sends_one_clock_beacon_once_the_player_is_there()
    {
        using var f = new WorldFixture();
        // Runs for a while without a player, so the hub's step count is already under way when the
        // player arrives.
        f.Host.StepSeconds(1.5f);
        f.CheckIn();
        // Taken after the check-in, so a beacon recorded before the player was there would fail
        // the last comparison with start.
        long start = f.World.Time.PhysicsStepCount;
        f.Host.StepSeconds(4.6f);
        Assert.NotEmpty(f.Events!.BeaconSteps);
        // The hub counts steps from its creation; beacons fall on its 100th, 200th ... step.
        var hubSteps = f.Events.BeaconSteps.Select(s => s).ToList();
        // No step may appear twice, and the gaps must be exactly 100, so neither a doubled nor a
        // skipped beacon passes.
        Assert.Equal(hubSteps.Count, hubSteps.Distinct().Count());
        for (int i = 1; i < hubSteps.Count; i++) Assert.Equal(100, hubSteps[i] - hubSteps[i - 1]);
        Assert.All(hubSteps, s => Assert.True(s > start));
        Assert.Equal(0, hubSteps[0] % 100);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.99f, false)]
    [InlineData(0f, false)]
    public void The_vr_start_slider_starts_only_when_full(float value, bool starts)
    {
        using var f = new WorldFixture().CheckIn();
        // The slider reports values on its way up; 0.99 must not start the game, 1.0 must.
        f.Hub.startGame(value);
        Assert.Equal(starts, f.Pc!.currentState == gamePlayerController.gameState.startGame);
    }

    [Theory]
    [InlineData(gamePlayerController.gameState.mainMenuWaiting, false)]
    [InlineData(gamePlayerController.gameState.pausWaiting, false)]
    [InlineData(gamePlayerController.gameState.running, true)]
    public void Home_area_music_plays_only_while_riding(gamePlayerController.gameState state, bool playing)
    {
        using var f = new WorldFixture().CheckIn(state);
        var music = f.Hub.MusicPlayer!;
        Assert.Equal(playing, music.IsPlaying);
        Assert.Equal(f.Hub.BGMusic, music.Clip);
        // The volume tells the states apart too: 0.45 while playing, 0.3 when quiet. The clip is
        // set in both, ready to be continued.
        Assert.Equal(playing ? 0.45f : 0.3f, music.Volume);
    }

    [Fact]
    public void Music_follows_the_menu_wish_and_stops_quieter()
    {
        using var f = new WorldFixture().CheckIn(gamePlayerController.gameState.running);
        var hub = f.Hub;
        var music = hub.MusicPlayer!;
        Assert.Same(f.Player!.GetComponent<AudioSource>(), music);
        Assert.True(f.Pc!.playerHeadCamera!.GetComponent<AudioListener>()!.Enabled);

        hub.stopBGMusic();
        Assert.False(music.IsPlaying);
        Assert.False(music.Loop);
        Assert.Equal(0.3f, music.Volume);

        // With the wish off, continueBGMusic stays silent, and startBGMusic still swaps the clip
        // without playing it. Turning the wish on and continuing therefore plays BGMusic2.
        hub.setMusicOn(false);
        hub.continueBGMusic();
        Assert.False(music.IsPlaying);
        hub.startBGMusic(hub.BGMusic2);
        Assert.False(music.IsPlaying);
        Assert.Same(hub.BGMusic2, music.Clip);

        hub.setMusicOn(true);
        hub.continueBGMusic();
        Assert.True(music.IsPlaying);
        Assert.Equal(0.45f, music.Volume);
    }

    [Fact]
    public void A_rewarded_video_pays_counts_and_rings()
    {
        using var f = new WorldFixture().CheckIn();
        // The music is stopped first, so a playing source afterwards must come from RewardCoins.
        // The 5 coins go on top of the starting 10.
        f.Hub.stopBGMusic();
        f.Hub.RewardCoins(5);
        Assert.Equal(15, f.Settings.playerPoints);
        Assert.Equal(1, f.Hub.PlayerRewardCount);
        Assert.True(f.Hub.MusicPlayer!.IsPlaying);
        Assert.NotNull(f.Hub.rewardCoinsSound);
    }

    [Theory]
    [InlineData(0, Sounds.BGMusic2, true, false)]
    [InlineData(1, Sounds.BGMusic3, true, false)]
    [InlineData(2, Sounds.BGMusic3, false, true)]
    public void Areas_switch_music_and_bonus_groups(int area, string music, bool extendedShown, bool mountainShown)
    {
        using var f = new WorldFixture().CheckIn(gamePlayerController.gameState.running);
        f.Hub.enterPickupArea(area, false);
        Assert.Same(SoundBank.For(f.World)[music], f.Hub.MusicPlayer!.Clip);
        Assert.True(f.Hub.MusicPlayer.Loop);
        Assert.True(f.Hub.MusicPlayer.IsPlaying);
        Assert.Equal(extendedShown, f.Hub.bonusPickupGroup_extendedPaddock!.ActiveSelf);
        Assert.Equal(mountainShown, f.Hub.bonusPickupGroup_mountain!.ActiveSelf);
        // The pickup controller knows just areas 0 and 1 here: hub areas 1 and 2 both map to 1.
        Assert.Equal(Math.Min(area, 1), f.Hub.pic!.currentPlayerArea);
    }

    [Fact]
    public void Home_area_hides_both_bonus_groups_and_renumbers_parked_horses()
    {
        using var f = new WorldFixture().CheckIn(gamePlayerController.gameState.running);
        var hcs = f.Hub.horses.Select(h => h.GetComponent<HorseController>()!).ToList();
        // 99 is a marker no horse would get by position, so an untouched number can be seen.
        foreach (var hc in hcs) hc.horseId = 99;
        hcs[1].playerOnHorse = true;
        f.Hub.enterPickupArea(-1, false);
        Assert.False(f.Hub.bonusPickupGroup_extendedPaddock!.ActiveSelf);
        Assert.False(f.Hub.bonusPickupGroup_mountain!.ActiveSelf);
        // A free horse gets its place in the list, not a running count: the occupied one at index
        // 1 keeps 99, and the next still becomes 2, not 1.
        Assert.Equal(0, hcs[0].horseId);
        Assert.Equal(99, hcs[1].horseId);
        Assert.Equal(2, hcs[2].horseId);
    }

    [Fact]
    public void Going_up_the_mountain_unloads_the_paddock_only_after_the_mountain_has_loaded()
    {
        using var f = new WorldFixture().CheckIn(gamePlayerController.gameState.running);
        f.Hub.enterPickupArea(0, false);
        // Waits until the paddock is in and the hub is idle, so the mountain request below starts
        // from a settled state.
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.IsLoaded(ExtendedPaddockScene.Name) && !f.Hub.IsLoadingAScene, 3));

        f.Hub.enterPickupArea(2, false);
        Assert.True(f.Host.StepUntil(() => !f.World.Scenes.IsLoaded(ExtendedPaddockScene.Name), 3));
        Assert.True(f.World.Scenes.IsLoaded(MountainObjectsScene.Name));
        // Once both changes are done, the scene state no longer shows their order, so it is read
        // from the log.
        var lines = f.Host.Log.Lines.ToList();
        int loaded = lines.FindLastIndex(l => l.Contains("scene loaded: " + MountainObjectsScene.Name));
        int unloaded = lines.FindLastIndex(l => l.Contains("scene unloaded: " + ExtendedPaddockScene.Name));
        // FindLastIndex gives -1 for a missing line, so the first test rules out a load that was
        // never logged.
        Assert.True(loaded >= 0 && unloaded > loaded);

        // Leaving the mountain unloads it and must not bring the paddock back on its own.
        f.Hub.exitPickupArea(2);
        Assert.True(f.Host.StepUntil(() => !f.World.Scenes.IsLoaded(MountainObjectsScene.Name) && !f.Hub.IsLoadingAScene, 3));
        Assert.False(f.World.Scenes.IsLoaded(ExtendedPaddockScene.Name));
    }

    [Fact]
    public void Two_quick_requests_for_one_scenery_scene_build_it_once()
    {
        using var f = new WorldFixture().CheckIn(gamePlayerController.gameState.running);
        // No frame runs between the three calls, so later requests arrive while earlier loads are
        // still pending. Afterwards one copy of each scenery root must exist.
        f.Hub.enterPickupArea(2, false);
        f.Hub.enterPickupArea(0, false);
        f.Hub.enterPickupArea(1, false);
        f.Host.StepSeconds(3);
        Assert.Single(f.World.AllObjects, o => o.Name == "ExtendedPaddockObjects");
        Assert.Single(f.World.AllObjects, o => o.Name == "MountainObjects");
    }

    [Fact]
    public void The_spectator_area_cheers_once_per_visit()
    {
        using var f = new WorldFixture().CheckIn();
        var spy = f.World.CreateObject("SpyCrowd").AddComponent<CountingCrowd>();
        // The spy joins the hub's own list, so it gets the same calls as the real groups.
        f.Hub.spectatorGroups.Add(spy);
        f.Hub.triggerPlayerHasEnteredSpectatorArea(null);
        // A repeated enter is ignored until an exit ends the visit; the exit then arms the next
        // cheer, which makes two.
        f.Hub.triggerPlayerHasEnteredSpectatorArea(null);
        Assert.Equal(1, spy.Cheers);
        f.Hub.triggerPlayerHasExitSpectatorArea(null);
        f.Hub.triggerPlayerHasExitSpectatorArea(null);
        Assert.Equal(1, spy.Stops);
        f.Hub.triggerPlayerHasEnteredSpectatorArea(null);
        Assert.Equal(2, spy.Cheers);
    }

    [Fact]
    public void A_chosen_track_and_the_enabler_numbers()
    {
        using var f = new WorldFixture();
        f.Hub.setTrack(1);
        Assert.Same(f.Hub.courses[1], f.Hub.getSelectedCourse());
        // The world's own enablers have taken the first numbers, one each.
        var taken = f.World.FindObjectsOfType<ObjectDistanceToPlayerEnabler>(true).Select(e => e.fc).OrderBy(n => n).ToList();
        // The numbers in use must be 0 to n - 1 without gaps or repeats, inactive enablers
        // included.
        int n = taken.Count;
        Assert.Equal(Enumerable.Range(0, n), taken);
        // Reading nextObjectDistanceEnablerCount hands out a number and moves on, so three reads
        // give n, n + 1 and n + 2. An extra read, even for a look, uses up a number.
        Assert.Equal(new[] { n, n + 1, n + 2 }, new[] { f.Hub.nextObjectDistanceEnablerCount, f.Hub.nextObjectDistanceEnablerCount, f.Hub.nextObjectDistanceEnablerCount });
    }

    [Fact]
    public void A_joining_player_takes_over_the_hosts_pickup_round_on_the_first_start_only()
    {
        // The local player is not the host, so the round has to come from a remote player marked
        // as the server.
        using var f = new WorldFixture().CheckIn(host: false);
        var remote = f.World.CreateObject("HostPlayer");
        var nse = remote.AddComponent<NetworkSyncEvents>();
        nse.ThisIsTheServerPlayer = true;
        nse.theRound = 7;
        var rpc = remote.AddComponent<RemotePlayerController>();
        rpc.nse = nse;
        var spy = f.World.CreateObject("SpyPickups").AddComponent<CountingPickups>();
        // The spy replaces the pickup controller before the start, so the round handed over is
        // recorded.
        f.Hub.pic = spy;
        f.Hub.listOfRemotePlayers = new() { rpc };

        f.Hub.localPlayerStartGame(true);
        // The second start must not pass the round on again, so Rounds holds a single 7. It does
        // still set the mode: vrModeOn ends up false, as in this last call.
        f.Hub.localPlayerStartGame(false);
        Assert.Equal(new[] { 7 }, spy.Rounds);
        Assert.Same(nse, f.Hub.networkSyncServerEvents);
        Assert.True(f.Hub.gameIsStarted);
        Assert.False(f.Hub.vrModeOn);
    }

    /// <summary>
    /// Counts calls as a member of the hub's crowd list. Cheering still runs the base behaviour,
    /// while stopping is only counted.
    /// </summary>
    public sealed class CountingCrowd : spectatorController
    {
        public int Cheers, Stops;
        public override void startCheering(float howMuch, bool playerIsInArena) { Cheers++; base.startCheering(howMuch, playerIsInArena); }
        public override void stopAnimation() => Stops++;
    }

    /// <summary>
    /// Records the rounds it is given and does not call the base, so no pickups are changed by the
    /// test.
    /// </summary>
    public sealed class CountingPickups : pickupController
    {
        public readonly List<int> Rounds = new();
        public override void nextRound(int newRound) => Rounds.Add(newRound);
    }
}
