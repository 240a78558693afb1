using System.Text.Json.Nodes;
using Frostride.Game.Net;
using Frostride.Game.Places;

namespace Frostride.Game.Flow;

/// <summary>The living world's part of the world report: the pickups present and the cable car's cabins.</summary>
public static class LivingWorldReport
{
    /// <summary>The round this computer shows, the pickups present in it, and the host's round and pattern when known.</summary>
    public static JsonObject Pickups(World world)
    {
        var hub = world.GetService<GameController>();
        var pic = hub?.Registry.Pickups;
        var hostEvents = HostEvents(hub, world);
        return new JsonObject
        {
            ["round"] = hostEvents?.TheRound,
            ["shownRound"] = pic?.CurrentRound,
            ["present"] = pic != null ? new JsonArray(pic.PresentPickups.Select(i => (JsonNode?)i).ToArray()) : null,
            ["taken"] = pic != null ? new JsonArray(pic.TakenPickups.Order().Select(i => (JsonNode?)i).ToArray()) : null,
            ["pattern"] = hostEvents != null ? new JsonArray(hostEvents.PickupPattern, hostEvents.PickupPattern2) : null,
        };
    }

    /// <summary>Each cabin's place on the loop (0..1), by cabin number.</summary>
    public static JsonArray Cabins(World world) =>
        new(world.FindObjectsOfType<TramcarAnimationSyncer>(true).OrderBy(c => c.Id)
            .Select(c => (JsonNode?)new JsonObject { ["id"] = c.Id, ["phase"] = Math.Round(c.ClipCurrentTime, 4) }).ToArray());

    /// <summary>The host's event channel: the own one on the host, else the host's copy.</summary>
    public static NetworkSyncEvents? HostEvents(GameController? hub, World world)
    {
        if (hub?.Roster.LocalEvents is { ThisIsTheServerPlayer: true } own) return own;
        if (hub?.Roster.HostEvents is { } server && server) return server;
        return world.FindObjectsOfType<NetworkSyncEvents>().FirstOrDefault(e => e.ThisIsTheServerPlayer);
    }
}
