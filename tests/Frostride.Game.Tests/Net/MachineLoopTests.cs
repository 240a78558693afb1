using Frostride.Game.Places;
using Frostride.Game.Scenes;


namespace Frostride.Game.Tests.Net;

/// <summary>The working machines drive their loops in step on every computer.</summary>
public class MachineLoopTests
{
    static SceneObject? Machine(Computer c, string name) =>
        c.World.AllObjects.FirstOrDefault(o => o.Name == name && o.Transform.Parent?.SceneObject.GetComponent<AnimationNetworkSync>() != null);

    [Fact]
    public void A_client_shows_the_machines_where_the_host_does_and_follows_the_settled_clock()
    {
        using var f = new PlayersFixture(2);
        var host = f.Join(1, "host");
        f.Step(7); // the client starts well after the host
        var a = f.Join(2, "a");
        f.SettleAll();
        foreach (var c in f.Computers)
            c.World.Run(() =>
            {
                c.World.Scenes.LoadScene(ExtendedPaddockScene.Name, LoadSceneMode.Additive);
                c.World.Scenes.LoadScene(MountainObjectsScene.Name, LoadSceneMode.Additive);
            });
        f.Step(4);
        foreach (var name in new[] { "SnowBlowerTractor", "PisteMachine" })
        {
            var onHost = Machine(host, name);
            var onClient = Machine(a, name);
            Assert.NotNull(onHost);
            Assert.NotNull(onClient);
            float apart = Vec3.Distance(onHost!.Transform.Position, onClient!.Transform.Position);
            Assert.True(apart < 0.2f, $"{name}: {apart:0.00} m apart");
            var sync = onClient.Transform.Parent!.SceneObject.GetComponent<AnimationNetworkSync>()!;
            // The client's machines were put on the clock again once the offset had settled.
            Assert.True(sync.Syncs >= 2, $"{name}: synced {sync.Syncs} times");
        }

        // The offset knocked off: the host's beacons bring it back, and once it has settled
        // the loop is put on the clock again, in step with the host.
        var tractor = Machine(a, "SnowBlowerTractor")!.Transform.Parent!.SceneObject.GetComponent<AnimationNetworkSync>()!;
        int before = tractor.Syncs;
        a.World.Run(() => a.Hub!.Clock.Offset += 3);
        f.Step(15);
        Assert.True(tractor.Syncs > before);
        float after = Vec3.Distance(Machine(host, "SnowBlowerTractor")!.Transform.Position, Machine(a, "SnowBlowerTractor")!.Transform.Position);
        Assert.True(after < 0.2f, $"the tractors are {after:0.00} m apart after the clock settled");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 9f)]
    [InlineData(0.5f, 18f)]
    [InlineData(0.75f, 9f)]
    [InlineData(1.25f, 9f)]
    public void A_machine_goes_out_and_back_along_its_stretch(float phase, float along) =>
        Assert.Equal(along, MachineRoutes.Along(phase, 18), 3);
}
