using System.Runtime.InteropServices;
using Raylib_cs;

namespace Frostride.Desktop;

/// <summary>How edges are smoothed: multisampling where the GPU does it for little, nothing on a software rasteriser.</summary>
public enum AntiAliasMode { None, Msaa4x }

/// <summary>
/// Opens the game's window with the anti-aliasing that suits the graphics driver. The setting
/// "auto" asks the driver what it is: a real GPU gets 4x multisampling, a software rasteriser
/// (llvmpipe, softpipe, SwiftShader, the Windows fallback) none, since there it would cost
/// more than the rest of the frame. "msaa" and "none" force one or the other.
/// </summary>
public static class GameWindow
{
    public const string Auto = "auto", Msaa = "msaa", None = "none";

    /// <summary>True for a setting value the window understands (case ignored).</summary>
    public static bool IsKnownSetting(string? value) =>
        value != null && (value.Equals(Auto, StringComparison.OrdinalIgnoreCase) || value.Equals(Msaa, StringComparison.OrdinalIgnoreCase)
            || value.Equals(None, StringComparison.OrdinalIgnoreCase));

    static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render driver", "apple software renderer", "lavapipe" };

    /// <summary>Whether the GL renderer string names a rasteriser that runs on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return true; // unknown: assume the cautious case
        foreach (var s in SoftwareRenderers)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The mode for a setting and a renderer string; an unknown setting counts as "auto".</summary>
    public static AntiAliasMode Choose(string? setting, string? renderer)
    {
        if (Msaa.Equals(setting, StringComparison.OrdinalIgnoreCase)) return AntiAliasMode.Msaa4x;
        if (None.Equals(setting, StringComparison.OrdinalIgnoreCase)) return AntiAliasMode.None;
        return IsSoftwareRenderer(renderer) ? AntiAliasMode.None : AntiAliasMode.Msaa4x;
    }

    /// <summary>What the last <see cref="Open"/> chose, and the driver's name for itself.</summary>
    public static AntiAliasMode Mode { get; private set; }
    public static string Renderer { get; private set; } = "";

    /// <summary>
    /// Opens the window with <paramref name="flags"/> and the anti-aliasing for
    /// <paramref name="setting"/>; false when no window could be opened. With "auto" the
    /// window is first opened hidden to ask the driver, and opened again with multisampling
    /// only on a real GPU, so a software rasteriser never pays for a second window.
    /// </summary>
    public static bool Open(int width, int height, string title, ConfigFlags flags, string? setting)
    {
        // GLFW's complaints would go to standard output as raw lines; the caller says it in one.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { return OpenQuietly(width, height, title, flags, setting); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    static bool OpenQuietly(int width, int height, string title, ConfigFlags flags, string? setting)
    {
        bool auto = !Msaa.Equals(setting, StringComparison.OrdinalIgnoreCase) && !None.Equals(setting, StringComparison.OrdinalIgnoreCase);
        if (!auto)
        {
            Mode = Choose(setting, null);
            Raylib.SetConfigFlags(flags | (Mode == AntiAliasMode.Msaa4x ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(width, height, title);
            Renderer = Raylib.IsWindowReady() ? GlRendererString() : "";
            return Raylib.IsWindowReady();
        }

        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        Renderer = GlRendererString();
        Mode = Choose(Auto, Renderer);
        if (Mode == AntiAliasMode.None)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return true;
        }
        // Multisampling is a property of the window's framebuffer: open it again with it.
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    /// <summary>The current GL context's renderer string ("" when it cannot be read).</summary>
    static unsafe string GlRendererString()
    {
        try
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var h) || !NativeLibrary.TryGetExport(h, "glGetString", out var f)) return "";
            var getString = (delegate* unmanaged<uint, byte*>)f;
            var s = getString(0x1F01); // GL_RENDERER
            return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }
}
