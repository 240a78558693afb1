/*
 * Checks the pickup game across several simulated computers, and then the wiring of the scene it
 * lives in. Each computer shows its own pickups, while the host's sync events hold the shared
 * state: a round number and two longs with one bit per pickup still present. A take on one
 * computer clears its bit at the host and the pickup vanishes on the others; once something was
 * taken and the last player leaves the pickup areas, the next round begins. The nested game class
 * joins and starts the computers, and its helpers act as the player box would. Messages travel
 * only while the fixture is stepped, so tests step between an action and its check.
 */
using Frostride.Game.Protocol;
using Frostride.Game.Tests.Net;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Places;

/// <summary>
/// The find-and-catch game over the in-memory network: a host and two clients with the real
/// world. The rider here does what the player box does on a pickup (hide it, delete it
/// locally, one point) and on the area gates (the hub's enter and exit).
/// </summary>
public class PickupTests
{
    /// <summary>
    /// The host joins first and is therefore at index 0; clients follow from index 1 in the order
    /// they joined.
    /// </summary>
    sealed class Game : IDisposable
    {
        public readonly PlayersFixture F = new();
        public Computer Host => F.Computers[0];

        public Game(int clients = 2, bool start = true)
        {
            F.Join(1, "host");
            // The first argument alternates: 2 for client 0, 1 for client 1, 2 for client 2.
            for (int i = 0; i < clients; i++) F.Join(2 - i % 2, "client" + i);
            F.SettleAll();
            // Starting comes after all have joined and settled. A computer that joins later is not
            // covered by this loop, so the test has to call Start for it.
            if (start) foreach (var c in F.Computers) Start(c);
            F.Step(0.5f);
        }

        public void Start(Computer c) => c.World.Run(() => c.Hub!.Roster.StartGame(false));

        public static PickupController Pic(Computer c) => c.Hub!.Registry.Pickups!;
        /// <summary>
        /// A snapshot as a set, so comparisons between computers do not depend on the order in
        /// which pickups are listed, and later takes do not alter it.
        /// </summary>
        public static HashSet<int> Present(Computer c) => Pic(c).PresentPickups.ToHashSet();
        public NetworkSyncEvents HostEvents => Host.LocalEvents!;

        /// <summary>What the player box does when its rider rides through pickup <paramref name="id"/>.</summary>
        public static void Take(Computer c, int id) => c.World.Run(() =>
        {
            var pic = Pic(c);
            pic.AllCloneObjects[id]!.SetActive(false);
            pic.DeletePickup(id, false);
            c.Hub!.Points.Add(PointsWallet.PointsPerPickup);
        });

        /// <summary>
        /// The number is cast straight to a player area; the tests use 0 and 1 as two separate
        /// pickup areas.
        /// </summary>
        public static void Enter(Computer c, int area) => c.World.Run(() => c.Hub!.Areas.Enter((PlayerArea)area, false));
        public static void Leave(Computer c, int area) => c.World.Run(() => c.Hub!.Areas.Leave((PlayerArea)area));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_host_lays_out_round_one_and_every_computer_shows_the_same_pickups()
    {
        using var g = new Game();
        int marks = Game.Pic(g.Host).PickupMarks.Count;
        Assert.True(marks > 0);
        // The expected bits come from the number of marks in the scene, so adding marks to the
        // world does not break the test.
        var (p1, p2) = PickupController.FullPattern(marks);
        Assert.Equal(p1, g.HostEvents.PickupPattern);
        Assert.Equal(p2, g.HostEvents.PickupPattern2);
        foreach (var c in g.F.Computers)
        {
            Assert.Equal(1, Game.Pic(c).CurrentRound);
            Assert.Equal(Enumerable.Range(0, marks).ToHashSet(), Game.Present(c));
            Assert.True(c.Log.Contains("pickup: round 1"));
        }
    }

    [Fact]
    public void A_pickup_taken_on_one_computer_disappears_on_all_and_leaves_the_hosts_pattern()
    {
        using var g = new Game();
        var a = g.F.Computers[1];
        int before = a.Hub!.Points.Points;
        Game.Take(a, 7);
        g.F.Step(0.5f);

        foreach (var c in g.F.Computers) Assert.DoesNotContain(7, Game.Present(c));
        Assert.False(PickupController.PatternHas(g.HostEvents.PickupPattern, g.HostEvents.PickupPattern2, 7));
        // The neighbouring bit must survive, which shows that the take cleared one bit and did not
        // overwrite the pattern.
        Assert.True(PickupController.PatternHas(g.HostEvents.PickupPattern, g.HostEvents.PickupPattern2, 6));
        Assert.Equal(before + 1, a.Hub.Points.Points);
        Assert.True(a.Log.Contains($"pickup: taken 7 (points {before + 1})"));
        // Only the taker logs the take.
        Assert.False(g.Host.Log.Contains("pickup: taken 7"));
    }

    [Fact]
    public void Pickups_taken_within_one_send_interval_on_two_computers_all_disappear()
    {
        using var g = new Game();
        var a = g.F.Computers[1];
        var b = g.F.Computers[2];
        // No step lies between these four takes, so they fall together before anything is sent.
        // Two come from the same computer, one from another client and one from the host; an
        // update that replaced the whole pattern with a sender's own view would bring some of them
        // back.
        Game.Take(a, 3);
        Game.Take(a, 4);
        Game.Take(b, 9);
        Game.Take(g.Host, 11);
        g.F.Step(0.5f);

        foreach (var c in g.F.Computers)
        {
            var present = Game.Present(c);
            foreach (int k in new[] { 3, 4, 9, 11 }) Assert.DoesNotContain(k, present);
        }
        // The host's pattern is checked as well as the screens, because a later joiner is given
        // what the pattern holds.
        foreach (int k in new[] { 3, 4, 9, 11 })
            Assert.False(PickupController.PatternHas(g.HostEvents.PickupPattern, g.HostEvents.PickupPattern2, k), $"bit {k}");
    }

    [Fact]
    public void The_next_round_starts_only_when_every_player_has_left_the_pickup_areas()
    {
        using var g = new Game();
        var a = g.F.Computers[1];
        // Two players stand in different pickup areas, so the round has to wait for both areas to
        // empty and not just for the one where the pickup was taken.
        Game.Enter(g.Host, 0);
        Game.Enter(a, 1);
        g.F.Step(0.3f);
        Game.Take(a, 2);
        g.F.Step(0.3f);
        Game.Leave(a, 1);
        g.F.Step(0.5f);
        Assert.All(g.F.Computers, c => Assert.Equal(1, Game.Pic(c).CurrentRound));
        // Pickup 2 is still missing, so the layout was not quietly refilled under the old round
        // number.
        Assert.DoesNotContain(2, Game.Present(g.Host));

        Game.Leave(g.Host, 0);
        g.F.Step(0.5f);
        int marks = Game.Pic(g.Host).PickupMarks.Count;
        foreach (var c in g.F.Computers)
        {
            Assert.Equal(2, Game.Pic(c).CurrentRound);
            // The full count includes pickup 2 again: a new round puts back what the last one
            // lost.
            Assert.Equal(marks, Game.Present(c).Count);
            Assert.True(c.Log.Contains("pickup: round 2"));
        }
        Assert.Equal(PickupController.FullPattern(marks), (g.HostEvents.PickupPattern, g.HostEvents.PickupPattern2));
    }

    [Fact]
    public void Leaving_a_pickup_area_without_anyone_collecting_starts_no_round()
    {
        using var g = new Game(clients: 0);
        Game.Enter(g.Host, 0);
        g.F.Step(0.3f);
        // The area empties just as in the round change above, but nothing was taken, so both the
        // controller and the synced round must stay at 1.
        Game.Leave(g.Host, 0);
        g.F.Step(0.5f);
        Assert.Equal(1, Game.Pic(g.Host).CurrentRound);
        Assert.Equal(1, g.HostEvents.TheRound);
    }

    [Fact]
    public void A_joiner_takes_over_the_hosts_round_and_pattern_with_the_clients_pickups_gone()
    {
        using var g = new Game(clients: 1);
        var a = g.F.Computers[1];
        // Round 2, so the joiner has a round to take over that is not the first.
        Game.Enter(a, 0);
        g.F.Step(0.2f);
        // One take followed by leaving the area is the shortest way to the next round.
        Game.Take(a, 0);
        g.F.Step(0.2f);
        Game.Leave(a, 0);
        g.F.Step(0.5f);
        Assert.Equal(2, g.HostEvents.TheRound);
        // Taken in round 2 by players who are in no pickup area, so nobody leaves one afterwards
        // and the round stays at 2 with two gaps.
        Game.Take(a, 5);
        Game.Take(g.Host, 8);
        g.F.Step(0.5f);

        var late = g.F.Join(1, "late");
        g.F.SettleAll();
        // The joiner has to start its own game before its pickups can be compared.
        g.Start(late);
        g.F.Step(0.5f);
        Assert.Equal(2, Game.Pic(late).CurrentRound);
        Assert.Equal(Game.Present(g.Host), Game.Present(late));
        Assert.DoesNotContain(5, Game.Present(late));
        Assert.DoesNotContain(8, Game.Present(late));
    }

    [Fact]
    public void Rounds_alternate_shapes_and_jitter_even_rounds_off_their_marks()
    {
        using var g = new Game(clients: 0);
        var host = g.Host;
        var pic = Game.Pic(host);
        // One even and one odd round are enough to see both placements, jittered and exact.
        foreach (int round in new[] { 2, 3 })
        {
            host.World.Run(() => pic.NextRound(round));
            // Ids run over the groups from the last to the first, within a group in child order.
            int id = 0;
            for (int grp = pic.PickUpGroups.Count - 1; grp >= 0; grp--)
            {
                // The template moves on by one with each round. With three templates, group 0
                // would take number 2 in round 2 and number 0 in round 3.
                var shape = pic.PickupTemplates[(grp + round) % pic.PickupTemplates.Count];
                // The loop walks the marks in the order the controller numbers them. Children
                // without the mark tag use up no id, so they are filtered out here too.
                foreach (var mark in pic.PickUpGroups[grp].Transform.Children.Select(t => t.SceneObject).Where(o => o.CompareTag(Tags.PickUpMark)).ToList())
                {
                    var container = pic.AllCloneObjects[id]!;
                    var rotator = container.GetComponentInChildren<Rotator>(true)!;
                    Assert.Equal(id, rotator.Id);
                    Assert.False(rotator.Enabled);
                    // Only the start of the name is compared, so a suffix on the copy does no
                    // harm.
                    Assert.StartsWith(shape.Name, container.Transform.GetChild(0).SceneObject.Name);
                    // Measured from the mark: X and Z show the jitter, Y the lift above the mark,
                    // which applies in both kinds of round.
                    var off = container.Transform.Position - mark.Transform.Position;
                    if (round % 2 == 0) Assert.True(MathF.Abs(off.X) <= PickupController.Jitter && MathF.Abs(off.Z) <= PickupController.Jitter, $"{off}");
                    else Assert.True(off.X == 0 && off.Z == 0, $"round {round} off the mark by {off}");
                    Assert.InRange(off.Y, 0.25f, 0.5f);
                    id++;
                }
            }
            // Guards the loop itself: had the tag filter skipped marks, the checks above would
            // have passed on too few pickups.
            Assert.Equal(pic.PickupMarks.Count, id);
        }
    }

    [Fact]
    public void Patterns_hold_128_pickups_and_ids_beyond_them_are_ignored()
    {
        // Ids 0 to 63 live in the first long and 64 to 127 in the second. 64 pickups fill the
        // first, which reads as -1; 70 leave six for the second, 0b111111. Counts above 128 are
        // capped and negative ones give an empty pattern.
        Assert.Equal((-1L, 0L), PickupController.FullPattern(64));
        Assert.Equal((-1L, 0b111111L), PickupController.FullPattern(70));
        Assert.Equal((-1L, -1L), PickupController.FullPattern(500));
        Assert.Equal((0L, 0L), PickupController.FullPattern(-3));
        // Id 64 is bit 0 of the second long. Ids 128 and -1 are absent even from a full pattern.
        Assert.True(PickupController.PatternHas(0, 1, 64));
        Assert.False(PickupController.PatternHas(-1, -1, 128));
        Assert.False(PickupController.PatternHas(-1, -1, -1));

        using var g = new Game(clients: 1);
        var a = g.F.Computers[1];
        var pattern = (g.HostEvents.PickupPattern, g.HostEvents.PickupPattern2);
        int present = Game.Present(a).Count;
        a.World.Run(() =>
        {
            Game.Pic(a).DeletePickup(1000, false);
            Game.Pic(a).DeletePickup(-5, false);
        });
        // C# uses only the low six bits of a long's shift count, so without a range check 130
        // would act as bit 2 and remove a real pickup.
        g.Host.World.Run(() => Game.Pic(g.Host).DeletePickupInPatternNetwork(130));
        g.F.Step(0.5f);
        Assert.Equal(pattern, (g.HostEvents.PickupPattern, g.HostEvents.PickupPattern2));
        Assert.Equal(present, Game.Present(a).Count);
        Assert.Equal(present, Game.Present(g.Host).Count);
    }

    [Fact]
    public void A_bonus_ring_flashes_for_at_least_a_second_then_takes_its_colours_back()
    {
        using var f = new WorldFixture().CheckIn();
        // The ring is picked from those active in the hierarchy, so the rider enters the area
        // before the search.
        f.World.Run(() => f.Hub.Areas.Enter((PlayerArea)0, false));
        f.World.StepSeconds(0.1f);
        var bp = f.Hub.Registry.BonusPickups.First(b => b.SceneObject.ActiveInHierarchy);
        // ToList copies the colours now; a lazy query would read them after the hit and compare
        // the ring with itself.
        var before = bp.SpriteRenderer.Select(s => s.Color).ToList();
        Assert.Equal(3, before.Count);
        // Asks for 0.3 s, less than the one-second minimum. The ring must still be lit at 0.8 s
        // and back to its own colours at 1.2 s.
        f.World.Run(() => bp.HitBonusPickup(0.3f));
        Assert.All(bp.SpriteRenderer, s => Assert.Equal(bp.OnHitColor, s.Color));
        f.World.StepSeconds(0.8f);
        Assert.All(bp.SpriteRenderer, s => Assert.Equal(bp.OnHitColor, s.Color));
        f.World.StepSeconds(0.4f);
        Assert.Equal(before, bp.SpriteRenderer.Select(s => s.Color).ToList());
        Assert.True(f.Host.Log.Contains($"bonus: taken {bp.Id}"));
    }

    [Fact]
    public void Marks_beyond_the_patterns_128_bits_stay_empty()
    {
        using var f = new LivingWorldFixture();
        var group = f.Obj("PickupGroup0");
        // Twelve marks more than the two longs have bits for.
        for (int k = 0; k < 140; k++)
        {
            var m = f.Obj("Mark" + k, new Vec3(k, 0, 0), group);
            m.Tag = Tags.PickUpMark;
        }
        PickupController pic = null!;
        f.World.Run(() => pic = f.World.CreateObject("PickupManager").AddComponent<PickupController>(p =>
        {
            p.PickUpGroups.Add(group);
            p.PickupTemplates.Add(Scenery.PickupCoin);
            p.PickupContainerTemplate = WorldScene.PickupContainer;
        }));
        // An odd round places without jitter. The sync message then has all 128 bits set, so it
        // takes nothing away from what the round laid out.
        f.World.Run(() => { pic.NextRound(3); pic.NetworkReceiveSynkPickups(-1, -1); });
        Assert.Equal(128, pic.PresentPickups.Count());
        Assert.Equal(128, pic.AllCloneObjects.Count);
        Assert.True(f.Host.Log.Contains("pickup: 140 marks, only the first 128 get pickups"));
        // Id 129 belongs to a mark that got no pickup, so deleting it must change nothing.
        f.World.Run(() => pic.DeletePickup(129, false));
        Assert.Equal(128, pic.PresentPickups.Count());
    }
}

/// <summary>
/// Checks that the built world has its components attached and linked, mostly by presence and
/// number. A change to the scene that adds or removes such parts has to adjust the counts here.
/// </summary>
public class LivingWorldSceneTests
{
    [Fact]
    public void The_world_wires_its_living_parts()
    {
        using var f = new WorldFixture();
        var w = f.World;
        // Pickup groups spin, bonus groups turn their rings, the area gates carry their curtains.
        Assert.All(f.Hub.Registry.Pickups!.PickUpGroups, g => Assert.NotNull(g.GetComponent<PickupGroupRotator>()));
        Assert.Equal(2, w.FindObjectsOfType<RotatorBonusPickups>(true).Count);
        Assert.All(f.Hub.Registry.BonusPickups, b => Assert.Equal(3, b.SpriteRenderer.Count));
        var curtains = w.FindObjectsOfType<AddClothCollider>(true);
        // Assert.All passes on an empty list, so this line is what makes the next one mean
        // something.
        Assert.NotEmpty(curtains);
        Assert.All(curtains, c => Assert.NotNull(c.GetComponent<Cloth>()));
        Assert.NotEmpty(w.FindObjectsOfType<Primitives>(true));
        // Flags with their cloth, gates with their bars.
        var flags = w.FindObjectsOfType<FlagController>(true);
        Assert.Equal(3, flags.Count);
        Assert.All(flags, fl => Assert.NotNull(fl.TheFlag!.GetComponent<FlagClothController>()));
        var pec = f.Hub.Registry.PaddockEntrance!;
        Assert.NotNull(pec.PaddockEntrance!.FindDeep(PaddockEntranceController.BarName));
        Assert.NotNull(pec.PaddockExit!.FindDeep(PaddockEntranceController.BarName));
        // Every cabin's controller knows its ride volume, its sounds and the shared gates.
        f.World.StepSeconds(0.1f);
        // Looked up after a short step, so that the controllers have run before their links are
        // read.
        var controllers = w.FindObjectsOfType<TramcarController>(true);
        Assert.Equal(TramcarLoop.Cabins, controllers.Count);
        Assert.All(controllers, tc =>
        {
            Assert.NotNull(tc.RideVolume);
            Assert.NotNull(tc.BellSound);
            Assert.NotNull(tc.GateAtStart);
            Assert.NotEmpty(tc.Timeline);
        });
        // The crowds have their characters and the arena's its sound.
        var arena = f.Hub.Registry.Spectators.Single();
        // These loops would also pass for an empty crowd; they only require that characters which
        // are there carry their controller.
        Assert.All(arena.MiraChans, m => Assert.NotNull(m.GetComponent<MiraChanspectatorController>()));
        Assert.All(arena.Ethans, e => Assert.NotNull(e.GetComponent<EthanSpectatorController>()));
        Assert.NotNull(arena.CheeringBackgroundSound);
        Assert.NotNull(w.Find("spectatorTrigger")!.GetComponent<SpectatorTrigger>());
        Assert.NotEmpty(w.FindObjectsOfType<SpectatorControllerSnowMobile>(true).Single().Ethans);
    }
}
