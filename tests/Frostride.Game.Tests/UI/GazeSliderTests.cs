/*
 * Checks two controls that act after a delay: a slider that fills while it is looked at, and the
 * buttons of a consent panel. Rig builds a slider with its button, renderer and optional radial,
 * and counts clicks and fills while a test starts or stops the look and steps time. Make builds
 * the consent panel, whose tests step to just before and just after each expected moment. Time
 * moves in frames of 0.02 s throughout, so the checks keep a small margin around each limit.
 */
using Frostride.Game.UI;

namespace Frostride.Game.Tests.UI;

public class GazeSliderTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public SelectionSlider S = null!;
        public Slider Slider = null!;
        public MeshRenderer Renderer = null!;
        public int Clicks, Filled;

        public Rig(string device = "cardboard", float duration = 1f, float? radial = null, bool disableOnFill = false)
        {
            Host.World.VR.StartWith(device);
            Host.World.Run(() =>
            {
                // The scope ends with the callback, so every object is created and wired inside
                // it.
                using var _ = Host.World.Building();
                var canvas = Host.World.CreateObject("canvas");
                canvas.AddComponent<Canvas>(c => c.Mode = CanvasMode.WorldSpace);
                var o = canvas.CreateChild("slider");
                o.AddComponent<RectTransform>();
                Slider = o.AddComponent<Slider>();
                var button = o.AddComponent<Button>();
                button.OnClick.AddListener(() => Clicks++);
                Renderer = Host.World.CreateObject("bar").AddComponent<MeshRenderer>();
                // Without a radial duration no radial exists, and the slider has only its own
                // duration to go by.
                var r = radial.HasValue ? Host.World.CreateObject("radial").AddComponent<SelectionRadial>(x => x.SelectionDuration = radial.Value) : null;
                o.AddComponent<EventTrigger>();
                S = o.AddComponent<SelectionSlider>(g =>
                {
                    g.MSlider = Slider; g.MButtonToClick = button; g.MDuration = duration; g.MRenderer = Renderer;
                    g.MSelectionRadial = r; g.MDisableOnBarFill = disableOnFill;
                });
                S.OnBarFilled += () => Filled++;
            });
            Host.StepFrames(1, 0.02f);
        }

        public void Seconds(float s) => Host.StepSeconds(s, 0.02f);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The last row gives the slider 2 s and the radial 0.5 s, and expects 0.5 s: a radial's
    /// duration takes precedence over the slider's own.
    /// </summary>
    [Theory]
    [InlineData(1f, null, 1f)]
    [InlineData(2f, null, 2f)]
    [InlineData(2f, 0.5f, 0.5f)]
    public void LookingFillsTheBarInItsTimeThenClicksOnce(float duration, float? radial, float fillTime)
    {
        using var r = new Rig(duration: duration, radial: radial);
        r.S.LookAtSliderStart();
        r.Seconds(fillTime / 2);
        Assert.InRange(r.Slider.Value, 0.4f, 0.6f);
        Assert.Equal(r.Slider.Value, r.Renderer.Material.GetFloat(SelectionSlider.SliderValueProperty));
        Assert.Equal(0, r.Clicks);
        // The extra 0.04 s is two frames, enough to carry the bar past its end despite rounding.
        r.Seconds(fillTime / 2 + 0.04f);
        Assert.Equal(1, r.Clicks);
        Assert.Equal(1, r.Filled);
        Assert.True(r.S.MBarFilled);
        // The look never stopped, so a bar that refilled or fired on every frame would click again
        // here.
        r.Seconds(2f);
        Assert.Equal(1, r.Clicks);
    }

    [Fact]
    public void LookingAwayEmptiesTheBarAndNothingFires()
    {
        using var r = new Rig(duration: 1f);
        r.S.LookAtSliderStart();
        r.Seconds(0.6f);
        r.S.LookAtSliderStop();
        Assert.Equal(0f, r.Slider.Value);
        Assert.Equal(0f, r.S.MTimer);
        r.Seconds(1f);
        Assert.Equal(0, r.Clicks);
        r.S.LookAtSliderStart(); // a new look starts from empty
        // The two looks add up to 1.2 s, more than the 1 s duration, so progress kept from the
        // first would have clicked by now.
        r.Seconds(0.6f);
        Assert.Equal(0, r.Clicks);
    }

    [Fact]
    public void WithTheHandheldControllerLookingDoesNotFillButAClickFiresAtOnce()
    {
        using var r = new Rig(device: "daydream");
        Assert.True(r.S.IsDaydream);
        r.S.LookAtSliderStart();
        // The look is still registered with this device; only the filling is held back.
        Assert.True(r.S.MGazeOver);
        r.Seconds(2f);
        Assert.Equal(0f, r.Slider.Value);
        // No time is stepped after this call, so filling the bar, the click and the event must all
        // happen inside it.
        r.S.LookAtButtonClick();
        Assert.Equal(1f, r.Slider.Value);
        Assert.Equal(1, r.Clicks);
        Assert.Equal(1, r.Filled);
    }

    [Fact]
    public void AFullBarCanDisableTheSlider()
    {
        using var r = new Rig(duration: 0.5f, disableOnFill: true);
        r.S.LookAtSliderStart();
        r.Seconds(0.6f);
        Assert.Equal(1, r.Clicks);
        Assert.False(r.S.Enabled);
    }
}

public class ConsentPanelTests
{
    /// <summary>
    /// The controller sits on the panel and the text is its child, so the text can be hidden while
    /// the controller goes on counting. The caller takes over the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, GDPRInfoController info, SceneObject panel, SceneObject content, Slider slider) Make()
    {
        var host = new HeadlessHost();
        GDPRInfoController info = null!;
        SceneObject panel = null!, content = null!;
        Slider slider = null!;
        host.World.Run(() =>
        {
            panel = host.World.CreateObject("GDPRPanel");
            content = panel.CreateChild("GDPR_TextAndButtons");
            slider = content.CreateChild("slider").AddComponent<Slider>();
            info = panel.AddComponent<GDPRInfoController>(g => g.GDPRTextAndButtons = content);
        });
        return (host, info, panel, content, slider);
    }

    [Fact]
    public void AcceptHidesTheTextAfterAQuarterSecondAndRemovesThePanelHalfASecondLater()
    {
        var (host, info, panel, content, _) = Make();
        using var hostScope = host;
        info.ClickOKButton();
        // The steps reach 0.22 s, 0.28 s and 0.80 s, which bracket the hiding at 0.25 s and lie
        // just past the removal at 0.75 s.
        host.StepSeconds(0.22f, 0.02f);
        Assert.True(content.ActiveSelf);
        host.StepSeconds(0.06f, 0.02f);
        Assert.False(content.ActiveSelf);
        Assert.False(panel.IsDestroyed);
        host.StepSeconds(0.52f, 0.02f);
        Assert.True(panel.IsDestroyed);
        Assert.False(host.World.QuitRequested);
    }

    [Fact]
    public void DeclineQuitsAfterTheFirstCountdown()
    {
        var (host, info, _, content, _) = Make();
        using var hostScope = host;
        info.ClickNoButton();
        host.StepSeconds(0.22f, 0.02f);
        Assert.False(host.World.QuitRequested);
        // At 0.28 s the text is hidden and the quit is requested, with no second countdown as
        // there is after accepting.
        host.StepSeconds(0.06f, 0.02f);
        Assert.True(host.World.QuitRequested);
        Assert.False(content.ActiveSelf);
    }

    /// <summary>
    /// The limit itself does not count: 0.95 is ignored and 0.96 acts.
    /// </summary>
    [Theory]
    [InlineData(0.95f, false)]
    [InlineData(0.96f, true)]
    [InlineData(1f, true)]
    public void TheSliderFormsActOnlyBeyondNinetyFivePercent(float value, bool acts)
    {
        var (host, info, _, content, slider) = Make();
        using var hostScope = host;
        slider.Value = value;
        info.ClickNoButton(slider);
        Assert.Equal(acts, info.SliderKlick);
        host.StepSeconds(0.9f, 0.02f);
        Assert.False(host.World.QuitRequested); // the slider form waits a whole second
        // Now 1.1 s have passed. A slider below the limit must still not have quit, which shows
        // that the click was dropped and not merely delayed.
        host.StepSeconds(0.2f, 0.02f);
        Assert.Equal(acts, host.World.QuitRequested);
    }
}
