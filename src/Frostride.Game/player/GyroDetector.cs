using System.Collections;

namespace Frostride.Game.Player;

/// <summary>
/// The notice for a device without a gyroscope: a roller blind that comes down in front of
/// the player with a text and its buttons. Where there is a gyroscope it removes itself at
/// once. Where there is none it first watches for 3 s whether a gamepad is being used; if
/// not, the blind comes down and stays until the sticks have moved enough, then it goes up
/// and the notice removes itself.
/// </summary>
public class GyroDetector : Behaviour
{
    public SceneObject? Roller { get; private set; }
    public SceneObject? TextAndButtons { get; private set; }

    /// <summary>The scene's wiring: the turning phone and the notice's text and buttons.</summary>
    public void Wire(SceneObject? roller, SceneObject? textAndButtons)
    {
        Roller = roller;
        TextAndButtons = textAndButtons;
    }
    Animator? _anim;
    public static readonly int RunStateRollUp = Animator.StringToHash("Base Layer.RollerUp");
    public static readonly int RunStateRollDown = Animator.StringToHash("Base Layer.RollerDown");

    /// <summary>How long the first check watches the sticks, seconds.</summary>
    public const float FirstCheckSeconds = 3f;

    public bool IsDown { get; private set; }
    public bool IsGoingUp { get; private set; }
    /// <summary>Stick changes counted by the watcher now running.</summary>
    public int Changes { get; private set; }

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        if (_anim != null) _anim.Enabled = false;
        TextAndButtons?.SetActive(false);
        Roller?.SetActive(false);
        if (World.Input.SupportsGyroscope)
        {
            SceneObject.SetActive(false);
            return;
        }
        StartSequence(Watch(true));
    }

    IEnumerator Watch(bool firstCheck)
    {
        float t = FirstCheckSeconds;
        int n = 0;
        float lastH = 0, lastV = 0;
        Changes = 0;
        var input = World.Input;
        while (true)
        {
            float h = input.GetAxis(PlayerController.Horizontal), v = input.GetAxis(PlayerController.Vertical);
            if (!float.IsFinite(h)) h = 0;
            if (!float.IsFinite(v)) v = 0;
            if (MathF.Abs(h - lastH) > 0.1f) { lastH = h; n++; }
            if (MathF.Abs(v - lastV) > 0.1f) { lastV = v; n++; }
            Changes = n;
            if (firstCheck) t -= World.Time.DeltaTime;
            else if (input.SupportsGyroscope) { t -= World.Time.DeltaTime; n += 5; }
            else if (n > 10) t = 0;
            if (t <= 0) break;
            yield return null;
        }
        if (n < 6) RollDown();
        else RollUp();
    }

    public void RollDown()
    {
        IsDown = true;
        TextAndButtons?.SetActive(false);
        _anim?.Play(RunStateRollDown);
        Roller?.SetActive(true);
        StartSequence(ShowTextLater());
    }

    IEnumerator ShowTextLater()
    {
        yield return new WaitForSeconds(1.5f);
        TextAndButtons?.SetActive(true);
        StartSequence(Watch(false));
    }

    public void RollUp()
    {
        IsGoingUp = true;
        TextAndButtons?.SetActive(false);
        _anim?.Play(RunStateRollUp);
        StartSequence(RemoveLater());
    }

    IEnumerator RemoveLater()
    {
        yield return new WaitForSecondsRealtime(4f);
        IsDown = false;
        SceneObject.SetActive(false);
    }
}
