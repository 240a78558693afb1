/*
 * Drives a hosted local player's menus against a hand-operated advertising service and checks when
 * adverts are requested, shown, paid and closed. Every test builds a Fixture, which plugs the
 * service and a reward of 7 points into the player's world. The test then steps time, clicks
 * buttons by name or taps keys. The outcome is read from the game state, the player's points and
 * the service's lists of loads and shown adverts.
 */
using Frostride.Game.Core;
using Frostride.Game.Player;

namespace Frostride.Game.Tests.UI;

/// <summary>The adverts on the player's way through the menus: a hosted game, the real menus, a hand-driven service.</summary>
public class AdvertFlowTests
{
    sealed class Fixture : IDisposable
    {
        public readonly ManualAdvertisingService Service = new();
        public readonly LocalPlayerFixture P;

        public Fixture(string? failLoads = null, string vrDevice = "none")
        {
            // Set before the player is constructed, so that a load requested during start-up
            // already meets the failure.
            Service.FailLoadsWith = failLoads;
            P = new LocalPlayerFixture(vrDevice: vrDevice, configure: w =>
            {
                w.SetService(new GameConfig { Adverts = { RewardPoints = 7 } });
                w.Ads.Service = Service;
            });
        }

        public PlayerController.GameState State => P.State;
        public int Points => GameSettings.Find(P.World)!.PlayerPoints;
        /// <summary>
        /// Holds the key for one frame and releases it for one, so the next call counts as a new
        /// press and not as a key still held.
        /// </summary>
        public void Key(Key k)
        {
            P.Device[k] = true;
            P.Frame();
            P.Device[k] = false;
            P.Frame();
        }

        public void Dispose() => P.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_waits_for_the_back_key_behind_a_loaded_interstitial_and_is_immediate_without(bool loaded)
    {
        using var f = new Fixture(failLoads: loaded ? null : "offline");
        Assert.True(f.P.StepUntil(() => f.State == PlayerController.GameState.mainMenuWaiting, 3));
        f.P.Step(0.2f);
        f.P.Click("buttonQuit");
        f.P.Step(0.2f);
        // With no interstitial to show, the quit request must already be there after 0.2 s, and
        // the rest of the test does not apply.
        if (!loaded)
        {
            Assert.True(f.P.World.QuitRequested);
            Assert.DoesNotContain(f.Service.Shown, a => a is InterstitialAd);
            return;
        }
        Assert.Equal(PlayerController.GameState.waitForQuitAdd, f.State);
        Assert.Contains(f.Service.Shown, a => a is InterstitialAd);
        // Two seconds without a key show that the wait ends on the key press and not on a short
        // timer.
        f.P.Step(2);
        Assert.False(f.P.World.QuitRequested);
        f.Key(Engine.Key.Escape);
        f.P.Step(0.1f);
        Assert.True(f.P.World.QuitRequested);
    }

    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 0)]
    public void The_main_menus_video_button_pays_the_configured_points_only_for_a_video_watched_to_the_end(bool toTheEnd, int paid)
    {
        using var f = new Fixture();
        f.P.StartIn3D();
        var video = f.P.World.Ads.RewardBasedVideo;
        Assert.True(f.P.StepUntil(() => video.IsLoaded, 1));
        f.Key(Engine.Key.Escape);
        Assert.True(f.P.StepUntil(() => f.State == PlayerController.GameState.pausWaiting, 1));
        var button = f.P.Menu.ButtonWatchAdd!.SceneObject;
        // The video is loaded by now, yet the button is still hidden. It only has to appear within
        // the next 11 seconds.
        Assert.False(button.ActiveInHierarchy);
        Assert.True(f.P.StepUntil(() => button.ActiveInHierarchy, 11));
        int before = f.Points;
        f.P.Click("buttonWatchAdd");
        f.P.Step(0.1f);
        Assert.True(video.IsShowing);
        Assert.False(button.ActiveInHierarchy);
        // The service reports a reward of 1 while 7 is expected, so the amount paid comes from the
        // configuration.
        if (toTheEnd) f.Service.WatchToTheEnd(video, new Reward("points", 1));
        else f.Service.Close(video);
        // Both cases wait equally long, so a late payment for the closed video would be caught
        // too.
        f.P.Step(2.2f);
        Assert.Equal(before + paid, f.Points);
    }

    [Fact]
    public void Every_showing_of_the_menu_has_one_banner_under_it_and_play_with_the_joystick_has_none()
    {
        using var f = new Fixture();
        Assert.True(f.P.StepUntil(() => f.State == PlayerController.GameState.mainMenuWaiting, 3));
        f.P.Step(0.2f);
        Assert.True(f.P.Hub.AdsController!.BannerView!.IsShowing);
        f.P.StartIn3D();
        // Three rounds of pausing and resuming would expose banners that pile up.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(f.P.Hub.AdsController!.BannerView!.IsShowing);
            f.Key(Engine.Key.Escape);
            f.P.Step(0.5f);
            Assert.Equal(PlayerController.GameState.pausWaiting, f.State);
            Assert.True(f.P.Hub.AdsController!.BannerView!.IsShowing);
            f.P.Click("button3DOn");
            f.P.Step(0.5f);
            Assert.Equal(PlayerController.GameState.running, f.State);
        }
        // One banner may appear in several loads, so duplicates are dropped before the living ones
        // are counted.
        var banners = f.Service.Loads.Select(l => l.Ad).OfType<BannerView>().Distinct().ToList();
        Assert.NotEmpty(banners);
        Assert.Single(banners, b => !b.IsDestroyed);
    }

    [Fact]
    public void With_daydream_the_player_never_causes_a_request()
    {
        using var f = new Fixture(vrDevice: "daydream");
        f.P.Step(3);
        Assert.Empty(f.Service.Loads);
    }
}
