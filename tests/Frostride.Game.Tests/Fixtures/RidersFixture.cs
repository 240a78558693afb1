using Frostride.Game.Flow;
using Frostride.Game.Player;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>
/// The local player in the real world, playing in 3D mode, with the snowmobile row in reach:
/// helpers to stand at a vehicle, make the jump gesture and find the rider's parts.
/// </summary>
public sealed class RidersFixture : IDisposable
{
    public readonly LocalPlayerFixture Local;

    public RidersFixture(bool start = true, string vrDevice = "none", bool vrChosen = false, int avatar = 1)
    {
        Local = new LocalPlayerFixture(vrDevice: vrDevice, vrChosen: vrChosen, avatar: avatar);
        if (start) Local.StartIn3D();
    }

    public World World => Local.World;
    public GameController Hub => Local.Hub;
    public PlayerController Pc => Local.Pc;
    public PlayerBoxController Box => Hub.Roster.LocalBox!;
    public SceneObject BoxObject => Box.SceneObject;
    public PlayerAnimatorController Gpac => Pc.PlayerAnimatorController!;
    public LogRecorder Log => Local.Log;

    public HorseController Vehicle(int index) => Hub.Registry.Horses[index].GetComponent<HorseController>()!;
    public SceneObject Body(int index) => Vehicle(index).HorsePlayer!;

    public void Step(float seconds) => Local.Step(seconds);
    public bool StepUntil(Func<bool> condition, float maxSeconds) => Local.StepUntil(condition, maxSeconds);

    /// <summary>Puts the player beside a vehicle (inside its mount volume) and lets the physics notice.</summary>
    public void StandAt(HorseController hc, float side = 1.2f)
    {
        var body = hc.HorsePlayer!.Transform;
        World.Run(() =>
        {
            BoxObject.Transform.Position = body.Position - body.Right * side + new Vec3(0, 0.7f, 0);
            var rb = BoxObject.GetComponent<Rigidbody>();
            if (rb != null) rb.Velocity = Vec3.Zero;
        });
        Step(0.2f);
    }

    /// <summary>Puts the player far from every vehicle.</summary>
    public void StandAway()
    {
        World.Run(() => BoxObject.Transform.Position = Hub.Registry.PlayerSpawn!.Transform.Position + new Vec3(0, 0.7f, 0));
        Step(0.2f);
    }

    /// <summary>The jump key, as a player with the keyboard presses it (a push forward first takes the keyboard scheme).</summary>
    public void Jump()
    {
        if (!Pc.GamePadInputMode)
        {
            Local.Axis("Vertical", 0.5f);
            Local.Frame();
            Local.Axis("Vertical", 0);
        }
        Local.Device[Key.Space] = true;
        Local.Frame();
        Local.Frame();
        Local.Device[Key.Space] = false;
        Local.Frame();
    }

    /// <summary>Stands at the vehicle, jumps, and waits until the rider sits on it.</summary>
    public void MountByJump(HorseController hc)
    {
        StandAt(hc);
        Assert.True(Box.IsInsideHorseTrigger, "not inside the mount volume");
        Jump();
        Assert.True(StepUntil(() => Box.IsRiding, 2), "did not mount");
    }

    public void Dispose() => Local.Dispose();
}
