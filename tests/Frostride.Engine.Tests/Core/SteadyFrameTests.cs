using System.Numerics;
using Frostride.Engine.Net;
using Microsoft.Extensions.Logging;

namespace Frostride.Engine.Tests.Core;

/// <summary>
/// A frame in steady play allocates nothing, so the collector never pauses a running game:
/// objects switching on and off, bodies passing through a volume, a debug line that is not
/// written, and a host streaming its player's movement to a client.
/// </summary>
public class SteadyFrameTests
{
    /// <summary>Switches a small tree of updating objects on and off, and asks for a debug line each time.</summary>
    sealed class Blinker : Behaviour
    {
        public SceneObject Tree = null!;
        public int Switches;
        protected internal override void Update()
        {
            if (World.Time.FrameCount % 7 != 0) return;
            Tree.SetActive(!Tree.ActiveSelf);
            Switches++;
            World.Log.Debug($"blinker: switched {Tree.Name} to {Tree.ActiveSelf} ({Switches} times)");
        }
    }

    sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    /// <summary>Carries a kinematic body back and forth through a trigger volume.</summary>
    sealed class Shuttle : Behaviour
    {
        protected internal override void FixedUpdate() =>
            GetComponent<Rigidbody>()!.MovePosition(new Vector3(MathF.Sin((float)World.Time.FixedTime * 3f) * 6f, 1, 0));
    }

    sealed class Volume : Behaviour
    {
        public int Entries, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Entries++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Moves the host's player as its owner's input would, every frame.</summary>
    sealed class Walk : Behaviour
    {
        public Mover Body = null!;
        protected internal override void Update() => Body.Spot.Value = new Vector3(MathF.Cos((float)World.Time.Time), 0, MathF.Sin((float)World.Time.Time));
    }

    [Fact]
    public void A_steady_frame_of_a_host_and_a_client_allocates_nothing()
    {
        using var session = new Session(1);
        foreach (var p in session.Peers) p.Log.MinimumLevel = LogLevel.Information; // as the game runs
        var w = session.HostPeer.World;
        Blinker blinker = null!;
        Volume volume = null!;
        Ticker leaf = null!;
        w.Run(() =>
        {
            var tree = w.CreateObject("Tree");
            var branch = w.CreateObject("Branch", tree);
            branch.AddComponent<Ticker>();
            leaf = w.CreateObject("Leaf", branch).AddComponent<Ticker>();
            w.CreateObject("Twig", tree).AddComponent<Ticker>();
            blinker = w.CreateObject("Blinker").AddComponent<Blinker>(b => b.Tree = tree);

            var zone = w.CreateObject("Zone");
            zone.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2, 4, 2); });
            volume = zone.AddComponent<Volume>();
            var sled = w.CreateObject("Sled");
            sled.Transform.Position = new Vector3(0, 1, 0);
            sled.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            sled.AddComponent<BoxCollider>();
            sled.AddComponent<Shuttle>();
        });
        var hostPlayer = Assert.Single(session.HostPeer.Players, p => p.IsLocalPlayer);
        var body = hostPlayer.SceneObject.GetComponentInChildren<Mover>()!;
        w.Run(() => hostPlayer.SceneObject.AddComponent<Walk>(x => x.Body = body));
        var copy = Assert.Single(session.Peers[1].Players, p => !p.IsLocalPlayer).SceneObject.GetComponentInChildren<Mover>()!;

        var worlds = session.Peers.Select(p => p.World).ToArray();
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
                for (int i = 0; i < worlds.Length; i++) worlds[i].Step(Session.Frame);
        }
        Frames(240); // every list and pool has grown to what the play needs
        int switches = blinker.Switches, entries = volume.Entries, exits = volume.Exits, arrivals = copy.Arrivals, ticks = leaf.Ticks;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;

        // The frames did what play does...
        Assert.True(blinker.Switches - switches >= 40);
        Assert.True(leaf.Ticks > ticks);
        Assert.True(volume.Entries - entries >= 2 && volume.Exits - exits >= 2, $"{volume.Entries - entries} entries, {volume.Exits - exits} exits");
        Assert.True(copy.Arrivals - arrivals >= 20, $"{copy.Arrivals - arrivals} updates reached the client");
        // ...and left nothing for the collector.
        Assert.Equal(0, garbage);
        session.AssertNoErrors();
    }
}
