using Frostride.Engine;
using Microsoft.Extensions.Logging;
using Frostride.Game.Bots;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.UI;

namespace Frostride.Desktop;

/// <summary>
/// The bot riders of this process: each a world of its own with the same settings (so the
/// same ports and discovery), stepped after the player's world on the same thread. They find
/// the game by discovery and join it over the network like any other computer.
/// </summary>
public sealed class BotWorlds : IDisposable
{
    readonly List<World> _worlds = new();

    /// <param name="first">The number of the first bot (the bots say theirs in the log).</param>
    /// <param name="launch">The host the bots join by address (--connect); null: the one discovery finds.</param>
    public BotWorlds(int count, int first, ILoggerFactory loggerFactory, GameConfig config, Func<double> clock, Frostride.Engine.Net.NetworkLaunch? launch = null)
    {
        for (int i = first; i < first + count; i++)
        {
            var w = new World(new WorldOptions
            {
                Name = $"bot{i}",
                Seed = Environment.TickCount + i * 7919,
                LoggerFactory = loggerFactory,
                RealTimeSource = clock,
            });
            w.SetService(config);
            if (launch != null) w.SetService(launch);
            HouseAdService.Install(w, config.Adverts);
            Bot.Install(w, i);
            _worlds.Add(w);
        }
    }

    public IReadOnlyList<World> Worlds => _worlds;

    public void Start()
    {
        foreach (var w in _worlds) GameStartup.Start(w);
    }

    public void Step(float dt)
    {
        foreach (var w in _worlds) if (!w.QuitRequested) w.Step(dt);
    }

    /// <summary>Each bot's report beside the player's: FILE.bot1.json, FILE.bot2.json, ...; false when one could not be written.</summary>
    public bool WriteReports(string path)
    {
        var stem = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path));
        bool all = true;
        foreach (var w in _worlds)
        {
            var bot = w.GetService<Bot>();
            if (bot != null) w.Run(() => all &= ReportFile.Write(w, $"{stem}.bot{bot.Number}.json"));
        }
        return all;
    }

    public void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
    }
}
