using System.Collections;
using System.Numerics;

namespace Frostride.Engine;

/// <summary>Something attached to a scene object. Plain components get no calls; behaviours do.</summary>
public abstract class Component
{
    SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>True after Destroy took effect.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject owner) => _owner = owner;
    internal SceneObject? Owner => _owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Live and not destroyed: the usual "is it still there" check.</summary>
    public static implicit operator bool(Component? c) => c != null && !c.IsDestroyed && c._owner != null && !c._owner.IsDestroyed;

    /// <summary>Called by the engine when the component is first awoken. Engine components use it instead of the game's hooks.</summary>
    internal virtual void EngineAwake() { }
    internal virtual void EngineDestroy() { }
}

/// <summary>
/// A component with the game's lifecycle: Awake (once, when first active), OnEnable, Start
/// (before its first frame), FixedUpdate (every physics step), Update (every frame),
/// LateUpdate (after all per-frame work), OnDisable, OnDestroy, and contact callbacks.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>OnEnable ran and OnDisable has not yet: the behaviour is live.</summary>
    internal bool Live;
    internal BehaviourHooks Hooks = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            var obj = Owner;
            if (obj == null || !obj.ActiveInHierarchy || !Awoken) return;
            if (value) obj.World.EnableBehaviour(this);
            else obj.World.DisableBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// Starts a timed sequence on this behaviour. The first part runs at once. Returns null,
    /// and logs why, when the object is inactive or destroyed: such a sequence never runs.
    /// </summary>
    public Sequence? StartSequence(IEnumerator routine)
    {
        var obj = Owner;
        if (obj == null || IsDestroyed || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            (obj?.World.Log ?? NullLog.Instance).Warning(
                $"sequence: cannot start on '{obj?.Name ?? "(detached)"}' because the object is inactive");
            return null;
        }
        return obj.World.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null) sequence.Stop();
    }

    public void StopAllSequences() => Owner?.World.Sequences.StopAll(this);

    /// <summary>Calls a method by delay in game time, as a sequence.</summary>
    public Sequence? Invoke(Action action, float delaySeconds) => StartSequence(InvokeLater(action, delaySeconds));

    static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    protected Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}

/// <summary>
/// Where a behaviour type runs within each per-frame phase (physics step, frame, after the
/// frame): lower first, 0 when not given. Behaviours of one order run in the order they
/// became live. Subclasses inherit their base's order unless they give their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Which per-frame hooks a behaviour type overrides and where it runs, read once per type.</summary>
internal sealed class BehaviourHooks
{
    public bool FixedUpdate, Update, LateUpdate;
    public int Order;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        bool Overrides(string name)
        {
            var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
        return new BehaviourHooks
        {
            FixedUpdate = Overrides(nameof(Behaviour.FixedUpdate)),
            Update = Overrides(nameof(Behaviour.Update)),
            LateUpdate = Overrides(nameof(Behaviour.LateUpdate)),
            Order = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<ExecutionOrderAttribute>(type, inherit: true)?.Order ?? 0,
        };
    });
}
