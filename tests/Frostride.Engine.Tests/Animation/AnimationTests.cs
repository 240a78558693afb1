namespace Frostride.Engine.Tests.Animation;

public class AnimatorTests
{
    static (World world, Animator anim, Transform arm) Rig()
    {
        var world = new World();
        var root = world.CreateObject("avatar");
        var arm = world.CreateObject("Arm", root);
        var ctrl = new AnimatorController("test").AddFloat("Speed", 0.5f);
        ctrl.AddState("Base Layer.Idle", new ProceduralClip("idle", 2f, true, p => p.Rotate("Arm", 0, 0, 10)));
        ctrl.AddState("Base Layer.Wave", new ProceduralClip("wave", 1f, true, p => p.Rotate("Arm", 0, 0, 90 * p.Phase)));
        ctrl.AddState("Base Layer.Jump", new ProceduralClip("jump", 1.5f, false, p => p.Move("Arm", new Vector3(0, p.Phase, 0))));
        var anim = root.AddComponent<Animator>(a => { a.Controller = ctrl; a.TransitionTime = 0; });
        return (world, anim, arm.Transform);
    }

    [Fact]
    public void States_are_found_by_full_path_or_short_name_and_hash_stably()
    {
        Assert.Equal(Animator.StringToHash("Base Layer.WalkWavePlayer"), Animator.StringToHash("Base Layer.WalkWavePlayer"));
        Assert.NotEqual(Animator.StringToHash("Base Layer.WAIT01"), Animator.StringToHash("Base Layer.WAIT02"));
        var (_, anim, _) = Rig();
        Assert.Equal("Idle", anim.CurrentState!.Name);
        anim.Play(Animator.StringToHash("Base Layer.Wave"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Wave"));
        anim.Play("Jump");
        Assert.Equal(Animator.StringToHash("Base Layer.Jump"), anim.GetCurrentAnimatorStateInfo(0).FullPathHash);
        Assert.Equal(1.5f, anim.GetClipLength("Base Layer.Jump"));
    }

    [Fact]
    public void Normalised_time_advances_with_frames_and_can_be_set_by_play()
    {
        var (world, anim, arm) = Rig();
        anim.Play("Base Layer.Wave");
        world.StepSeconds(0.5f);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1);
        anim.Play("Base Layer.Wave", 0, 0.25f);
        Assert.Equal(0.25f, anim.NormalizedTime, 3);
        anim.Evaluate(0);
        Assert.Equal(22.5f, arm.LocalEulerAngles.Z, 1);
        // Playing the same state without a time carries on; looping time keeps counting cycles.
        anim.Play("Base Layer.Wave");
        anim.Evaluate(1f);
        Assert.Equal(1.25f, anim.NormalizedTime, 3);
    }

    [Fact]
    public void A_disabled_animator_freezes_the_pose()
    {
        var (world, anim, arm) = Rig();
        anim.Play("Base Layer.Wave");
        world.StepSeconds(0.25f);
        var frozen = arm.LocalRotation;
        anim.Enabled = false;
        world.StepSeconds(0.5f);
        Assert.Equal(frozen, arm.LocalRotation);
        anim.Enabled = true;
        world.StepSeconds(0.2f);
        Assert.NotEqual(frozen, arm.LocalRotation);
    }

    [Fact]
    public void A_bone_left_alone_by_the_new_state_returns_to_rest()
    {
        var (_, anim, arm) = Rig();
        anim.Play("Base Layer.Jump", 0, 1f);
        anim.Evaluate(0);
        Assert.Equal(1f, arm.LocalPosition.Y, 3);
        anim.Play("Base Layer.Idle");
        anim.Evaluate(0.01f);
        Assert.Equal(0f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Parameters_have_defaults_and_can_drive_a_pose_by_value()
    {
        var (_, anim, arm) = Rig();
        Assert.Equal(0.5f, anim.GetFloat("Speed"));
        anim.Controller!.AddState("Base Layer.SitJump", new ProceduralClip("sit", 1, false, p => p.Move("Arm", new Vector3(0, p.Phase, 0))), timeParameter: "SitJump");
        anim.Play("Base Layer.SitJump");
        anim.SetFloat("SitJump", 0.6f);
        anim.Evaluate(0.1f);
        Assert.Equal(0.6f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_frozen_controller_takes_no_more_changes_and_its_lists_cannot_be_cast_back()
    {
        var (_, anim, _) = Rig();
        var ctrl = anim.Controller!.Freeze();
        var clip = new ProceduralClip("late", 1, true, _ => { });
        Assert.Throws<InvalidOperationException>(() => ctrl.AddState("Late", clip));
        Assert.Throws<InvalidOperationException>(() => ctrl.AddFloat("Late"));
        Assert.Throws<InvalidOperationException>(() => ctrl.DefaultState = ctrl.States[1]);
        Assert.False(ctrl.States is IList<AnimatorState> { IsReadOnly: false });
        Assert.False(ctrl.Parameters is IDictionary<string, float> { IsReadOnly: false });
        Assert.Equal(3, ctrl.States.Count);
        Assert.Equal("Idle", ctrl.DefaultState!.Name);
        // Playing it is what a shared controller is for.
        anim.Play("Wave");
        anim.Evaluate(0.1f);
        Assert.Equal("Wave", anim.CurrentState!.Name);
    }

    [Fact]
    public void An_unknown_state_is_ignored_and_logged_once()
    {
        var host = new HeadlessHost();
        var root = host.World.CreateObject("a");
        var anim = root.AddComponent<Animator>(a => a.Controller = new AnimatorController());
        anim.Play("Base Layer.Nope");
        anim.Play("Base Layer.Nope");
        Assert.Null(anim.CurrentState);
        Assert.Equal(1, host.Log.Count("no state"));
    }
}

public class ParticleSystemTests
{
    static ParticleSystem Make(Action<ParticleSystem> init)
    {
        var world = new World();
        return world.CreateObject("ps").AddComponent(init);
    }

    [Fact]
    public void Emission_rate_sets_how_many_are_born_and_stop_ends_it()
    {
        var ps = Make(p => { p.EmissionRate = 50; p.StartLifetime = 10; });
        ps.Simulate(1f);
        Assert.InRange(ps.ParticleCount, 49, 51);
        ps.Stop();
        ps.Simulate(1f);
        Assert.InRange(ps.ParticleCount, 49, 51);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        ps.Simulate(20f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_non_looping_system_stops_after_its_duration_and_bursts_fire_once_per_cycle()
    {
        var ps = Make(p => { p.EmissionRate = 0; p.Loop = false; p.Duration = 1; p.StartLifetime = 5; p.Bursts.Add(new ParticleBurst(0.5f, 30)); });
        for (int i = 0; i < 120; i++) ps.Simulate(1 / 60f);
        Assert.Equal(30, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Gravity_pulls_down_and_start_speed_throws_along_the_shape()
    {
        var ps = Make(p => { p.PlayOnAwake = false; p.StartSpeed = 10; p.StartSpeedRandomness = 0; p.ShapeAngle = 0; p.ShapeRadius = 0; p.GravityModifier = 1; p.StartLifetime = 5; });
        ps.Emit(1);
        Assert.Equal(10f, ps.Particles[0].Velocity.Y, 3);
        for (int i = 0; i < 60; i++) ps.Simulate(1 / 60f);
        Assert.Equal(10f - 9.81f, ps.Particles[0].Velocity.Y, 1);
        Assert.Equal(10 - 9.81f / 2, ps.Particles[0].Position.Y, 0);
    }

    [Fact]
    public void Colour_and_size_change_over_life_and_the_cap_holds()
    {
        var ps = Make(p => { p.MaxParticles = 10; p.EmissionRate = 1000; p.StartLifetime = 1; p.StartSizeRandomness = 0; p.StartSize = 1; p.SizeOverLifetimeEnd = 0; p.StartColor = Color.Red; });
        ps.Simulate(0.5f);
        ps.Simulate(0.5f); // full: nobody new is born while the first ten age
        Assert.Equal(10, ps.ParticleCount);
        var p0 = ps.Particles[0];
        var c = ps.ColorOf(p0);
        Assert.Equal(1f, c.R); Assert.InRange(c.A, 0.2f, 0.8f);
        Assert.InRange(ps.SizeOf(p0), 0.2f, 0.8f);
    }
}

public class ClothTests
{
    [Fact]
    public void A_flag_hangs_from_its_pinned_edge_and_a_capsule_pushes_it_aside()
    {
        var world = new World();
        var flag = world.CreateObject("flag");
        flag.Transform.Position = new Vector3(0, 5, 0);
        var cloth = flag.AddComponent<Cloth>(c => { c.Wind = Vector3.Zero; c.WindTurbulence = 0; c.Columns = 6; c.Rows = 4; });
        for (int i = 0; i < 240; i++) cloth.Simulate(1 / 60f);
        Assert.Equal(5f, cloth.Points[0].Y, 3);                // pinned corner stays
        Assert.True(cloth.Points[^1].Y < 3.95f, $"free corner at {cloth.Points[^1]}"); // the free corner sags
        var body = world.CreateObject("body");
        body.Transform.Position = new Vector3(0.8f, 4.5f, 0);
        cloth.SetCapsuleColliders(new ClothCapsule { Transform = body.Transform, Radius = 0.4f, Height = 2 });
        for (int i = 0; i < 10; i++) cloth.Simulate(1 / 60f);
        var (a, b) = cloth.CapsuleColliders[0].Segment();
        foreach (var p in cloth.Points)
        {
            var t = Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).LengthSquared(), 0, 1);
            Assert.True(Vector3.Distance(p, a + (b - a) * t) >= 0.35f || p.X < 0.01f, $"point {p} inside the capsule");
        }
        Assert.NotNull(flag.GetComponent<MeshRenderer>()?.Mesh);
    }
}
