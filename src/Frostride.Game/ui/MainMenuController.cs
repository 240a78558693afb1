namespace Frostride.Game;

/// <summary>The main menu. Only the hub reference so far.</summary>
public class MainMenuController : Behaviour
{
    public GameController? gc;

    public virtual void showAddButtonArea() { }
    public virtual void hideAddButtonArea() { }
}
