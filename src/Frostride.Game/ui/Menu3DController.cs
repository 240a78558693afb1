/*
 * Runs a small step machine over the panels of one canvas. Open3DMenu sets the step, klickOkButton
 * advances it, and the second step starts the game through pc. With joystick steering the opening
 * jumps straight to that last step. The jump hint is a timed sequence, begun by the last step or
 * by ShowJumpHint, which hides the canvas when it ends.
 */
using System.Collections;

namespace Frostride.Game;

/// <summary>
/// The flat-screen how-to: tilt the phone to move (with the gyroscope), then where to tap
/// to jump, then play. It also shows the jump hint when a player on foot lingers by a
/// snowmobile.
/// </summary>
public class Menu3DController : Behaviour
{
    public SceneObject? Menu3dCanvas;
    public SceneObject? TiltToMovePanel;
    public SceneObject? TapPanel;
    public SceneObject? noGyroPanel;
    public SceneObject? JumpAreaPanel;
    public SceneObject? jumpLeftArea;
    public Button? okButton;
    public gamePlayerController? pc;
    GameController? _gc;
    int theState;
    bool jumpAreaIsOn;
    /// <summary>
    /// Negative infinity lets the first hint through, since any time minus it exceeds the 3 s gap.
    /// </summary>
    float jumpAreaOnTimeLastTime = float.NegativeInfinity;
    public bool gamePauseState;

    public const string NextLabel = "0ID@NEXT";
    public const string OkLabel = "0ID@OK";
    /// <summary>How long the jump hint stays after the how-to for a player on foot, seconds.</summary>
    public const float HowtoJumpHintSeconds = 3.5f;

    public int Step => theState;
    public bool JumpHintShowing => jumpAreaIsOn;

    protected override void Awake() => _gc = World.Find("GameManager", true)?.GetComponent<GameController>();

    /// <summary>
    /// Looks again on each use while the hub is still missing, so an Awake that ran too early does
    /// no harm.
    /// </summary>
    GameController? Hub => _gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();

    bool JoystickSteers => Hub != null && Hub.touchJoystickSetting;

    public void Open3DMenu()
    {
        Menu3dCanvas?.SetActive(true);
        jumpAreaIsOn = false;
        TapPanel?.SetActive(false);
        noGyroPanel?.SetActive(false);
        JumpAreaPanel?.SetActive(false);
        if (JoystickSteers)
        {
            TiltToMovePanel?.SetActive(false);
            // Step 2 plus a simulated click skips both instruction panels and starts the game at
            // once.
            theState = 2;
            klickOkButton();
        }
        else
        {
            TiltToMovePanel?.SetActive(true);
            okButton?.SceneObject.SetActive(true);
            SetTexts(okButton?.SceneObject, NextLabel);
            theState = 1;
        }
    }

    public void Close3dMenu() => Menu3dCanvas?.SetActive(false);

    public void klickOkButton()
    {
        // Compares the old step while storing the next: from 1 a click leaves 2, from 2 it leaves
        // 3, and later clicks only reach playButtonClick.
        int step = theState++;
        if (step == 1)
        {
            TiltToMovePanel?.SetActive(false);
            TapPanel?.SetActive(true);
            SetTexts(okButton?.SceneObject, OkLabel);
        }
        else if (step == 2)
        {
            jumpLeftArea?.SetActive(!JoystickSteers);
            JumpAreaPanel?.SetActive(true);
            TapPanel?.SetActive(false);
            okButton?.SceneObject.SetActive(false);
            // A rider or co-rider gets no hint, so the canvas closes here; otherwise the hint's
            // end closes it.
            if (pc != null && (pc.isPrimaryRiderOnHorse || pc.isCoRider)) Menu3dCanvas?.SetActive(false);
            else RunJumpHint(HowtoJumpHintSeconds);
            pc?.startGame();
        }
        pc?.playButtonClick();
    }

    public void startGame(Slider? slider)
    {
        // Exactly 0.95 does not start the game.
        if (slider != null && slider.Value > 0.95f) pc?.startGame(slider.Value);
    }

    public void ShowJumpHint(float delay)
    {
        if (jumpAreaIsOn) return;
        // The gap counts from the start of the last hint, not its end: one begun at 10 s blocks
        // others through 13 s.
        if (!((float)World.Time.Time - jumpAreaOnTimeLastTime > 3f)) return;
        Menu3dCanvas?.SetActive(true);
        TapPanel?.SetActive(false);
        noGyroPanel?.SetActive(false);
        JumpAreaPanel?.SetActive(false);
        okButton?.SceneObject.SetActive(false);
        RunJumpHint(delay);
    }

    void RunJumpHint(float delay)
    {
        // Stops the earlier countdown, so it can't hide the panel under the new hint.
        StopSequence(_hint);
        _hint = StartSequence(JumpHint(delay));
    }

    Sequence? _hint;

    IEnumerator JumpHint(float delay)
    {
        jumpAreaIsOn = true;
        jumpAreaOnTimeLastTime = (float)World.Time.Time;
        JumpAreaPanel?.SetActive(true);
        jumpLeftArea?.SetActive(!JoystickSteers);
        float left = delay;
        // Time, a cleared flag or gamePauseState ends the wait; a delay of zero or less skips it.
        while (left > 0 && jumpAreaIsOn && !gamePauseState)
        {
            yield return null;
            left -= World.Time.DeltaTime;
        }
        jumpAreaIsOn = false;
        JumpAreaPanel?.SetActive(false);
        Menu3dCanvas?.SetActive(false);
    }

    /// <summary>
    /// Only clears the flag; the running sequence sees it when it resumes and does the hiding.
    /// </summary>
    public void FirstJumpDone() => jumpAreaIsOn = false;

    /// <summary>Puts a text into every UI text under the container and translates each with force.</summary>
    public void SetTexts(SceneObject? containerObject, string theText)
    {
        if (!containerObject) return;
        foreach (var t in containerObject!.GetComponentsInChildren<Text>(true))
        {
            t.Content = theText;
            t.SceneObject.GetComponent<TextTransator>()?.Translate(true);
        }
    }
}
