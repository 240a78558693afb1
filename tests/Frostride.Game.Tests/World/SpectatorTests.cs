/*
 * Tests crowds from single figures up to the arena. A group controller passes a cheer on to its
 * jumping and seated characters and runs the background loop, while triggers and the hub start or
 * stop it as the local rider comes and goes. The nested Crowd sets up one group with one figure of
 * each kind; the last two tests use the full world. Cheering and sinking run over time, so the
 * tests step the world, while flags such as isCheering are often read right after a call.
 */
namespace Frostride.Game.Tests.Hub;

public class SpectatorTests
{
    sealed class Crowd : IDisposable
    {
        public readonly LivingWorldFixture F = new();
        public readonly spectatorController Group;
        public readonly MiraChanspectatorController Jumper;
        public readonly ethanSpectatorController Seated;
        public readonly AudioSource Source;
        /// <summary>
        /// The clip is much longer than the one-second step in the loop test, so the playing time
        /// does not wrap to the start between two readings.
        /// </summary>
        public readonly AudioClip Loop = AudioClip.Create("crowd", new float[AudioMixer.SampleRate * 4]);

        public Crowd()
        {
            // Readonly fields cannot be assigned inside a lambda, even in a constructor, so locals
            // carry the components out.
            MiraChanspectatorController j = null!;
            ethanSpectatorController e = null!;
            spectatorController g = null!;
            F.World.Run(() =>
            {
                j = Avatars.SpectatorJumping.Spawn(F.World).AddComponent<MiraChanspectatorController>();
                e = Avatars.SpectatorSeated.Spawn(F.World).AddComponent<ethanSpectatorController>();
                var o = F.World.CreateObject("Group");
                o.AddComponent<AudioSource>();
                g = o.AddComponent<spectatorController>(c => { c.cheeringBackgroundSound = Loop; c.miraChans.Add(j.SceneObject); c.ethans.Add(e.SceneObject); });
            });
            Jumper = j; Seated = e; Group = g;
            // The group's source is read after this step, once the group has had a chance to run.
            F.Step(0.05f);
            Source = Group.source!;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// A second cheer must not restart the sound, so its time may not fall back. With false as
    /// second argument the loop stops although the crowd goes on cheering; a strength of 0 ends the
    /// cheering itself.
    /// </summary>
    [Fact]
    public void Cheering_twice_keeps_the_crowd_loop_running_and_a_cheer_outside_the_arena_stops_it()
    {
        using var c = new Crowd();
        c.F.World.Run(() => c.Group.startCheering(0.2f, true));
        Assert.True(c.Source.IsPlaying);
        Assert.True(c.Source.Loop);
        c.F.Step(1);
        float at = c.Source.Time;
        c.F.World.Run(() => c.Group.startCheering(0.2f, true));
        Assert.True(c.Source.Time >= at, "the loop started again");
        c.F.World.Run(() => c.Group.startCheering(0.2f, false));
        Assert.False(c.Source.IsPlaying);
        Assert.True(c.Group.isCheering);
        c.F.World.Run(() => c.Group.startCheering(0f, true));
        Assert.False(c.Group.isCheering);
    }

    [Fact]
    public void A_seated_spectator_bobs_round_its_place_and_sinks_to_the_bench_when_stopped()
    {
        using var c = new Crowd();
        var s = c.Seated;
        // A fixed start position replaces the random one, so the movement is the same on each run.
        s.randomStartPos = 0.6f;
        c.F.World.Run(() => c.Group.startCheering(0.5f, false));
        // The bounds start reversed, so the first sample replaces them. Over 240 frames, or four
        // seconds, the bob must reach both 0.1 and 1.0.
        float lo = 1, hi = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            c.F.World.Step(1 / 60f);
            lo = MathF.Min(lo, s.sitJump); hi = MathF.Max(hi, s.sitJump);
        }
        Assert.Equal(0.1f, lo, 2);
        Assert.Equal(1.0f, hi, 2);

        c.F.World.Run(() => c.Group.stopAnimation());
        float last = s.sitJump;
        bool sank = false;
        // Ends when the figure reports that it has stopped, or after four seconds at most, so a
        // figure that never settles fails below instead of hanging the test.
        for (int i = 0; i < 60 * 4 && s.isCheering; i++)
        {
            c.F.World.Step(1 / 60f);
            Assert.True(s.sitJump <= last + 0.05f, "it rose on its way down");
            // Needs at least one height between the last one and 0, so a drop straight to the
            // bench does not pass.
            if (s.sitJump > 0 && s.sitJump < last) sank = true;
            last = s.sitJump;
        }
        Assert.True(sank, "it dropped at once");
        Assert.False(s.isCheering);
        Assert.Equal(0, s.sitJump);
        Assert.False(s.anim!.Enabled);
    }

    /// <summary>
    /// Stops the cheer, waits one second and cheers again. The first loop must have ended by then,
    /// or two loops would drive the same figure.
    /// </summary>
    [Fact]
    public void A_cheerer_freezes_at_once_and_a_new_cheer_within_the_wait_runs_one_loop()
    {
        using var c = new Crowd();
        var j = c.Jumper;
        c.F.World.Run(() => j.setCheering(0.5f));
        // The old loop is kept by reference because CheeringLoop points to the new one after the
        // next cheer.
        var first = j.CheeringLoop!;
        Assert.True(first.IsRunning);
        c.F.World.Run(() => j.setCheering(0));
        c.F.Step(1);
        c.F.World.Run(() => j.setCheering(0.5f));
        Assert.False(first.IsRunning);
        Assert.True(j.CheeringLoop!.IsRunning);
        // Put away and brought out again, it cheers with a loop of its own.
        c.F.World.Run(() => j.SceneObject.SetActive(false));
        c.F.World.Run(() => { j.SceneObject.SetActive(true); j.setCheering(0.5f); });
        Assert.True(j.CheeringLoop!.IsRunning);
        c.F.World.Run(() => j.stopAnimation());
        Assert.False(j.anim!.Enabled);
        Assert.False(j.isCheering);
    }

    /// <summary>
    /// Both characters hang under an inactive parent. A cheer must be ignored and must not run
    /// their set-up early, so initDone stays false.
    /// </summary>
    [Fact]
    public void An_inactive_character_ignores_cheering_without_doing_its_creation_work()
    {
        using var f = new LivingWorldFixture();
        var o = f.Obj("Sleeper");
        f.World.Run(() => o.SetActive(false));
        var m = f.Add<MiraChanspectatorController>("m", Vec3.Zero, null, o);
        var e = f.Add<ethanSpectatorController>("e", Vec3.Zero, null, o);
        f.World.Run(() => { m.setCheering(1); e.setCheering(1); });
        Assert.False(m.initDone || m.isCheering);
        Assert.False(e.initDone || e.isCheering);
    }

    [Fact]
    public void A_spectator_trigger_follows_the_local_rider_only()
    {
        using var c = new Crowd();
        var t = c.F.Add<spectatorTrigger>("spectatorTrigger", Vec3.Zero, s => s.spectatorControllers.Add(c.Group.SceneObject));
        c.F.Step(0.05f);
        var remote = c.F.Obj("RemotePlayer");
        Collider remoteCollider = null!;
        // The collider is of the same kind as the local rider's, so the trigger has to tell them
        // apart by the object it belongs to.
        c.F.World.Run(() => { remote.Tag = "RemotePlayer"; remoteCollider = remote.AddComponent<CapsuleCollider>(); });
        var local = c.F.Player.GetComponent<CapsuleCollider>()!;

        c.F.World.Run(() => t.PlayerEntered(remoteCollider));
        Assert.False(c.Group.isCheering);
        // The same collider is reported twice but must count once: a single leave later brings
        // LocalCollidersInside to 0 and stops the cheer.
        c.F.World.Run(() => { t.PlayerEntered(local); t.PlayerEntered(local); });
        Assert.True(c.Group.isCheering);
        Assert.True(c.Jumper.isCheering);
        // Another player leaving, or one of two reports of the same rider, does not stop the crowd.
        c.F.World.Run(() => t.PlayerLeft(remoteCollider));
        Assert.True(c.Jumper.isCheering);
        c.F.World.Run(() => t.PlayerLeft(local));
        Assert.False(c.Jumper.isCheering);
        Assert.Equal(0, t.LocalCollidersInside);
    }

    [Fact]
    public void The_track_crowd_cheers_whenever_it_is_out()
    {
        using var f = new WorldFixture().CheckIn();
        var tsc = f.World.FindObjectsOfType<spectatorControllerSnowMobile>(true).Single();
        // Distances are taken from the parent. The detailed crowd itself is switched off at 300 m,
        // where its simpler LOD1 version stands in, and comes back cheering at 10 m.
        var crowd = tsc.SceneObject.Transform.Parent!.SceneObject;
        f.Player!.Transform.Position = crowd.Transform.Position + new Vec3(0, 0, 300);
        f.World.StepSeconds(0.5f);
        Assert.False(tsc.SceneObject.ActiveInHierarchy);
        Assert.True(tsc.spectatorsLOD1!.ActiveInHierarchy);
        f.Player.Transform.Position = crowd.Transform.Position + new Vec3(0, 0, 10);
        f.World.StepSeconds(0.5f);
        Assert.True(tsc.SceneObject.ActiveInHierarchy);
        Assert.False(tsc.spectatorsLOD1.ActiveInHierarchy);
        Assert.True(tsc.isCheering);
        Assert.All(tsc.ethans, e => Assert.True(e.GetComponent<ethanSpectatorController>()!.isCheering));
    }

    [Fact]
    public void Riding_into_the_spectator_area_cheers_the_arena_once_and_leaving_it_stops_the_crowd()
    {
        using var f = new WorldFixture().CheckIn();
        var area = f.World.Find("SpectatorAreaTrigger")!;
        var v = area.GetComponent<TriggerVolume>()!;
        var group = f.Hub.spectatorGroups.Single();
        // The parent of the figures holds an enabler that brings them out only when the player is
        // near, so the test must satisfy it before it can expect cheering.
        var near = group.miraChans.Concat(group.ethans).First().Transform.Parent!.SceneObject.GetComponent<ObjectDistanceToPlayerEnabler>()!;
        SceneObject rider = null!;
        f.World.Run(() =>
        {
            rider = f.World.CreateObject("Rider");
            rider.Tag = "Player";
            // The volume's centre is in the area's own space, so it is turned into a world
            // position before the rider is put there.
            rider.Transform.Position = area.Transform.TransformPoint(v.Center) - new Vec3(0, 0.3f, 0);
            rider.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; });
            rider.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
        // The local player stands there too, so the stands' figures are out.
        f.Player!.Transform.Position = rider.Transform.Position;
        f.World.StepSeconds(0.5f);
        Assert.True(near.isEnabled);
        Assert.True(f.Hub.IsInSpectatorArea);
        Assert.True(group.isCheering);
        var jumper = group.miraChans.First(m => m.ActiveInHierarchy).GetComponent<MiraChanspectatorController>()!;
        Assert.True(jumper.isCheering);
        // Only the rider leaves; the local player stays, so the figures remain out. The jumper
        // must therefore stop because the area was left, not because it was hidden.
        f.World.Run(() => rider.Transform.Position += new Vec3(0, 0, 200));
        f.World.StepSeconds(0.3f);
        Assert.False(f.Hub.IsInSpectatorArea);
        Assert.False(jumper.isCheering);
        Assert.False(jumper.anim!.Enabled);
    }
}
