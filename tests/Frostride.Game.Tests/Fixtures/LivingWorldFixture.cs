/*
 * The constructor builds a tagged hub and a kinematic player inside World.Run; tests then add
 * components or plain objects around them, move the player and step the world. Nothing moves the
 * player but the test, so distances to it stay as set.
 */
using Frostride.Game.Core;
using Frostride.Game.Flow;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>A bare world with a hub and a local player standing at a place the test moves, for the world's small components.</summary>
public sealed class LivingWorldFixture : IDisposable
{
    public HeadlessHost Host { get; } = new("living-world");
    public Frostride.Engine.World World => Host.World;
    public GameController Hub { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;

    public LivingWorldFixture(bool withPlayer = true)
    {
        World.Run(() =>
        {
            var gm = World.CreateObject("GameManager");
            gm.Tag = Tags.Hub;
            Hub = gm.AddComponent<GameController>();
            Player = World.CreateObject("Player");
            Player.Tag = "Player";
            // The centre at 0.9 is half the height of 1.8, so the capsule's bottom is at the
            // object's origin and y = 0 means standing on the ground.
            Player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vec3(0, 0.9f, 0); });
            Player.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            // Without this the player object still exists, but the hub's roster has no local
            // player.
            if (withPlayer) Hub.Roster.Local = Player;
        });
    }

    public T Add<T>(string name, Vec3 at, Action<T>? init = null, SceneObject? parent = null) where T : Component, new()
    {
        T c = null!;
        World.Run(() =>
        {
            var o = World.CreateObject(name, parent);
            // Placed before the component is added, so code that runs on adding it already finds
            // the object in position.
            o.Transform.Position = at;
            c = init != null ? o.AddComponent(init) : o.AddComponent<T>();
        });
        return c;
    }

    public SceneObject Obj(string name, Vec3 at = default, SceneObject? parent = null)
    {
        SceneObject o = null!;
        World.Run(() => { o = World.CreateObject(name, parent); o.Transform.Position = at; });
        return o;
    }

    public void PlayerAt(float x, float z) => Player.Transform.Position = new Vec3(x, 0, z);

    public void Step(float seconds) => World.StepSeconds(seconds);

    public void Dispose() => Host.Dispose();
}
