/*
 * Exercises objects that clients ask the host to spawn through RequestSpawn and to destroy through
 * a command. Open builds a session whose worlds know a Sled template open to clients and a Crate
 * template that is not, with a cap on the requested objects one connection may hold. Sleds carry
 * Held, through which a test changes a value or asks for a destruction, and the Sleds method lists
 * the live ones in one world. Each test opens its own session, sends requests, steps it, then
 * compares the host's counters and logs with what the worlds hold.
 */
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>An object a client asks for: it may ask the host to destroy any object by reference; the host decides.</summary>
public sealed class Held : NetworkBehaviour
{
    /// <summary>
    /// Set by CmdCount on the host's copy; the other worlds then receive it as an ordinary variable
    /// update.
    /// </summary>
    public readonly SyncVar<int> Count;
    public readonly NetCommand<int> CmdCount;
    /// <summary>
    /// The object this is sent on and the object it names can differ, and the forging test rests on
    /// that difference.
    /// </summary>
    public readonly NetCommand<NetworkObject> CmdDrop;
    /// <summary>
    /// Counted per copy, so a test that kept a reference can still read it once the object has gone
    /// from its world.
    /// </summary>
    public int NetworkDestroyCalls;

    /// <summary>
    /// CmdDrop passes on the ConnectionId of the sled it was sent on as the one who asks. When
    /// connection 2 sends it on its own sled and names a sled of connection 1, the host has to
    /// decide whether 2 may destroy that one.
    /// </summary>
    public Held()
    {
        Count = AddSyncVar(0);
        CmdCount = AddCommand<int>(v => Count.Value = v);
        // Names anyone's object, so what stops a forged one is the host's own check.
        CmdDrop = AddCommand<NetworkObject>(o => NetworkObject?.Manager?.DespawnOnRequest(o, ConnectionId), anyOwner: true);
    }

    protected internal override void OnNetworkDestroy() => NetworkDestroyCalls++;
}

/// <summary>Objects clients ask the host to spawn for them, and to destroy again.</summary>
public class RequestedObjectTests
{
    static readonly Template Sled = new("Sled", r => r.AddComponent<Held>());
    static readonly Template Crate = new("Crate", r => r.AddComponent<NetProbe>());

    static Session Open(int clients, int cap = 8) => new(clients, m =>
    {
        m.RegisterTemplate(Sled, clientSpawnable: true);
        m.RegisterTemplate(Crate);
        m.MaxRequestedObjectsPerConnection = cap;
    });

    /// <summary>
    /// An object marked for destruction can still turn up in the search, so pending ones are left
    /// out and the count drops as soon as the destruction is asked for.
    /// </summary>
    static List<Held> Sleds(Peer p) => p.World.FindObjectsOfType<Held>().Where(h => !h.SceneObject.DestroyPending).ToList();

    [Fact]
    public void A_requested_object_is_owned_by_the_asker_everywhere_answers_its_commands_and_goes_when_it_asks()
    {
        using var s = Open(clients: 2);
        var asker = s.Peers[1];
        NetworkObject? given = null;
        // True says only that the request went out; the object itself comes later, through the
        // callback.
        Assert.True(asker.Manager.RequestSpawn("Sled", new Vector3(3, 0, 1), Quaternion.Identity, o => given = o));
        Assert.True(s.StepUntil(() => s.Peers.All(p => Sleds(p).Count == 1), 1));

        Assert.NotNull(given);
        Assert.Same(Sleds(asker)[0].NetworkObject, given);
        foreach (var p in s.Peers)
        {
            var sled = Sleds(p)[0];
            Assert.Equal(asker.Manager.LocalConnectionId, sled.ConnectionId);
            Assert.Equal(p == asker, sled.HasAuthority);
            // Authority comes with owning the object, but only a player object is local, so this
            // stays false even for the asker.
            Assert.False(sled.IsLocalPlayer);
            Assert.Equal(new Vector3(3, 0, 1), sled.Transform.Position);
        }
        Sleds(asker)[0].CmdCount.Send(5);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Sleds(p)[0].Count.Value == 5), 1));

        // Taken before the drop, because afterwards Sleds no longer lists this copy and its
        // callback count would be out of reach.
        var hostCopy = Sleds(s.HostPeer)[0];
        Sleds(asker)[0].CmdDrop.Send(given!);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Sleds(p).Count == 0), 1));
        Assert.Equal(1, hostCopy.NetworkDestroyCalls);
        Assert.Equal(0, s.HostPeer.Manager.Stats.CommandsRejected);
        s.AssertNoErrors();
    }

    [Fact]
    public void The_host_asking_for_itself_gets_the_object_at_once()
    {
        using var s = Open(clients: 1);
        NetworkObject? given = null;
        Assert.True(s.HostPeer.Manager.RequestSpawn("Sled", Vector3.Zero, Quaternion.Identity, o => given = o));
        // No step lies between the call and this check, so the callback has to run inside
        // RequestSpawn.
        Assert.NotNull(given);
        Assert.True(given!.HasAuthority);
        Assert.Equal(0, given.OwnerConnectionId);
        Assert.True(s.StepUntil(() => Sleds(s.Peers[1]).Count == 1, 1));
        Assert.False(Sleds(s.Peers[1])[0].HasAuthority);
    }

    /// <summary>
    /// These strings are both case names and switch keys: the test matches them word for word,
    /// except the last, which is known by its first words and takes the default arm. Change the
    /// wording in both places together.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "a template the host does not know",
        "a template not open to clients",
        "a place that is no number",
        "one more than a client may hold",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_host_refuses_what_a_client_may_not_have_counts_it_and_tells_the_asker(string what)
    {
        using var s = Open(clients: 1, cap: 2);
        var asker = s.Peers[1];
        // The asker's registry claims more than the host's does: the host decides.
        var unknown = new Template("Rocket", r => r.AddComponent<Held>());
        asker.Manager.RegisterTemplate(unknown, clientSpawnable: true);
        asker.Manager.RegisterTemplate(Crate, clientSpawnable: true);
        int expected = 0;
        if (what.StartsWith("one more"))
        {
            // These fill the cap of 2. No step follows, so the third request travels right behind
            // them and has to be the one refused; only its callback sets ran.
            for (int i = 0; i < 2; i++) asker.Manager.RequestSpawn("Sled", Vector3.Zero, Quaternion.Identity);
            expected = 2;
        }
        bool ran = false;
        var (name, at) = what switch
        {
            "a template the host does not know" => ("Rocket", Vector3.Zero),
            "a template not open to clients" => ("Crate", Vector3.Zero),
            "a place that is no number" => ("Sled", new Vector3(float.NaN, 0, 0)),
            _ => ("Sled", Vector3.One),
        };
        // True in each case, even for the NaN place: the asker's own checks pass, so the refusal
        // has to come from the host.
        Assert.True(asker.Manager.RequestSpawn(name, at, Quaternion.Identity, _ => ran = true));
        s.StepSeconds(0.5f);

        Assert.False(ran);
        Assert.Equal(1, s.HostPeer.Manager.Stats.SpawnRequestsRefused);
        Assert.Equal(1, s.HostPeer.Log.Count("network: spawn of '" + name + "' for connection 1 refused"));
        Assert.Equal(1, asker.Log.Count($"network: the host refused to spawn '{name}'"));
        Assert.All(s.Peers, p => Assert.Equal(expected, Sleds(p).Count));
        Assert.All(s.Peers, p => Assert.Null(p.World.Find("Rocket(Clone)")));
        Assert.All(s.Peers, p => Assert.Null(p.World.Find("Crate(Clone)")));
        s.AssertNoErrors();
    }

    [Fact]
    public void A_client_cannot_ask_for_what_its_own_world_does_not_offer()
    {
        using var s = Open(clients: 1);
        Assert.False(s.Peers[1].Manager.RequestSpawn("Crate", Vector3.Zero, Quaternion.Identity));
        Assert.False(s.Peers[1].Manager.RequestSpawn("Player", Vector3.Zero, Quaternion.Identity));
        s.StepSeconds(0.3f);
        // Both requests failed against the asker's own registry, so nothing reached the host to be
        // refused or counted.
        Assert.Equal(0, s.HostPeer.Manager.Stats.SpawnRequestsRefused);
        Assert.Equal(2, s.Peers[1].Log.Count("is not a template clients may spawn"));
    }

    /// <summary>
    /// The last name has no arm of its own in the switch. A misspelt one would also fall through to
    /// it and quietly test the host's object twice.
    /// </summary>
    public static TheoryData<string> ForgedDrops => new()
    {
        "another client's object",
        "its own player object",
        "the host's object",
    };

    [Theory]
    [MemberData(nameof(ForgedDrops))]
    public void Asking_to_destroy_what_is_not_the_askers_own_is_rejected_counted_and_changes_nothing(string what)
    {
        using var s = Open(clients: 2);
        var (a, b) = (s.Peers[1], s.Peers[2]);
        a.Manager.RequestSpawn("Sled", Vector3.Zero, Quaternion.Identity);
        b.Manager.RequestSpawn("Sled", Vector3.One, Quaternion.Identity);
        s.HostPeer.Manager.RequestSpawn("Sled", Vector3.UnitY, Quaternion.Identity);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Sleds(p).Count == 3), 1));
        var bsOwn = Sleds(b).Single(h => h.HasAuthority);
        // Looked up in b's world, since a client names an object through its own copy. The player
        // object does belong to b and is refused all the same, so owning an object is not enough
        // to have it destroyed.
        NetworkObject target = what switch
        {
            "another client's object" => Sleds(b).Single(h => h.ConnectionId == a.Manager.LocalConnectionId).NetworkObject!,
            "its own player object" => b.Local!.NetworkObject!,
            _ => Sleds(b).Single(h => h.ConnectionId == 0).NetworkObject!,
        };
        bsOwn.CmdDrop.Send(target);
        s.StepSeconds(0.5f);

        Assert.Equal(1, s.HostPeer.Manager.Stats.CommandsRejected);
        Assert.Equal(1, s.HostPeer.Log.Count("which is not its to destroy"));
        Assert.All(s.Peers, p => Assert.Equal(3, Sleds(p).Count));
        Assert.All(s.Peers, p => Assert.Equal(3, p.Players.Count));

        // A command on the other client's object itself is not taken from b either.
        var onAs = Sleds(b).Single(h => h.ConnectionId == a.Manager.LocalConnectionId);
        // Written by hand to get past the check in Send. The 0 is the place of Held among the
        // object's behaviours, and a reference argument travels as a net id.
        var w = b.Manager.BeginCommand(onAs.NetworkObject!, 0, onAs.CmdDrop);
        w.WriteVarUInt(onAs.NetId);
        b.Manager.EndCommand(NetChannel.Reliable);
        s.StepSeconds(0.5f);
        // One for the drop above and one for this command, which fails on the object it was sent
        // on, although that object is also the one it names.
        Assert.Equal(2, s.HostPeer.Manager.Stats.CommandsRejected);
        Assert.All(s.Peers, p => Assert.Equal(3, Sleds(p).Count));
        s.AssertNoErrors();
    }

    [Fact]
    public void What_a_client_asked_for_goes_from_every_world_when_it_leaves_and_its_last_change_arrives_first()
    {
        using var s = Open(clients: 2);
        var (a, b) = (s.Peers[1], s.Peers[2]);
        a.Manager.RequestSpawn("Sled", Vector3.Zero, Quaternion.Identity);
        b.Manager.RequestSpawn("Sled", Vector3.One, Quaternion.Identity);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Sleds(p).Count == 2), 1));

        // A change and the request to go in the same moment: the copies see the change before the object goes.
        var bsOwn = Sleds(b).Single(h => h.HasAuthority);
        // Kept because Sleds stops listing this copy once it is destroyed, while its last value
        // can still be read from the reference.
        var onA = Sleds(a).Single(h => h.ConnectionId == b.Manager.LocalConnectionId);
        bsOwn.CmdCount.Send(9);
        bsOwn.CmdDrop.Send(bsOwn.NetworkObject!);
        Assert.True(s.StepUntil(() => Sleds(a).Count == 1, 1));
        Assert.Equal(9, onA.Count.Value);

        a.Manager.Stop();
        Assert.True(s.StepUntil(() => Sleds(s.HostPeer).Count == 0 && Sleds(b).Count == 0, 2));
        // The host and b are left of three; a's player went together with its sled.
        Assert.Equal(2, s.HostPeer.Players.Count);
    }
}
