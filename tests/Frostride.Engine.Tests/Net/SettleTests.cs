using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>A vehicle's state: its speed streams every frame, its lights change now and then.</summary>
public sealed class Sled : NetworkBehaviour
{
    public readonly SyncVar<float> Speed;
    public readonly SyncVar<bool> Lights;
    public readonly NetCommand<float> CmdSpeed;
    public readonly NetCommand<bool> CmdLights;
    public int LightsHooks;

    public Sled()
    {
        SendChannel = NetChannel.Sequenced;
        SendInterval = 0.1f;
        PassOnAsItComes = true;
        Speed = AddSyncVar(0f);
        Lights = AddSyncVar(false, _ => LightsHooks++);
        CmdSpeed = AddCommand<float>(v => Speed.Value = v, NetChannel.Sequenced);
        CmdLights = AddCommand<bool>(v => Lights.Value = v, NetChannel.Sequenced);
    }
}

/// <summary>
/// A variable whose last change was lost on the sequenced channel reaches every copy, even while
/// the other variables of its component keep changing, and nothing is resent while it changes.
/// </summary>
public class SettleTests
{
    /// <summary>
    /// Loses every sequenced datagram that carries an update of one of <see cref="LoseUpdatesOf"/>
    /// or the command <see cref="LoseCommand"/>; counts the updates that go out reliably.
    /// </summary>
    sealed class Cutter(INetTransport inner) : ForwardingTransport(inner)
    {
        public ulong LoseUpdatesOf;
        public int LoseCommand = -1;
        public int SequencedLost, ReliableUpdates;

        public override void Send(int connectionId, int channel, ReadOnlySpan<byte> data)
        {
            if (channel == NetChannel.Sequenced && Carries(data)) { SequencedLost++; return; }
            if (channel == NetChannel.Reliable && data.Length > 0 && data[0] == (byte)NetMessage.Update) ReliableUpdates++;
            base.Send(connectionId, channel, data);
        }

        bool Carries(ReadOnlySpan<byte> data)
        {
            if (data.Length == 0 || data[0] != (byte)NetMessage.Bundle) return CarriesMessage(data);
            var r = new NetReader(data);
            r.ReadByte();
            while (!r.AtEnd && !r.Failed)
                if (CarriesMessage(r.ReadBytes((int)r.ReadVarUInt(16)))) return true;
            return false;
        }

        bool CarriesMessage(ReadOnlySpan<byte> message)
        {
            var r = new NetReader(message);
            var type = (NetMessage)r.ReadByte();
            r.ReadVarUInt();
            r.ReadByte();
            if (type == NetMessage.Command) return r.ReadByte() == LoseCommand;
            r.ReadByte();
            return type == NetMessage.Update && (r.ReadVarUInt() & LoseUpdatesOf) != 0;
        }
    }

    static readonly Template SledTemplate = new("Sled", r => r.AddComponent<Sled>());

    sealed class Game : IDisposable
    {
        public readonly Session Session;
        public readonly List<Cutter> Cutters = new();
        public readonly Sled OnHost;
        public readonly int Owner;

        public Game(int owner)
        {
            Owner = owner;
            Session = new Session(clients: 2, m =>
            {
                m.RegisterTemplate(SledTemplate);
                var make = m.TransportFactory;
                m.TransportFactory = () => { var c = new Cutter(make()); Cutters.Add(c); return c; };
            });
            OnHost = Session.HostPeer.Manager.Spawn(SledTemplate, Vector3.Zero, Quaternion.Identity, owner)!.GetComponent<Sled>()!;
            Session.StepSeconds(0.5f);
        }

        public Cutter HostCutter => Cutters[0];
        public Sled On(Peer p) => p.World.FindObjectsOfType<Sled>().Single();
        Sled Driver => Owner > 0 ? On(Session.Peers[Owner]) : OnHost;

        /// <summary>The driver sets its speed every frame, as a rider's would.</summary>
        public void Drive(float seconds)
        {
            for (int f = 0; f < (int)MathF.Round(seconds / Session.Frame); f++)
            {
                float v = Driver.NetworkObject!.SceneObject.World.Time.FrameCount * 0.01f;
                if (Owner > 0) Driver.CmdSpeed.Send(v);
                else OnHost.Speed.Value = v;
                Session.Step();
            }
        }

        public void SwitchLightsOn()
        {
            if (Owner > 0) Driver.CmdLights.Send(true);
            else OnHost.Lights.Value = true;
        }

        public IEnumerable<Sled> Copies => Session.Peers.Select(On);

        public void Dispose() => Session.Dispose();
    }

    [Theory]
    [InlineData(-1)] // the host's own vehicle
    [InlineData(1)]  // a client's: its command and the host's relay are both lost
    public void A_change_lost_on_the_sequenced_channel_reaches_every_copy_while_the_rest_keeps_changing(int owner)
    {
        using var g = new Game(owner);
        g.Drive(1);
        // Every sequenced datagram that carries the change is lost: the command (from a client)
        // and the host's update.
        g.HostCutter.LoseUpdatesOf = g.OnHost.Lights.Bit;
        if (owner > 0) g.Cutters[owner].LoseCommand = g.OnHost.CmdLights.Index;
        g.SwitchLightsOn();
        g.Drive(1);
        Assert.True(g.HostCutter.SequencedLost > 0);
        if (owner > 0) Assert.True(g.Cutters[owner].SequencedLost > 0);
        // Resent once it has stayed unchanged for the settle delay (a second): within two, everywhere.
        g.Drive(1);
        Assert.All(g.Copies, s => Assert.True(s.Lights.Value, s.NetworkObject!.SceneObject.World.Name));
        // The speed went on streaming all along, and still does.
        float speed = g.OnHost.Speed.Value;
        Assert.True(speed > 0);
        Assert.All(g.Copies, s => Assert.InRange(s.Speed.Value, speed - 0.2f, speed + 0.2f));
        g.Session.AssertNoErrors();
    }

    [Fact]
    public void A_variable_that_keeps_changing_is_not_resent_and_one_that_stopped_is_resent_once_without_running_its_hook_again()
    {
        using var g = new Game(owner: -1);
        g.Drive(0.5f);
        int reliable = g.HostCutter.ReliableUpdates;
        g.SwitchLightsOn();
        g.Drive(2);
        // Two clients, one resend of the lights each; the speed, changing every send, never.
        Assert.Equal(reliable + 2, g.HostCutter.ReliableUpdates);
        Assert.All(g.Copies, s => Assert.True(s.Lights.Value));
        // Each copy heard of the change once: the resend brought the value it had.
        Assert.All(g.Copies, s => Assert.Equal(1, s.LightsHooks));
    }

    [Fact]
    public void A_late_update_still_sets_a_variable_no_newer_update_carried_and_nothing_else()
    {
        using var g = new Game(owner: -1);
        var client = g.Session.Peers[1];
        var copy = g.On(client);
        byte seq = g.OnHost.SendSequence;
        void Deliver(int ahead, int channel, Action<NetWriter> values, ulong mask)
        {
            var w = new NetWriter(64);
            w.WriteByte((byte)NetMessage.Update);
            w.WriteVarUInt(g.OnHost.NetId);
            w.WriteByte(0);
            w.WriteByte((byte)(seq + ahead));
            w.WriteVarUInt(mask);
            values(w);
            ((ITransportEvents)client.Manager).OnData(INetTransport.ServerConnection, channel, w.Written);
        }
        Deliver(3, NetChannel.Sequenced, w => w.WriteFloat(7), g.OnHost.Speed.Bit);
        // Sent before the one above (a reliable resend, held up) and overtaken by it.
        Deliver(2, NetChannel.Reliable, w => { w.WriteFloat(5); w.WriteBool(true); }, g.OnHost.Speed.Bit | g.OnHost.Lights.Bit);
        Assert.Equal(7f, copy.Speed.Value);
        Assert.True(copy.Lights.Value);
        long dropped = client.Manager.Stats.MessagesDropped;
        Deliver(1, NetChannel.Sequenced, w => w.WriteFloat(4), g.OnHost.Speed.Bit);
        Assert.Equal(7f, copy.Speed.Value);
        Assert.Equal(dropped + 1, client.Manager.Stats.MessagesDropped);
        // Past the wrap of the byte sequence, still in order.
        for (int i = 4; i < 600; i++) Deliver(i, NetChannel.Sequenced, w => w.WriteFloat(i), g.OnHost.Speed.Bit);
        Assert.Equal(599f, copy.Speed.Value);
        Assert.True(copy.Lights.Value);
    }
}
