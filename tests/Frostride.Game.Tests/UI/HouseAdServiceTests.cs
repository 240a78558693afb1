/*
 * Tests the game's own advert service without a display, by looking at its view and at the events
 * its adverts raise. The Fixture installs the service with a load delay of 1 s, a video of 3 s and
 * a reward of 7 points, then initialises the adverts. A test creates an advert, lets Watch log its
 * events, loads it, steps past the delay and shows or clicks it. The step lengths in the tests
 * follow from those configured times.
 */
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.UI;

/// <summary>The game's own adverts, headless: what is on screen and what the service reports.</summary>
public class HouseAdServiceTests
{
    sealed class Fixture : IDisposable
    {
        public readonly WorldFixture W = new();
        public readonly HouseAdService Service;
        public readonly List<string> Events = new();

        /// <summary>
        /// Without a language no text manager is created, and the adverts show their English source
        /// texts.
        /// </summary>
        public Fixture(bool failLoads = false, SystemLanguage? language = null)
        {
            if (language != null)
            {
                // Set before the text manager is created, so the manager already finds the chosen
                // language when it starts.
                World.App.LanguageOverride = language;
                World.Run(() => World.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = TextAsset.LoadCatalogues()));
            }
            Service = HouseAdService.Install(World, new AdvertConfig { LoadDelaySeconds = 1, VideoSeconds = 3, RewardPoints = 7, FailLoads = failLoads });
            World.Run(() => World.Ads.Initialize("app"));
        }

        public World World => W.World;
        public HouseAdView View => Service.View!;
        public void Step(float seconds) => W.Host.StepSeconds(seconds);
        /// <summary>
        /// World.Run takes an action without a result, so the value is carried out through a
        /// captured local.
        /// </summary>
        public T Run<T>(Func<T> f) { T r = default!; World.Run(() => r = f()); return r; }

        /// <summary>
        /// Writes each event as a line in Events, so a test can compare both content and order. It
        /// must be called before LoadAd, or the load result could be missed, and it hands the same
        /// advert back so that calls can be nested.
        /// </summary>
        public T Watch<T>(T ad) where T : Advert
        {
            string n = ad.GetType().Name;
            ad.OnAdLoaded += () => Events.Add(n + " loaded");
            ad.OnAdFailedToLoad += m => Events.Add(n + " failed: " + m);
            ad.OnAdOpening += () => Events.Add(n + " opening");
            ad.OnAdClosed += () => Events.Add(n + " closed");
            if (ad is RewardBasedVideoAd v)
            {
                v.OnAdStarted += () => Events.Add(n + " started");
                v.OnAdRewarded += r => Events.Add($"{n} rewarded {r.Amount}");
            }
            return ad;
        }

        /// <summary>
        /// A click that finds no target fails at once, instead of surfacing later as a puzzling
        /// state.
        /// </summary>
        public void Click(string name) => Assert.True(World.UI.Click(name), $"could not click {name}");

        public void Dispose() => W.Dispose();
    }

    static AdRequest Request => AdsController.CreateRequest();

    [Fact]
    public void A_banner_shows_at_the_bottom_once_it_has_loaded_with_a_picture_of_its_place()
    {
        using var f = new Fixture();
        var banner = f.Watch(f.Run(() => f.World.Ads.CreateBanner("b", AdSize.Banner, AdPosition.Bottom)));
        f.World.Run(() => banner.LoadAd(Request));
        // At 0.9 s the load delay of 1 s is still running; the next step takes the time to 1.2 s.
        f.Step(0.9f);
        Assert.Null(f.Service.BannerOnScreen);
        f.Step(0.3f);
        Assert.Equal(["BannerView loaded"], f.Events);
        Assert.Same(banner, f.Service.BannerOnScreen);
        Assert.True(f.View.Banner.ActiveInHierarchy);
        Assert.Equal("Race your friends on the track", f.View.BannerLine.Content);
        var picture = f.View.BannerPicture.Source!.Transform;
        // The picture is taken from close to the track viewpoint, which matches the line of text
        // about the track.
        Assert.True(Vector3.Distance(WorldLayout.FindViewpoint("track")!.Value.Eye, picture.Position) < 8);
        Assert.False(f.View.BannerPicture.Source.Enabled);

        var strip = f.World.UI.Items.Single(i => i.Object.Name == "strip").Rect;
        // The strip starts at height 0, the bottom edge, and is exactly as tall as the banner
        // constant says.
        Assert.Equal((0f, HouseAdView.BannerHeight), (strip.Y, strip.Height));

        // Hiding and showing again need no new load, since the banner returns within 0.1 s while a
        // load takes a full second.
        f.World.Run(banner.Hide);
        f.Step(0.1f);
        Assert.False(f.View.Banner.ActiveInHierarchy);
        f.World.Run(banner.Show);
        f.Step(0.1f);
        Assert.True(f.View.Banner.ActiveInHierarchy);
        f.World.Run(banner.Destroy);
        f.Step(0.1f);
        Assert.False(f.View.Banner.ActiveInHierarchy);
    }

    [Fact]
    public void With_failing_loads_every_advert_reports_a_failure_and_nothing_shows()
    {
        using var f = new Fixture(failLoads: true);
        var banner = f.Watch(f.Run(() => f.World.Ads.CreateBanner("b", AdSize.Banner, AdPosition.Bottom)));
        var inter = f.Watch(f.Run(() => f.World.Ads.CreateInterstitial("i")));
        f.World.Run(() => { banner.LoadAd(Request); inter.LoadAd(Request); });
        f.Step(1.2f);
        // The failures arrive in the order in which the loads were requested.
        Assert.Equal(["BannerView failed: no advert to show (offline)", "InterstitialAd failed: no advert to show (offline)"], f.Events);
        // Show reports by its result that there was nothing to show, and does not throw.
        Assert.False(f.Run(inter.Show));
        Assert.Null(f.Service.BannerOnScreen);
        Assert.False(f.Service.InterstitialOnScreen);
    }

    [Fact]
    public void The_interstitial_covers_the_screen_until_its_close_control()
    {
        using var f = new Fixture();
        var inter = f.Watch(f.Run(() => f.World.Ads.CreateInterstitial("i")));
        f.World.Run(() => inter.LoadAd(Request));
        f.Step(1.2f);
        Assert.True(f.Run(inter.Show));
        f.Step(0.1f);
        Assert.True(f.View.Interstitial.ActiveInHierarchy);
        var screen = f.World.UI.Items.First(i => i.Object == f.View.Interstitial).Rect;
        // The test screen measures 1280 by 720, so the advert has to cover all of it.
        Assert.Equal((1280f, 720f), (screen.Width, screen.Height));
        // Five seconds without input show that the interstitial does not close by itself.
        f.Step(5);
        Assert.True(f.View.Interstitial.ActiveInHierarchy);
        f.Click(HouseAdView.CloseName);
        f.Step(0.1f);
        Assert.False(f.View.Interstitial.ActiveInHierarchy);
        Assert.Equal(["InterstitialAd loaded", "InterstitialAd opening", "InterstitialAd closed"], f.Events);
    }

    [Fact]
    public void The_video_counts_down_pays_at_its_end_and_closes_on_its_close_control()
    {
        using var f = new Fixture();
        var video = f.Watch(f.World.Ads.RewardBasedVideo);
        f.World.Run(() => video.LoadAd(Request, "v"));
        f.Step(1.2f);
        Assert.True(f.Run(video.Show));
        f.Step(0.05f);
        // The countdown rounds up: after 0.05 s there are 2.95 s left, shown as 3, and after 1.05
        // s there are 1.95 s left, shown as 2.
        Assert.Equal("Points in 3 s", f.View.Countdown.Content);
        Assert.True(f.View.Skip.SceneObject.ActiveInHierarchy);
        f.Step(1.0f);
        Assert.Equal("Points in 2 s", f.View.Countdown.Content);
        float progress = f.View.Progress.FillAmount;
        // 1.05 s of 3 s gives a fill of 0.35.
        Assert.InRange(progress, 0.3f, 0.4f);
        Assert.DoesNotContain(f.Events, e => e.Contains("rewarded"));
        // The total is now 3.15 s, just past the end of the video. The reward is paid here, before
        // the player closes anything.
        f.Step(2.1f);
        Assert.Contains("RewardBasedVideoAd rewarded 7", f.Events);
        Assert.False(f.View.Skip.SceneObject.ActiveInHierarchy);
        Assert.Equal("7 points earned", f.View.Earned.Content);
        // The end of the video does not close it. It stays up with the earned points until the
        // close control is clicked, which is why the closed event comes last.
        Assert.True(f.Service.VideoOnScreen);
        f.Click(HouseAdView.VideoCloseName);
        f.Step(0.1f);
        Assert.False(f.View.Video.ActiveInHierarchy);
        Assert.Equal(["RewardBasedVideoAd loaded", "RewardBasedVideoAd opening", "RewardBasedVideoAd started", "RewardBasedVideoAd rewarded 7", "RewardBasedVideoAd closed"], f.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Skipping_the_video_by_button_or_back_key_closes_it_without_a_reward(bool button)
    {
        using var f = new Fixture();
        var video = f.Watch(f.World.Ads.RewardBasedVideo);
        f.World.Run(() => video.LoadAd(Request, "v"));
        f.Step(1.2f);
        f.Run(video.Show);
        f.Step(1);
        if (button) f.Click(HouseAdView.SkipName);
        else f.World.Input.Device[Key.Escape] = true;
        f.Step(0.1f);
        f.World.Input.Device[Key.Escape] = false;
        // One second had been watched, so four more go well past the video's 3 s. A countdown
        // still running after the skip would pay out here.
        f.Step(4);
        Assert.False(f.Service.VideoOnScreen);
        Assert.Equal("RewardBasedVideoAd closed", f.Events[^1]);
        Assert.DoesNotContain(f.Events, e => e.Contains("rewarded"));
    }

    /// <summary>
    /// The second text is read from a running video and the first from a loaded banner, so both
    /// adverts must be up at the same time.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Swedish, "Tävla mot dina vänner på banan", "Poäng om 3 s")]
    [InlineData(SystemLanguage.German, "Fahr gegen deine Freunde auf der Rennstrecke", "Punkte in 3 s")]
    public void The_adverts_speak_the_players_language(SystemLanguage language, string line, string countdown)
    {
        using var f = new Fixture(language: language);
        var banner = f.Run(() => f.World.Ads.CreateBanner("b", AdSize.Banner, AdPosition.Bottom));
        var video = f.World.Ads.RewardBasedVideo;
        f.World.Run(() => { banner.LoadAd(Request); video.LoadAd(Request, "v"); });
        f.Step(1.2f);
        f.Run(video.Show);
        // Only 0.05 s into the video, so the countdown still reads 3 in both languages.
        f.Step(0.05f);
        Assert.Equal(line, f.View.BannerLine.Content);
        Assert.Equal(countdown, f.View.Countdown.Content);
    }
}
