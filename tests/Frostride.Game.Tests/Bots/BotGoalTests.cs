using System.Numerics;
using Frostride.Game.Bots;
using Frostride.Game.Debug;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Bots;

/// <summary>
/// A bot given one goal plays it through to its end with nothing but the controls, and the game
/// itself says so: the race runs and counts the lap, the pickups are gone and the points in the
/// report, the course's clock stops at its stop line, the cable car takes a rider up to the lake.
/// </summary>
public class BotGoalTests
{
    [Theory]
    [InlineData(BotGoal.Race, 150)]
    [InlineData(BotGoal.Pickups, 90)]
    [InlineData(BotGoal.Course, 150)]
    [InlineData(BotGoal.Tramcar, 200)]
    public void ABotGivenAGoalReachesIt(BotGoal goal, float seconds)
    {
        using var g = new BotGame();
        var bot = g.AddBot(goal);
        g.JoinAndMount();
        var world = g.Bots[0].Host.World;
        var log = g.Bots[0].Host.Log;
        int points = world.GetService<GameController>()!.Points.Points;
        Assert.True(g.Step(() => bot.GoalsReached.GetValueOrDefault(goal) > 0, seconds),
            $"the bot did not reach its {goal} goal, at {bot.Me} with {bot.Goal}:\n" + g.Tail(0, 25));
        Assert.Contains(log.Lines, l => l.Contains($"bot: 1 goal {goal.LogName()}"));
        var hub = world.GetService<GameController>()!;
        switch (goal)
        {
            case BotGoal.Race:
                // Started from the start area's menu: the whole light tree ran, and the finish line counted a lap.
                Assert.Contains(log.Lines, l => l.Contains("ui: clicked StartRaceButton"));
                foreach (var state in new[] { "ct1", "ct4", "ct5" }) Assert.Contains(log.Lines, l => l.Contains("race: state " + state));
                Assert.True(hub.Registry.Race!.FinishLinePassedCounter >= 1, "no lap counted");
                Assert.Contains(g.Host.Log.Lines, l => l.Contains("race: state ct5"));
                break;
            case BotGoal.Pickups:
                // Taken here, counted in the report, and gone from the host's world as well.
                Assert.Contains(log.Lines, l => l.Contains("pickup: taken"));
                var report = WorldReport.Build(world);
                Assert.True((int)report["points"]! > points, $"the report counts {report["points"]} points, {points} before");
                g.Step(() => false, 1);
                var taken = hub.Registry.Pickups!.TakenPickups;
                Assert.NotEmpty(taken);
                Assert.Superset(new HashSet<int>(taken), new HashSet<int>(g.Host.World.GetService<GameController>()!.Registry.Pickups!.TakenPickups.Intersect(taken)));
                Assert.Subset(new HashSet<int>(g.Host.World.GetService<GameController>()!.Registry.Pickups!.TakenPickups), new HashSet<int>(taken));
                break;
            case BotGoal.Course:
                // Through the start line, every hinder in its order (no wrong way), over the stop line.
                Assert.Contains(log.Lines, l => l.Contains("course: 1 started"));
                Assert.Contains(log.Lines, l => l.Contains("course: 1 finished time"));
                Assert.DoesNotContain(log.Lines, l => l.Contains("wrong way"));
                break;
            case BotGoal.Tramcar:
                // Off the snowmobile at the row, on foot up to the platform and into a cabin.
                Assert.Contains(log.Lines, l => l.Contains("riding: dismounted"));
                Assert.Contains(log.Lines, l => l.Contains("tramcar: boarded"));
                Assert.Equal("walking", bot.Phase);
                // And the cabin carries it all the way up to the lake station.
                Assert.True(g.Step(() => Vector2.Distance(bot.Me, WorldLayout.LakeStation) < 12, TramcarLoop.Length / 2 + 10),
                    $"the bot got off the cable car at {bot.Me}, short of the lake:\n" + g.Tail(0, 25));
                // It walks out there, not carried back down past it, and never steps out on the way.
                var box = hub.Roster.LocalBox!.Transform;
                bool Aboard() => box.Parent?.SceneObject.CompareTag("tramcarTrigger") == true;
                Assert.True(g.Step(() => !Aboard(), TramcarLoop.Dwell * TramcarLoop.Length + 2), $"the bot stayed in the cabin at the lake, at {bot.Me}");
                Assert.True(Vector2.Distance(bot.Me, WorldLayout.LakeStation) < 15, $"the bot left the cabin at {bot.Me}, away from the lake station");
                // Into a cabin again there, by the lane the cabins leave on.
                Assert.True(g.Step(Aboard, 2 * TramcarLoop.Length / TramcarLoop.Cabins + 15), $"the bot did not board again at the lake, at {bot.Me}:\n" + g.Tail(0, 10));
                // Then down again by a cabin, out at the valley station, and back on foot to the yard.
                Vector2 valley = BotRoutes.Station(false, 0, 0);
                bool leftMidway = false, wasAboard = false;
                var leftAt = Vector2.Zero;
                Assert.True(g.Step(() =>
                {
                    bool aboard = Aboard();
                    bool between = Vector2.Distance(bot.Me, WorldLayout.LakeStation) > 15 && Vector2.Distance(bot.Me, valley) > 15;
                    if (wasAboard && !aboard && between) { leftMidway = true; leftAt = bot.Me; }
                    wasAboard = aboard;
                    return bot.Goal != BotGoal.Tramcar;
                }, 3 * TramcarLoop.Length), $"the bot is still on its cable-car ride at {bot.Me}:\n" + g.Tail(0, 25));
                Assert.False(leftMidway, $"the bot got out of a cabin between the stations, at {leftAt}:\n" + g.Tail(0, 25));
                Assert.True(Vector2.Distance(bot.Me, BotRoutes.YardNorth) < 15, $"the bot ended its ride at {bot.Me}, not back in the yard:\n" + g.Tail(0, 25));
                break;
        }
    }

    /// <summary>
    /// A bot that rides into something it cannot ride through does not push against it for good:
    /// a post across its way is left by backing up with the bars turned, a log too long to go
    /// round is hopped with the vehicle's jump.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f, false)]
    [InlineData(40f, 0.35f, true)]
    public void ABotPinnedAgainstAnObstacleGetsFree(float width, float height, bool jump)
    {
        using var g = new BotGame();
        var bot = g.AddBot(BotGoal.Race);
        g.JoinAndMount();
        var world = g.Bots[0].Host.World;
        // Right across the first stretch of its way out of the yard, square to it.
        var start = bot.Me;
        world.Run(() =>
        {
            var block = world.CreateObject("Obstacle");
            block.Transform.Position = WorldTerrain.OnGround(start.X, start.Y - 9);
            block.AddComponent<BoxCollider>(c => { c.Size = new Vec3(width, height, 0.6f); c.Center = new Vec3(0, height / 2, 0); });
        });
        // Backing up, swerving and hopping, the bot sits square on its seat as the host sees it.
        var seen = g.Host.Remotes.Single().GetComponent<RemotePlayerController>()!;
        float worstTurn = 0;
        Assert.True(g.Step(() =>
        {
            if (seen.PlayerPrimaryOnHorse && seen.CurrentHorse != null)
                worstTurn = MathF.Max(worstTurn, YawBetween(seen.Transform.Forward, seen.CurrentHorse.Transform.Forward));
            return bot.Me.Y < start.Y - 16;
        }, 40), $"the bot is still held at {bot.Me} after {bot.StuckCount} tries\n" + g.Tail(0));
        Assert.True(bot.StuckCount >= 1, "the bot never found itself stuck");
        if (jump) Assert.True(bot.StuckJumps >= 1, "the bot got over the log without jumping");
        Assert.True(worstTurn < 5, $"the host saw the bot sit turned {worstTurn:0} degrees on its snowmobile");
    }

    static float YawBetween(Vec3 a, Vec3 b)
    {
        var fa = Vector2.Normalize(new Vector2(a.X, a.Z));
        var fb = Vector2.Normalize(new Vector2(b.X, b.Z));
        return MathF.Acos(Math.Clamp(Vector2.Dot(fa, fb), -1, 1)) * 180 / MathF.PI;
    }
}

/// <summary>A person waiting at the race's start is left to start the race, and the bots there race when they do.</summary>
public class BotRaceCompanyTests
{
    [Fact]
    public void ABotAtTheStartBesideAPersonLeavesTheStartToThemAndRacesWhenTheyStart()
    {
        using var g = new BotGame();
        // The host's player (a person) rides into the start area and waits there.
        RiderProbe.Start(g.Host.World, RiderProbe.Target.Start, 0);
        var bot = g.AddBot(BotGoal.Race);
        g.JoinAndMount();
        var rc = g.Host.Hub!.Registry.Race!;
        Assert.True(g.Step(() => rc.InMenuArea, 20), "the person's snowmobile is not in the start area:\n" + string.Join("\n", g.Host.Log.Lines.Where(l => l.Contains("probe")).TakeLast(5)));
        var log = g.Bots[0].Host.Log;
        var botRc = g.Bots[0].Host.World.GetService<GameController>()!.Registry.Race!;
        Assert.True(g.Step(() => botRc.InMenuArea, 90), $"the bot did not come to the start, at {bot.Me}:\n" + g.Tail(0));
        Assert.False(g.Step(() => log.Contains("clicked StartRaceButton"), (float)Bot.PersonWait),
            "the bot started the race itself while a person waited beside it");
        g.Host.World.Run(() => rc.StartRaceButton());
        Assert.True(g.Step(() => bot.GoalsReached.GetValueOrDefault(BotGoal.Race) > 0, 120),
            $"the bot did not race the person's race, at {bot.Me}:\n" + g.Tail(0));
        Assert.DoesNotContain(log.Lines, l => l.Contains("clicked StartRaceButton"));
        Assert.Contains(log.Lines, l => l.Contains("race: state ct4"));
        Assert.True(botRc.FinishLinePassedCounter >= 1, "the bot's lap of the person's race was not counted");
    }
}
