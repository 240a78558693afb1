/*
 * Checks when sequences started on a behaviour begin, wait, resume and stop. A sequence is an
 * iterator that yields what it waits for; the tests step the world's virtual clock by hand and
 * read the order of labels the iterators wrote. Make supplies a fresh world with one Runner, whose
 * Log collects those labels. WorldTestExtensions adds a step-by-frames helper.
 */
using System.Collections;

namespace Frostride.Engine.Tests.Core;

public class SequenceTests
{
    sealed class Runner : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Writes one label before the wait and one after it, so a missing ".end" means the wait is
        /// still pending or the sequence was stopped.
        /// </summary>
        public IEnumerator Wait(YieldInstruction? what, string label)
        {
            Log.Add(label + ".begin");
            yield return what;
            Log.Add(label + ".end");
        }
    }

    static (World w, Runner r) Make()
    {
        var w = Worlds.New();
        var r = w.CreateObject("r").AddComponent<Runner>();
        return (w, r);
    }

    [Fact]
    public void GameTimeWaitPausesWithTheClockButRealTimeWaitDoesNot()
    {
        var (w, r) = Make();
        // At scale 0 the steps below move real time by 2 s and game time by nothing.
        w.Time.TimeScale = 0;
        r.StartSequence(r.Wait(new WaitForSeconds(1), "game"));
        r.StartSequence(r.Wait(new WaitForSecondsRealtime(1), "real"));
        w.StepSeconds(2f, 0.02f);
        Assert.Contains("real.end", r.Log);
        Assert.DoesNotContain("game.end", r.Log);

        w.Time.TimeScale = 1;
        // 49 steps of 0.02 s leave the 1 s wait just short; two more carry it to 1.02 s.
        w.StepSeconds(0.98f, 0.02f);
        Assert.DoesNotContain("game.end", r.Log);
        w.StepSeconds(0.04f, 0.02f);
        Assert.Contains("game.end", r.Log);
    }

    [Fact]
    public void RealTimeWaitIsExactOnTheVirtualClock()
    {
        var (w, r) = Make();
        r.StartSequence(r.Wait(new WaitForSecondsRealtime(3), "real"));
        // 149 steps reach 2.98 s. Step 150 must land on 3 s, with no extra frame lost to rounding
        // of 0.02.
        for (int i = 0; i < 149; i++) w.Step(0.02f);
        Assert.DoesNotContain("real.end", r.Log);
        w.Step(0.02f);
        Assert.Contains("real.end", r.Log);
    }

    [Fact]
    public void FirstPartRunsAtOnceAndNextFrameWaitsOneFrame()
    {
        var (w, r) = Make();
        r.StartSequence(r.Wait(null, "f"));
        Assert.Equal(new[] { "f.begin" }, r.Log);
        w.Step(0.02f);
        Assert.Equal(new[] { "f.begin", "f.end" }, r.Log);
    }

    [Fact]
    public void DeactivationStopsSequencesAndInactiveObjectsRefuseThem()
    {
        var (w, r) = Make();
        r.StartSequence(r.Wait(new WaitForSeconds(0.1f), "s"));
        r.SceneObject.SetActive(false);
        // A refused sequence returns null and its body never starts, so "refused.begin" is missing
        // from the log below.
        Assert.Null(r.StartSequence(r.Wait(null, "refused")));
        // Activating the object again does not revive the stopped wait, though a full second
        // passes.
        r.SceneObject.SetActive(true);
        w.StepSeconds(1, 0.02f);
        Assert.Equal(new[] { "s.begin" }, r.Log);
    }

    [Fact]
    public void DisablingTheBehaviourDoesNotStopItsSequences()
    {
        var (w, r) = Make();
        r.StartSequence(r.Wait(new WaitForSeconds(0.1f), "s"));
        // Unlike deactivating the object, this leaves the wait running.
        r.Enabled = false;
        w.StepSeconds(0.2f, 0.02f);
        Assert.Contains("s.end", r.Log);
    }

    [Fact]
    public void WaitsResumeAtTheirPointOfTheFrame()
    {
        var (w, r) = Make();
        var order = new List<string>();
        w.CreateObject("late").AddComponent<LateSpy>(l => l.Order = order);
        // Started in the reverse of the expected order, so the result can come only from the
        // points of the frame where the waits resume.
        r.StartSequence(Mark(order, new WaitForEndOfFrame(), "eof"));
        r.StartSequence(Mark(order, null, "frame"));
        r.StartSequence(Mark(order, new WaitForFixedUpdate(), "fixed"));
        w.Step(0.02f);
        Assert.Equal(new[] { "fixed", "frame", "late", "eof" }, order);
    }

    static IEnumerator Mark(List<string> order, YieldInstruction? what, string label)
    {
        yield return what;
        order.Add(label);
    }

    sealed class LateSpy : Behaviour
    {
        public List<string> Order = new();
        /// <summary>
        /// Records the first LateUpdate only, as a marker between the ordinary resume and the end
        /// of the frame.
        /// </summary>
        protected internal override void LateUpdate() { if (Order.Count < 4 && !Order.Contains("late")) Order.Add("late"); }
    }

    [Fact]
    public void ConditionsAndNestedSequencesAreAwaited()
    {
        var (w, r) = Make();
        bool go = false;
        r.StartSequence(Outer(r, () => go));
        // Outer stays suspended while Inner waits on go, however many frames pass.
        w.StepFrames(3);
        Assert.Equal(new[] { "inner.begin" }, r.Log.Where(l => l.StartsWith("inner")).ToArray());
        go = true;
        w.StepFrames(3);
        Assert.Equal(new[] { "inner.begin", "inner.end", "outer.end" }, r.Log);
    }

    /// <summary>
    /// WaitUntil ends on true and WaitWhile on false, so both are met from the start.
    /// </summary>
    static YieldInstruction Met(string kind) => kind == "until" ? new WaitUntil(() => true) : new WaitWhile(() => false);

    [Theory]
    [InlineData("until")]
    [InlineData("while")]
    public void AConditionAlreadyMetContinuesInTheSameFrame(string kind)
    {
        var (w, r) = Make();
        r.StartSequence(r.Wait(Met(kind), "start"));
        Assert.Equal(new[] { "start.begin", "start.end" }, r.Log);

        // The same rule is now checked for a sequence resumed by the frame loop instead of one
        // still inside StartSequence.
        r.Log.Clear();
        r.StartSequence(ResumedThenMet(w, r, Met(kind)));
        Assert.Empty(r.Log);
        w.Step(1f / 60f);
        int frame = w.Time.FrameCount;
        // Equal frame numbers on both entries show that the met condition cost no frame.
        Assert.Equal(new[] { $"resumed {frame}", $"end {frame}" }, r.Log);
    }

    static IEnumerator ResumedThenMet(World w, Runner r, YieldInstruction met)
    {
        yield return null;
        r.Log.Add($"resumed {w.Time.FrameCount}");
        yield return met;
        r.Log.Add($"end {w.Time.FrameCount}");
    }

    static IEnumerator Outer(Runner r, Func<bool> go)
    {
        // Yielding an iterator runs it as a nested sequence; "outer.end" must wait for its last
        // line.
        yield return Inner(r, go);
        r.Log.Add("outer.end");
    }

    static IEnumerator Inner(Runner r, Func<bool> go)
    {
        r.Log.Add("inner.begin");
        yield return new WaitUntil(go);
        r.Log.Add("inner.end");
    }
}

static class WorldTestExtensions
{
    public static void StepFrames(this World w, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }
}
