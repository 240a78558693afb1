/*
 * Covers how an avatar's animation follows its speed, its waves, its jumps and its seat. The first
 * table tests the speed mapping by itself. AvatarFixture then puts one avatar in a small world,
 * where Hold feeds it a speed frame by frame. The last two tests use RidersFixture for mounting a
 * real vehicle and PlayersFixture for two connected computers. Many state changes happen after a
 * set time, so the lengths of the steps are part of what is tested.
 */
using Frostride.Game.Content;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Riding;

public class AnimationTests
{
    /// <summary>
    /// A speed of 0.1 gives 0.1 / 3 = 0.0333, yet 0.3 gives 0.8 rather than 0.1, and 3 gives the
    /// full 1. Riding, not animating, a backward speed of -10 and the values that are not finite
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, true, 0.8f)]
    [InlineData(0.1f, false, true, 0.0333f)]
    [InlineData(3f, false, true, 1f)]
    [InlineData(-0.3f, false, true, -0.8f)]
    [InlineData(-10f, false, true, 0f)]
    [InlineData(2f, true, true, 0f)]
    [InlineData(2f, false, false, 0f)]
    [InlineData(float.NaN, false, true, 0f)]
    [InlineData(float.PositiveInfinity, false, true, 0f)]
    [InlineData(float.NegativeInfinity, false, true, 0f)]
    public void Speed_maps_to_the_animators_speed(float speed, bool riding, bool animating, float expected)
    {
        Assert.Equal(expected, PlayerAnimatorController.AnimationSpeed(speed, 3, riding, animating), 3);
    }

    /// <summary>One avatar with its animator on a plain world, as another player's copy shows it.</summary>
    sealed class AvatarFixture : IDisposable
    {
        public readonly HeadlessHost Host = new("avatar-test");
        public readonly PlayerAnimatorController Gpac;
        public Animator Anim => Gpac.Anim!;

        public AvatarFixture(bool local = false)
        {
            // A lambda cannot assign a readonly field, so the component goes through this local
            // and reaches Gpac after Run.
            PlayerAnimatorController g = null!;
            Host.World.Run(() =>
            {
                var body = Host.World.CreateObject("RemotePlayerBody");
                Avatars.Avatar1.Spawn(Host.World, body);
                g = body.AddComponent<PlayerAnimatorController>(a => a.IsLocalPlayer = local);
            });
            Gpac = g;
            // Two frames let the new components start before a test touches them.
            Host.StepFrames(2);
        }

        /// <summary>
        /// Speed is set before every frame because the controller may rewrite it: the NaN test
        /// finds it at 0 afterwards. The loop stops once the added frame times reach the wanted
        /// seconds, so it can overshoot by part of a frame.
        /// </summary>
        public void Hold(float speed, float seconds)
        {
            for (float t = 0; t < seconds; t += HeadlessHost.DefaultFrame)
            {
                Gpac.Speed = speed;
                Host.StepFrames(1);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Another_players_avatar_idles_after_a_second_of_standing_every_time_it_stops_and_stands_up_to_wave()
    {
        using var f = new AvatarFixture();
        // The second round shows that the standing time starts over after a walk.
        for (int round = 0; round < 2; round++)
        {
            f.Hold(1.5f, 0.5f);
            Assert.Equal(PlayerAnimatorController.RunStateWalkWave, f.Gpac.CurrentAnimationState);
            // A speed of 0.05 counts as standing. At 0.9 s the avatar may not idle yet; 0.2 s more
            // makes 1.1 s, just past the limit.
            f.Hold(0.05f, 0.9f);
            Assert.False(f.Gpac.IsIdle);
            f.Hold(0.05f, 0.2f);
            Assert.True(f.Gpac.IsIdle);
            Assert.Equal(PlayerAnimatorController.RunStateHumanoideidle, f.Gpac.CurrentAnimationState);
        }

        // A wave that arrives while idling stands it up to wave, and it idles again a second after.
        f.Gpac.Waveing = 1;
        // Within 0.3 s the state must have changed and the animator's Wave parameter must have
        // passed 0.5.
        f.Hold(0, 0.3f);
        Assert.Equal(PlayerAnimatorController.RunStateWalkWave, f.Gpac.CurrentAnimationState);
        Assert.True(f.Anim.Enabled);
        Assert.True(f.Anim.GetFloat("Wave") > 0.5f);
        f.Gpac.Waveing = 0;
        f.Hold(0, 1.2f);
        Assert.True(f.Gpac.IsIdle);
    }

    [Fact]
    public void A_speed_that_is_not_a_number_stands_the_avatar_still()
    {
        using var f = new AvatarFixture();
        // 1.2 s is only just past the idle limit, so NaN has to count as standing from the start
        // instead of holding up the timer.
        f.Hold(float.NaN, 1.2f);
        Assert.True(f.Gpac.IsIdle);
        Assert.Equal(0, f.Anim.GetFloat("Speed"));
        Assert.Equal(0, f.Gpac.Speed);
    }

    [Fact]
    public void A_wave_is_clearly_visible_and_a_second_greeting_only_makes_it_longer()
    {
        using var f = new AvatarFixture(local: true);
        float highest = 0;
        f.Gpac.WaveForSeconds(2);
        f.Host.StepSeconds(0.5f);
        f.Gpac.WaveForSeconds(2);
        // The second greeting must join the running sequence; a separate one would compete with it
        // over the same wave.
        Assert.Equal(1, f.Host.World.Sequences.Count);
        for (float t = 0; t < 2.6f; t += HeadlessHost.DefaultFrame)
        {
            f.Host.StepFrames(1);
            highest = MathF.Max(highest, f.Gpac.Waveing);
            // Here t counts from the second greeting. The wave must hold through 1.4 s and be
            // over, with Waveing back at 0, when the loop ends at 2.6 s.
            if (t < 1.4f) Assert.True(f.Gpac.IsWaving, $"the wave ended early at {t}");
        }
        Assert.True(highest > 0.9f, $"the wave only reached {highest}");
        Assert.False(f.Gpac.IsWaving);
        Assert.Equal(0, f.Gpac.Waveing);
    }

    /// <summary>
    /// A rider gets on by jumping, so its seat often arrives while the jump still plays; when the
    /// jump ends the avatar must stay seated (frozen in the seated pose), not stand up on the seat.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_still_playing_when_the_avatar_is_seated_leaves_it_seated(bool local)
    {
        // Both avatars are seated in the same way, but only the first has a jump in progress. The
        // second serves as the reference, so no bone angles have to be written into the test.
        using var jumped = new AvatarFixture(local);
        using var seatedOnly = new AvatarFixture(local);
        // The player's own avatar and another player's copy start a jump through different
        // methods, so each case takes its own.
        if (local) jumped.Gpac.PlayJump(false); else jumped.Gpac.RemoteJump();
        Assert.True(jumped.Gpac.IsJumping);
        jumped.Hold(0, 0.3f);
        foreach (var f in new[] { jumped, seatedOnly })
        {
            // As a seat does it: the seated pose plays, then the avatar is left to its hold.
            f.Gpac.SetRiding(true);
            f.Gpac.SetAnimation(PlayerAnimatorController.RunStateUMATOBI00SitOnHorse, null, new List<SceneObject>(), true);
            f.Gpac.Animate(false);
            // Long enough for the whole jump to run out and for the hold after it to pass, so the
            // avatar must be frozen by the end.
            f.Hold(0, PlayerAnimatorController.JumpSeconds + PlayerAnimatorController.RemoteHoldSeconds);
        }

        // The controller's state and the animator's state are kept apart, so one could be right
        // while the other has left the seat.
        Assert.Equal(PlayerAnimatorController.RunStateUMATOBI00SitOnHorse, jumped.Gpac.CurrentAnimationState);
        Assert.Equal(PlayerAnimatorController.RunStateUMATOBI00SitOnHorse, jumped.Anim.CurrentState!.FullPathHash);
        Assert.False(jumped.Anim.Enabled, "the seated avatar is frozen");
        foreach (var bone in new[] { "RightUpperArm", "LeftLowerArm", "LeftUpperLeg", "Hips" })
        {
            var have = jumped.Gpac.SceneObject.FindDeep(bone)!.Transform.LocalRotation;
            var want = seatedOnly.Gpac.SceneObject.FindDeep(bone)!.Transform.LocalRotation;
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product of 0.999 allows about 5 degrees of difference.
            Assert.True(MathF.Abs(Quat.Dot(have, want)) > 0.999f, $"{bone} is not in the seated pose");
        }
    }

    [Fact]
    public void The_seated_pose_freezes_and_a_jump_on_the_seat_ends_at_once()
    {
        using var f = new RidersFixture();
        var hc = f.Vehicle(0);
        f.MountByJump(hc);
        f.Step(PlayerAnimatorController.LocalHoldSeconds + 0.2f);
        var anim = f.Gpac.Anim!;
        Assert.False(anim.Enabled, "the seated avatar is frozen");
        Assert.Equal(PlayerAnimatorController.RunStateUMATOBI00SitOnHorse, anim.CurrentState!.FullPathHash);
        var bones = new[] { "LeftUpperLeg", "RightLowerArm", "Spine", "Hips" }.Select(n => f.Gpac.SceneObject.FindDeep(n)!.Transform).ToArray();
        // These are the poses to compare with later. The comparison needs no tolerance, because a
        // disabled animator must leave the bones exactly as they are.
        var pose = bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();

        f.Gpac.PlayJump(false);
        Assert.False(f.Gpac.IsJumping);
        // Two seconds of full forward input would disturb the pose if the animator still reacted
        // to it.
        f.Local.Axis("Vertical", 1);
        f.Step(2);
        f.Local.Axis("Vertical", 0);
        Assert.False(anim.Enabled);
        for (int i = 0; i < bones.Length; i++)
        {
            Assert.Equal(pose[i].LocalPosition, bones[i].LocalPosition);
            Assert.Equal(pose[i].LocalRotation, bones[i].LocalRotation);
        }

        // Standing up again walks.
        f.Step(PlayerBoxController.BlockSeconds);
        // The wait before this call lets a block of BlockSeconds run out, since the dismount has
        // to be accepted for the checks below to mean anything.
        Assert.True(f.Box.MovePlayerFromHorse(hc, true));
        f.Step(0.1f);
        Assert.True(anim.Enabled);
        Assert.Equal(PlayerAnimatorController.RunStateWalkWave, f.Gpac.CurrentAnimationState);
    }

    [Fact]
    public void A_remote_players_gaze_starts_a_wave_that_the_other_computer_replays()
    {
        using var net = new PlayersFixture();
        var a = net.Join(1, "a");
        var b = net.Join(2, "b");
        net.SettleAll();
        var hubA = a.Hub!;
        // Each computer has its own copy of the other player: bOnA is B as A's computer shows it,
        // and aOnB is the animator of A's avatar on B's computer.
        var bOnA = a.Remotes.Single().GetComponent<RemotePlayerController>()!;
        var aBox = hubA.Roster.LocalBox!;
        var aOnB = b.Remotes.Single().GetComponentInChildren<PlayerAnimatorController>()!;
        net.Step(0.5f);

        // B stands 5 m in front of A, in A's view, facing A.
        a.World.Run(() =>
        {
            var at = aBox.Transform.Position;
            // Only the copy in A's world is moved, because it is there that the gaze of A at B is
            // judged.
            bOnA.Transform.Position = at + new Vec3(0, 0, 5);
            bOnA.Transform.Rotation = EngineMath.Euler(0, 180, 0);
        });
        net.Step(0.1f);
        Assert.True(bOnA.LocalPlayerIsLookingAtMe, "A looks straight at B");
        // The timer starts at GreetAgain and counts down, so a value at most 0.2 below it shows
        // that the greeting has only just begun.
        Assert.InRange(bOnA.LastWaveTimer, PlayerBoxController.GreetAgain - 0.2f, PlayerBoxController.GreetAgain);
        var gpacA = hubA.Roster.LocalController!.PlayerAnimatorController!;
        Assert.True(gpacA.IsWaving);

        float seenOnB = 0;
        // The highest value over 150 frames is kept, because the wave rises and falls again and a
        // single look could miss it.
        for (int i = 0; i < 150; i++)
        {
            net.StepFrame();
            seenOnB = MathF.Max(seenOnB, aOnB.Waveing);
        }
        Assert.True(seenOnB > 0.5f, $"the other computer saw a wave of only {seenOnB}");
        net.Step(1);
        Assert.Equal(0, aOnB.Waveing);

        // Greeted a moment ago: no new wave for 20 s.
        bOnA.Greeted(15);
        net.Step(0.2f);
        Assert.False(gpacA.IsWaving);
    }
}
