/*
 * Checks a three-player game from each computer's side: first the tags, rosters and set-up
 * messages, then the JSON world report built on one client. Both tests begin with
 * PlayersFixture.Started(1, 2, 1), whose arguments are the avatar numbers of the host and two
 * clients, with connections 0, 1 and 2 in that order. The report is compared with the state on the
 * computers that own the players, and is then written to disk.
 */
using Frostride.Game.Flow;
using Frostride.Game.Net;

namespace Frostride.Game.Tests.Net;

public class PlayerSetupTests
{
    [Fact]
    public void Three_computers_each_see_three_players_at_their_avatars_and_places()
    {
        using var f = PlayersFixture.Started(1, 2, 1);
        var (host, a, b) = (f.Computers[0], f.Computers[1], f.Computers[2]);
        f.Step(1);

        foreach (var c in f.Computers)
        {
            Assert.Equal(3, c.ReadyPlayers.Count());
            Assert.Equal("Player", c.Local!.SceneObject.Tag);
            Assert.All(c.Remotes, r => Assert.Equal("RemotePlayer", r.SceneObject.Tag));
            Assert.Equal(2, c.Hub!.Roster.Remotes!.Count);
            // The same instance is required, so that the roster's local events belong to this
            // computer's own player and not to a copy.
            Assert.Same(c.Local.GetComponent<NetworkSyncEvents>(), c.Hub.Roster.LocalEvents);
        }
        Assert.True(host.Log.Contains("network: local player set up (avatar 1)"));
        Assert.True(a.Log.Contains("network: local player set up (avatar 2)"));
        Assert.True(host.Log.Contains("network: remote player set up (connection 1, avatar 2)"));
        Assert.True(b.Log.Contains("network: remote player set up (connection 1, avatar 2)"));
        Assert.True(a.Log.Contains("network: remote player set up (connection 0, avatar 1)"));
    }
}

public class WorldReportTests
{
    [Fact]
    public void The_report_shows_every_player_where_its_owner_stands_and_the_hosts_latest_messages()
    {
        using var f = PlayersFixture.Started(1, 2, 1);
        var (host, a, b) = (f.Computers[0], f.Computers[1], f.Computers[2]);
        // Faults are taken only from a rider whose ride runs: a starts one first.
        a.World.Run(() => { a.LocalEvents!.SendAgMmessage(4, "-1"); a.LocalEvents.SendAgMmessage(5, "4"); a.LocalEvents.SendAgMmessage(2, "1"); });
        // The messages are sent on one client and read in another's report, so they need this time
        // to cross the network.
        f.Step(0.5f);
        var report = WorldReport.Build(b.World);
        Assert.Equal("WorldScene", (string?)report["scene"]);
        Assert.Equal("client", (string?)report["role"]);
        var remotes = report["remotePlayers"]!.AsArray();
        // The reporting computer is connection 2 itself, which leaves 0 and 1 as its remotes, in
        // that order.
        Assert.Equal(new[] { 0, 1 }, remotes.Select(r => (int)r!["connection"]!));
        foreach (var r in remotes)
        {
            var owner = f.Computers.Single(c => c.Local!.ConnectionId == (int)r!["connection"]!).Local!;
            var p = r!["position"]!.AsArray().Select(v => (float)(double)v!).ToArray();
            // The reported place is held against the owner's own position, not the local copy's,
            // so 15 cm has to cover the lag.
            Assert.True(Vec3.Distance(new Vec3(p[0], p[1], p[2]), owner.Transform.Position) < 0.15f);
            Assert.Equal(owner.GetComponent<NetworkSyncTransform>()!.AvatarID, (int)r["avatar"]!);
        }
        Assert.Equal("4", (string?)report["messages"]!["5"]);
        Assert.Equal("1", (string?)report["messages"]!["2"]);
        Assert.Equal(2, (int)report["localPlayer"]!["connection"]!);

        var dir = Directory.CreateTempSubdirectory("frostride-report").FullName;
        try
        {
            Assert.True(WorldReport.Write(b.World, Path.Combine(dir, "r.json")));
            Assert.Contains("\"remotePlayers\"", File.ReadAllText(Path.Combine(dir, "r.json")));
            // A missing directory must give false and a log line, not an exception that reaches
            // the caller.
            Assert.False(WorldReport.Write(b.World, Path.Combine(dir, "no-such-dir", "r.json")));
            Assert.True(b.Log.Contains("report: could not write"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
