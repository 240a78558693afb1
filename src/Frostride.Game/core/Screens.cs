namespace Frostride.Game.Core;

/// <summary>The adverts as the player's controller asks for them: loads, the banner, the interstitial and the rewarded video.</summary>
public interface IAdverts
{
    void PreLoadVideoAds();
    void PreLoadRewardedVideoAds();
    void RequestBanner();
    void SetVisibilityBanner(bool visible);
    /// <summary>True when an interstitial was loaded and shows now.</summary>
    bool ShowInterstitial();
    void ShowRewardBasedVideo();
}

/// <summary>The flat screen's main menu as the player's controller opens and closes it.</summary>
public interface IMainMenu
{
    void ShowMainMenu();
    void HideMainMenu();
    void HideAddButtonArea();
}

/// <summary>The 3D menu and its how-to, as the player's controller and box use them.</summary>
public interface IMenu3D
{
    void Open3DMenu();
    void Close3dMenu();
    /// <summary>While paused the jump hint does not count down.</summary>
    void SetPaused(bool paused);
    void ShowJumpHint(float seconds);
}
