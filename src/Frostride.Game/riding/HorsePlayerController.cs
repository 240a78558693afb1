namespace Frostride.Game;

/// <summary>On a vehicle body: the local rider boxes its trigger contacts go to.</summary>
public class HorsePlayerController : Behaviour
{
    public PlayerBoxController? pbc;
    public PlayerBoxController? pbcCoRider;
}
