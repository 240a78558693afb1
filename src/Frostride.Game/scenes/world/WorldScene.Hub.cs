/*
 * Creates the screen-level objects and then the game's central controller, handing it references
 * to what the other build steps made. BuildOverlay fills Refs with the adverts, menus, joystick
 * and instruments; BuildHub copies these and the world's objects into a HubScene. BuildHub
 * therefore belongs after the steps that fill Refs, since whatever is set later does not reach the
 * hub.
 */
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

    /// <summary>
    /// The ToList calls take snapshots, so a horse or course added to Refs afterwards is missing
    /// from the hub's list. Race is null when no race controller object was built. UnloadedAtHome
    /// uses a collection initializer, which adds to the list HubScene already holds instead of
    /// replacing it.
    /// </summary>
    static void BuildHub(WorldBuild b, Refs w)
    {
        var gm = b.Obj("GameManager", null, Vec3.Zero, tag: Tags.Hub);
        // Wired before the scene wakes, so the hub's registry is there for the pieces that wake first.
        gm.AddComponent<GameController>().Wire(new HubScene
        {
            PlayerSpawn = w.Spawn,
            WaitingCamera = w.WaitingCamera,
            Camera3d = w.Camera3d,
            HomeMusic = b.Bank[Sounds.BGMusic],
            PickupArea0Music = b.Bank[Sounds.BGMusic2],
            FarAreasMusic = b.Bank[Sounds.BGMusic3],
            RewardSound = b.Bank[Sounds.RewardCoinsSound],
            Race = w.RaceControllerObject?.GetComponent<RaceController>(),
            Courses = w.Courses.ToList(),
            BonusGroupMountain = w.BonusMountain,
            BonusGroupExtendedPaddock = w.BonusExtended,
            Bars = w.Bars.ToList(),
            Hinders = w.Hinders.ToList(),
            ArrowGroups = w.Arrows.ToList(),
            PaddockEntrance = w.Paddock,
            PickupManager = w.PickupManager,
            PointsBoard = w.PointsText,
            ExitStop = w.ExitStop,
            UnloadedAtHome = { SceneryStreaming.ExtendedPaddockScene, SceneryStreaming.MountainObjectsScene },
            Horses = w.Horses.ToList(),
            Spectators = w.Spectators.ToList(),
            Ads = w.Ads,
            VrMenu = w.VrMenu,
            D3Menu = w.D3Menu,
            MainMenu = w.MainMenu,
            ControlsCanvas = w.Overlay,
            TouchJoystick = w.Joystick,
            Instruments3D = w.Instruments,
        });
        // Needs both the adverts and the main menu, which BuildOverlay has stored in Refs by now.
        WorldAdverts.Wire(b, w.Ads, w.MainMenu);
    }
}
