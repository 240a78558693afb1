using Frostride.Engine;

namespace Frostride.Desktop;

/// <summary>
/// Opens addresses with the desktop's own opener (xdg-open on Linux, open on macOS, the URL
/// handler on Windows), the address as its one argument, never through a shell. The address
/// has been checked by the engine before it gets here.
/// </summary>
public sealed class XdgOpenUrlOpener : IUrlOpener
{
    public string Program { get; init; } = "xdg-open";
    /// <summary>Arguments before the address (Windows' handler needs its entry point named).</summary>
    public IReadOnlyList<string> Before { get; init; } = [];

    public static XdgOpenUrlOpener ForThisSystem() =>
        OperatingSystem.IsWindows() ? new XdgOpenUrlOpener { Program = "rundll32.exe", Before = ["url.dll,FileProtocolHandler"] }
        : OperatingSystem.IsMacOS() ? new XdgOpenUrlOpener { Program = "open" }
        : new XdgOpenUrlOpener();

    public bool Open(string address)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in Before) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(address);
        using var p = System.Diagnostics.Process.Start(psi);
        return p != null;
    }
}
