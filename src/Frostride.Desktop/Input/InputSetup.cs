using Frostride.Engine;

namespace Frostride.Desktop;

/// <summary>Applies the input-related command line to a world: gyroscope, VR device, language, script.</summary>
public static class InputSetup
{
    /// <summary>Returns an error to print (exit code 2) or null.</summary>
    public static string? Apply(World world, LaunchOptions options, IInputBackend? devices)
    {
        world.Input.SupportsGyroscope = options.Gyro;
        if (options.Width is int w && options.Height is int h) { world.Input.Device.ScreenWidth = w; world.Input.Device.ScreenHeight = h; }
        world.VR.StartWith(options.VrDevice ?? "none");
        if (options.Language != null) world.App.LanguageOverride = LanguageOf(options.Language);

        IInputBackend? backend = devices;
        if (options.Script != null)
        {
            string text;
            try { text = File.ReadAllText(options.Script); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"script {options.Script}: cannot read it ({e.Message})";
            }
            var script = InputScript.Parse(text, world.Input.Buttons.Select(b => b.Name), out var error);
            if (script == null) return $"script {options.Script}: {error}";
            backend = new ScriptedInputBackend(script, devices, world.Log.Info);
            world.Log.Info($"script: {script.Events.Count} events from {options.Script}");
        }
        world.Input.Backend = backend;
        return null;
    }

    public static SystemLanguage LanguageOf(string code) => code switch
    {
        "sv" => SystemLanguage.Swedish,
        "de" => SystemLanguage.German,
        _ => SystemLanguage.English,
    };
}
