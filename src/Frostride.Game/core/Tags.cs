namespace Frostride.Game.Core;

/// <summary>The scene objects' tags, as scripts and scene builders spell them.</summary>
public static class Tags
{
    /// <summary>The local player's box and walking capsule.</summary>
    public const string Player = "Player";
    public const string HorsePlayer = "HorsePlayer";
    /// <summary>Another player's copy on this computer.</summary>
    public const string RemotePlayer = "RemotePlayer";
    /// <summary>Snow the walking player stands on.</summary>
    public const string Ground = "ground";
    public const string Hub = "gc";
    public const string ColliderManager = "cm";
    public const string PickupBonus = "PickupBonus";
    public const string PickUp = "PickUp";
    /// <summary>A place a pickup may be laid out on.</summary>
    public const string PickUpMark = "PickUpM";
    public const string PickupAreaEnter = "TriggerPickupAreaEnter";
    public const string SpeedTrigger = "speedTrigger";
    public const string ReverbZone = "ReverbZoone";
    public const string AudioPoint = "AudioPoint";
    public const string AudioTrigger = "AudioTrigger";
    public const string Trigger = "Trigger";
    public const string TriggerEnterPaddock = "TriggerEnterPaddock";
    public const string TriggerExitPaddock = "TriggerExitPaddock";
    public const string RaceMenuArea = "RaceMenuArea";
    public const string RaceMenuAreaExit = "RaceMenuAreaExit";
    public const string StartLine = "StartLine";
    public const string StartLine2 = "StartLine2";
    public const string EnterTrackLine = "EnterTrackLine";
    public const string FinishLine = "FinishLine";
    public const string ExitRaceArea = "ExitRaceArea";
}
