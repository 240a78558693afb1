namespace Frostride.Engine;

/// <summary>
/// One advert of the advertising service: a banner, an interstitial or the rewarded video.
/// Its state changes and its events happen on the main thread, in the world's frame, when
/// the service's reports are delivered; a handler that throws is logged and the others run.
/// </summary>
public abstract class Advert
{
    readonly Advertising _ads;

    private protected Advert(Advertising ads, string unitId)
    {
        _ads = ads;
        UnitId = unitId;
    }

    public string UnitId { get; private protected set; }
    /// <summary>A load was asked for and has not yet answered.</summary>
    public bool IsLoading { get; private set; }
    /// <summary>Loaded and, for an interstitial or a video, not shown yet.</summary>
    public bool IsLoaded { get; private protected set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The request of the last load.</summary>
    public AdRequest? LastRequest { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    private protected Advertising Ads => _ads;
    internal bool BelongsTo(Advertising ads) => ReferenceEquals(_ads, ads);

    private protected void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request;
        IsLoading = true;
        IsLoaded = false;
        _ads.ServiceLoad(this, request);
    }

    /// <summary>Frees the advert; the service forgets it and its reports are dropped.</summary>
    public void Destroy()
    {
        if (IsDestroyed || !CanBeDestroyed) return;
        IsDestroyed = true;
        IsLoading = false;
        IsLoaded = false;
        Destroyed();
        _ads.ServiceDestroy(this);
    }

    private protected virtual void Destroyed() { }
    private protected virtual bool CanBeDestroyed => true;

    internal void Deliver(in AdReport r)
    {
        switch (r.Kind)
        {
            case AdReportKind.Loaded:
                IsLoading = false;
                IsLoaded = true;
                Raise(OnAdLoaded, "loaded");
                break;
            case AdReportKind.FailedToLoad:
                IsLoading = false;
                IsLoaded = false;
                var message = r.Message;
                Raise(OnAdFailedToLoad, message, "failed to load");
                break;
            case AdReportKind.Opening:
                Raise(OnAdOpening, "opening");
                break;
            case AdReportKind.Closed:
                Closed();
                Raise(OnAdClosed, "closed");
                break;
            case AdReportKind.LeftApplication:
                Raise(OnAdLeavingApplication, "leaving the application");
                break;
            default:
                DeliverMore(r);
                break;
        }
    }

    private protected virtual void Closed() { }
    private protected virtual void DeliverMore(in AdReport r) { }

    private protected void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { _ads.World.Log.Exception(e, $"ads: a handler of '{what}' failed"); }
        }
    }

    private protected void Raise<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(value); }
            catch (Exception e) { _ads.World.Log.Exception(e, $"ads: a handler of '{what}' failed"); }
        }
    }
}

/// <summary>A banner strip. Once loaded it shows unless hidden; loading again replaces its advert.</summary>
public sealed class BannerView : Advert
{
    internal BannerView(Advertising ads, string unitId, AdSize size, AdPosition position) : base(ads, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>Not hidden: the banner is on screen whenever it is also loaded.</summary>
    public bool IsVisible { get; private set; } = true;
    public bool IsShowing => IsVisible && IsLoaded && !IsDestroyed;

    public void LoadAd(AdRequest request) => Load(request);

    public void Show()
    {
        if (IsDestroyed || IsVisible) return;
        IsVisible = true;
        Ads.ServiceShow(this);
    }

    public void Hide()
    {
        if (IsDestroyed || !IsVisible) return;
        IsVisible = false;
        Ads.ServiceHide(this);
    }
}

/// <summary>An advert that covers the screen while it shows, once per load.</summary>
public abstract class FullScreenAdvert : Advert
{
    private protected FullScreenAdvert(Advertising ads, string unitId) : base(ads, unitId) { }

    /// <summary>Opened and not closed yet.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Shows the loaded advert; false (and nothing shown) when none is loaded.</summary>
    public bool Show()
    {
        if (IsDestroyed || !IsLoaded || IsShowing) return false;
        IsLoaded = false;
        IsShowing = true;
        Ads.ServiceShow(this);
        return true;
    }

    private protected override void Closed() => IsShowing = false;
    private protected override void Destroyed() => IsShowing = false;
}

/// <summary>A full-screen advert, shown once per load.</summary>
public sealed class InterstitialAd : FullScreenAdvert
{
    internal InterstitialAd(Advertising ads, string unitId) : base(ads, unitId) { }

    public void LoadAd(AdRequest request) => Load(request);
}

/// <summary>
/// The service's one rewarded video: loaded for a unit, shown once per load; it reports the
/// start of the video, the reward when it was watched to the end, and its closing.
/// </summary>
public sealed class RewardBasedVideoAd : FullScreenAdvert
{
    internal RewardBasedVideoAd(Advertising ads) : base(ads, "") { }

    public event Action? OnAdStarted;
    public event Action<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string unitId)
    {
        if (IsShowing) return;
        UnitId = unitId ?? "";
        Load(request);
    }

    // The service owns its one video; it lives as long as the world.
    private protected override bool CanBeDestroyed => false;

    private protected override void DeliverMore(in AdReport r)
    {
        if (r.Kind == AdReportKind.Started) Raise(OnAdStarted, "started");
        else if (r.Kind == AdReportKind.Rewarded) Raise(OnAdRewarded, r.Reward, "rewarded");
    }
}
