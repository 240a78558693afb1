/*
 * Drives MemoryTrim frame by frame through scene loads in a headless host and reads its Trims
 * counter. A change of scene starts a wait of about SettleFrames frames, after which one trim is
 * counted and no more until the next change.
 */
using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

public class MemoryTrimTests
{
    [Fact]
    public void The_heap_is_compacted_once_after_each_scene_change_has_settled()
    {
        using var host = new HeadlessHost("trim");
        host.WithScene("a", s => host.World.CreateObject("thing"));
        host.WithScene("b", s => host.World.CreateObject("other"));
        var trim = new MemoryTrim();
        // Steps the world first, then lets the trimmer look at it, once per frame.
        void Frames(int n) { for (int i = 0; i < n; i++) { host.World.Step(1f / 60f); trim.AfterFrame(host.World); } }

        // The start counts as a change: the first scene was just built.
        Frames(MemoryTrim.SettleFrames + 1);
        Assert.Equal(1, trim.Trims);

        host.World.Run(() => host.Load("a"));
        Frames(MemoryTrim.SettleFrames - 1);
        Assert.Equal(1, trim.Trims);            // still settling
        // Brings the frames since the load to SettleFrames + 1, the same count as after the start.
        Frames(2);
        Assert.Equal(2, trim.Trims);
        Frames(200);
        Assert.Equal(2, trim.Trims);            // nothing changed: no further collections

        host.World.Run(() => host.Load("b"));
        Frames(MemoryTrim.SettleFrames + 1);
        Assert.Equal(3, trim.Trims);
    }
}
