using System.Collections.Concurrent;

namespace Frostride.Engine;

/// <summary>
/// The advertising service as the platform offers it. The engine calls it on the main thread;
/// it answers through <see cref="IAdvertReports"/>, from any thread, and the answers reach
/// the game in the world's frame.
/// </summary>
public interface IAdvertisingService
{
    void Initialize(string appId, IAdvertReports reports);
    /// <summary>Starts loading the advert; the answer is a loaded or failed report.</summary>
    void Load(Advert ad, AdRequest request);
    /// <summary>A banner is shown again, or an interstitial or video opens.</summary>
    void Show(Advert ad);
    void Hide(BannerView banner);
    void Destroy(Advert ad);
}

/// <summary>Where a service reports. Safe to call from any thread.</summary>
public interface IAdvertReports
{
    void Initialized(bool ok);
    void Loaded(Advert ad);
    void FailedToLoad(Advert ad, string reason);
    void Opening(Advert ad);
    void Started(Advert ad);
    void Rewarded(Advert ad, Reward reward);
    void Closed(Advert ad);
    void LeftApplication(Advert ad);
}

internal enum AdReportKind { Initialized, Loaded, FailedToLoad, Opening, Started, Rewarded, Closed, LeftApplication }

internal readonly record struct AdReport(Advert? Ad, AdReportKind Kind, string Message, Reward Reward, bool Ok);

/// <summary>
/// The world's adverts: initialisation, banners, interstitials and the one rewarded video,
/// in front of whichever service the host installed. Without one every load fails (there is
/// nothing to show offline). Reports are queued and delivered at the start of the frame, so
/// advert events, like everything else in the game, run on the main thread.
/// </summary>
public sealed class Advertising : WorldSystem, IAdvertReports
{
    // Before input is read: what an advert did is known to the frame that follows it.
    public override int Order => -50;

    /// <summary>More reports than this waiting at once are dropped (a service gone wild).</summary>
    public const int MaxQueuedReports = 1024;

    readonly ConcurrentQueue<AdReport> _reports = new();
    IAdvertisingService? _service;
    RewardBasedVideoAd? _video;
    Action<bool>? _initialized;
    int _dropped;
    bool _answered;

    public IAdvertisingService? Service
    {
        get => _service;
        set => _service = value;
    }

    public bool IsInitialized { get; private set; }
    public int DroppedReports => _dropped;
    public int PendingReports => _reports.Count;

    /// <summary>The service's single rewarded-video object.</summary>
    public RewardBasedVideoAd RewardBasedVideo => _video ??= new RewardBasedVideoAd(this);

    /// <summary>Initialises the service; <paramref name="done"/> hears whether it worked, in a later frame.</summary>
    public void Initialize(string appId, Action<bool>? done = null)
    {
        _initialized += done;
        if (_service == null) { Initialized(false); return; }
        try { _service.Initialize(appId ?? "", this); }
        catch (Exception e)
        {
            World.Log.Exception(e, "ads: the service failed to initialise");
            Initialized(false);
        }
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId ?? "", size, position);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId ?? "");

    // ---- from the adverts to the service ----

    internal void ServiceLoad(Advert ad, AdRequest request)
    {
        if (_service == null) { FailedToLoad(ad, "no advertising service"); return; }
        if (!Guard(() => _service.Load(ad, request), "load")) FailedToLoad(ad, "the service failed");
    }

    internal void ServiceShow(Advert ad)
    {
        // Opened without a service (never loaded, so never here) would leave it open for ever.
        if (_service == null || !Guard(() => _service.Show(ad), "show")) { if (ad is not BannerView) Closed(ad); }
    }

    internal void ServiceHide(BannerView banner)
    {
        if (_service != null) Guard(() => _service.Hide(banner), "hide");
    }

    internal void ServiceDestroy(Advert ad)
    {
        if (_service != null) Guard(() => _service.Destroy(ad), "destroy");
    }

    bool Guard(Action call, string what)
    {
        try { call(); return true; }
        catch (Exception e)
        {
            World.Log.Exception(e, $"ads: the service failed to {what}");
            return false;
        }
    }

    // ---- from the service, any thread ----

    void Post(in AdReport r)
    {
        if (_reports.Count >= MaxQueuedReports) { Interlocked.Increment(ref _dropped); return; }
        _reports.Enqueue(r);
    }

    public void Initialized(bool ok) => Post(new AdReport(null, AdReportKind.Initialized, "", default, ok));
    public void Loaded(Advert ad) => Post(new AdReport(ad, AdReportKind.Loaded, "", default, true));
    public void FailedToLoad(Advert ad, string reason) => Post(new AdReport(ad, AdReportKind.FailedToLoad, LogText.Printable(reason, 200), default, false));
    public void Opening(Advert ad) => Post(new AdReport(ad, AdReportKind.Opening, "", default, true));
    public void Started(Advert ad) => Post(new AdReport(ad, AdReportKind.Started, "", default, true));
    public void Rewarded(Advert ad, Reward reward) => Post(new AdReport(ad, AdReportKind.Rewarded, "", reward, true));
    public void Closed(Advert ad) => Post(new AdReport(ad, AdReportKind.Closed, "", default, true));
    public void LeftApplication(Advert ad) => Post(new AdReport(ad, AdReportKind.LeftApplication, "", default, true));

    // ---- delivery, main thread ----

    public override void PollInput()
    {
        // Only what was there when the frame began: a handler's own new reports wait a frame.
        int n = _reports.Count;
        for (int i = 0; i < n && _reports.TryDequeue(out var r); i++)
        {
            if (r.Kind == AdReportKind.Initialized) { DeliverInitialized(r.Ok); continue; }
            // A report of another world's advert, or of one destroyed since, is no news here.
            if (r.Ad == null || r.Ad.IsDestroyed || !r.Ad.BelongsTo(this)) continue;
            r.Ad.Deliver(r);
        }
    }

    void DeliverInitialized(bool ok)
    {
        if (ok != IsInitialized || !_answered) World.Log.Info(ok ? "ads: service ready" : "ads: no advertising service");
        _answered = true;
        IsInitialized = ok;
        var done = _initialized;
        _initialized = null;
        if (done == null) return;
        foreach (Action<bool> h in done.GetInvocationList())
        {
            try { h(ok); }
            catch (Exception e) { World.Log.Exception(e, "ads: an initialisation handler failed"); }
        }
    }
}

public sealed partial class World
{
    /// <summary>Banners, interstitials and the rewarded video, through the host's advertising service.</summary>
    public Advertising Ads { get; private set; } = null!;
}
