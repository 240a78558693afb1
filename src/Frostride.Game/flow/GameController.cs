namespace Frostride.Game;

/// <summary>The world's hub on the "GameManager" object (tag "gc"). Filled in with the world.</summary>
public class GameController : Behaviour
{
}
