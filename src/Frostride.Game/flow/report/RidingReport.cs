using System.Text.Json.Nodes;
using Frostride.Game.Net;
using Frostride.Game.Riding;

namespace Frostride.Game.Flow;

/// <summary>
/// The riding part of the world report: what the local player rides (vehicle and seat) and
/// how fast, and every vehicle of the world with its place, engine state and riders.
/// </summary>
public static class RidingReport
{
    public static JsonObject Build(World world)
    {
        var hub = world.GetService<GameController>();
        var box = hub?.Roster.LocalBox;
        var hc = box != null && box ? box.CurrentHc : null;
        float speed = hc != null ? hc.Speed : hub?.Roster.LocalController?.Speed ?? 0;
        var local = new JsonObject
        {
            ["vehicle"] = box != null && box ? box.RidingVehicleName : "",
            ["role"] = box != null && box && box.IsRiding ? box.RidingRole : "none",
            ["speed"] = Round(speed),
            ["position"] = box != null && box ? Vector(box.Transform.Position) : null,
            ["spawn"] = hub?.Registry.PlayerSpawn != null ? Vector(hub.Registry.PlayerSpawn.Transform.Position) : null,
            // Climbs that ended off the seat: somebody on another computer took it first.
            ["mountsRefused"] = box != null && box ? box.MountsRefused : 0,
        };
        var vehicles = new JsonArray();
        if (hub != null)
        {
            foreach (var o in hub.Registry.Horses)
            {
                var v = o != null && o ? o.GetComponent<HorseController>() : null;
                if (v == null) continue;
                var body = v.HorsePlayer ?? v.SceneObject;
                vehicles.Add(new JsonObject
                {
                    ["name"] = body.Name,
                    ["position"] = Vector(body.Transform.Position),
                    ["engine"] = v.CurrentSnowMobileState.ToString(),
                    ["engineOn"] = v.CurrentSnowMobileState is not (HorseController.SnowMobileState.parked or HorseController.SnowMobileState.stopping),
                    ["riders"] = v.NumHorseRiders,
                    ["speed"] = Round(v.Speed),
                    ["parked"] = Vector(v.HorseDefaultPos),
                });
            }
        }
        return new JsonObject
        {
            ["local"] = local,
            ["vehicles"] = vehicles,
            // On the host: seat claims it refused, every computer's (somebody else was first).
            ["seatClaimsRefused"] = world.GetService<HorseSeatBook>()?.Refused ?? 0,
        };
    }

    static JsonArray Vector(Vec3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) + 0.0 : 0;
}
