using Frostride.Engine;
using Raylib_cs;

namespace Frostride.Bench;

/// <summary>The window the rendered benches draw in: 1280x720, anti-aliasing as the game chooses it (FROSTRIDE_BENCH_AA=msaa|none forces one).</summary>
public static class BenchWindow
{
    public static bool Open(string title) => WorldBenches.OpenWindow(title);

    /// <summary>One frame of the world, drawn and presented.</summary>
    public static void Frame(World world)
    {
        Raylib.BeginDrawing();
        world.Step(1f / 60f);
        Raylib.EndDrawing();
    }
}
