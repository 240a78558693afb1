/*
 * Checks what the advert controller requests, shows, pays and cleans up, using the real world
 * scene and a service whose adverts end only when a test says so. The nested Fixture installs
 * configuration and service, loads the world, checks the player in and forgets the requests made
 * on the way. A test then calls the controller inside Run, steps a little so that a load can
 * finish or fail, and ends the advert through the service. Results are read from the service's
 * records, the player's points and the log.
 */
using Frostride.Game.Core;
using Frostride.Game.Player;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.UI;

/// <summary>The advert controller in the real world scene, in front of a hand-driven service.</summary>
public class AdsControllerTests
{
    sealed class Fixture : IDisposable
    {
        public readonly WorldFixture W;
        public readonly ManualAdvertisingService Service = new();
        /// <summary>
        /// The unit ids differ so that a request can be told by its unit, and 7 differs from the 1
        /// that the tests' rewards carry, so the payment shows which of the two numbers was used.
        /// </summary>
        public readonly GameConfig Config = new() { Adverts = { BannerUnitId = "b-unit", InterstitialUnitId = "i-unit", RewardedUnitId = "v-unit", RewardPoints = 7 } };

        public Fixture(bool daydream = false, string? failLoads = null)
        {
            // The world is not loaded here, because the daydream flag, the configuration, the
            // service and its failure mode must be in place before the scene's own start-up runs.
            W = new WorldFixture(loadWorld: false);
            W.Settings.IsDaydream = daydream;
            World.SetService(Config);
            World.Ads.Service = Service;
            Service.FailLoadsWith = failLoads;
            World.Run(() => World.Scenes.LoadScene(WorldScene.Name));
            // The advert service is up before the player arrives, as in a game.
            W.Host.StepFrames(2);
            W.CheckIn();
            W.Host.StepFrames(2);
            // What the player's own start asks for is not what a test asks for.
            Service.Loads.Clear();
        }

        public World World => W.World;
        public AdsController Ads => W.Hub.AdsController!;
        public int Points => W.Settings.PlayerPoints;
        public void Run(Action a) => World.Run(a);
        public void Step(float seconds) => W.Host.StepSeconds(seconds);
        /// <summary>
        /// Keeps the info lines and cuts their prefix, so "info: ads: reward 7" is compared as
        /// "ads: reward 7". Failures are left out and have to be looked for in the raw log.
        /// </summary>
        public IEnumerable<string> Lines => W.Host.Log.Lines.Where(l => l.StartsWith("info: ")).Select(l => l["info: ".Length..]);

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Every_request_carries_the_keyword_the_not_for_children_flag_the_colour_extra_and_its_unit()
    {
        using var f = new Fixture();
        // No step follows, so the requests must reach the service during the calls themselves.
        // They are recorded in call order, which the unit ids and the index 2 for the banner below
        // rely on.
        f.Run(() =>
        {
            f.Ads.PreLoadVideoAds();
            f.Ads.PreLoadRewardedVideoAds();
            f.Ads.RequestBanner();
        });
        Assert.Equal(3, f.Service.Loads.Count);
        foreach (var (ad, request) in f.Service.Loads)
        {
            Assert.Equal(["game"], request.Keywords);
            Assert.False(request.TagForChildDirectedTreatment);
            Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, request.Extras);
        }
        Assert.Equal(["i-unit", "v-unit", "b-unit"], f.Service.Loads.Select(l => l.Ad.UnitId));
        var banner = Assert.IsType<BannerView>(f.Service.Loads[2].Ad);
        Assert.Equal((AdSize.Banner, AdPosition.Bottom), (banner.Size, banner.Position));
    }

    /// <summary>
    /// Each entry point is called although the controller's object is inactive, so each must hold
    /// back by itself. The fixture clears Loads during set-up, while the missing AppId also covers
    /// the start-up before that.
    /// </summary>
    [Fact]
    public void With_daydream_the_controller_sleeps_and_nothing_is_ever_requested()
    {
        using var f = new Fixture(daydream: true);
        f.Run(() =>
        {
            f.Ads.InitGads();
            f.Ads.PreLoadVideoAds();
            f.Ads.PreLoadRewardedVideoAds();
            f.Ads.RequestBanner();
            f.Ads.SetVisibilityBanner(true);
            Assert.False(f.Ads.ShowInterstitial());
            f.Ads.ShowRewardBasedVideo();
        });
        f.Step(1);
        Assert.False(f.Ads.SceneObject.ActiveSelf);
        Assert.Empty(f.Service.Loads);
        Assert.Empty(f.Service.Shown);
        Assert.Null(f.Service.AppId);
    }

    public enum Watch { ToTheEnd, ClosedEarly, RewardedTwice, LoadFailed }

    /// <summary>
    /// LoadFailed never gets as far as showing, so it skips the ending and must still pay nothing.
    /// </summary>
    [Theory]
    [InlineData(Watch.ToTheEnd, 7)]
    [InlineData(Watch.ClosedEarly, 0)]
    [InlineData(Watch.RewardedTwice, 7)]
    [InlineData(Watch.LoadFailed, 0)]
    public void A_video_pays_the_configured_points_once_and_only_when_it_reported_a_reward(Watch how, int paid)
    {
        using var f = new Fixture(failLoads: how == Watch.LoadFailed ? "offline" : null);
        int before = f.Points;
        f.Run(() => f.Ads.PreLoadRewardedVideoAds());
        f.Step(0.1f);
        var video = f.World.Ads.RewardBasedVideo;
        Assert.Equal(how != Watch.LoadFailed, video.IsLoaded);
        f.Run(() => f.Ads.ShowRewardBasedVideo());
        Assert.Equal(how != Watch.LoadFailed, video.IsShowing);
        if (video.IsShowing)
        {
            // RewardedTwice gets one reward here and a second from WatchToTheEnd, because the else
            // below belongs to the ClosedEarly test alone. Two reports must still pay 7, not 14.
            if (how == Watch.RewardedTwice) f.Service.Reward(video, new Reward("points", 1));
            if (how == Watch.ClosedEarly) f.Service.Close(video);
            else f.Service.WatchToTheEnd(video, new Reward("points", 1));
        }
        // Payment waits about 2 s after the video ends: points are unchanged at 1.9 s and raised
        // by 2.1 s. The further 3 s would reveal a second payment.
        f.Step(1.9f);
        Assert.Equal(before, f.Points);
        f.Step(0.2f);
        Assert.Equal(before + paid, f.Points);
        Assert.Equal(paid > 0 ? 1 : 0, f.Lines.Count(l => l == "ads: reward 7"));
        f.Step(3);
        Assert.Equal(before + paid, f.Points);
    }

    [Fact]
    public void A_new_banner_takes_the_place_of_the_last_and_showing_and_hiding_log_one_line_each()
    {
        using var f = new Fixture();
        f.Run(() => f.Ads.RequestBanner());
        f.Step(0.1f);
        var first = f.Ads.BannerView!;
        Assert.True(first.IsShowing);
        f.Run(() => f.Ads.RequestBanner());
        f.Step(0.1f);
        Assert.True(first.IsDestroyed);
        Assert.Equal([first], f.Service.Destroyed);
        Assert.True(f.Ads.BannerView!.IsShowing);

        // Hiding twice must log once. The five lines expected below are the first banner shown,
        // hidden on replacement, the second shown, one for both hides, and shown again.
        f.Run(() => { f.Ads.SetVisibilityBanner(false); f.Ads.SetVisibilityBanner(false); });
        Assert.False(f.Ads.BannerView.IsShowing);
        f.Run(() => f.Ads.SetVisibilityBanner(true));
        Assert.Equal(["ads: banner shown", "ads: banner hidden", "ads: banner shown", "ads: banner hidden", "ads: banner shown"],
            f.Lines.Where(l => l.StartsWith("ads: banner")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_interstitial_shows_at_quitting_only_when_one_loaded(bool loads)
    {
        using var f = new Fixture(failLoads: loads ? null : "offline");
        f.Run(() => f.Ads.PreLoadVideoAds());
        f.Step(0.1f);
        bool shown = false;
        f.Run(() => shown = f.Ads.ShowInterstitial());
        Assert.Equal(loads, shown);
        Assert.Equal(loads, f.Lines.Contains("ads: interstitial shown"));
        // An interstitial is good for one showing: without a new load the second call returns
        // false, also when the first succeeded.
        f.Run(() => shown = f.Ads.ShowInterstitial());
        Assert.False(shown);
    }

    [Fact]
    public void After_the_interstitial_at_quitting_closes_the_screen_says_what_the_back_key_does()
    {
        using var f = new Fixture();
        var notice = f.Ads.QuitNotice!;
        f.Run(() => f.Ads.PreLoadVideoAds());
        f.Step(0.1f);
        // Must be set before the advert closes, since the notice belongs to this state: it stays
        // hidden while the advert is up, appears after the close and goes again once the state
        // changes.
        f.W.Pc!.CurrentState = PlayerController.GameState.waitForQuitAdd;
        f.Run(() => Assert.True(f.Ads.ShowInterstitial()));
        f.Step(0.1f);
        Assert.False(notice.ActiveSelf);
        f.Service.Close(f.Ads.Interstitial!);
        f.Step(0.1f);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(AdsController.QuitNoticeText, notice.GetComponentInChildren<Text>()!.Content);

        f.W.Pc.CurrentState = PlayerController.GameState.startGame;
        f.Step(0.1f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_world_takes_its_banner_and_interstitial_with_it_and_a_video_ending_later_pays_nothing()
    {
        using var f = new Fixture();
        f.Run(() => { f.Ads.RequestBanner(); f.Ads.PreLoadVideoAds(); f.Ads.PreLoadRewardedVideoAds(); });
        f.Step(0.1f);
        // Held before leaving, because the controller goes with the world, while the video belongs
        // to the world's advert service and can still end afterwards.
        var (banner, interstitial, video) = (f.Ads.BannerView!, f.Ads.Interstitial!, f.World.Ads.RewardBasedVideo);
        f.Run(() => f.Ads.ShowRewardBasedVideo());
        int before = f.Points;
        f.Run(() => f.World.Scenes.LoadScene(TestScene.Name));
        f.Step(0.1f);
        Assert.True(banner.IsDestroyed);
        Assert.True(interstitial.IsDestroyed);
        // The reward arrives after the scene has changed. Stepping 3 s outlasts the 2 s payment
        // delay, so a payment still pending would show, and the log must hold no failure from the
        // late report.
        f.Service.WatchToTheEnd(video, new Reward("points", 1));
        f.Step(3);
        Assert.Equal(before, f.Points);
        Assert.DoesNotContain(f.W.Host.Log.Lines, l => l.StartsWith("fail"));
    }
}
