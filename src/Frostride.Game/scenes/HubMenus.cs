/*
 * Forwards what play asks of menus and adverts to the controllers that the hub's GameController
 * holds. Each call looks its controller up afresh, so none is cached here. When the hub is gone or
 * the controller is missing, the call does nothing, and ShowInterstitial answers false.
 */
using Frostride.Game.Flow;
using Frostride.Game.Player;
using Frostride.Game.UI;

namespace Frostride.Game.Scenes;

/// <summary>The menus and adverts the hub holds, as play asks for them.</summary>
public sealed class HubMenus : IPlayerMenus
{
    readonly GameController _hub;

    public HubMenus(GameController hub) => _hub = hub;

    // A hub gone with its scene has no menus left.
    bool Live => _hub != null && _hub;
    /// <summary>
    /// When the hub has a MainMenu object, its own component is the answer, even if that is null;
    /// the hub's MainMenuController is the fallback for a hub without that object.
    /// </summary>
    MainMenuController? MainMenu => !Live ? null : _hub.MainMenu ? _hub.MainMenu!.GetComponent<MainMenuController>() : _hub.MainMenuController;
    Menu3DController? HowTo => Live ? _hub.Menu3DController : null;
    AdsController? Ads => Live ? _hub.AdsController : null;

    public void ShowMainMenu() => MainMenu?.ShowMainMenu();
    public void HideMainMenu() => MainMenu?.HideMainMenu();
    public void HideAdvertButton() => MainMenu?.HideAddButtonArea();
    public void OpenHowToMenu() => HowTo?.Open3DMenu();
    public void CloseHowToMenu() => HowTo?.Close3dMenu();

    public void SetGamePaused(bool paused)
    {
        if (HowTo != null) HowTo.GamePauseState = paused;
    }

    public void ShowJumpHint(float delay) => HowTo?.ShowJumpHint(delay);
    public void PreloadVideoAds() => Ads?.PreLoadVideoAds();
    public void PreloadRewardedVideo() => Ads?.PreLoadRewardedVideoAds();
    public void RequestBanner() => Ads?.RequestBanner();
    public void ShowBanner(bool visible) => Ads?.SetVisibilityBanner(visible);
    /// <summary>
    /// False also stands for "no adverts controller", so a caller can carry on without waiting for
    /// an advert.
    /// </summary>
    public bool ShowInterstitial() => Ads != null && Ads.ShowInterstitial();
    public void ShowRewardedVideo() => Ads?.ShowRewardBasedVideo();
}
