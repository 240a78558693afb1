using Frostride.Game.Content;
using Frostride.Game.Core;

namespace Frostride.Game.UI;

/// <summary>
/// The advertising service of a computer without an advertising network: it shows the game's
/// own adverts. Loads answer after a short delay (or fail, when the settings say so); a banner
/// shows as a strip at the bottom, an interstitial covers the screen until its close control,
/// and the rewarded video plays for a few seconds with a countdown, pays when it reaches the
/// end, and can be skipped without pay. The adverts' state and screens are plain world
/// objects, so they run headless; a window only draws them.
/// </summary>
public sealed class HouseAdService : WorldSystem, IAdvertisingService
{
    // After the frame's behaviours, before anything is drawn.
    public override int Order => 50;

    readonly float _loadDelay;
    readonly bool _failLoads;
    readonly float _videoSeconds;
    readonly int _rewardPoints;

    IAdvertReports? _reports;
    HouseAdView? _view;
    // Each kind goes round the adverts from a place of its own, so the first banner, the
    // first interstitial and the first video show three different places.
    readonly int[] _nextAdvert = { 0, 1, 2 };

    readonly List<(Advert ad, double due)> _loading = new();
    readonly Dictionary<Advert, HouseAdvert> _creative = new();
    readonly List<BannerView> _banners = new();
    BannerView? _bannerOnScreen;
    InterstitialAd? _interstitial;
    RewardBasedVideoAd? _video;
    double _videoStart;
    bool _videoDone;
    int _lastSecondsLeft = -1;

    public HouseAdService(AdvertConfig config)
    {
        _loadDelay = Math.Clamp(float.IsFinite(config.LoadDelaySeconds) ? config.LoadDelaySeconds : 0, 0, 60);
        _failLoads = config.FailLoads;
        _videoSeconds = Math.Clamp(float.IsFinite(config.VideoSeconds) ? config.VideoSeconds : 5, 1, 60);
        _rewardPoints = Math.Clamp(config.RewardPoints, 0, 1000);
    }

    /// <summary>Makes the game's own adverts the world's advertising service.</summary>
    public static HouseAdService Install(World world, AdvertConfig config)
    {
        var service = world.AddSystem(new HouseAdService(config));
        world.Ads.Service = service;
        return service;
    }

    public HouseAdView? View => _view;
    /// <summary>The banner drawn now, if any.</summary>
    public BannerView? BannerOnScreen => _bannerOnScreen;
    public bool InterstitialOnScreen => _interstitial != null;
    public bool VideoOnScreen => _video != null;
    /// <summary>Whole seconds left of the video showing, rounded up.</summary>
    public int VideoSecondsLeft => _video == null ? 0 : (int)Math.Ceiling(Math.Max(0, _videoSeconds - (Now - _videoStart)) - 1e-6);

    double Now => World.Time.RealtimeSinceStartup;

    HouseAdView View_()
    {
        if (_view is not { IsBuilt: true })
        {
            _view = HouseAdView.Build(World);
            _view.Close.OnClick.AddListener(CloseInterstitial);
            _view.Skip.OnClick.AddListener(() => CloseVideo());
            _view.VideoClose.OnClick.AddListener(() => CloseVideo());
        }
        return _view;
    }

    // ---- the service ----

    public void Initialize(string appId, IAdvertReports reports)
    {
        _reports = reports;
        reports.Initialized(true);
    }

    public void Load(Advert ad, AdRequest request)
    {
        _loading.RemoveAll(l => l.ad == ad);
        _loading.Add((ad, Now + _loadDelay));
        if (ad is BannerView b && !_banners.Contains(b)) _banners.Add(b);
    }

    public void Show(Advert ad)
    {
        switch (ad)
        {
            case InterstitialAd i: OpenInterstitial(i); break;
            case RewardBasedVideoAd v: OpenVideo(v); break;
        }
    }

    public void Hide(BannerView banner) { }

    public void Destroy(Advert ad)
    {
        _loading.RemoveAll(l => l.ad == ad);
        _creative.Remove(ad);
        if (ad is BannerView b) _banners.Remove(b);
        if (ad == _interstitial) CloseInterstitial();
    }

    // ---- the frame ----

    public override void Render()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            var (ad, due) = _loading[i];
            if (due > Now) continue;
            _loading.RemoveAt(i--);
            if (_reports == null) continue;
            if (_failLoads) { _reports.FailedToLoad(ad, "no advert to show (offline)"); continue; }
            _creative[ad] = NextAdvert(ad);
            _reports.Loaded(ad);
        }
        ShowNewestBanner();
        if (_video != null) PlayVideo();
    }

    HouseAdvert NextAdvert(Advert ad)
    {
        int kind = ad switch { BannerView => 0, InterstitialAd => 1, _ => 2 };
        return HouseAdView.Adverts[_nextAdvert[kind]++ % HouseAdView.Adverts.Length];
    }

    /// <summary>One strip at the bottom: the newest banner that is loaded and not hidden.</summary>
    void ShowNewestBanner()
    {
        BannerView? wanted = null;
        for (int i = _banners.Count - 1; i >= 0 && wanted == null; i--)
            if (_banners[i].IsShowing && _creative.ContainsKey(_banners[i])) wanted = _banners[i];
        if (wanted == _bannerOnScreen) return;
        _bannerOnScreen = wanted;
        if (wanted == null)
        {
            if (_view is { IsBuilt: true }) _view.Banner.SetActive(false);
            return;
        }
        var v = View_();
        var advert = _creative[wanted];
        v.TranslateAll();
        v.Say(v.BannerLine, advert.Line);
        HouseAdView.Aim(v.BannerPicture, advert.Viewpoint);
        v.Banner.SetActive(true);
    }

    void OpenInterstitial(InterstitialAd ad)
    {
        if (_interstitial != null || _reports == null) { _reports?.Closed(ad); return; }
        _interstitial = ad;
        var v = View_();
        var advert = _creative.GetValueOrDefault(ad, HouseAdView.Adverts[0]);
        v.TranslateAll();
        v.Say(v.InterstitialLine, advert.Line);
        HouseAdView.Aim(v.InterstitialPicture, advert.Viewpoint);
        v.Interstitial.SetActive(true);
        _reports.Opening(ad);
    }

    void CloseInterstitial()
    {
        if (_interstitial == null) return;
        var ad = _interstitial;
        _interstitial = null;
        if (_view is { IsBuilt: true }) _view.Interstitial.SetActive(false);
        _reports?.Closed(ad);
    }

    void OpenVideo(RewardBasedVideoAd ad)
    {
        if (_video != null || _reports == null) { _reports?.Closed(ad); return; }
        _video = ad;
        _videoStart = Now;
        _videoDone = false;
        _lastSecondsLeft = -1;
        var v = View_();
        var advert = _creative.GetValueOrDefault(ad, HouseAdView.Adverts[0]);
        v.TranslateAll();
        v.Say(v.VideoLine, advert.Line);
        v.VideoPlaying.SetActive(true);
        v.VideoDone.SetActive(false);
        v.Video.SetActive(true);
        _reports.Opening(ad);
        _reports.Started(ad);
        PlayVideo();
    }

    void PlayVideo()
    {
        var v = View_();
        float t = (float)Math.Clamp((Now - _videoStart) / _videoSeconds, 0, 1);
        HouseAdView.Aim(v.VideoPicture, _creative.GetValueOrDefault(_video!, HouseAdView.Adverts[0]).Viewpoint, t);
        v.Progress.FillAmount = t;
        if (_videoDone) return;
        // The back key skips, as the skip button does.
        if (World.Input.GetKeyDown(Key.Escape)) { CloseVideo(); return; }
        if (t < 1)
        {
            int left = VideoSecondsLeft;
            if (left == _lastSecondsLeft) return;
            World.Log.Debug($"ads: video {left} s left");
            _lastSecondsLeft = left;
            v.Say(v.Countdown, HouseAdView.CountdownText, left);
            return;
        }
        World.Log.Debug("ads: video watched to the end");
        _videoDone = true;
        v.VideoPlaying.SetActive(false);
        v.Say(v.Earned, HouseAdView.EarnedText, _rewardPoints);
        v.VideoDone.SetActive(true);
        _reports?.Rewarded(_video!, new Reward("points", _rewardPoints));
    }

    /// <summary>Skipped before the end (no reward) or closed after it.</summary>
    void CloseVideo()
    {
        if (_video == null) return;
        if (!_videoDone) World.Log.Debug("ads: video skipped");
        var ad = _video;
        _video = null;
        if (_view is { IsBuilt: true }) _view.Video.SetActive(false);
        _reports?.Closed(ad);
    }
}
