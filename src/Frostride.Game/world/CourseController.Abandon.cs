using System.Globalization;

namespace Frostride.Game;

/// <summary>
/// Rides that end without the stop line: our own rider rode out of the arena, got off and
/// stayed off, stood still, or rode far too long; or the rider this course follows gave up or
/// left the game. The course goes back to fresh on every computer and the gate opens again.
/// </summary>
public partial class CourseController
{
    /// <summary>What the watch over our own ride has seen: whether the rider drove, how long off since, where the ride last moved on.</summary>
    struct RideWatch
    {
        public bool drove;
        public float offFor;
        public bool anchored;
        public Vec3 anchor;
        public double since;
    }

    RideWatch _watch;

    string Number => CourseNumber.ToString(CultureInfo.InvariantCulture);

    void WatchRider(float dt)
    {
        var pbc = Hub?.pbc;
        if (pbc != null)
        {
            if (pbc.playerPrimaryOnHorse) { _watch.drove = true; _watch.offFor = 0; }
            else if (_watch.drove && !pbc.IsRiding && (_watch.offFor += dt) >= DismountGrace) { abandonRide("the rider got off"); return; }
        }
        if (!timerIsRunning) return;
        if (totalTime > MaxRideSeconds) { abandonRide("the ride took too long"); return; }
        if (pbc == null) return;
        var at = pbc.Transform.Position;
        double now = World.Time.FixedTime;
        if (!_watch.anchored || Vec3.Distance(at, _watch.anchor) > IdleDistance)
        {
            _watch.anchored = true;
            _watch.anchor = at;
            _watch.since = now;
        }
        else if (now - _watch.since > IdleSeconds) abandonRide("the rider stood still");
    }

    /// <summary>
    /// Our own ride is given up: the course is reset here (bars up, fresh board, gate open) and
    /// every other computer is told to let the ride go too. A ride that is over stays as it is.
    /// </summary>
    public void abandonRide(string why)
    {
        if (!LocalRide || !RideRuns) return;
        resetCourse();
        World.Log.Info($"course: {Number} abandoned");
        World.Log.Debug($"course {Number}: {why}");
        Channel?.sendAgMmessage(GameController.AbandonMessageId, Number);
    }

    /// <summary>
    /// The ride this course follows ended without a finish: <paramref name="rider"/> gave it up or
    /// left the game. Somebody else's ride, and our own, go on; a finished ride keeps its result.
    /// A ride replayed from the host's history, or one whose rider is gone, ends on anybody's word.
    /// </summary>
    public bool networkAbandonRide(NetworkSyncEvents? rider)
    {
        if (!FollowsRemoteRide) return false;
        if (rider != null && RemoteRider != null && RemoteRider && rider != RemoteRider) return false;
        StandBarsUp();
        EndFollowedRide();
        return true;
    }

    /// <summary>The followed ride is over unfinished: a fresh board, and the gates as for a fresh course.</summary>
    void EndFollowedRide()
    {
        Remote("abandoned");
        WrongWayFlag?.SetActive(false);
        ClearRide();
        StopAllSequences();
        pec?.setEntranceOpen(true);
        pec?.setExitOpen(false);
        World.Log.Info($"course: {Number} abandoned");
    }

    /// <summary>A ride of another player that this course shows started here (from the live messages, so its rider is known).</summary>
    public void FollowRider(NetworkSyncEvents? rider)
    {
        if (FollowsRemoteRide) RemoteRider = rider;
    }

    /// <summary>The bars the followed rider knocked stand again; the host, who keeps the bar pattern, tells everybody.</summary>
    void StandBarsUp()
    {
        var gc = Hub;
        if (gc == null) return;
        while (gc.barPattern.Count < 3) gc.barPattern.Add(-1);
        for (int w = 0; w < 3; w++) gc.barPattern[w] = -1;
        if (gc.networkSyncEvents is { ThisIsTheServerPlayer: true } host) host.setBarTouch(-1);
        for (int w = 0; w < 3; w++) networkReceiveBarTouch(-1, w);
    }

    /// <summary>Another player's ride is over (finished or stopped by a wrong way): the next rider may come in.</summary>
    void OpenEntranceAfterRemoteRide()
    {
        if (!LocalRide) pec?.setEntranceOpen(true);
    }
}
