/*
 * Builds the showcase scene in a headless host, runs it briefly, and checks the object counts and
 * particle load that the render benchmark relies on.
 */
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Scenes;

public class ShowcaseTests
{
    [Fact]
    public void The_showcase_holds_what_the_render_benchmark_times()
    {
        var host = new HeadlessHost();
        host.WithScene(ShowcaseScene.Name, _ => ShowcaseScene.Build(host.World)).Load(ShowcaseScene.Name);
        // Particles build up only while frames run, so the count of at least 200 below depends on
        // these three seconds.
        host.StepSeconds(3);
        var w = host.World;
        Assert.Equal(60, w.AllObjects.Count(o => o.Name == "spruce"));
        Assert.Equal(6, w.AllObjects.Count(o => o.Name == "snowmobile(Clone)"));
        Assert.Single(w.AllObjects, o => o.Name == "avatar1(Clone)");
        Assert.Single(w.AllObjects, o => o.Name == "avatar2(Clone)");
        Assert.Equal(2, w.AllObjects.Count(o => o.Name.StartsWith("hinder-")));
        Assert.Single(w.AllObjects, o => o.Name == "race-gantry");
        Assert.True(w.Rendering.ParticleSystems.Sum(p => p.ParticleCount) >= 200);
        Assert.Equal(0, host.Log.Count("failed"));
    }
}
