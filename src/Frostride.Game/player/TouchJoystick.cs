namespace Frostride.Game;

/// <summary>
/// The on-screen joystick of the flat-screen overlay: a finger moving in the lower-left third
/// of the screen steers (<see cref="Horizontal"/> −1 at the left edge to 1 at a third of the
/// width) and walks (<see cref="Vertical"/> −1 at the bottom, 0 at an eighth of the height,
/// 3 at half of it). Screen coordinates are pixels from the bottom left.
/// </summary>
public class TouchJoystick : Behaviour
{
    public float Horizontal, Vertical;
    public int joystickAreaMaxY, joystickAreaMaxX;
    int _joystickCenterHorizontal, _joystickCenterVertical;
    int _width, _height;

    protected override void Awake() => Measure();

    /// <summary>The areas follow the window, which the player may resize.</summary>
    void Measure()
    {
        _width = World.Input.ScreenWidth;
        _height = World.Input.ScreenHeight;
        joystickAreaMaxX = _width / 3;
        joystickAreaMaxY = _height / 2;
        _joystickCenterHorizontal = Math.Max(1, joystickAreaMaxX / 2);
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
                if (t.Position.X < joystickAreaMaxX && t.Position.Y < joystickAreaMaxY)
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
    public TouchJoystick? joystick;
    public RectTransform? ring, knob;
    Canvas? _canvas;

    protected override void LateUpdate()
    {
        if (joystick == null || ring == null || knob == null) return;
        var canvas = _canvas ??= GetComponentInParent<Canvas>();
        float s = canvas != null ? canvas.ScaleFactor(World.Input.ScreenWidth, World.Input.ScreenHeight) : 1;
        if (s <= 0) return;
        var c = joystick.Center;
        ring.AnchoredPosition = new System.Numerics.Vector2(c.X / s, c.Y / s);
        // The knob shows the output, limited to the ring.
        var d = new System.Numerics.Vector2(joystick.Horizontal, Math.Clamp(joystick.Vertical, -1, 1)) * 50f;
        knob.AnchoredPosition = d.Length() > 60 ? System.Numerics.Vector2.Normalize(d) * 60 : d;
    }
}
