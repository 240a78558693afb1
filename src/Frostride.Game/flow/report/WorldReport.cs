/*
 * Gathers the state of one running world into a JSON tree and can save that tree as an indented
 * file. Build looks up the network manager, the GameController and the settings, then fills the
 * tree, taking whole sections from Player, Network, LivingWorldReport and RidingReport. Write
 * calls Build, turns the result into text and puts it on disk. Nothing is kept between calls: the
 * values are those found at that moment, and a missing manager, controller or settings object
 * shows up as a null, a default or an absent key.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Flow;

/// <summary>
/// A summary of the world as this computer sees it: the scene, the local player, every remote
/// player, the points, the pickups, the bars, the latest game message of each number and the
/// network's counters. Written at exit with --report, carried by bug reports, compared by the
/// end-to-end checks.
/// </summary>
public static class WorldReport
{
    public static JsonObject Build(World world)
    {
        var manager = world.Network.Manager;
        var hub = world.GetService<GameController>();
        var settings = GameSettings.Find(world);
        // A dedicated host's own object is nobody's player, here or anywhere.
        var players = world.FindObjectsOfType<SetupLocalPlayer>().Where(p => p && !p.SceneObject.DestroyPending && p.GetComponent<NetworkSyncEvents>() is not { NobodyPlays: true }).ToList();
        var local = players.FirstOrDefault(p => p.IsLocalPlayer);

        var report = new JsonObject
        {
            ["scene"] = world.Scenes.ActiveScene?.Name,
            ["role"] = manager == null || !manager.IsActive ? "none" : manager.IsServer ? "host" : "client",
            ["dedicated"] = manager is { IsDedicated: true },
            ["connection"] = manager?.LocalConnectionId ?? -1,
            ["points"] = settings?.PlayerPoints ?? hub?.Points.Points ?? 0,
            ["localPlayer"] = local != null ? Player(local, true) : null,
            ["remotePlayers"] = new JsonArray(players.Where(p => !p.IsLocalPlayer).OrderBy(p => p.ConnectionId).Select(p => (JsonNode?)Player(p, false)).ToArray()),
        };

        // The host's channel is looked up in three steps: the local one if this computer is the
        // host, else the roster's host channel, else the first player object marked as the
        // server's. It stays null when none matches, and the host words and messages below are
        // then left empty.
        var hostEvents = hub?.Roster.LocalEvents is { ThisIsTheServerPlayer: true } own ? own : hub?.Roster.HostEvents
            ?? players.Select(p => p.GetComponent<NetworkSyncEvents>()).FirstOrDefault(e => e != null && e.ThisIsTheServerPlayer);
        var pic = hub?.Registry.Pickups;
        report["pickups"] = LivingWorldReport.Pickups(world);
        report["cabins"] = LivingWorldReport.Cabins(world);
        report["bars"] = new JsonObject
        {
            ["words"] = hub != null ? new JsonArray(hub.Messages.Bars.Select(w => (JsonNode?)w).ToArray()) : null,
            ["hostWords"] = hostEvents != null ? new JsonArray(hostEvents.BarPattern0, hostEvents.BarPattern1, hostEvents.BarPattern2) : null,
        };
        var messages = new JsonObject();
        if (hostEvents != null && hostEvents.GmMessages.Length > 0)
        {
            // The position in the colon-separated text is the message number, counted from 1.
            // Empty pieces are skipped but still count: "a::b" gives "1": "a" and "3": "b". Pieces
            // beyond MaxId are ignored.
            var pieces = hostEvents.GmMessages.Split(':');
            for (int k = 1; k <= pieces.Length && k <= GameMessages.MaxId; k++)
                if (pieces[k - 1].Length > 0) messages[k.ToString(CultureInfo.InvariantCulture)] = pieces[k - 1];
        }
        report["messages"] = messages;
        if (hub != null)
        {
            report["serverDeltaTime"] = hub.Clock.Offset;
            var course = hub.Messages.SelectedCourseObject();
            var cc = course ? course!.GetComponent<CourseController>() : null;
            report["course"] = cc?.ReportNode();
            report["race"] = hub.Registry.Race?.ReportNode();
        }
        report["riding"] = RidingReport.Build(world);
        report["network"] = Network(world, manager);
        return report;
    }

    static JsonObject Player(SetupLocalPlayer p, bool local)
    {
        var t = p.Transform;
        var ns = p.GetComponent<NetworkSyncTransform>();
        // The local avatar comes from the settings, with anything other than 1 or 2 reported as 1;
        // a remote one comes from the synced id, where a missing transform counts as id 0.
        var o = new JsonObject
        {
            ["connection"] = p.ConnectionId,
            ["avatar"] = local ? (p.GameSettings?.LocalAvatarID is 1 or 2 ? p.GameSettings.LocalAvatarID : 1) : SetupLocalPlayer.AvatarIndex(ns?.AvatarID ?? 0) + 1,
            ["ready"] = p.PlayerIsReady && p.Player != null,
            ["position"] = Vector(t.Position),
            ["yaw"] = Round(t.EulerAngles.Y),
            ["host"] = p.GetComponent<NetworkSyncEvents>()?.ThisIsTheServerPlayer ?? false,
        };
        // The name as this computer shows it, in its own language; a bot's number beside it.
        var name = p.GetComponent<PlayerName>();
        if (name != null)
        {
            o["name"] = name.Shown;
            o["bot"] = name.Bot;
        }
        if (ns != null)
        {
            // These three come from the synced transform, whereas "vehicle" and "seat" further
            // down come from the remote player's controller, so the two can be compared. The
            // driver flag is tested before the co-rider flag and wins if both are set.
            o["parent"] = ns.MyParent;
            o["riding"] = ns.IsOnHorse ? (ns.IsPrimaryRider ? "driver" : ns.IsCoRider ? "co-rider" : "on") : "none";
            o["speed"] = Round(ns.Speed);
        }
        var rpc = local ? null : p.GetComponent<RemotePlayerController>();
        if (rpc != null)
        {
            // The vehicle this computer seats the remote player on, and where it shows it.
            var hc = rpc.CurrentHorse != null ? rpc.CurrentHorse.GetComponent<HorseController>() : null;
            // Without a HorsePlayer the parent object of the current horse stands for the vehicle;
            // with neither, the name is empty and the position null.
            var body = hc?.HorsePlayer ?? rpc.CurrentHorse?.Transform.Parent?.SceneObject;
            o["vehicle"] = body?.Name ?? "";
            o["seat"] = rpc.PlayerPrimaryOnHorse ? "driver" : rpc.PlayerSecondaryOnHorse ? "co-rider" : "none";
            o["vehiclePosition"] = body != null ? Vector(body.Transform.Position) : null;
        }
        if (local && p.Pc != null)
        {
            o["state"] = p.Pc.CurrentState.ToString();
            o["vrMode"] = p.Pc.VrModeOn;
            o["mode"] = p.Pc.ModeName;
            o["controlScheme"] = p.Pc.ControlScheme;
            var spawn = p.World.GetService<WorldRegistry>()?.PlayerSpawn;
            if (spawn != null) o["spawn"] = Vector(spawn.Transform.Position);
        }
        return o;
    }

    static JsonObject Network(World world, NetworkManager? manager)
    {
        // The rejected count is reported even without a manager; the traffic counters need one,
        // and "simulated" appears only when a LiteNetTransport has a relay.
        var n = new JsonObject { ["rejectedValues"] = NetChecks.Of(world).Rejected };
        if (manager == null) return n;
        var s = manager.Stats;
        n["messagesSent"] = s.MessagesSent;
        n["messagesReceived"] = s.MessagesReceived;
        n["messagesDropped"] = s.MessagesDropped;
        n["payloadBytesSent"] = s.PayloadBytesSent;
        if (manager.Transport is LiteNetTransport { Relay: { } relay })
            n["simulated"] = new JsonObject { ["lost"] = relay.Lost, ["forwarded"] = relay.Forwarded, ["impairing"] = relay.Impairing };
        return n;
    }

    static JsonArray Vector(Vec3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    /// <summary>
    /// NaN and infinity become 0 because JSON numbers cannot express them. Adding 0.0 turns a
    /// negative zero into plain zero: -0.0001 rounds to -0, which would otherwise be written as
    /// "-0".
    /// </summary>
    static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) + 0.0 : 0;

    /// <summary>Writes the report; a path that cannot be written gets one line in the log, nothing more.</summary>
    public static bool Write(World world, string path)
    {
        try
        {
            // The text is complete before the file is touched, so a failure while building or
            // serialising leaves an existing report as it was. Exceptions outside the types listed
            // in the catch filter go on to the caller.
            var json = Build(world).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(path, json + "\n");
            world.Log.Info($"report: written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Warning($"report: could not write {path}: {e.Message}");
            return false;
        }
    }
}
