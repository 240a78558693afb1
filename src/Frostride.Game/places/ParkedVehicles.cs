using System.Globalization;
using System.Text;
using Frostride.Game.Net;
using Frostride.Game.Protocol;

namespace Frostride.Game.Places;

/// <summary>
/// Where the snowmobiles that nobody rides stand: the host lists them for everybody, each
/// computer places its own parked ones where the host has them. Also the looks every vehicle
/// takes from the local player's display mode.
/// </summary>
public sealed class ParkedVehicles
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    readonly World _world;
    readonly WorldRegistry _registry;
    readonly PlayerRoster _roster;

    public ParkedVehicles(World world, WorldRegistry registry, PlayerRoster roster) => (_world, _registry, _roster) = (world, registry, roster);

    /// <summary>Host: tells everybody where the vehicles that nobody rides stand.</summary>
    public void Send()
    {
        var sb = new StringBuilder();
        var horses = _registry.Horses;
        for (int i = 0; i < horses.Count; i++)
        {
            var hc = _registry.Horse(i);
            if (hc == null || hc.PlayerOnHorse) continue;
            var body = VehicleBody(horses[i]);
            if (i > 0) sb.Append(':');
            sb.Append(i.ToString(Invariant)).Append(';')
              .Append(VectorText.Format(body.Transform.Position, Invariant)).Append(';')
              .Append(VectorText.Format(body.Transform.EulerAngles, Invariant));
        }
        var text = sb.ToString();
        if (text.Length > 3) _roster.LocalEvents?.SendSnowmobilePos(text);
    }

    /// <summary>Places the parked vehicles the host listed; malformed pieces, unknown and ridden vehicles are skipped.</summary>
    public void Receive(string msg)
    {
        if (msg == null || msg.Length < 3) return;
        if (msg.Length > NetChecks.MaxVehicleText) { NetChecks.Reject(_world, "vehicle positions", msg); return; }
        var horses = _registry.Horses;
        foreach (var piece in msg.Split(':'))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split(';');
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, Invariant, out int i) || i >= horses.Count
                || !VectorText.TryParse(parts[1], out var pos) || !VectorText.TryParse(parts[2], out var euler))
            {
                NetChecks.Reject(_world, "vehicle position", piece);
                continue;
            }
            var hc = _registry.Horse(i);
            if (hc == null || hc.PlayerOnHorse) continue;
            var body = VehicleBody(horses[i]);
            body.Transform.Position = pos;
            body.Transform.EulerAngles = euler;
        }
    }

    /// <summary>The object that carries a vehicle: the parent of its controller's object.</summary>
    static SceneObject VehicleBody(SceneObject horse) => horse.Transform.Parent?.SceneObject ?? horse;

    /// <summary>Where each vehicle shows its number, for the flat view or VR.</summary>
    public void SetNumberPositions(bool vrModeOn)
    {
        foreach (var hc in _registry.HorseControllers()) hc.SetNumberPos(vrModeOn);
    }

    public void SetVrMode(bool vrOn)
    {
        foreach (var hc in _registry.HorseControllers()) hc.VrOrDaydreamOn = vrOn;
    }
}
