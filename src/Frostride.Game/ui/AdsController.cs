using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Player;

namespace Frostride.Game.UI;

/// <summary>
/// The one component that talks to the advertising service: the banner under the flat-screen
/// menus, the interstitial shown when the player quits, and the rewarded video offered from the
/// main menu, whose reward reaches the listeners of <see cref="RewardedVideoEvent"/> (the hub's
/// RewardCoins). With the handheld-controller VR device the hub keeps this object inactive,
/// and then nothing is ever requested.
/// </summary>
public class AdsController : Behaviour, IAdverts
{
    public SceneObject? MainMenuObject;
    public MainMenuController? MainMenuController;
    PlayerController? PlayerController => World.GetService<PlayerRoster>()?.LocalController;
    public BannerView? BannerView;
    public InterstitialAd? Interstitial;
    public RewardBasedVideoAd? RewardBasedVideo;
    public bool Rewarded;
    public bool InitDone;
    /// <summary>Raised 2 s of real time after a rewarded video that paid has closed.</summary>
    public UIEvent RewardedVideoEvent { get; } = new();
    /// <summary>Says what the back key does once the interstitial at quitting is closed.</summary>
    public SceneObject? QuitNotice;

    public const string Keyword = "game";
    public const string ExtraKey = "color_bg", ExtraValue = "9B30FF";
    public const float RewardDelaySeconds = 2f;
    public const string QuitNoticeText = "Press Esc (back) to quit";

    bool _bannerShowing;

    AdvertConfig Units => World.GetService<GameConfig>()?.Adverts ?? new AdvertConfig();

    /// <summary>Not asleep: with Daydream the hub deactivates the object and no advert is asked for.</summary>
    bool Requesting => IsActiveAndEnabled && !SceneObject.IsDestroyedOrPending;

    protected override void Awake()
    {
        var live = World.FindObjectsOfType<AdsController>();
        if (live.Any(a => a != this)) World.Destroy(SceneObject);
    }

    protected override void Start() => World.Ads.Initialize(Units.AppId);

    protected override void OnDestroy()
    {
        // Leaving the world leaves no banner or interstitial of it over the next scene, and
        // the service's one video no longer reports to this world's hub.
        BannerView?.Destroy();
        Interstitial?.Destroy();
        if (RewardBasedVideo == null || !InitDone) return;
        RewardBasedVideo.OnAdLoaded -= VideoLoaded;
        RewardBasedVideo.OnAdFailedToLoad -= VideoFailed;
        RewardBasedVideo.OnAdRewarded -= VideoRewarded;
        RewardBasedVideo.OnAdClosed -= VideoClosed;
    }

    /// <summary>Every request the same way: the game's keyword, not for children, the colour extra.</summary>
    public static AdRequest CreateRequest() => new AdRequest.Builder()
        .AddKeyword(Keyword)
        .TagForChildDirectedTreatment(false)
        .AddExtra(ExtraKey, ExtraValue)
        .Build();

    public void InitGads()
    {
        MainMenuController = MainMenuObject?.GetComponent<MainMenuController>();
        MainMenuController?.HideAddButtonArea();
        if (!InitDone)
        {
            InitDone = true;
            RewardBasedVideo = World.Ads.RewardBasedVideo;
            RewardBasedVideo.OnAdLoaded += VideoLoaded;
            // A video that did not load takes the menu's button with it, so it never offers nothing.
            RewardBasedVideo.OnAdFailedToLoad += VideoFailed;
            RewardBasedVideo.OnAdRewarded += VideoRewarded;
            RewardBasedVideo.OnAdClosed += VideoClosed;
        }
        Rewarded = false;
    }

    void VideoLoaded() => MainMenuController?.ShowAddButtonArea();
    void VideoFailed(string _) => MainMenuController?.RewardVideoGone();
    void VideoRewarded(Reward _) => Rewarded = true;

    void VideoClosed()
    {
        if (!Rewarded) return;
        Rewarded = false;
        StartSequence(RewardLater());
    }

    IEnumerator RewardLater()
    {
        yield return new WaitForSecondsRealtime(RewardDelaySeconds);
        RewardedVideoEvent.Invoke(World.Log);
    }

    /// <summary>Requests the interstitial shown at quitting; a new request replaces the last one.</summary>
    public void PreLoadVideoAds()
    {
        if (!Requesting) return;
        Interstitial?.Destroy();
        Interstitial = World.Ads.CreateInterstitial(Units.InterstitialUnitId);
        Interstitial.OnAdClosed += InterstitialClosed;
        Interstitial.LoadAd(CreateRequest());
    }

    public void PreLoadRewardedVideoAds()
    {
        if (!Requesting) return;
        var video = RewardBasedVideo ?? World.Ads.RewardBasedVideo;
        // One ready or on its way is enough; loading again would only throw it away.
        if (video.IsLoaded || video.IsLoading || video.IsShowing) return;
        video.LoadAd(CreateRequest(), Units.RewardedUnitId);
    }

    /// <summary>A banner at the bottom; the one before it goes, so there is never more than one.</summary>
    public void RequestBanner()
    {
        if (!Requesting) return;
        if (BannerView != null)
        {
            BannerView.Destroy();
            SetBannerShowing(false);
        }
        var banner = World.Ads.CreateBanner(Units.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        BannerView = banner;
        banner.OnAdLoaded += () => { if (banner == BannerView) SetBannerShowing(banner.IsShowing); };
        banner.LoadAd(CreateRequest());
    }

    public void SetVisibilityBanner(bool isVisible)
    {
        if (BannerView == null) return;
        if (isVisible) BannerView.Show();
        else BannerView.Hide();
        SetBannerShowing(BannerView.IsShowing);
    }

    void SetBannerShowing(bool showing)
    {
        if (showing == _bannerShowing) return;
        _bannerShowing = showing;
        World.Log.Info(showing ? "ads: banner shown" : "ads: banner hidden");
    }

    /// <summary>Shows the interstitial when one is loaded; false when there is none (the game then quits at once).</summary>
    public bool ShowInterstitial()
    {
        if (!Requesting || Interstitial == null || !Interstitial.Show()) return false;
        World.Log.Info("ads: interstitial shown");
        return true;
    }

    void InterstitialClosed()
    {
        // Closed, the advert leaves the menu behind it as it was: say what the back key does now.
        if (PlayerController != null && PlayerController.CurrentState != PlayerController.GameState.waitForQuitAdd) return;
        QuitNotice?.SetActive(true);
        World.Log.Debug("ads: back key notice shown");
    }

    public void ShowRewardBasedVideo()
    {
        if (!Requesting) return;
        RewardBasedVideo?.Show();
    }

    protected override void Update()
    {
        // The notice belongs to the wait for the back key only.
        if (QuitNotice is { ActiveSelf: true } && PlayerController != null && PlayerController.CurrentState != PlayerController.GameState.waitForQuitAdd)
            QuitNotice.SetActive(false);
    }
}
