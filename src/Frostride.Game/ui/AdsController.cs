namespace Frostride.Game;

/// <summary>The advert controller. Only what the hub and the player call so far; nothing is shown yet.</summary>
public class AdsController : Behaviour
{
    public gamePlayerController? pc;
    public bool _initDone;

    /// <summary>Sets up the advertising service.</summary>
    public virtual void InitGads() => _initDone = true;
    /// <summary>Requests the interstitial shown at quitting.</summary>
    public virtual void preLoadVideoAds() { }
    /// <summary>Requests a rewarded video.</summary>
    public virtual void preLoadRewardedVideoAds() { }
    public virtual void RequestBanner() { }
    public virtual void setVisibilityBanner(bool isVisible) { }
    /// <summary>Shows the interstitial when one is loaded; false when there was none to show.</summary>
    public virtual bool ShowInterstitial() => false;
    public virtual void ShowRewardBasedVideo() { }
}
