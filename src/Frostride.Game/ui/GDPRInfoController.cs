namespace Frostride.Game.UI;

/// <summary>
/// The consent panel's own part: after an answer it hides its text and buttons and then
/// removes itself; a decline quits. The answer is not kept anywhere.
/// </summary>
public sealed class GDPRInfoController : Behaviour
{
    public SceneObject? GDPRTextAndButtons;
    /// <summary>The last answer came from a gaze slider.</summary>
    public bool SliderKlick;

    // The panel's closing animation waits, switched off, until an answer is given.
    protected override void Awake()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    public void ClickOKButton()
    {
        SliderKlick = false;
        StartSequence(DelayBeforeHide(0.25f, 0.5f, true));
    }

    public void ClickOKButton(float t1, float t2) => StartSequence(DelayBeforeHide(t1, t2, true));


    /// <summary>The VR accept slider: acts once it is filled past 0.95.</summary>
    public void ClickOKButton(Slider slider) => SliderAnswer(slider.Value, true);

    public void ClickNoButton()
    {
        SliderKlick = false;
        StartSequence(DelayBeforeHide(0.25f, 0.5f, false));
    }

    public void ClickNoButton(float t1, float t2) => StartSequence(DelayBeforeHide(t1, t2, false));


    public void ClickNoButton(Slider slider) => SliderAnswer(slider.Value, false);

    internal void SliderAnswer(float value, bool keepGame)
    {
        if (value <= 0.95f) return;
        SliderKlick = true;
        StartSequence(DelayBeforeHide(1f, 3f, keepGame));
    }

    System.Collections.IEnumerator DelayBeforeHide(float time1, float time2, bool justHide)
    {
        while (time1 >= 0)
        {
            yield return null;
            time1 -= World.Time.DeltaTime;
        }
        GDPRTextAndButtons?.SetActive(false);
        if (!justHide)
        {
            World.Quit();
            yield break;
        }
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        while (time2 >= 0)
        {
            yield return null;
            time2 -= World.Time.DeltaTime;
        }
        try { World.Destroy(SceneObject); }
        catch (Exception e) { World.Log.Debug($"consent: removing the panel failed: {e.Message}"); }
        SceneObject.SetActive(false);
    }
}
