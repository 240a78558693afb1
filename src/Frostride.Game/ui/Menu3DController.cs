namespace Frostride.Game;

/// <summary>The 3D how-to menu. Only the player reference so far.</summary>
public class Menu3DController : Behaviour
{
    public gamePlayerController? pc;
}
