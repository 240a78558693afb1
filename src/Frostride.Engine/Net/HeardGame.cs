namespace Frostride.Engine.Net;

/// <summary>A game a listener heard announced: where to join it, who hosts it, and whether this build can.</summary>
public sealed class HeardGame
{
    /// <summary>The sender's address, as the announcement arrived from it.</summary>
    public string Address { get; internal set; } = "";
    /// <summary>The host's game port; 0 when the announcement did not say (then the listener's own port is meant).</summary>
    public int GamePort { get; internal set; }
    /// <summary>The host's player's name as the host gave it (cleaned: printable, bounded); empty when none.</summary>
    public string HostName { get; internal set; } = "";
    public int Players { get; internal set; }
    public int MaxPlayers { get; internal set; }
    public int Version { get; internal set; }
    public string Payload { get; internal set; } = "";
    /// <summary>Why this build cannot join it (another version, another connection key); null when it can.</summary>
    public string? Incompatible { get; internal set; }
    public bool CanJoin => Incompatible == null;
    /// <summary>Real time it was first and last heard.</summary>
    public double FirstHeard { get; internal set; }
    public double LastHeard { get; internal set; }

    /// <summary>"ADDRESS:PORT", with <paramref name="defaultPort"/> when the announcement named none.</summary>
    public string Endpoint(int defaultPort) => $"{Address}:{(GamePort > 0 ? GamePort : defaultPort)}";
}
