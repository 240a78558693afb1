/*
 * Checks that three computers reach the same state although packets are lost, delayed and
 * reordered. Thirty short rounds of movement, pickups and messages are followed by a quiet spell,
 * after which the copies on each computer are compared with their owners and with the host.
 * Equality is demanded only after the quiet spell, since copies may lag while traffic flows.
 */
using Frostride.Game.Net;
using Frostride.Game.Protocol;

namespace Frostride.Game.Tests.Net;

/// <summary>Three computers on a network that loses, delays and reorders packets.</summary>
public class LossyNetworkTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void After_the_traffic_stops_every_computer_agrees(int seed)
    {
        using var f = new PlayersFixture(seed);
        f.Network.LossRate = 0.1;
        f.Network.Latency = 0.1;
        f.Network.Jitter = 0.05;
        var host = f.Join(1, "host");
        var a = f.Join(2, "a");
        var b = f.Join(1, "b");
        // Settling gets a longer allowance here, as joining also runs over the lossy network.
        f.SettleAll(15);

        var rnd = new Random(seed);
        for (int round = 0; round < 30; round++)
        {
            foreach (var c in f.Computers)
                c.World.Run(() =>
                {
                    var rb = c.Local!.GetComponent<Rigidbody>()!;
                    // Kinematic, so that physics does not move the player between the random
                    // steps.
                    rb.IsKinematic = true;
                    c.Local.Transform.Position += new Vec3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f);
                    c.Local.Transform.EulerAngles = new Vec3(0, rnd.Next(360), 0);
                });
            var who = f.Computers[round % 3];
            who.World.Run(() =>
            {
                // Rounds 0 to 29 give pickups 0 to 87 in steps of three, so no pickup is taken
                // twice.
                who.Hub!.Registry.Pickups!.DeletePickup(round * 3 % 128, false);
                who.LocalEvents!.SendAgMmessage(5, (round % 4).ToString());
                if (who == host) host.Hub!.Messages.Send(GameMessage.RaceState, round % 2 == 0 ? "ct1" : "ct2");
            });
            f.Step(0.05f);
        }
        // The new round is the last change, so its arrival cannot be helped along by later
        // traffic.
        host.World.Run(() => { host.Hub!.Registry.Pickups!.NoteCollecting(); host.Hub.Registry.Pickups.NextRound(); });
        f.Step(4);

        var players = f.Computers.Select(c => c.Local!).ToList();
        foreach (var c in f.Computers)
        {
            foreach (var owner in players)
            {
                var copy = c.PlayerOf(owner.ConnectionId)!;
                float d = Vec3.Distance(copy.Transform.Position, owner.Transform.Position);
                Assert.True(d <= 0.1f + 1e-3f, $"{c.Name} sees connection {owner.ConnectionId} {d:0.000} m away from where it is");
                float yaw = MathF.Abs(copy.Transform.EulerAngles.Y - owner.Transform.EulerAngles.Y) % 360;
                // Angles wrap: 359 and 1 differ by 358, and the smaller of 358 and 2 is the real
                // turn.
                Assert.True(MathF.Min(yaw, 360 - yaw) <= 1.01f, $"{c.Name} sees connection {owner.ConnectionId} turned {yaw:0.0}° off");
            }
            var hostEvents = c.PlayerOf(0)!.GetComponent<NetworkSyncEvents>()!;
            Assert.Equal(host.LocalEvents!.PickupPattern, hostEvents.PickupPattern);
            Assert.Equal(host.LocalEvents.PickupPattern2, hostEvents.PickupPattern2);
            Assert.Equal(host.LocalEvents.TheRound, hostEvents.TheRound);
            Assert.Equal(host.LocalEvents.GmMessages, hostEvents.GmMessages);
            Assert.Equal(host.Hub!.Registry.Pickups!.CurrentRound, c.Hub!.Registry.Pickups!.CurrentRound);
            Assert.Equal(host.Hub.Registry.Race!.LastNetworkState, c.Hub.Registry.Race!.LastNetworkState);
        }
        // Guards the test itself: without real losses the agreement would prove nothing.
        Assert.True(f.Network.PacketsLost > 10);
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }
}
