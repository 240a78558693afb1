using System.Runtime.InteropServices;

namespace Frostride.Desktop;

/// <summary>
/// The window library (GLFW inside Raylib, built for X11 only) crashes outright when the
/// display cannot be reached, so a windowed run on Linux asks first: is there an X display
/// to talk to, can it be opened, and is there an OpenGL library. Each answer that is no is
/// one line saying what to do.
/// </summary>
public static class DisplayCheck
{
    /// <summary>What the machine lacks for a window, or null when nothing is missing (or this is not a Unix desktop).</summary>
    public static string? Problem(Func<string, string?> environment) =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() ? null
        : Problem(environment, TryLoad, Probe);

    /// <summary>What a connection to the display found.</summary>
    public enum Display { Unreachable, NoGlx, Ready }

    /// <summary>The same with the native look-ups given: <paramref name="load"/> a library by name, <paramref name="probe"/> the display (called once both libraries load).</summary>
    internal static string? Problem(Func<string, string?> environment, Func<string, bool> load, Func<Display> probe)
    {
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "the window needs a display (neither DISPLAY nor WAYLAND_DISPLAY is set); run it on a desktop, under xvfb-run, or with --headless"
                : "the window needs X11 and this desktop offers only Wayland (WAYLAND_DISPLAY is set, DISPLAY is not): install XWayland (e.g. apt-get install xwayland) and log in again, or set DISPLAY, or run with --headless";
        if (!load("libX11.so.6"))
            return "the window needs the X11 client library: install it (e.g. apt-get install libx11-6), or run with --headless";
        if (!load("libGL.so.1"))
            return "the window needs OpenGL 3.3 and there is no OpenGL library: install the graphics driver or Mesa (e.g. apt-get install libgl1 libgl1-mesa-dri), or run with --headless";
        return probe() switch
        {
            Display.Unreachable => $"cannot reach the display DISPLAY='{Frostride.Engine.LogText.Printable(display, 60)}' (is its X server running, and may this user use it?); set DISPLAY to a running one, use xvfb-run, or run with --headless",
            Display.NoGlx => "the display offers no OpenGL (GLX 1.3 or later): install the graphics driver or Mesa's (e.g. apt-get install libgl1-mesa-dri), or run with --headless",
            _ => null,
        };
    }

    static bool TryLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libGL.so.1")] static extern int glXQueryExtension(nint display, out int errorBase, out int eventBase);
    [DllImport("libGL.so.1")] static extern int glXQueryVersion(nint display, out int major, out int minor);

    /// <summary>Connects to DISPLAY, asks for GLX as the window library will, and hangs up again.</summary>
    static Display Probe()
    {
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return Display.Unreachable;
            try
            {
                if (glXQueryExtension(d, out _, out _) == 0 || glXQueryVersion(d, out int major, out int minor) == 0) return Display.NoGlx;
                return major > 1 || major == 1 && minor >= 3 ? Display.Ready : Display.NoGlx;
            }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Display.Unreachable; }
    }
}
