using System.Numerics;
using Frostride.Game.Bots;
using Frostride.Game.Core;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Bots;

/// <summary>The ways the bots ride run where a snowmobile can go: no fence, tree, wall or stand in the way.</summary>
public class BotRouteTests
{
    public static IEnumerable<object[]> Routes()
    {
        yield return new object[] { "yard south to north", BotRoutes.SouthToNorth };
        yield return new object[] { "to the race start", BotRoutes.ToRaceStart };
        yield return new object[] { "start area to the lap", BotRoutes.StartToLap };
        yield return new object[] { "track to the yard", BotRoutes.TrackToYard };
        yield return new object[] { "track to the start area", BotRoutes.TrackToStart };
        for (int bot = 2; bot <= 4; bot++)
        {
            yield return new object[] { $"to the race start, bot {bot}", BotRoutes.IntoStartArea(BotRoutes.ToRaceStart, bot) };
            yield return new object[] { $"track to the start area, bot {bot}", BotRoutes.IntoStartArea(BotRoutes.TrackToStart, bot) };
        }
        yield return new object[] { "to pickup area 0", BotRoutes.ToPickupArea(0) };
        yield return new object[] { "to pickup area 1", BotRoutes.ToPickupArea(1) };
        yield return new object[] { "out of pickup area 0", BotRoutes.OutOfPickupArea(0) };
        yield return new object[] { "out of pickup area 1", BotRoutes.OutOfPickupArea(1) };
        yield return new object[] { "to the arena", BotRoutes.ToArena };
        yield return new object[] { "round the course", BotRoutes.CourseRide() };
        yield return new object[] { "arena to the yard", BotRoutes.ArenaToYard };
        yield return new object[] { "to the cable car", BotRoutes.ToStation };
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void ARouteRunsClearOfSolids(string name, Vector2[] route)
    {
        using var f = new WorldFixture();
        var w = f.World;
        w.Run(() => w.Scenes.LoadScene(ExtendedPaddockScene.Name, LoadSceneMode.Additive));
        w.StepSeconds(0.1f);
        var hits = new List<string>();
        for (int i = 1; i < route.Length; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            var dir = Vector2.Normalize(b - a);
            var side = new Vector2(dir.Y, -dir.X);
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
            for (int k = 0; k < steps; k++)
                foreach (float off in new[] { -0.8f, 0, 0.8f })
                {
                    // A snowmobile's width, at the height of its body over the snow.
                    var p = Vector2.Lerp(a, b, k / (float)steps) + side * off;
                    var q = Vector2.Lerp(a, b, (k + 1) / (float)steps) + side * off;
                    var from = WorldTerrain.OnGround(p.X, p.Y, 0.8f);
                    var to = WorldTerrain.OnGround(q.X, q.Y, 0.8f);
                    foreach (var hit in w.Physics.RaycastAll(from, Vec3.Normalize(to - from), Vec3.Distance(from, to)))
                    {
                        var o = hit.Collider.SceneObject;
                        // The ground itself, and the course's bars, which are there to be ridden at.
                        if (o.CompareTag(Constants.Ground) || o.CompareTag("bar")) continue;
                        hits.Add($"{o.Name} at {hit.Point} (segment {i})");
                    }
                }
        }
        Assert.True(hits.Count == 0, $"the way {name} runs into:\n" + string.Join("\n", hits.Distinct().Take(12)));
    }
}

/// <summary>The way from one goal to the next leaves the yard by the side the next goal's lane starts from, and goes in only where it must.</summary>
public class BotBetweenTests
{
    [Theory]
    [InlineData(BotPlace.Track, false, false)]
    [InlineData(BotPlace.Pickup0, false, false)]
    [InlineData(BotPlace.Track, true, true)]
    [InlineData(BotPlace.Pickup1, false, true)]
    [InlineData(BotPlace.Arena, true, false)]
    public void TheWayToTheNextLaneEntersTheYardOnlyToCrossIt(BotPlace from, bool north, bool crosses)
    {
        var way = BotRoutes.Between(from, north);
        // Inside the fence: north of its south line and within its sides.
        bool inside = way.Any(p => p.Y > -62 && p.Y < -10 && MathF.Abs(p.X) < 35);
        Assert.Equal(crosses, inside);
        Assert.Equal(north ? BotRoutes.YardNorth : from is BotPlace.Track or BotPlace.Pickup0 ? new Vector2(0, -68) : BotRoutes.YardSouth, way[^1]);
    }
}

/// <summary>Someone on foot gets up onto a station's platform, where the cabins are boarded, by its ramp.</summary>
public class StationRampTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStationsRampRisesFromTheSnowToItsPlatform(bool lake)
    {
        using var f = new WorldFixture();
        var w = f.World;
        float front = lake ? 1 : -1;
        float Surface(float z)
        {
            var p = BotRoutes.Station(lake, 0, z);
            var top = new Vec3(p.X, 80, p.Y);
            Assert.True(w.Physics.Raycast(top, -Vec3.UnitY, out var hit, 200), $"nothing under {p}");
            Assert.True(hit.Collider.SceneObject.CompareTag(Constants.Ground), $"{hit.Collider.SceneObject.Name} is not walked on like the ground");
            return hit.Point.Y;
        }
        // The station stands on its level pad; its platform is 1.2 m above that.
        float pad = lake ? WorldLayout.LakeShelfHeight : WorldLayout.CableStartTop.Y - WorldLayout.CableWheelHeight;
        float snow = Surface(front * (4.5f + WorldScene.StationRampLength + 0.8f));
        float foot = Surface(front * (4.5f + WorldScene.StationRampLength - 0.3f));
        float middle = Surface(front * (4.5f + WorldScene.StationRampLength / 2));
        float head = Surface(front * 4.7f);
        Assert.InRange(foot - snow, -0.1f, 0.3f);
        Assert.InRange(middle - pad, 0.4f, 0.8f);
        Assert.InRange(head - pad, 1.0f, 1.35f);
    }
}
