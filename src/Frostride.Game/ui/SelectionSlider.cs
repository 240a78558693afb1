using System.Collections;

namespace Frostride.Game.UI;

/// <summary>The VR kit's radial gaze indicator; when a slider has one, its duration is the fill time.</summary>
public sealed class SelectionRadial : Behaviour
{
    public float SelectionDuration = 2f;
}

/// <summary>
/// A VR button: a slider that fills while the player looks at it (or at once on a handheld
/// controller's click) and then runs its button's click handlers.
/// </summary>
public class SelectionSlider : Behaviour
{
    public event Action? OnBarFilled;
    public Button? MButtonToClick;
    public float MDuration = 2f;
    public AudioSource? MAudio;
    public AudioClip? MOnOverClip;
    public AudioClip? MOnFilledClip;
    public Slider? MSlider;
    public MeshRenderer? MRenderer;
    public SelectionRadial? MSelectionRadial;
    public bool MDisableOnBarFill;
    public bool MBarFilled;
    public bool MGazeOver;
    public float MTimer;
    Sequence? _mFillBarRoutine;
    public bool IsDaydream;

    public const string SliderValueProperty = "_SliderValue";

    bool _bound;

    /// <summary>Hooks the pointer events of the slider's object (its event trigger, added with it) to the gaze handlers.</summary>
    protected override void Awake()
    {
        IsDaydream = World.XR.LoadedDeviceName == "daydream";
        var trigger = GetComponent<EventTrigger>();
        if (trigger != null) Bind(trigger);
    }

    protected override void Start()
    {
        IsDaydream = World.XR.LoadedDeviceName == "daydream";
        // Without a trigger of its own, one is added here: adding components while the object wakes is not safe.
        if (!_bound) Bind(SceneObject.AddComponent<EventTrigger>());
    }

    void Bind(EventTrigger trigger)
    {
        _bound = true;
        trigger.PointerEnter.AddListener(_ => LookAtSliderStart());
        trigger.PointerExit.AddListener(_ => LookAtSliderStop());
        // The handheld controller's click (a script's click stands for one) fills the bar at once.
        trigger.PointerClick.AddListener(e => { if (e.Kind is PointerKind.Controller or PointerKind.Script || IsDaydream) LookAtButtonClick(); });
    }

    public void LookAtSliderStart()
    {
        if (!IsActiveAndEnabled) return;
        MGazeOver = true;
        PlayClip(MOnOverClip);
        if (!IsDaydream)
        {
            StopSequence(_mFillBarRoutine);
            _mFillBarRoutine = StartSequence(FillBar());
        }
    }

    public void LookAtSliderStop()
    {
        MGazeOver = false;
        StopSequence(_mFillBarRoutine);
        _mFillBarRoutine = null;
        MTimer = 0;
        SetSliderValue(0);
    }

    public void LookAtButtonClick()
    {
        if (!IsActiveAndEnabled) return;
        SetSliderValue(1);
        MBarFilled = true;
        Clicked();
        OnBarFilled?.Invoke();
        PlayClip(MOnFilledClip);
    }

    IEnumerator FillBar()
    {
        MTimer = 0;
        float fillTime = MSelectionRadial != null ? MSelectionRadial.SelectionDuration : MDuration;
        while (MTimer < fillTime)
        {
            yield return null;
            if (!MGazeOver)
            {
                MTimer = 0;
                SetSliderValue(0);
                yield break;
            }
            MTimer += World.Time.DeltaTime;
            SetSliderValue(fillTime > 0 ? MathF.Min(1f, MTimer / fillTime) : 1f);
        }
        // Full is exactly 1: a start slider acts only on that value.
        SetSliderValue(1f);
        MBarFilled = true;
        Clicked();
        OnBarFilled?.Invoke();
        PlayClip(MOnFilledClip);
        if (MDisableOnBarFill) Enabled = false;
    }

    /// <summary>What a full bar does: the plain slider clicks its button.</summary>
    protected virtual void Clicked() => MButtonToClick?.Click();

    void SetSliderValue(float sliderValue)
    {
        if (MSlider != null) MSlider.Value = sliderValue;
        MRenderer?.Material.SetFloat(SliderValueProperty, sliderValue);
    }

    void PlayClip(AudioClip? clip)
    {
        if (MAudio != null && clip != null) MAudio.PlayOneShot(clip, 1f);
    }
}
