/*
 * Plays whole joining sequences between several phones in one process, all stepped on the test's
 * own thread. ToSearching takes phones through the opening screens, after which a click on
 * buttonOk makes a phone host or join. The phones of a test share one in-memory network, whose
 * clock is set to the hosting phone's time before anything is stepped. Outcomes are read from
 * loaded scenes, manager state, world reports and log lines, so the exact log wording is part of
 * what these tests rely on.
 */
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Flow;

/// <summary>
/// Joining a game on a network that is not kind: a host that is full, an announcement from an
/// address that does not answer, a host with nobody at it. Phones over the in-memory network,
/// hearing each other by real loopback broadcasts.
/// </summary>
public class JoiningTests
{
    /// <summary>
    /// The time is simulated: 3.1 s makes 155 rounds of 0.02 s. Each round moves every given phone
    /// by one frame, so no phone runs ahead of the others.
    /// </summary>
    static void Step(float seconds, params Phone[] phones)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
        {
            foreach (var p in phones) p.Host.StepFrames(1, 0.02f);
            // The broadcasts travel through real sockets, outside the simulated clock, and need a
            // little real time to arrive.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Only the phones passed in are moved. The condition is tested before each round and once more
    /// after the last, so a state reached in the final frame still counts.
    /// </summary>
    static bool StepUntil(Func<bool> done, float seconds, params Phone[] phones)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
        {
            if (done()) return true;
            foreach (var p in phones) p.Host.StepFrames(1, 0.02f);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Consent, an avatar and OK: the searching screen.</summary>
    static void ToSearching(params Phone[] phones)
    {
        // The waits let each screen come up before it is clicked: consent first, then the avatar
        // panel.
        Step(3.1f, phones);
        foreach (var p in phones) p.Click("GDPRAcceptButton");
        Step(1.1f, phones);
        foreach (var p in phones) { p.Click("buttonEthan"); p.Click("buttonOk"); }
    }

    /// <summary>
    /// Both halves are needed: the scene alone does not show that the connection is up, nor the
    /// connection that the world has loaded.
    /// </summary>
    static bool InWorld(Phone p) => p.W.Scenes.IsLoaded(GameStartup.WorldScene) && p.Manager.IsConnected;

    [Fact]
    public void A_full_host_is_waited_for_on_the_searching_screen_with_the_reason_and_joined_once_a_slot_frees()
    {
        var net = new InMemoryNetwork();
        int port = Parts.FreshPort();
        // The host's own player takes one of the two slots, so the first client fills the game and
        // the late one is refused.
        static void Two(GameConfig c) => c.Network.MaxPlayers = 2;
        using var host = new Phone(net, port, name: "host", configure: Two);
        using var first = new Phone(net, port, name: "first", configure: Two);
        using var late = new Phone(net, port, name: "late", configure: Two);
        net.Clock = () => host.W.Time.RealtimeSinceStartup;
        var all = new[] { host, first, late };
        ToSearching(all);
        // The same button serves both roles: pressed before any game has been heard it starts one,
        // and with an address present it connects.
        host.Click("buttonOk");
        Assert.True(StepUntil(() => host.Discovery.IsServer && first.Manager.NetworkAddress != "" && late.Manager.NetworkAddress != "", 5, all));
        first.Click("buttonOk");
        Assert.True(StepUntil(() => InWorld(first), 5, all));

        late.Click("buttonOk");
        Assert.True(StepUntil(() => late.Host.Log.Contains("loader: could not join 127.0.0.1 (the game is full)"), 5, all));
        // The extra 3 s give a wrong fall back to the start screen time to show before its absence
        // is asserted.
        Step(3, all);
        Assert.False(late.Host.Log.Contains("back to the start screen"));
        Assert.Contains("the game is full: trying again in", StatusText(late));

        // Nobody clicks on the late phone again: its own repeated attempts must find the free slot
        // within the 20 s.
        first.Manager.StopClient();
        Assert.True(StepUntil(() => InWorld(late), 20, all));
        Assert.True(late.Host.Log.Contains("loader: trying 127.0.0.1"));
    }

    /// <summary>
    /// A missing localizer or text gives an empty string, so the caller's assertion fails on the
    /// content and not on a null.
    /// </summary>
    static string StatusText(Phone p) =>
        p.W.FindObjectOfType<ImageLocalizer>()?.StartConnectText?.Content ?? "";

    [Fact]
    public void An_announcement_from_an_address_that_does_not_answer_is_passed_over_for_the_real_host()
    {
        var net = new InMemoryNetwork();
        int port = Parts.FreshPort();
        using var host = new Phone(net, port, name: "host");
        using var client = new Phone(net, port, name: "client");
        net.Clock = () => host.W.Time.RealtimeSinceStartup;
        // Announces a game on a port where nothing listens, ten times a second.
        using var fake = new HeadlessHost("fake");
        var announcer = fake.World.CreateObject("fake").AddComponent<NetworkDiscovery>(d =>
        {
            // It uses the phones' broadcast port, so the client hears it like any other host, but
            // it names game port 4999.
            d.BroadcastPort = port; d.BroadcastAddress = "127.255.255.255"; d.BroadcastIntervalMs = 100; d.BroadcastData = "Frostride";
            d.GamePort = 4999; d.HostName = "Fake";
        });
        ToSearching(host, client);
        host.Click("buttonOk");
        // The real host must be heard before the fake starts announcing, because the order of
        // arrival decides which address is chosen.
        Assert.True(StepUntil(() => client.Manager.NetworkAddress == "127.0.0.1", 5, host, client));
        // Heard after the real host, the fake is the newest game and chosen first.
        Assert.True(announcer.StartAsServer());
        // The fake is not a Phone and is not moved by StepUntil, so the condition itself steps it
        // one frame each time it is tested.
        Assert.True(StepUntil(() => { fake.StepFrames(1, 0.02f); return client.Manager.NetworkAddress == "127.0.0.1:4999"; }, 5, host, client));
        client.Click("buttonOk");
        Assert.True(StepUntil(() => { fake.StepFrames(1, 0.02f); return InWorld(client); }, 15, host, client));
        Assert.True(client.Host.Log.Contains("loader: could not join 127.0.0.1:4999 (did not answer)"));
        Assert.True(client.Host.Log.Contains("loader: trying 127.0.0.1 (after 127.0.0.1:4999)"));
        Assert.False(client.Host.Log.Contains("back to the start screen"));
    }

    [Fact]
    public void A_dedicated_host_runs_the_game_for_whoever_joins_shows_nobody_and_goes_on_when_all_have_left()
    {
        var net = new InMemoryNetwork();
        int port = Parts.FreshPort();
        using var server = new Phone(net, port, name: "server", launch: new NetworkLaunch { Dedicated = true });
        using var client = new Phone(net, port, name: "client");
        net.Clock = () => server.W.Time.RealtimeSinceStartup;
        // Nothing is clicked on the server: the dedicated launch alone has to bring it to
        // announcing a game.
        Assert.True(StepUntil(() => server.Discovery.IsServer, 5, server, client));
        Assert.True(server.Manager.IsDedicated);
        Assert.True(server.Host.Log.Contains("loader: dedicated host, no player of its own"));
        // Nothing of the loader's screens is waited for on a dedicated host.
        Assert.False(server.Host.Log.Contains("loader: avatar panel shown"));

        ToSearching(client);
        Assert.True(StepUntil(() => client.Manager.NetworkAddress != "", 5, server, client));
        client.Click("buttonOk");
        Assert.True(StepUntil(() => InWorld(client) && client.Host.Log.Contains("network: host channel set up"), 10, server, client));
        Step(1, server, client);
        var seenByClient = WorldReport.Build(client.W);
        // The two reports differ by design: the client sees no other player, because the host has
        // none, while the server sees one remote player and no local one.
        Assert.Empty(seenByClient["remotePlayers"]!.AsArray());
        var seenByServer = WorldReport.Build(server.W);
        Assert.Single(seenByServer["remotePlayers"]!.AsArray());
        Assert.Null(seenByServer["localPlayer"]);
        Assert.True((bool)seenByServer["dedicated"]!);
        // The host's side of the game runs: the round is the host's, and the client has it.
        Assert.Equal((int)seenByServer["pickups"]!["round"]!, (int)seenByClient["pickups"]!["round"]!);

        client.Manager.StopClient();
        Assert.True(StepUntil(() => server.Host.Log.Contains("network: player left (connection 1)"), 5, server, client));
        // The 2 s after the departure give the server time to shut down if the last player's
        // leaving were to cause that.
        Step(2, server, client);
        Assert.True(server.Manager.IsServer);
        Assert.True(server.Discovery.IsServer);
    }

    [Fact]
    public void A_host_that_is_never_heard_is_joined_by_the_address_typed_on_the_searching_screen()
    {
        var net = new InMemoryNetwork();
        // Announcements on one port, listening on another: the client hears nothing.
        using var host = new Phone(net, Parts.FreshPort(), name: "host");
        using var client = new Phone(net, Parts.FreshPort(), name: "client");
        net.Clock = () => host.W.Time.RealtimeSinceStartup;
        ToSearching(host, client);
        host.Click("buttonOk");
        Step(2, host, client);
        Assert.Equal("", client.Manager.NetworkAddress);

        // 300 is above 255, the highest value of an IPv4 part, so the address is refused and the
        // manager's address stays empty.
        Assert.True(client.W.UI.Type("addressField", "300.1.1.1"));
        client.Click("buttonJoinAddress");
        Assert.StartsWith("Cannot join that: not an IPv4 address", client.W.Find("addressField")!.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("", client.Manager.NetworkAddress);

        var field = client.W.Find("addressField")!.GetComponent<TextField>()!;
        field.Clear();
        client.W.UI.Type("addressField", "127.0.0.1");
        client.Click("buttonJoinAddress");
        Step(0.5f, host, client);
        // A typed address ends up where a heard one would, so the button now offers to connect and
        // the join goes on as usual.
        Assert.Equal("127.0.0.1", client.Manager.NetworkAddress);
        Assert.Equal("CONNECT", client.Label("buttonOk"));
        client.Click("buttonOk");
        Assert.True(StepUntil(() => InWorld(client), 5, host, client));
        Assert.True(client.Host.Log.Contains("discovery: joining 127.0.0.1 by address"));
    }
}
