/*
 * Records lifecycle callbacks as "Id.Callback" strings in the order they arrive, and builds seeded
 * worlds to run them in.
 */
namespace Frostride.Engine.Tests.Fixtures;

/// <summary>A behaviour that writes every call it gets into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// A probe starts with a list of its own; give several probes the same list to see one order
    /// across objects, with Id telling entries apart.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "p";
    void Note(string what) => Journal.Add($"{Id}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

static class Worlds
{
    public static World New(int seed = 1) => new(new WorldOptions { Seed = seed });
}
