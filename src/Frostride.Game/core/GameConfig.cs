namespace Frostride.Game.Core;

/// <summary>
/// What the game leaves to configuration: read from settings.json beside the executable,
/// FROSTRIDE_ environment variables and --set key=value, in that order of precedence.
/// </summary>
public sealed class GameConfig
{
    /// <summary>Opened from the consent panel; only plain http(s) addresses are opened.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://frostride.example/privacy";
    public AdvertConfig Adverts { get; set; } = new();
    public DiscoveryConfig Discovery { get; set; } = new();
    public NetworkConfig Network { get; set; } = new();
    public WindowConfig Window { get; set; } = new();
    public AudioConfig Audio { get; set; } = new();
    public DebugConfig Debug { get; set; } = new();
    public PlayerConfig Player { get; set; } = new();
    /// <summary>TTF font for 3D and screen text; empty picks DejaVu Sans when present.</summary>
    public string FontPath { get; set; } = "";
}

public sealed class AdvertConfig
{
    public string AppId { get; set; } = "frostride-app";
    public string BannerUnitId { get; set; } = "frostride-banner";
    public string InterstitialUnitId { get; set; } = "frostride-interstitial";
    public string RewardedUnitId { get; set; } = "frostride-rewarded";
    /// <summary>Points for a rewarded video watched to its end.</summary>
    public int RewardPoints { get; set; } = 5;
    /// <summary>Seconds the game's own adverts take to load, 0 to 60.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;
    /// <summary>Every load of the game's own adverts fails, as without a connection.</summary>
    public bool FailLoads { get; set; }
    /// <summary>Length of the game's own rewarded video, 1 to 60 seconds.</summary>
    public float VideoSeconds { get; set; } = 5f;
}

public sealed class DiscoveryConfig
{
    public const int DefaultPort = 47777;
    public int Port { get; set; } = DefaultPort;
    public int Key { get; set; } = 2222;
    public int Version { get; set; } = 1;
    public int SubVersion { get; set; } = 1;
    /// <summary>Milliseconds between broadcasts.</summary>
    public int IntervalMs { get; set; } = 1000;
    public string Payload { get; set; } = "Frostride";
    /// <summary>Where the host broadcasts. The limited broadcast address reaches a real LAN.</summary>
    public string BroadcastAddress { get; set; } = "255.255.255.255";
}

public sealed class NetworkConfig
{
    public const int DefaultPort = 7777;
    public int Port { get; set; } = DefaultPort;
    public int MaxPlayers { get; set; } = 8;
    /// <summary>Hosts accept only clients that send this key; it tells this game apart on a LAN and is no secret.</summary>
    public string ConnectionKey { get; set; } = Frostride.Engine.Net.LiteNetTransport.DefaultConnectionKey;
    /// <summary>For trying a bad network on one machine: the share of datagrams a client to a local host loses, 0 to 100.</summary>
    public int SimulateLossPercent { get; set; }
    /// <summary>Milliseconds each datagram of such a client is held back, each way, 0 to 5000.</summary>
    public int SimulateDelayMs { get; set; }
    /// <summary>The loss and delay end this many seconds into the connection; 0 keeps them for all of it.</summary>
    public float SimulateForSeconds { get; set; }

    public Frostride.Engine.Net.LinkImpairment Impairment => new(SimulateLossPercent, SimulateDelayMs, SimulateForSeconds);
}

public sealed class WindowConfig
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Edge smoothing: "auto" (multisampling on a real GPU, none on a software rasteriser), "msaa" or "none".</summary>
    public string AntiAliasing { get; set; } = "auto";
}

public sealed class AudioConfig
{
    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; set; } = 0.8f;
}

public sealed class PlayerConfig
{
    /// <summary>The name the others see above this player, at most 24 characters; empty: "Player" and the player's number.</summary>
    public string Name { get; set; } = "";
}

public sealed class DebugConfig
{
    /// <summary>Show the diagnostics overlay from the start (F3 toggles it).</summary>
    public bool Overlay { get; set; }
    /// <summary>For end-to-end checks: the local rider takes a snowmobile to the race, starts it and rides its two laps.</summary>
    public bool DriveLap { get; set; }
    /// <summary>For screenshots: the local rider rides part of the first course and halts facing its scoreboard.</summary>
    public bool RideCourse { get; set; }
    /// <summary>For screenshots and checks: every bot of this process keeps to this goal (race, pickups, course, tramcar); empty: each picks its own.</summary>
    public string BotGoal { get; set; } = "";
}
