/*
 * Checks the diagnostics overlay that F3 opens and closes on a simulated network of players. The
 * overlay is added to the host's NetworkManager object, stays hidden and empty until the key is
 * pressed, and is then read in two forms: its English Content and the translated text on screen.
 */
using Frostride.Game.Core;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.UI;

public class DiagnosticsOverlayTests
{
    [Fact]
    public void F3_shows_the_frame_time_players_round_trips_traffic_and_drops_in_the_players_language()
    {
        using var f = PlayersFixture.Started(1, 2, 1);
        var host = f.Computers[0];
        // A latency of 0.02 s each way gives the 40 ms round trip expected below.
        f.Network.Latency = 0.02;
        DiagnosticsOverlay overlay = null!;
        host.World.Run(() =>
        {
            GameLanguage.Set(host.World, "sv");
            host.World.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = TextAsset.LoadCatalogues());
            overlay = host.World.Find("NetworkManager", true)!.AddComponent<DiagnosticsOverlay>();
        });
        var panel = host.World.Find("DiagnosticsOverlay", true)!;
        f.Step(1);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", overlay.Content);

        host.World.Input.Device[Key.F3] = true;
        f.StepFrame();
        host.World.Input.Device[Key.F3] = false;
        f.Step(1.2f);
        Assert.True(panel.ActiveSelf);
        Assert.Contains("Players: 3", overlay.Content);
        Assert.Contains("Round trip to connection 1: 40 ms", overlay.Content);
        Assert.Contains("Round trip to connection 2: 40 ms", overlay.Content);
        // A frame at 60 per second lasts 16.7 ms, and the pattern leaves the decimal open.
        Assert.Matches(@"Frame time: 16\.\d ms", overlay.Content);
        Assert.Matches(@"Out: \d+\.\d\d KB/s", overlay.Content);
        Assert.Contains("Dropped messages: 0", overlay.Content);
        var shown = host.World.Find("DiagnosticsText", true)!.GetComponent<Text>()!.Content;
        Assert.Contains("Spelare: 3", shown);
        Assert.Contains("Kasserade meddelanden: 0", shown);

        // The key was released in between, so this is a second press, and it closes the panel.
        host.World.Input.Device[Key.F3] = true;
        f.StepFrame();
        host.World.Input.Device[Key.F3] = false;
        f.StepFrame();
        Assert.False(panel.ActiveSelf);
    }
}
