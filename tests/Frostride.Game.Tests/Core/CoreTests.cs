using Frostride.Game.Core;
using Frostride.Game.Flow;

namespace Frostride.Game.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(190f, -170f)]
    [InlineData(360f, 0f)]
    [InlineData(-720f, 0f)]
    [InlineData(45f, 45f)]
    public void TrimEulerAngleBringsDegreesIntoHalfTurns(float input, float expected) =>
        Assert.Equal(expected, GameMath.TrimEulerAngle(input), 3);

    [Theory]
    [InlineData(3.1415927f, 3.1415927f)]
    [InlineData(-3.1415927f, -3.1415927f)]
    [InlineData(4f, 4f - 6.2831855f)]
    [InlineData(-4f, -4f + 6.2831855f)]
    [InlineData(7f, 7f - 6.2831855f)]
    public void TrimRadAngleBringsRadiansIntoHalfTurns(float input, float expected) =>
        Assert.Equal(expected, GameMath.TrimRadAngle(input), 5);

    [Fact]
    public void VectorDiffAndDistances()
    {
        Assert.Equal(new Vec3(1, 0, 2), GameMath.Vector3Diff(new Vec3(1, 2, 3), new Vec3(0, 5, 1), true));
        Assert.Equal(new Vec3(1, -3, 2), GameMath.Vector3Diff(new Vec3(1, 2, 3), new Vec3(0, 5, 1), false));
        Assert.Equal(0f, GameMath.DistanceXZ(new Vec3(3, 1, 4), new Vec3(3, 90, 4)));
        Assert.Equal(5f, GameMath.DistanceXZ(new Vec3(0, 7, 0), new Vec3(3, -2, 4)));
        Assert.Equal(13f, GameMath.Distance(new Vec3(0, 0, 0), new Vec3(3, 4, 12)));
        Assert.Equal(13f, GameMath.Magnitude(new Vec3(3, 4, 12)));
    }

    [Fact]
    public void ConstantsHoldTheirValues()
    {
        Assert.Equal(new Quat(0.5f, 0.5f, -0.5f, 0.5f), Constants.Quaternion0505M0505);
        Assert.Equal(new Quat(0, 0, 1, 0), Constants.Quaternion0010);
        Assert.Equal(14, Layers.NameToLayer(Constants.Bg));
        Assert.Equal("", Constants.EMPTY);
    }

    [Fact]
    public void GameNamesItsLayersOnEveryWorldItSetsUp()
    {
        using var w = new World();
        GameStartup.RegisterScenes(w);
        GameStartup.RegisterScenes(w);
        var names = new[] { "Player", "Vehicle", "Trigger", "Scenery", Constants.Bg };
        int[] layers = Array.Empty<int>();
        w.Run(() => layers = names.Select(Layers.NameToLayer).ToArray());
        Assert.Equal(new[] { GameLayers.Player, GameLayers.Vehicle, GameLayers.Trigger, GameLayers.Scenery, 14 }, layers);
        Assert.All(Enumerable.Range(0, 32), i => Assert.True(w.Physics.GetIgnoreLayerCollision(Layers.Bg, i), $"Bg touches layer {i}"));
        Assert.False(w.Physics.GetIgnoreLayerCollision(GameLayers.Vehicle, Layers.Default));
        using var fresh = new World();
        Assert.Equal(-1, fresh.LayerNames.NameToLayer("Vehicle"));
    }
}

public class GameSettingsTests
{
    [Fact]
    public void CheckInStoresTheHubAndCheckOutClearsIt()
    {
        var w = new World();
        var settings = w.CreateObject("NetworkManager").AddComponent<GameSettings>();
        var hub = w.CreateObject("GameManager").AddComponent<GameController>();
        settings.HubCheckIn(hub);
        Assert.Same(hub, settings.Hub);
        Assert.True(settings.GameWasStarted);
        settings.HubCheckIn(null);
        Assert.Null(settings.Hub);
        Assert.False(settings.GameWasStarted);
        Assert.Same(settings, GameSettings.Find(w));
    }

    [Fact]
    public void TheHubReadsAsNoneFromTheMomentItsObjectIsDestroyed()
    {
        var w = new World();
        var settings = w.CreateObject("NetworkManager").AddComponent<GameSettings>();
        var hub = w.CreateObject("GameManager").AddComponent<GameController>();
        settings.HubCheckIn(hub);
        w.Destroy(hub.SceneObject);
        Assert.Null(settings.Hub);
        w.Step(0.02f);
        Assert.True(hub.SceneObject.IsDestroyed);
        Assert.Null(settings.Hub);
        // The run still remembers that a game was played.
        Assert.True(settings.GameWasStarted);
        var next = w.CreateObject("GameManager").AddComponent<GameController>();
        settings.HubCheckIn(next);
        Assert.Same(next, settings.Hub);
    }

    sealed class Unprintable { public override string ToString() => throw new InvalidOperationException("no text"); }

    public static TheoryData<string?, object?[]?, string> Formats => new()
    {
        { "x {0} y {1}", new object?[] { 1, "b" }, "x 1 y b" },
        { "missing {1}", new object?[] { 7 }, "missing {1} [bad format; arguments: 7]" },
        { "unclosed {0", new object?[] { 7 }, "unclosed {0 [bad format; arguments: 7]" },
        { "hex {0:X}", new object?[] { 2.0 }, "hex {0:X} [bad format; arguments: 2]" },
        { "text {0}", new object?[] { new Unprintable() }, "text {0} [bad format; arguments: <Unprintable: text failed: InvalidOperationException>]" },
        { "none {0}", null, "none {0} [bad format; arguments: ]" },
        { "plain", null, "plain" },
        { null, new object?[] { 1 }, "null" },
    };

    [Theory, MemberData(nameof(Formats))]
    public void LoggerFormsNeverThrowWhateverTheFormatOrArguments(string? format, object?[]? args, string line)
    {
        Assert.Equal(line, GameLog.Format(format, args));
    }

    [Fact]
    public void LoggerMessagesAndContextsWithBrokenTextStillGiveALine()
    {
        Assert.Equal("<Unprintable: text failed: InvalidOperationException>", GameLog.Text(new Unprintable()));
        Assert.Equal("null", GameLog.Text(null));
        Assert.Equal("hi (<Unprintable: text failed: InvalidOperationException>)", GameLog.WithContext("hi", new Unprintable()));
        Assert.Equal("hi", GameLog.WithContext("hi", null));
    }

    [Fact]
    public void LoggerCallsVanishWithoutTheDebugSymbol()
    {
        var rec = new LogRecorder();
        using var lf = rec.CreateFactory();
        var w = new World(new WorldOptions { LoggerFactory = lf });
        int evaluated = 0;
        w.Run(() => GameLog.LogFormat("x {0}", ++evaluated));
#if DEBUG
        Assert.Equal(1, evaluated);
        Assert.True(rec.Contains("x 1"));
#else
        Assert.Equal(0, evaluated);
        Assert.Empty(rec.Lines);
#endif
    }
}
