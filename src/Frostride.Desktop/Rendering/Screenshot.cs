using Frostride.Engine;
using Raylib_cs;

namespace Frostride.Desktop;

public static class Screenshot
{
    /// <summary>Writes what has been drawn so far this frame as a PNG. Call before EndDrawing. False (and one line) when it cannot.</summary>
    public static bool Save(World world, string file)
    {
        if (!Prepare(world, file, out var path)) return false;
        var img = Raylib.LoadImageFromScreen();
        // Raylib would add its own warning; ours is the one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.UnloadImage(img);
        if (ok) world.Log.Info($"screenshot: {path}");
        else world.Log.Error($"screenshot: cannot write {LogText.Printable(path, 200)}");
        return ok;
    }

    static readonly List<Task> PendingWrites = new();

    /// <summary>
    /// Like <see cref="Save"/>, but only reads the frame now and writes the PNG on a worker, so
    /// that shots taken a frame or two apart keep the game's pace. <see cref="Finish"/> waits for them.
    /// </summary>
    public static void SaveSoon(World world, string file)
    {
        if (!Prepare(world, file, out var path)) return;
        var img = Raylib.LoadImageFromScreen();
        var log = world.Log;
        var task = Task.Run(() =>
        {
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) log.Info($"screenshot: {path}");
            else log.Error($"screenshot: cannot write {LogText.Printable(path, 200)}");
        });
        lock (PendingWrites)
        {
            PendingWrites.RemoveAll(t => t.IsCompleted);
            PendingWrites.Add(task);
        }
    }

    /// <summary>Waits until every shot of <see cref="SaveSoon"/> is on disk.</summary>
    public static void Finish()
    {
        Task[] left;
        lock (PendingWrites) left = PendingWrites.ToArray();
        Task.WaitAll(left);
    }

    static bool Prepare(World world, string file, out string path)
    {
        path = file;
        try
        {
            path = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"screenshot: cannot write {LogText.Printable(path, 200)}: {e.Message}");
            return false;
        }
    }
}
