using Frostride.Game.Core;
using Frostride.Game.Scenes;

namespace Frostride.Game.Flow;

/// <summary>Registers the game's scenes on a world and opens the first one.</summary>
public static class GameStartup
{
    /// <summary>The scene the network manager switches to when a game starts.</summary>
    public const string WorldScene = "WorldScene";

    public static void RegisterScenes(World world)
    {
        GameLayers.Register(world);
        world.Scenes.Register(LoaderScene.Name, s => LoaderScene.Build(s, world));
        world.Scenes.Register(TestScene.Name, s => TestScene.Build(s, world));
        world.Scenes.Register(WorldScene, s => global::Frostride.Game.Scenes.WorldScene.Build(s, world));
        world.Scenes.Register(MountainObjectsScene.Name, s => MountainObjectsScene.Build(s, world));
        world.Scenes.Register(ExtendedPaddockScene.Name, s => ExtendedPaddockScene.Build(s, world));
    }

    /// <summary>The scene a fresh start opens.</summary>
    public static string FirstScene => LoaderScene.Name;

    public static void Start(World world)
    {
        RegisterScenes(world);
        world.Run(() => world.Scenes.LoadScene(FirstScene));
    }
}
