namespace Frostride.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and the root objects that its builder made.</summary>
public sealed class Scene
{
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The scene that holds objects which survive scene changes.</summary>
    public bool IsPersistent { get; }
    readonly List<SceneObject> _roots = new();
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }
    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    public override string ToString() => Name;
}

/// <summary>
/// A scene load in progress. Building happens on the main thread during the first frame of
/// the load; the scene's objects stay inactive until activation is allowed, so the caller
/// can show progress and decide when the new scene comes alive.
/// </summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    /// <summary>0 until built, 0.9 while waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false, the load stops at 0.9 until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoad>? Completed;
    internal bool IsUnload;
    internal List<(SceneObject obj, bool wasActive)>? Staged;

    internal SceneLoad(string name, LoadSceneMode mode, bool unload = false) { SceneName = name; Mode = mode; IsUnload = unload; }
    internal void Finish() { Progress = 1; IsDone = true; Completed?.Invoke(this); }
}

/// <summary>Scene builders by name, the loaded scenes, and the queue of loads (one at a time).</summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly Dictionary<string, Action<Scene>> _builders = new();
    readonly List<Scene> _loaded = new();
    readonly Queue<SceneLoad> _queue = new();
    SceneLoad? _current;
    Scene? _building;

    /// <summary>Objects that survive scene changes live here.</summary>
    public Scene Persistent { get; }
    /// <summary>The scene new root objects go into: the one being built, else the active one.</summary>
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    /// <summary>Bumped whenever a scene is loaded or unloaded.</summary>
    public int Version { get; private set; }

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
    }

    internal Scene? SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Registers the code that builds a scene.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool HasBuilder(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name)?.IsLoaded == true;

    /// <summary>True while a load or unload is queued or running.</summary>
    public bool IsBusy => _current != null || _queue.Count > 0;

    /// <summary>Builds a scene now, replacing all others (single) or beside them (additive).</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            _world.Log.Error($"scene: no builder for '{name}'");
            return null;
        }
        if (mode == LoadSceneMode.Single) UnloadAll();
        var scene = Build(name, builder, activate: true);
        if (mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = scene;
        return scene;
    }

    /// <summary>Queues a load that builds in the next frame and activates when allowed.</summary>
    public SceneLoad? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"scene: no builder for '{name}'");
            return null;
        }
        var op = new SceneLoad(name, mode);
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>Queues the unloading of a loaded scene; its objects are destroyed in the next frame.</summary>
    public SceneLoad? UnloadSceneAsync(string name)
    {
        if (GetSceneByName(name) == null && !QueuedLoadOf(name)) return null;
        var op = new SceneLoad(name, LoadSceneMode.Additive, unload: true);
        _queue.Enqueue(op);
        return op;
    }

    bool QueuedLoadOf(string name)
    {
        if (_current != null && !_current.IsUnload && _current.SceneName == name) return true;
        foreach (var q in _queue) if (!q.IsUnload && q.SceneName == name) return true;
        return false;
    }

    /// <summary>Advances the current load by one frame.</summary>
    internal void Tick()
    {
        if (_current == null)
        {
            if (_queue.Count == 0) return;
            _current = _queue.Dequeue();
            if (_current.IsUnload)
            {
                var s = GetSceneByName(_current.SceneName);
                if (s != null) Unload(s);
                _current.Finish();
                _current = null;
                return;
            }
            // First frame of a load: build with everything held inactive. A single load
            // keeps the old scenes until the new one activates.
            var scene = Build(_current.SceneName, _builders[_current.SceneName], activate: false, _current);
            _current.Scene = scene;
            _current.Progress = 0.9f;
            return;
        }
        if (!_current.AllowSceneActivation) return;
        var op = _current;
        _current = null;
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var other in _loaded.ToArray()) if (other != op.Scene) Unload(other);
            ActiveScene = null;
        }
        using (_world.Building())
        {
            foreach (var (obj, wasActive) in op.Staged!)
                if (wasActive && !obj.IsDestroyed) obj.SetActive(true);
        }
        op.Staged = null;
        if (op.Mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = op.Scene;
        _world.Log.Info($"scene loaded: {op.SceneName}");
        op.Finish();
    }

    Scene Build(string name, Action<Scene> builder, bool activate, SceneLoad? op = null)
    {
        var scene = new Scene(name);
        _loaded.Add(scene);
        Version++;
        var previous = _building;
        _building = scene;
        try
        {
            using (_world.Building())
            {
                try { builder(scene); }
                catch (Exception e) { _world.Log.Exception(e, $"scene: building '{name}' failed"); }
                if (!activate && op != null)
                {
                    // Hold the new roots inactive until activation; remember which were on.
                    op.Staged = new();
                    foreach (var root in scene.RootObjects.ToArray())
                    {
                        op.Staged.Add((root, root.ActiveSelf));
                        root.SetActive(false);
                    }
                }
            }
        }
        finally { _building = previous; }
        scene.IsLoaded = true;
        if (activate) _world.Log.Info($"scene loaded: {name}");
        return scene;
    }

    void UnloadAll()
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        ActiveScene = null;
    }

    void Unload(Scene s)
    {
        foreach (var root in s.RootObjects.ToArray()) _world.DestroyImmediate(root);
        s.IsLoaded = false;
        _loaded.Remove(s);
        Version++;
        if (ActiveScene == s) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        _world.Log.Info($"scene unloaded: {s.Name}");
    }

    /// <summary>Moves a root object into the persistent scene so it survives scene changes.</summary>
    internal void MakePersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.Scene?.RemoveRoot(root);
        root.Scene = Persistent;
        Persistent.AddRoot(root);
    }

    internal void ObjectDestroyed(SceneObject obj) => obj.Scene?.RemoveRoot(obj);
}
