namespace Frostride.Engine.Tests.Fixtures;

/// <summary>Writes down every pointer event its object gets.</summary>
public sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public List<string> Events { get; } = new();
    public List<PointerKind> Kinds { get; } = new();
    public void OnPointerEnter(PointerEventData e) { Events.Add("enter"); Kinds.Add(e.Kind); }
    public void OnPointerExit(PointerEventData e) { Events.Add("exit"); Kinds.Add(e.Kind); }
    public void OnPointerClick(PointerEventData e) { Events.Add("click"); Kinds.Add(e.Kind); }
}

/// <summary>A gaze-fill slider in small: fills while looked at, empties when the gaze leaves, a click fills it at once.</summary>
public sealed class GazeFill : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public float Duration = 1f;
    public bool Over;
    public int Filled;
    Slider Slider => GetComponent<Slider>()!;
    public void OnPointerEnter(PointerEventData e) => Over = true;
    public void OnPointerExit(PointerEventData e) { Over = false; Slider.Value = 0; }
    public void OnPointerClick(PointerEventData e) { Slider.Value = 1; Filled++; }
    protected internal override void Update()
    {
        if (!Over || Slider.Value >= 1) return;
        Slider.Value += World.Time.DeltaTime / Duration;
        if (Slider.Value >= 1) Filled++;
    }
}

public static class UIFixtures
{
    /// <summary>A head camera at the origin looking along +Z, with a gaze reticle under it.</summary>
    public static (Camera cam, GazeReticle reticle) Head(World w)
    {
        var head = w.CreateObject("Head");
        var cam = head.AddComponent<Camera>();
        head.Tag = "MainCamera";
        var ret = w.CreateObject("Reticle", head).AddComponent<GazeReticle>();
        return (cam, ret);
    }

    /// <summary>A 400×200-unit world-space panel 3 m ahead (0.005 m a unit: 2 m × 1 m) with a slider in its middle.</summary>
    public static (Canvas canvas, SceneObject slider) WorldPanel(World w, Vector3 at)
    {
        var panel = w.CreateObject("VRMenu");
        panel.Transform.Position = at;
        panel.Transform.LocalScale = new Vector3(0.005f);
        var canvas = panel.AddComponent<Canvas>(c => { c.Mode = CanvasMode.WorldSpace; c.Size = new Vector2(400, 200); });
        var s = w.CreateObject("SliderStart", panel);
        s.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40), new Vector2(0.5f, 0.5f));
        s.AddComponent<Slider>();
        return (canvas, s);
    }

    public static void EnableVR(HeadlessHost host, string device = "cardboard")
    {
        host.World.VR.LoadDeviceByName(device);
        host.StepFrames(1);
        host.World.VR.Enabled = true;
    }
}
