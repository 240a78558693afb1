/*
 * The constructor prepares a headless world, loads the first scene and puts the network manager on
 * the in-memory network; tests then press controls by name and step the world themselves.
 * Discovery still broadcasts over loopback, so its port must match the host's.
 */
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>The real loader scene, driven through its named controls as a script or a player would.</summary>
sealed class Phone : IDisposable
{
    public readonly HeadlessHost Host;
    public World W => Host.World;
    public NetworkManager Manager => W.Network.Manager!;
    public GameSettings Settings => GameSettings.Find(W)!;
    public CustomNetworkDiscovery Discovery => W.Find("NetworkManager", true)!.GetComponent<CustomNetworkDiscovery>()!;
    public LoaderController? Loader => W.FindObjectOfType<LoaderController>();

    public Phone(InMemoryNetwork net, int discoveryPort, string language = "en", string device = "none", string name = "phone",
        Action<GameConfig>? configure = null, NetworkLaunch? launch = null)
    {
        Host = new HeadlessHost(name);
        GameLanguage.Set(W, language);
        W.VR.StartWith(device);
        var config = new GameConfig { Discovery = { Port = discoveryPort, BroadcastAddress = "127.255.255.255", IntervalMs = 250 } };
        // Runs after the defaults are filled in, so a test can override any of them, and before
        // the scene loads.
        configure?.Invoke(config);
        W.SetService(config);
        if (launch != null) W.SetService(launch);
        GameStartup.RegisterScenes(W);
        W.Run(() => W.Scenes.LoadScene(GameStartup.FirstScene));
        // Only possible after the load, since the first scene brings the manager; it must precede
        // any hosting or joining.
        Manager.TransportFactory = net.CreateTransport;
    }

    public bool Click(string name) => W.UI.Click(name);
    public bool Fill(string name) => W.UI.Fill(name);
    public bool Shows(string name) => W.Find(name) != null;
    /// <summary>
    /// Throws if the button or its text is missing, whereas Shows just returns false.
    /// </summary>
    public string Label(string button) => W.Find(button)!.GetComponentInChildren<Text>()!.Content;
    public void Dispose() => Host.Dispose();
}
