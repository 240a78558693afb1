using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>
/// A headless world with the settings record, the real world scene and, on request, a local
/// player checked in the way the player set-up will do it.
/// </summary>
public sealed class WorldFixture : IDisposable
{
    public HeadlessHost Host { get; } = new("world-test");
    public Frostride.Engine.World World => Host.World;
    public GameSettings Settings { get; }
    public GameController Hub => World.GetService<GameController>()!;
    public SceneObject? Player { get; private set; }
    public PlayerController? Pc { get; private set; }
    public CountingEvents? Events { get; private set; }

    public WorldFixture(int startPoints = 0, bool loadWorld = true)
    {
        var nm = World.CreateObject("NetworkManager");
        Settings = nm.AddComponent<GameSettings>();
        Settings.PlayerPoints = startPoints;
        World.DontDestroyOnLoad(nm);
        GameStartup.RegisterScenes(World);
        if (loadWorld) World.Run(() => World.Scenes.LoadScene(WorldScene.Name));
    }

    /// <summary>Spawns a local player object and checks it in with the hub.</summary>
    public WorldFixture CheckIn(PlayerController.GameState state = PlayerController.GameState.mainMenuWaiting, bool host = true)
    {
        World.Run(() =>
        {
            Player = World.CreateObject("Player");
            Player.Tag = "Player";
            var head = World.CreateObject("PlayerHeadCamera", Player);
            head.AddComponent<Camera>();
            Pc = Player.AddComponent<PlayerController>();
            Pc.PlayerHeadCamera = head;
            Pc.CurrentState = state;
            Player.AddComponent<PlayerBoxController>();
            Events = Player.AddComponent<CountingEvents>();
            Events.ThisIsTheServerPlayer = host;
            Hub.Roster.CheckInLocal(Pc, Player, head);
        });
        return this;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>An event channel that counts the clock beacons it is asked to send.</summary>
    public sealed class CountingEvents : NetworkSyncEvents
    {
        public readonly List<long> BeaconSteps = new();
        public override void SendServerTime(float newTime)
        {
            base.SendServerTime(newTime);
            BeaconSteps.Add(World.Time.PhysicsStepCount);
        }
    }
}
