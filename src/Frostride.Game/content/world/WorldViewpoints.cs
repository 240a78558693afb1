namespace Frostride.Game;

/// <summary>
/// Opens the world at a named place with a free camera, for looking at the valley and for
/// screenshots: the world scene is loaded directly and the waiting camera steps aside.
/// </summary>
public static class WorldViewpoints
{
    /// <summary>The names, "waiting" (the waiting camera's own view) last.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var v in WorldLayout.Viewpoints) yield return v.Name;
            yield return WorldLayout.WaitingCamera.Name;
        }
    }

    public static Viewpoint? Find(string name) =>
        name == WorldLayout.WaitingCamera.Name ? WorldLayout.WaitingCamera : WorldLayout.FindViewpoint(name);

    /// <summary>Registers the scenes, loads the world and puts a camera at the viewpoint; false for an unknown name.</summary>
    public static bool Open(World world, string name)
    {
        var vp = Find(name);
        if (vp == null)
        {
            world.Log.Error($"viewpoint: unknown '{name}' (try --viewpoint list)");
            return false;
        }
        GameStartup.RegisterScenes(world);
        world.Run(() =>
        {
            world.Scenes.LoadScene(WorldScene.Name);
            // Show the outlying scenery a rider there would have loaded.
            if (name == "mountain") world.Scenes.LoadScene(MountainObjectsScene.Name, LoadSceneMode.Additive);
            if (name is "pickup0" or "pickup1") world.Scenes.LoadScene(ExtendedPaddockScene.Name, LoadSceneMode.Additive);
            if (name == WorldLayout.WaitingCamera.Name) return;
            world.Find("WaitingForPlayerCamera")?.SetActive(false);
            var cam = world.CreateObject("ViewpointCamera");
            cam.Transform.Position = vp.Value.Eye;
            cam.Transform.LookAt(vp.Value.Target);
            cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
        });
        world.Log.Info($"viewpoint: {name}");
        return true;
    }
}
