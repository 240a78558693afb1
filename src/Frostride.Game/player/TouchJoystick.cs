namespace Frostride.Game;

/// <summary>The on-screen joystick of the flat-screen overlay. Its input comes with the control issue.</summary>
public class TouchJoystick : Behaviour
{
}
