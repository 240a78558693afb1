namespace Frostride.Game;

/// <summary>A winter scene with a bit of everything, for looking at the renderer and timing it.</summary>
public static class ShowcaseScene
{
    /// <summary>
    /// ViewerScene compares the requested model with this, ignoring case, but only after the
    /// catalogue has found no match.
    /// </summary>
    public const string Name = "showcase";

    public static void Build(World world)
    {
    }
}
