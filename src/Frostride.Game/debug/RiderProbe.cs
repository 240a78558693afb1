using System.Collections;
using System.Globalization;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Debug;

/// <summary>
/// A test aid for end-to-end checks, screenshots and sound dumps: once the local player is set
/// up, it puts the player where a rider would ride and lets the player's own box do the rest.
/// "pickup:N" rides through the entry gate of pickup N's area onto the pickup; "cabin:N" steps
/// into cable-car cabin N; "bonus:N" stands in front of bonus ring N as another player rides
/// through it; "arena" rides in past the paddock gates where the crowd cheers; "barn" mounts
/// the first snowmobile and takes it into the barn, a reverb zone with a sound point; "seat:N"
/// walks up to snowmobile N and gets on, as driver or, behind a driver, as co-rider; "start:N"
/// gets on snowmobile N and rides it into the race's start area, where the start menu shows.
/// </summary>
public sealed class RiderProbe : Behaviour
{
    public enum Target { Pickup, Cabin, Bonus, Arena, Barn, Seat, Start }

    public Target Destination;
    public int Number;

    public const string Usage = "pickup:N, cabin:N, bonus:N, seat:N, start:N, arena or barn";

    /// <summary>Reads "what" or "what:N"; false for anything else.</summary>
    public static bool TryParse(string? text, out Target target, out int number)
    {
        target = default;
        number = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 20) return false;
        var parts = text.Split(':');
        if (!Enum.TryParse(parts[0], ignoreCase: true, out target) || !Enum.IsDefined(target) || !char.IsLetter(parts[0][0])) return false;
        bool numbered = target is Target.Pickup or Target.Cabin or Target.Bonus or Target.Seat or Target.Start;
        if (parts.Length != (numbered ? 2 : 1)) return false;
        if (!numbered) return true;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out number)) return false;
        int max = target switch
        {
            Target.Pickup => NetworkSyncEvents.MaxPickups,
            Target.Cabin => TramcarLoop.Cabins,
            Target.Seat or Target.Start => WorldLayout.SnowMobileCount,
            _ => 64,
        };
        return number < max;
    }

    /// <summary>Starts a probe that outlives the loader.</summary>
    public static void Start(World world, Target target, int number) => world.Run(() =>
    {
        var o = world.CreateObject("RiderProbe");
        world.DontDestroyOnLoad(o);
        o.AddComponent<RiderProbe>(p => { p.Destination = target; p.Number = number; });
    });

    protected override void Start() => StartSequence(Destination switch
    {
        Target.Pickup => ToPickup(),
        Target.Cabin => ToCabin(),
        Target.Bonus => ToBonus(),
        Target.Arena => ToArena(),
        Target.Seat => ToSeat(),
        Target.Start => ToStart(),
        _ => ToBarn(),
    });

    static GameController? Hub => World.Current?.GetService<GameController>();
    string Named => Number.ToString(CultureInfo.InvariantCulture);

    IEnumerator WaitForPlayer()
    {
        while (Hub == null || !Hub.Roster.Local || Hub.Roster.LocalBox == null || Hub.Registry.Pickups == null) yield return null;
        // Let the player's own set-up finish placing it first.
        yield return new WaitForSecondsRealtime(1f);
    }

    static void Put(Vec3 at, float yaw = float.NaN)
    {
        var player = Hub!.Roster.Local!;
        player.Transform.Position = at;
        if (float.IsFinite(yaw)) player.Transform.Rotation = EngineMath.Euler(0, yaw, 0);
        var rb = player.GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = Vec3.Zero;
    }

    static Vec3 Middle(SceneObject volume)
    {
        var v = volume.GetComponent<TriggerVolume>();
        return volume.Transform.TransformPoint(v?.Center ?? Vec3.Zero);
    }

    IEnumerator ToPickup()
    {
        yield return WaitForPlayer();
        var pic = Hub!.Registry.Pickups!;
        while (Number >= pic.AllCloneObjects.Count || !pic.AllCloneObjects[Number]) yield return null;
        var pickup = pic.AllCloneObjects[Number]!;
        int area = pic.PickUpGroups.FindIndex(g => g && pickup.Transform.IsChildOf(g.Transform));
        var gate = World.FindObjectsOfType<PickupAreaEnterTrigger>(true).FirstOrDefault(t => t.PATId == area && t.IsPATrigger2);
        if (gate != null)
        {
            Put(Middle(gate.SceneObject) - new Vec3(0, 0.8f, 0), -90);
            yield return new WaitForSecondsRealtime(0.5f);
        }
        World.Log.Info($"probe: at pickup {Named}");
        Put(pickup.Transform.Position - new Vec3(0, 0.6f, 0));
    }

    IEnumerator ToCabin()
    {
        yield return WaitForPlayer();
        TramcarAnimationSyncer? cabin = null;
        while (cabin == null || !cabin.SceneObject.ActiveInHierarchy)
        {
            cabin = World.FindObjectsOfType<TramcarAnimationSyncer>(true).FirstOrDefault(c => c.Id == Number);
            yield return null;
        }
        var ride = cabin.SceneObject.FindDeep("TramCarTrigger");
        if (ride == null) yield break;
        World.Log.Info($"probe: in cabin {Named}");
        Put(ride.Transform.TransformPoint(new Vec3(0, 0.55f, 0)));
    }

    IEnumerator ToBonus()
    {
        yield return WaitForPlayer();
        var rings = Hub!.Registry.BonusPickups;
        if (Number >= rings.Count) { World.Log.Warning($"probe: no bonus ring {Named}"); yield break; }
        var ring = rings[Number];
        // The ring's group shows in its own part of the world only: go there as a rider would.
        ring.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
        var at = ring.Transform.Position;
        Put(WorldTerrain.OnGround(at.X, at.Z - 7), 0);
        yield return new WaitForSecondsRealtime(0.5f);
        World.Log.Info($"probe: at bonus ring {Named}");
        ring.HitBonusPickup(4);
    }

    IEnumerator ToArena()
    {
        yield return WaitForPlayer();
        var cheer = World.Find("spectatorTrigger");
        if (cheer == null) yield break;
        World.Log.Info("probe: in the arena");
        Put(Middle(cheer) + new Vec3(0, -0.8f, 4), 40);
    }

    static HorseController? Snowmobile(int n) =>
        Hub is { } hub && n < hub.Registry.Horses.Count && hub.Registry.Horses[n] ? hub.Registry.Horses[n].GetComponent<HorseController>() : null;

    /// <summary>Walks up to the vehicle and gets on as the mount button does; the rider sits once <see cref="Seated"/>.</summary>
    IEnumerator GetOn(HorseController hc)
    {
        if (hc.EnterHorseTrigger != null) Put(Middle(hc.EnterHorseTrigger) - new Vec3(0, 0.8f, 0));
        yield return new WaitForSecondsRealtime(0.5f);
        if (!Hub!.Roster.LocalBox!.MovePlayerToHorse(hc)) { World.Log.Warning($"probe: could not get on {hc.HorsePlayer?.Name}"); yield break; }
        float until = (float)World.Time.RealtimeSinceStartup + 6;
        while (!Seated && World.Time.RealtimeSinceStartup < until) yield return null;
    }

    static bool Seated => Hub?.Roster.LocalBox is { } pbc && (pbc.PlayerPrimaryOnHorse || pbc.PlayerSecondaryOnHorse);

    IEnumerator ToSeat()
    {
        yield return WaitForPlayer();
        var hc = Snowmobile(Number);
        if (hc == null) { World.Log.Warning($"probe: no snowmobile {Named}"); yield break; }
        yield return GetOn(hc);
        if (Seated) World.Log.Info($"probe: on snowmobile {Named} as {(Hub!.Roster.LocalBox!.PlayerPrimaryOnHorse ? "driver" : "co-rider")}");
    }

    /// <summary>Where the start probe's snowmobile stands in the start area and its heading, degrees: at its west end, facing the lane the others ride in by, with the way out ahead on the right.</summary>
    public static readonly Vec3 StartSpot = new(WorldLayout.RaceStartArea.Center.X - 4, 0, WorldLayout.RaceStartArea.Center.Y - 2);
    public const float StartYaw = 58;

    IEnumerator ToStart()
    {
        yield return WaitForPlayer();
        var hc = Snowmobile(Number);
        if (hc == null) { World.Log.Warning($"probe: no snowmobile {Named}"); yield break; }
        yield return GetOn(hc);
        if (!Seated || !Hub!.Roster.LocalBox!.PlayerPrimaryOnHorse) { World.Log.Warning($"probe: not driving snowmobile {Named}"); yield break; }
        yield return new WaitForSecondsRealtime(1f);
        var body = hc.Transform.Parent ?? hc.Transform;
        body.Position = WorldTerrain.OnGround(StartSpot.X, StartSpot.Z, 0.3f);
        body.Rotation = EngineMath.Euler(0, StartYaw, 0);
        var rb = body.SceneObject.GetComponent<Rigidbody>();
        if (rb != null) { rb.Velocity = Vec3.Zero; rb.AngularVelocity = Vec3.Zero; }
        World.Log.Info($"probe: at the race start on snowmobile {Named}");
    }

    IEnumerator ToBarn()
    {
        yield return WaitForPlayer();
        var hub = Hub!;
        var hc = Snowmobile(0);
        if (hc == null) yield break;
        yield return GetOn(hc);
        if (!Seated) yield break;
        World.Log.Info("probe: mounted");
        yield return new WaitForSecondsRealtime(2.5f);
        var body = hc.Transform.Parent ?? hc.Transform;
        var barn = WorldTerrain.OnGround(WorldLayout.Barn.X, WorldLayout.Barn.Y, 0.3f);
        body.Position = barn;
        var rb = body.SceneObject.GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = Vec3.Zero;
        World.Log.Info("probe: in the barn");
        yield return new WaitForSecondsRealtime(1.5f);
        var point = World.Find("BarnFloor")?.GetComponent<AudioPointTrigger>();
        World.Log.Info($"probe: reverb {hc.ReverbFilter?.ActivePreset.ToString() ?? "none"}, barn sound {(point?.Source is { IsPlaying: true } ? "playing" : "quiet")}");
    }
}
