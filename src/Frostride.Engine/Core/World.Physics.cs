namespace Frostride.Engine;

public sealed partial class World
{
    /// <summary>This world's rigid bodies, colliders, ray casts and layer collision matrix.</summary>
    public Physics Physics { get; private set; } = null!;

    /// <summary>This world's layer names: the engine's own and those the game registers.</summary>
    public LayerTable LayerNames { get; private set; } = null!;

    partial void CreatePhysics()
    {
        LayerNames = new LayerTable(Log);
        Physics = AddSystem(new Physics());
    }
}
