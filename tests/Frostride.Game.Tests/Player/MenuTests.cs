/*
 * Exercises the main menu, the how-to panels, the jump hint, the music and steering toggles, the
 * reward video button and the banner. The tests wait for mainMenuWaiting, click buttons by object
 * name as a player would, step time and read the active flags of the panels. Whether the fixture
 * has a gyroscope decides a good deal: with one, the 3D button leads to the how-to, and without
 * one play starts directly with the touch joystick. Timed behaviour is checked just before and
 * just after its limit.
 */
using static Frostride.Game.Player.PlayerController;
using Frostride.Game.Player;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Player;

public class MenuTests
{
    /// <summary>
    /// The other tests click by these names, so a renamed object would leave f.Click without its
    /// button.
    /// </summary>
    [Fact]
    public void Every_menu_button_is_an_object_named_after_its_field()
    {
        using var f = new LocalPlayerFixture(gyro: true);
        var m = f.Menu;
        foreach (var (name, button) in new[] { ("button3DOn", m.Button3DOn), ("buttonVROn", m.ButtonVROn), ("buttonQuit", m.ButtonQuit),
                     ("buttonWatchAdd", m.ButtonWatchAdd), ("buttonToggleMusic", m.ButtonToggleMusic), ("okButton", f.Howto.OkButton) })
            Assert.Equal(name, button!.SceneObject.Name);
        Assert.NotNull(f.World.Find("buttonToggleGyro", true)?.GetComponent<Button>());
    }

    [Fact]
    public void With_the_joystick_steering_the_3d_menu_starts_play_at_once_with_the_jump_hint()
    {
        using var f = new LocalPlayerFixture(gyro: false);
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        f.Click("button3DOn");
        f.Step(0.1f);
        Assert.Equal(GameState.running, f.State);
        Assert.True(f.Howto.JumpHintShowing);
        Assert.True(f.Howto.JumpAreaPanel!.ActiveSelf);
        // The left jump area stays hidden because the joystick occupies that side; with the
        // gyroscope the next test expects it to show.
        Assert.False(f.Howto.JumpLeftArea!.ActiveSelf);
        // The two steps bracket the end of the hint: it still shows 3.4 s after the click and is
        // gone by 3.8 s.
        f.Step(3.3f);
        Assert.True(f.Howto.JumpHintShowing);
        f.Step(0.4f);
        Assert.False(f.Howto.JumpHintShowing);
        Assert.False(f.Howto.Menu3dCanvas!.ActiveSelf);
    }

    [Fact]
    public void Pausing_ends_a_jump_hint_and_a_second_hint_within_three_seconds_is_ignored()
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StartIn3D();
        // Four seconds let the hint from the start of play run out, so the next call is not
        // refused for coming too soon.
        f.Step(4);
        f.Howto.ShowJumpHint(1.5f);
        Assert.True(f.Howto.JumpHintShowing);
        Assert.True(f.Howto.JumpLeftArea!.ActiveSelf);
        f.Pc.PausGame();
        f.Step(0.1f);
        Assert.False(f.Howto.JumpHintShowing);
        f.Howto.ShowJumpHint(1.5f);
        Assert.False(f.Howto.JumpHintShowing);
        f.Pc.StartGame();
        // The time since the accepted hint is now about 1.6 s, so the next call is ignored.
        // Another 1.5 s brings it past three seconds and the hint shows again. The refused calls
        // do not restart the wait, or the last one would fail too.
        f.Step(1.5f);
        f.Howto.ShowJumpHint(1.5f);
        Assert.False(f.Howto.JumpHintShowing);
        f.Step(1.5f);
        f.Howto.ShowJumpHint(1.5f);
        Assert.True(f.Howto.JumpHintShowing);
    }

    [Fact]
    public void The_howto_labels_its_button_next_then_ok_in_the_players_language()
    {
        using var f = new LocalPlayerFixture(gyro: true, language: SystemLanguage.Swedish);
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        f.Click("button3DOn");
        f.Step(0.1f);
        var label = f.Howto.OkButton!.GetComponentInChildren<Text>()!;
        Assert.Equal("NÄSTA", label.Content);
        // The first click only turns the page, from the tilt panel to the tap panel, and the label
        // changes to "OK" because no page follows.
        f.Click("okButton");
        Assert.Equal("OK", label.Content);
        Assert.True(f.Howto.TapPanel!.ActiveSelf);
        Assert.False(f.Howto.TiltToMovePanel!.ActiveSelf);
    }

    [Fact]
    public void Toggling_the_music_twice_restores_its_face_and_the_hubs_wish()
    {
        using var f = new LocalPlayerFixture();
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        var m = f.Menu;
        f.Click("buttonToggleMusic");
        Assert.False(f.Hub.Music.IsOn);
        Assert.True(m.SoundOffButtonImage!.ActiveSelf);
        Assert.False(m.SoundOnButtonImage!.ActiveSelf);
        f.Click("buttonToggleMusic");
        Assert.True(f.Hub.Music.IsOn);
        Assert.False(m.SoundOffButtonImage.ActiveSelf);
        Assert.True(m.SoundOnButtonImage.ActiveSelf);
    }

    [Fact]
    public void The_steering_toggle_shows_only_with_a_gyroscope_and_mirrors_its_arrow()
    {
        // The fixture without a gyroscope sits in its own block, so its world is disposed before
        // the second one is built.
        using (var none = new LocalPlayerFixture(gyro: false))
        {
            none.StepUntil(() => none.State == GameState.mainMenuWaiting, 2);
            Assert.False(none.Menu.GyroOnOffPanel!.ActiveSelf);
        }
        using var f = new LocalPlayerFixture(gyro: true);
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        Assert.True(f.Menu.GyroOnOffPanel!.ActiveSelf);
        Assert.False(f.Hub.Controls.JoystickSteers);
        // The sign of the X scale carries the arrow's direction: 1 while tilting steers and -1,
        // mirrored, while the joystick does.
        Assert.Equal(1f, f.Menu.ButtonToggleGyroImage!.LocalScale.X);
        f.Click("buttonToggleGyro");
        Assert.True(f.Hub.Controls.JoystickSteers);
        Assert.Equal(-1f, f.Menu.ButtonToggleGyroImage.LocalScale.X);
        // Now 3D mode takes the joystick, and its how-to.
        f.Click("button3DOn");
        f.Step(0.1f);
        Assert.Equal("joystick", f.Pc.ControlScheme);
        Assert.False(f.World.Input.Gyro.Enabled);
    }

    [Fact]
    public void The_video_button_shows_only_while_a_video_is_loaded()
    {
        using var f = new LocalPlayerFixture();
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        var m = f.Menu;
        var area = m.WatchRewardAdArea!;
        // A video loads while the menu shows: the button comes after 20 s.
        m.ShowAddButtonArea();
        f.Step(19);
        Assert.False(area.ActiveSelf);
        f.Step(1.2f);
        Assert.True(area.ActiveSelf && m.ButtonWatchAdd!.SceneObject.ActiveSelf);

        // Used: gone, and it stays gone on the next showings until another video loads.
        f.Click("buttonWatchAdd");
        Assert.False(area.ActiveSelf);
        m.HideMainMenu();
        m.ShowMainMenu();
        // Twelve seconds is longer than the 10 s delay, so a hidden button here means the video
        // was used up and not that the button is still to come.
        f.Step(12);
        Assert.False(area.ActiveSelf);

        // Loaded during play: 10 s after the menu is next shown. A later failed load takes it away.
        m.HideMainMenu();
        m.ShowAddButtonArea();
        m.ShowMainMenu();
        f.Step(9);
        Assert.False(area.ActiveSelf);
        f.Step(1.2f);
        Assert.True(area.ActiveSelf);
        // A failed load hides the button at once and also forgets the video, as the next showing
        // proves.
        m.RewardVideoGone();
        Assert.False(area.ActiveSelf);
        m.HideMainMenu();
        m.ShowMainMenu();
        f.Step(12);
        Assert.False(area.ActiveSelf);
    }

    /// <summary>
    /// Without a gyroscope the joystick needs the lower left of the screen, so the banner hides
    /// during play and returns with the pause menu. With a gyroscope it stays throughout.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_banner_leaves_the_bottom_of_the_screen_to_the_touch_joystick_in_play(bool gyro, bool bannerInPlay)
    {
        var ads = new ManualAdvertisingService();
        // The manual service is put in through configure, so the banner comes from it and not from
        // a real advertising network.
        using var f = new LocalPlayerFixture(gyro: gyro, configure: w => w.Ads.Service = ads);
        f.StepUntil(() => f.State == GameState.mainMenuWaiting, 2);
        f.Step(1);
        var banner = f.Hub.AdsController!.BannerView;
        Assert.True(banner != null && banner.IsShowing, "the menu shows a banner");
        f.StartIn3D();
        Assert.Equal(bannerInPlay, f.Hub.AdsController.BannerView!.IsShowing);
        f.Pc.PausGame();
        f.Step(0.1f);
        Assert.True(f.Hub.AdsController.BannerView!.IsShowing);
    }
}
