namespace Frostride.Game.Core;

/// <summary>
/// The screen's own controls over the world: the touch joystick, the 3D instruments and the VR
/// menu, and whether the joystick steers (a device without a gyroscope steers with it).
/// </summary>
public sealed class ControlsOverlay
{
    readonly SceneObject? _canvas, _joystick, _instruments, _vrMenu;

    public ControlsOverlay(SceneObject? canvas, SceneObject? joystick, SceneObject? instruments, SceneObject? vrMenu, bool joystickSteers)
    {
        (_canvas, _joystick, _instruments, _vrMenu) = (canvas, joystick, instruments, vrMenu);
        JoystickSteers = joystickSteers;
    }

    /// <summary>The canvas that carries the joystick and the instruments.</summary>
    public SceneObject? Canvas => _canvas;
    public SceneObject? VrMenu => _vrMenu;
    /// <summary>Steering with the touch joystick rather than by tilting.</summary>
    public bool JoystickSteers { get; private set; }
    public bool InstrumentsOn { get; private set; }

    public void ToggleJoystickSteering() => JoystickSteers = !JoystickSteers;

    /// <summary>Shows the joystick when it steers.</summary>
    public void ShowJoystick() => ShowJoystick(JoystickSteers);

    public void ShowJoystick(bool on)
    {
        _canvas?.SetActive(true);
        _joystick?.SetActive(on);
    }

    public void ShowInstruments(bool on)
    {
        InstrumentsOn = on;
        _instruments?.SetActive(on);
        _canvas?.SetActive(true);
    }

    public void ShowVrMenu(bool on) => _vrMenu?.SetActive(on);
}
