using System.Runtime;
using Frostride.Engine;

namespace Frostride.Desktop;

/// <summary>
/// Building a scene (and the sound bank) leaves large temporary arrays behind, and the
/// garbage collector keeps the pages it grew into. Once the scenes have settled, one
/// compacting collection hands those pages back, so the game stays small while it runs.
/// </summary>
public sealed class MemoryTrim
{
    /// <summary>Frames to wait after a scene change: the first frames still merge and upload the new scenery.</summary>
    public const int SettleFrames = 20;

    int _seenVersion = -1;
    int _quietFrames;
    bool _pending;

    /// <summary>Collections done so far.</summary>
    public int Trims { get; private set; }

    /// <summary>Call once a frame, after the world stepped.</summary>
    public void AfterFrame(World world)
    {
        var scenes = world.Scenes;
        if (scenes.Version != _seenVersion || scenes.IsBusy)
        {
            _seenVersion = scenes.Version;
            _quietFrames = 0;
            _pending = true;
            return;
        }
        if (!_pending || ++_quietFrames < SettleFrames) return;
        _pending = false;
        Trim();
    }

    /// <summary>A blocking, compacting collection that also returns free pages to the system.</summary>
    public void Trim()
    {
        Collect();
        Trims++;
    }

    static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Synthesising the sound bank goes through several times its size in buffers, while the
    /// window opens and the first scene builds; collected as soon as the bank is done, they are
    /// not still held when the scene's own peak comes.
    /// </summary>
    public static Task AfterSoundBank(Task built) => built.ContinueWith(static _ => Collect(), TaskScheduler.Default);
}
