/*
 * Creates the overlay objects and the GameController that ties the world together. BuildOverlay
 * stores adverts, menus and touch controls in Refs, then BuildHub copies those and the references
 * left by the other builders into the controller. BuildHub must therefore come after the builders
 * that fill Refs, since a field still empty at that point is passed on as it is.
 */
using System.Numerics;

namespace Frostride.Game;

public static partial class WorldScene
{
    // ---- the hub and the overlay objects it addresses ----

    static void BuildOverlay(WorldBuild b, Refs w)
    {
        var ui = b.Obj("WorldUI", null, Vec3.Zero);
        w.ads = WorldAdverts.Build(b, ui);
        var menus = WorldMenus.Build(b, ui);
        (w.mainMenu, w.d3Menu, w.vrMenu, w.overlay, w.joystick, w.instruments, w.camera3d) =
            (menus.mainMenu, menus.d3Menu, menus.vrMenu, menus.overlay, menus.joystick, menus.instruments, menus.camera3d);
    }

    static void BuildHub(WorldBuild b, Refs w)
    {
        var gm = b.Obj("GameManager", null, Vec3.Zero, tag: Constants.gc);
        var hub = gm.AddComponent<GameController>(gc =>
        {
            gc.playerSpawnPosition = w.spawn;
            gc.waitingForPlayerCamera = w.waitingCamera;
            gc.Camera3d = w.camera3d;
            gc.BGMusic = b.Bank[Sounds.BGMusic];
            gc.BGMusic2 = b.Bank[Sounds.BGMusic2];
            gc.BGMusic3 = b.Bank[Sounds.BGMusic3];
            gc.rewardCoinsSound = b.Bank[Sounds.rewardCoinsSound];
            // Without a race track object the controller is simply null here; with one,
            // BuildRaceTrack has already added the component.
            gc.raceController = w.raceControllerObject?.GetComponent<RaceController>();
            // AddRange copies the present entries, so anything put into the Refs list later does
            // not reach the hub.
            gc.courses.AddRange(w.courses);
            gc.bonusPickupGroup_mountain = w.bonusMountain;
            gc.bonusPickupGroup_extendedPaddock = w.bonusExtended;
            gc.barControllers.AddRange(w.bars);
            gc.hinderControllers.AddRange(w.hinders);
            gc.arrowGroups.AddRange(w.arrows);
            gc.paddlockEntranceController = w.paddock;
            gc.pickupManager = w.pickupManager;
            // One round counter for each of the two groups made by BuildPickupAreas; a third area
            // would need a third zero.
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
        // Wiring needs the finished hub and the main menu, so it comes last.
        WorldAdverts.Wire(b, w.ads, w.mainMenu, hub);
    }
}
