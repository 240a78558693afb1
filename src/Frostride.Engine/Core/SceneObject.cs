using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// A named object in a scene: tag, layer, active flag, a transform and components.
/// Create them through <see cref="World.CreateObject"/> or the constructor.
/// </summary>
public sealed class SceneObject
{
    public World World { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    int _layer;
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32 || value == _layer) return;
            _layer = value;
            Transform.NotifyPhysics();
        }
    }

    /// <summary>The scene this object belongs to (roots decide; children follow their root).</summary>
    public Scene? Scene { get => Transform.Parent?.SceneObject.Scene ?? _scene; internal set => _scene = value; }
    Scene? _scene;

    readonly List<Component> _components = new();
    public IReadOnlyList<Component> Components => _components;

    bool _activeSelf = true;
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy has been asked for (it takes effect at the end of the frame).</summary>
    public bool DestroyPending { get; internal set; }

    /// <summary>Destroyed, or going at the end of this frame (it or one of its parents was destroyed): look-ups pass it by.</summary>
    public bool IsDestroyedOrPending
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.IsDestroyed || t.SceneObject.DestroyPending) return true;
            return false;
        }
    }

    /// <summary>Creates an object in the world's active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject(World world, string name, SceneObject? parent = null, bool active = true)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        _constructing = true;
        if (parent != null)
        {
            Transform.SetParent(parent.Transform, false);
            _layer = parent._layer;
        }
        else
        {
            _scene = world.Scenes.SceneForNewObjects;
            _scene?.AddRoot(this);
        }
        _constructing = false;
        World.Register(this);
        ActiveInHierarchy = _activeSelf && (parent?.ActiveInHierarchy ?? true);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; children follow unless they are inactive themselves.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RecomputeActive();
    }

    bool _constructing;

    internal void ParentChanged()
    {
        if (_constructing) return;
        if (_scene != null && Transform.Parent != null) { _scene.RemoveRoot(this); _scene = null; }
        else if (Transform.Parent == null && _scene == null) { _scene = World.Scenes.SceneForNewObjects; _scene?.AddRoot(this); }
        RecomputeActive();
    }

    void RecomputeActive()
    {
        bool now = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true) && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        if (now) Activate(); else Deactivate();
    }

    void Activate()
    {
        ActiveInHierarchy = true;
        World.ObjectActivated(this);
        // By index: walking the children through their interface would allocate on every switch.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (c._activeSelf) c.Activate();
        }
    }

    internal void Deactivate()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (c.ActiveInHierarchy) c.Deactivate();
        }
        ActiveInHierarchy = false;
        World.ObjectDeactivated(this);
    }

    /// <summary>Adds a component; a behaviour on an active object wakes at once (or when the current build ends).</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, setting its fields first, so Awake sees them.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b) b.Hooks = BehaviourHooks.For(b.GetType());
        World.ComponentAdded(this, component);
        return component;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its descendants depth-first. Inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T found && !c.IsDestroyed) list.Add(found);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a child object by path ("Body/Head").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Finds a descendant object by name at any depth.</summary>
    public SceneObject? FindDeep(string name) => Transform.FindDeep(name)?.SceneObject;

    /// <summary>Creates a child object.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default, bool active = true)
    {
        var o = new SceneObject(World, name, this, active);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerRecursively(layer);
    }

    public static implicit operator bool(SceneObject? o) => o != null && !o.IsDestroyed;

    public override string ToString() => Name;
}
