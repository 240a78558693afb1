/*
 * Checks where the local player's camera sits and when arms and body are shown, in the menu, on
 * foot and on a horse. PositionPlayerCameraFor3dMode raises and lowers the camera mount, and
 * SetPlayerSittingPos poses the player according to the seat already taken in the player's box.
 * The tests read the mount's local position and the renderers' Enabled flags, and let time pass
 * where a change is delayed or renewed each frame.
 */
using Frostride.Game.Riding;
using Frostride.Game.Player;

namespace Frostride.Game.Tests.Player;

public class BodyPlacementTests
{
    static float MountY(LocalPlayerFixture f) => f.Pc.MainCameraInnerMount!.Transform.LocalPosition.Y;
    static bool ArmsShown(LocalPlayerFixture f) => f.Pc.PlayerHands!.GetComponent<SkinnedMeshRenderer>()!.Enabled;
    static bool BodyShown(LocalPlayerFixture f) => f.Pc.PlayerBody!.GetComponent<SkinnedMeshRenderer>()!.Enabled;

    [Fact]
    public void The_flat_screen_raise_applies_once_and_comes_off_once_with_the_arms()
    {
        using var f = new LocalPlayerFixture();
        f.StepUntil(() => f.State == PlayerController.GameState.mainMenuWaiting, 2);
        var pc = f.Pc;
        float y0 = MountY(f);
        // The second call must not raise the mount again: the height is y0 plus one offset, not
        // two.
        pc.PositionPlayerCameraFor3dMode(true, false);
        pc.PositionPlayerCameraFor3dMode(true, false);
        Assert.Equal(y0 + pc.D3OffsetCameraInnerMount, MountY(f), 4);
        Assert.False(ArmsShown(f));
        // Shown arms stay hidden while the camera is raised.
        pc.SetVisiblePlayerArms(true);
        Assert.False(ArmsShown(f));

        pc.PositionPlayerCameraFor3dMode(true, true);
        // Three raising calls are undone by one lowering call, which takes off a single offset and
        // brings the arms back.
        pc.PositionPlayerCameraFor3dMode(false, false);
        Assert.Equal(y0, MountY(f), 4);
        Assert.True(ArmsShown(f));
    }

    [Fact]
    public void Standing_up_a_rider_who_is_not_sitting_only_shows_the_body_and_sets_the_walking_height()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var pc = f.Pc;
        // The body is hidden and the height set to 0.5 beforehand, so that showing the body and
        // returning to 0.7 are visible effects of the call.
        pc.PlayerBody!.GetComponent<SkinnedMeshRenderer>()!.Enabled = false;
        var mount = pc.MainCameraInnerMount!.Transform.LocalPosition;
        f.Cam3d.SetPlayerHeight(0.5f);
        pc.SetPlayerSittingPos(false, false, null);
        Assert.True(BodyShown(f));
        Assert.Equal(0.7f, f.Cam3d.PlayerHeight);
        Assert.False(pc.PlayerIsSitting);
        // The player never sat down, so there is no seated mount position to undo and the mount
        // must not move.
        Assert.Equal(mount, pc.MainCameraInnerMount.Transform.LocalPosition);
    }

    [Fact]
    public void A_seated_driver_is_held_at_the_seat_and_a_co_rider_in_3d_keeps_the_mount()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var pc = f.Pc;
        var horse = f.Hub.Registry.Horses[0].Transform;
        var hc = f.Hub.Registry.Horses[0].GetComponent<HorseController>();
        var seat = f.Hub.Roster.LocalBox!.Seat;
        var before = pc.MainCameraInnerMount!.Transform.LocalPosition;

        // The box takes the seat, then poses the player on it.
        seat.Take(hc, SeatRole.CoRider);
        pc.SetPlayerSittingPos(true, false, null);
        Assert.True(pc.IsCoRider && pc.PlayerIsSitting);
        Assert.Equal(before, pc.MainCameraInnerMount.Transform.LocalPosition);
        Assert.Equal(0.5f, f.Cam3d.PlayerHeight);
        // The first seat is left and the player stood up before the second is taken, so the
        // driver's pose starts from the walking state.
        seat.Leave();
        pc.SetPlayerSittingPos(false, false, null);

        seat.Take(hc, SeatRole.Driver);
        pc.SetPlayerSittingPos(true, false, horse);
        Assert.True(pc.IsPrimaryRiderOnHorse && pc.PlayerIsSitting);
        // The head camera goes where the seated avatar's own eyes are.
        var eyes = pc.Transform.InverseTransformPoint(pc.SceneObject.FindDeep("HeadCameraMount")!.Transform.Position);
        Assert.True(Vec3.Distance(eyes, pc.SeatedMountPosition) < 0.01f, $"mount {pc.SeatedMountPosition}, eyes {eyes}");
        // The mount is pushed far off on purpose. One frame must bring it back, which shows that
        // the seat position is held and not just set once.
        pc.MainCameraInnerMount.Transform.LocalPosition = new Vec3(1, 2, 3);
        f.Frame();
        Assert.Equal(pc.SeatedMountPosition, pc.MainCameraInnerMount.Transform.LocalPosition);
    }

    [Fact]
    public void The_body_hidden_after_seating_stays_if_the_floating_camera_came_back_meanwhile()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        f.Step(0.5f);
        var pc = f.Pc;
        f.Cam3d.DisableFloatingCamera();
        pc.SetPlayerSittingPos(true, false, f.Hub.Registry.Horses[0].Transform);
        f.Step(0.5f);
        Assert.True(BodyShown(f), "shown before the delay");
        // The camera returns 0.5 s after seating, before the body is hidden. The delayed hiding
        // must then do nothing, even 2 s after seating.
        f.Cam3d.EnableFloatingCamera(true);
        Assert.True(f.Cam3d.IsFloating, "floating again");
        f.Step(1.5f);
        Assert.True(BodyShown(f));

        pc.SetPlayerSittingPos(false, false, null);
        f.Cam3d.DisableFloatingCamera();
        // The same seating without the camera's return: the body is gone after 1.7 s, so the 2 s
        // above were long enough for the delay to run out.
        pc.SetPlayerSittingPos(true, false, f.Hub.Registry.Horses[0].Transform);
        f.Step(1.7f);
        Assert.False(BodyShown(f));
    }
}
