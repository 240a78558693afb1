using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>
/// Several computers in one process, each a headless world with the real world scene and the
/// real player template, joined over one in-memory network. The first one added hosts.
/// </summary>
public sealed class PlayersFixture : IDisposable
{
    public readonly InMemoryNetwork Network;
    public readonly List<Computer> Computers = new();
    public const float Frame = 1f / 60f;

    public PlayersFixture(int seed = 1)
    {
        Network = new InMemoryNetwork(seed);
        Network.Clock = () => Computers.Count > 0 ? Computers[0].World.Time.RealtimeSinceStartup : 0;
    }

    public Computer HostComputer => Computers[0];

    static readonly string[] Names = { "host", "a", "b", "c", "d", "e" };

    /// <summary>A host and clients with these avatars (named host, a, b, ...), all set up and seeing each other.</summary>
    public static PlayersFixture Started(params int[] avatars)
    {
        var f = new PlayersFixture();
        for (int i = 0; i < avatars.Length; i++) f.Join(avatars[i], Names[i]);
        f.SettleAll();
        f.Step(0.5f);
        return f;
    }

    /// <summary>Host, a and b (avatars 1, 2, 1), all set up and seeing each other.</summary>
    public static (PlayersFixture f, Computer host, Computer a, Computer b) ThreeSettled()
    {
        var f = Started(1, 2, 1);
        return (f, f.Computers[0], f.Computers[1], f.Computers[2]);
    }

    /// <summary>Host, a and b, set up and seeing each other; then the network delays and loses as given.</summary>
    public static (PlayersFixture f, Computer host, Computer a, Computer b) ThreeWithLag(int seed, double latency = 0.04, double jitter = 0.02, double loss = 0)
    {
        var f = new PlayersFixture(seed);
        var host = f.Join(1, "host");
        var a = f.Join(2, "a");
        var b = f.Join(1, "b");
        f.SettleAll(15);
        f.Network.Latency = latency;
        f.Network.Jitter = jitter;
        f.Network.LossRate = loss;
        return (f, host, a, b);
    }

    /// <summary>A computer with the given avatar; the first one hosts, the later ones join it.</summary>
    public Computer Join(int avatar, string? name = null, bool waitUntilSetUp = true, Action<World>? configure = null)
    {
        var c = new Computer(this, name ?? $"computer{Computers.Count}", avatar);
        configure?.Invoke(c.World);
        Computers.Add(c);
        bool host = Computers.Count == 1;
        c.World.Run(() =>
        {
            if (host) c.Manager.StartHost();
            else
            {
                c.Manager.NetworkAddress = "127.0.0.1";
                c.Manager.StartClient();
            }
        });
        if (waitUntilSetUp) Assert.True(StepUntil(() => c.Local != null && c.Local.PlayerIsReady && !c.Local.Waiting, 10), $"{c.Name} was not set up");
        return c;
    }

    /// <summary>Steps every computer one frame at a time.</summary>
    public void Step(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) StepFrame();
    }

    public void StepFrame()
    {
        foreach (var c in Computers.ToArray()) if (!c.Stopped) c.World.Step(Frame);
    }

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Stepping.Until(condition, (int)MathF.Ceiling(maxSeconds / Frame), StepFrame);

    /// <summary>Steps until every computer sees every other computer's player set up.</summary>
    public void SettleAll(float maxSeconds = 10)
    {
        int n = Computers.Count(c => !c.Stopped);
        Assert.True(StepUntil(() => Computers.Where(c => !c.Stopped).All(c => c.ReadyPlayers.Count() == n), maxSeconds),
            "not every computer sees every player: " + string.Join(", ", Computers.Select(c => $"{c.Name} {c.ReadyPlayers.Count()}")));
    }

    public void Dispose()
    {
        foreach (var c in Computers) c.Dispose();
    }
}

/// <summary>One computer of a <see cref="PlayersFixture"/>.</summary>
public sealed class Computer : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly NetworkManager Manager;
    public readonly GameSettings Settings;
    public readonly string Name;
    public bool Stopped;

    public World World => Host.World;
    public GameController? Hub => World.GetService<GameController>();
    public LogRecorder Log => Host.Log;

    internal Computer(PlayersFixture f, string name, int avatar)
    {
        Name = name;
        Host = new HeadlessHost(name, seed: f.Computers.Count + 1);
        GameStartup.RegisterScenes(World);
        NetworkManager manager = null!;
        GameSettings settings = null!;
        World.Run(() =>
        {
            using var _ = World.Building();
            var nm = World.CreateObject("NetworkManager");
            manager = nm.AddComponent<NetworkManager>(m =>
            {
                m.TransportFactory = f.Network.CreateTransport;
                m.Port = Parts.InMemoryPort;
                m.WorldScene = GameStartup.WorldScene;
                m.PlayerTemplate = PlayerTemplates.Player;
            });
            nm.AddComponent<CustomNetworkDiscovery>(d =>
            {
                d.BroadcastAddress = "127.255.255.255";
                d.BroadcastPort = Parts.FreshPort();
            });
            settings = nm.AddComponent<GameSettings>(s => s.LocalAvatarID = avatar);
        });
        Manager = manager;
        Settings = settings;
    }

    public IEnumerable<SetupLocalPlayer> Players => World.FindObjectsOfType<SetupLocalPlayer>().Where(p => p && !p.SceneObject.DestroyPending);
    public IEnumerable<SetupLocalPlayer> ReadyPlayers => Players.Where(p => p.PlayerIsReady && p.Player != null);
    public SetupLocalPlayer? Local => Players.FirstOrDefault(p => p.IsLocalPlayer);
    public IEnumerable<SetupLocalPlayer> Remotes => Players.Where(p => !p.IsLocalPlayer);
    public NetworkSyncEvents? LocalEvents => Local?.GetComponent<NetworkSyncEvents>();
    public NetworkSyncTransform? LocalTransform => Local?.GetComponent<NetworkSyncTransform>();

    /// <summary>This computer's copy of the player whose connection is <paramref name="connection"/>.</summary>
    public SetupLocalPlayer? PlayerOf(int connection) => Players.FirstOrDefault(p => p.ConnectionId == connection);

    public void Dispose()
    {
        Stopped = true;
        Host.Dispose();
    }
}
