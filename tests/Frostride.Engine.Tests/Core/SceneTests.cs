/*
 * Checks how a world loads, holds back, activates and unloads scenes, and that its random numbers
 * follow its seed. WithScenes registers builder callbacks by name, and loading a scene runs its
 * builder. Asynchronous loads advance only as the world is stepped, so the tests count steps and
 * look at the objects in between.
 */
namespace Frostride.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The builders capture w, so their objects land in the world being returned. The journal hears
    /// from the "World" scene alone; without one, its probe writes to a throwaway list.
    /// </summary>
    static World WithScenes(List<string>? journal = null)
    {
        var w = Worlds.New();
        w.Scenes.Register("Loader", s => w.CreateObject("LoaderThing"));
        w.Scenes.Register("World", s =>
        {
            var o = w.CreateObject("WorldThing");
            o.AddComponent<Probe>(p => { p.Journal = journal ?? new(); p.Id = "world"; });
        });
        w.Scenes.Register("Mountain", s => w.CreateObject("MountainThing"));
        w.Scenes.Register("Paddock", s => w.CreateObject("PaddockThing"));
        return w;
    }

    [Fact]
    public void AdditiveLoadReportsProgressAndWaitsForActivation()
    {
        var journal = new List<string>();
        var w = WithScenes(journal);
        w.Scenes.LoadScene("Loader");
        var op = w.Scenes.LoadSceneAsync("World", LoadSceneMode.Additive)!;
        // Set before the first step, because an unheld load activates on its second step.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        w.Step(0.02f);
        // A held load stops at 0.9: its objects exist but stay inactive, and Awake has not run.
        Assert.Equal(0.9f, op.Progress, 3);
        w.Step(0.02f);
        Assert.False(op.IsDone);
        Assert.Empty(journal);
        Assert.Null(w.Find("WorldThing"));
        Assert.NotNull(w.Find("WorldThing", includeInactive: true));

        op.AllowSceneActivation = true;
        w.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // The activating step may go on to Start and Update, so just the first two entries are
        // compared.
        Assert.Equal(new[] { "world.Awake", "world.OnEnable" }, journal.Take(2));
        Assert.True(w.Scenes.IsLoaded("World"));
        Assert.True(w.Scenes.IsLoaded("Loader"));
    }

    [Fact]
    public void LoadsRunOneAtATimeInOrder()
    {
        var w = WithScenes();
        var a = w.Scenes.LoadSceneAsync("Mountain")!;
        var b = w.Scenes.LoadSceneAsync("Paddock")!;
        var done = new List<string>();
        a.Completed += o => done.Add(o.SceneName);
        b.Completed += o => done.Add(o.SceneName);
        w.Step(0.02f);
        // A load takes two steps and the queue runs one at a time: a finishes on step 2, b on step
        // 4.
        Assert.Equal(0f, b.Progress);
        w.Step(0.02f);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        w.Step(0.02f); w.Step(0.02f);
        Assert.Equal(new[] { "Mountain", "Paddock" }, done);
    }

    [Fact]
    public void UnloadDestroysTheScenesObjects()
    {
        var w = WithScenes();
        w.Scenes.LoadScene("Loader");
        w.Scenes.LoadScene("Mountain", LoadSceneMode.Additive);
        // Fetched before the unload, so the destroyed object can still be examined.
        var thing = w.Find("MountainThing")!;
        w.Scenes.UnloadSceneAsync("Mountain");
        w.Step(0.02f);
        Assert.True(thing.IsDestroyed);
        Assert.False(w.Scenes.IsLoaded("Mountain"));
        Assert.NotNull(w.Find("LoaderThing"));
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        var w = WithScenes();
        w.Scenes.LoadScene("Loader");
        var keeper = w.CreateObject("NetworkManager");
        // Exempts the keeper from the Single load below, which destroys the old scene's objects.
        w.DontDestroyOnLoad(keeper);
        var loaderThing = w.Find("LoaderThing")!;

        var op = w.Scenes.LoadSceneAsync("World", LoadSceneMode.Single)!;
        w.Step(0.02f);
        Assert.False(loaderThing.IsDestroyed); // the old scene stays until the new one activates
        w.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.True(loaderThing.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("World", w.Scenes.ActiveScene!.Name);
        Assert.False(w.Scenes.IsLoaded("Loader"));
    }

    [Fact]
    public void UnknownSceneIsReportedNotThrown()
    {
        var w = WithScenes();
        Assert.Null(w.Scenes.LoadScene("Nowhere"));
        Assert.Null(w.Scenes.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void SeededRandomIsPerWorld()
    {
        var a = Worlds.New(7); var b = Worlds.New(7);
        // With one generator shared between worlds, b would receive the second draw instead of
        // repeating the first.
        Assert.Equal(a.Random.Next(), b.Random.Next());
    }
}
