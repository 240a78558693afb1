using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Player;

namespace Frostride.Game.UI;

/// <summary>
/// The main menu, shown before the first start and on every pause: 3D or VR, the steering
/// toggle (gyroscope or joystick, only on devices with a gyroscope), music on or off, a
/// rewarded video for points, and quit.
/// </summary>
public class MainMenuController : Behaviour, IMainMenu
{
    public Button? Button3DOn, ButtonVROn, ButtonQuit;
    public Button? ButtonWatchAdd;
    public SceneObject? GyroOnOffPanel;
    public Transform? ButtonToggleGyroImage;
    public SceneObject? WatchRewardAdArea;
    public SceneObject? MainMenuCanvas;
    public Button? ButtonToggleMusic;
    public SceneObject? SoundOnButtonImage, SoundOffButtonImage;
    ControlsOverlay? Controls => World.GetService<ControlsOverlay>();
    /// <summary>The menu's subtitle before the first start, and the one it shows on a pause.</summary>
    public SceneObject? ChooseSubtitle, PausedSubtitle;
    bool _musicOn = true;
    bool _rewardVideoIsAvailable;
    bool _imActive;
    bool _viewRewardedVideoDelayedIsRunning;

    /// <summary>Seconds before the video button shows when a video loads while the menu is up, or when the menu opens with one loaded.</summary>
    public const float RevealWhileShowing = 20f, RevealOnShow = 10f;
    /// <summary>The screen may dim after this long without a touch while the menu is up, seconds.</summary>
    public const int MenuSleepSeconds = 120;

    public bool IsShowing => _imActive;
    public bool MusicOn => _musicOn;
    public bool RewardVideoIsAvailable => _rewardVideoIsAvailable;

    public void ShowMainMenu()
    {
        MainMenuCanvas?.SetActive(true);
        _imActive = true;
        if (_rewardVideoIsAvailable) DelayedViewRewardedVideoCall(RevealOnShow);
        World.App.SleepTimeout = MenuSleepSeconds;
        GyroOnOffPanel?.SetActive(World.Input.SupportsGyroscope);
        ShowSteering();
        bool paused = Player != null && Player.CurrentState is PlayerController.GameState.paus or PlayerController.GameState.pausWaiting;
        ChooseSubtitle?.SetActive(!paused);
        PausedSubtitle?.SetActive(paused);
    }

    void ShowSteering()
    {
        if (ButtonToggleGyroImage != null)
            ButtonToggleGyroImage.LocalScale = Controls is { JoystickSteers: true } ? new Vec3(-1, 1, 1) : new Vec3(1, 1, 1);
    }

    public void HideMainMenu()
    {
        MainMenuCanvas?.SetActive(false);
        HideAddButtonArea();
        _imActive = false;
    }

    /// <summary>A rewarded video has loaded: its button shows after a while, now or at the next showing.</summary>
    public void ShowAddButtonArea()
    {
        _rewardVideoIsAvailable = true;
        if (_imActive) DelayedViewRewardedVideoCall(RevealWhileShowing);
    }

    /// <summary>
    /// Hides the video button. The video it offered is used up or gone, so the button waits
    /// for the next one to load rather than coming back to do nothing.
    /// </summary>
    public void HideAddButtonArea()
    {
        WatchRewardAdArea?.SetActive(false);
        ButtonWatchAdd?.SceneObject.SetActive(false);
    }

    /// <summary>The advert service lost or used the loaded video.</summary>
    public void RewardVideoGone()
    {
        _rewardVideoIsAvailable = false;
        StopSequence(_reveal);
        _reveal = null;
        _viewRewardedVideoDelayedIsRunning = false;
        HideAddButtonArea();
    }

    public void ToggleGyroButton()
    {
        var controls = Controls;
        if (controls == null) return;
        controls.ToggleJoystickSteering();
        ShowSteering();
    }

    public void ToggleMusicButton()
    {
        _musicOn = !_musicOn;
        SoundOffButtonImage?.SetActive(!_musicOn);
        SoundOnButtonImage?.SetActive(_musicOn);
        World.GetService<BackgroundMusic>()?.SetOn(_musicOn);
    }

    PlayerController? Player => World.GetService<PlayerRoster>()?.LocalController;

    public void Button3DOnClick()
    {
        Player?.Set3dOn();
        HideMainMenu();
    }

    public void ButtonVROnClick()
    {
        Player?.SetVROn();
        HideMainMenu();
    }

    public void ButtonQuitClick() => Player?.QuitGame();

    public void ButtonWatchAd()
    {
        Player?.ShowRewardVideoAd();
        // The video is taken; the next one has to load before the button comes back.
        _rewardVideoIsAvailable = false;
    }

    Sequence? _reveal;

    public void DelayedViewRewardedVideoCall(float theDelay)
    {
        if (_viewRewardedVideoDelayedIsRunning) return;
        _viewRewardedVideoDelayedIsRunning = true;
        HideAddButtonArea();
        _reveal = StartSequence(Reveal(theDelay));
        if (_reveal == null) _viewRewardedVideoDelayedIsRunning = false;
    }

    IEnumerator Reveal(float delay)
    {
        yield return new WaitForSeconds(delay);
        _viewRewardedVideoDelayedIsRunning = false;
        if (!_rewardVideoIsAvailable) yield break;
        WatchRewardAdArea?.SetActive(true);
        ButtonWatchAdd?.SceneObject.SetActive(true);
    }
}
