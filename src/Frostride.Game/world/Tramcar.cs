namespace Frostride.Game;

/// <summary>Keeps a cable-car cabin on the common clock along its loop.</summary>
public class TramcarAnimationSyncer : Behaviour
{
    public int id;
    public int numberOfTramcars = 1;
    public float clipLength = 120f;
}

/// <summary>The gates and sounds of one cabin.</summary>
public class TramcarController : Behaviour
{
    public SceneObject? gateAtStart, gateAtLake, exitGateAtStart, exitGateAtLake;
    public Transform? tramCar;
}

/// <summary>Hands the shared station gates to every cabin.</summary>
public class TramcarGateInit : Behaviour
{
    public SceneObject? gateAtStart, gateAtLake, exitGateAtStart, exitGateAtLake;
}
