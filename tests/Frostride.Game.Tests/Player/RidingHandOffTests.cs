/*
 * Checks how the local player's input reaches a snowmobile once the player sits on it as driver.
 * Each test builds its own fixture, starts in 3D, calls Ride to take the driver's seat, then feeds
 * input and steps frames so that the player controller can act on it. The outcome is read from the
 * values the controller sent, from its count of jumps asked, or from the vehicle's pause flag.
 */
using static Frostride.Game.Player.PlayerController;
using Frostride.Game.Player;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Player;

public class RidingHandOffTests
{
    /// <summary>
    /// Call this after StartIn3D: it relies on a local box and on at least one vehicle in the
    /// registry.
    /// </summary>
    static HorseController Ride(LocalPlayerFixture f)
    {
        var horse = f.Hub.Registry.Horses[0].GetComponent<HorseController>()!;
        f.Hub.Roster.LocalBox!.Seat.Take(horse, SeatRole.Driver);
        return horse;
    }

    /// <summary>
    /// The response is not linear: 0.25 forward already gives full speed input 1, 0.1 forward gives
    /// 0, and -0.5 sideways gives the full -1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 1f, 0f)]
    [InlineData(-0.3f, 1f, -0.75f, 0.9f)]
    [InlineData(0.5f, -0.5f, 1f, -1f)]
    [InlineData(0.1f, 0.1f, 0f, 0.3f)]
    public void A_driver_steers_the_snowmobile_with_the_joystick(float v, float h, float speedInput, float turnInput)
    {
        using var f = new LocalPlayerFixture(gyro: false);
        f.StartIn3D();
        var horse = Ride(f);
        var joystick = f.Hub.Controls.Canvas!.GetComponent<TouchJoystick>()!;
        // The test writes the axes itself, so the component is disabled to keep its own update
        // from replacing them.
        joystick.Enabled = false;
        joystick.Vertical = v;
        joystick.Horizontal = h;
        f.Frame();
        f.Frame();
        Assert.Equal(speedInput, f.Pc.SpeedInputSent, 3);
        Assert.Equal(turnInput, f.Pc.TurnInputSent, 3);
    }

    [Fact]
    public void With_the_gamepad_the_axes_go_to_the_snowmobile_as_they_are()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var horse = Ride(f);
        f.Axis("Vertical", 0.7f);
        f.Axis("Horizontal", -0.4f);
        f.Step(0.2f);
        Assert.True(f.Pc.GamePadInputMode);
        Assert.Equal(0.7f, f.Pc.SpeedInputSent, 3);
        Assert.Equal(-0.4f, f.Pc.TurnInputSent, 3);
    }

    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0.2f, 1)]
    public void A_driver_jumps_the_snowmobile_only_below_a_quarter_metre_a_second(float speed, int jumps)
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StartIn3D();
        var horse = Ride(f);
        var body = horse.GetComponent<Rigidbody>();
        // The snowmobile rolls on at the speed under test while a held touch low on the screen asks for a jump.
        void Roll() { horse.Vel = new Vec3(0, 0, speed); if (body != null) body.Velocity = horse.Transform.TransformDirection(horse.Vel); }
        // Roll runs before every frame because the simulation would otherwise change the speed,
        // and the result hangs on it: 0.3 must refuse the jump, 0.2 must allow it.
        for (int i = 0; i < 20; i++) { Roll(); f.Frame(); }
        f.Device.MousePosition = new System.Numerics.Vector2(0.9f * f.Device.ScreenWidth, 0.8f * f.Device.ScreenHeight);
        f.Device.MouseLeft = true;
        for (int i = 0; i < 5; i++) { Roll(); f.Frame(); }
        f.Device.MouseLeft = false;
        f.Frame();
        Assert.Equal(jumps > 0, f.Pc.HorseJumpsAsked > 0);
    }

    [Fact]
    public void The_back_key_stops_a_driven_snowmobile_for_the_pause()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var horse = Ride(f);
        // The key is down for a single frame; the vehicle's pause must then last by itself until
        // StartGame ends it.
        f.Device[Key.Escape] = true;
        f.Frame();
        f.Device[Key.Escape] = false;
        Assert.True(horse.PausGame);
        f.Step(0.1f);
        Assert.Equal(GameState.pausWaiting, f.State);
        f.Pc.StartGame();
        f.Step(0.1f);
        Assert.False(horse.PausGame);
    }
}
