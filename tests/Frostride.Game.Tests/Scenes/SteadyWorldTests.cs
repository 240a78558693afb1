using Microsoft.Extensions.Logging;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Scenes;

/// <summary>
/// The world scene in steady play allocates nothing a frame: cabins ringing their bells at the
/// stations, machines on their rounds, crowds and pickups turning, with a local player walking
/// about, so a running game never stops for the collector.
/// </summary>
public class SteadyWorldTests
{
    [Fact]
    public void The_world_scene_with_a_walking_player_allocates_nothing_a_frame()
    {
        using var host = new HeadlessHost("steady-world");
        host.Log.MinimumLevel = LogLevel.Information; // as the game runs
        var w = host.World;
        var nm = w.CreateObject("NetworkManager");
        nm.AddComponent<GameSettings>();
        w.DontDestroyOnLoad(nm);
        GameStartup.RegisterScenes(w);
        SceneObject player = null!;
        w.Run(() =>
        {
            w.Scenes.LoadScene(WorldScene.Name);
            player = w.CreateObject("Player");
            player.Tag = "Player";
            var head = w.CreateObject("PlayerHeadCamera", player);
            head.AddComponent<Camera>();
            var pc = player.AddComponent<PlayerController>();
            pc.PlayerHeadCamera = head;
            pc.CurrentState = PlayerController.GameState.running;
            player.AddComponent<PlayerBoxController>();
            player.AddComponent<NetworkSyncEvents>().ThisIsTheServerPlayer = true;
            w.GetService<GameController>()!.Roster.CheckInLocal(pc, player, head);
        });
        var spawn = WorldLayout.SpawnPoint;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A slow stroll round the spawn point, away from the vehicles' mount volumes.
                float a = (float)w.Time.Time * 0.2f;
                player.Transform.Position = WorldTerrain.OnGround(spawn.X + MathF.Cos(a) * 4, spawn.Y + MathF.Sin(a) * 4, 1);
                w.Step(1f / 60f);
            }
        }
        Frames(60 * 20); // the cabins' loop, the machines' rounds and every pool warmed up
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60 * 15);
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, garbage);
    }
}
