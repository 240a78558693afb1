using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Fixtures;

/// <summary>A replicated component with one variable of each kind the layer encodes.</summary>
public sealed class NetProbe : NetworkBehaviour
{
    public readonly SyncVar<int> Score;
    public readonly SyncVar<string> Text;
    public readonly SyncVar<long> Pattern;
    public readonly SyncVar<Vector3> Place;
    public readonly SyncVar<bool> Flag;
    public readonly SyncVar<float> Weight;
    public readonly NetCommand<int> CmdSetScore;
    public readonly NetCommand<string> CmdSetText;
    public readonly NetCommand<NetworkObject> CmdDestroyMe;
    /// <summary>May name anyone's object.</summary>
    public readonly NetCommand<NetworkObject> CmdGreet;
    public NetworkObject? Greeted;
    public readonly List<string> HookCalls = new();
    public int NetworkDestroyCalls;

    public NetProbe()
    {
        Score = AddSyncVar(0, v => HookCalls.Add($"score {v}"));
        Text = AddSyncVar("", v => HookCalls.Add($"text {v}"));
        Pattern = AddSyncVar(-1L);
        Place = AddSyncVar(Vector3.Zero);
        Flag = AddSyncVar(false, OnFlag);
        Weight = AddSyncVar(0f);
        CmdSetScore = AddCommand<int>(v => Score.Value = v);
        CmdSetText = AddCommand<string>(v => Text.Value = v);
        CmdDestroyMe = AddCommand<NetworkObject>(o => NetworkObject?.Manager?.Despawn(o));
        CmdGreet = AddCommand<NetworkObject>(o => Greeted = o, anyOwner: true);
    }

    // Sets its own variable again: must not re-enter itself.
    void OnFlag(bool v)
    {
        HookCalls.Add($"flag {v}");
        Flag.Value = v;
    }

    protected internal override void OnNetworkDestroy() => NetworkDestroyCalls++;
}

/// <summary>A component streaming on the sequenced channel, as a transform sync does.</summary>
public sealed class Mover : NetworkBehaviour
{
    public readonly SyncVar<Vector3> Spot;
    public readonly NetCommand<Vector3> CmdMove;
    public readonly NetCommand<Vector3> CmdPlace;
    public int Arrivals;
    public int MovesRun;

    public Mover()
    {
        SendChannel = NetChannel.Sequenced;
        SendInterval = 0.1f;
        Spot = AddSyncVar(Vector3.Zero, _ => Arrivals++);
        CmdMove = AddCommand<Vector3>(p => { MovesRun++; Spot.Value = p; }, NetChannel.Sequenced);
        CmdPlace = AddCommand<Vector3>(p => Spot.Value = p);
    }
}

/// <summary>One world with a network manager over a shared in-memory network.</summary>
public sealed class Peer : IDisposable
{
    public HeadlessHost Host { get; }
    public NetworkManager Manager { get; }
    public World World => Host.World;
    public LogRecorder Log => Host.Log;

    public static readonly Template PlayerTemplate = new("Player", root =>
    {
        root.AddComponent<NetProbe>();
        root.CreateChild("Body").AddComponent<Mover>();
    });

    /// <summary>The game port on the in-memory network (no socket; any number but the game's default).</summary>
    public const int InMemoryPort = 4321;

    public Peer(string name, Func<INetTransport> transport, int port = InMemoryPort, Action<NetworkManager>? configure = null)
    {
        Host = new HeadlessHost(name);
        var obj = World.CreateObject("NetworkManager");
        Manager = obj.AddComponent<NetworkManager>(m =>
        {
            m.TransportFactory = transport;
            m.Port = port;
            m.PlayerTemplate = PlayerTemplate;
            m.NetworkAddress = "127.0.0.1";
            configure?.Invoke(m);
        });
    }

    public List<NetProbe> Players => World.FindObjectsOfType<NetProbe>();
    public NetProbe? PlayerOf(int connection) => Players.FirstOrDefault(p => p.ConnectionId == connection);
    public NetProbe? Local => Players.FirstOrDefault(p => p.IsLocalPlayer);

    public void Dispose() => Host.Dispose();
}

/// <summary>A host and clients over one in-memory network, stepped together on one virtual clock.</summary>
public sealed class Session : IDisposable
{
    public InMemoryNetwork Network { get; } = new(seed: 7);
    public List<Peer> Peers { get; } = new();
    public Peer HostPeer => Peers[0];
    public const float Frame = 1f / 60f;

    readonly bool _scenes;

    /// <param name="scenes">Give every world a "Loader" and a "World" scene and let the manager switch between them.</param>
    /// <param name="dedicated">The host has no player of its own.</param>
    public Session(int clients, Action<NetworkManager>? configure = null, bool scenes = false, bool dedicated = false)
    {
        _scenes = scenes;
        var host = Add("host", configure);
        Network.Clock = () => host.World.Time.RealtimeSinceStartup;
        Assert.True(dedicated ? host.Manager.StartDedicated() : host.Manager.StartHost());
        Step(2);
        for (int i = 0; i < clients; i++) Join(configure);
    }

    public Peer Add(string name, Action<NetworkManager>? configure = null)
    {
        var p = new Peer(name, Network.CreateTransport, configure: m =>
        {
            if (_scenes) { m.WorldScene = "World"; m.LoaderScene = "Loader"; }
            configure?.Invoke(m);
        });
        if (_scenes)
        {
            p.Host.WithScene("Loader", _ => p.World.CreateObject("LoaderThing")).WithScene("World", _ => p.World.CreateObject("WorldThing"));
            p.Host.Load("Loader");
        }
        // Late worlds catch up with the shared clock so time means the same everywhere.
        if (Peers.Count > 0) p.World.Step((float)Peers[0].World.Time.RealtimeSinceStartup);
        Peers.Add(p);
        return p;
    }

    public Peer Join(Action<NetworkManager>? configure = null)
    {
        var p = Add("client" + Peers.Count, configure);
        Assert.True(p.Manager.StartClient());
        Assert.True(StepUntil(() => p.Manager.LocalConnectionId > 0 && p.Players.Count == HostPeer.Players.Count, 2));
        return p;
    }

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
            foreach (var p in Peers.ToArray()) p.World.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Stepping.Until(condition, (int)(maxSeconds / Frame), () => Step());

    /// <summary>No world logged an error (the layer catches and logs what it cannot handle).</summary>
    public void AssertNoErrors() =>
        Assert.All(Peers, p => Assert.DoesNotContain(p.Log.Lines, l => l.StartsWith("fail:") || l.StartsWith("crit:")));

    public void Dispose()
    {
        foreach (var p in Peers) p.Dispose();
    }
}
