using Frostride.Engine;
using Raylib_cs;

namespace Frostride.Bench;

/// <summary>The window the rendered benches draw in: 1280x720, MSAA 4x as in the game (FROSTRIDE_BENCH_NO_MSAA=1 measures without).</summary>
public static class BenchWindow
{
    public static bool Open(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_NO_MSAA") != "1") Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, title);
        return Raylib.IsWindowReady();
    }

    /// <summary>One frame of the world, drawn and presented.</summary>
    public static void Frame(World world)
    {
        Raylib.BeginDrawing();
        world.Step(1f / 60f);
        Raylib.EndDrawing();
    }
}
