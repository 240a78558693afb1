/*
 * Tests the advertising layer of a World against a hand-driven service. What the service reports,
 * from any thread, is queued and reaches the advert's handlers during World.Step, so a test acts,
 * steps the world and then looks at the result. The tests also cover a missing service, one that
 * throws, destroyed adverts and a queue that is full.
 */
namespace Frostride.Engine.Tests.Ads;

public class AdvertisingTests
{
    /// <summary>
    /// Initialize is called even without a service, so both kinds of world start from the same
    /// state.
    /// </summary>
    static (World w, ManualAdvertisingService s) Make(bool withService = true)
    {
        var w = new World();
        var s = new ManualAdvertisingService();
        if (withService) w.Ads.Service = s;
        w.Ads.Initialize("app");
        return (w, s);
    }

    static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").Build();

    /// <summary>
    /// Handlers note their thread and whether World.Current is set, which proves that they run
    /// inside the frame and not on the thread that reported.
    /// </summary>
    [Fact]
    public void ReportsFromAnotherThreadReachHandlersOnlyInsideTheFrameOnItsThread()
    {
        var (w, s) = Make();
        var ad = w.Ads.CreateInterstitial("unit");
        int frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string what, int thread, bool inFrame)>();
        ad.OnAdLoaded += () => seen.Add(("loaded", Environment.CurrentManagedThreadId, World.Current == w));
        ad.OnAdClosed += () => seen.Add(("closed", Environment.CurrentManagedThreadId, World.Current == w));
        // Holds the answer back, so that AnswerLoads can give it from the other thread.
        s.HoldLoads = true;
        ad.LoadAd(Request());

        var t = new Thread(() => s.AnswerLoads());
        t.Start();
        t.Join();
        // The thread has finished, yet nothing has changed: the report only waits in the queue,
        // and the advert still counts as loading.
        Assert.Empty(seen);
        Assert.False(ad.IsLoaded);
        Assert.True(ad.IsLoading);

        w.Step(1 / 60f);
        Assert.Equal([("loaded", frameThread, true)], seen);
        Assert.True(ad.IsLoaded);

        Assert.True(ad.Show());
        // Showing uses up the load at once, before any step.
        Assert.False(ad.IsLoaded);
        Assert.True(ad.IsShowing);
        var closer = new Thread(() => s.Close(ad));
        closer.Start();
        closer.Join();
        w.Step(1 / 60f);
        Assert.Equal(("closed", frameThread, true), seen[^1]);
        Assert.False(ad.IsShowing);
    }

    [Fact]
    public void WithoutAServiceEveryLoadFailsAndNothingShows()
    {
        var (w, _) = Make(withService: false);
        bool? ready = null;
        // Make has already initialized the adverts without a callback; this second call adds one
        // to learn the outcome.
        w.Ads.Initialize("app", ok => ready = ok);
        var video = w.Ads.RewardBasedVideo;
        string? failure = null;
        video.OnAdFailedToLoad += m => failure = m;
        video.LoadAd(Request(), "unit");
        w.Step(1 / 60f);
        Assert.False(ready);
        Assert.Equal("no advertising service", failure);
        Assert.False(video.IsLoaded);
        Assert.False(video.Show());
    }

    [Fact]
    public void AnAdvertShowsOncePerLoadAndNotBeforeItLoaded()
    {
        var (w, s) = Make();
        var ad = w.Ads.CreateInterstitial("unit");
        s.HoldLoads = true;
        ad.LoadAd(Request());
        // The load hasn't been answered yet, so Show refuses.
        Assert.False(ad.Show());
        s.AnswerLoads();
        w.Step(1 / 60f);
        Assert.True(ad.Show());
        Assert.False(ad.Show());
        s.Close(ad);
        w.Step(1 / 60f);
        // Closing doesn't load the advert again; another Show needs another LoadAd.
        Assert.False(ad.Show());
        // Of the four calls to Show, only the one that returned true reached the service.
        Assert.Single(s.Shown);
    }

    [Fact]
    public void ReportsOfADestroyedAdvertAreDroppedAndItNeitherLoadsNorShows()
    {
        var (w, s) = Make();
        var banner = w.Ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        bool loaded = false;
        banner.OnAdLoaded += () => loaded = true;
        banner.LoadAd(Request());
        // Destroyed after the load was asked for but before the step that would have delivered the
        // report.
        banner.Destroy();
        w.Step(1 / 60f);
        Assert.False(loaded);
        Assert.False(banner.IsShowing);
        banner.LoadAd(Request());
        banner.Show();
        // Only the load from before Destroy reached the service; the later one was stopped on the
        // way.
        Assert.Single(s.Loads);
        Assert.Equal([banner], s.Destroyed);
    }

    [Fact]
    public void TheVideoIsOneObjectThatReportsStartRewardAndCloseInOrder()
    {
        var (w, s) = Make();
        Assert.Same(w.Ads.RewardBasedVideo, w.Ads.RewardBasedVideo);
        var video = w.Ads.RewardBasedVideo;
        var order = new List<string>();
        video.OnAdOpening += () => order.Add("opening");
        video.OnAdStarted += () => order.Add("started");
        video.OnAdRewarded += r => order.Add($"rewarded {r.Type} {r.Amount}");
        video.OnAdClosed += () => order.Add("closed");
        video.LoadAd(Request(), "unit-v");
        w.Step(1 / 60f);
        Assert.Equal("unit-v", video.UnitId);
        Assert.True(video.Show());
        // One call makes the service report the whole course of the video, and a single step
        // delivers it in order.
        s.WatchToTheEnd(video, new Reward("points", 5));
        w.Step(1 / 60f);
        Assert.Equal(["opening", "started", "rewarded points 5", "closed"], order);
        // The video is one object shared by all who ask for it, so Destroy leaves it usable.
        video.Destroy();
        Assert.False(video.IsDestroyed);
    }

    /// <summary>
    /// Throws from every call, to show that the exceptions stay inside the advertising layer and
    /// come out as failed reports.
    /// </summary>
    sealed class ThrowingService : IAdvertisingService
    {
        public void Initialize(string appId, IAdvertReports reports) => throw new InvalidOperationException("init");
        public void Load(Advert ad, AdRequest request) => throw new InvalidOperationException("load");
        public void Show(Advert ad) => throw new InvalidOperationException("show");
        public void Hide(BannerView banner) => throw new InvalidOperationException("hide");
        public void Destroy(Advert ad) => throw new InvalidOperationException("destroy");
    }

    [Fact]
    public void AFailingServiceOrHandlerStopsNothing()
    {
        var w = new World();
        w.Ads.Service = new ThrowingService();
        bool? ready = null;
        w.Ads.Initialize("app", ok => ready = ok);
        var banner = w.Ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        var failures = new List<string>();
        banner.OnAdFailedToLoad += _ => throw new InvalidOperationException("handler");
        banner.OnAdFailedToLoad += m => failures.Add(m);
        banner.LoadAd(Request());
        banner.Hide();
        banner.Destroy();
        var other = w.Ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        other.OnAdFailedToLoad += m => failures.Add(m);
        other.LoadAd(Request());
        w.Step(1 / 60f);
        Assert.False(ready);
        // Handlers get a fixed text, not the exception's own message "load".
        Assert.Equal(["the service failed"], failures);
    }

    [Fact]
    public void ARequestKeepsItsKeywordsFlagAndExtrasAndLeavesOutWhatDoesNotFit()
    {
        // A repeated, empty or null keyword is left out, and so is one of 101 characters. For
        // extras the last value of a key wins, and an empty key or a null value is dropped.
        var r = new AdRequest.Builder()
            .AddKeyword("game").AddKeyword("game").AddKeyword("").AddKeyword(null).AddKeyword(new string('k', 101))
            .TagForChildDirectedTreatment(false)
            .AddExtra("color_bg", "000000").AddExtra("color_bg", "9B30FF").AddExtra("", "x").AddExtra("k", null)
            .Build();
        Assert.Equal(["game"], r.Keywords);
        Assert.False(r.TagForChildDirectedTreatment);
        Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, r.Extras);
        // The flag has three states: null means it was never set, which differs from false.
        Assert.Null(new AdRequest.Builder().Build().TagForChildDirectedTreatment);
    }

    [Fact]
    public void AFloodOfReportsIsBoundedAndCounted()
    {
        var (w, _) = Make();
        var ad = w.Ads.CreateInterstitial("unit");
        // No step runs in between, so the queue takes at most MaxQueuedReports and at least ten
        // reports are dropped and counted.
        for (int i = 0; i < Advertising.MaxQueuedReports + 10; i++) w.Ads.LeftApplication(ad);
        Assert.True(w.Ads.DroppedReports >= 10);
        w.Step(1 / 60f);
        // One step empties even a full queue.
        Assert.Equal(0, w.Ads.PendingReports);
    }
}
