namespace Frostride.Game.Core;

/// <summary>Scene object tags the game reads; the spellings are the scene's and stay as they are.</summary>
public static class Tags
{
    /// <summary>The local player's box and walking capsule.</summary>
    public const string Player = "Player";
    /// <summary>Another player's copy on this computer.</summary>
    public const string RemotePlayer = "RemotePlayer";
    /// <summary>Snow the walking player stands on.</summary>
    public const string Ground = "ground";
}
