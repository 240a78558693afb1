using Frostride.Engine;
using Raylib_cs;

namespace Frostride.Desktop;

public static class Screenshot
{
    /// <summary>Writes what has been drawn so far this frame as a PNG. Call before EndDrawing. False (and one line) when it cannot.</summary>
    public static bool Save(World world, string file)
    {
        string path = file;
        try
        {
            path = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"screenshot: cannot write {LogText.Printable(path, 200)}: {e.Message}");
            return false;
        }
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
}
