/*
 * Checks how an audio trigger chooses its clip, times its playback and sets its volume, and that a
 * body inside the melt water starts the splash. Most tests build a point with the Point helper,
 * call StartPlay and StopPlay inside World.Run in place of a rider crossing the box, and then step
 * the fixture's clock, because delays, clip ends and quiet time only show as time passes. The
 * volume tests query the point's functions directly, and one moves the player for real.
 */
using Frostride.Game.Places;

namespace Frostride.Game.Tests.Places;

public class AudioPointTests
{
    /// <summary>
    /// The samples are a constant 0.1, so only the length matters: SampleRate * seconds samples
    /// last the wanted time, which the step lengths in the tests are measured against.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, Enumerable.Repeat(0.1f, (int)(AudioMixer.SampleRate * seconds)).ToArray());

    /// <summary>
    /// The box reaches 5 m from the object in x and z and from 0 to 4 m in height, so a player at x
    /// = 8 is outside it. The point is returned straight after Run, so Run must have executed the
    /// callback by then.
    /// </summary>
    static AudioPointTrigger Point(LivingWorldFixture f, Action<AudioPointTrigger> init)
    {
        var o = f.Obj("AudioPoint");
        AudioPointTrigger p = null!;
        f.World.Run(() =>
        {
            o.Tag = "AudioPoint";
            o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vec3(10, 4, 10); c.Center = new Vec3(0, 2, 0); });
            p = o.AddComponent(init);
        });
        return p;
    }

    /// <summary>
    /// Each pass makes a fresh point, since the rule for the first draw holds per point. A repeat
    /// of two is allowed; only a third is refused. With no list the single AudioClip is returned,
    /// and with neither the result is null.
    /// </summary>
    [Fact]
    public void A_clip_drawn_from_two_is_never_the_same_three_times_in_three_draws_and_the_first_is_never_clip_0()
    {
        using var f = new LivingWorldFixture();
        var clips = new[] { Clip("a", 0.5f), Clip("b", 0.5f) };
        for (int seed = 0; seed < 30; seed++)
        {
            var p = Point(f, x => x.AudioClips.AddRange(clips));
            var draws = Enumerable.Range(0, 12).Select(_ => Array.IndexOf(clips, p.GetClip())).ToList();
            Assert.Equal(1, draws[0]);
            for (int i = 2; i < draws.Count; i++)
                Assert.False(draws[i] == draws[i - 1] && draws[i] == draws[i - 2], string.Join(",", draws));
        }
        var single = Point(f, x => x.AudioClip = clips[0]);
        Assert.Same(clips[0], single.GetClip());
        Assert.Null(Point(f, _ => { }).GetClip());
    }

    /// <summary>
    /// The delay is 0.5 s: silent at 0.3 s, sounding at 0.7 s. After 1.5 s more the 1 s clip must
    /// have wrapped. StopPlay only clears Loop, so at most one pass remains, which the 1.1 s step
    /// outlasts.
    /// </summary>
    [Fact]
    public void A_looping_point_left_with_the_whole_clip_wanted_finishes_its_pass_then_goes_quiet()
    {
        using var f = new LivingWorldFixture();
        var p = Point(f, x => { x.AudioClip = Clip("loop", 1f); x.IsLooping = true; x.PlayWholeClip = true; x.DelayBeforePlay = 0.5f; });
        f.Step(0.1f);
        Assert.False(p.Source!.Enabled);
        f.World.Run(() => p.StartPlay());
        f.Step(0.3f);
        Assert.False(p.Source.IsPlaying);
        f.Step(0.4f);
        Assert.True(p.Source.Enabled && p.Source.IsPlaying && p.Source.Loop);
        f.Step(1.5f);
        Assert.True(p.Source.IsPlaying, "a loop keeps going while the rider is in");
        f.World.Run(() => p.StopPlay());
        Assert.True(p.Source.IsPlaying);
        Assert.False(p.Source.Loop);
        f.Step(1.1f);
        Assert.False(p.Source.IsPlaying);
        Assert.False(p.Source.Enabled);
    }

    [Fact]
    public void Leaving_during_the_delay_plays_nothing()
    {
        using var f = new LivingWorldFixture();
        var p = Point(f, x => { x.AudioClip = Clip("once", 0.5f); x.DelayBeforePlay = 1f; });
        f.World.Run(() => p.StartPlay());
        f.Step(0.3f);
        f.World.Run(() => p.StopPlay());
        f.Step(1.5f);
        Assert.False(p.Source!.IsPlaying);
        Assert.False(p.Source.Enabled);
    }

    /// <summary>
    /// The third start comes about 5.6 s after the first but only 4.55 s after the refused second,
    /// so it plays only if a refused visit does not restart the 5 s quiet time. The objects swap on
    /// each visit, played or not.
    /// </summary>
    [Fact]
    public void Riding_through_twice_within_the_quiet_time_only_switches_the_objects()
    {
        using var f = new LivingWorldFixture();
        var on = f.Obj("On");
        var off = f.Obj("Off");
        var p = Point(f, x => { x.AudioClip = Clip("once", 0.3f); x.TimeBetweenPlay = 5; x.TheObject = on; x.TheDisableObject = off; });
        f.World.Run(() => p.StartPlay());
        f.Step(0.05f);
        Assert.True(p.Source!.IsPlaying);
        Assert.True(on.ActiveSelf); Assert.False(off.ActiveSelf);
        f.World.Run(() => p.StopPlay());
        Assert.False(on.ActiveSelf); Assert.True(off.ActiveSelf);
        f.Step(1);
        f.World.Run(() => p.StartPlay());
        f.Step(0.05f);
        Assert.False(p.Source.IsPlaying);
        Assert.True(on.ActiveSelf); Assert.False(off.ActiveSelf);
        f.World.Run(() => p.StopPlay());
        f.Step(4.5f);
        f.World.Run(() => p.StartPlay());
        f.Step(0.05f);
        Assert.True(p.Source.IsPlaying);
    }

    [Theory]
    // Pattern 1 (frequency π): 1 at the centre and the corners, 0 in the middle of each side face.
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, -1f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, -1f, 0f)]
    [InlineData(0f, 0.7f, 0.3f, 1f)]
    [InlineData(-1f, 0.5f, 0.5f, 1f)]
    [InlineData(-1f, -0.5f, 0.5f, 0f)]
    public void The_egg_carton_pattern_shapes_the_volume_over_the_box(float pattern, float x, float z, float factor)
    {
        using var f = new LivingWorldFixture();
        var p = Point(f, a => a.EggCartonPattern = pattern);
        f.Step(0.02f);
        Assert.Equal(factor, p.PatternFactor(new Vec3(x, 0, z)), 4);
        // Without distance dependence the pattern factor alone is the volume.
        Assert.Equal(Math.Clamp(factor, 0, 1), p.VolumeAt(new Vec3(x, 0, z), false), 4);
    }

    [Fact]
    public void Volume_falls_off_from_the_centre_and_is_silent_while_the_course_loops_the_same_clip()
    {
        using var f = new LivingWorldFixture();
        var clip = Clip("crowd", 2);
        var p = Point(f, a => { a.AudioClip = clip; a.IsLooping = true; a.DistanceDependingVolume = true; a.MinMaxVolume = new(-0.1f, 0.6f); });
        f.Step(0.02f);
        Assert.Equal(0.6f, p.VolumeAt(Vec3.Zero, false), 4);
        // The expected values fit 0.1 + 0.5 / (1 + 5d²): d² = 1 gives 0.1833, d² = 2 gives 0.1455
        // and the centre 0.6. The negative minimum counts by its magnitude.
        Assert.Equal(0.1f + 0.5f / 6, p.VolumeAt(new Vec3(1, 0, 0), false), 4);
        Assert.Equal(0.1f + 0.5f / 11, p.VolumeAt(new Vec3(1, 0, 1), false), 4);

        f.PlayerAt(0, 0);
        f.World.Run(() => p.StartPlay());
        f.Step(0.2f);
        Assert.Equal(0.6f, p.Source!.Volume, 3);
        Assert.True(p.PlayerIsInsideTrigger());
        f.World.Run(() => f.Hub.Music.SetCourseClip(clip));
        f.Step(0.1f);
        Assert.Equal(0, p.Source.Volume);
        // Riding out of the box ends the loop at the end of its pass.
        f.World.Run(() => f.Hub.Music.SetCourseClip(null));
        // StopPlay is not called here: the point itself must notice that the player is gone.
        f.PlayerAt(8, 0);
        f.Step(0.1f);
        Assert.False(p.PlayerIsInsideTrigger());
        Assert.False(p.Source.Loop);
    }

    [Fact]
    public void Riding_into_the_melt_water_splashes_once_while_the_splash_sounds()
    {
        using var f = new WorldFixture();
        var water = f.World.Find("MeltWater")!;
        var splash = water.GetComponent<WaterSplashController>()!;
        Assert.NotNull(splash.WaterSplashClip);
        var v = water.GetComponent<TriggerVolume>()!;
        f.World.Run(() =>
        {
            var o = f.World.CreateObject("Sled");
            // The centre is local to the water, so it is converted to world space. The sled thus
            // appears already overlapping the trigger and never has to move.
            o.Transform.Position = water.Transform.TransformPoint(v.Center);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
        f.World.StepSeconds(0.1f);
        Assert.True(splash.Source!.IsPlaying);
    }
}
