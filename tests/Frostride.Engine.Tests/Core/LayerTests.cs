/*
 * Checks the table that maps layer numbers to names: which names the engine sets itself, what
 * Register accepts, and how each world keeps a table of its own. Unknown names give -1 and unnamed
 * or out-of-range layers give an empty string. The static look-ups on Layers use the table of the
 * world that is running and fall back to the engine's names outside one.
 */
namespace Frostride.Engine.Tests.Core;

public class LayerTests
{
    [Fact]
    public void EngineNamesOnlyItsOwnThreeLayers()
    {
        using var host = new HeadlessHost();
        var t = host.World.LayerNames;
        Assert.Equal(Layers.Default, t.NameToLayer("Default"));
        Assert.Equal(Layers.IgnoreRaycast, t.NameToLayer("Ignore Raycast"));
        Assert.Equal(Layers.Bg, t.NameToLayer("Bg"));
        // Walks the 32 layers, 0 to 31, so that a further name set by the engine would be noticed
        // as well.
        var named = Enumerable.Range(0, 32).Where(i => t.LayerToName(i) != "").ToArray();
        Assert.Equal(new[] { Layers.Default, Layers.IgnoreRaycast, Layers.Bg }, named);
        Assert.Equal(-1, t.NameToLayer("Vehicle"));
        Assert.Equal("", t.LayerToName(-1));
        Assert.Equal("", t.LayerToName(32));
    }

    [Theory]
    // layer, name, accepted; the table already holds "Vehicle" on 9
    [InlineData(9, "Vehicle", true)]        // again: harmless
    [InlineData(12, "Sled", true)]
    [InlineData(12, "Vehicle", false)]      // the name is 9's
    [InlineData(9, "Sled", false)]          // the layer is taken
    [InlineData(14, "Far", false)]          // the engine's own
    [InlineData(0, "Ground", false)]
    [InlineData(32, "Sled", false)]
    [InlineData(-1, "Sled", false)]
    [InlineData(12, "", false)]
    [InlineData(12, "   ", false)]
    [InlineData(12, null, false)]
    public void RegisteringALayerNameTakesAFreeLayerOnceAndRefusesClashes(int layer, string? name, bool accepted)
    {
        using var host = new HeadlessHost();
        var t = host.World.LayerNames;
        Assert.True(t.Register(9, "Vehicle"));
        // Drops whatever the setup logged, so the count below covers the tested call alone: one
        // line for a refusal, none for a success.
        host.Log.Clear();
        Assert.Equal(accepted, t.Register(layer, name!));
        Assert.Equal(accepted ? 0 : 1, host.Log.Count("layers:"));
        Assert.Equal(9, t.NameToLayer("Vehicle"));
        if (accepted) Assert.Equal(layer, t.NameToLayer(name!));
        else if (name is "Sled") Assert.Equal(-1, t.NameToLayer("Sled"));
        // A name of 65 characters is refused although layer 13 is free. This comes after the log
        // count so that it cannot disturb it.
        Assert.False(t.Register(13, new string('x', 65)));
    }

    [Fact]
    public void EachWorldKeepsItsOwnNamesAndTheStaticLookUpsReadTheSteppingWorld()
    {
        using var a = new HeadlessHost("a");
        using var b = new HeadlessHost("b");
        a.World.LayerNames.Register(9, "Vehicle");
        b.World.LayerNames.Register(10, "Vehicle");
        int inA = -1, inB = -1, mask = 0;
        // Run makes this world the current one for the length of the callback. The unknown name
        // "nothing" adds no bit to the mask.
        a.World.Run(() => { inA = Layers.NameToLayer("Vehicle"); mask = Layers.GetMask("Vehicle", "Bg", "nothing"); });
        b.World.Run(() => inB = Layers.NameToLayer("Vehicle"));
        Assert.Equal(9, inA);
        Assert.Equal(10, inB);
        Assert.Equal((1 << 9) | (1 << Layers.Bg), mask);
        // Outside any world only the engine's names are known.
        Assert.Equal(-1, Layers.NameToLayer("Vehicle"));
        Assert.Equal(Layers.Bg, Layers.NameToLayer("Bg"));
        Assert.Equal("", Layers.LayerToName(9));
    }
}
