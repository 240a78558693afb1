using System.Collections;

namespace Frostride.Game;

/// <summary>The VR kit's radial gaze indicator; when a slider has one, its duration is the fill time.</summary>
public sealed class SelectionRadial : Behaviour
{
    public float SelectionDuration = 2f;
}

/// <summary>
/// A VR button: a slider that fills while the player looks at it (or at once on a handheld
/// controller's click) and then runs its button's click handlers.
/// </summary>
public class mySelectionSlider : Behaviour
{
    public event Action? OnBarFilled;
    public Button? m_ButtonToClick;
    public float m_Duration = 2f;
    public AudioSource? m_Audio;
    public AudioClip? m_OnOverClip;
    public AudioClip? m_OnFilledClip;
    public Slider? m_Slider;
    public MeshRenderer? m_Renderer;
    public SelectionRadial? m_SelectionRadial;
    public bool m_DisableOnBarFill;
    public bool m_BarFilled;
    public bool m_GazeOver;
    public float m_Timer;
    Sequence? m_FillBarRoutine;
    public bool isDaydream;

    public const string SliderValueProperty = "_SliderValue";

    bool _bound;

    /// <summary>Hooks the pointer events of the slider's object (its event trigger, added with it) to the gaze handlers.</summary>
    protected override void Awake()
    {
        isDaydream = World.XR.LoadedDeviceName == "daydream";
        var trigger = GetComponent<EventTrigger>();
        if (trigger != null) Bind(trigger);
    }

    protected override void Start()
    {
        isDaydream = World.XR.LoadedDeviceName == "daydream";
        // Without a trigger of its own, one is added here: adding components while the object wakes is not safe.
        if (!_bound) Bind(SceneObject.AddComponent<EventTrigger>());
    }

    void Bind(EventTrigger trigger)
    {
        _bound = true;
        trigger.PointerEnter.AddListener(_ => lookAtSliderStart());
        trigger.PointerExit.AddListener(_ => lookAtSliderStop());
        // The handheld controller's click (a script's click stands for one) fills the bar at once.
        trigger.PointerClick.AddListener(e => { if (e.Kind is PointerKind.Controller or PointerKind.Script || isDaydream) lookAtButtonClick(); });
    }

    public void lookAtSliderStart()
    {
        if (!IsActiveAndEnabled) return;
        m_GazeOver = true;
        PlayClip(m_OnOverClip);
        if (!isDaydream)
        {
            StopSequence(m_FillBarRoutine);
            m_FillBarRoutine = StartSequence(FillBar());
        }
    }

    public void lookAtSliderStop()
    {
        m_GazeOver = false;
        StopSequence(m_FillBarRoutine);
        m_FillBarRoutine = null;
        m_Timer = 0;
        SetSliderValue(0);
    }

    public void lookAtButtonClick()
    {
        if (!IsActiveAndEnabled) return;
        SetSliderValue(1);
        m_BarFilled = true;
        Clicked();
        OnBarFilled?.Invoke();
        PlayClip(m_OnFilledClip);
    }

    IEnumerator FillBar()
    {
        m_Timer = 0;
        float fillTime = m_SelectionRadial != null ? m_SelectionRadial.SelectionDuration : m_Duration;
        while (m_Timer < fillTime)
        {
            yield return null;
            if (!m_GazeOver)
            {
                m_Timer = 0;
                SetSliderValue(0);
                yield break;
            }
            m_Timer += World.Time.DeltaTime;
            SetSliderValue(fillTime > 0 ? MathF.Min(1f, m_Timer / fillTime) : 1f);
        }
        // Full is exactly 1: a start slider acts only on that value.
        SetSliderValue(1f);
        m_BarFilled = true;
        Clicked();
        OnBarFilled?.Invoke();
        PlayClip(m_OnFilledClip);
        if (m_DisableOnBarFill) Enabled = false;
    }

    /// <summary>What a full bar does: the plain slider clicks its button.</summary>
    protected virtual void Clicked() => m_ButtonToClick?.Click();

    void SetSliderValue(float sliderValue)
    {
        if (m_Slider != null) m_Slider.Value = sliderValue;
        m_Renderer?.Material.SetFloat(SliderValueProperty, sliderValue);
    }

    void PlayClip(AudioClip? clip)
    {
        if (m_Audio != null && clip != null) m_Audio.PlayOneShot(clip, 1f);
    }
}
