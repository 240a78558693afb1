using System.Globalization;
using Frostride.Game.Net;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Places;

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
        public bool Drove;
        public float OffFor;
        public bool Anchored;
        public Vec3 Anchor;
        public double Since;
    }

    RideWatch _watch;

    string Number => CourseNumber.ToString(CultureInfo.InvariantCulture);

    void WatchRider(float dt)
    {
        var pbc = Roster?.LocalBox;
        if (pbc != null)
        {
            if (pbc.PlayerPrimaryOnHorse) { _watch.Drove = true; _watch.OffFor = 0; }
            else if (_watch.Drove && !pbc.IsRiding && (_watch.OffFor += dt) >= DismountGrace) { AbandonRide("the rider got off"); return; }
        }
        if (!TimerIsRunning) return;
        if (TotalTime > MaxRideSeconds) { AbandonRide("the ride took too long"); return; }
        if (pbc == null) return;
        var at = pbc.Transform.Position;
        double now = World.Time.FixedTime;
        if (!_watch.Anchored || Vec3.Distance(at, _watch.Anchor) > IdleDistance)
        {
            _watch.Anchored = true;
            _watch.Anchor = at;
            _watch.Since = now;
        }
        else if (now - _watch.Since > IdleSeconds) AbandonRide("the rider stood still");
    }

    /// <summary>
    /// Our own ride is given up: the course is reset here (bars up, fresh board, gate open) and
    /// every other computer is told to let the ride go too. A ride that is over stays as it is.
    /// </summary>
    public void AbandonRide(string why)
    {
        if (!LocalRide || !RideRuns) return;
        ResetCourse();
        World.Log.Info($"course: {Number} abandoned");
        World.Log.Debug($"course {Number}: {why}");
        Channel?.SendAgMmessage(GameMessage.RideAbandoned, Number);
    }

    /// <summary>
    /// The ride this course follows ended without a finish: <paramref name="rider"/> gave it up or
    /// left the game. Somebody else's ride, and our own, go on; a finished ride keeps its result.
    /// A ride replayed from the host's history, or one whose rider is gone, ends on anybody's word.
    /// </summary>
    public bool NetworkAbandonRide(NetworkSyncEvents? rider)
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
        PaddockEntrance?.SetEntranceOpen(true);
        PaddockEntrance?.SetExitOpen(false);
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
        var messages = World.GetService<GameMessageRouter>();
        if (messages == null) return;
        messages.Bars.StandAll();
        if (Channel is { ThisIsTheServerPlayer: true } host) host.SetBarTouch(-1);
        for (int w = 0; w < 3; w++) NetworkReceiveBarTouch(-1, w);
    }

    /// <summary>Another player's ride is over (finished or stopped by a wrong way): the next rider may come in.</summary>
    void OpenEntranceAfterRemoteRide()
    {
        if (!LocalRide) PaddockEntrance?.SetEntranceOpen(true);
    }
}
