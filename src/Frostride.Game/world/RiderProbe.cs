using System.Collections;
using System.Globalization;

namespace Frostride.Game;

/// <summary>
/// A test aid for end-to-end checks and screenshots: once the local player is set up, it puts
/// the player where a rider would ride, and the player's own box does the rest: through the
/// entry gate of a pickup's area and onto the pickup, or into a cable-car cabin.
/// </summary>
public sealed class RiderProbe : Behaviour
{
    public enum Target { Pickup, Cabin }

    public Target target;
    public int number;

    /// <summary>Starts a probe that outlives the loader; a number out of range is refused with one line.</summary>
    public static bool Start(World world, Target target, int number)
    {
        if (number < 0 || (target == Target.Pickup && number >= NetworkSyncEvents.MaxPickups) || (target == Target.Cabin && number >= TramcarLoop.Cabins))
        {
            world.Log.Error($"probe: no {target.ToString().ToLowerInvariant()} {number.ToString(CultureInfo.InvariantCulture)}");
            return false;
        }
        world.Run(() =>
        {
            var o = world.CreateObject("RiderProbe");
            world.DontDestroyOnLoad(o);
            o.AddComponent<RiderProbe>(p => { p.target = target; p.number = number; });
        });
        return true;
    }

    protected override void Start() => StartSequence(target == Target.Pickup ? ToPickup() : ToCabin());

    static GameController? Hub => GameController.instance;

    IEnumerator WaitForPlayer()
    {
        while (Hub == null || !Hub.Player || Hub.pbc == null || Hub.pic == null) yield return null;
        // Let the player's own set-up finish placing it first.
        yield return new WaitForSecondsRealtime(1f);
    }

    void Put(Vec3 at)
    {
        var player = Hub!.Player!;
        player.Transform.Position = at;
        var rb = player.GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = Vec3.Zero;
    }

    IEnumerator ToPickup()
    {
        yield return WaitForPlayer();
        var pic = Hub!.pic!;
        while (number >= pic.allCloneObjects.Count || !pic.allCloneObjects[number]) yield return null;
        var pickup = pic.allCloneObjects[number]!;
        int area = pic.pickUpGroups.FindIndex(g => g && pickup.Transform.IsChildOf(g.Transform));
        var gate = World.FindObjectsOfType<pickupAreaEnterTrigger>(true).FirstOrDefault(t => t.PATId == area && t.isPATrigger2);
        if (gate != null)
        {
            var v = gate.GetComponent<TriggerVolume>();
            Put(gate.Transform.TransformPoint(v?.Center ?? Vec3.Zero) - new Vec3(0, 0.8f, 0));
            yield return new WaitForSecondsRealtime(0.5f);
        }
        World.Log.Info($"probe: at pickup {number.ToString(CultureInfo.InvariantCulture)}");
        Put(pickup.Transform.Position - new Vec3(0, 0.6f, 0));
    }

    IEnumerator ToCabin()
    {
        yield return WaitForPlayer();
        TramcarAnimationSyncer? cabin = null;
        while (cabin == null || !cabin.SceneObject.ActiveInHierarchy)
        {
            cabin = World.FindObjectsOfType<TramcarAnimationSyncer>(true).FirstOrDefault(c => c.id == number);
            yield return null;
        }
        var ride = cabin.SceneObject.FindDeep("TramCarTrigger");
        if (ride == null) yield break;
        World.Log.Info($"probe: in cabin {number.ToString(CultureInfo.InvariantCulture)}");
        Put(ride.Transform.TransformPoint(new Vec3(0, 0.55f, 0)));
    }
}
