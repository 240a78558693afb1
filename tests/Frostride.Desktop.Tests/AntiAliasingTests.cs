using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

public class AntiAliasingTests
{
    [Theory]
    // auto: by the driver's own name
    [InlineData("auto", "llvmpipe (LLVM 15.0.6, 256 bits)", AntiAliasMode.None)]
    [InlineData("auto", "softpipe", AntiAliasMode.None)]
    [InlineData("auto", "Google SwiftShader", AntiAliasMode.None)]
    [InlineData("auto", "GDI Generic", AntiAliasMode.None)]
    [InlineData("auto", "Microsoft Basic Render Driver", AntiAliasMode.None)]
    [InlineData("auto", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", AntiAliasMode.Msaa4x)]
    [InlineData("auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", AntiAliasMode.Msaa4x)]
    [InlineData("auto", "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", AntiAliasMode.Msaa4x)]
    // a driver that gives no name is treated as the slow case
    [InlineData("auto", "", AntiAliasMode.None)]
    [InlineData("auto", null, AntiAliasMode.None)]
    // the setting overrides the driver, in any case of letters
    [InlineData("MSAA", "llvmpipe", AntiAliasMode.Msaa4x)]
    [InlineData("none", "NVIDIA GeForce RTX 3060", AntiAliasMode.None)]
    // an unknown setting is read as auto
    [InlineData("fxaa16", "llvmpipe", AntiAliasMode.None)]
    [InlineData(null, "Apple M2", AntiAliasMode.Msaa4x)]
    public void The_mode_follows_the_setting_then_the_driver(string? setting, string? renderer, AntiAliasMode expected) =>
        Assert.Equal(expected, GameWindow.Choose(setting, renderer));

    [Theory]
    [InlineData("auto", true)]
    [InlineData("Msaa", true)]
    [InlineData("none", true)]
    [InlineData("", false)]
    [InlineData("4x", false)]
    [InlineData(null, false)]
    public void Only_the_three_settings_are_known(string? value, bool known) => Assert.Equal(known, GameWindow.IsKnownSetting(value));
}
