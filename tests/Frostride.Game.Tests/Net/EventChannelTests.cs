/*
 * Runs a host and two clients in one process and checks what each of them learns through the event
 * channel. In a typical test one computer acts inside World.Run, the fixture is stepped so that
 * the network can carry the result, and then the registries, logs or player copies of the
 * computers are read. CopyOf finds such a copy by connection id, since each computer holds its own
 * object for the same player. Tests that send ride results call StartRide first, so that the host
 * follows the ride. GmMessages is a colon-separated history in which entry n holds the latest text
 * of message n.
 */
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Net;

/// <summary>The event channel and the game messages between three computers.</summary>
public class EventChannelTests
{
    /// <summary>Computer <paramref name="on"/>'s copy of <paramref name="whose"/>'s player.</summary>
    static T CopyOf<T>(Computer on, Computer whose) where T : class =>
        on.PlayerOf(whose.Local!.ConnectionId)!.GetComponent<T>()!;

    /// <summary>
    /// Client a takes 3 and 40 with no step between the two calls, while the host takes 5. A
    /// channel that carried only the last pickup of a frame would lose 3.
    /// </summary>
    [Fact]
    public void Two_pickups_taken_within_one_frame_both_disappear_everywhere_and_leave_the_hosts_pattern()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        // A deconstructed variable cannot be declared with using, so the fixture is handed to a
        // second variable that disposes it when the test ends.
        using var _ = f;
        a.World.Run(() =>
        {
            a.Hub!.Registry.Pickups!.DeletePickup(3, false);
            a.Hub.Registry.Pickups.DeletePickup(40, false);
        });
        host.World.Run(() => host.Hub!.Registry.Pickups!.DeletePickup(5, false));
        f.Step(0.5f);
        foreach (var c in f.Computers)
        {
            Assert.Contains(3, c.Hub!.Registry.Pickups!.TakenPickups);
            Assert.Contains(40, c.Hub.Registry.Pickups.TakenPickups);
            Assert.Contains(5, c.Hub.Registry.Pickups.TakenPickups);
        }
        // The shared pattern, as every computer reads it from the host's player.
        foreach (var c in f.Computers)
        {
            var hostEvents = CopyOf<NetworkSyncEvents>(c, host);
            // A set bit stands for a pickup that is still there. The expected first word is
            // therefore the full one with bits 3, 5 and 40 cleared, and the second word stays full
            // because none of the three pickups lies in it.
            var (full, full2) = PickupController.FullPattern(host.Hub!.Registry.Pickups!.PickupMarks.Count);
            Assert.Equal(full & ~((1L << 3) | (1L << 5) | (1L << 40)), hostEvents.PickupPattern);
            Assert.Equal(full2, hostEvents.PickupPattern2);
        }
    }

    [Fact]
    public void Every_race_state_and_the_same_action_twice_reach_the_others_in_order()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        var seen = new List<RaceController.RaceTrackState>();
        // Emptied so that the exact list compared below holds only the states sent from here on.
        a.Log.Clear();
        host.World.Run(() =>
        {
            host.Hub!.Messages.Send(GameMessage.RaceState, "ct1");
            host.Hub.Messages.Send(GameMessage.RaceState, "ct2");
            host.Hub.Messages.Send(GameMessage.RaceState, "ct3");
        });
        f.Step(0.3f);
        // The slice drops the log line's prefix up to its first colon and the space after it,
        // leaving text that starts with "race:". Comparing whole arrays checks the order as well
        // as the count.
        Assert.Equal(new[] { "race: network state ct1", "race: network state ct2", "race: network state ct3" },
            a.Log.Lines.Where(l => l.Contains("race: network state")).Select(l => l[(l.IndexOf(':') + 2)..]).ToArray());
        // The host's own message acts on the host too, once.
        Assert.Equal(RaceController.RaceTrackState.ct3, host.Hub!.Registry.Race!.LastNetworkState);
        Assert.Equal(1, host.Log.Count("race: network state ct2"));

        b.Log.Clear();
        // The second "startline" equals the first, so a receiver that reacted only to a changed
        // text would act once. Two entries on b and on the host, and none on a, show that each
        // sending counts and that the sender does not hear itself.
        a.World.Run(() => { a.LocalEvents!.SetActionMessage("startline"); a.LocalEvents.SetActionMessage("startline"); });
        f.Step(0.3f);
        Assert.Equal(2, b.Log.Count("at StartLine"));
        Assert.Equal(2, host.Log.Count("at StartLine"));
        Assert.Equal(0, a.Log.Count("at StartLine"));
    }

    [Fact]
    public void The_same_game_message_twice_arrives_twice_and_the_serial_stays_out_of_the_text()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        b.Log.Clear();
        StartRide(f, a);
        a.World.Run(() => { a.LocalEvents!.SendAgMmessage(5, "4"); a.LocalEvents.SendAgMmessage(5, "4"); });
        f.Step(0.3f);
        // Both sendings have to be logged although their texts are equal, while the event and the
        // history below must show the bare "4" with nothing added to tell the two apart.
        Assert.Equal(2, b.Log.Count("remote faults 4"));
        Assert.Equal("faults 4", host.Hub!.Registry.Courses[host.Hub.Messages.SelectedTrack].GetComponent<CourseController>()!.LastRemoteEvent);
        // Split at the colons, entry 4 is "0", the last clock message from StartRide, and entry 5
        // is "4". The countdown's "-1" was overwritten, and the second "4" replaced the first
        // instead of adding an entry.
        Assert.Equal(":::0:4", host.Hub.Roster.LocalEvents!.GmMessages);
    }

    [Fact]
    public void The_host_keeps_the_latest_message_of_each_number_and_forgets_a_ride_when_the_course_resets()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        StartRide(f, a);
        a.World.Run(() => { a.LocalEvents!.SendAgMmessage(2, "3"); a.LocalEvents.SendAgMmessage(5, "8"); });
        f.Step(0.3f);
        // Entry 2 is "3", entry 4 is the "0" of the started clock and entry 5 is "8". Entries 1
        // and 3 are empty because nobody has sent those messages.
        Assert.Equal(":3::0:8", host.Hub!.Roster.LocalEvents!.GmMessages);
        host.World.Run(() => host.Hub.Messages.Send(GameMessage.RaceState, "ct1"));
        f.Step(0.3f);
        // The race state lands in entry 8, with 6 and 7 empty before it. It is read from b's copy
        // of the host's player, which shows that the history itself is replicated.
        Assert.Equal(":3::0:8:::ct1", CopyOf<NetworkSyncEvents>(b, host).GmMessages);

        // A ride: the clock, the faults and the wrong way; then the course is reset on a client.
        a.World.Run(() =>
        {
            a.LocalEvents!.SendAgMmessage(4, "17.36");
            a.LocalEvents.SendAgMmessage(6, "2");
            a.LocalEvents.SetBarTouch(-1);
        });
        f.Step(0.3f);
        // The reset goes in as "-1" in entry 1 and empties entries 4, 5 and 6, the ride's clock,
        // faults and wrong way. Entry 2, the arrow group, and entry 8, the race state, do not
        // belong to the ride and survive.
        Assert.Equal("-1:3::::::ct1", host.Hub.Roster.LocalEvents.GmMessages);
    }

    [Fact]
    public void A_late_joiner_replays_the_history_and_takes_over_the_pickup_round_and_pattern()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        StartRide(f, a);
        a.World.Run(() =>
        {
            a.LocalEvents!.SendAgMmessage(2, "1");
            a.LocalEvents.SendAgMmessage(5, "8");
            a.LocalEvents.SendAgMmessage(4, 42.5f);
            a.Hub!.Registry.Pickups!.DeletePickup(9, false);
        });
        host.World.Run(() => host.Hub!.Messages.Send(GameMessage.RaceState, "raceisover"));
        f.Step(0.5f);
        // Noted before the newcomer joins, so that the round it later takes over is compared with
        // the host's own value.
        int round = host.LocalEvents!.TheRound;
        Assert.True(round >= 1);

        // Everything above happened before this join, so the newcomer can know it only from the
        // state and history it receives, not from live messages.
        var late = f.Join(2, "late");
        f.SettleAll();
        f.Step(0.5f);
        var hostCopy = late.PlayerOf(0)!;
        Assert.True(hostCopy.HistoryReplayed);
        var course = late.Hub!.Registry.Courses[late.Hub.Messages.SelectedTrack].GetComponent<CourseController>()!;
        Assert.True(late.Log.Contains("remote stop 42.5"));
        // The replay waits for the local player: what it sets off may need the local channel.
        var lines = late.Log.Lines.ToList();
        Assert.True(lines.FindIndex(l => l.Contains("network: local player set up")) < lines.FindIndex(l => l.Contains("remote stop 42.5")));
        Assert.True(late.Log.Contains("remote faults 8"));
        Assert.True(late.Log.Contains("remote arrow group 1"));
        Assert.Equal(RaceController.RaceTrackState.raceisover, late.Hub.Registry.Race!.LastNetworkState);
        Assert.Same(course, late.Hub.Messages.CurrentCourse);

        // Starting the game is the step after which the newcomer's pickups must show the host's
        // round and lack pickup 9, taken before it joined. The same step must leave HostEvents
        // pointing at the newcomer's copy of the host's player.
        late.World.Run(() => late.Hub.Roster.StartGame(false));
        Assert.Equal(round, late.Hub.Registry.Pickups!.CurrentRound);
        Assert.Contains(9, late.Hub.Registry.Pickups.TakenPickups);
        Assert.Same(hostCopy.GetComponent<NetworkSyncEvents>(), late.Hub.Roster.HostEvents);
    }

    [Fact]
    public void The_host_flag_and_the_clock_belong_to_the_hosts_player_only()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        // Three computers times three players: the flag has to be right on every copy, not just on
        // the computer that owns the player.
        foreach (var c in f.Computers)
        {
            Assert.True(CopyOf<NetworkSyncEvents>(c, host).ThisIsTheServerPlayer);
            Assert.False(CopyOf<NetworkSyncEvents>(c, a).ThisIsTheServerPlayer);
            Assert.False(CopyOf<NetworkSyncEvents>(c, b).ThisIsTheServerPlayer);
        }
        Assert.True(host.Log.Contains("discovery: broadcasting"));
        Assert.False(a.Log.Contains("discovery: broadcasting"));
        // The beacon every 100 physics steps brings the offset to the host's clock: a joined
        // later, so its own clock lags the host's by the time between the two starts.
        f.Step(6);
        // The host started first, so its running time is the larger one and the lag is positive.
        // The offset is what a computer adds to its own clock to get the host's, which is why the
        // host's own offset must stay near zero.
        float lag = (float)(host.World.Time.RealtimeSinceStartup - a.World.Time.RealtimeSinceStartup);
        Assert.InRange(a.Hub!.Clock.Offset - lag, -0.1f, 0.1f);
        Assert.InRange(host.Hub!.Clock.Offset, -0.05f, 0.05f);
    }

    [Fact]
    public void Parked_vehicles_stand_where_the_host_has_them_on_a_joiner()
    {
        // The fixture starts empty because the vehicle has to be moved while the host is alone. A
        // client that was already connected would not test what a joiner is given.
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        Vec3 moved = default;
        host.World.Run(() =>
        {
            // The registry lists the horse object, but the vehicle's body is its parent, and that
            // is what has to be moved and compared.
            var body = host.Hub!.Registry.Horses[1].Transform.Parent!;
            body.Position += new Vec3(3, 0, 2);
            body.EulerAngles = new Vec3(0, 45, 0);
            moved = body.Position;
        });
        var a = f.Join(2, "a");
        f.SettleAll();
        f.Step(0.5f);
        var there = a.Hub!.Registry.Horses[1].Transform.Parent!;
        Assert.True(Vec3.Distance(moved, there.Position) < 0.001f, $"{there.Position} vs {moved}");
        Assert.Equal(45, there.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_clients_knock_travels_as_message_one_and_a_hosts_as_the_whole_word()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        // A course reset on the host: every word standing, everywhere.
        host.World.Run(() =>
        {
            host.Hub!.Messages.Bars.StandAll();
            host.LocalEvents!.SetBarTouch(-1);
        });
        f.Step(0.3f);
        foreach (var c in new[] { a, b })
        {
            // Minus one has all 64 bits set, so three such words mean that every bar stands. The
            // line after it checks that this reset did not reach the course as a bar event.
            Assert.Equal(new long[] { -1, -1, -1 }, c.Hub!.Messages.Bars);
            Assert.DoesNotContain("bars", c.Hub.Registry.Courses[c.Hub.Messages.SelectedTrack].GetComponent<CourseController>()!.LastRemoteEvent);
        }

        a.World.Run(() => a.LocalEvents!.SetBarTouch(5));
        f.Step(0.3f);
        // Entry 1 of the history holds the bar number as the client sent it, not a pattern.
        Assert.Equal("5", host.Hub!.Roster.LocalEvents!.GmMessages.Split(':')[0]);
        // The host owns the pattern: it applies the client's knock and publishes the word.
        foreach (var c in f.Computers) Assert.Equal(~(1L << 5), c.Hub!.Messages.Bars[0]);
        Assert.True(host.Hub.Registry.Bars[5]!.ThisBarIsTouched && b.Hub!.Registry.Bars[5]!.ThisBarIsTouched);

        // Bar 70 lies in the second word: 70 - 64 gives word 1, bit 6. The word expected below is
        // therefore ~64, or -65, and the event on the clients reads "bars 1 -65".
        host.World.Run(() => host.LocalEvents!.SetBarTouch(70));
        f.Step(0.3f);
        long word = ~(1L << 6);
        foreach (var c in new[] { a, b })
        {
            Assert.Equal(word, c.Hub!.Messages.Bars[1]);
            Assert.Equal($"bars 1 {word}", c.Hub.Registry.Courses[c.Hub.Messages.SelectedTrack].GetComponent<CourseController>()!.LastRemoteEvent);
        }
        // The host made the change itself, so it must not come back to it as a remote event.
        Assert.DoesNotContain("bars", host.Hub.Registry.Courses[host.Hub.Messages.SelectedTrack].GetComponent<CourseController>()!.LastRemoteEvent);
    }

    [Fact]
    public void Waving_and_placings_show_on_the_other_computers_and_never_on_the_sender()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        // Each computer's copy of a's vehicle presentation, as the remote players will hand it over.
        foreach (var c in f.Computers)
            c.World.Run(() => CopyOf<NetworkSyncEvents>(c, a).SnowMobileRemoteController = c.Hub!.Registry.Horses[0].AddComponent<SnowMobileRemoteController>());
        // Three kinds of news go out in one frame: a continuous value, a number and an action
        // text. Each has to reach a's copies without displacing the others.
        a.World.Run(() =>
        {
            a.LocalEvents!.SetWaveing(0.7f);
            a.LocalEvents.SetPriceNumber(2);
            a.LocalEvents.SetActionMessage("breaking");
        });
        f.Step(0.3f);
        foreach (var c in new[] { host, b })
        {
            Assert.Equal(0.7f, CopyOf<RemotePlayerController>(c, a).PlayerAnimatorController!.Waveing, 4);
            var smrc = CopyOf<NetworkSyncEvents>(c, a).SnowMobileRemoteController!;
            Assert.Equal(2, smrc.ResultNumber);
            Assert.True(smrc.IsBreaking);
        }
        // The sender's own objects must keep their resting values: no waving, no breaking and -1
        // for no placing.
        var own = a.LocalEvents!.SnowMobileRemoteController!;
        Assert.Equal(0f, a.Local!.GetComponentInChildren<PlayerAnimatorController>()!.Waveing);
        Assert.False(own.IsBreaking);
        Assert.Equal(-1, own.ResultNumber);

        // Sent back to rest, to show that the copies also follow a value that returns to where it
        // began.
        a.World.Run(() => { a.LocalEvents.SetPriceNumber(-1); a.LocalEvents.SetActionMessage("stopbreaking"); });
        f.Step(0.3f);
        Assert.Equal(-1, CopyOf<NetworkSyncEvents>(b, a).SnowMobileRemoteController!.ResultNumber);
        Assert.False(CopyOf<NetworkSyncEvents>(b, a).SnowMobileRemoteController!.IsBreaking);
    }

    [Fact]
    public void A_ride_time_sent_from_a_computer_that_writes_commas_reads_the_same_everywhere()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so a clone is changed. With it, 17.36 would be written as
        // "17,36" by any code that formats with the current culture.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        StartRide(f, a);
        try
        {
            // The step stays inside the try as well, so the message is both written and received
            // while the comma is in force. The finally block puts the old culture back even if
            // something throws, or later tests could inherit it.
            System.Globalization.CultureInfo.CurrentCulture = comma;
            a.World.Run(() => a.LocalEvents!.SendAgMmessage(4, 17.36f));
            f.Step(0.3f);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
        foreach (var c in new[] { host, b })
            Assert.Equal("stop 17.36", c.Hub!.Registry.Courses[c.Hub.Messages.SelectedTrack].GetComponent<CourseController>()!.LastRemoteEvent);
    }

    /// <summary>The client starts a ride on the selected course, its countdown and then its clock, as a rider at the start line does: the host follows it from then on.</summary>
    static void StartRide(PlayersFixture f, Computer c)
    {
        // Message 4 carries the whole clock: "-1" is the countdown, "0" the start, and a later
        // positive number the time at the stop. The step afterwards lets the host take up the ride
        // before the caller sends results.
        c.World.Run(() => { c.LocalEvents!.SendAgMmessage(4, "-1"); c.LocalEvents.SendAgMmessage(4, "0"); });
        f.Step(0.3f);
    }
}
