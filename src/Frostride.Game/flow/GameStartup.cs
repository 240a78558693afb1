namespace Frostride.Game;

/// <summary>Registers the game's scenes on a world and opens the first one.</summary>
public static class GameStartup
{
    public static void RegisterScenes(World world)
    {
        world.Scenes.Register(TestScene.Name, s => TestScene.Build(s, world));
        world.Scenes.Register(WorldScene.Name, s => WorldScene.Build(s, world));
        world.Scenes.Register(MountainObjectsScene.Name, s => MountainObjectsScene.Build(s, world));
        world.Scenes.Register(ExtendedPaddockScene.Name, s => ExtendedPaddockScene.Build(s, world));
    }

    /// <summary>The scene a fresh start opens.</summary>
    public static string FirstScene => TestScene.Name;

    public static void Start(World world)
    {
        RegisterScenes(world);
        world.Run(() => world.Scenes.LoadScene(FirstScene));
    }
}
