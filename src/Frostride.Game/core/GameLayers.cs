namespace Frostride.Game.Core;

/// <summary>The game's own layers, named on every world it runs on.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Vehicle = 9;
    public const int Trigger = 10;
    public const int Scenery = 11;

    /// <summary>Names the layers on the world and sets which touch; safe to call again.</summary>
    public static void Register(World world)
    {
        var t = world.LayerNames;
        t.Register(Player, nameof(Player));
        t.Register(Vehicle, nameof(Vehicle));
        t.Register(Trigger, nameof(Trigger));
        t.Register(Scenery, nameof(Scenery));
        // "Bg" holds far-away scenery parked out of the simulation: it touches nothing.
        for (int i = 0; i < 32; i++) world.Physics.IgnoreLayerCollision(Layers.Bg, i);
    }
}
