using System.Numerics;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Bots;

/// <summary>What a bot sets out to do once it sits on a snowmobile.</summary>
public enum BotGoal { Race, Pickups, Course, Tramcar }

public static class BotGoalNames
{
    /// <summary>The goal as the log and the Debug:BotGoal setting spell it.</summary>
    public static string LogName(this BotGoal goal) => goal switch
    {
        BotGoal.Race => "race",
        BotGoal.Pickups => "pickups",
        BotGoal.Course => "course",
        _ => "tramcar",
    };
}

/// <summary>
/// One frame's wish of a goal: make for <paramref name="Aim"/> at <paramref name="Speed"/> metres
/// per second (0: stand still), and click a control by name.
/// </summary>
public readonly record struct BotOrder(Vector2 Aim, float Speed, string? Click = null);

public sealed partial class Bot
{
    /// <summary>How often each goal is picked (out of the sum) and the seconds it may take.</summary>
    public static readonly (BotGoal Goal, int Weight, double Seconds)[] Goals =
    {
        (BotGoal.Race, 4, 240),
        (BotGoal.Pickups, 3, 150),
        (BotGoal.Course, 2, 150),
        (BotGoal.Tramcar, 1, 300),
    };

    /// <summary>Speeds the bot rides at: on the lanes, on the lap, in the pickup areas, on a course.</summary>
    public const float LaneSpeed = 10f, LapSpeed = 15f, PickupSpeed = 7f, CourseSpeed = 4f;

    /// <summary>Seconds a bot waits before the arena's shut entrance for somebody else's ride to end.</summary>
    public const double GateWait = 60;

    /// <summary>Seconds a bot waits in a pickup area with no pickup left in it before it leaves.</summary>
    public const double EmptyAreaSeconds = 8;

    /// <summary>Seconds a bot in the race's start area with company waits before it starts the race, plus a second and a half per bot number.</summary>
    public const double StartWait = 3;
    /// <summary>Seconds a bot alone in the race's start area waits for company before it starts the race anyway.</summary>
    public const double CompanyWait = 25;
    /// <summary>Seconds a bot waits beside a person in the start area, leaving the start to them, before it starts the race itself.</summary>
    public const double PersonWait = 20;

    /// <summary>The goal given to the bot for good (a test's), or null to pick with the world's random.</summary>
    public BotGoal? ForcedGoal { get; set; }
    /// <summary>The bot never leaves its snowmobile for the cable car: a game measured with every player riding.</summary>
    public bool KeepsRiding { get; set; }
    /// <summary>The goal being played now, if any.</summary>
    public BotGoal? Goal { get; private set; }
    /// <summary>How many goals of each kind the bot reached: a lap counted, pickups taken, a course ridden through, a cabin boarded.</summary>
    public readonly Dictionary<BotGoal, int> GoalsReached = new();
    /// <summary>Pickups this bot has taken.</summary>
    public int PickupsTaken { get; private set; }
    /// <summary>Where the bot is between goals.</summary>
    public BotPlace Place { get; private set; } = BotPlace.Yard;

    IEnumerator<BotOrder>? _orders;
    double _goalUntil, _now;

    GameController? Hub => _world.GetService<GameController>();

    /// <summary>This frame's order of the current goal, picking a new goal when there is none or its time is up.</summary>
    BotOrder NextOrder(double t)
    {
        _now = t;
        if (_orders != null && t > _goalUntil)
        {
            _world.Log.Debug($"bot: {Number} gave up {Goal?.LogName()}");
            EndGoal();
        }
        if (_orders == null)
        {
            if (Phase != "riding") return new BotOrder(Me, 0);
            StartGoal(t, ForcedGoal ?? PickGoal());
        }
        if (_orders!.MoveNext()) return _orders.Current;
        EndGoal();
        return new BotOrder(Me, 0);
    }

    BotGoal PickGoal()
    {
        int sum = 0;
        foreach (var g in Goals) sum += Weight(g.Goal, g.Weight);
        int r = _world.Random.Next(sum);
        foreach (var g in Goals)
        {
            int w = Weight(g.Goal, g.Weight);
            if (r < w) return g.Goal;
            r -= w;
        }
        return BotGoal.Race;
    }

    /// <summary>Extra weight of a race while one is being started or someone waits at the start: company draws company.</summary>
    public const int RaceCompany = 8;

    /// <summary>Metres a bot rides before it first thinks of leaving its snowmobile for the cable car.</summary>
    public const float TramcarAfter = 600;

    int Weight(BotGoal goal, int weight)
    {
        // Nobody climbs on a snowmobile only to get off again at once.
        if (goal == BotGoal.Tramcar) return KeepsRiding || Ridden < TramcarAfter ? 0 : weight;
        if (goal != BotGoal.Race) return weight;
        var rc = Hub?.Registry.Race;
        bool starting = rc != null && rc.LastNetworkState is >= RaceController.RaceTrackState.ct1 and <= RaceController.RaceTrackState.ct4;
        return starting || AtTheStart() != Company.None ? weight + RaceCompany : weight;
    }

    enum Company { None, Bots, Person }

    /// <summary>Who else is at the race's start: nobody, only bots, or a person.</summary>
    Company AtTheStart()
    {
        var remotes = Hub?.Roster.Remotes;
        if (remotes == null) return Company.None;
        var a = WorldLayout.RaceStartArea;
        var found = Company.None;
        foreach (var rp in remotes)
        {
            if (rp == null || !rp) continue;
            var p = Flat(rp.Transform.Position);
            if (MathF.Abs(p.X - a.Center.X) >= a.Size.X / 2 + 6 || MathF.Abs(p.Y - a.Center.Y) >= a.Size.Y / 2 + 6) continue;
            if (rp.GetComponent<PlayerName>() is not { Bot: > 0 }) return Company.Person;
            found = Company.Bots;
        }
        return found;
    }

    void StartGoal(double t, BotGoal goal)
    {
        Goal = goal;
        double seconds = 120;
        foreach (var g in Goals) if (g.Goal == goal) seconds = g.Seconds;
        _goalUntil = t + seconds;
        _orders = (goal switch
        {
            BotGoal.Race => RaceGoal(),
            BotGoal.Pickups => PickupsGoal(_world.Random.Next(2)),
            BotGoal.Course => CourseGoal(),
            _ => TramcarGoal(),
        }).GetEnumerator();
        _world.Log.Info($"bot: {Number} goal {goal.LogName()}");
    }

    void EndGoal()
    {
        _orders?.Dispose();
        _orders = null;
        Goal = null;
    }

    void Reach(BotGoal goal)
    {
        GoalsReached[goal] = GoalsReached.GetValueOrDefault(goal) + 1;
        _world.Log.Info($"bot: {Number} reached {goal.LogName()}");
    }

    // ---- moving along ----

    /// <summary>Along <paramref name="route"/> from its point nearest the bot (or from its start), each point passed once.</summary>
    IEnumerable<BotOrder> Go(Vector2[] route, float speed, float reach = Reached, bool fromNearest = false)
    {
        int i = 0;
        if (fromNearest)
            for (int k = 1; k < route.Length; k++)
                if (Vector2.DistanceSquared(route[k], Me) < Vector2.DistanceSquared(route[i], Me)) i = k;
        var from = Me;
        for (; i < route.Length; i++)
        {
            var p = route[i];
            while (!Passed(route, i, reach)) yield return new BotOrder(OnLine(from, p, reach), i == route.Length - 1 ? MathF.Min(speed, 6) : speed);
            from = p;
        }
    }

    /// <summary>
    /// Where to steer for on the line from <paramref name="a"/> to <paramref name="b"/>: the point a
    /// little ahead of the bot's own place on it, so that it rides along the line rather than
    /// cutting across to the way point (lanes are clear along their lines, not beside them).
    /// </summary>
    Vector2 OnLine(Vector2 a, Vector2 b, float ahead)
    {
        var ab = b - a;
        float len = ab.Length();
        if (len < 1e-3f) return b;
        float along = Vector2.Dot(Me - a, ab) / len + ahead;
        return along >= len ? b : a + ab * (MathF.Max(along, 0) / len);
    }

    /// <summary>Near enough to point <paramref name="i"/>, or beside it and already past it along the way to it.</summary>
    bool Passed(Vector2[] route, int i, float reach)
    {
        float d = Vector2.Distance(route[i], Me);
        if (d < reach) return true;
        if (i == 0 || d > reach * 2.5f) return false;
        var dir = route[i] - route[i - 1];
        return Vector2.Dot(Me - route[i], dir) > 0;
    }

    IEnumerable<BotOrder> Hold(double seconds)
    {
        double until = _now + seconds;
        while (_now < until) yield return new BotOrder(Me, 0);
    }

    IEnumerable<BotOrder> ToYardSide(bool north) => Go(BotRoutes.Between(Place, north), LaneSpeed, fromNearest: Place != BotPlace.Yard);

    // ---- the goals ----

    /// <summary>
    /// Down to the race's start area: when its menu shows, waits a little for others and starts
    /// the race; when a start is under way, waits for the green light; when a race is running,
    /// joins it. Two laps, then off the track by the exit lane.
    /// </summary>
    IEnumerable<BotOrder> RaceGoal()
    {
        var rc = Hub?.Registry.Race;
        if (rc == null) yield break;
        // From the track straight back to the start area; from elsewhere by the yard's south gap
        // (from the yard through it, from the lanes south of it along the lane past it).
        var way = BotRoutes.IntoStartArea(Place == BotPlace.Track ? BotRoutes.TrackToStart : BotRoutes.ToRaceStart, Number);
        if (Place != BotPlace.Track) foreach (var o in ToYardSide(false)) yield return o;
        // The start area holds the snowmobile as soon as it is in: that is arriving, not being stuck.
        foreach (var o in Go(way, LaneSpeed, fromNearest: true)) { if (rc.InMenuArea) break; yield return o; }
        Place = BotPlace.Track;
        double arrived = _now;
        bool clicked = false;
        while (_now - arrived < CompanyWait + 25)
        {
            var st = rc.LastNetworkState;
            if (st == RaceController.RaceTrackState.ct5 && rc.RaceIsOn) break;
            if (st == RaceController.RaceTrackState.ct4) break;
            bool starting = st is >= RaceController.RaceTrackState.ct1 and <= RaceController.RaceTrackState.ct3;
            if (!starting && !Active("StartRaceButton") && _now - arrived > 3) break;
            // A race wants company: with other bots at the start it goes after a few seconds, alone
            // only after waiting a while for someone to come; beside a person it leaves the start
            // to them for a while.
            double wait = AtTheStart() switch
            {
                Company.Person => PersonWait + 1.5 * Number,
                Company.Bots => StartWait + 1.5 * Number,
                _ => CompanyWait,
            };
            string? click = !starting && !clicked && _now - arrived > wait && Active("StartRaceButton") ? "StartRaceButton" : null;
            if (click != null) clicked = true;
            yield return new BotOrder(Me, 0, Click: click);
        }
        // Off the line one after another, not all at once into the same gap.
        foreach (var o in Hold(0.6 * (Number - 1))) yield return o;
        foreach (var o in Go(BotRoutes.StartToLap, LaneSpeed)) yield return o;
        bool racing = rc.RaceIsOn && !rc.IsOver;
        int laps = 0;
        bool armed = false;
        while (true)
        {
            if (racing)
            {
                if (rc.FinishLinePassedCounter >= 1 && laps == 0) { laps = 1; Reach(BotGoal.Race); }
                if (rc.FinishLinePassedCounter >= 2 || rc.IsOver) break;
            }
            else
            {
                // Lapping on its own: a lap is counted at the start line, once the south straight was ridden.
                if (Me.Y < WorldLayout.RaceTrack.Center.Y - 20) armed = true;
                if (armed && Vector2.Distance(Me, WorldLayout.StartLine) < 10)
                {
                    armed = false;
                    if (++laps == 1) Reach(BotGoal.Race);
                    if (laps >= 2) break;
                }
            }
            yield return new BotOrder(LapAim(Me), LapSpeed);
        }
        foreach (var o in Go(BotRoutes.TrackToYard[..6], LaneSpeed)) yield return o;
    }

    /// <summary>Through the gate into a pickup area, after the nearest pickups one by one, and out again.</summary>
    IEnumerable<BotOrder> PickupsGoal(int area)
    {
        foreach (var o in ToYardSide(area == 1)) yield return o;
        foreach (var o in Go(BotRoutes.ToPickupArea(area), LaneSpeed, fromNearest: true)) yield return o;
        Place = area == 0 ? BotPlace.Pickup0 : BotPlace.Pickup1;
        var a = area == 0 ? WorldLayout.PickupArea0 : WorldLayout.PickupArea1;
        var pic = Hub?.Registry.Pickups;
        double until = _now + 70;
        int taken = 0;
        var skipped = new HashSet<int>();
        double emptySince = -1;
        while (pic != null && taken < 10 && _now < until)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int k = 0; k < pic.AllCloneObjects.Count; k++)
            {
                var p = pic.AllCloneObjects[k];
                if (p == null || !p || !p.ActiveInHierarchy || skipped.Contains(k)) continue;
                var at = Flat(p.Transform.Position);
                if (MathF.Abs(at.X - a.Center.X) > a.Size.X / 2 || MathF.Abs(at.Y - a.Center.Y) > a.Size.Y / 2) continue;
                float d = Vector2.DistanceSquared(at, Me);
                if (d < bestD) { bestD = d; best = k; }
            }
            if (best < 0)
            {
                // None left here, or the area's pickups not out yet (they come with the gate): look
                // again shortly, and leave when the area stays empty.
                if (emptySince < 0) emptySince = _now;
                if (_now - emptySince > EmptyAreaSeconds) break;
                foreach (var o in Hold(0.5)) yield return o;
                continue;
            }
            emptySince = -1;
            var target = pic.AllCloneObjects[best]!;
            int points = Hub?.Points.Points ?? 0;
            double giveUp = _now + 15;
            while (target && target.ActiveInHierarchy && _now < giveUp)
                yield return new BotOrder(Flat(target.Transform.Position), PickupSpeed);
            if ((Hub?.Points.Points ?? 0) > points)
            {
                taken++;
                PickupsTaken++;
                if (taken == 1) Reach(BotGoal.Pickups);
            }
            else skipped.Add(best);
        }
        foreach (var o in Go(BotRoutes.OutOfPickupArea(area), LaneSpeed)) yield return o;
    }

    /// <summary>Into the arena and round the first course: the start line, the four hinders in order, the stop line, out.</summary>
    IEnumerable<BotOrder> CourseGoal()
    {
        foreach (var o in ToYardSide(true)) yield return o;
        foreach (var o in Go(BotRoutes.ToArena, LaneSpeed)) yield return o;
        Place = BotPlace.Arena;
        // Somebody else's ride shuts the entrance until it is over: wait before the gate for a
        // while, as a rider would, and leave it when it stays shut.
        var pec = _world.FindObjectOfType<PaddockEntranceController>(false);
        double waitUntil = _now + GateWait;
        while (pec != null && !pec.EntranceOpen && _now < waitUntil) yield return new BotOrder(Me, 0);
        if (pec != null && !pec.EntranceOpen) yield break;
        var ride = BotRoutes.CourseRide();
        foreach (var o in Go(ride[..^2], CourseSpeed, reach: 1.5f)) yield return o;
        var cc = Hub?.Messages.SelectedCourseObject()?.GetComponent<CourseController>();
        if (cc != null && cc.LocalRide && cc.State == "finished") Reach(BotGoal.Course);
        foreach (var o in Go(ride[^2..], CourseSpeed, reach: 2f)) yield return o;
    }

    /// <summary>
    /// Parks at the snowmobile row (in over the row's two exit lines, where the game takes the
    /// rider off), walks to the valley station, steps into a cabin while it waits there, rides it
    /// up to the lake and down again, steps out and walks back to the row for a snowmobile.
    /// </summary>
    IEnumerable<BotOrder> TramcarGoal()
    {
        foreach (var o in ToYardSide(true)) yield return o;
        float x = FreeSlot();
        // Straight into a free place of the row, so that the snowmobile stands square and the rider
        // steps off beside it: over the row's exit lines, or, where they do not take the rider off,
        // standing still in the place itself for a few seconds.
        var slot = new Vector2(x, WorldLayout.SnowMobileRowStart.Y + 1);
        foreach (var o in Go(new Vector2[] { new(x, 4), new(x, -6), slot }, 5, reach: 1.5f)) { if (Phase != "riding") break; yield return o; }
        double until = _now + 6;
        while (Phase == "riding" && _now < until) yield return new BotOrder(slot, 0);
        if (Phase == "riding") yield break;
        // On foot from here.
        foreach (var o in Go(new Vector2[] { new(x, -10) }.Concat(BotRoutes.ToStation).Concat(BotRoutes.StationFront).ToArray(), WalkSpeed, reach: 1f)) yield return o;
        Place = BotPlace.Station;
        var pbc = Hub?.Roster.LocalBox;
        if (pbc == null) yield break;
        bool Aboard() => pbc.Transform.Parent?.SceneObject.CompareTag("tramcarTrigger") == true;
        // Into a cabin while it waits at the platform, up to the lake, and from there down again.
        foreach (var o in RideCabin(false, Aboard)) yield return o;
        if (Vector2.Distance(Me, WorldLayout.LakeStation) < 25)
        {
            foreach (var o in Go(BotRoutes.LakeFront, WalkSpeed, reach: 1f, fromNearest: true)) yield return o;
            foreach (var o in RideCabin(true, Aboard)) yield return o;
        }
        // Back from in front of the station (where the cabins set riders down) round its side to the lane.
        foreach (var o in Go(BotRoutes.StationBack.Concat(BotRoutes.Reverse(BotRoutes.ToStation)).ToArray(), WalkSpeed, reach: 1.5f)) yield return o;
        Place = BotPlace.Yard;
    }

    /// <summary>
    /// On a station's platform: waits for a cabin to come round the wheel, steps into it, stands
    /// still in it while it runs, and walks out of it at the other station (a cabin carries its
    /// riders round and back for as long as they stay in). Never steps out on the way.
    /// </summary>
    IEnumerable<BotOrder> RideCabin(bool atLake, Func<bool> aboard)
    {
        double until = _now + 2 * TramcarLoop.Length / TramcarLoop.Cabins + 10;
        var wait = atLake ? BotRoutes.LakeFront[^1] : BotRoutes.StationFront[^1];
        while (!aboard() && _now < until)
        {
            var waiting = WaitingCabin(atLake);
            yield return waiting != null ? new BotOrder(waiting.Value, WalkSpeed) : new BotOrder(wait, 0);
        }
        if (!aboard()) yield break;
        if (!atLake) Reach(BotGoal.Tramcar);
        var cabin = Hub?.Roster.LocalBox?.Transform.Parent?.SceneObject.GetComponentInParent<TramcarAnimationSyncer>();
        var floor = cabin?.SceneObject.FindDeep(TramcarLoop.BodyName)?.Transform;
        // On into the middle of the cabin while it stands: at the edge of its floor a rider is out
        // of it again as soon as it moves.
        while (aboard() && floor != null && !floor.SceneObject.IsDestroyed && Vector2.Distance(Me, Flat(floor.Position)) > CabinMiddle
            && TramcarLoop.Place(cabin!.ClipCurrentTime) is { Along: 0 or 1, Turn: < 0.9f })
            yield return new BotOrder(Flat(floor.Position), WalkSpeed);
        // Out at the other station; carried round past it, out at whichever station comes next.
        until = _now + TramcarLoop.Length / 2 + 10;
        while (aboard())
        {
            float? along = cabin != null && cabin ? TramcarLoop.Place(cabin.ClipCurrentTime).Along : null;
            bool atStation = along is 0 or 1;
            bool wanted = along == (atLake ? 0 : 1) || _now > until;
            if (atStation && wanted)
            {
                // Straight out along its lane through the exit gate and off the platform's front,
                // not across the platform: beside the lanes it ends at a drop.
                var outside = Me + StationOut(along == 1) * StationWalkOut;
                foreach (var o in Go(new[] { outside }, WalkSpeed, reach: 1f)) yield return o;
                yield break;
            }
            yield return new BotOrder(Me, 0);
        }
    }

    /// <summary>Metres a rider walks out of a cabin standing in a station, along its lane.</summary>
    public const float StationWalkOut = 7;

    /// <summary>The way out of a station along its cabin lanes, through its exit gate to its open side (towards the line).</summary>
    static Vector2 StationOut(bool lake) => Vector2.Normalize(BotRoutes.Station(lake, 0, lake ? 1 : -1) - BotRoutes.Station(lake, 0, 0));

    /// <summary>A rider this near the middle of a cabin's floor, metres, stands in it safely.</summary>
    public const float CabinMiddle = 0.5f;

    /// <summary>How far round a station's wheel a cabin has come (0 to 1) when the gate to it opens for riders to step in.</summary>
    public const float BoardFrom = 0.35f;
    /// <summary>At the lake, riders waiting on the side of the leaving lane step in once the cabin has come round past the wheel's middle to that side.</summary>
    public const float LakeBoardFrom = 0.55f;

    /// <summary>Where a cabin waits at the valley (or the lake) station now, going round its wheel, if one does.</summary>
    Vector2? WaitingCabin(bool atLake)
    {
        foreach (var c in _world.FindObjectsOfType<TramcarAnimationSyncer>(false))
        {
            var (along, _, turn) = TramcarLoop.Place(c.ClipCurrentTime);
            // Once the riders who came with it are out and the way in is open, and not in the last
            // moments before it leaves: a rider would only just reach it.
            if (along == (atLake ? 1 : 0) && turn >= (atLake ? LakeBoardFrom : BoardFrom) && turn < 0.8f && c.SceneObject.FindDeep(TramcarLoop.BodyName) is { } body)
                return Flat(body.Transform.Position);
        }
        return null;
    }

    /// <summary>Metres per second a bot walks at (what the walking limit allows).</summary>
    public const float WalkSpeed = 3f;

    /// <summary>A place in the snowmobile row with no snowmobile parked on it.</summary>
    float FreeSlot()
    {
        var gc = Hub;
        var row = WorldLayout.SnowMobileRowStart;
        float best = row.X;
        float bestGap = -1;
        for (int i = 0; i < WorldLayout.SnowMobileCount; i++)
        {
            float x = row.X + i * WorldLayout.SnowMobileSpacing;
            float gap = float.MaxValue;
            if (gc != null)
                foreach (var h in gc.Registry.Horses)
                {
                    var hc = h ? h.GetComponent<HorseController>() : null;
                    if (hc != null && hc != gc.Roster.LocalBox?.CurrentHc) gap = MathF.Min(gap, Vector2.Distance(Flat(Body(hc).Position), new Vector2(x, row.Y)));
                }
            if (gap > bestGap) { bestGap = gap; best = x; }
        }
        return best;
    }
}
