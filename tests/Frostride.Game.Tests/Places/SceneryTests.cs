/*
 * Checks the scenery pieces by their visible state: cloth, flag, paddock gate, score board, torus
 * mesh and speed trigger. The tests that need a world build a LivingWorldFixture, make objects and
 * components in it, let time pass with Step and then read the components' properties. Time moves
 * only through Step, so a check made right after World.Run sees what a call does at once, and one
 * made after a step sees what takes time. The torus and speed trigger tests need no world and
 * check plain results.
 */
using Frostride.Game.Places;

namespace Frostride.Game.Tests.Places;

public class SceneryTests
{
    [Fact]
    public void A_cloth_waits_for_the_player_and_then_gives_way_to_its_capsule()
    {
        // The roster starts without a local player. Half a second then passes with no capsule on
        // the cloth, which shows that the collider waits rather than failing or giving up.
        using var f = new LivingWorldFixture(withPlayer: false);
        var cloth = f.Add<Cloth>("Curtain", new Vec3(0, 2, 0));
        f.World.Run(() => cloth.SceneObject.AddComponent<AddClothCollider>());
        f.Step(0.5f);
        Assert.Empty(cloth.CapsuleColliders);
        f.World.Run(() => f.Hub.Roster.Local = f.Player);
        f.Step(0.1f);
        var capsule = Assert.Single(cloth.CapsuleColliders);
        // The capsule must sit on the player's own transform, so that it follows the player
        // without further work.
        Assert.Same(f.Player.Transform, capsule.Transform);
        Assert.Equal(0.3f, capsule.Radius);
    }

    [Fact]
    public void A_flag_moves_in_gusts_at_its_frequency()
    {
        using var f = new LivingWorldFixture();
        var pole = f.Obj("Pole");
        var flag = f.Obj("Flag", new Vec3(0, 5, 0), pole);
        Cloth cloth = null!;
        f.World.Run(() =>
        {
            cloth = flag.AddComponent<Cloth>();
            flag.AddComponent<FlagClothController>();
            pole.AddComponent<FlagController>(c => { c.TheFlag = flag; c.DefaultClothUpdateFreq = 0.5f; });
        });
        // The eye stands 6 m in front of the flag and looks along +z at it. Later it is turned to
        // look along -z, which puts the flag behind it.
        var eye = f.Obj("Eye", new Vec3(0.7f, 4.6f, -6));
        f.World.Run(() => { eye.Transform.LookAt(new Vec3(0.7f, 4.6f, 0)); eye.AddComponent<Camera>(); });
        f.Step(0.1f);
        var winds = new List<float>();
        var tips = new List<Vec3>();
        // Eight samples a quarter of a second apart cover 2 s. Only the spread between strongest
        // and weakest wind is judged, so it doesn't matter at which point of a gust the sampling
        // starts.
        for (int i = 0; i < 8; i++)
        {
            f.Step(0.25f);
            winds.Add(cloth.Wind.Length());
            tips.Add(cloth.Points[^1]);
        }
        Assert.True(winds.Max() - winds.Min() > 1, "the wind does not swell and ease");
        Assert.True(tips.Zip(tips.Skip(1)).Any(p => Vec3.Distance(p.First, p.Second) > 0.02f), "the flag hangs still");
        // Out of every camera's sight it rests.
        f.World.Run(() => eye.Transform.LookAt(new Vec3(0.7f, 4.6f, -20)));
        f.Step(0.5f);
        Assert.False(cloth.Enabled);
        var fc = flag.GetComponent<FlagClothController>()!;
        // NaN goes in first and must not spoil the call after it. The huge value is then held at
        // the upper limit of 10.
        f.World.Run(() => { fc.SetClothUpdateFreq(float.NaN); fc.SetClothUpdateFreq(1e9f); });
        Assert.Equal(10, fc.UpdateFreq);
    }

    [Fact]
    public void Paddock_gates_swing_shut_and_open_and_stop_riders_only_while_shut()
    {
        using var f = new LivingWorldFixture();
        var gate = f.Obj("Gate");
        var bar = f.Obj(PaddockEntranceController.BarName, default, gate);
        var arrow = f.Obj("Arrow");
        // The tip lies 4 m along the bar, so a bar raised by an angle lifts it by 4 * sin(angle).
        // A height above 3.5 therefore needs more than about 61 degrees, which proves that the bar
        // itself turns and not just the reported angle.
        var tip = f.Obj("Tip", new Vec3(0, 0, 4), bar);
        BoxCollider solid = null!;
        f.World.Run(() => solid = bar.AddComponent<BoxCollider>());
        var pec = f.Add<PaddockEntranceController>("Paddock", Vec3.Zero, p => { p.PaddockEntrance = gate; p.PaddockEnterArrow = arrow; });
        Assert.True(pec.EntranceOpen);
        f.World.Run(() => pec.SetEntranceOpen(true));
        f.Step(1.5f);
        Assert.Equal(PaddockEntranceController.OpenAngle, pec.BarAngle(gate), 1);
        Assert.True(tip.Transform.Position.Y > 3.5f, $"the bar's end is at {tip.Transform.Position}");
        Assert.False(solid.Enabled);
        Assert.True(arrow.ActiveSelf);
        // The collider and the arrow change within the call, before any step. Riders are stopped
        // from the moment the gate starts to close, while the bar is still between its end angles
        // 0.4 s later.
        f.World.Run(() => pec.SetEntranceOpen(false));
        Assert.True(solid.Enabled);
        Assert.False(arrow.ActiveSelf);
        f.Step(0.4f);
        float mid = pec.BarAngle(gate);
        Assert.InRange(mid, 1, PaddockEntranceController.OpenAngle - 1);
        f.Step(1.2f);
        Assert.Equal(0, pec.BarAngle(gate), 1);
        Assert.Equal(0, tip.Transform.Position.Y, 2);
        Assert.False(pec.EntranceOpen);
        // A gate the scene does not have is ignored.
        f.World.Run(() => { pec.SetExitOpen(false); pec.SetEntranceExitRightOpen(true); });
    }

    [Fact]
    public void The_score_board_shows_a_heart_per_reward_and_the_round_area_only_in_a_round()
    {
        using var f = new LivingWorldFixture();
        var hearts = Enumerable.Range(0, 3).Select(i => f.Obj("Heart" + i)).ToList();
        var area = f.Obj("RoundArea");
        var text = f.Add<Text3D>("Score", Vec3.Zero);
        var sb = f.Add<ScoreBoardController>("Board", Vec3.Zero, s => { s.ScoreBoardRewardHearts.AddRange(hearts); s.ScoreBoardRoundArea.Add(area); s.ScoreBoardText.Add(text); });
        f.Step(0.05f);
        Assert.All(hearts, h => Assert.False(h.ActiveSelf));
        // Four rewards for three hearts: the extra one must neither throw nor hide a heart.
        for (int i = 0; i < 4; i++) f.World.Run(() => sb.AddRewardHearts());
        Assert.All(hearts, h => Assert.True(h.ActiveSelf));
        // The "1" passed here does not bring the round area out. It appears after RoundNumber is
        // set and the texts are updated again.
        f.World.Run(() => sb.UpdateScoreBoardTexts("12 p", "1"));
        Assert.Equal("12 p", text.Text);
        Assert.False(area.ActiveSelf);
        sb.RoundNumber = 2;
        f.World.Run(() => sb.UpdateScoreBoardTexts("13 p", "2"));
        Assert.True(area.ActiveSelf);
    }

    [Fact]
    public void The_torus_has_its_rings_and_two_triangles_per_quad()
    {
        // 32 rings of 12 vertices give 384 vertices, and as many quads of 6 indices give 2304
        // indices.
        var m = Primitives.Torus(1, 0.1f, 32, 12, Color.White);
        Assert.Equal(32 * 12, m.Vertices.Length);
        Assert.Equal(6 * 32 * 12, m.Indices.Length);
        foreach (var v in m.Vertices)
        {
            // Distance from the Y axis, which is 1 on the tube's centre circle. A vertex at (1.1,
            // 0, 0) has ring 1.1, and its distance from that circle is 0.1, the tube's radius.
            float ring = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            Assert.Equal(0.1f, MathF.Sqrt((ring - 1) * (ring - 1) + v.Y * v.Y), 3);
        }
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        // Every quad closes round both circles: the last ring joins the first.
        Assert.Contains(0, m.Indices.Skip(6 * 31 * 12).Take(6 * 12));
        // A ring count of 1 is raised to 3, the fewest that can close round a hole.
        Assert.Equal(3 * 12, Primitives.Torus(1, 0.1f, 1, 12, Color.White).Vertices.Length);
    }

    /// <summary>
    /// NaN needs its own case because it equals nothing, not even itself, so a test for zero alone
    /// would let it through into the factor.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(float.NaN, 1f)]
    public void A_speed_zone_of_zero_gives_the_default_factor(float speed, float factor) =>
        Assert.Equal(factor, new SpeedTrigger { Speed = speed }.Factor);
}
