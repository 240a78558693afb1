using System.Collections;

namespace Frostride.Game;

/// <summary>
/// The main menu, shown before the first start and on every pause: 3D or VR, the steering
/// toggle (gyroscope or joystick, only on devices with a gyroscope), music on or off, a
/// rewarded video for points, and quit.
/// </summary>
public class MainMenuController : Behaviour
{
    public Button? button3DOn, buttonVROn, buttonQuit;
    public Button? buttonWatchAdd;
    public SceneObject? gyroOnOffPanel;
    public Transform? buttonToggleGyroImage;
    public SceneObject? WatchRewardAdArea;
    public SceneObject? MainMenuCanvas;
    public SceneObject? gameManager;
    public Button? buttonToggleMusic;
    public SceneObject? soundOnButtonImage, soundOffButtonImage;
    public GameController? gc;
    /// <summary>The menu's subtitle before the first start, and the one it shows on a pause.</summary>
    public SceneObject? chooseSubtitle, pausedSubtitle;
    bool musicOn = true;
    bool rewardVideoIsAvailable;
    bool imActive;
    bool _viewRewardedVideoDelayedIsRunning;

    /// <summary>Seconds before the video button shows when a video loads while the menu is up, or when the menu opens with one loaded.</summary>
    public const float RevealWhileShowing = 20f, RevealOnShow = 10f;
    /// <summary>The screen may dim after this long without a touch while the menu is up, seconds.</summary>
    public const int MenuSleepSeconds = 120;

    public bool IsShowing => imActive;
    public bool MusicOn => musicOn;
    public bool RewardVideoIsAvailable => rewardVideoIsAvailable;

    public void showMainMenu()
    {
        MainMenuCanvas?.SetActive(true);
        imActive = true;
        if (rewardVideoIsAvailable) delayedViewRewardedVideoCall(RevealOnShow);
        World.App.SleepTimeout = MenuSleepSeconds;
        gc = World.Find("GameManager", true)?.GetComponent<GameController>() ?? gc;
        gyroOnOffPanel?.SetActive(World.Input.SupportsGyroscope);
        ShowSteering();
        bool paused = gc?.pc != null && gc.pc.currentState is gamePlayerController.gameState.paus or gamePlayerController.gameState.pausWaiting;
        chooseSubtitle?.SetActive(!paused);
        pausedSubtitle?.SetActive(paused);
    }

    void ShowSteering()
    {
        if (buttonToggleGyroImage != null)
            buttonToggleGyroImage.LocalScale = gc != null && gc.touchJoystickSetting ? new Vec3(-1, 1, 1) : new Vec3(1, 1, 1);
    }

    public void hideMainMenu()
    {
        MainMenuCanvas?.SetActive(false);
        hideAddButtonArea();
        imActive = false;
    }

    /// <summary>A rewarded video has loaded: its button shows after a while, now or at the next showing.</summary>
    public void showAddButtonArea()
    {
        rewardVideoIsAvailable = true;
        if (imActive) delayedViewRewardedVideoCall(RevealWhileShowing);
    }

    /// <summary>
    /// Hides the video button. The video it offered is used up or gone, so the button waits
    /// for the next one to load rather than coming back to do nothing.
    /// </summary>
    public void hideAddButtonArea()
    {
        WatchRewardAdArea?.SetActive(false);
        buttonWatchAdd?.SceneObject.SetActive(false);
    }

    /// <summary>The advert service lost or used the loaded video.</summary>
    public void rewardVideoGone()
    {
        rewardVideoIsAvailable = false;
        StopSequence(_reveal);
        _reveal = null;
        _viewRewardedVideoDelayedIsRunning = false;
        hideAddButtonArea();
    }

    public void ToggleGyroButton()
    {
        if (gc == null) return;
        gc.touchJoystickSetting = !gc.touchJoystickSetting;
        ShowSteering();
    }

    public void toggleMusicButton()
    {
        musicOn = !musicOn;
        soundOffButtonImage?.SetActive(!musicOn);
        soundOnButtonImage?.SetActive(musicOn);
        gc?.setMusicOn(musicOn);
    }

    gamePlayerController? Player => gc?.pc;

    public void button3DOnClick()
    {
        Player?.set3dOn();
        hideMainMenu();
    }

    public void buttonVROnClick()
    {
        Player?.setVROn();
        hideMainMenu();
    }

    public void buttonQuitClick() => Player?.quitGame();

    public void buttonWatchAd()
    {
        Player?.showRewardVideoAd();
        // The video is taken; the next one has to load before the button comes back.
        rewardVideoIsAvailable = false;
    }

    Sequence? _reveal;

    public void delayedViewRewardedVideoCall(float theDelay)
    {
        if (_viewRewardedVideoDelayedIsRunning) return;
        _viewRewardedVideoDelayedIsRunning = true;
        hideAddButtonArea();
        _reveal = StartSequence(Reveal(theDelay));
        if (_reveal == null) _viewRewardedVideoDelayedIsRunning = false;
    }

    IEnumerator Reveal(float delay)
    {
        yield return new WaitForSeconds(delay);
        _viewRewardedVideoDelayedIsRunning = false;
        if (!rewardVideoIsAvailable) yield break;
        WatchRewardAdArea?.SetActive(true);
        buttonWatchAdd?.SceneObject.SetActive(true);
    }
}
