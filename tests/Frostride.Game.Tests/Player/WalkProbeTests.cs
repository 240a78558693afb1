/*
 * Prints the body's yaw and the player's state at steps from the first frames through the main
 * menu and the how-to towards play. It compares no values, so it fails only if a click finds
 * nothing or something throws.
 */
namespace Frostride.Game.Tests.Player;

public class WalkProbeTests
{
    [Fact]
    public void Probe()
    {
        using var f = new LocalPlayerFixture();
        Console.WriteLine($"A yaw={f.Body.Transform.EulerAngles.Y} state={f.State}");
        f.StepUntil(() => f.State == gamePlayerController.gameState.mainMenuWaiting, 3);
        Console.WriteLine($"B yaw={f.Body.Transform.EulerAngles.Y} state={f.State} head={f.Pc.playerHeadCamera!.Transform.EulerAngles} pcobj={f.Pc.Transform.EulerAngles} mount={f.Pc.mainCameraInnerMount!.Transform.LocalEulerAngles} cam={f.Pc.playerHeadCamera!.Transform.LocalEulerAngles}");
        f.Click("button3DOn"); f.Step(0.1f);
        Console.WriteLine($"C yaw={f.Body.Transform.EulerAngles.Y} state={f.State}");
        f.Click("okButton"); 
        // Printed before another frame runs, so it shows what the click alone changed.
        Console.WriteLine($"D yaw={f.Body.Transform.EulerAngles.Y} state={f.State}");
        for (int i = 0; i < 5; i++) { f.Frame(); Console.WriteLine($"E{i} yaw={f.Body.Transform.EulerAngles.Y} state={f.State} off={f.Pc.playerCameraYoffset} headyaw={f.Pc.playerHeadCamera!.Transform.EulerAngles.Y}"); }
    }
}
