using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Frostride.Engine;
using Microsoft.Extensions.Configuration;
using Frostride.Game.Core;
using Frostride.Game.Net;

namespace Frostride.Desktop;

/// <summary>Builds the game's configuration from settings.json, FROSTRIDE_ variables and --set.</summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "FROSTRIDE_";

    /// <summary>
    /// Reads the settings. A missing or broken settings.json, or a value of the wrong type in it,
    /// gives the defaults (for the whole file or that key) and one warning; a bad --set or
    /// variable, or a value out of its range from anywhere, is an error the caller reports.
    /// </summary>
    public static GameConfig Load(string directory, IEnumerable<KeyValuePair<string, string>> sets, IDictionary<string, string?>? environment,
        out string? warning, out string? error)
    {
        warning = null; error = null;
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) warning = $"settings: {path} not found, using the defaults";
        else warning = ReadFile(path, values);

        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (!k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
                var key = k[EnvironmentPrefix.Length..].Replace("__", ":");
                // Variables meant for other settings are none of ours.
                if (LeafOf(key) is not { } leaf) continue;
                if (WrongType(leaf, v) is string why) { error = $"settings: {k}: {why}"; return new GameConfig(); }
                values[key] = v;
            }

        foreach (var (k, v) in sets)
        {
            if (LeafOf(k) is not { } leaf) { error = $"--set: unknown setting '{LogText.Printable(k, 60)}'"; return new GameConfig(); }
            if (WrongType(leaf, v) is string why) { error = $"--set {k}: {why}"; return new GameConfig(); }
            values[k] = v;
        }

        var config = new GameConfig();
        try
        {
            new ConfigurationBuilder().AddInMemoryCollection(values).Build().Bind(config, o => o.ErrorOnUnknownConfiguration = false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            error = $"settings: {(e.InnerException ?? e).Message.Split('\n')[0]}";
            return new GameConfig();
        }
        error = Check(config);
        return error == null ? config : new GameConfig();
    }

    /// <summary>Copies the file's well-typed values into <paramref name="values"/>; returns the one warning, if any.</summary>
    static string? ReadFile(string path, Dictionary<string, string?> values)
    {
        IConfigurationRoot file;
        try
        {
            using (var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            file = new ConfigurationBuilder().AddJsonFile(path, optional: true, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            return $"settings: {path} could not be read ({e.Message.Split('\n')[0]}), using the defaults";
        }
        var bad = new List<string>();
        foreach (var (k, v) in file.AsEnumerable())
        {
            // Sections carry no value; unknown keys are left alone, as the binder would.
            if (v == null || LeafOf(k) is not { } leaf) continue;
            if (WrongType(leaf, v) is string why) { bad.Add($"{k}: {why}"); continue; }
            values[k] = v;
        }
        if (bad.Count == 0) return null;
        return $"settings: {path}: {string.Join("; ", bad)}; using the default for {(bad.Count == 1 ? "it" : "each")}";
    }

    /// <summary>Why <paramref name="value"/> cannot be the setting's type, or null when it can.</summary>
    static string? WrongType(PropertyInfo leaf, string? value)
    {
        var type = leaf.PropertyType;
        if (type == typeof(string)) return null;
        try
        {
            if (value != null && TypeDescriptor.GetConverter(type).ConvertFromInvariantString(value) != null) return null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or OverflowException) { }
        string kind = type == typeof(int) ? "a whole number" : type == typeof(float) || type == typeof(double) ? "a number"
            : type == typeof(bool) ? "true or false" : type.Name;
        return $"'{LogText.Printable(value, 40)}' is not {kind}";
    }

    /// <summary>The ranges the game relies on: a port a socket can bind, at least one player, a window that can open, a volume the mixer can scale by.</summary>
    internal static string? Check(GameConfig c)
    {
        foreach (var (key, value, min, max) in new[]
        {
            ("Network:Port", c.Network.Port, 1, 65535),
            ("Discovery:Port", c.Discovery.Port, 1, 65535),
            ("Network:MaxPlayers", c.Network.MaxPlayers, 1, int.MaxValue),
            // The same bounds as --size.
            ("Window:Width", c.Window.Width, 160, 16384),
            ("Window:Height", c.Window.Height, 120, 16384),
            ("Adverts:RewardPoints", c.Adverts.RewardPoints, 1, 1000),
            ("Network:SimulateLossPercent", c.Network.SimulateLossPercent, 0, 100),
            ("Network:SimulateDelayMs", c.Network.SimulateDelayMs, 0, Frostride.Engine.Net.LinkImpairment.MaxDelayMs),
        })
        {
            if (value >= min && value <= max) continue;
            return max == int.MaxValue ? $"settings: {key} must be {min} or more, got {value}"
                : $"settings: {key} must be from {min} to {max}, got {value}";
        }
        if (!GameWindow.IsKnownSetting(c.Window.AntiAliasing))
            return $"settings: Window:AntiAliasing must be auto, msaa or none, got '{LogText.Printable(c.Window.AntiAliasing, 40)}'";
        if (PlayerName.Problem(c.Player.Name) is string why)
            return $"settings: Player:Name {why}, got '{LogText.Printable(c.Player.Name, 40)}'";
        float volume = c.Audio.Volume;
        if (!(volume >= 0 && volume <= 1)) return $"settings: Audio:Volume must be a number from 0 to 1, got {volume.ToString(CultureInfo.InvariantCulture)}";
        foreach (var (key, value, min, max) in new[]
        {
            ("Adverts:LoadDelaySeconds", c.Adverts.LoadDelaySeconds, 0f, 60f),
            ("Adverts:VideoSeconds", c.Adverts.VideoSeconds, 1f, 60f),
            ("Network:SimulateForSeconds", c.Network.SimulateForSeconds, 0f, 86400f),
        })
            if (!(value >= min && value <= max))
                return $"settings: {key} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {value.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    /// <summary>The property a setting path such as "Network:Port" names, or null when it names no setting.</summary>
    static PropertyInfo? LeafOf(string key)
    {
        Type t = typeof(GameConfig);
        var parts = key.Split(':');
        for (int i = 0; i < parts.Length; i++)
        {
            var p = t.GetProperty(parts[i], BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (p == null) return null;
            bool leaf = p.PropertyType.IsPrimitive || p.PropertyType == typeof(string) || p.PropertyType.IsEnum;
            if (i == parts.Length - 1) return leaf ? p : null;
            if (leaf) return null;
            t = p.PropertyType;
        }
        return null;
    }

    public static Dictionary<string, string?> ProcessEnvironment()
    {
        var d = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) d[(string)e.Key] = e.Value as string;
        return d;
    }
}
