using Frostride.Engine;

namespace Frostride.Desktop;

/// <summary>Applies the input-related command line to a world: gyroscope, VR device, language, script.</summary>
public static class InputSetup
{
    /// <summary>Returns an error to print (exit code 2) or null; a loaded script is logged.</summary>
    public static string? Apply(World world, LaunchOptions options, IInputBackend? devices)
    {
        var error = Apply(world, options, devices, out var loaded);
        if (loaded != null) world.Log.Info(loaded);
        return error;
    }

    /// <summary>The same, with the line about a loaded script handed back for the caller to log once start-up has passed.</summary>
    public static string? Apply(World world, LaunchOptions options, IInputBackend? devices, out string? loaded)
    {
        loaded = null;
        world.Input.SupportsGyroscope = options.Gyro;
        if (options.Width is int w && options.Height is int h) { world.Input.Device.ScreenWidth = w; world.Input.Device.ScreenHeight = h; }
        world.VR.StartWith(options.VrDevice ?? "none");
        if (options.Language != null) world.App.LanguageOverride = LanguageOf(options.Language);

        IInputBackend? backend = devices;
        if (options.Script != null)
        {
            var text = ReadScript(options.Script, out var readError);
            if (text == null) return $"script {options.Script}: {readError}";
            var script = InputScript.Parse(text, world.Input.Buttons.Select(b => b.Name), out var error);
            if (script == null) return $"script {options.Script}: {error}";
            backend = new ScriptedInputBackend(script, devices, world.Log.Info);
            loaded = $"script: {script.Events.Count} events from {options.Script}";
        }
        world.Input.Backend = backend;
        return null;
    }

    /// <summary>
    /// Reads at most <see cref="InputScript.MaxBytes"/>: a device (/dev/zero) or a wrong file is
    /// refused after that much, never read whole into memory.
    /// </summary>
    internal static string? ReadScript(string path, out string? error)
    {
        error = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // One byte beyond the limit tells the two cases apart: a script of exactly MaxBytes
            // passes, and a larger one fills the extra byte and is refused below.
            var buffer = new byte[InputScript.MaxBytes + 1];
            // Read may give fewer bytes than asked for, so the loop gathers them until the buffer
            // is full or a read returns 0 at the end.
            int length = 0, n;
            while (length < buffer.Length && (n = stream.Read(buffer, length, buffer.Length - length)) > 0) length += n;
            if (length > InputScript.MaxBytes) { error = $"larger than {InputScript.MaxBytes / 1024} KB, not a script"; return null; }
            // A UTF-8 byte order mark is skipped, since GetString would keep it as an invisible
            // character before the first line.
            int bom = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            return System.Text.Encoding.UTF8.GetString(buffer, bom, length - bom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"cannot read it ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// LaunchOptions lets only en, sv and de through, so the default arm serves "en".
    /// </summary>
    public static SystemLanguage LanguageOf(string code) => code switch
    {
        "sv" => SystemLanguage.Swedish,
        "de" => SystemLanguage.German,
        _ => SystemLanguage.English,
    };
}
