using Frostride.Engine.Net;

namespace Frostride.Engine;

public sealed partial class World
{
    /// <summary>The network endpoint of this world: its session manager and discovery sockets.</summary>
    public NetworkSystem Network { get; private set; } = null!;

    partial void CreateNetworking() => Network = AddSystem(new NetworkSystem());
}
