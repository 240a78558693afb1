namespace Frostride.Game.Tests.Net;

public class PlayerSetupTests
{
    [Fact]
    public void Three_computers_each_see_three_players_at_their_avatars_and_places()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        var a = f.Join(2, "a");
        var b = f.Join(1, "b");
        f.SettleAll();
        f.Step(1);

        foreach (var c in f.Computers)
        {
            Assert.Equal(3, c.ReadyPlayers.Count());
            Assert.Equal("Player", c.Local!.SceneObject.Tag);
            Assert.All(c.Remotes, r => Assert.Equal("RemotePlayer", r.SceneObject.Tag));
            Assert.Equal(2, c.Hub!.listOfRemotePlayers!.Count);
            Assert.Same(c.Local.GetComponent<NetworkSyncEvents>(), c.Hub.networkSyncEvents);
        }
        Assert.True(host.Log.Contains("network: local player set up (avatar 1)"));
        Assert.True(a.Log.Contains("network: local player set up (avatar 2)"));
        Assert.True(host.Log.Contains("network: remote player set up (connection 1, avatar 2)"));
        Assert.True(b.Log.Contains("network: remote player set up (connection 1, avatar 2)"));
        Assert.True(a.Log.Contains("network: remote player set up (connection 0, avatar 1)"));
    }
}
