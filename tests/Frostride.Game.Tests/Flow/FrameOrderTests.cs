/*
 * Reads the execution order attribute of three types by reflection and compares the numbers,
 * without building a world.
 */
using System.Reflection;
using Frostride.Game.Flow;
using Frostride.Game.Player;

namespace Frostride.Game.Tests.Flow;

public class FrameOrderTests
{
    /// <summary>
    /// A type with no attribute, own or inherited, counts as 0, the value the last assertion
    /// compares against.
    /// </summary>
    static int OrderOf(Type t) => t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;

    [Fact]
    public void TheHubRunsBeforeThePlayerControllerWhichRunsBeforeTheCameras()
    {
        int hub = OrderOf(typeof(GameController)), player = OrderOf(typeof(PlayerController)), camera = OrderOf(typeof(Camera3dController));
        Assert.True(hub < player && player < camera, $"hub {hub}, player {player}, camera {camera}");
        // Everything else the game has runs between the player controller and the cameras.
        Assert.True(player < 0 && camera > 0);
    }
}
