/*
 * Checks the order in which behaviours run within FixedUpdate, Update and LateUpdate. Lower
 * ExecutionOrder values go first, and behaviours with equal values go in the order they became
 * live. Scene gives its probes one shared journal; RunOrder clears it, steps the world once and
 * reduces the entries of one phase to a list of ids. The tests then add, disable or reactivate
 * behaviours between frames, or during one, and compare the lists.
 */
namespace Frostride.Engine.Tests.Core;

public class ExecutionOrderTests
{
    [ExecutionOrder(-5)] public class Early : Probe { }
    [ExecutionOrder(5)] public class Late : Probe { }
    /// <summary>Inherits its base's order.</summary>
    public class LateChild : Late { }
    /// <summary>Gives its own order over its base's.</summary>
    [ExecutionOrder(-10)] public class Earliest : Late { }

    sealed class Scene
    {
        public readonly World World = Worlds.New();
        public readonly List<string> Journal = new();

        /// <summary>
        /// Id and Journal are set in the callback, which runs before Awake, so the first calls are
        /// already recorded under the right id.
        /// </summary>
        public T Add<T>(string id) where T : Probe, new()
            => World.CreateObject(id).AddComponent<T>(p => { p.Id = id; p.Journal = Journal; });

        /// <summary>Ids in the order they ran <paramref name="phase"/>, after clearing the journal and stepping once.</summary>
        public string[] RunOrder(string phase)
        {
            Journal.Clear();
            World.Step(0.02f); // exactly one physics step
            // The leading dot keeps Update from matching FixedUpdate and LateUpdate. The id is cut
            // at the first dot, so an id must not contain one.
            return Journal.Where(j => j.EndsWith("." + phase)).Select(j => j[..j.IndexOf('.')]).ToArray();
        }
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void EachPhaseRunsLowerOrdersFirstAndTiesInTheOrderTheyBecameLive(string phase)
    {
        var s = new Scene();
        s.Add<Late>("late");
        s.Add<Probe>("a");
        s.Add<LateChild>("lateChild");
        s.Add<Early>("early");
        s.Add<Probe>("b");
        s.Add<Earliest>("earliest");
        Assert.Equal(new[] { "earliest", "early", "a", "b", "late", "lateChild" }, s.RunOrder(phase));
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void BehavioursThatBecomeLiveLaterTakeTheirPlaceByOrder(string phase)
    {
        var s = new Scene();
        s.Add<Late>("late");
        var a = s.Add<Probe>("a");
        s.Add<Probe>("b");
        s.RunOrder(phase);

        s.Add<Early>("early");
        s.Add<Probe>("c");
        Assert.Equal(new[] { "early", "a", "b", "c", "late" }, s.RunOrder(phase));

        // Enabled again, it became live after the others of its order.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal(new[] { "early", "b", "c", "a", "late" }, s.RunOrder(phase));

        // A reactivated object's behaviours likewise.
        var early = s.World.Find("early")!;
        early.SetActive(false);
        s.Add<Early>("early2");
        early.SetActive(true);
        Assert.Equal(new[] { "early2", "early", "b", "c", "a", "late" }, s.RunOrder(phase));
    }

    /// <summary>In its Update, enables the behaviours it was given.</summary>
    class Enabler : Probe
    {
        public List<Behaviour> ToEnable = new();
        protected internal override void Update()
        {
            // The base call writes the journal entry; without it the enabler would be missing from
            // the expected lists.
            base.Update();
            foreach (var b in ToEnable) b.Enabled = true;
            ToEnable.Clear();
        }
    }

    [Fact]
    public void EnabledDuringAPassOneBehindRunsNowOneAheadWaitsAndNoneRunsTwice()
    {
        var s = new Scene();
        var first = s.Add<Probe>("first");
        var enabler = s.Add<Enabler>("enabler");
        s.Add<Probe>("last");
        var early = s.Add<Early>("early");
        var late = s.Add<Late>("late");
        s.RunOrder("Update");
        early.Enabled = late.Enabled = false;

        enabler.ToEnable.AddRange(new Behaviour[] { early, late });
        // The place of late comes after the enabler, so the pass still reaches it in this frame.
        // The place of early has already gone by, so it waits for the next one.
        Assert.Equal(new[] { "first", "enabler", "last", "late" }, s.RunOrder("Update"));
        Assert.Equal(new[] { "early", "first", "enabler", "last", "late" }, s.RunOrder("Update"));
        Assert.True(first.IsActiveAndEnabled);
    }
}
