using Frostride.Game.Content;
using Frostride.Game.Flow;
using Frostride.Game.Riding;

namespace Frostride.Game.Scenes;

/// <summary>
/// The "riders" viewpoint: a driver and a co-rider seated on a parked snowmobile exactly where
/// mounting seats them, seen from the side, for looking at how riders sit on the sled.
/// </summary>
public static class RidersView
{
    public const string ViewpointName = "riders";
    public const string VehicleName = "SnowMobile1";

    public static readonly Viewpoint StartView = new(ViewpointName, new(-10.2f, 2.1f, -23.4f), new(-15, 1.05f, -22.1f));

    public static bool Open(World world)
    {
        GameStartup.RegisterScenes(world);
        world.Run(() =>
        {
            world.Scenes.LoadScene(WorldScene.Name);
            world.Find("WaitingForPlayerCamera")?.SetActive(false);
            var hc = world.Find(VehicleName)?.GetComponentInChildren<HorseController>(true);
            if (hc == null) { world.Log.Error("riders view: no snowmobile in the world"); return; }
            var body = hc.HorsePlayer!;
            Seat(world, body, Avatars.Avatar1, hc.PlayerPos, 0);
            Seat(world, body, Avatars.Avatar2, hc.PlayerPos + new Vec3(0, PlayerBoxController.CoRider3dUp, -PlayerBoxController.CoRider3dBack), PlayerBoxController.CoRider3dPitch);
            var cam = world.CreateObject("RidersViewCamera");
            cam.Transform.Position = StartView.Eye;
            cam.Transform.LookAt(StartView.Target);
            cam.AddComponent<Camera>(c => { c.FieldOfView = 40; c.FarClip = 1200; });
            cam.AddComponent<AudioListener>();
            cam.AddComponent<FreeCamera>();
        });
        world.Log.Info($"viewpoint: {ViewpointName}");
        return true;
    }

    /// <summary>An avatar with its root on a seat mark, pitched like its holder on that seat, in the seated pose.</summary>
    static void Seat(World world, SceneObject vehicle, Template avatar, Vec3 seat, float pitch)
    {
        var holder = world.CreateObject("RiderHolder", vehicle);
        holder.Transform.LocalPosition = seat;
        holder.Transform.LocalEulerAngles = new Vec3(pitch, 0, 0);
        var rider = world.CreateObject("Rider", holder);
        avatar.Spawn(world, rider);
        rider.AddComponent<PlayerAnimatorController>(g => { g.IsLocalPlayer = false; g.SetRiding(true); })
            .SetAnimation(PlayerAnimatorController.RunStateUMATOBI00SitOnHorse, null, new List<SceneObject>(), true);
    }
}
