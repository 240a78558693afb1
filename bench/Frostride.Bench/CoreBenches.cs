/*
 * Times 2000 steps of the test scene in a headless world, then averages the bytes allocated over
 * 1000 more. The scene must be registered before it is loaded. Allocation is counted in a separate
 * pass, away from the timing helper.
 */
using Frostride.Engine;
using Frostride.Game.Flow;
using Frostride.Game.Scenes;

namespace Frostride.Bench;

public static class CoreBenches
{
    [Bench("frame-headless", "milliseconds per headless frame of the test scene")]
    public static string FrameHeadless()
    {
        using var host = new HeadlessHost("bench");
        GameStartup.RegisterScenes(host.World);
        host.World.Run(() => host.World.Scenes.LoadScene(TestScene.Name));
        double ms = Program.TimeMs(() => host.World.Step(1f / 60f), 2000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) host.World.Step(1f / 60f);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        Console.WriteLine($"garbage per frame: {perFrame} bytes");
        return $"{ms:0.0000} ms";
    }
}
