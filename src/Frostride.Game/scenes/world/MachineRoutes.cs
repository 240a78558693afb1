using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

/// <summary>
/// The working machines' loops: a machine drives a stretch ahead along its heading, following
/// the ground, and backs up again, forever. Each machine stands under a rig at its start whose
/// animation carries it; <see cref="AnimationNetworkSync"/> keeps the loop on the common clock.
/// </summary>
public static class MachineRoutes
{
    /// <summary>Builds the rig and the machine at (x, z) facing <paramref name="yaw"/>; returns the machine.</summary>
    public static SceneObject Place(WorldBuild b, Template template, SceneObject parent, float x, float z, float yaw,
        string name, string clipName, string state, float length, float distance)
    {
        var start = WorldTerrain.OnGround(x, z);
        var rig = b.Obj(name + "Route", parent, start, yaw);
        var machine = b.Model(template, rig, start, yaw, name);
        var clip = Clip(clipName, name, start, yaw, length, distance);
        var controller = new AnimatorController(name);
        controller.AddState(state, clip);
        rig.AddComponent<Animator>(a => { a.Controller = controller.Freeze(); a.TransitionTime = 0; });
        rig.AddComponent<AnimationNetworkSync>(s => s.AnimationClip = clip);
        return machine;
    }

    /// <summary>Out for half the loop and back for the other half, easing at both ends.</summary>
    public static float Along(float phase, float distance)
    {
        phase -= MathF.Floor(phase);
        float half = phase < 0.5f ? phase * 2 : 2 - phase * 2;
        return distance * (0.5f - 0.5f * MathF.Cos(half * MathF.PI));
    }

    static AnimationClip Clip(string clipName, string bone, Vec3 start, float yaw, float length, float distance)
    {
        float r = yaw * MathF.PI / 180;
        var ahead = new Vec3(MathF.Sin(r), 0, MathF.Cos(r));
        return new ProceduralClip(clipName, length, true, p =>
        {
            float d = Along(p.Phase, distance);
            var at = start + ahead * d;
            float dy = WorldTerrain.OnGround(at.X, at.Z).Y - start.Y;
            p.Move(bone, new Vec3(0, dy, d));
        });
    }
}
