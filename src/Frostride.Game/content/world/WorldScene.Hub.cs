using System.Numerics;

namespace Frostride.Game;

public static partial class WorldScene
{
    // ---- the hub and the overlay objects it addresses ----

    static void BuildOverlay(WorldBuild b, Refs w)
    {
        var ui = b.Obj("WorldUI", null, Vec3.Zero);
        w.ads = b.Obj("AdsController", ui, Vec3.Zero);
        w.ads.AddComponent<AdsController>();
        w.mainMenu = b.Obj("MainMenu", ui, Vec3.Zero);
        w.mainMenu.AddComponent<MainMenuController>();
        w.d3Menu = b.Obj("Menu3D", ui, Vec3.Zero);
        w.d3Menu.AddComponent<Menu3DController>();
        w.vrMenu = b.Obj("VRMenu", ui, Vec3.Zero);
        w.overlay = b.Obj("TouchJoystickCanvasAndInstruments", ui, Vec3.Zero);
        w.joystick = b.Obj("TouchJoystick", w.overlay, Vec3.Zero);
        w.overlay.AddComponent<TouchJoystick>();
        w.instruments = b.Obj("Instruments3D", w.overlay, Vec3.Zero);
        w.camera3d = b.Obj("Camera3d", null, WorldLayout.WaitingCamera.Eye);
        w.camera3d.AddComponent<Camera3dController>();
    }

    static void BuildHub(WorldBuild b, Refs w)
    {
        var gm = b.Obj("GameManager", null, Vec3.Zero, tag: Constants.gc);
        gm.AddComponent<GameController>(gc =>
        {
            gc.playerSpawnPosition = w.spawn;
            gc.waitingForPlayerCamera = w.waitingCamera;
            gc.Camera3d = w.camera3d;
            gc.BGMusic = b.Bank[Sounds.BGMusic];
            gc.BGMusic2 = b.Bank[Sounds.BGMusic2];
            gc.BGMusic3 = b.Bank[Sounds.BGMusic3];
            gc.rewardCoinsSound = b.Bank[Sounds.rewardCoinsSound];
            gc.raceController = w.raceControllerObject?.GetComponent<RaceController>();
            gc.courses.AddRange(w.courses);
            gc.bonusPickupGroup_mountain = w.bonusMountain;
            gc.bonusPickupGroup_extendedPaddock = w.bonusExtended;
            gc.barControllers.AddRange(w.bars);
            gc.hinderControllers.AddRange(w.hinders);
            gc.arrowGroups.AddRange(w.arrows);
            gc.paddlockEntranceController = w.paddock;
            gc.pickupManager = w.pickupManager;
            gc.roundPerPickupGroup.AddRange(new[] { 0, 0 });
            gc.playerPointsText = w.pointsText;
            gc.ExitHorseInvisibleStop = w.exitStop;
            gc.disabledScenesWhenInArena.AddRange(new[] { GameController.ExtendedPaddockScene, GameController.MountainObjectsScene });
            gc.horses.AddRange(w.horses);
            gc.spectatorGroups.AddRange(w.spectators);
            gc.adsObject = w.ads;
            gc.vrMenu = w.vrMenu;
            gc.d3Menu = w.d3Menu;
            gc.mainMenu = w.mainMenu;
            gc.TouchJoystickCanvasAndInstruments = w.overlay;
            gc.TouchJoystick = w.joystick;
            gc.Instruments3D = w.instruments;
        });
    }
}
