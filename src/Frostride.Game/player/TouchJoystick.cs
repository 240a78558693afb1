namespace Frostride.Game.Player;

/// <summary>
/// The on-screen joystick of the flat-screen overlay: a finger moving in the lower-left third
/// of the screen steers (<see cref="Horizontal"/> −1 at the left edge to 1 at a third of the
/// width) and walks (<see cref="Vertical"/> −1 at the bottom, 0 at an eighth of the height,
/// 3 at half of it). Screen coordinates are pixels from the bottom left.
/// </summary>
public class TouchJoystick : Behaviour
{
    public float Horizontal, Vertical;
    public int JoystickAreaMaxY, JoystickAreaMaxX;
    int _joystickCenterHorizontal, _joystickCenterVertical;
    int _width, _height;

    protected override void Awake() => Measure();

    /// <summary>The areas follow the window, which the player may resize.</summary>
    void Measure()
    {
        _width = World.Input.ScreenWidth;
        _height = World.Input.ScreenHeight;
        JoystickAreaMaxX = _width / 3;
        JoystickAreaMaxY = _height / 2;
        _joystickCenterHorizontal = Math.Max(1, JoystickAreaMaxX / 2);
        _joystickCenterVertical = Math.Max(1, _height / 8);
    }

    /// <summary>The centre of the stick in pixels from the bottom left.</summary>
    public System.Numerics.Vector2 Center => new(_joystickCenterHorizontal, _joystickCenterVertical);

    protected override void Update()
    {
        var input = World.Input;
        if (input.ScreenWidth != _width || input.ScreenHeight != _height) Measure();
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Moved)
            {
                if (t.Position.X < JoystickAreaMaxX && t.Position.Y < JoystickAreaMaxY)
                {
                    Horizontal = t.Position.X / _joystickCenterHorizontal - 1f;
                    Vertical = t.Position.Y / _joystickCenterVertical - 1f;
                }
                else Horizontal = Vertical = 0;
            }
            else if (t.Phase == TouchPhase.Ended) Horizontal = Vertical = 0;
        }
    }

    protected override void OnDisable() => Horizontal = Vertical = 0;
}

/// <summary>Draws the touch joystick where it works: its ring at the stick's centre, the knob where the finger holds it.</summary>
public sealed class TouchJoystickView : Behaviour
{
    public TouchJoystick? Joystick { get; private set; }
    public RectTransform? Ring { get; private set; }
    public RectTransform? Knob { get; private set; }

    /// <summary>The scene's wiring: the joystick shown, its ring and its knob.</summary>
    public void Wire(TouchJoystick? joystick, RectTransform? ring, RectTransform? knob)
    {
        Joystick = joystick;
        Ring = ring;
        Knob = knob;
    }
    Canvas? _canvas;

    protected override void LateUpdate()
    {
        if (Joystick == null || Ring == null || Knob == null) return;
        var canvas = _canvas ??= GetComponentInParent<Canvas>();
        float s = canvas != null ? canvas.ScaleFactor(World.Input.ScreenWidth, World.Input.ScreenHeight) : 1;
        if (s <= 0) return;
        var c = Joystick.Center;
        Ring.AnchoredPosition = new System.Numerics.Vector2(c.X / s, c.Y / s);
        // The knob shows the output, limited to the ring.
        var d = new System.Numerics.Vector2(Joystick.Horizontal, Math.Clamp(Joystick.Vertical, -1, 1)) * 50f;
        Knob.AnchoredPosition = d.Length() > 60 ? System.Numerics.Vector2.Normalize(d) * 60 : d;
    }
}
