using Raylib_cs;

namespace Frostride.Desktop;

/// <summary>The window's icon: packaging/frostride.png, built into the executable so the window has it wherever the game was unpacked.</summary>
public static class WindowIcon
{
    public const string ResourceName = "frostride.png";

    /// <summary>The PNG's bytes, or null when the build carries none.</summary>
    public static byte[]? Png()
    {
        using var s = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (s == null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Sets the icon of the open window (a desktop without window icons ignores it).</summary>
    public static void Apply()
    {
        if (Png() is not { } png) return;
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) return;
        // The window system takes 32-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
