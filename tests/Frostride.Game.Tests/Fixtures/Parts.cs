using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>A text component for tests: UI text unless marked as world text.</summary>
public sealed class FakeText : Component, ITextComponent
{
    public string Text { get; set; } = "";
    public bool World3D;
    public bool IsWorldText => World3D;
}

static class Parts
{
    /// <summary>A world with the language chosen and a "TextManager" holding the given catalogues.</summary>
    public static (HeadlessHost host, TextManager tm) WithTextManager(string language, params TextAsset[] catalogues)
    {
        var host = new HeadlessHost();
        GameLanguage.Set(host.World, language);
        TextManager tm = null!;
        host.World.Run(() =>
        {
            tm = host.World.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = catalogues.ToList());
        });
        return (host, tm);
    }

    /// <summary>A "NetworkManager" object with the manager on an in-memory network, the discovery and the settings record.</summary>
    /// <param name="discoveryPort">0 gives the discovery a fresh port of its own.</param>
    public static SceneObject NetworkManagerObject(World w, InMemoryNetwork net, int discoveryPort = 0)
    {
        SceneObject nm = null!;
        w.Run(() =>
        {
            using var _ = w.Building();
            nm = w.CreateObject("NetworkManager");
            nm.AddComponent<NetworkManager>(m => { m.TransportFactory = net.CreateTransport; m.Port = InMemoryPort; });
            nm.AddComponent<CustomNetworkDiscovery>(d => { d.BroadcastAddress = "127.255.255.255"; d.BroadcastPort = discoveryPort > 0 ? discoveryPort : FreshPort(); });
            nm.AddComponent<GameSettings>();
        });
        return nm;
    }

    /// <summary>The game port on the in-memory network (no socket; any number but the game's default).</summary>
    public const int InMemoryPort = 4321;

    /// <summary>A discovery port of its own for each test that uses real sockets, free when asked for, never the game's own.</summary>
    public static int FreshPort() => FreePorts.Udp(NetworkConfig.DefaultPort, DiscoveryConfig.DefaultPort);

    public static TextAsset Po(string code, params (string id, string str)[] pairs) =>
        new(code + ".po", string.Join("\n", pairs.Select(p => $"msgid \"{p.id}\"\nmsgstr \"{p.str}\"\n")));

    /// <summary>An object with a UI text (and optionally a 3D text) and a translator for <paramref name="keys"/>.</summary>
    public static (SceneObject obj, FakeText ui, TextTranslator tt) Label(World w, string text, params string[] keys)
    {
        var o = w.CreateObject("label");
        var ui = o.AddComponent<FakeText>(t => t.Text = text);
        var tt = o.AddComponent<TextTranslator>(t => t.TextKeys = keys.ToList());
        return (o, ui, tt);
    }
}
