using Frostride.Engine;
using Raylib_cs;

namespace Frostride.Desktop;

public static class Screenshot
{
    /// <summary>Writes what has been drawn so far this frame as a PNG. Call before EndDrawing. False (and one line) when it cannot.</summary>
    public static bool Save(World world, string file)
    {
        if (!Prepare(world, file, createFolder: false, out var path, out var temporary)) return false;
        var img = Raylib.LoadImageFromScreen();
        bool ok = Export(world.Log, img, temporary, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    /// <summary>Writes the image to the temporary file and renames it over the target; one line either way.</summary>
    static bool Export(EngineLog log, Raylib_cs.Image img, string temporary, string path)
    {
        // Raylib would add its own warning; ours is the one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool ok = Raylib.ExportImage(img, temporary);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string? problem = ok ? OutputFile.Commit(temporary, path) : "the file could not be written";
        if (!ok) OutputFile.Discard(temporary, path);
        if (problem == null) log.Info($"screenshot: {path}");
        else log.Error($"screenshot: cannot write {LogText.Printable(path, 200)}: {problem}");
        return problem == null;
    }

    static readonly List<Task> PendingWrites = new();

    /// <summary>
    /// Like <see cref="Save"/>, but only reads the frame now and writes the PNG on a worker, so
    /// that shots taken a frame or two apart keep the game's pace. <see cref="Finish"/> waits for them.
    /// </summary>
    public static void SaveSoon(World world, string file, bool createFolder)
    {
        if (!Prepare(world, file, createFolder, out var path, out var temporary)) return;
        var img = Raylib.LoadImageFromScreen();
        var log = world.Log;
        var task = Task.Run(() =>
        {
            Export(log, img, temporary, path);
            Raylib.UnloadImage(img);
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

    /// <summary>
    /// The full path and the temporary file to write first. Only the game's own screenshot
    /// folder is created; a folder named on the command line must exist.
    /// </summary>
    static bool Prepare(World world, string file, bool createFolder, out string path, out string temporary)
    {
        path = file;
        temporary = "";
        string? problem;
        try
        {
            path = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(path);
            if (createFolder && !string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temporary = OutputFile.Begin(path, ".png", out problem) ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = OutputFile.Reason(e);
        }
        if (problem == null) return true;
        world.Log.Error($"screenshot: cannot write {LogText.Printable(path, 200)}: {problem}");
        return false;
    }
}
