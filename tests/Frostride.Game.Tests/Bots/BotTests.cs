/*
 * Runs bots against a real host, each in a headless world of its own, and checks that they join,
 * mount, ride and recover when something goes wrong. BotGame holds the host and the bots: a test
 * adds its bots, brings them in with JoinAndMount or its own waits, then calls Step with a
 * condition and a time limit in seconds. Progress is read from the bot's Phase, its distances and
 * its log lines, and where it matters from the host's world too. Two tests need no game and check
 * the steering arithmetic alone.
 */
using System.Numerics;
using Frostride.Game.Bots;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Bots;

public class BotTests
{
    /// <summary>
    /// The columns are the facing direction, the offset to the target and the turn wanted in
    /// degrees, on the X and Z axes. In the seam case the bearings are 180° and about −90°; their
    /// plain difference of −270° has to be wrapped to +90°, or the bot would turn the long way
    /// round.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1, 0)]       // facing north, target north
    [InlineData(0, 1, 1, 0, 90)]      // target east: turn right
    [InlineData(0, 1, -1, 0, -90)]    // target west: turn left
    [InlineData(1, 0, 0, 1, -90)]     // facing east, target north: left
    [InlineData(0, -1, -1, 0.001f, 90)]  // facing south, target just north of west: right, across the ±180 seam
    [InlineData(0, 1, 0, 0, 0)]       // at the target: nothing to turn
    public void TheHeadingErrorTurnsTheShortWayWithRightPositive(float fx, float fz, float tx, float tz, float want)
    {
        Assert.Equal(want, Bot.HeadingError(new Vec3(fx, 0, fz), new Vector2(tx, tz)), 0.5f);
    }

    [Fact]
    public void TheLapAimLiesAheadInTheRidingDirection()
    {
        var lap = WorldLayout.RaceLap();
        // From every point of the lap the aim is a few points on, so that going for it goes round.
        for (int i = 0; i < lap.Length; i++)
        {
            var aim = Bot.LapAim(lap[i]);
            // The lap is ridden towards lower indexes, so the aim is LookAhead points back in the
            // array. C#'s remainder keeps the sign of a negative number, hence the added length
            // and second remainder: with 100 points and a look-ahead of 3, point 0 aims at 97.
            Assert.Equal(lap[((i - Bot.LookAhead) % lap.Length + lap.Length) % lap.Length], aim);
        }
        // The way to the track ends near the lap.
        float last = lap.Min(p => Vector2.Distance(p, BotRoutes.StartToLap[^1]));
        // LapAim takes over from the fixed route where that ends, so the last route point has to
        // be close to the lap.
        Assert.True(last < 15, $"the way to the track ends {last:0} m from the lap");
    }

    [Fact]
    public void ABotJoinsAHostThroughTheLoaderMountsAndRidesTheTrack()
    {
        using var g = new BotGame();
        var f = g.Players;
        var host = g.Host;
        var bot = g.AddBot(BotGoal.Race);
        var botHost = g.Bots[0].Host;
        var bw = botHost.World;
        bool Step(Func<bool> done, float seconds, bool sleep) => g.Step(done, seconds, sleep);

        Assert.True(Step(() => botHost.Log.Contains("bot: 1 joined"), 30, sleep: true), "the bot did not join: " + bot.Phase + "\n" + string.Join("\n", botHost.Log.Lines.Where(l => !l.Contains("dbug")).TakeLast(15)) + "\nHOST " + string.Join("\n", host.Log.Lines.Where(l => l.Contains("discovery"))));
        Assert.True(host.World.Network.Manager!.IsServer && !bw.Network.Manager!.IsServer, "the bot must join, not host");
        Assert.True(Step(() => bot.Phase == "riding", 30, sleep: false), "the bot did not mount: " + bot.Phase);
        Assert.Contains(botHost.Log.Lines, l => l.Contains("bot: 1 mounted SnowMobile"));
        Assert.True(Step(() => botHost.Log.Contains("bot: 1 goal race"), 2, sleep: false), "the bot set itself no goal");

        // Counts only metres ridden on the track, so the way out of the yard does not help to
        // reach the 100.
        Assert.True(Step(() => bot.RiddenOnTrack >= 100, 60, sleep: false), $"the bot rode {bot.Ridden:0} m, only {bot.RiddenOnTrack:0} m of them on the track");
        f.Step(0.5f);
        // The host sees the bot as a player driving its snowmobile, out on the track.
        var remote = host.Remotes.Single();
        // Read from the host's copy of the player, so this checks what was sent over the network
        // and not what the bot believes about itself.
        var ns = remote.GetComponent<NetworkSyncTransform>()!;
        Assert.True(ns.IsOnHorse && ns.IsPrimaryRider, "the host does not see the bot driving");
        Assert.Equal(bot.Vehicle, ns.MyParent);
        var at = new Vector2(remote.Transform.Position.X, remote.Transform.Position.Z);
        // The distance is to the nearest point of the lap, not to the line between points, so the
        // limit also has to cover the gaps between them.
        float fromLap = WorldLayout.RaceLap().Min(p => Vector2.Distance(p, at));
        Assert.True(fromLap < 20, $"the host sees the bot {fromLap:0} m from the lap, at {at}");
        Assert.NotNull(remote.Player);
    }
}

/// <summary>
/// Losing the host must not end a bot's run: it drops its goal, returns to the loader and joins
/// again by itself.
/// </summary>
public class BotHostLostTests
{
    [Fact]
    public void ABotWhoseHostWentAwayGoesBackThroughTheLoaderAndJoinsTheNextHost()
    {
        using var g = new BotGame();
        var bot = g.AddBot(BotGoal.Pickups);
        g.JoinAndMount();
        var log = g.Bots[0].Host.Log;
        g.Host.World.Run(() => g.Host.Manager.StopHost());
        Assert.True(g.Step(() => bot.Phase == "loader", 10), "the bot did not notice its host was gone: " + bot.Phase);
        Assert.Contains(log.Lines, l => l.Contains("bot: 1 back at the loader"));
        Assert.Null(bot.Goal);
        g.Host.World.Run(() =>
        {
            // The same host object serves as the next host. Discovery is initialized again after
            // the start, and the bot gets no help from the test in finding it.
            g.Host.Manager.StartHost();
            g.Host.World.FindObjectOfType<CustomNetworkDiscovery>(true)!.Initialize();
        });
        // The log still holds the first join, so the test counts two of these lines; looking for
        // just one would succeed at once.
        Assert.True(g.Step(() => log.Count("bot: 1 joined") == 2 && bot.Phase == "riding", 60, sleep: true),
            $"the bot did not join again ({bot.Phase}):\n" + g.Tail(0, 20));
    }
}

/// <summary>
/// Bots that arrive together must not settle on the same snowmobile: three different vehicle names
/// are expected, and then each bot has to move off, so that none is left blocked by the others.
/// </summary>
public class BotCrowdTests
{
    [Fact]
    public void BotsArrivingTogetherEachTakeASnowmobileOfTheirOwnAndRideOff()
    {
        using var g = new BotGame();
        for (int i = 0; i < 3; i++) g.AddBot(BotGoal.Race);
        g.JoinAndMount();
        var bots = g.Bots.Select(b => b.Bot).ToList();
        Assert.Equal(3, bots.Select(b => b.Vehicle).Distinct().Count());
        Assert.True(g.Step(() => bots.All(b => b.Ridden > 40), 40),
            "not every bot got going: " + string.Join(", ", bots.Select(b => $"{b.Number} on {b.Vehicle} {b.Ridden:0} m")));
    }
}

/// <summary>
/// Covers the race for a seat in which the bot asks for a snowmobile that the host has already
/// given to its own player.
/// </summary>
public class BotRefusedTests
{
    [Fact]
    public void ABotThatLosesTheSeatToAPlayerWhoClimbedOnFirstRidesAnotherSnowmobile()
    {
        using var g = new BotGame();
        var host = g.Host;
        var bot = g.AddBot(BotGoal.Race);
        var botHost = g.Bots[0].Host;
        var bw = botHost.World;
        // Waits for the join alone, since JoinAndMount would go on until the bot is seated and the
        // test has to step in before that.
        Assert.True(g.Step(() => botHost.Log.Contains("bot: 1 joined"), 30, sleep: true), "the bot did not join: " + bot.Phase);
        // The moment the bot reaches its snowmobile, the host's player climbs onto it: the host
        // hears its own player first, and here the snowmobile still looks free to the bot.
        PlayerBoxController BotBox() => bw.GetService<GameController>()!.Roster.LocalBox!;
        Assert.True(g.Step(() => BotBox().IsInsideHorseTrigger && BotBox().EnterHorseTriggerController != null, 40), "the bot never reached a snowmobile: " + bot.Phase);
        // The bot's world and the host's hold separate objects for the same snowmobile, so it is
        // found again on the host by its name.
        string taken = BotBox().EnterHorseTriggerController!.HorseController!.HorsePlayer!.Name;
        var hostBox = host.Local!.GetComponent<PlayerBoxController>()!;
        var hc = host.Hub!.Registry.Horses.Select(h => h.GetComponent<HorseController>()!).Single(h => h.HorsePlayer!.Name == taken);
        host.World.Run(() =>
        {
            var body = hc.HorsePlayer!.Transform;
            // Puts the host's player 1.2 to the left of the snowmobile and 0.7 up. The trigger
            // state is then set by hand, because no frame runs between the move and the mount that
            // would let the trigger notice the player.
            hostBox.Transform.Position = body.Position - body.Right * 1.2f + new Vec3(0, 0.7f, 0);
            hostBox.EnterHorseTriggerController = hc.EnterHorseTrigger!.GetComponent<EnterHorseTriggerController>();
            hostBox.IsInsideHorseTrigger = true;
            Assert.True(hostBox.MovePlayerToHorse(hc), "the host's player cannot climb on");
        });

        Assert.True(g.Step(() => bot.Phase == "riding", 40), "the bot did not mount another: " + bot.Phase + "\n" + g.Tail(0));
        Assert.True(hostBox.PlayerPrimaryOnHorse && hostBox.RidingVehicleName == taken, "the host's player does not drive " + taken);
        Assert.NotEqual(taken, bot.Vehicle);
        Assert.True(BotBox().PlayerPrimaryOnHorse, "the bot does not drive");
        // Without a counted refusal the bot might simply have picked another snowmobile from the
        // start, and the checks above would pass without the contest having taken place.
        Assert.True(BotBox().MountsRefused >= 1, "the bot was never refused");
        Assert.Contains(botHost.Log.Lines, l => l.Contains($"bot: 1 refused {taken}, choosing another"));
        Assert.Contains(botHost.Log.Lines, l => l.Contains($"bot: 1 mounted {bot.Vehicle}"));
    }
}
