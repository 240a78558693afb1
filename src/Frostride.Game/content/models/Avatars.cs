/*
 * Dresses and animates the humanoid figures, riders and spectators alike. A template builds a rig
 * on its root from an outfit and one of two shared animator controllers, then plays a starting
 * state by name. A controller's states are procedural clips: small functions that turn and move
 * named bones from the clip's time or phase and the animator's float parameters, mostly through
 * shared pose helpers such as Walk, Crouch and JumpArc. Riders also get a blob shadow and a plain
 * mesh that replaces their limbs at a distance, while spectators get random clothes.
 */
using Vec2 = System.Numerics.Vector2;
using Frostride.Game.Places;

namespace Frostride.Game.Content;

/// <summary>
/// The two rider avatars and the spectator figures, with their animator states:
/// riders "Base Layer.WalkWavePlayer" (walk by "Speed", greeting wave by "Wave"),
/// "Base Layer.PLAYERJUMP", "Base Layer.UMATOBI00" (seated on a snowmobile; the root then sits
/// on the seat) and "Base Layer.HumanoidIdle"; spectators "Base Layer.WAIT00/01/02",
/// "JUMP01", "POSE06", "SitJump" (posed by the parameter "SitJump"), "HumanoidCrouchIdle",
/// "HumanoidIdleJumpUp" and "HumanoidIdleJumpUp2".
/// </summary>
public static class Avatars
{
    public static readonly Outfit MiraChan = new(
        Skin: Palette.SkinLight, Hair: Palette.HairDark, Style: HairStyle.Bun,
        Jacket: Palette.Red, JacketTrim: Palette.White, Trousers: Palette.Trousers, Boots: Palette.Boot, Gloves: Palette.White,
        HatTrim: Palette.Yellow, Height: 0.95f, Build: 0.94f);

    public static readonly Outfit Ethan = new(
        Skin: Palette.SkinMid, Hair: Palette.HairBrown, Style: HairStyle.Beanie,
        Jacket: Palette.Blue, JacketTrim: Palette.Yellow, Trousers: Color.FromBytes(86, 90, 98), Boots: Palette.Black, Gloves: Palette.BlueDark,
        Hat: Palette.Orange, HatTrim: Palette.White, Scarf: Palette.Yellow, Height: 1.0f, Build: 1.08f);

    // Built once on first use, whichever thread asks first (the worlds of a test run, the
    // sound bank's background build), then frozen: every animator in every world shares them.
    static readonly Lazy<AnimatorController> Rider = new(() => MakeRider().Freeze(), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AnimatorController> Spectator = new(() => MakeSpectator().Freeze(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The rider avatars' states (shared; clips read only the animator they run on).</summary>
    public static AnimatorController RiderController => Rider.Value;
    public static AnimatorController SpectatorController => Spectator.Value;

    public static readonly Template Avatar1 = new("avatar1", root => BuildRider(root, MiraChan));
    public static readonly Template Avatar2 = new("avatar2", root => BuildRider(root, Ethan));

    /// <summary>
    /// Starts with folded arms; the jumps are separate states that have to be played later. These
    /// lambdas read the Crowd arrays, which are initialised further down the class, so they must
    /// not run while the static fields are still being set.
    /// </summary>
    public static readonly Template SpectatorJumping = new("spectator-jumping", root =>
    {
        var rig = Humanoid.Build(root, Crowd(root, 0), SpectatorController);
        rig.Animator.Play("Base Layer.POSE06");
    });

    public static readonly Template SpectatorSeated = new("spectator-seated", root =>
    {
        var rig = Humanoid.Build(root, Crowd(root, 1), SpectatorController);
        rig.Animator.Play("Base Layer.SitJump");
        // This state takes its time from the parameter, so the value holds a pose. At 0.6 the back
        // has just come upright, while standing (from 0.72) and raising the arms (from 0.62) have
        // not begun.
        rig.Animator.SetFloat("SitJump", 0.6f);
    });

    public static readonly Template SpectatorCrouching = new("spectator-crouching", root =>
    {
        var rig = Humanoid.Build(root, Crowd(root, 2), SpectatorController);
        rig.Animator.Play("Base Layer.HumanoidCrouchIdle");
    });

    /// <summary>
    /// The rig has to exist before AddFarLook, which collects its parts. The starting state serves
    /// for standing too, since Walk with no speed turns into breathing.
    /// </summary>
    static void BuildRider(SceneObject root, Outfit outfit)
    {
        var rig = Humanoid.Build(root, outfit, RiderController);
        BlobShadow.Under(root, new System.Numerics.Vector2(1.1f, 1.1f));
        rig.Animator.Play("Base Layer.WalkWavePlayer");
        AddFarLook(rig, outfit);
    }

    /// <summary>
    /// Beyond this many metres from the camera a player's figure shows its plain far look: about
    /// 30 pixels tall there at 1280×720, where its animated limbs are a blur of its colours.
    /// </summary>
    public const float FarLookDistance = 45f;

    /// <summary>
    /// Gives a player's figure its far look: one still mesh in the outfit's colours in place of the
    /// animated body parts. It belongs to the body, so when the game hides the body the far look is
    /// hidden too; the game shows and hides the bodies, this only their parts, so neither undoes the other.
    /// </summary>
    static void AddFarLook(Humanoid.Rig rig, Outfit outfit)
    {
        var parts = new List<Renderer>();
        // Collected before the far mesh joins the body below. Taken afterwards, the list would
        // include that mesh, and it would be treated as one of the near parts.
        foreach (var skin in new[] { rig.Body, rig.ClothesArms, rig.Hands }) parts.AddRange(skin.Parts);
        var far = rig.Root.CreateChild("FarLook");
        var look = far.AddComponent<MeshRenderer>(r => r.Mesh = FarLook(outfit));
        rig.Body.AddPart(look);
        // Level 0 is null because the near look is the group of body parts, not a single renderer;
        // level 1 is the far mesh, and the one distance divides the two.
        rig.Root.AddComponent<DistanceLod>(l => { l.Levels = new[] { null!, look }; l.NearGroup = parts.ToArray(); l.Distances = new[] { FarLookDistance }; });
    }

    /// <summary>A standing figure in a dozen boxes: boots, legs, jacket with its arms, gloves, head and hair.</summary>
    public static Mesh FarLook(Outfit o)
    {
        // Height scales the whole figure through the pushed transform, while Build widens or
        // narrows only some sideways sizes and offsets. The numbers below are therefore for a
        // figure of height 1: the top box ends at 1.79, which is about 1.70 for an outfit of
        // height 0.95.
        float s = o.Height, w = o.Build;
        var b = new MeshBuilder();
        b.Push(Vec3.Zero, default, new Vec3(s));
        foreach (int side in new[] { -1, 1 })
        {
            b.AddBox(new Vec3(side * 0.09f * w, 0.05f, 0.03f), new Vec3(0.12f, 0.1f, 0.24f), o.Boots);
            // Tapered boxes are given by their base and boxes by their centre. The leg runs from
            // 0.1, the top of the boot, to 0.88, where the jacket starts.
            b.AddTaperedBox(new Vec3(side * 0.09f * w, 0.1f, 0), new Vec2(0.11f, 0.13f), new Vec2(0.15f * w, 0.18f), 0.78f, o.Trousers);
            b.AddTaperedBox(new Vec3(side * 0.235f * w, 0.78f, 0), new Vec2(0.09f, 0.09f), new Vec2(0.1f, 0.11f), 0.58f, o.Jacket);
            b.AddBox(new Vec3(side * 0.235f * w, 0.74f, 0), new Vec3(0.08f, 0.09f, 0.08f), o.Gloves);
        }
        // The two jacket pieces meet at 0.88 + 0.38 = 1.26 with the same 0.4 by 0.24
        // cross-section, so the chest passes into the shoulders without a step. Keep both in line
        // when changing either.
        b.AddTaperedBox(new Vec3(0, 0.88f, 0), new Vec2(0.33f * w, 0.21f), new Vec2(0.4f * w, 0.24f), 0.38f, o.Jacket);
        b.AddTaperedBox(new Vec3(0, 1.26f, 0), new Vec2(0.4f * w, 0.24f), new Vec2(0.3f * w, 0.18f), 0.14f, o.Jacket);
        b.AddBox(new Vec3(0, 1.47f, 0), new Vec3(0.1f, 0.1f, 0.1f), o.Skin);
        b.AddBox(new Vec3(0, 1.65f, 0), new Vec3(0.21f, 0.24f, 0.22f), o.Skin);
        // A hat colour with zero alpha counts as no hat, and the top box then takes the hair's
        // colour.
        var top = o.Hat.A > 0 ? o.Hat : o.Hair;
        b.AddBox(new Vec3(0, 1.76f, -0.01f), new Vec3(0.23f, 0.06f, 0.24f), top);
        return b.ToMesh("figure far");
    }

    /// <summary>
    /// Also the choice of colours for hats and scarves.
    /// </summary>
    static readonly Color[] CrowdJackets = { Palette.Green, Palette.Purple, Palette.Orange, Palette.Teal, Palette.Yellow, Palette.Pink, Palette.RedDark, Palette.BlueDark };
    static readonly Color[] CrowdHair = { Palette.HairDark, Palette.HairBrown, Palette.HairBlond };
    static readonly Color[] CrowdSkin = { Palette.SkinLight, Palette.SkinMid, Palette.SkinDark };
    static readonly HairStyle[] CrowdStyles = { HairStyle.Beanie, HairStyle.Ponytail, HairStyle.Short, HairStyle.Cap, HairStyle.Bun };

    /// <summary>A spectator's clothes, varied by the world's random source.</summary>
    static Outfit Crowd(SceneObject root, int kind)
    {
        // The draws come from the world's shared random source, so adding, removing or reordering
        // one changes the figures built after it from the same seed. Kind 1 makes one draw more
        // than the others, for its scarf.
        var r = root.World.Random;
        T Pick<T>(T[] a) => a[r.Next(a.Length)];
        var jacket = Pick(CrowdJackets);
        var hat = Pick(CrowdJackets);
        // Arguments are evaluated left to right, which fixes the order of the draws. Height falls
        // between 0.9 and 1.02 and build between 0.95 and 1.07.
        return new Outfit(Pick(CrowdSkin), Pick(CrowdHair), Pick(CrowdStyles), jacket, Palette.White, Pick(new[] { Palette.Trousers, Palette.Denim, Palette.SteelDark }),
            Palette.Boot, Palette.Black, hat, Palette.White, kind == 1 ? Pick(CrowdJackets) : default, 0.9f + (float)r.NextDouble() * 0.12f, 0.95f + (float)r.NextDouble() * 0.12f);
    }

    // ---- clips ----

    static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    /// <summary>
    /// Smooth step from 0 to 1, level at both ends: 0.25 gives about 0.16 and 0.5 gives 0.5. The
    /// clamp lets clips pass times before or after a movement's window and get a steady 0 or 1.
    /// </summary>
    static float Ease(float t) { t = Clamp01(t); return t * t * (3 - 2 * t); }
    /// <summary>
    /// A sine whose phase and offset count in whole turns, so a phase of 0.25 gives 1.
    /// </summary>
    static float S(float phase, float offset = 0) => MathF.Sin((phase + offset) * MathF.Tau);

    /// <summary>
    /// Amount scales only the swaying; the arms' outward 3 degrees and the forearms' bend of 8 are
    /// there at any amount. Chest, head pitch and head turn run at different rates so that they
    /// don't move in step.
    /// </summary>
    static void Breathe(PoseContext p, float amount = 1)
    {
        float t = p.Time;
        p.Rotate("Chest", 1.5f * amount * MathF.Sin(t * 2.1f), 0, 0);
        p.Rotate("Head", 2f * amount * MathF.Sin(t * 1.3f + 1), 4f * amount * MathF.Sin(t * 0.6f), 0);
        p.Rotate("LeftUpperArm", 0, 0, -3 - amount * MathF.Sin(t * 2.1f));
        p.Rotate("RightUpperArm", 0, 0, 3 + amount * MathF.Sin(t * 2.1f));
        p.Rotate("LeftLowerArm", -8, 0, 0);
        p.Rotate("RightLowerArm", -8, 0, 0);
    }

    /// <summary>
    /// One phase cycle is two steps. Amp (0 to 1) sets how far the limbs swing and wave (0 to 1)
    /// blends the right arm into a greeting.
    /// </summary>
    static void Walk(PoseContext p, float amp, float wave)
    {
        float ph = p.Phase;
        float sw = S(ph);
        p.Move("Hips", new Vec3(0, -0.035f * amp * MathF.Abs(MathF.Cos(ph * MathF.Tau)) + 0.01f * amp, 0));
        p.Rotate("Hips", 0, 6 * amp * sw, 0);
        p.Rotate("Spine", 4 * amp, -5 * amp * sw, 0);
        // The legs swing against each other, and below, each arm swings against the leg on its own
        // side.
        p.Rotate("LeftUpperLeg", -32 * amp * sw, 0, 0);
        p.Rotate("RightUpperLeg", 32 * amp * sw, 0, 0);
        // The knee bends in only one half of the cycle, the right knee in the other half. At phase
        // 0.15 and full amp the left is at 45 + 6 = 51 degrees and the right at 6.
        p.Rotate("LeftLowerLeg", 45 * amp * MathF.Max(0, S(ph, 0.1f)) + 6 * amp, 0, 0);
        p.Rotate("RightLowerLeg", 45 * amp * MathF.Max(0, -S(ph, 0.1f)) + 6 * amp, 0, 0);
        p.Rotate("LeftFoot", 10 * amp * sw, 0, 0);
        p.Rotate("RightFoot", -10 * amp * sw, 0, 0);
        p.Rotate("LeftUpperArm", 28 * amp * sw, 0, -5);
        p.Rotate("LeftLowerArm", -12 - 14 * amp, 0, 0);
        // Fades the right arm's walking swing out as the wave fades in, so at a full wave the arm
        // is held up and only the forearm goes to and fro.
        float keep = 1 - wave;
        p.Rotate("RightUpperArm", -28 * amp * sw * keep, 0, 5 + 150 * wave);
        p.Rotate("RightLowerArm", (-12 - 14 * amp) * keep, 0, wave * 25 * S(p.Time * 2.2f / p.Length));
        p.Rotate("RightHand", 0, 0, wave * 10);
        // Breathing grows as the walk dies away: amp 0.15 gives half of it and amp 0 all of it.
        if (amp < 0.3f) Breathe(p, 1 - amp / 0.3f);
    }

    static void Seated(PoseContext p, float drop = -0.78f)
    {
        p.Move("Hips", new Vec3(0, drop, 0.05f));
        p.Rotate("Spine", 12, 0, 0);
        p.Rotate("Chest", 6, 0, 0);
        // Counters most of the 12 + 6 degrees that spine and chest lean forward, so the rider
        // looks ahead.
        p.Rotate("Head", -14, 0, 0);
        // Thighs level and apart, shins back to the running boards either side of the tunnel.
        p.Rotate("LeftUpperLeg", -88, 0, -30);
        p.Rotate("RightUpperLeg", -88, 0, 30);
        // Pitches add up down the leg: -88 + 116 - 26 leaves the foot about level. A change to one
        // joint needs a matching change in the next.
        p.Rotate("LeftLowerLeg", 116, 0, -22);
        p.Rotate("RightLowerLeg", 116, 0, 22);
        p.Rotate("LeftFoot", -26, 0, 0);
        p.Rotate("RightFoot", -26, 0, 0);
        p.Rotate("LeftUpperArm", -62, 0, -12);
        p.Rotate("RightUpperArm", -62, 0, 12);
        p.Rotate("LeftLowerArm", -22, 0, 0);
        p.Rotate("RightLowerArm", -22, 0, 0);
    }

    /// <summary>
    /// Up runs from 0 (no change) to 1 (arms overhead), so clips can call it throughout; wiggle is
    /// mirrored between the arms.
    /// </summary>
    static void ArmsUp(PoseContext p, float up, float wiggle)
    {
        p.Rotate("LeftUpperArm", -10 * up, 0, -160 * up + wiggle);
        p.Rotate("RightUpperArm", -10 * up, 0, 160 * up - wiggle);
        p.Rotate("LeftLowerArm", -15 * up, 0, 0);
        p.Rotate("RightLowerArm", -15 * up, 0, 0);
    }

    /// <summary>
    /// Scales the whole pose by k, from nothing at 0 to a full crouch at 1. Thigh, shin and foot
    /// pitch cancel (-105 + 125 - 20 = 0), so the soles stay level at any k.
    /// </summary>
    static void Crouch(PoseContext p, float k)
    {
        p.Move("Hips", new Vec3(0, -0.42f * k, -0.12f * k));
        p.Rotate("Spine", 28 * k, 0, 0);
        p.Rotate("Head", -22 * k, 0, 0);
        p.Rotate("LeftUpperLeg", -105 * k, 0, -12 * k);
        p.Rotate("RightUpperLeg", -105 * k, 0, 12 * k);
        p.Rotate("LeftLowerLeg", 125 * k, 0, 0);
        p.Rotate("RightLowerLeg", 125 * k, 0, 0);
        p.Rotate("LeftFoot", -20 * k, 0, 0);
        p.Rotate("RightFoot", -20 * k, 0, 0);
        p.Rotate("LeftUpperArm", -50 * k, 0, -10 * k);
        p.Rotate("RightUpperArm", -50 * k, 0, 10 * k);
        p.Rotate("LeftLowerArm", -30 * k, 0, 0);
        p.Rotate("RightLowerArm", -30 * k, 0, 0);
    }

    /// <summary>
    /// Takes t from 0 to 1. The crouch deepens until 0.2 and is released by 0.3; after the flight a
    /// landing dip starts at 0.85, is deepest at 0.93 and is gone at 1, so the clip starts and ends
    /// standing.
    /// </summary>
    static void JumpArc(PoseContext p, float t, float height)
    {
        // Crouch, spring up with arms raised, land softly.
        float crouch = t < 0.2f ? Ease(t / 0.2f) : t < 0.3f ? 1 - Ease((t - 0.2f) / 0.1f) : t > 0.85f ? Ease((t - 0.85f) / 0.08f) * (1 - Ease((t - 0.93f) / 0.07f)) : 0;
        // Flight is half a sine between 0.3 and 0.85, highest at 0.575. It never overlaps the
        // crouch, so the two sets of angles below take turns.
        float air = t is > 0.3f and < 0.85f ? MathF.Sin((t - 0.3f) / 0.55f * MathF.PI) : 0;
        p.Move("Hips", new Vec3(0, -0.18f * crouch + height * air, 0));
        p.Rotate("Spine", 14 * crouch - 6 * air, 0, 0);
        p.Rotate("LeftUpperLeg", -45 * crouch - 30 * air, 0, 0);
        p.Rotate("RightUpperLeg", -45 * crouch - 30 * air, 0, 0);
        p.Rotate("LeftLowerLeg", 80 * crouch + 55 * air, 0, 0);
        p.Rotate("RightLowerLeg", 80 * crouch + 55 * air, 0, 0);
        ArmsUp(p, air, 0);
        // Swings the arms back during the crouch, when ArmsUp adds nothing because air is 0.
        if (crouch > 0) { p.Rotate("LeftUpperArm", 30 * crouch, 0, 0); p.Rotate("RightUpperArm", 30 * crouch, 0, 0); }
    }

    static AnimatorController MakeRider()
    {
        var c = new AnimatorController("rider").AddFloat("Speed").AddFloat("Wave").AddFloat("Smile").AddFloat("EyeClose");
        // The absolute value makes walking backwards use the same stride, and speeds above 1 swing
        // no wider than 1. The state names here are what Play looks up, so a rename must reach the
        // callers too.
        c.AddState("Base Layer.WalkWavePlayer", new ProceduralClip("WalkWave", 0.9f, true, p =>
            Walk(p, MathF.Min(1, MathF.Abs(p.GetFloat("Speed"))), Clamp01(p.GetFloat("Wave")))));
        c.AddState("Base Layer.PLAYERJUMP", new ProceduralClip("PlayerJump", 1.2f, false, p => JumpArc(p, p.Phase, 0.12f)));
        c.AddState("Base Layer.UMATOBI00", new ProceduralClip("SitOnHorse", 2f, true, p =>
        {
            Seated(p);
            p.Rotate("Head", 0, 5 * MathF.Sin(p.Time * 0.8f), 0);
        }));
        c.AddState("Base Layer.HumanoidIdle", new ProceduralClip("Idle", 4f, true, p =>
        {
            Breathe(p);
            p.Rotate("Hips", 0, 0, 2 * p.Wave());
            // Both thighs undo the roll of the hips, so the pelvis shifts while the legs stay
            // upright.
            p.Rotate("LeftUpperLeg", 0, 0, -2 * p.Wave());
            p.Rotate("RightUpperLeg", 0, 0, -2 * p.Wave());
        }));
        return c;
    }

    static AnimatorController MakeSpectator()
    {
        var c = new AnimatorController("spectator").AddFloat("SitJump").AddFloat("inputH").AddFloat("inputV");
        c.AddState("Base Layer.WAIT00", new ProceduralClip("Wait00", 4f, true, p => Breathe(p)));
        c.AddState("Base Layer.WAIT01", new ProceduralClip("Wait01", 3f, true, p =>
        {
            Breathe(p);
            // The spine's turn carries the head with it, so the look reaches about 45 degrees to
            // each side.
            p.Rotate("Head", 0, 35 * p.Wave(), 0);
            p.Rotate("Spine", 0, 10 * p.Wave(), 0);
        }));
        c.AddState("Base Layer.WAIT02", new ProceduralClip("Wait02", 2.5f, true, p =>
        {
            // Hands on hips, weight from foot to foot.
            Breathe(p, 0.5f);
            p.Rotate("LeftUpperArm", 10, 0, -40); p.Rotate("RightUpperArm", 10, 0, 40);
            p.Rotate("LeftLowerArm", -20, 0, 95); p.Rotate("RightLowerArm", -20, 0, -95);
            p.Rotate("Hips", 0, 0, 3 * p.Wave());
        }));
        c.AddState("Base Layer.JUMP01", new ProceduralClip("Jump01", 0.7f, true, p =>
        {
            // One hop per cycle, back to 0 at both ends, so the loop joins up. The hips go from
            // -0.04 to 0.16.
            float air = MathF.Abs(MathF.Sin(p.Phase * MathF.PI));
            p.Move("Hips", new Vec3(0, 0.2f * air - 0.04f, 0));
            p.Rotate("LeftUpperLeg", -20 * air, 0, 0); p.Rotate("RightUpperLeg", -20 * air, 0, 0);
            p.Rotate("LeftLowerLeg", 35 * air, 0, 0); p.Rotate("RightLowerLeg", 35 * air, 0, 0);
            // The arms stay at least 85% raised between hops.
            ArmsUp(p, 0.85f + 0.15f * air, 15 * p.Wave(2));
        }));
        c.AddState("Base Layer.POSE06", new ProceduralClip("Pose06", 3f, true, p =>
        {
            // Arms folded, looking on.
            Breathe(p, 0.6f);
            p.Rotate("LeftUpperArm", -25, 0, -8); p.Rotate("RightUpperArm", -25, 0, 8);
            p.Rotate("LeftLowerArm", -75, 62, 0); p.Rotate("RightLowerArm", -75, -62, 0);
        }));
        c.AddState("Base Layer.SitJump", new ProceduralClip("SitJump", 1f, false, p =>
        {
            // 0 slumps on the bench, ~0.6 sits up with hands on the knees, 1 stands with arms raised.
            float h = p.Phase;
            // Standing up takes the last part of the range, from 0.72 to 1. At 0.86 it is half
            // done and the hips are still 0.225 low.
            float stand = Ease((h - 0.72f) / 0.28f);
            float sitK = 1 - stand;
            p.Move("Hips", new Vec3(0, -0.45f * sitK, -0.05f * sitK));
            p.Rotate("LeftUpperLeg", -85 * sitK, 0, -6); p.Rotate("RightUpperLeg", -85 * sitK, 0, 6);
            p.Rotate("LeftLowerLeg", 85 * sitK, 0, 0); p.Rotate("RightLowerLeg", 85 * sitK, 0, 0);
            p.Rotate("Spine", 18 * (1 - Ease(h / 0.6f)), 0, 0);
            // The arms leave the knees at 0.62, ahead of the legs, and both finish at 1. At 0.81
            // the arms are halfway up while the rise is only about a quarter done.
            float arms = Ease((h - 0.62f) / 0.38f);
            float rest = 1 - arms;
            p.Rotate("LeftUpperArm", -40 * rest, 0, -4); p.Rotate("RightUpperArm", -40 * rest, 0, 4);
            p.Rotate("LeftLowerArm", -35 * rest, 0, 0); p.Rotate("RightLowerArm", -35 * rest, 0, 0);
            ArmsUp(p, arms, 0);
        }), timeParameter: "SitJump");
        c.AddState("Base Layer.HumanoidCrouchIdle", new ProceduralClip("CrouchIdle", 3f, true, p =>
        {
            Crouch(p, 1);
            p.Rotate("Head", 0, 15 * p.Wave(), 0);
        }));
        c.AddState("Base Layer.HumanoidIdleJumpUp", new ProceduralClip("IdleJumpUp", 1.2f, false, p =>
        {
            float t = p.Phase;
            // Starts and ends in the full crouch, so it joins on to HumanoidCrouchIdle: k falls to
            // 0 by 0.25 and climbs again from 0.8.
            float k = t < 0.25f ? 1 - Ease(t / 0.25f) : t > 0.8f ? Ease((t - 0.8f) / 0.2f) : 0;
            Crouch(p, k);
            // The flight begins at 0.2, just before the legs are straight, and peaks at 0.5, where
            // the hips are 0.3 up.
            float air = t is > 0.2f and < 0.8f ? MathF.Sin((t - 0.2f) / 0.6f * MathF.PI) : 0;
            p.Move("Hips", new Vec3(0, 0.3f * air, 0));
            ArmsUp(p, air, 0);
        }));
        c.AddState("Base Layer.HumanoidIdleJumpUp2", new ProceduralClip("IdleJumpUp2", 1.4f, false, p =>
        {
            float t = p.Phase;
            float k = t < 0.2f ? 1 - Ease(t / 0.2f) : t > 0.8f ? Ease((t - 0.8f) / 0.2f) : 0;
            Crouch(p, k);
            float air = t is > 0.2f and < 0.8f ? MathF.Sin((t - 0.2f) / 0.6f * MathF.PI) : 0;
            p.Move("Hips", new Vec3(0, 0.22f * air, 0));
            // One full turn during the flight, 180 degrees at its peak. It then stays at 360,
            // which faces the same way as 0, so the landing needs no turning back.
            p.Rotate("Hips", 0, 360 * Ease((t - 0.2f) / 0.6f), 0);
            p.Rotate("RightUpperArm", 0, 0, 165 * air);
            // The hand wave is multiplied by air, so it grows and fades with the jump instead of
            // starting abruptly.
            p.Rotate("RightLowerArm", 0, 0, 20 * air * MathF.Sin(t * 30));
        }));
        return c;
    }
}
