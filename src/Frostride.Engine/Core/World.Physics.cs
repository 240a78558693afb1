namespace Frostride.Engine;

public sealed partial class World
{
    /// <summary>This world's rigid bodies, colliders, ray casts and layer collision matrix.</summary>
    public Physics Physics { get; private set; } = null!;

    partial void CreatePhysics() => Physics = AddSystem(new Physics());
}
