namespace Frostride.Game.Player;

/// <summary>
/// What play asks of the menus and adverts around it: the main menu, the how-to menu, the
/// mounting hint, banners and videos. The presentation side implements it and registers it with
/// the world (<c>World.SetService&lt;IPlayerMenus&gt;</c>); without one, play goes on without menus.
/// </summary>
public interface IPlayerMenus
{
    void ShowMainMenu();
    void HideMainMenu();
    /// <summary>The main menu's advert button goes (its video was asked for).</summary>
    void HideAdvertButton();
    void OpenHowToMenu();
    void CloseHowToMenu();
    /// <summary>The how-to menu knows whether play is paused behind it.</summary>
    void SetGamePaused(bool paused);
    /// <summary>The hint to jump onto a snowmobile, after a delay in seconds.</summary>
    void ShowJumpHint(float delay);
    void PreloadVideoAds();
    void PreloadRewardedVideo();
    void RequestBanner();
    void ShowBanner(bool visible);
    /// <summary>Shows the interstitial; false when there is none to show.</summary>
    bool ShowInterstitial();
    void ShowRewardedVideo();
}
