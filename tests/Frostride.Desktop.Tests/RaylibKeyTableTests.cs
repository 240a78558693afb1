/*
 * Guards the tables that RaylibInputBackend uses to match engine keys and gamepad buttons with
 * raylib's. One test checks that the tables are complete and free of duplicates, and the others
 * check single pairs, which a complete but shifted table would get wrong.
 */
using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

public class RaylibKeyTableTests
{
    [Fact]
    public void Every_engine_key_and_gamepad_button_has_exactly_one_raylib_source()
    {
        var keys = RaylibInputBackend.Keys.Select(k => k.engine).ToList();
        // Comparing sorted lists finds both a missing key and one listed twice. None is left out
        // because it stands for no key.
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).OrderBy(k => k), keys.OrderBy(k => k));
        // Fails if two engine keys share one raylib key.
        Assert.Equal(keys.Count, RaylibInputBackend.Keys.Select(k => k.raylib).Distinct().Count());

        var pads = RaylibInputBackend.Pads.Select(p => p.engine).ToList();
        Assert.Equal(Enum.GetValues<GamepadButton>().OrderBy(p => p), pads.OrderBy(p => p));
        Assert.Equal(pads.Count, RaylibInputBackend.Pads.Select(p => p.raylib).Distinct().Count());
    }

    /// <summary>
    /// Digits and letters are checked at both ends, so a range shifted by one shows up.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit0, Raylib_cs.KeyboardKey.Zero)]
    [InlineData(Key.Digit9, Raylib_cs.KeyboardKey.Nine)]
    [InlineData(Key.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(Key.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(Key.F12, Raylib_cs.KeyboardKey.F12)]
    [InlineData(Key.LeftControl, Raylib_cs.KeyboardKey.LeftControl)]
    [InlineData(Key.Escape, Raylib_cs.KeyboardKey.Escape)]
    public void Ranges_of_keys_line_up(Key engine, Raylib_cs.KeyboardKey raylib) =>
        Assert.Equal(raylib, RaylibInputBackend.Keys.Single(k => k.engine == engine).raylib);

    /// <summary>
    /// Raylib names these buttons by position: A is the lowest of the four, Y the highest.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown)]
    [InlineData(GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight)]
    [InlineData(GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft)]
    [InlineData(GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp)]
    public void Face_buttons_sit_where_the_common_controller_has_them(GamepadButton engine, Raylib_cs.GamepadButton raylib) =>
        Assert.Equal(raylib, RaylibInputBackend.Pads.Single(p => p.engine == engine).raylib);
}
