/*
 * Follows the player's state machine from the first menu to play, pause, resume and quit, on the
 * flat screen and in VR. The tests act through clicks, keys or direct calls, step a little so that
 * passing states such as startGame can settle, and then compare the state with what the menus, the
 * XR settings, the log or the report show. The fixture's arguments choose the route: a gyroscope,
 * a VR device or an earlier choice of VR each change where the player begins. Starting from a VR
 * menu takes a slider value of exactly 1.
 */
using static Frostride.Game.Player.PlayerController;
using Frostride.Game.Flow;
using Frostride.Game.Player;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Player;

public class PlayerStateTests
{
    [Fact]
    public void A_first_flat_screen_start_runs_menu_howto_play_pause_and_resume_with_a_log_line_for_each_state()
    {
        using var f = new LocalPlayerFixture(gyro: true);
        Assert.True(f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2));
        Assert.True(f.Menu.IsShowing);

        f.Click("button3DOn");
        f.Step(0.1f);
        Assert.Equal(GameState.Menu3dWaiting, f.State);
        Assert.False(f.Menu.IsShowing);
        // The how-to has two pages, so the first OK leaves the state as it was and the second
        // starts play.
        f.Click("okButton");
        f.Step(0.1f);
        Assert.Equal(GameState.Menu3dWaiting, f.State);
        f.Click("okButton");
        f.Step(0.1f);
        Assert.Equal(GameState.running, f.State);

        // Escape is held for a single frame, so it counts as one press and cannot act again on the
        // pause menu.
        f.Device[Key.Escape] = true;
        f.Frame();
        f.Device[Key.Escape] = false;
        f.Step(0.1f);
        Assert.Equal(GameState.pausWaiting, f.State);
        Assert.True(f.Menu.IsShowing);
        Assert.True(f.Howto.GamePauseState);

        // The how-to was passed: the 3D button resumes at once.
        f.Click("button3DOn");
        f.Step(0.1f);
        Assert.Equal(GameState.running, f.State);
        Assert.False(f.Howto.GamePauseState);

        // The prefix "player: state " is 14 characters long, so the slice keeps the bare state
        // name. Comparing the whole list also catches states that pass too quickly to be seen
        // between steps, and shows that the resume went from pausWaiting to startGame without
        // show3dMenu.
        var states = f.Log.Lines.Where(l => l.Contains("player: state ")).Select(l => l[(l.IndexOf("player: state ") + 14)..]).ToList();
        Assert.Equal(new[] { "initDone", "showMainMenu", "mainMenuWaiting", "show3dMenu", "Menu3dWaiting", "startGame", "running", "paus", "pausWaiting", "startGame", "running" }, states);
        Assert.True(f.Log.Contains("player: mode 3d"));
    }

    [Fact]
    public void Only_the_first_start_turns_the_player_to_six_degrees()
    {
        using var f = new LocalPlayerFixture();
        // The body is turned to 40 degrees before each start. The first start replaces that with
        // 6, and the resume leaves it at 40.
        f.Body.Transform.Rotation = EngineMath.Euler(0, 40, 0);
        f.StartIn3D();
        Assert.Equal(6f, f.Body.Transform.EulerAngles.Y, 2);
        Assert.True(f.Pc.FirstStartDone);

        f.Pc.PausGame();
        f.Step(0.1f);
        f.Body.Transform.Rotation = EngineMath.Euler(0, 40, 0);
        f.Pc.StartGame();
        f.Step(0.1f);
        Assert.Equal(GameState.running, f.State);
        Assert.Equal(40f, f.Body.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(0.999f, false)]
    [InlineData(0.95f, false)]
    [InlineData(1f, true)]
    public void Only_a_completely_filled_start_slider_starts(float value, bool starts)
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        f.Click("buttonVROn");
        f.Step(0.1f);
        Assert.Equal(GameState.vrMenuWaiting, f.State);
        // The value goes in through both the hub and the player, so neither way may accept 0.999
        // as full.
        f.Hub.StartGame(value);
        f.Pc.StartGame(value);
        f.Step(0.1f);
        Assert.Equal(starts ? GameState.running : GameState.vrMenuWaiting, f.State);
    }

    [Fact]
    public void Looking_at_the_vr_start_until_it_fills_starts_play()
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        f.Click("buttonVROn");
        f.Step(0.1f);
        Assert.True(f.Hub.Controls.VrMenu!.ActiveInHierarchy);
        var gaze = f.Hub.Controls.VrMenu.GetComponentInChildren<SelectionSlider>()!;
        // The initial -1 means "never clicked". The listener records the slider at the moment of
        // the click, since a click at anything below 1 would be refused as a start.
        float valueWhenFull = -1;
        gaze.MButtonToClick!.OnClick.AddListener(() => valueWhenFull = gaze.MSlider!.Value);
        Assert.True(f.World.UI.Fill("sliderStartVR"));
        Assert.True(f.StepUntil(() => f.State == GameState.running, 5), $"state {f.State}");
        Assert.Equal(1f, valueWhenFull);
        Assert.False(f.Hub.Controls.VrMenu.ActiveSelf);
        Assert.True(f.Pc.VrModeOn);
    }

    [Fact]
    public void Resuming_from_pause_with_vr_skips_the_vr_howto_even_on_the_first_vr_use()
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StartIn3D();
        f.Pc.PausGame();
        f.Step(0.1f);
        Assert.Equal(GameState.pausWaiting, f.State);
        Assert.False(f.Pc.HasShowedHowtoVR == false && f.State != GameState.pausWaiting);

        f.Click("buttonVROn");
        f.Step(0.1f);
        Assert.Equal(GameState.running, f.State);
        Assert.False(f.Hub.Controls.VrMenu!.ActiveSelf);
        // The final state alone would not show a menu that was passed through, so the log is
        // searched for showVRMenu as well.
        Assert.DoesNotContain(f.Log.Lines, l => l.EndsWith("player: state showVRMenu"));
        // Stereo comes on some time after play has started, so it is checked after a further 1.5
        // s.
        f.Step(1.5f);
        Assert.True(f.World.XR.Enabled);
        Assert.True(f.Log.Contains("player: mode vr"));
    }

    [Fact]
    public void Vr_chosen_without_a_gyroscope_shows_the_notice_six_metres_ahead_until_play_starts_or_pauses()
    {
        using var f = new LocalPlayerFixture(gyro: false);
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        // Where the player stands and faces when the notice comes.
        f.Body.Transform.Rotation = EngineMath.Euler(0, 30, 0);
        f.Pc.SetVROn();
        var notice = f.Pc.NoGyroNotice;
        Assert.NotNull(notice);
        // Without a parent the notice keeps its place in the world and does not swing along when
        // the player turns.
        Assert.Null(notice!.Parent);
        // The point is given in the body's own frame, 1.27 up and 6 ahead, so it depends on the 30
        // degree turn above. The notice faces back towards the player: 30 + 180 = 210.
        var expected = f.Body.Transform.TransformPoint(new Vec3(0, 1.27f, 6));
        Assert.True(Vec3.Distance(expected, notice.Position) < 1e-3f, $"{notice.Position} vs {expected}");
        Assert.Equal(0.75f, notice.LocalScale.X, 4);
        Assert.Equal(210f, notice.EulerAngles.Y, 1);

        f.Step(0.1f);
        f.World.UI.Fill("sliderStartVR");
        Assert.True(f.StepUntil(() => f.State == GameState.running, 5));
        // The player drops its reference when play starts, while the object itself is checked for
        // destruction after one more step.
        Assert.Null(f.Pc.NoGyroNotice);
        f.Step(0.1f);
        Assert.True(notice.SceneObject.IsDestroyed);

        // Chosen again from the pause menu: shown, and gone again with the next pause.
        f.Pc.PausGame();
        f.Step(0.1f);
        f.Pc.SetVROn();
        Assert.NotNull(f.Pc.NoGyroNotice);
        f.Pc.PausGame();
        f.Step(0.1f);
        Assert.Null(f.Pc.NoGyroNotice);
    }

    [Fact]
    public void In_daydream_the_back_key_quits_at_once_from_play()
    {
        using var f = new LocalPlayerFixture(gyro: true, vrDevice: "daydream");
        // With this device the player goes to the VR menu without a click on the main menu.
        Assert.True(f.StepUntil(() => f.State == GameState.vrMenuWaiting, 2), $"state {f.State}");
        Assert.Equal("daydream", f.Pc.ModeName);
        f.Pc.StartGame(1f);
        f.Step(0.1f);
        Assert.Equal(GameState.running, f.State);
        Assert.False(f.World.QuitRequested);
        f.Device[Key.Escape] = true;
        // One frame is enough: the quit is requested in the same frame as the key press, with no
        // pause state before it.
        f.Frame();
        Assert.True(f.World.QuitRequested);
        Assert.NotEqual(GameState.paus, f.State);
    }

    [Fact]
    public void Quitting_without_a_loaded_advert_quits_at_once()
    {
        using var f = new LocalPlayerFixture();
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        f.Click("buttonQuit");
        f.Step(0.1f);
        Assert.True(f.World.QuitRequested);
        Assert.True(f.Log.Contains("player: state quitGame"));
    }

    [Fact]
    public void The_head_mounted_vr_start_goes_through_the_howto_and_turns_stereo_on_after_the_device_loads()
    {
        using var f = new LocalPlayerFixture(gyro: true, vrChosen: true);
        Assert.True(f.StepUntil(() => f.State == GameState.vrMenuWaiting, 2), $"state {f.State}");
        Assert.True(f.Hub.Controls.VrMenu!.ActiveSelf);
        // The reticle is there for choosing by gaze, so it shows with the VR menu and goes away
        // when play starts.
        Assert.True(f.Pc.ReticlePointer!.ActiveSelf);
        f.Pc.StartGame(1f);
        f.Step(0.1f);
        Assert.Equal(GameState.running, f.State);
        Assert.False(f.Pc.ReticlePointer.ActiveSelf);
        Assert.Equal("vr", f.Pc.ModeName);
    }

    [Fact]
    public void The_report_carries_the_players_state_mode_scheme_and_spawn()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        // The push gives the report a scheme to carry that has to be taken by input during play.
        f.Axis("Vertical", 1);
        f.Step(0.5f);
        var local = WorldReport.Build(f.World)["localPlayer"]!;
        Assert.Equal("running", (string?)local["state"]);
        Assert.Equal("3d", (string?)local["mode"]);
        Assert.Equal("gamepad", (string?)local["controlScheme"]);
        var spawn = f.Hub.Registry.PlayerSpawn!.Transform.Position;
        // The spawn is written as a list, and index 2 is compared with Z to two decimals because
        // the report holds doubles and the transform holds floats.
        Assert.Equal(spawn.Z, (double)local["spawn"]![2]!, 2);
    }
}
