using System.Reflection;
using System.Text.Json;
using Frostride.Game;
using Microsoft.Extensions.Configuration;

namespace Frostride.Desktop;

/// <summary>Builds the game's configuration from settings.json, FROSTRIDE_ variables and --set.</summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "FROSTRIDE_";

    /// <summary>
    /// Reads the settings. A missing or broken settings.json gives the defaults and one
    /// warning; a bad --set or variable is an error the caller reports.
    /// </summary>
    public static GameConfig Load(string directory, IEnumerable<KeyValuePair<string, string>> sets, IDictionary<string, string?>? environment,
        out string? warning, out string? error)
    {
        warning = null; error = null;
        var builder = new ConfigurationBuilder();
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) warning = $"settings: {path} not found, using the defaults";
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                builder.AddJsonFile(path, optional: true, reloadOnChange: false);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                warning = $"settings: {path} could not be read ({e.Message.Split('\n')[0]}), using the defaults";
            }
        }

        var env = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (environment != null)
            foreach (var (k, v) in environment)
                if (k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                    env[k[EnvironmentPrefix.Length..].Replace("__", ":")] = v;
        builder.AddInMemoryCollection(env);

        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in sets)
        {
            if (!IsKnownKey(k)) { error = $"--set: unknown setting '{k}'"; return new GameConfig(); }
            overrides[k] = v;
        }
        builder.AddInMemoryCollection(overrides);

        var config = new GameConfig();
        try
        {
            var root = builder.Build();
            root.Bind(config, o => o.ErrorOnUnknownConfiguration = false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            error = $"settings: {(e.InnerException ?? e).Message.Split('\n')[0]}";
            return new GameConfig();
        }
        return config;
    }

    /// <summary>True for a setting path such as "Network:Port" that names a real setting.</summary>
    public static bool IsKnownKey(string key)
    {
        Type t = typeof(GameConfig);
        var parts = key.Split(':');
        for (int i = 0; i < parts.Length; i++)
        {
            var p = t.GetProperty(parts[i], BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (p == null) return false;
            bool leaf = p.PropertyType.IsPrimitive || p.PropertyType == typeof(string) || p.PropertyType.IsEnum;
            if (i == parts.Length - 1) return leaf;
            if (leaf) return false;
            t = p.PropertyType;
        }
        return false;
    }

    public static Dictionary<string, string?> ProcessEnvironment()
    {
        var d = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) d[(string)e.Key] = e.Value as string;
        return d;
    }
}
