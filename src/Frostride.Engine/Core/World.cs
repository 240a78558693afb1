using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Frostride.Engine;

public sealed class WorldOptions
{
    public string Name { get; init; } = "world";
    public int Seed { get; init; } = 1;
    public ILoggerFactory? LoggerFactory { get; init; }
    /// <summary>Seconds from a fixed point for the real-time clock; null makes real time virtual.</summary>
    public Func<double>? RealTimeSource { get; init; }
}

/// <summary>
/// One running game instance: its scenes, clock, random source, log, services and engine
/// systems. Several worlds can live in one process; they share nothing.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] static World? _current;

    /// <summary>The world stepping on this thread right now (null between steps).</summary>
    public static World? Current => _current;

    public string Name { get; }
    public Clock Time { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public Random Random { get; }
    public ILoggerFactory LoggerFactory { get; }
    public EngineLog Log { get; }

    readonly List<SceneObject> _objects = new();
    readonly Dictionary<Type, object> _services = new();
    readonly List<WorldSystem> _systems = new();

    readonly BehaviourList _fixedUpdate = new();
    readonly BehaviourList _update = new();
    readonly BehaviourList _lateUpdate = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<Behaviour> _startScratch = new();

    readonly List<Behaviour> _pendingAwake = new();
    int _buildDepth;

    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<Component> _pendingComponentDestroy = new();
    readonly List<(double at, SceneObject obj)> _timedDestroy = new();
    readonly List<SceneObject> _destroyScratch = new();

    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        LoggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        Log = new EngineLog(LoggerFactory.CreateLogger("Frostride"));
        Time = new Clock(options.RealTimeSource);
        Random = new Random(options.Seed);
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        CreatePhysics();
        CreateRendering();
        CreateAudio();
        CreateInput();
        CreateNetworking();
    }

    // Each engine subsystem adds itself in a file of its own.
    partial void CreatePhysics();
    partial void CreateRendering();
    partial void CreateAudio();
    partial void CreateInput();
    partial void CreateNetworking();

    // ---- services and systems ----

    /// <summary>Registers the one instance of a kind that the world offers (the hub, the text manager...).</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<WorldSystem> Systems => _systems;

    /// <summary>Asks the application to quit; the host loop ends after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("application: quit requested");
        QuitRequestedEvent?.Invoke();
    }

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true) => new(this, name, parent, active);

    public IReadOnlyList<SceneObject> AllObjects => _objects;

    internal void Register(SceneObject o) => _objects.Add(o);

    // Look-ups pass by objects that are on their way out, so a replacement of the same name
    // created in the same frame is the one found.

    /// <summary>An active object by name (the first found), or null.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsDestroyedOrPending && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && !o.IsDestroyedOrPending && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.Tag == tag && !o.IsDestroyedOrPending && (includeInactive || o.ActiveInHierarchy)) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyedOrPending || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyedOrPending || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Keeps an object (its whole root tree) alive across scene changes.</summary>
    public void DontDestroyOnLoad(SceneObject obj) => Scenes.MakePersistent(obj);

    // ---- lifecycle ----

    /// <summary>
    /// While a build scope is open (scene builders, template spawns), behaviours are not
    /// woken as they are added; they wake together when the outermost scope closes, after
    /// every field has been set.
    /// </summary>
    public BuildScope Building() { _buildDepth++; return new BuildScope(this); }

    public readonly struct BuildScope(World world) : IDisposable
    {
        public void Dispose() => world.EndBuild();
    }

    void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Wake in the order components were added; waking may add more.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var b = _pendingAwake[i];
            var o = b.Owner;
            if (o == null || b.IsDestroyed || o.IsDestroyed || !o.ActiveInHierarchy || b.Awoken) continue;
            Awaken(b);
        }
        _pendingAwake.Clear();
    }

    internal void ComponentAdded(SceneObject obj, Component c)
    {
        if (c is not Behaviour b) { c.EngineAwake(); return; }
        if (!obj.ActiveInHierarchy) return;
        if (_buildDepth > 0) _pendingAwake.Add(b);
        else Awaken(b);
    }

    void Awaken(Behaviour b)
    {
        b.Awoken = true;
        b.EngineAwake();
        Call(b, static x => x.Awake(), "Awake");
        if (b.Enabled && !b.IsDestroyed && b.Owner is { ActiveInHierarchy: true, IsDestroyed: false }) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.Live) return;
        b.Live = true;
        if (b.Hooks.FixedUpdate) _fixedUpdate.Add(b);
        if (b.Hooks.Update) _update.Add(b);
        if (b.Hooks.LateUpdate) _lateUpdate.Add(b);
        Call(b, static x => x.OnEnable(), "OnEnable");
        if (!b.Started && !b.StartQueued && b.Live) { b.StartQueued = true; _startQueue.Add(b); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        if (b.Hooks.FixedUpdate) _fixedUpdate.Remove(b);
        if (b.Hooks.Update) _update.Remove(b);
        if (b.Hooks.LateUpdate) _lateUpdate.Remove(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void ObjectActivated(SceneObject obj)
    {
        // By index: a waking behaviour may add components to its own object.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed) continue;
            if (!b.Awoken)
            {
                if (_buildDepth > 0) _pendingAwake.Add(b);
                else Awaken(b);
            }
            else if (b.Enabled) EnableBehaviour(b);
        }
    }

    internal void ObjectDeactivated(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) DisableBehaviour(b);
        Sequences.StopAllOn(obj);
    }

    void FlushStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startScratch)
            {
                b.StartQueued = false;
                if (!b.Live || b.Started) continue;
                b.Started = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    void Call(Behaviour b, Action<Behaviour> hook, string what)
    {
        try { hook(b); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.Owner?.Name}' failed"); }
    }

    // ---- destruction ----

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay in game time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delaySeconds > 0) { _timedDestroy.Add((Time.Time + delaySeconds, obj)); return; }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes a single component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || _pendingComponentDestroy.Contains(c)) return;
        _pendingComponentDestroy.Add(c);
    }

    /// <summary>Destroys at once: disable calls for the whole tree, then destroy calls.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) obj.Deactivate();
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
            Sequences.StopAll(b);
        }
        c.EngineDestroy();
        c.IsDestroyed = true;
        c.Owner?.RemoveComponentEntry(c);
    }

    void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var s in _systems) s.ObjectDestroyed(obj);
        foreach (var c in obj.Components.ToArray())
        {
            if (c is Behaviour b && b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
            c.EngineDestroy();
            c.IsDestroyed = true;
        }
        Sequences.StopAllOn(obj);
        obj.IsDestroyed = true;
        Scenes.ObjectDestroyed(obj);
        int i = _objects.IndexOf(obj);
        if (i >= 0) { _objects[i] = _objects[^1]; _objects.RemoveAt(_objects.Count - 1); }
    }

    void ProcessDestruction()
    {
        if (_timedDestroy.Count > 0)
        {
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (_timedDestroy[i].at > Time.Time + 1e-5) continue;
                var o = _timedDestroy[i].obj;
                _timedDestroy.RemoveAt(i);
                Destroy(o);
            }
        }
        if (_pendingComponentDestroy.Count > 0)
        {
            var cs = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in cs) DestroyImmediate(c);
        }
        while (_pendingDestroy.Count > 0)
        {
            _destroyScratch.Clear();
            _destroyScratch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var o in _destroyScratch) if (!o.IsDestroyed) DestroyImmediate(o);
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (real seconds; the game clock scales them).</summary>
    public void Step(float deltaSeconds)
    {
        var previous = _current;
        _current = this;
        try
        {
            Time.BeginFrame(deltaSeconds);
            Scenes.Tick();
            foreach (var s in _systems) Guard(s, static x => x.PollInput(), "PollInput");
            FlushStarts();

            while (Time.TakePhysicsStep())
            {
                Time.InPhysicsStep = true;
                _fixedUpdate.Run(this, static b => b.FixedUpdate());
                foreach (var s in _systems) GuardStep(s);
                Sequences.Resume(Sequence.WaitKind.FixedUpdate);
                Time.InPhysicsStep = false;
                FlushStarts();
            }

            FlushStarts();
            _update.Run(this, static b => b.Update());
            Sequences.ResumeFrame();
            _lateUpdate.Run(this, static b => b.LateUpdate());
            foreach (var s in _systems) Guard(s, static x => x.Render(), "Render");
            Sequences.Resume(Sequence.WaitKind.EndOfFrame);
            ProcessDestruction();
            foreach (var s in _systems) Guard(s, static x => x.FrameEnd(), "FrameEnd");
        }
        finally
        {
            Time.InPhysicsStep = false;
            _current = previous;
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / frameSeconds);
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Runs code as if inside this world's step (for set-up done from outside the loop).</summary>
    public void Run(Action action)
    {
        var previous = _current;
        _current = this;
        try { action(); }
        finally { _current = previous; }
    }

    void Guard(WorldSystem s, Action<WorldSystem> phase, string what)
    {
        try { phase(s); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.{what} failed"); }
    }

    void GuardStep(WorldSystem s)
    {
        try { s.PhysicsStep(Time.FixedDeltaTime); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.PhysicsStep failed"); }
    }

    public void Dispose()
    {
        foreach (var s in _systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.Shutdown failed"); }
        }
    }
}

/// <summary>
/// Behaviours that receive one per-frame call, in execution order (ties in the order they
/// became live), safe against changes while it runs: one added behind the running one runs
/// in this pass, one added before it waits for the next.
/// </summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour> _items = new();
    readonly HashSet<Behaviour> _removed = new();
    readonly Predicate<Behaviour> _isRemoved;
    // The index each running pass is at, outermost first.
    readonly List<int> _cursors = new();

    public BehaviourList() => _isRemoved = _removed.Contains;

    public int Count => _items.Count - _removed.Count;

    public void Add(Behaviour b)
    {
        if (_removed.Remove(b)) return;
        int order = b.Hooks.Order;
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Hooks.Order > order) at--;
        _items.Insert(at, b);
        for (int i = 0; i < _cursors.Count; i++)
            if (at <= _cursors[i]) _cursors[i]++;
    }

    public void Remove(Behaviour b)
    {
        if (_cursors.Count > 0) _removed.Add(b);
        else _items.Remove(b);
    }

    public void Run(World world, Action<Behaviour> call)
    {
        int depth = _cursors.Count;
        _cursors.Add(0);
        try
        {
            for (; _cursors[depth] < _items.Count; _cursors[depth]++)
            {
                var b = _items[_cursors[depth]];
                if (!b.Live || !b.Started) continue;
                try { call(b); }
                catch (Exception e) { world.Log.Exception(e, $"{b.GetType().Name} on '{b.Owner?.Name}' failed"); }
            }
        }
        finally { _cursors.RemoveAt(depth); }
        if (_cursors.Count == 0 && _removed.Count > 0)
        {
            _items.RemoveAll(_isRemoved);
            _removed.Clear();
        }
    }
}
