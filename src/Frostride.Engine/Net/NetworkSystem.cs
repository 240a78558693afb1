namespace Frostride.Engine.Net;

/// <summary>
/// The world's network endpoint: polls the session and the discovery sockets at the start of
/// the frame and sends what the frame changed at its end.
/// </summary>
public sealed class NetworkSystem : WorldSystem
{
    readonly List<NetworkManager> _managers = new();
    readonly List<NetworkDiscovery> _discoveries = new();

    // Network input comes before everything else of the frame.
    public override int Order => -100;

    /// <summary>The world's network manager (the latest one woken), or null.</summary>
    public NetworkManager? Manager => _managers.Count > 0 ? _managers[^1] : null;
    public IReadOnlyList<NetworkDiscovery> Discoveries => _discoveries;

    internal void Register(NetworkManager m) { if (!_managers.Contains(m)) _managers.Add(m); }
    internal void Unregister(NetworkManager m) => _managers.Remove(m);
    internal void Register(NetworkDiscovery d) { if (!_discoveries.Contains(d)) _discoveries.Add(d); }
    internal void Unregister(NetworkDiscovery d) => _discoveries.Remove(d);

    public override void PollInput()
    {
        for (int i = 0; i < _managers.Count; i++) _managers[i].PollNetwork();
        for (int i = 0; i < _discoveries.Count; i++) _discoveries[i].Poll();
    }

    public override void FrameEnd()
    {
        for (int i = 0; i < _managers.Count; i++) _managers[i].FlushNetwork();
    }

    public override void ObjectDestroyed(SceneObject obj)
    {
        for (int i = 0; i < _managers.Count; i++) _managers[i].ObjectDestroyed(obj);
    }

    public override void Shutdown()
    {
        foreach (var m in _managers.ToArray()) m.ShutdownQuietly();
        foreach (var d in _discoveries.ToArray()) d.StopBroadcast();
    }
}
