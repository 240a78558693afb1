using System.Diagnostics;
using Frostride.Engine;
using Frostride.Engine.Net;
using Frostride.Game.Bots;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Bench;

/// <summary>
/// A hosted game with bot riders, all in this process as <c>--bots N</c> runs them: the host's
/// world with its own player, and one world per bot that finds the host by discovery (real
/// loopback sockets), plays the loader through its controls, joins, walks to a snowmobile and
/// rides. With <c>hostRides</c> the host's player is a bot too, so that every player rides.
/// </summary>
public sealed class BotGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly NetworkManager HostManager;
    public readonly List<HeadlessHost> BotHosts = new();
    public readonly List<Bot> Bots = new();
    /// <summary>The host's own bot when the host's player rides.</summary>
    public Bot? HostBot { get; private set; }
    readonly bool _hostRides;
    // While the riders get going, each bot starts once the one before has mounted (once: a bot
    // that gets off again later holds up nobody).
    bool _staggered;
    public const float Frame = 1f / 60f;

    public World HostWorld => Host.World;
    public IEnumerable<Bot> Riders => HostBot == null ? Bots : Bots.Append(HostBot);

    /// <param name="transport">Every computer's transport; the bots' loaders get it too.</param>
    /// <param name="stagger">
    /// The bots set off one after another, each once the one before has mounted: over a real
    /// network two bots that reach one snowmobile in the same instant can both end up in its
    /// driver's seat. Over the in-memory network they set off together and ride as a pack.
    /// </param>
    public BotGame(int bots, bool hostRides, Func<INetTransport> transport, BenchPorts ports, bool stagger)
    {
        _staggered = stagger;
        Host = new HeadlessHost("host", seed: 1);
        // As the game runs: without debug lines, which would be recorded in memory here.
        Host.Log.MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Information;
        var w = Host.World;
        GameStartup.RegisterScenes(w);
        NetworkManager manager = null!;
        w.Run(() =>
        {
            using var _ = w.Building();
            var nm = w.CreateObject("NetworkManager");
            manager = nm.AddComponent<NetworkManager>(m =>
            {
                m.TransportFactory = transport;
                m.Port = ports.Game;
                m.MaxPlayers = bots + 1;
                m.WorldScene = GameStartup.WorldScene;
                m.PlayerTemplate = PlayerTemplates.Player;
            });
            nm.AddComponent<CustomNetworkDiscovery>(d =>
            {
                d.BroadcastAddress = BenchPorts.Loopback;
                d.BroadcastPort = ports.Discovery;
                d.BroadcastIntervalMs = 200;
            });
            nm.AddComponent<GameSettings>(s => s.LocalAvatarID = 1);
        });
        HostManager = manager;
        w.Run(() => manager.StartHost());
        if (!StepUntil(() => w.GetService<GameController>()?.Roster.LocalController != null, 20, sleep: false)) throw new InvalidOperationException("the host's player was not set up");

        var config = new GameConfig { Discovery = { Port = ports.Discovery, BroadcastAddress = BenchPorts.Loopback, IntervalMs = 200 } };
        config.Network.Port = ports.Game;
        for (int i = 1; i <= bots; i++)
        {
            var h = new HeadlessHost($"bot{i}", seed: 100 + i);
            h.Log.MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Information;
            var bw = h.World;
            bw.SetService(config);
            HouseAdService.Install(bw, config.Adverts);
            // The games measured here are games of riders: nobody goes off to the cable car.
            var bot = Bot.Install(bw, i);
            bot.KeepsRiding = true;
            Bots.Add(bot);
            GameStartup.RegisterScenes(bw);
            bw.Run(() => bw.Scenes.LoadScene(GameStartup.FirstScene));
            bw.Network.Manager!.TransportFactory = transport;
            BotHosts.Add(h);
        }
        _hostRides = hostRides;
    }

    /// <summary>One frame of every bot's world, then the host's.</summary>
    public void StepAll()
    {
        StepBots();
        if (_setup) AddSnowmobile(HostWorld);
        HostWorld.Step(Frame);
    }

    public void StepBots()
    {
        for (int i = 0; i < BotHosts.Count; i++)
        {
            if (_staggered && i > 0 && !HasMounted(Bots[i - 1])) break;
            if (_setup) AddSnowmobile(BotHosts[i].World);
            BotHosts[i].World.Step(Frame);
        }
    }

    static bool HasMounted(Bot b) => b.Vehicle.Length > 0;

    public const string ExtraSnowmobile = "SnowMobile8";

    /// <summary>
    /// The world holds seven snowmobiles; when there are more riders, every world gets an eighth
    /// at the end of the row, the same in each, so that every player can drive one.
    /// </summary>
    void AddSnowmobile(World w)
    {
        if (Riders.Count() + (_hostRides && HostBot == null ? 1 : 0) <= WorldLayout.SnowMobileCount) return;
        var gc = w.GetService<GameController>();
        if (gc == null || gc.Registry.Horses.Count != WorldLayout.SnowMobileCount || w.Find(ExtraSnowmobile) != null) return;
        w.Run(() =>
        {
            var row = WorldLayout.SnowMobileRowStart;
            var at = WorldTerrain.OnGround(row.X + WorldLayout.SnowMobileCount * WorldLayout.SnowMobileSpacing, row.Y, 0.02f);
            var hc = SnowMobilePlacement.Place(w, null, ExtraSnowmobile, at, WorldLayout.SnowMobileYaw, Palette.Red);
            hc.HorseId = WorldLayout.SnowMobileCount;
            gc.Registry.AddHorses(new[] { hc.SceneObject });
        });
    }

    /// <param name="sleep">Give the discovery's sockets real time between frames.</param>
    public bool StepUntil(Func<bool> done, double seconds, bool sleep) =>
        Stepping.Until(done, (int)(seconds / Frame), TimeSpan.FromSeconds(seconds * 20), () =>
        {
            StepAll();
            if (sleep) Thread.Sleep(1);
        });

    /// <summary>
    /// Steps until every rider has mounted and ridden <paramref name="metres"/>, the host's
    /// player last; says what is missing when one does not.
    /// </summary>
    public void RideUntil(float metres, double seconds = 240)
    {
        if (!StepUntil(() => Bots.All(HasMounted), seconds, sleep: true))
            throw new InvalidOperationException("bots did not mount: " + Phases());
        _staggered = false;
        if (_hostRides) HostWorld.Run(() => { HostBot = Bot.Install(HostWorld, Bots.Count + 1); HostBot.KeepsRiding = true; });
        if (!StepUntil(() => Riders.All(b => b.Phase == "riding" && b.Ridden >= metres), seconds, sleep: false))
            throw new InvalidOperationException($"not every bot rode {metres} m: " + Phases());
        _setup = false;
    }

    bool _setup = true;

    public string Phases() => string.Join(", ", Riders.Select(b => $"bot {b.Number} {b.Phase} {b.Vehicle} as {Role(b)} {b.Ridden:0} m"));

    string Role(Bot b)
    {
        var pbc = (b == HostBot ? HostWorld : BotHosts[Bots.IndexOf(b)].World).GetService<GameController>()?.Roster.LocalBox;
        return pbc == null ? "-" : pbc.PlayerPrimaryOnHorse ? "driver" : pbc.PlayerSecondaryOnHorse ? "co-rider" : "on foot";
    }

    /// <summary>Players the host's world has set up, its own included.</summary>
    public int PlayersOnHost => HostWorld.FindObjectsOfType<SetupLocalPlayer>().Count(p => p.PlayerIsReady);

    public void Dispose()
    {
        foreach (var b in BotHosts) b.Dispose();
        Host.Dispose();
    }
}

/// <summary>
/// The game's port and the discovery port of one bench run: FROSTRIDE_BENCH_PORT=P takes P and
/// P+1 (runs beside other instances keep to a range of their own), else two ports free now.
/// Discovery always broadcasts on the loopback network.
/// </summary>
public readonly record struct BenchPorts(int Game, int Discovery)
{
    public const string Loopback = "127.255.255.255";

    /// <summary>The game's own ports, which a benchmark never takes.</summary>
    static readonly int[] GameDefaults = [NetworkConfig.DefaultPort, DiscoveryConfig.DefaultPort];

    public static BenchPorts Pick()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_PORT"), out int p) && p is > 1024 and < 65534 && !GameDefaults.Contains(p) && !GameDefaults.Contains(p + 1))
            return new BenchPorts(p, p + 1);
        return new BenchPorts(Free(), Free());
    }

    /// <summary>A UDP port free right now, not the game's own.</summary>
    public static int Free() => FreePorts.Udp(GameDefaults);
}
