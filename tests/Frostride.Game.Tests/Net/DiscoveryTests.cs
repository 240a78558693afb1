/*
 * Checks how a host is heard and forgotten on the local network, and how the searching screen, the
 * antenna and the light bulb rays react. They meet in the network address reached through NetLink:
 * discovery writes it, the displays follow it, and an empty one means that no host is known. Most
 * tests call ReceivedBroadcast or set the address directly and step simulated time.
 * LoopbackDiscoveryTests instead sends real UDP datagrams between two worlds, so it also needs a
 * little real time.
 */
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Net;

public class DiscoveryTests
{
    const float Frame = 0.02f;

    /// <summary>
    /// Discovery is not listening yet when this returns, so a test starts it itself. The caller
    /// owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, CustomNetworkDiscovery d) Make()
    {
        var host = new HeadlessHost();
        var nm = Parts.NetworkManagerObject(host.World, new InMemoryNetwork());
        return (host, nm.GetComponent<CustomNetworkDiscovery>()!);
    }

    static string Address(HeadlessHost h) => NetLink.GetNetworkAddress(h.World);

    [Fact]
    public void CreationAndEveryStartOfListeningClearTheAddress()
    {
        var host = new HeadlessHost();
        using var _ = host;
        var nm = host.World.CreateObject("NetworkManager");
        // The manager comes first and already holds an address, so the empty one read below proves
        // that creating the discovery component cleared it.
        nm.AddComponent<NetworkManager>(m => m.NetworkAddress = "127.0.0.9");
        var d = nm.AddComponent<CustomNetworkDiscovery>(c => { c.BroadcastPort = Parts.FreshPort(); c.BroadcastAddress = "127.255.255.255"; });
        Assert.Equal("", Address(host));
        Assert.True(d.HasStarted);
        d.ReceivedBroadcast("127.0.0.5");
        d.StartListening();
        Assert.Equal("", Address(host));
        Assert.True(d.ListenForServerBroadcasts);
    }

    /// <summary>
    /// The moments of hearing fall at different points within a second, because the time-out is
    /// counted in whole-second steps. Depending on that point, forgetting takes between three and
    /// four seconds.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.96f)]
    [InlineData(2.3f)]
    public void ASilentHostIsForgottenThreeToFourSecondsAfterItsLastBroadcast(float heardAt)
    {
        var (host, d) = Make();
        using var _ = host;
        d.StartListening();
        host.StepSeconds(heardAt, Frame);
        d.ReceivedBroadcast("127.0.0.2");
        Assert.Equal("127.0.0.2", Address(host));

        float silent = 0;
        // The cap of 10 s turns an address that is never forgotten into a failed range check
        // instead of an endless loop. The range is widened by one frame at each end, giving 2.98
        // to 4.02 s.
        while (Address(host) != "" && silent < 10) { host.StepFrames(1, Frame); silent += Frame; }
        Assert.InRange(silent, 3f - Frame, 4f + Frame);
    }

    [Fact]
    public void KeptBroadcastsKeepTheHostAndTheLastSenderWins()
    {
        var (host, d) = Make();
        using var _ = host;
        d.StartListening();
        for (int i = 0; i < 10; i++)
        {
            d.ReceivedBroadcast(i % 2 == 0 ? "127.0.0.2" : "127.0.0.3");
            // One second between broadcasts is well below the three second minimum, so the address
            // must survive all ten rounds while the sender alternates.
            host.StepSeconds(1f, Frame);
            Assert.Equal(i % 2 == 0 ? "127.0.0.2" : "127.0.0.3", Address(host));
        }
    }

    [Fact]
    public void StoppingEndsTheTimeOutSoTheHeardAddressStays()
    {
        var (host, d) = Make();
        using var _ = host;
        d.StartListening();
        d.ReceivedBroadcast("127.0.0.2");
        d.StopListeningForBroadcasts();
        Assert.False(d.ListenForServerBroadcasts);
        // Six seconds is past the four second maximum, so a time-out still running would have
        // cleared the address.
        host.StepSeconds(6f, Frame);
        Assert.Equal("127.0.0.2", Address(host));
    }

    [Fact]
    public void ListeningTwiceRunsOneTimer()
    {
        var (host, d) = Make();
        using var _ = host;
        d.StartListening();
        host.StepSeconds(0.5f, Frame);
        d.StartListening();
        host.StepSeconds(2.1f, Frame);
        // One timer gives 2 whether the second call restarts it (2.1 s) or leaves it running (2.6
        // s). Two timers adding to the same count would give 4.
        Assert.Equal(2f, d.Timer);
    }
}

public class SearchingScreenTests
{
    sealed class Screen
    {
        public HeadlessHost Host = null!;
        public SearchingForNetworkPlayersController S = null!;
        public SatelliteAntennaController Sac = null!;
        public SceneObject Waiting = null!, Found = null!, Antenna = null!;
        public FakeText Ok = null!, OkVR = null!;
        public Material AntennaMaterial = new();
        /// <summary>
        /// Plays the part of discovery: a test sets an address to be "heard" and an empty one to
        /// lose the host.
        /// </summary>
        public string Address { set => NetLink.SetNetworkAddress(Host.World, value); }
    }

    /// <summary>
    /// With enabled false the screen controller stays idle, so a test can add translators or drive
    /// the antenna by hand before switching it on.
    /// </summary>
    static Screen Make(bool enabled = true)
    {
        var sc = new Screen { Host = new HeadlessHost() };
        var w = sc.Host.World;
        GameLanguage.Set(w, "en");
        Parts.NetworkManagerObject(w, new InMemoryNetwork());
        using (w.Building())
        {
            sc.Waiting = w.CreateObject("headLineWaiting");
            sc.Found = w.CreateObject("headlineFound");
            var ok = w.CreateObject("buttonOk");
            sc.Ok = ok.CreateChild("label").AddComponent<FakeText>();
            var okVR = w.CreateObject("buttonOkVR");
            sc.OkVR = okVR.CreateChild("label").AddComponent<FakeText>();
            // Starts inactive, so finding it active later shows that the screen switched it on.
            var holder = w.CreateObject("antennaHolder", active: false);
            sc.Antenna = holder.CreateChild("antenna");
            holder.AddComponent<AudioSource>();
            sc.Sac = holder.AddComponent<SatelliteAntennaController>(a =>
            {
                a.Antenna = sc.Antenna; a.AntennaMaterial = sc.AntennaMaterial; a.AntennaFoundClip = AudioClip.Wrap("found", new float[4410], 1);
            });
            sc.S = w.CreateObject("LoaderManager").AddComponent<SearchingForNetworkPlayersController>(s =>
            {
                s.Enabled = enabled;
                s.HeadLineWaiting = sc.Waiting.Transform;
                s.HeadlineFound = sc.Found.Transform;
                s.ButtonOk = ok;
                s.ButtonOkVR = okVR;
                s.AntennaHolder = holder;
            });
        }
        return sc;
    }

    [Fact]
    public void WithNoHostTheScreenWaitsWithStartLabelsAndATurningAntenna()
    {
        var sc = Make();
        using var _ = sc.Host;
        sc.Host.StepSeconds(1f, 0.02f);
        Assert.True(sc.Waiting.ActiveSelf);
        Assert.False(sc.Found.ActiveSelf);
        Assert.Equal("START", sc.Ok.Text);
        Assert.Equal("START", sc.OkVR.Text);
        Assert.True(sc.Sac.SceneObject.ActiveSelf);
        Assert.True(sc.Sac.IsSearching);
        // The antenna turns 90 degrees a second, or 1.8 degrees in each 0.02 s frame. Zero
        // decimals in the comparison allow for float error summed over 50 frames.
        Assert.Equal(90f, GameMath.TrimEulerAngle(sc.Sac.Transform.EulerAngles.Y), 0);
        Assert.Equal(sc.Sac.SearchColor, sc.AntennaMaterial.Color);
    }

    [Fact]
    public void AHeardHostShowsWithinAFrameAndItsLossReturnsToSearching()
    {
        var sc = Make();
        using var _ = sc.Host;
        sc.Host.StepFrames(2);
        sc.Address = "127.0.0.7";
        sc.Host.StepFrames(1);
        Assert.True(sc.Found.ActiveSelf);
        Assert.False(sc.Waiting.ActiveSelf);
        Assert.Equal("CONNECT", sc.Ok.Text);
        Assert.Equal("CONNECT", sc.OkVR.Text);
        Assert.True(sc.Sac.Found);
        Assert.False(sc.Sac.IsSearching);
        Assert.Equal(sc.Sac.FoundColor, sc.AntennaMaterial.Color);
        Assert.True(sc.Sac.GetComponent<AudioSource>()!.IsPlaying); // the found sound, once

        sc.Address = "";
        sc.Host.StepFrames(1);
        Assert.True(sc.Waiting.ActiveSelf);
        Assert.Equal("START", sc.Ok.Text);
        Assert.True(sc.Sac.IsSearching);
        Assert.False(sc.Sac.Found);
    }

    [Fact]
    public void LabelsChangeOnlyWhenTheAddressTextChanges()
    {
        var sc = Make();
        using var _ = sc.Host;
        sc.Address = "127.0.0.7";
        sc.Host.StepFrames(1);
        // A marker that the controller would overwrite if it wrote the label each frame. It
        // survives five frames with the same address, and then goes when one host replaces
        // another, although a host was known both before and after.
        sc.Ok.Text = "mine";
        sc.Host.StepFrames(5);
        Assert.Equal("mine", sc.Ok.Text);
        sc.Address = "127.0.0.8";
        sc.Host.StepFrames(1);
        Assert.Equal("CONNECT", sc.Ok.Text);
    }

    [Fact]
    public void TheLabelsAreShownInThePlayersLanguage()
    {
        // Disabled at first, so that the text manager and the translator exist before the first
        // label is written. Enabling writes it at once, which is why no frame is stepped before
        // the first check.
        var sc = Make(enabled: false);
        using var _ = sc.Host;
        var w = sc.Host.World;
        GameLanguage.Set(w, "German");
        w.Run(() => w.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = TextAsset.LoadCatalogues()));
        sc.Ok.SceneObject.AddComponent<TextTranslator>(t => t.TextKeys = new() { "OK", "START", "CONNECT" });
        sc.S.Enabled = true;
        Assert.Equal("SPIELEN", sc.Ok.Text);
        sc.Address = "127.0.0.7";
        sc.Host.StepFrames(1);
        Assert.Equal("VERBINDEN", sc.Ok.Text);
        Assert.Equal("CONNECT", sc.OkVR.Text); // no translator there
    }

    [Fact]
    public void StartingASearchTwiceRunsOneSearch()
    {
        var sc = Make(enabled: false);
        using var _ = sc.Host;
        sc.Sac.SceneObject.SetActive(true);
        sc.Sac.StartSearching();
        sc.Sac.StartSearching();
        sc.Host.StepSeconds(1f, 0.02f);
        // Two searches running together would have turned the antenna 180 degrees in this second.
        Assert.Equal(90f, GameMath.TrimEulerAngle(sc.Sac.Transform.EulerAngles.Y), 0);
        sc.Sac.Enabled = false; // disabling ends the search
        Assert.False(sc.Sac.IsSearching);
        sc.Host.StepSeconds(0.5f, 0.02f);
        // Still 90 after another half second, so disabling stopped the turning and not just the
        // flag.
        Assert.Equal(90f, GameMath.TrimEulerAngle(sc.Sac.Transform.EulerAngles.Y), 0);
    }
}

public class LightBulbRayTests
{
    /// <summary>
    /// The order lists the lit ray at each step. Four rays go up 0 1 2 3 and back 2 1 0 without
    /// showing either end twice, while a single ray just lights again.
    /// </summary>
    [Theory]
    [InlineData(4, "0 1 2 3 2 1 0 1 2 3 2")]
    [InlineData(3, "0 1 2 1 0 1 2")]
    [InlineData(2, "0 1 0 0 1")] // the turn at the top lands on the bottom ray, which then turns again
    [InlineData(1, "0 0 0")]
    public void WhileSearchingOneRaySweepsToAndFro(int rays, string order)
    {
        using var host = new HeadlessHost();
        var w = host.World;
        Parts.NetworkManagerObject(w, new InMemoryNetwork());
        var list = Enumerable.Range(0, rays).Select(i => w.CreateObject("ray" + i)).ToList();
        var c = w.CreateObject("rays").AddComponent<LightBulbRayController>(r => { r.LightbulbRays = list; r.TimeBetweenRays = 0.1f; });
        Assert.All(list, r => Assert.False(r.ActiveSelf));
        var seen = new List<int>();
        int steps = order.Split(' ').Length;
        while (seen.Count < steps)
        {
            host.StepFrames(1, 0.02f);
            var lit = list.Select((r, i) => (r, i)).Where(x => x.r.ActiveSelf).Select(x => x.i).ToList();
            // No ray is lit until the first step, so these frames are skipped.
            if (lit.Count == 0) continue;
            Assert.Single(lit);
            // A zero timer marks the frame in which a step has just happened. Watching for a
            // changed index instead would miss steps that light the same ray again, as in "0 0"
            // with one or two rays.
            if (seen.Count == 0 || c.ShiftRayTimer == 0) seen.Add(lit[0]);
        }
        Assert.Equal(order, string.Join(' ', seen));
    }

    [Fact]
    public void AHeardHostLightsEveryRayAtTheNextStep()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        Parts.NetworkManagerObject(w, new InMemoryNetwork());
        var list = Enumerable.Range(0, 4).Select(i => w.CreateObject("ray" + i)).ToList();
        var c = w.CreateObject("rays").AddComponent<LightBulbRayController>(r => { r.LightbulbRays = list; r.TimeBetweenRays = 0.1f; });
        host.StepSeconds(0.3f, 0.02f);
        NetLink.SetNetworkAddress(w, "127.0.0.4");
        // 0.13 s is longer than the 0.1 s between steps, so at least one step falls after the
        // address was set.
        host.StepSeconds(0.13f, 0.02f);
        Assert.True(c.FoundPlayers);
        Assert.All(list, r => Assert.True(r.ActiveSelf));
    }
}

/// <summary>Two worlds over real UDP on the loopback broadcast address.</summary>
public class LoopbackDiscoveryTests
{
    /// <summary>
    /// The configure callback runs before initialisation, so that key, version and interval are set
    /// by then. Both worlds of a test must be given the same port to hear each other.
    /// </summary>
    static (HeadlessHost host, CustomNetworkDiscovery d) World(int port, Action<CustomNetworkDiscovery>? configure = null)
    {
        var host = new HeadlessHost();
        var nm = Parts.NetworkManagerObject(host.World, new InMemoryNetwork(), port);
        var d = nm.GetComponent<CustomNetworkDiscovery>()!;
        configure?.Invoke(d);
        d.InitializeNetworkDiscovery(false);
        return (host, d);
    }

    /// <summary>
    /// The worlds advance in turn, with a real pause after each round because UDP delivery does not
    /// follow simulated time. One simulated second is 50 rounds, so about 50 ms or more of real
    /// time.
    /// </summary>
    static void Step(float seconds, params HeadlessHost[] hosts)
    {
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            foreach (var h in hosts) h.StepFrames(1, 0.02f);
            Thread.Sleep(1); // let the datagram arrive
        }
    }

    [Fact]
    public void AListenerHearsAHostThatBroadcastsAfterListeningAndForgetsItWhenItStops()
    {
        int port = Parts.FreshPort();
        var (a, host) = World(port, d => d.BroadcastIntervalMs = 200);
        var (b, listener) = World(port);
        using var aScope = a; using var bScope = b;
        // The host listens and stops before it broadcasts, to show that one initialisation serves
        // both roles in succession.
        host.StartListening();
        host.StopListeningForBroadcasts();
        host.StartBroadcasting(); // no new initialisation in between
        listener.StartListening();
        Step(1f, a, b);
        Assert.Equal("127.0.0.1", NetLink.GetNetworkAddress(b.World));
        Assert.True(b.Log.Contains("discovery: heard host 127.0.0.1"));

        host.StopBroadcast();
        // 2.5 s of silence is under the three second minimum, so the address must remain; the
        // further 2 s make 4.5 s, past the four second maximum.
        Step(2.5f, a, b);
        Assert.Equal("127.0.0.1", NetLink.GetNetworkAddress(b.World));
        Step(2f, a, b);
        Assert.Equal("", NetLink.GetNetworkAddress(b.World));
    }

    /// <summary>
    /// Each row differs from the listener's 2222 and 1 in one value, first the key and then the
    /// version, so either mismatch alone must be enough to ignore the broadcast.
    /// </summary>
    [Theory]
    [InlineData(9999, 1)]
    [InlineData(2222, 2)]
    public void ABroadcastOfAnotherGameOrVersionIsIgnored(int key, int version)
    {
        int port = Parts.FreshPort();
        var (a, stranger) = World(port, d => { d.BroadcastKey = key; d.BroadcastVersion = version; d.BroadcastIntervalMs = 100; });
        var (b, listener) = World(port, d => { d.BroadcastKey = 2222; d.BroadcastVersion = 1; });
        using var aScope = a; using var bScope = b;
        listener.StartListening();
        stranger.StartBroadcasting();
        Step(1f, a, b);
        Assert.Equal("", NetLink.GetNetworkAddress(b.World));
        // Shows that datagrams did arrive and were turned down; without it, the empty address
        // could simply mean that nothing was received.
        Assert.True(listener.BroadcastsIgnored > 0);
    }
}
