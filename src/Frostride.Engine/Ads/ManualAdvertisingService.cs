namespace Frostride.Engine;

/// <summary>
/// An advertising service driven by hand, for tests and tools: it records every call and
/// answers loads at once (or, with <see cref="HoldLoads"/>, when told), and plays the part of
/// the person watching an advert through <see cref="Close"/>, <see cref="WatchToTheEnd"/>.
/// </summary>
public sealed class ManualAdvertisingService : IAdvertisingService
{
    IAdvertReports? _reports;

    public string? AppId { get; private set; }
    /// <summary>Loads answer "failed" with this reason when set.</summary>
    public string? FailLoadsWith { get; set; }
    /// <summary>Loads wait for <see cref="AnswerLoads"/>.</summary>
    public bool HoldLoads { get; set; }

    public List<(Advert Ad, AdRequest Request)> Loads { get; } = new();
    public List<Advert> Shown { get; } = new();
    public List<Advert> Hidden { get; } = new();
    public List<Advert> Destroyed { get; } = new();
    readonly List<Advert> _held = new();

    IAdvertReports Reports => _reports ?? throw new InvalidOperationException("the service was not initialised");

    public void Initialize(string appId, IAdvertReports reports)
    {
        AppId = appId;
        _reports = reports;
        reports.Initialized(true);
    }

    public void Load(Advert ad, AdRequest request)
    {
        Loads.Add((ad, request));
        if (HoldLoads) { _held.Add(ad); return; }
        Answer(ad);
    }

    /// <summary>Answers every held load.</summary>
    public void AnswerLoads()
    {
        foreach (var ad in _held) Answer(ad);
        _held.Clear();
    }

    void Answer(Advert ad)
    {
        if (FailLoadsWith is string reason) Reports.FailedToLoad(ad, reason);
        else Reports.Loaded(ad);
    }

    public void Show(Advert ad)
    {
        Shown.Add(ad);
        if (ad is BannerView) return;
        Reports.Opening(ad);
        if (ad is RewardBasedVideoAd) Reports.Started(ad);
    }

    public void Hide(BannerView banner) => Hidden.Add(banner);

    public void Destroy(Advert ad) => Destroyed.Add(ad);

    /// <summary>The watcher closes the advert (a video before its end: no reward).</summary>
    public void Close(Advert ad) => Reports.Closed(ad);

    /// <summary>The video plays to its end: the reward is reported, then the watcher closes it.</summary>
    public void WatchToTheEnd(RewardBasedVideoAd video, Reward reward)
    {
        Reports.Rewarded(video, reward);
        Reports.Closed(video);
    }

    public void Reward(RewardBasedVideoAd video, Reward reward) => Reports.Rewarded(video, reward);

    /// <summary>The requests of every load of adverts of this kind, oldest first.</summary>
    public List<AdRequest> RequestsOf<T>() where T : Advert => Loads.Where(l => l.Ad is T).Select(l => l.Request).ToList();
}
