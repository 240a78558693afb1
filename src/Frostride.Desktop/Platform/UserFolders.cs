namespace Frostride.Desktop;

/// <summary>
/// Where each desktop keeps a user's files: the settings (the XDG config folder on Linux,
/// %APPDATA% on Windows, ~/Library/Application Support on macOS) and the pictures folder for
/// screenshots. The settings.json beside the executable stays the defaults; the user's own
/// file is read over it.
/// </summary>
public sealed class UserFolders
{
    public const string AppFolder = "Frostride";

    /// <summary>The folder of the user's settings.json (not created until somebody writes there).</summary>
    public required string Config { get; init; }
    /// <summary>Where F12 puts its screenshots.</summary>
    public required string Screenshots { get; init; }

    public string SettingsFile => Path.Combine(Config, SettingsLoader.FileName);

    public static UserFolders ForThisUser() => For(OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux",
        Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folders for a system ("linux", "windows", "macos"), an environment and a home folder.</summary>
    public static UserFolders For(string system, Func<string, string?> environment, string home)
    {
        string? Absolute(string name) => environment(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : null;
        if (string.IsNullOrEmpty(home)) home = Absolute("HOME") ?? Absolute("USERPROFILE") ?? ".";
        switch (system)
        {
            case "windows":
                return new UserFolders
                {
                    Config = Path.Combine(Absolute("APPDATA") ?? Path.Combine(home, "AppData", "Roaming"), AppFolder),
                    Screenshots = Path.Combine(home, "Pictures", AppFolder),
                };
            case "macos":
                return new UserFolders
                {
                    Config = Path.Combine(home, "Library", "Application Support", AppFolder),
                    Screenshots = Path.Combine(home, "Pictures", AppFolder),
                };
            default:
                // The XDG base directories; a relative value is not a base directory and is ignored.
                return new UserFolders
                {
                    Config = Path.Combine(Absolute("XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"), "frostride"),
                    Screenshots = Path.Combine(Absolute("XDG_PICTURES_DIR") ?? UserDirsPictures(home) ?? Path.Combine(home, "Pictures"), AppFolder),
                };
        }
    }

    /// <summary>The pictures folder from xdg-user-dirs' file (XDG_PICTURES_DIR="$HOME/Bilder"), when it names one.</summary>
    internal static string? UserDirsPictures(string home, string? file = null)
    {
        file ??= Path.Combine(home, ".config", "user-dirs.dirs");
        try
        {
            var info = new FileInfo(file);
            // A real one is a dozen lines; anything large is not it.
            if (!info.Exists || info.Length > 64 * 1024) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                // "$HOME/" alone means the folder is disabled.
                return Path.IsPathRooted(value) && value.TrimEnd('/') != home.TrimEnd('/') ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
