/*
 * Walks the player through a short how-to on one canvas, then starts the game through the local
 * player's controller. Open3DMenu sets the step and KlickOkButton advances it: step 1 leads from
 * the tilt panel to the tap panel, step 2 to the jump hint and the start. When the joystick
 * steers, both panels are skipped. The jump hint is a timed sequence that ShowJumpHint can also
 * start on its own; it ends when its time is up, on a pause or on the first jump, and then closes
 * the canvas.
 */
using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Player;

namespace Frostride.Game.UI;

/// <summary>
/// The flat-screen how-to: tilt the phone to move (with the gyroscope), then where to tap
/// to jump, then play. It also shows the jump hint when a player on foot lingers by a
/// snowmobile.
/// </summary>
public class Menu3DController : Behaviour, IMenu3D
{
    public SceneObject? Menu3dCanvas;
    public SceneObject? TiltToMovePanel;
    public SceneObject? TapPanel;
    public SceneObject? NoGyroPanel;
    public SceneObject? JumpAreaPanel;
    public SceneObject? JumpLeftArea;
    public Button? OkButton;
    PlayerController? PlayerController => World.GetService<PlayerRoster>()?.LocalController;
    int _theState;
    bool _jumpAreaIsOn;
    /// <summary>
    /// Negative infinity lets the first ShowJumpHint pass the 3-second test whatever the clock
    /// reads.
    /// </summary>
    float _jumpAreaOnTimeLastTime = float.NegativeInfinity;
    public bool GamePauseState { get; private set; }
    public void SetPaused(bool paused) => GamePauseState = paused;

    public const string NextLabel = "0ID@NEXT";
    public const string OkLabel = "0ID@OK";
    /// <summary>How long the jump hint stays after the how-to for a player on foot, seconds.</summary>
    public const float HowtoJumpHintSeconds = 3.5f;

    public int Step => _theState;
    public bool JumpHintShowing => _jumpAreaIsOn;

    bool JoystickSteers => World.GetService<ControlsOverlay>() is { JoystickSteers: true };

    public void Open3DMenu()
    {
        Menu3dCanvas?.SetActive(true);
        _jumpAreaIsOn = false;
        TapPanel?.SetActive(false);
        NoGyroPanel?.SetActive(false);
        JumpAreaPanel?.SetActive(false);
        if (JoystickSteers)
        {
            TiltToMovePanel?.SetActive(false);
            // Step 2 is set and clicked at once, so joystick players go straight to the jump hint
            // and the start of the game.
            _theState = 2;
            KlickOkButton();
        }
        else
        {
            TiltToMovePanel?.SetActive(true);
            OkButton?.SceneObject.SetActive(true);
            SetTexts(OkButton?.SceneObject, NextLabel);
            _theState = 1;
        }
    }

    public void Close3dMenu() => Menu3dCanvas?.SetActive(false);

    public void KlickOkButton()
    {
        // The step is read before it is raised, so after step 2 the state is 3 and a further click
        // only reaches PlayButtonClick.
        int step = _theState++;
        if (step == 1)
        {
            TiltToMovePanel?.SetActive(false);
            TapPanel?.SetActive(true);
            SetTexts(OkButton?.SceneObject, OkLabel);
        }
        else if (step == 2)
        {
            JumpLeftArea?.SetActive(!JoystickSteers);
            JumpAreaPanel?.SetActive(true);
            TapPanel?.SetActive(false);
            OkButton?.SceneObject.SetActive(false);
            // A rider or co-rider gets no jump hint, so the canvas closes here; otherwise the
            // hint's own sequence closes it.
            if (PlayerController != null && (PlayerController.IsPrimaryRiderOnHorse || PlayerController.IsCoRider)) Menu3dCanvas?.SetActive(false);
            else RunJumpHint(HowtoJumpHintSeconds);
            PlayerController?.StartGame();
        }
        PlayerController?.PlayButtonClick();
    }

    public void StartGame(Slider? slider)
    {
        if (slider != null && slider.Value > 0.95f) PlayerController?.StartGame(slider.Value);
    }

    public void ShowJumpHint(float delay)
    {
        if (_jumpAreaIsOn) return;
        // Counted from the last hint's start, not its end: one begun at 10 s and cut short at 11 s
        // blocks the next until after 13 s.
        if (!((float)World.Time.Time - _jumpAreaOnTimeLastTime > 3f)) return;
        Menu3dCanvas?.SetActive(true);
        TapPanel?.SetActive(false);
        NoGyroPanel?.SetActive(false);
        JumpAreaPanel?.SetActive(false);
        OkButton?.SceneObject.SetActive(false);
        RunJumpHint(delay);
    }

    void RunJumpHint(float delay)
    {
        // A hint still running is stopped first, or its ending would close the canvas under the
        // new one.
        StopSequence(_hint);
        _hint = StartSequence(JumpHint(delay));
    }

    Sequence? _hint;

    IEnumerator JumpHint(float delay)
    {
        _jumpAreaIsOn = true;
        _jumpAreaOnTimeLastTime = (float)World.Time.Time;
        JumpAreaPanel?.SetActive(true);
        JumpLeftArea?.SetActive(!JoystickSteers);
        float left = delay;
        while (left > 0 && _jumpAreaIsOn && !GamePauseState)
        {
            yield return null;
            left -= World.Time.DeltaTime;
        }
        _jumpAreaIsOn = false;
        JumpAreaPanel?.SetActive(false);
        Menu3dCanvas?.SetActive(false);
    }

    /// <summary>
    /// Only the flag changes here; JumpHint sees it when it next resumes and hides the panel and
    /// canvas itself.
    /// </summary>
    public void FirstJumpDone() => _jumpAreaIsOn = false;

    /// <summary>Puts a text into every UI text under the container and translates each with force.</summary>
    public void SetTexts(SceneObject? containerObject, string theText)
    {
        if (!containerObject) return;
        foreach (var t in containerObject!.GetComponentsInChildren<Text>(true))
        {
            t.Content = theText;
            t.SceneObject.GetComponent<TextTranslator>()?.Translate(true);
        }
    }
}
