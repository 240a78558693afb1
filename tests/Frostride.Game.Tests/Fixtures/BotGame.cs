using System.Numerics;
using Frostride.Game.Bots;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>
/// A host on the in-memory network and bots that join it the way a bot does everywhere: each a
/// world of its own that passes the loader by its controls, hears the host by discovery over
/// loopback and connects. Steps them all together on the virtual clock.
/// </summary>
public sealed class BotGame : IDisposable
{
    public readonly PlayersFixture Players = new();
    public readonly Computer Host;
    public readonly List<(HeadlessHost Host, Bot Bot)> Bots = new();
    readonly int _discovery;

    public BotGame()
    {
        _discovery = Parts.FreshPort();
        Host = Players.Join(1, "host", configure: w =>
        {
            var d = w.FindObjectOfType<CustomNetworkDiscovery>(true)!;
            d.BroadcastPort = _discovery;
            d.BroadcastIntervalMs = 200;
            w.Run(() => d.Initialize());
        });
    }

    public Bot AddBot(BotGoal? goal = null, int seed = 11)
    {
        int number = Bots.Count + 1;
        var botHost = new HeadlessHost("bot" + number, seed: seed + number);
        var bw = botHost.World;
        var config = new GameConfig { Discovery = { Port = _discovery, BroadcastAddress = "127.255.255.255", IntervalMs = 200 } };
        config.Network.Port = Parts.InMemoryPort;
        bw.SetService(config);
        var bot = Bot.Install(bw, number, goal);
        GameStartup.RegisterScenes(bw);
        bw.Run(() => bw.Scenes.LoadScene(GameStartup.FirstScene));
        bw.Network.Manager!.TransportFactory = Players.Network.CreateTransport;
        Bots.Add((botHost, bot));
        return bot;
    }

    /// <summary>Steps every world until <paramref name="done"/> or the seconds are over; sleeps a little while discovery needs real sockets.</summary>
    public bool Step(Func<bool> done, float seconds, bool sleep = false) =>
        Stepping.Until(done, (int)(seconds / PlayersFixture.Frame), () =>
        {
            Host.World.Step(PlayersFixture.Frame);
            foreach (var (h, _) in Bots) h.World.Step(PlayersFixture.Frame);
            if (sleep) Thread.Sleep(1);
        });

    /// <summary>Until every bot has joined (over real loopback discovery) and sits on a snowmobile.</summary>
    public void JoinAndMount()
    {
        Assert.True(Step(() => Bots.All(b => b.Host.Log.Contains($"bot: {b.Bot.Number} joined")), 30, sleep: true),
            "a bot did not join: " + string.Join(", ", Bots.Select(b => b.Bot.Phase)));
        Assert.True(Step(() => Bots.All(b => b.Bot.Phase == "riding"), 40), "a bot did not mount: " + string.Join(", ", Bots.Select(b => b.Bot.Phase)));
    }

    public string Tail(int bot, int lines = 15) =>
        string.Join("\n", Bots[bot].Host.Log.Lines.Where(l => !l.Contains("dbug") || l.Contains("bot:")).TakeLast(lines));

    public void Dispose()
    {
        foreach (var (h, _) in Bots) h.Dispose();
        Players.Dispose();
    }
}
