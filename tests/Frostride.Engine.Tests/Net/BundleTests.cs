/*
 * Runs an in-memory session and checks how the host packs what one send tick produces for each
 * client. Started spawns the crates on the host and wraps the host's transport in a Tap, which
 * forwards each message and copies the sequenced ones. A test clears that list once the session
 * has settled, changes crate values, steps one tick, then looks at the recorded bytes and at the
 * values on the clients. The last test bypasses the host and hands broken bundles straight to a
 * client.
 */
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>The sequenced messages of one send travel to each connection as one bundle.</summary>
public class BundleTests
{
    /// <summary>Passes everything on and keeps what was sent on the sequenced channel.</summary>
    sealed class Tap(INetTransport inner) : ForwardingTransport(inner)
    {
        public readonly List<byte[]> Sequenced = new();

        public override void Send(int connectionId, int channel, ReadOnlySpan<byte> data)
        {
            // The span can't outlive this call, so the bytes are copied before they are kept.
            if (channel == NetChannel.Sequenced) Sequenced.Add(data.ToArray());
            base.Send(connectionId, channel, data);
        }
    }

    /// <summary>One tick of the send clock: the changes go out on it.</summary>
    const float OneTick = 0.1f;

    static readonly Template Crate = new("Crate", r => r.AddComponent<Mover>());

    static (Session s, Tap hostTap, List<Mover> crates) Started(int clients, int crates)
    {
        Tap? tap = null;
        var s = new Session(clients, m =>
        {
            m.RegisterTemplate(Crate);
            // Read before the property is replaced below: the lambda calls make, and reading the
            // property there instead would make it call itself without end.
            var make = m.TransportFactory;
            // The host's transport is the first one made.
            m.TransportFactory = () => tap == null ? tap = new Tap(make!()) : make!();
        });
        var list = new List<Mover>();
        for (int i = 0; i < crates; i++) list.Add(s.HostPeer.Manager.Spawn(Crate, new Vector3(i, 0, 0), Quaternion.Identity)!.GetComponent<Mover>()!);
        // Gives the crates time to reach the clients, so that later traffic holds value changes
        // and not spawns.
        s.StepSeconds(1);
        return (s, tap!, list);
    }

    [Theory]
    [InlineData(3, 1, 1)]    // one bundle each
    [InlineData(60, 2, 3)]   // more than one bundle holds: split, none over the limit
    public void The_changes_of_one_send_go_to_each_client_in_as_few_datagrams_as_fit_and_all_arrive(int count, int least, int most)
    {
        var (s, tap, crates) = Started(clients: 2, crates: count);
        using var _ = s;
        // Drops what joining and spawning sent, so the count below covers only the changes that
        // follow.
        tap.Sequenced.Clear();
        for (int i = 0; i < crates.Count; i++) crates[i].Spot.Value = new Vector3(i, 5, 7);
        s.StepSeconds(OneTick);
        // The tap sees the datagrams for both clients, hence the doubling: 3 crates must give
        // exactly 2, and 60 crates 4 to 6.
        Assert.InRange(tap.Sequenced.Count, 2 * least, 2 * most);
        Assert.All(tap.Sequenced, d => Assert.True(d[0] == (byte)NetMessage.Bundle && d.Length <= NetworkManager.MaxBundleBytes, $"{d[0]}, {d.Length} bytes"));
        s.Step(2);
        foreach (var client in s.Peers.Skip(1))
        {
            // Players carry a Mover too, so the name picks out the crates. Each crate's X was set
            // to its index, so sorting by X restores the order of the host's list for the
            // comparison.
            var seen = client.World.FindObjectsOfType<Mover>().Where(m => !m.IsLocalPlayer && m.SceneObject.Name.StartsWith("Crate")).OrderBy(m => m.Spot.Value.X).ToList();
            Assert.Equal(crates.Select(c => c.Spot.Value), seen.Select(m => m.Spot.Value));
        }
        Assert.True(s.HostPeer.Manager.Stats.BundlesSent >= 2);
        s.AssertNoErrors();
    }

    [Fact]
    public void A_change_alone_goes_as_its_own_message()
    {
        var (s, tap, crates) = Started(clients: 1, crates: 1);
        using var _ = s;
        tap.Sequenced.Clear();
        crates[0].Spot.Value = new Vector3(3, 2, 1);
        s.StepSeconds(OneTick);
        // With one client and one change there must be exactly one sequenced message, and its
        // first byte must name a plain update, not a bundle.
        Assert.Equal((byte)NetMessage.Update, Assert.Single(tap.Sequenced)[0]);
        s.Step(2);
        Assert.Equal(new Vector3(3, 2, 1), s.Peers[1].World.FindObjectsOfType<Mover>().Single(m => m.SceneObject.Name.StartsWith("Crate")).Spot.Value);
    }

    /// <summary>
    /// The byte after the leading 09 is a part's length. In the first case 0x20 announces 32 bytes
    /// where only two follow; in the second a part of 3 bytes starts with 09 again.
    /// </summary>
    [Theory]
    [InlineData("a length past the end", "09 20 05 01")]
    [InlineData("a bundle in a bundle", "09 03 09 01 05")]
    [InlineData("an empty part", "09 00")]
    [InlineData("a length that never ends", "09 FF FF FF")]
    public void A_malformed_bundle_is_dropped_and_counted_and_the_game_goes_on(string what, string hex)
    {
        var (s, _, crates) = Started(clients: 1, crates: 1);
        using var __ = s;
        var client = s.Peers[1];
        long malformed = client.Manager.Stats.Malformed;
        ((ITransportEvents)client.Manager).OnData(INetTransport.ServerConnection, NetChannel.Sequenced, Convert.FromHexString(hex.Replace(" ", "")));
        Assert.True(client.Manager.Stats.Malformed > malformed, what);
        // An ordinary change after the bad input shows that the client still takes updates.
        crates[0].Spot.Value = new Vector3(9, 9, 9);
        s.Step(3);
        Assert.Equal(new Vector3(9, 9, 9), client.World.FindObjectsOfType<Mover>().Single(m => m.SceneObject.Name.StartsWith("Crate")).Spot.Value);
        s.AssertNoErrors();
    }
}
