using Frostride.Game.Content;
using Frostride.Game.Net;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>
/// A headless world with open snow (flat unless given a slope) and one snowmobile of the
/// world's make on it, facing +Z. <see cref="Mount"/> seats a driver the way a mount does.
/// </summary>
public sealed class SnowMobileFixture : IDisposable
{
    public HeadlessHost Host { get; } = new("snowmobile-test");
    public Frostride.Engine.World World => Host.World;
    public HorseController Hc { get; }
    public SceneObject Body => Hc.HorsePlayer!;
    public NetworkSyncTransform Channel { get; private set; } = null!;
    public NetworkSyncEvents Events { get; private set; } = null!;
    public PlayerBoxController Pbc { get; private set; } = null!;
    public const float Dt = 0.02f;

    public SnowMobileFixture(Func<float, float, float>? ground = null, string groundTag = "Untagged", Vec3 at = default, float yaw = 0)
    {
        var h = ground ?? ((x, z) => 0f);
        SceneObject terrain = null!;
        World.Run(() =>
        {
            terrain = World.CreateObject("Terrain");
            terrain.Tag = groundTag;
            terrain.AddComponent<HeightfieldCollider>().SetHeights(h, 800, 800, 2);
        });
        HorseController hc = null!;
        World.Run(() => hc = SnowMobilePlacement.Place(World, null, "SnowMobile1", new Vec3(at.X, h(at.X, at.Z) + 0.02f, at.Z), yaw, Palette.Red));
        Hc = hc;
        Host.StepFrames(3);
    }

    /// <summary>Seats a driver and starts the engine; unless told not to, waits for the start sound to end and the body to settle.</summary>
    public SnowMobileFixture Mount(bool waitForStart = true)
    {
        World.Run(() =>
        {
            var rider = World.CreateObject("Rider");
            // The box finds its channels when it wakes: they come first.
            Channel = rider.AddComponent<NetworkSyncTransform>();
            Events = rider.AddComponent<NetworkSyncEvents>();
            Pbc = rider.AddComponent<PlayerBoxController>();
            DriveDemoDriver.Mount(Hc, Pbc);
        });
        if (!waitForStart) return this;
        Assert.True(Host.StepUntil(() => Hc.CurrentSnowMobileState != HorseController.SnowMobileState.starting, 6f), "the engine never started");
        Host.StepSeconds(0.5f);
        return this;
    }

    /// <summary>Holds the inputs for a while, as the player controller feeds them each physics step.</summary>
    public void Drive(float speedInput, float turnInput, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            Hc.SetSpeedInput(speedInput);
            Hc.SetTurnInput(turnInput);
            Host.World.Step(Dt);
        }
    }

    /// <summary>Drives until the condition holds; false when the time ran out.</summary>
    public bool DriveUntil(float speedInput, float turnInput, Func<bool> done, float maxSeconds) =>
        Stepping.Until(done, (int)(maxSeconds / Dt), () =>
        {
            Hc.SetSpeedInput(speedInput);
            Hc.SetTurnInput(turnInput);
            Host.World.Step(Dt);
        });

    public Vec3 Position => Body.Transform.Position;
    public Vec3 LocalVelocity => Hc.Rb != null ? Body.Transform.InverseTransformDirection(Hc.Rb.Velocity) : Vec3.Zero;

    public void Dispose() => Host.Dispose();
}
