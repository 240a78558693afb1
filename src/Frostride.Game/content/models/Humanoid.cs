/*
 * Builds a jointed figure out of small rigid meshes, one set per bone, with no vertex shared
 * across a joint. Build creates the three renderer groups first, then walks the skeleton from the
 * hips outwards, since each bone needs its parent, and registers each mesh with one of the groups;
 * the Animator is added at the end. HeadShape models the head and hair, with Decal for the flat
 * features of the face. Height is baked into bone offsets and meshes alike, not into a transform's
 * scale.
 */
using Vec2 = System.Numerics.Vector2;

namespace Frostride.Game.Content;

/// <summary>
/// Chooses a branch in HeadShape. Beanie and Cap read the outfit's Hat, Beanie and Bun its HatTrim;
/// Cap adds no hair at all.
/// </summary>
public enum HairStyle { Bun, Beanie, Short, Ponytail, Cap }

/// <summary>What a figure wears.</summary>
public sealed record Outfit(
    Color Skin, Color Hair, HairStyle Style, Color Jacket, Color JacketTrim, Color Trousers, Color Boots, Color Gloves,
    Color Hat = default, Color HatTrim = default, Color Scarf = default, float Height = 1f, float Build = 1f);

/// <summary>
/// A low-poly jointed figure: bones named like a humanoid rig (Hips, Spine, Chest, Neck, Head,
/// Left/RightUpperArm, LowerArm, Hand, Left/RightUpperLeg, LowerLeg, Foot), one body-part
/// renderer per bone, grouped into the bodies "Body", "ClothesArms" and "Hands" so the game can
/// hide the body, the sleeves or the hands one by one. The feet stand on the root's origin
/// and the figure faces +Z.
/// </summary>
public static class Humanoid
{
    /// <summary>
    /// The leg's length from the hips down: 0.06 to the hip joint, 0.42 to the knee, 0.43 to the
    /// ankle and 0.02 of sole make 0.93. Change a leg offset and this must follow, or the feet
    /// leave the ground.
    /// </summary>
    public const float HipHeight = 0.93f;

    /// <summary>
    /// What Build hands back so callers need not search for parts by name. The fields start null
    /// and are all set by the time Build returns.
    /// </summary>
    public sealed class Rig
    {
        public SceneObject Root = null!;
        public SkinnedMeshRenderer Body = null!, ClothesArms = null!, Hands = null!;
        public Animator Animator = null!;
        public Transform HeadCameraMount = null!;
    }

    /// <summary>
    /// The root gets the three groups, the skeleton and the Animator as its own. Height scales
    /// everything, while Build widens the trunk and moves the arms and legs outwards, in X only;
    /// limbs and head keep their thickness.
    /// </summary>
    public static Rig Build(SceneObject root, Outfit o, AnimatorController controller)
    {
        var w = root.World;
        float s = o.Height, b = o.Build;
        var rig = new Rig { Root = root };
        rig.Body = w.CreateObject("Body", root).AddComponent<SkinnedMeshRenderer>();
        rig.ClothesArms = w.CreateObject("ClothesArms", root).AddComponent<SkinnedMeshRenderer>();
        rig.Hands = w.CreateObject("Hands", root).AddComponent<SkinnedMeshRenderer>();

        // Offsets are written for a figure of height 1 and scaled here: at height 1.1 the hips
        // stand at 0.93 × 1.1 = 1.023.
        SceneObject Bone(string name, SceneObject parent, Vec3 at)
        {
            var bone = w.CreateObject(name, parent);
            bone.Transform.LocalPosition = at * s;
            return bone;
        }
        // Adds a mesh to a bone, in that bone's own coordinates, and lists its renderer in one of
        // the groups. The pushed scale must be the same s that Bone uses, or the meshes would no
        // longer meet at the joints.
        void Part(SceneObject bone, SkinnedMeshRenderer body, Action<MeshBuilder> build)
        {
            var mb = new MeshBuilder();
            mb.Push(Vec3.Zero, default, new Vec3(s));
            build(mb);
            var r = bone.AddComponent<MeshRenderer>(x => x.Mesh = mb.ToMesh(bone.Name));
            body.AddPart(r);
        }

        var hips = Bone("Hips", root, new Vec3(0, HipHeight, 0));
        Part(hips, rig.Body, m =>
        {
            m.AddTaperedBox(new Vec3(0, -0.1f, 0), new Vec2(0.3f * b, 0.19f), new Vec2(0.32f * b, 0.2f), 0.16f, o.Trousers);
            m.AddBox(new Vec3(0, 0.07f, 0), new Vec3(0.33f * b, 0.05f, 0.21f), o.JacketTrim);
        });
        var spine = Bone("Spine", hips, new Vec3(0, 0.08f, 0));
        Part(spine, rig.Body, m =>
        {
            // Jacket: waist to shoulders, wider at the chest.
            m.AddTaperedBox(new Vec3(0, -0.02f, 0), new Vec2(0.33f * b, 0.21f), new Vec2(0.4f * b, 0.24f), 0.3f, o.Jacket);
            m.AddTaperedBox(new Vec3(0, 0.28f, 0), new Vec2(0.4f * b, 0.24f), new Vec2(0.3f * b, 0.18f), 0.14f, o.Jacket);
            m.AddBox(new Vec3(0, 0.18f, 0.122f), new Vec3(0.03f, 0.36f, 0.01f), o.JacketTrim); // zip
            m.AddBox(new Vec3(0, -0.01f, 0), new Vec3(0.34f * b, 0.04f, 0.22f), o.JacketTrim);  // hem
            // An outfit that leaves Scarf at its default has alpha 0 there, which means no scarf.
            if (o.Scarf.A > 0) m.AddTaperedBox(new Vec3(0, 0.38f, 0), new Vec2(0.24f, 0.18f), new Vec2(0.16f, 0.14f), 0.08f, o.Scarf);
        });
        // This bone has no mesh: the whole jacket hangs on Spine. Turning Chest moves the arms,
        // neck and head but not the jacket.
        var chest = Bone("Chest", spine, new Vec3(0, 0.3f, 0));
        var neck = Bone("Neck", chest, new Vec3(0, 0.15f, 0));
        Part(neck, rig.Body, m => m.AddCylinder(new Vec3(0, -0.02f, 0), 0.055f, 0.1f, o.Skin, 6, capped: false));
        var head = Bone("Head", neck, new Vec3(0, 0.08f, 0));
        Part(head, rig.Body, m => HeadShape(m, o));
        // Made as a bone so that it follows the head's movement and is scaled with the figure.
        var mount = Bone("HeadCameraMount", head, new Vec3(0, 0.1f, 0.08f));
        rig.HeadCameraMount = mount.Transform;

        foreach (int side in new[] { -1, 1 })
        {
            string lr = side < 0 ? "Left" : "Right";
            var upper = Bone(lr + "UpperArm", chest, new Vec3(side * 0.225f * b, 0.08f, 0));
            // The sign mirrors the turn so both arms lean outwards. Over the 0.55 m to the wrist,
            // 6° brings the hands about 6 cm further from the body.
            upper.Transform.LocalEulerAngles = new Vec3(0, 0, side * 6);
            Part(upper, rig.ClothesArms, m =>
            {
                // A ball at the joint covers the sleeve's open top when the arm swings.
                m.AddSphere(new Vec3(0, -0.01f, 0), new Vec3(0.075f, 0.07f, 0.075f), o.Jacket, 6, 4);
                m.AddCylinder(new Vec3(0, -0.29f, 0), 0.058f, 0.29f, o.Jacket, 6, 0.07f, capped: false);
            });
            var lower = Bone(lr + "LowerArm", upper, new Vec3(0, -0.29f, 0));
            Part(lower, rig.ClothesArms, m =>
            {
                // Runs 1 cm past the elbow into the upper sleeve, which hides the seam between the
                // two open tubes; the legs overlap at the knee in the same way.
                m.AddCylinder(new Vec3(0, -0.24f, 0), 0.05f, 0.25f, o.Jacket, 6, 0.058f, capped: false);
                m.AddCylinder(new Vec3(0, -0.26f, 0), 0.056f, 0.05f, o.JacketTrim, 6, capped: false);
            });
            var hand = Bone(lr + "Hand", lower, new Vec3(0, -0.26f, 0));
            Part(hand, rig.Hands, m =>
            {
                m.AddBox(new Vec3(0, -0.06f, 0.005f), new Vec3(0.06f, 0.11f, 0.085f), o.Gloves);
                // The thumb goes on the side facing the body, hence the minus sign, and points
                // forward.
                m.AddBox(new Vec3(-side * 0.03f, -0.04f, 0.04f), new Vec3(0.03f, 0.06f, 0.03f), o.Gloves, new Vec3(20, 0, side * 20));
            });

            var ul = Bone(lr + "UpperLeg", hips, new Vec3(side * 0.09f * b, -0.06f, 0));
            Part(ul, rig.Body, m => m.AddCylinder(new Vec3(0, -0.42f, 0), 0.068f, 0.44f, o.Trousers, 6, 0.088f, capped: false));
            var ll = Bone(lr + "LowerLeg", ul, new Vec3(0, -0.42f, 0));
            Part(ll, rig.Body, m =>
            {
                m.AddCylinder(new Vec3(0, -0.36f, 0), 0.06f, 0.37f, o.Trousers, 6, 0.068f, capped: false);
                m.AddCylinder(new Vec3(0, -0.42f, 0.005f), 0.068f, 0.14f, o.Boots, 6, 0.07f);
            });
            // The ankle ends 0.02 above the ground and the boot starts 0.02 below the ankle, so
            // the sole is at y = 0.
            var foot = Bone(lr + "Foot", ll, new Vec3(0, -0.43f, 0));
            Part(foot, rig.Body, m => m.AddTaperedBox(new Vec3(0, -0.02f, 0.04f), new Vec2(0.1f, 0.25f), new Vec2(0.09f, 0.2f), 0.08f, o.Boots, default, new Vec2(0, -0.02f)));
        }
        rig.Animator = root.AddComponent<Animator>(a => a.Controller = controller);
        return rig;
    }

    /// <summary>
    /// A flat rectangle centred on c and facing +Z. It does not bend with the head, so c must lie
    /// in front of the skull's surface.
    /// </summary>
    static void Decal(MeshBuilder m, Vec3 c, Vec2 size, Color color)
    {
        float x = size.X / 2, y = size.Y / 2;
        m.QuadFacing(c + new Vec3(-x, -y, 0), c + new Vec3(x, -y, 0), c + new Vec3(x, y, 0), c + new Vec3(-x, y, 0), color, Vec3.UnitZ);
    }

    static void HeadShape(MeshBuilder m, Outfit o)
    {
        var skin = o.Skin;
        m.AddSphere(new Vec3(0, 0.11f, 0.005f), new Vec3(0.105f, 0.125f, 0.11f), skin, 8, 5);
        m.AddBox(new Vec3(0, 0.1f, 0.108f), new Vec3(0.03f, 0.035f, 0.03f), skin * 0.92f); // nose
        // Eyes, cheeks and mouth are flat decals just proud of the face.
        var eye = Color.FromBytes(30, 30, 40);
        // At this x and y the skull's surface is at z ≈ 0.104, so 0.106 leaves the eye 2 mm in
        // front. Further from the middle the skull curves away, which is why the cheeks sit
        // further back.
        Decal(m, new Vec3(-0.038f, 0.14f, 0.106f), new Vec2(0.022f, 0.028f), eye);
        Decal(m, new Vec3(0.038f, 0.14f, 0.106f), new Vec2(0.022f, 0.028f), eye);
        // Mixed from the skin, so the blush suits any skin colour given.
        var cheek = Color.Lerp(skin, Palette.Pink, 0.35f);
        Decal(m, new Vec3(-0.062f, 0.097f, 0.097f), new Vec2(0.03f, 0.018f), cheek);
        Decal(m, new Vec3(0.062f, 0.097f, 0.097f), new Vec2(0.03f, 0.018f), cheek);
        Decal(m, new Vec3(0, 0.062f, 0.108f), new Vec2(0.04f, 0.01f), Color.FromBytes(150, 70, 70));
        // The skull and face are already drawn; each branch only adds to them. There is no
        // default, so a new style shows a bald head until it gets a branch.
        switch (o.Style)
        {
            case HairStyle.Bun:
                // Hair cap over the top and back, a fringe, and a bun on the crown.
                m.AddSphere(new Vec3(0, 0.14f, -0.03f), new Vec3(0.115f, 0.118f, 0.11f), o.Hair, 8, 5);
                m.AddBox(new Vec3(0, 0.215f, 0.06f), new Vec3(0.19f, 0.045f, 0.07f), o.Hair, new Vec3(-25, 0, 0));
                m.AddSphere(new Vec3(0, 0.28f, -0.05f), new Vec3(0.075f, 0.07f, 0.075f), o.Hair, 7, 5);
                // The hair tie takes HatTrim, or red when the outfit leaves that at its
                // transparent default.
                m.AddTorus(new Vec3(0, 0.235f, -0.04f), 0.05f, 0.014f, o.HatTrim.A > 0 ? o.HatTrim : Palette.Red, 10, 4, new Vec3(-20, 0, 0));
                break;
            case HairStyle.Ponytail:
                m.AddSphere(new Vec3(0, 0.14f, -0.03f), new Vec3(0.115f, 0.118f, 0.11f), o.Hair, 8, 5);
                m.AddTube(new Vec3(0, 0.18f, -0.11f), new Vec3(0, 0.0f, -0.16f), 0.035f, o.Hair, 6, 0.015f);
                break;
            case HairStyle.Short:
                m.AddSphere(new Vec3(0, 0.15f, -0.03f), new Vec3(0.113f, 0.108f, 0.108f), o.Hair, 8, 6);
                break;
            case HairStyle.Beanie:
                // Knitted hat pulled over the ears: a rolled brim, a dome and a pompom.
                m.AddSphere(new Vec3(0, 0.1f, -0.06f), new Vec3(0.098f, 0.07f, 0.075f), o.Hair, 7, 4);
                // The brim's 0.12 radius clears the skull's 0.105. Hat and HatTrim have no
                // fallback here, so an outfit with a beanie has to set both.
                m.AddCylinder(new Vec3(0, 0.165f, -0.005f), 0.12f, 0.05f, o.HatTrim, 10);
                m.AddSphere(new Vec3(0, 0.2f, -0.005f), new Vec3(0.116f, 0.1f, 0.118f), o.Hat, 10, 6);
                m.AddSphere(new Vec3(0, 0.31f, -0.01f), 0.045f, o.HatTrim, 6, 4);
                break;
            case HairStyle.Cap:
                m.AddSphere(new Vec3(0, 0.16f, -0.01f), new Vec3(0.115f, 0.09f, 0.117f), o.Hat, 8, 5);
                m.AddBox(new Vec3(0, 0.17f, 0.13f), new Vec3(0.16f, 0.015f, 0.1f), o.Hat, new Vec3(-8, 0, 0));
                break;
        }
    }
}
