/*
 * Checks when spectators cheer, how they stop and what sets them off. The nested Crowd puts one
 * jumping and one seated spectator under a SpectatorController, whose StartCheering and
 * StopAnimation pass on to both. A strength of zero ends the cheering, and the second argument
 * decides whether the background loop plays. The last two tests use the whole game world instead,
 * where the player's distance decides which figures are out and a trigger volume starts and stops
 * the arena crowd.
 */
using Frostride.Game.Content;
using Frostride.Game.Places;

namespace Frostride.Game.Tests.Places;

public class SpectatorTests
{
    /// <summary>
    /// A group of two in its own world. The figures are spawned first because the group's lists are
    /// filled with their scene objects while the controller is being added.
    /// </summary>
    sealed class Crowd : IDisposable
    {
        public readonly LivingWorldFixture F = new();
        public readonly SpectatorController Group;
        public readonly MiraChanspectatorController Jumper;
        public readonly EthanSpectatorController Seated;
        public readonly AudioSource Source;
        /// <summary>
        /// The clip lasts 4 s, longer than the second or so it is played, so its time can't wrap
        /// round and look like a restart.
        /// </summary>
        public readonly AudioClip Loop = AudioClip.Create("crowd", new float[AudioMixer.SampleRate * 4]);

        public Crowd()
        {
            // The locals carry the components out of the lambda, since C# does not let a lambda
            // assign readonly fields, even in a constructor.
            MiraChanspectatorController j = null!;
            EthanSpectatorController e = null!;
            SpectatorController g = null!;
            F.World.Run(() =>
            {
                j = Avatars.SpectatorJumping.Spawn(F.World).AddComponent<MiraChanspectatorController>();
                e = Avatars.SpectatorSeated.Spawn(F.World).AddComponent<EthanSpectatorController>();
                var o = F.World.CreateObject("Group");
                o.AddComponent<AudioSource>();
                g = o.AddComponent<SpectatorController>(c => { c.CheeringBackgroundSound = Loop; c.MiraChans.Add(j.SceneObject); c.Ethans.Add(e.SceneObject); });
            });
            Jumper = j; Seated = e; Group = g;
            // A short step runs before Group.Source is read, so that the controller has had time
            // to find the AudioSource on its object.
            F.Step(0.05f);
            Source = Group.Source!;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Cheering_twice_keeps_the_crowd_loop_running_and_a_cheer_outside_the_arena_stops_it()
    {
        using var c = new Crowd();
        c.F.World.Run(() => c.Group.StartCheering(0.2f, true));
        Assert.True(c.Source.IsPlaying);
        Assert.True(c.Source.Loop);
        c.F.Step(1);
        float at = c.Source.Time;
        c.F.World.Run(() => c.Group.StartCheering(0.2f, true));
        // After one second of play the time is near 1. A restarted loop would be back near 0 and
        // fail here.
        Assert.True(c.Source.Time >= at, "the loop started again");
        // Without the background sound only the loop stops; the group itself goes on cheering.
        c.F.World.Run(() => c.Group.StartCheering(0.2f, false));
        Assert.False(c.Source.IsPlaying);
        Assert.True(c.Group.IsCheering);
        // Zero strength ends the cheering even though the sound is asked for.
        c.F.World.Run(() => c.Group.StartCheering(0f, true));
        Assert.False(c.Group.IsCheering);
    }

    [Fact]
    public void A_seated_spectator_bobs_round_its_place_and_sinks_to_the_bench_when_stopped()
    {
        using var c = new Crowd();
        var s = c.Seated;
        s.RandomStartPos = 0.6f;
        c.F.World.Run(() => c.Group.StartCheering(0.5f, false));
        // The bounds start at the wrong ends, lo at 1 and hi at 0, so the samples have to pull
        // them apart. Over 240 frames, or 4 s, they must reach 0.1 and 1.0.
        float lo = 1, hi = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            c.F.World.Step(1 / 60f);
            lo = MathF.Min(lo, s.SitJump); hi = MathF.Max(hi, s.SitJump);
        }
        Assert.Equal(0.1f, lo, 2);
        Assert.Equal(1.0f, hi, 2);

        c.F.World.Run(() => c.Group.StopAnimation());
        float last = s.SitJump;
        bool sank = false;
        // IsCheering stays true while the figure sinks, so it serves as the end of the loop. The
        // frame limit keeps a figure that never settles from hanging the test.
        for (int i = 0; i < 60 * 4 && s.IsCheering; i++)
        {
            c.F.World.Step(1 / 60f);
            Assert.True(s.SitJump <= last + 0.05f, "it rose on its way down");
            // Only a value strictly between the bench and the last height counts as sinking. Going
            // from 0.6 to 0.5 sets the flag, while a jump from 0.6 to 0 does not.
            if (s.SitJump > 0 && s.SitJump < last) sank = true;
            last = s.SitJump;
        }
        Assert.True(sank, "it dropped at once");
        Assert.False(s.IsCheering);
        Assert.Equal(0, s.SitJump);
        Assert.False(s.Anim!.Enabled);
    }

    [Fact]
    public void A_cheerer_freezes_at_once_and_a_new_cheer_within_the_wait_runs_one_loop()
    {
        using var c = new Crowd();
        var j = c.Jumper;
        c.F.World.Run(() => j.SetCheering(0.5f));
        // The first loop's handle is kept because CheeringLoop refers to a newer loop after the
        // next cheer, and the old one must be shown to have ended.
        var first = j.CheeringLoop!;
        Assert.True(first.IsRunning);
        c.F.World.Run(() => j.SetCheering(0));
        c.F.Step(1);
        // This cheer comes one second after the stop, while the old loop may still be waiting. If
        // that loop lived on, two loops would drive the same figure.
        c.F.World.Run(() => j.SetCheering(0.5f));
        Assert.False(first.IsRunning);
        Assert.True(j.CheeringLoop!.IsRunning);
        // Put away and brought out again, it cheers with a loop of its own.
        c.F.World.Run(() => j.SceneObject.SetActive(false));
        c.F.World.Run(() => { j.SceneObject.SetActive(true); j.SetCheering(0.5f); });
        Assert.True(j.CheeringLoop!.IsRunning);
        // No step follows before the checks: the jumper stops within the call, unlike the seated
        // figure, which sinks first.
        c.F.World.Run(() => j.StopAnimation());
        Assert.False(j.Anim!.Enabled);
        Assert.False(j.IsCheering);
    }

    [Fact]
    public void An_inactive_character_ignores_cheering_without_doing_its_creation_work()
    {
        using var f = new LivingWorldFixture();
        var o = f.Obj("Sleeper");
        // The object is put away before the components are added, so their creation work has not
        // run when SetCheering reaches them. The call must leave InitDone false as well as
        // IsCheering.
        f.World.Run(() => o.SetActive(false));
        var m = f.Add<MiraChanspectatorController>("m", Vec3.Zero, null, o);
        var e = f.Add<EthanSpectatorController>("e", Vec3.Zero, null, o);
        f.World.Run(() => { m.SetCheering(1); e.SetCheering(1); });
        Assert.False(m.InitDone || m.IsCheering);
        Assert.False(e.InitDone || e.IsCheering);
    }

    [Fact]
    public void A_spectator_trigger_follows_the_local_rider_only()
    {
        using var c = new Crowd();
        var t = c.F.Add<SpectatorTrigger>("spectatorTrigger", Vec3.Zero, s => s.SpectatorControllers.Add(c.Group.SceneObject));
        c.F.Step(0.05f);
        var remote = c.F.Obj("RemotePlayer");
        Collider remoteCollider = null!;
        c.F.World.Run(() => { remote.Tag = "RemotePlayer"; remoteCollider = remote.AddComponent<CapsuleCollider>(); });
        var local = c.F.Player.GetComponent<CapsuleCollider>()!;

        // The trigger's methods are called directly, so the test picks the order and number of
        // reports instead of leaving them to physics.
        c.F.World.Run(() => t.PlayerEntered(remoteCollider));
        Assert.False(c.Group.IsCheering);
        c.F.World.Run(() => { t.PlayerEntered(local); t.PlayerEntered(local); });
        Assert.True(c.Group.IsCheering);
        Assert.True(c.Jumper.IsCheering);
        // Another player leaving, or one of two reports of the same rider, does not stop the crowd.
        c.F.World.Run(() => t.PlayerLeft(remoteCollider));
        Assert.True(c.Jumper.IsCheering);
        // Two entries and a single exit must leave no collider inside. Had the repeated entry been
        // counted, one would remain and the crowd would cheer on.
        c.F.World.Run(() => t.PlayerLeft(local));
        Assert.False(c.Jumper.IsCheering);
        Assert.Equal(0, t.LocalCollidersInside);
    }

    [Fact]
    public void The_track_crowd_cheers_whenever_it_is_out()
    {
        using var f = new WorldFixture().CheckIn();
        // The argument true includes inactive objects, as the crowd may be put away at this point.
        var tsc = f.World.FindObjectsOfType<SpectatorControllerSnowMobile>(true).Single();
        var crowd = tsc.SceneObject.Transform.Parent!.SceneObject;
        f.Player!.Transform.Position = crowd.Transform.Position + new Vec3(0, 0, 300);
        f.World.StepSeconds(0.5f);
        Assert.False(tsc.SceneObject.ActiveInHierarchy);
        Assert.True(tsc.SpectatorsLOD1!.ActiveInHierarchy);
        f.Player.Transform.Position = crowd.Transform.Position + new Vec3(0, 0, 10);
        f.World.StepSeconds(0.5f);
        Assert.True(tsc.SceneObject.ActiveInHierarchy);
        Assert.False(tsc.SpectatorsLOD1.ActiveInHierarchy);
        // The test never asks for cheering: coming out is enough to start it.
        Assert.True(tsc.IsCheering);
        Assert.All(tsc.Ethans, e => Assert.True(e.GetComponent<EthanSpectatorController>()!.IsCheering));
    }

    [Fact]
    public void Riding_into_the_spectator_area_cheers_the_arena_once_and_leaving_it_stops_the_crowd()
    {
        using var f = new WorldFixture().CheckIn();
        var area = f.World.Find("SpectatorAreaTrigger")!;
        var v = area.GetComponent<TriggerVolume>()!;
        var group = f.Hub.Registry.Spectators.Single();
        var near = group.MiraChans.Concat(group.Ethans).First().Transform.Parent!.SceneObject.GetComponent<ObjectDistanceToPlayerEnabler>()!;
        SceneObject rider = null!;
        f.World.Run(() =>
        {
            // The rider is an object of its own with the "Player" tag, a capsule and a body for
            // the trigger to notice. The body is kinematic so that gravity doesn't pull it out of
            // the volume.
            rider = f.World.CreateObject("Rider");
            rider.Tag = "Player";
            rider.Transform.Position = area.Transform.TransformPoint(v.Center) - new Vec3(0, 0.3f, 0);
            rider.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; });
            rider.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
        // The local player stands there too, so the stands' figures are out.
        f.Player!.Transform.Position = rider.Transform.Position;
        f.World.StepSeconds(0.5f);
        Assert.True(near.IsEnabled);
        Assert.True(f.Hub.Areas.IsInSpectatorArea);
        Assert.True(group.IsCheering);
        // Some jumpers may be inactive, and an inactive one ignores cheering, so one that is out
        // is chosen.
        var jumper = group.MiraChans.First(m => m.ActiveInHierarchy).GetComponent<MiraChanspectatorController>()!;
        Assert.True(jumper.IsCheering);
        // Only the rider leaves. The fixture's player stays by the stands, so the jumper stops
        // because the area was left and not because distance put it away.
        f.World.Run(() => rider.Transform.Position += new Vec3(0, 0, 200));
        f.World.StepSeconds(0.3f);
        Assert.False(f.Hub.Areas.IsInSpectatorArea);
        Assert.False(jumper.IsCheering);
        Assert.False(jumper.Anim!.Enabled);
    }
}
