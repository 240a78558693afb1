using System.Text;
using System.Text.Json;
using Frostride.Engine;
using Frostride.Game.Flow;

namespace Frostride.Desktop;

/// <summary>--report: the world's summary with the game's version, written whole or not at all.</summary>
public static class ReportFile
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes the report of <paramref name="world"/> (call inside its step); false, and one line, when it cannot.</summary>
    public static bool Write(World world, string path)
    {
        var report = WorldReport.Build(world);
        // A bug report says which build saw it.
        report["version"] = AppVersion.Text;
        var bytes = Encoding.UTF8.GetBytes(report.ToJsonString(Indented) + "\n");
        if (OutputFile.Write(path, s => s.Write(bytes)) is string problem)
        {
            world.Log.Error($"report: cannot write {LogText.Printable(path, 200)}: {problem}");
            return false;
        }
        world.Log.Info($"report: written to {path}");
        return true;
    }
}
