namespace Frostride.Engine.Net;

/// <summary>
/// How this run was asked to take part from the command line: join a host by address, or be a
/// dedicated host. A world service the game reads when it starts; absent, the game finds its
/// host by discovery as usual.
/// </summary>
public sealed class NetworkLaunch
{
    /// <summary>The host to join, whatever discovery hears; null: the games heard.</summary>
    public NetEndpoint? Connect { get; init; }
    /// <summary>Host a game with no player of its own, no window and no audio.</summary>
    public bool Dedicated { get; init; }
}
