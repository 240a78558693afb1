using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Places;
using Frostride.Game.Player;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- the hub and the overlay objects it addresses ----

    static void BuildOverlay(WorldBuild b, Refs w)
    {
        var ui = b.Obj("WorldUI", null, Vec3.Zero);
        w.Ads = WorldAdverts.Build(b, ui);
        var menus = WorldMenus.Build(b, ui);
        (w.MainMenu, w.D3Menu, w.VrMenu, w.Overlay, w.Joystick, w.Instruments, w.Camera3d) =
            (menus.MainMenu, menus.D3Menu, menus.VrMenu, menus.Overlay, menus.Joystick, menus.Instruments, menus.Camera3d);
    }

    static void BuildHub(WorldBuild b, Refs w)
    {
        var gm = b.Obj("GameManager", null, Vec3.Zero, tag: Constants.Gc);
        var hub = gm.AddComponent<GameController>(gc =>
        {
            gc.PlayerSpawnPosition = w.Spawn;
            gc.WaitingForPlayerCamera = w.WaitingCamera;
            gc.Camera3d = w.Camera3d;
            gc.BGMusic = b.Bank[Sounds.BGMusic];
            gc.BGMusic2 = b.Bank[Sounds.BGMusic2];
            gc.BGMusic3 = b.Bank[Sounds.BGMusic3];
            gc.RewardCoinsSound = b.Bank[Sounds.RewardCoinsSound];
            gc.RaceController = w.RaceControllerObject?.GetComponent<RaceController>();
            gc.Courses.AddRange(w.Courses);
            gc.BonusPickupGroupMountain = w.BonusMountain;
            gc.BonusPickupGroupExtendedPaddock = w.BonusExtended;
            gc.BarControllers.AddRange(w.Bars);
            gc.HinderControllers.AddRange(w.Hinders);
            gc.ArrowGroups.AddRange(w.Arrows);
            gc.PaddockEntranceController = w.Paddock;
            gc.PickupManager = w.PickupManager;
            gc.RoundPerPickupGroup.AddRange(new[] { 0, 0 });
            gc.PlayerPointsText = w.PointsText;
            gc.ExitHorseInvisibleStop = w.ExitStop;
            gc.DisabledScenesWhenInArena.AddRange(new[] { GameController.ExtendedPaddockScene, GameController.MountainObjectsScene });
            gc.Horses.AddRange(w.Horses);
            gc.SpectatorGroups.AddRange(w.Spectators);
            gc.AdsObject = w.Ads;
            gc.VrMenu = w.VrMenu;
            gc.D3Menu = w.D3Menu;
            gc.MainMenu = w.MainMenu;
            gc.TouchJoystickCanvasAndInstruments = w.Overlay;
            gc.TouchJoystick = w.Joystick;
            gc.Instruments3D = w.Instruments;
        });
        WorldAdverts.Wire(b, w.Ads, w.MainMenu, hub);
        b.World.SetService<IPlayerMenus>(new HubMenus(hub));
    }
}
