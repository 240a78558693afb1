using Frostride.Engine;

namespace Frostride.Desktop;

/// <summary>Opens addresses with the desktop's opener (xdg-open), the address as its one argument, never through a shell.</summary>
public sealed class XdgOpenUrlOpener : IUrlOpener
{
    public string Program { get; init; } = "xdg-open";

    public bool Open(string address)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(address);
        using var p = System.Diagnostics.Process.Start(psi);
        return p != null;
    }
}
