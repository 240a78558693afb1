using System.Numerics;

namespace Frostride.Game;

/// <summary>What a bot sets out to do once it sits on a snowmobile.</summary>
public enum BotGoal { race, pickups, course, tramcar }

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
        (BotGoal.race, 4, 240),
        (BotGoal.pickups, 3, 150),
        (BotGoal.course, 2, 150),
        (BotGoal.tramcar, 1, 300),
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

    /// <summary>The goal given to the bot for good (a test's), or null to pick with the world's random.</summary>
    public BotGoal? ForcedGoal { get; set; }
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
            _world.Log.Debug($"bot: {Number} gave up {Goal}");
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
        return BotGoal.race;
    }

    /// <summary>Extra weight of a race while one is being started or someone waits at the start: company draws company.</summary>
    public const int RaceCompany = 8;

    /// <summary>Metres a bot rides before it first thinks of leaving its snowmobile for the cable car.</summary>
    public const float TramcarAfter = 600;

    int Weight(BotGoal goal, int weight)
    {
        // Nobody climbs on a snowmobile only to get off again at once.
        if (goal == BotGoal.tramcar) return Ridden < TramcarAfter ? 0 : weight;
        if (goal != BotGoal.race) return weight;
        var rc = Hub?.raceController;
        bool starting = rc != null && rc.lastNetworkState is >= RaceController.raceTrackControllerState.ct1 and <= RaceController.raceTrackControllerState.ct4;
        return starting || SomeoneAtTheStart() ? weight + RaceCompany : weight;
    }

    bool SomeoneAtTheStart()
    {
        var remotes = Hub?.listOfRemotePlayers;
        if (remotes == null) return false;
        var a = WorldLayout.RaceStartArea;
        foreach (var rp in remotes)
        {
            if (rp == null || !rp) continue;
            var p = Flat(rp.Transform.Position);
            if (MathF.Abs(p.X - a.Center.X) < a.Size.X / 2 + 6 && MathF.Abs(p.Y - a.Center.Y) < a.Size.Y / 2 + 6) return true;
        }
        return false;
    }

    void StartGoal(double t, BotGoal goal)
    {
        Goal = goal;
        double seconds = 120;
        foreach (var g in Goals) if (g.Goal == goal) seconds = g.Seconds;
        _goalUntil = t + seconds;
        _orders = (goal switch
        {
            BotGoal.race => RaceGoal(),
            BotGoal.pickups => PickupsGoal(_world.Random.Next(2)),
            BotGoal.course => CourseGoal(),
            _ => TramcarGoal(),
        }).GetEnumerator();
        _world.Log.Info($"bot: {Number} goal {goal}");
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
        _world.Log.Info($"bot: {Number} reached {goal}");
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
        var rc = Hub?.raceController;
        if (rc == null) yield break;
        // From the track straight back to the start area; from elsewhere by the yard's south gap
        // (from the yard through it, from the lanes south of it along the lane past it).
        var way = Place == BotPlace.Track ? BotRoutes.TrackToStart : BotRoutes.ToRaceStart;
        if (Place != BotPlace.Track) foreach (var o in ToYardSide(false)) yield return o;
        // The start area holds the snowmobile as soon as it is in: that is arriving, not being stuck.
        foreach (var o in Go(way, LaneSpeed, fromNearest: true)) { if (rc.inMenuArea) break; yield return o; }
        Place = BotPlace.Track;
        double arrived = _now;
        bool clicked = false;
        while (_now - arrived < CompanyWait + 25)
        {
            var st = rc.lastNetworkState;
            if (st == RaceController.raceTrackControllerState.ct5 && rc.raceIsOn) break;
            if (st == RaceController.raceTrackControllerState.ct4) break;
            bool starting = st is >= RaceController.raceTrackControllerState.ct1 and <= RaceController.raceTrackControllerState.ct3;
            if (!starting && !Active("StartRaceButton") && _now - arrived > 3) break;
            // A race wants company: with somebody else at the start it goes after a few seconds,
            // alone only after waiting a while for someone to come.
            double wait = SomeoneAtTheStart() ? StartWait + 1.5 * Number : CompanyWait;
            string? click = !starting && !clicked && _now - arrived > wait && Active("StartRaceButton") ? "StartRaceButton" : null;
            if (click != null) clicked = true;
            yield return new BotOrder(Me, 0, Click: click);
        }
        // Off the line one after another, not all at once into the same gap.
        foreach (var o in Hold(0.6 * (Number - 1))) yield return o;
        foreach (var o in Go(BotRoutes.StartToLap, LaneSpeed)) yield return o;
        bool racing = rc.raceIsOn && !rc.raceIsOver;
        int laps = 0;
        bool armed = false;
        while (true)
        {
            if (racing)
            {
                if (rc.finishLinePassedCounter >= 1 && laps == 0) { laps = 1; Reach(BotGoal.race); }
                if (rc.finishLinePassedCounter >= 2 || rc.raceIsOver) break;
            }
            else
            {
                // Lapping on its own: a lap is counted at the start line, once the south straight was ridden.
                if (Me.Y < WorldLayout.RaceTrack.Center.Y - 20) armed = true;
                if (armed && Vector2.Distance(Me, WorldLayout.StartLine) < 10)
                {
                    armed = false;
                    if (++laps == 1) Reach(BotGoal.race);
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
        var pic = Hub?.pic;
        double until = _now + 70;
        int taken = 0;
        var skipped = new HashSet<int>();
        double emptySince = -1;
        while (pic != null && taken < 10 && _now < until)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int k = 0; k < pic.allCloneObjects.Count; k++)
            {
                var p = pic.allCloneObjects[k];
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
            var target = pic.allCloneObjects[best]!;
            int points = Hub?.playerPoints ?? 0;
            double giveUp = _now + 15;
            while (target && target.ActiveInHierarchy && _now < giveUp)
                yield return new BotOrder(Flat(target.Transform.Position), PickupSpeed);
            if ((Hub?.playerPoints ?? 0) > points)
            {
                taken++;
                PickupsTaken++;
                if (taken == 1) Reach(BotGoal.pickups);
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
        var pec = _world.FindObjectOfType<PaddlockEntranceController>(false);
        double waitUntil = _now + GateWait;
        while (pec != null && !pec.EntranceOpen && _now < waitUntil) yield return new BotOrder(Me, 0);
        if (pec != null && !pec.EntranceOpen) yield break;
        var ride = BotRoutes.CourseRide();
        foreach (var o in Go(ride[..^2], CourseSpeed, reach: 1.5f)) yield return o;
        var cc = Hub?.getSelectedCourse()?.GetComponent<CourseController>();
        if (cc != null && cc.LocalRide && cc.State == "finished") Reach(BotGoal.course);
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
        var pbc = Hub?.pbc;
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
    /// On a station's platform: waits for a cabin to come round the wheel, steps into it, and
    /// stands still in it until the cabin has set the bot down at the other station.
    /// </summary>
    IEnumerable<BotOrder> RideCabin(bool atLake, Func<bool> aboard)
    {
        double until = _now + 2 * TramcarLoop.Length / TramcarLoop.Cabins + 10;
        var wait = atLake ? BotRoutes.LakeFront[^1] : BotRoutes.StationFront[^1];
        while (!aboard() && _now < until)
        {
            var cabin = WaitingCabin(atLake);
            yield return cabin != null ? new BotOrder(cabin.Value, WalkSpeed) : new BotOrder(wait, 0);
        }
        if (!aboard()) yield break;
        if (!atLake) Reach(BotGoal.tramcar);
        until = _now + TramcarLoop.Length / 2 + 10;
        while (aboard() && _now < until) yield return new BotOrder(Me, 0);
    }

    /// <summary>Where a cabin waits at the valley (or the lake) station now, going round its wheel, if one does.</summary>
    Vector2? WaitingCabin(bool atLake)
    {
        foreach (var c in _world.FindObjectsOfType<TramcarAnimationSyncer>(false))
        {
            var (along, _, turn) = TramcarLoop.Place(c.clipCurrentTime);
            // Not in the last moments before it leaves: a rider would only just reach it.
            if (along == (atLake ? 1 : 0) && turn < 0.8f && c.SceneObject.FindDeep(TramcarLoop.BodyName) is { } body)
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
                foreach (var h in gc.horses)
                {
                    var hc = h ? h.GetComponent<HorseController>() : null;
                    if (hc != null && hc != gc.pbc?.currentHc) gap = MathF.Min(gap, Vector2.Distance(Flat(Body(hc).Position), new Vector2(x, row.Y)));
                }
            if (gap > bestGap) { bestGap = gap; best = x; }
        }
        return best;
    }
}
