using System.Reflection;
using System.Runtime.InteropServices;

namespace Frostride.Desktop;

/// <summary>The game's version as the build stamped it (Version in Directory.Build.props).</summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"frostride 0.1.0 (linux-x64, .NET 10.0.1)": what --version prints and the log starts with.</summary>
    public static string Line => $"frostride {Text} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";
}
