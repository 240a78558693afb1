/*
 * Runs several computers in one process and checks what each shows as players join, wait for an
 * avatar, leave or lose their host. The first three tests step a PlayersFixture and then read the
 * hub's roster, the object tags and the log. The last builds two whole phones on an in-memory
 * network and drives them by button clicks, in phases that build on each other: the second phone
 * must have joined before its host is frozen, and must be back at the avatar panel before it can
 * host.
 */
using Frostride.Engine.Net;
using Frostride.Game.Net;

namespace Frostride.Game.Tests.Net;

/// <summary>Players arriving, waiting for their avatar, leaving, and a host that vanishes.</summary>
public class PlayerLifecycleTests
{
    [Fact]
    public void A_copy_whose_avatar_has_not_arrived_has_no_body_and_is_not_checked_in()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        // Join returns here without waiting for the avatar, so the host's bare copy can be caught;
        // the StepUntil below stops as soon as that copy exists.
        var a = f.Join(2, "a", waitUntilSetUp: false);
        Assert.True(f.StepUntil(() => host.PlayerOf(1) != null, 5));
        var copy = host.PlayerOf(1)!;
        Assert.Null(copy.Player);
        Assert.Empty(host.Hub!.Roster.Remotes);
        Assert.Equal("Untagged", copy.SceneObject.Tag);
        f.SettleAll();
        Assert.NotNull(copy.Player);
        Assert.Single(host.Hub.Roster.Remotes!);
    }

    [Fact]
    public void A_player_who_leaves_disappears_everywhere_and_is_checked_out_of_every_hub()
    {
        using var f = PlayersFixture.Started(1, 2, 1);
        var (host, a, b) = (f.Computers[0], f.Computers[1], f.Computers[2]);
        // Read while the local player still exists, because the checks look for this id after it
        // has gone.
        int aConnection = a.Local!.ConnectionId;
        a.World.Run(() => a.Manager.Stop());
        a.Stopped = true;
        Assert.True(f.StepUntil(() => host.PlayerOf(aConnection) == null && b.PlayerOf(aConnection) == null, 6));
        f.Step(0.2f);
        foreach (var c in new[] { host, b })
        {
            // Three players less the leaver makes two ready ones on each remaining computer: its
            // own and one remote.
            Assert.Equal(2, c.ReadyPlayers.Count());
            Assert.Single(c.Hub!.Roster.Remotes!);
            Assert.DoesNotContain(c.Hub.Roster.Remotes!, r => !r);
        }
        Assert.True(host.Log.Contains($"network: player left (connection {aConnection})"));
    }

    [Fact]
    public void Two_players_with_the_same_avatar_do_not_push_each_other_away()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        var a = f.Join(1, "a");
        f.SettleAll();
        f.Step(3);
        var spawn = host.Hub!.Registry.PlayerSpawn!.Transform.Position;
        // Height is left out: X and Z alone must be within 1 cm of the spawn point, where both
        // players stand on top of each other.
        foreach (var c in f.Computers)
            Assert.True(Vector2.Distance(new(spawn.X, spawn.Z), new(c.Local!.Transform.Position.X, c.Local.Transform.Position.Z)) < 0.01f, c.Name);
    }

    [Fact]
    public void A_client_whose_host_vanishes_is_back_on_the_searching_screen_and_can_host_a_new_game()
    {
        var net = new InMemoryNetwork();
        int port = Parts.FreshPort();
        using var first = new Phone(net, port, name: "first");
        using var second = new Phone(net, port, name: "second");
        // Network time follows the first phone's world, so it advances only while that phone is
        // stepped.
        net.Clock = () => first.W.Time.RealtimeSinceStartup;
        void Step(float seconds, params Phone[] phones)
        {
            // Rounding keeps a quotient just below a whole number from losing a frame: 3.1 s gives
            // 155 frames of 0.02 s.
            for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
            {
                foreach (var p in phones) p.Host.StepFrames(1, 0.02f);
                Thread.Sleep(1);
            }
        }
        Phase("joining", () =>
        {
            Step(3.1f, first, second);
            first.Click("GDPRAcceptButton"); second.Click("GDPRAcceptButton");
            Step(1.1f, first, second);
            first.Click("buttonMiraChan"); first.Click("buttonOk");
            second.Click("buttonEthan"); second.Click("buttonOk");
            // The first phone confirms again and gets 2 s before the second does, so there is a
            // game to join.
            first.Click("buttonOk");
            Step(2f, first, second);
            second.Click("buttonOk");
            Step(3f, first, second);
            Assert.True(second.Host.Log.Contains("network: remote player set up (connection 0, avatar 1)"));
            Assert.True(second.Host.Log.Contains("network: local player set up (avatar 2)"));
        });

        Phase("host lost", () =>
        {
            ((InMemoryTransport)first.Manager.Transport!).Frozen = true;
            net.Clock = () => second.W.Time.RealtimeSinceStartup; // the first computer stops here
            float timeout = second.Manager.TimeoutSeconds;
            float waited = 0;
            while (second.Host.Log.Count("loader: avatar panel shown") < 2 && waited < timeout + 5) { Step(0.1f, second); waited += 0.1f; }
            // The loop also ends when time runs out, with waited near timeout + 5. Taking off half
            // a step makes that case fail.
            Assert.InRange(waited, 0, timeout + 5 - 0.05f);
            Assert.True(second.Host.Log.Contains("network: back to loader (host lost: time-out)"));
            Assert.Empty(second.W.FindObjectsOfType<SetupLocalPlayer>());
        });

        // Nobody to join now: the searching screen offers START, which hosts a game with the player set up.
        Phase("hosting anew", () =>
        {
            second.Click("buttonEthan");
            second.Click("buttonOk");
            Assert.True(second.Shows("searchingForNetworkPlayersPanel"));
            Step(5f, second);
            Assert.Equal("START", second.Label("buttonOk"));
            second.Manager.Port = Parts.InMemoryPort + 1; // the frozen host still holds the first port of this pretend network
            second.Click("buttonOk");
            Step(2f, second);
            Assert.True(second.Manager.IsHost);
            // The log covers the whole run: one line came from joining the first game, the other
            // from hosting this one.
            Assert.Equal(2, second.Host.Log.Count("network: local player set up (avatar 2)"));
        });
    }
}
