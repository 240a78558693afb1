namespace Frostride.Game.Content;

/// <summary>Every model of the game by name, for the viewer and the scene builders.</summary>
public static class ModelCatalog
{
    // Built on first use by whichever thread asks first, and read-only from then on.
    static readonly Lazy<IReadOnlyList<Template>> Catalog = new(() => Array.AsReadOnly(new[]
    {
        Avatars.Avatar1, Avatars.Avatar2,
        Avatars.SpectatorJumping, Avatars.SpectatorSeated, Avatars.SpectatorCrouching,
        Snowmobile.Template, SnowmobileRunning.Template, Car.Template,
        Scenery.Spruce, Scenery.Fence, Scenery.Stand, Scenery.Barn, Scenery.ArenaBoards,
        Scenery.HinderBars, Scenery.HinderWater, Scenery.RaceGantry,
        CableCar.Cabin, CableCar.Pole, CableCar.ValleyStation, CableCar.SummitStation,
        Scenery.PickupCoin, Scenery.PickupGem, Scenery.PickupStar, Scenery.PickupGift, Scenery.BonusRing,
        Machines.SnowBlowerTractor, Machines.PisteMachine, Numerals.Podium,
    }), LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<Template> All => Catalog.Value;

    public static Template? Find(string name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));

    public static IEnumerable<string> Names => All.Select(t => t.Name);
}
