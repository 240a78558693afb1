using System.Collections;

namespace Frostride.Engine;

/// <summary>Base of the things a timed sequence can yield. Yielding null waits one frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits seconds of game time (paused when the clock's scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }

/// <summary>Waits seconds of real time, whatever the game clock does.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Waits until after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Waits, checking once a frame, until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction { public Func<bool> Condition { get; } = condition; }

/// <summary>Waits, checking once a frame, while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction { public Func<bool> Condition { get; } = condition; }

/// <summary>A running timed sequence: a C# iterator stepped by the world.</summary>
public sealed class Sequence : YieldInstruction
{
    internal enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, FixedUpdate, Until, While, Other }

    internal readonly Behaviour Owner;
    readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Kind;
    internal double Deadline;
    internal Func<bool>? Condition;
    internal Sequence? Awaited;
    internal int StartedFrame;

    public bool IsRunning { get; private set; } = true;

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public void Stop() => IsRunning = false;

    /// <summary>Runs until the next yield. Returns false when the sequence has ended.</summary>
    internal bool Advance(World world)
    {
        while (IsRunning)
        {
            if (_stack.Count == 0) { IsRunning = false; break; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Exception(e, $"sequence on '{Owner.Owner?.Name}' failed");
                IsRunning = false;
                break;
            }
            if (!IsRunning) break;
            if (!moved) { _stack.Pop(); continue; }
            if (!SetWait(world, top.Current)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Reads what was yielded. Returns false when the yielded thing is a nested iterator to run now.</summary>
    bool SetWait(World world, object? yielded)
    {
        Condition = null; Awaited = null;
        switch (yielded)
        {
            case null: Kind = WaitKind.Frame; break;
            case WaitForSeconds w: Kind = WaitKind.GameTime; Deadline = world.Time.Time + w.Seconds; break;
            case WaitForSecondsRealtime w: Kind = WaitKind.RealTime; Deadline = world.Time.RealtimeSinceStartup + w.Seconds; break;
            case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; break;
            case WaitForFixedUpdate: Kind = WaitKind.FixedUpdate; break;
            case WaitUntil u:
                if (u.Condition()) return false;
                Kind = WaitKind.Until; Condition = u.Condition; break;
            case WaitWhile u:
                if (!u.Condition()) return false;
                Kind = WaitKind.While; Condition = u.Condition; break;
            case Sequence s:
                if (!s.IsRunning) return false;
                Kind = WaitKind.Other; Awaited = s; break;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default: Kind = WaitKind.Frame; break;
        }
        StartedFrame = world.Time.FrameCount;
        return true;
    }

    internal bool ReadyInFrame(World world) => Kind switch
    {
        WaitKind.Frame => world.Time.FrameCount > StartedFrame,
        WaitKind.GameTime => world.Time.Time + 1e-5 >= Deadline,
        WaitKind.RealTime => world.Time.RealtimeSinceStartup + 1e-5 >= Deadline,
        WaitKind.Until => Condition!(),
        WaitKind.While => !Condition!(),
        WaitKind.Other => !Awaited!.IsRunning,
        _ => false,
    };
}

/// <summary>Steps the world's timed sequences at their points of the frame.</summary>
public sealed class SequenceRunner
{
    readonly World _world;
    readonly List<Sequence> _running = new();
    readonly List<Sequence> _scratch = new();

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (s.Advance(_world)) _running.Add(s);
        return s;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running) if (s.Owner.Owner == obj) s.Stop();
    }

    internal void Resume(Sequence.WaitKind only) => Run(only);

    /// <summary>Per-frame waits: next frame, game and real time, conditions, other sequences.</summary>
    internal void ResumeFrame() => Run(null);

    void Run(Sequence.WaitKind? only)
    {
        _scratch.Clear();
        _scratch.AddRange(_running);
        foreach (var s in _scratch)
        {
            if (!s.IsRunning) continue;
            bool ready = only == null
                ? s.Kind is not (Sequence.WaitKind.EndOfFrame or Sequence.WaitKind.FixedUpdate) && s.ReadyInFrame(_world)
                : s.Kind == only;
            if (!ready) continue;
            if (!s.Advance(_world)) s.Stop();
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }
}
