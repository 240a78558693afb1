using Frostride.Engine;
using Raylib_cs;

namespace Frostride.Desktop;

public static class Screenshot
{
    /// <summary>Writes what has been drawn so far this frame as a PNG. Call before EndDrawing.</summary>
    public static void Save(World world, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) world.Log.Info($"screenshot: {path}");
        else world.Log.Error($"screenshot: could not write {path}");
    }
}
