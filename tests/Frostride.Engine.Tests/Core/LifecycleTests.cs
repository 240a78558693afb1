/*
 * Pins down when the engine calls a behaviour's methods as objects are built, activated, stepped
 * and destroyed, and what look-ups, templates and separate worlds give back. In many tests a Probe
 * writes entries such as p.Awake to a journal list, its id before the dot, and the test compares
 * the list after some steps. Awake and OnEnable come as soon as an object goes live, Start before
 * the first FixedUpdate, then Update and LateUpdate. Destruction waits for the end of the frame.
 */
namespace Frostride.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FirstFrameRunsTheCallsInTheDocumentedOrder()
    {
        var w = Worlds.New();
        var journal = new List<string>();
        var o = w.CreateObject("a");
        o.AddComponent<Probe>(p => p.Journal = journal);
        // Awake and OnEnable run inside AddComponent, before any step, while Start waits for the
        // first frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);

        w.Step(0.02f); // exactly one physics step
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void BuildScopeDefersAwakeUntilFieldsAreSet()
    {
        var w = Worlds.New();
        var journal = new List<string>();
        // Nothing is woken while the scope is open. Closing it takes the parent's probe through
        // Awake and OnEnable before it turns to the child's.
        using (w.Building())
        {
            var o = w.CreateObject("a");
            var p = o.AddComponent<Probe>();
            Assert.Empty(journal);
            p.Journal = journal; // set after adding: Awake must still see it
            var child = o.CreateChild("b");
            child.AddComponent<Probe>(q => { q.Journal = journal; q.Id = "c"; });
        }
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, journal);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivated()
    {
        var w = Worlds.New();
        var journal = new List<string>();
        var parent = w.CreateObject("parent", active: false);
        // The child is active itself but its parent is not, so ActiveInHierarchy is false and its
        // probe sleeps through the step.
        var child = parent.CreateChild("child");
        child.AddComponent<Probe>(p => p.Journal = journal);
        w.Step(0.02f);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        w.Step(0.02f);
        Assert.Contains("p.Start", journal);
        Assert.True(journal.IndexOf("p.Start") < journal.IndexOf("p.FixedUpdate"));

        journal.Clear();
        // Switching off and on takes effect at once, with no step between, so OnDisable and
        // OnEnable both stand ahead of the frame's calls.
        parent.SetActive(false);
        parent.SetActive(true);
        w.Step(0.02f);
        // Re-activation enables again but never wakes or starts twice.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdate()
    {
        var w = Worlds.New();
        var journal = new List<string>();
        var o = w.CreateObject("a");
        o.AddComponent<Adder>(a => a.Journal = journal);
        w.Step(1f / 60f);
        // A probe added in mid-frame wakes at once but gets no Start, Update or LateUpdate in that
        // same frame.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, journal);
        w.Step(1f / 60f);
        Assert.Equal("n.Start", journal[2]);
        // Physics entries are filtered out because one may come first: two steps of 1/60 s add up
        // to 0.033 s, past the 0.02 s of a physics step.
        Assert.Equal("n.Update", journal.First(j => j.EndsWith("Update") && !j.Contains("Fixed") && !j.Contains("Late")));
    }

    class Adder : Behaviour
    {
        public List<string> Journal = new();
        /// <summary>
        /// Update runs again on the second step, and without this flag it would add a second probe.
        /// </summary>
        bool _added;
        protected internal override void Update()
        {
            if (_added) return;
            _added = true;
            SceneObject.AddComponent<Probe>(p => { p.Journal = Journal; p.Id = "n"; });
        }
    }

    [Fact]
    public void DisabledBehaviourGetsNoFrameCallsAndStartWaitsForEnable()
    {
        var w = Worlds.New();
        var journal = new List<string>();
        var o = w.CreateObject("a");
        // Disabled in the callback, before it wakes. Awake still runs because the object is
        // active; OnEnable and Start are held back until the behaviour is enabled.
        var p = o.AddComponent<Probe>(x => { x.Journal = journal; x.Enabled = false; });
        w.Step(0.02f);
        Assert.Equal(new[] { "p.Awake" }, journal);
        p.Enabled = true;
        w.Step(0.02f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void PhysicsStepsFollowTheGameClock()
    {
        var w = Worlds.New();
        var journal = new List<string>();
        w.CreateObject("a").AddComponent<Probe>(p => p.Journal = journal);
        w.Step(0.1f);
        // 0.1 s holds five physics steps of 0.02 s. With a time scale of 0 no more are added, yet
        // Update still runs, which makes 2 in all.
        Assert.Equal(5, journal.Count(j => j == "p.FixedUpdate"));
        w.Time.TimeScale = 0;
        w.Step(0.1f);
        Assert.Equal(5, journal.Count(j => j == "p.FixedUpdate"));
        Assert.Equal(2, journal.Count(j => j == "p.Update"));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameChildrenFirst()
    {
        var w = Worlds.New();
        var journal = new List<string>();
        var o = w.CreateObject("a");
        o.AddComponent<Probe>(p => p.Journal = journal);
        o.CreateChild("b").AddComponent<Probe>(p => { p.Journal = journal; p.Id = "c"; });
        w.Step(0.02f);
        journal.Clear();

        w.Destroy(o);
        Assert.False(o.IsDestroyed);
        w.Step(0.02f);
        Assert.True(o.IsDestroyed);
        Assert.Null(w.Find("b", includeInactive: true));
        // The tree gets its full last frame, parent first. Then OnDisable runs for both probes
        // before the first OnDestroy, each time child before parent.
        Assert.Equal(new[] { "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
            "c.OnDisable", "p.OnDisable", "c.OnDestroy", "p.OnDestroy" }, journal);
        // An object converts to bool, and a destroyed one reads as false.
        Assert.False(o);
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        var w = Worlds.New();
        var o = w.CreateObject("a");
        w.Destroy(o, 1f);
        // At 0.9 s the delay of 1 s has not run out; the next 0.2 s brings the total to 1.1 s,
        // past it.
        w.StepSeconds(0.9f, 0.02f);
        Assert.False(o.IsDestroyed);
        w.StepSeconds(0.2f, 0.02f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void ExceptionInOneBehaviourIsLoggedAndOthersStillRun()
    {
        var rec = new LogRecorder();
        using var lf = rec.CreateFactory();
        var w = new World(new WorldOptions { LoggerFactory = lf });
        var journal = new List<string>();
        // The thrower is made first and so updates first. The good probe's Update entry then shows
        // that the pass went on after the exception.
        w.CreateObject("bad").AddComponent<Thrower>();
        w.CreateObject("good").AddComponent<Probe>(p => p.Journal = journal);
        w.Step(0.02f);
        Assert.Contains("p.Update", journal);
        Assert.True(rec.Contains("Thrower on 'bad' failed"));
    }

    class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void LookupsByNameTagAndTypeHonourInactive()
    {
        var w = Worlds.New();
        var root = w.CreateObject("root");
        root.Tag = "gc";
        var hidden = root.CreateChild("hidden", active: false);
        hidden.Tag = "gc";
        hidden.AddComponent<Probe>();

        Assert.Same(root, w.Find("root"));
        Assert.Null(w.Find("hidden"));
        Assert.Same(hidden, w.Find("hidden", includeInactive: true));
        Assert.Single(w.FindAllWithTag("gc"));
        Assert.Equal(2, w.FindAllWithTag("gc", includeInactive: true).Count);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(w.FindObjectsOfType<Probe>());
        Assert.Single(w.FindObjectsOfType<Probe>(includeInactive: true));
        // Unlike the world's Find, the object's own Find returns an inactive child without being
        // asked to.
        Assert.Same(hidden, root.Find("hidden"));
    }

    [Fact]
    public void LookupsPassByObjectsPendingDestructionAndFindTheirReplacement()
    {
        var w = Worlds.New();
        var old = w.CreateObject("Sun");
        old.Tag = "gc";
        var oldChild = old.CreateChild("Beam");
        oldChild.Tag = "ray";
        oldChild.AddComponent<Probe>();
        // Destroy marks the child as pending along with its parent, so look-ups pass over both
        // from this moment.
        w.Destroy(old);
        // Still there until the end of the frame, but no look-up hands it out.
        Assert.False(old.IsDestroyed);
        Assert.True(old.IsDestroyedOrPending);
        Assert.True(oldChild.IsDestroyedOrPending);
        // The flag widens a search to inactive objects but not to pending ones, so both values
        // must give nothing.
        foreach (bool inactive in new[] { false, true })
        {
            Assert.Null(w.Find("Sun", inactive));
            Assert.Null(w.Find("Beam", inactive));
            Assert.Null(w.FindWithTag("gc", inactive));
            Assert.Empty(w.FindAllWithTag("ray", inactive));
            Assert.Null(w.FindObjectOfType<Probe>(inactive));
            Assert.Empty(w.FindObjectsOfType<Probe>(inactive));
        }

        // A new object of the same name made in the same frame is the one found.
        var fresh = w.CreateObject("Sun");
        fresh.Tag = "gc";
        fresh.CreateChild("Beam").AddComponent<Probe>();
        Assert.Same(fresh, w.Find("Sun"));
        Assert.Same(fresh, w.FindWithTag("gc"));
        // The probe sits on the new Beam, so its parent must be the fresh object and not the old
        // one of the same name.
        Assert.Same(fresh, w.FindObjectOfType<Probe>()!.SceneObject.Transform.Parent!.SceneObject);
        w.Step(0.02f);
        Assert.True(old.IsDestroyed);
        Assert.Same(fresh, w.Find("Sun"));
        Assert.False(fresh.IsDestroyedOrPending);
    }

    [Fact]
    public void TwoWorldsShareNothing()
    {
        var a = Worlds.New();
        var b = Worlds.New();
        a.CreateObject("only-in-a");
        World? seen = null;
        // The spy reads World.Current from inside Update, where it is the world being stepped.
        // Once Step has returned it is null.
        b.CreateObject("x").AddComponent<CurrentSpy>(s => s.Seen = w => seen = w);
        b.Step(0.02f);
        Assert.Null(b.Find("only-in-a"));
        Assert.Same(b, seen);
        Assert.Null(World.Current);
    }

    class CurrentSpy : Behaviour
    {
        /// <summary>
        /// Does nothing by default, so a spy without a callback can still be stepped.
        /// </summary>
        public Action<World?> Seen = _ => { };
        protected internal override void Update() => Seen(World.Current);
    }

    [Fact]
    public void TemplateSpawnsFreshTreesNamedAsClones()
    {
        var w = Worlds.New();
        int builds = 0;
        // The build action runs once for each spawn, so two spawns count 2 builds and hold
        // separate Seat objects.
        var t = new Template("Horse", root => { builds++; root.CreateChild("Seat"); root.AddComponent<Probe>(); });
        var a = t.Spawn(w);
        var b = t.Spawn(w, new System.Numerics.Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Horse(Clone)", a.Name);
        Assert.Equal("Horse(Clone)", b.Name);
        Assert.NotSame(a.Find("Seat"), b.Find("Seat"));
        Assert.Equal(2, builds);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.Transform.Position);
        Assert.True(a.GetComponent<Probe>()!.IsActiveAndEnabled);
    }
}

/// <summary>
/// Covers a component that is added while its object is in the middle of being activated.
/// </summary>
public class ActivationEdgeTests
{
    sealed class AddsOnAwake : Behaviour
    {
        protected internal override void Awake() => SceneObject.AddComponent<Probe>();
    }

    [Fact]
    public void BehaviourAddingAComponentWhileItsObjectActivates()
    {
        var w = Worlds.New();
        var o = w.CreateObject("a", active: false);
        o.AddComponent<AddsOnAwake>();
        // Awake adds the probe while SetActive is still bringing the object's behaviours to life.
        // The probe must be woken and enabled once each: if it were missed its journal would be
        // empty, and if it were handled twice the entries would double.
        o.SetActive(true);
        var added = o.GetComponent<Probe>();
        Assert.NotNull(added);
        Assert.True(added!.IsActiveAndEnabled);
        // No journal was handed in, so this reads the probe's own list.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, added.Journal);
    }
}
