namespace Frostride.Engine.Net;

/// <summary>
/// The network identity of a spawned object: its id, the connection that owns it and the
/// replicated components in its tree (in tree order, which every copy shares because every
/// copy is built from the same template). Added by the network manager when it spawns.
/// </summary>
public sealed class NetworkObject : Component
{
    NetworkBehaviour[] _behaviours = [];

    public uint NetId { get; internal set; }
    /// <summary>Owning connection: 0 the host, 1.. clients, −1 none (the host's).</summary>
    public int OwnerConnectionId { get; internal set; } = -1;
    /// <summary>The player object of its owner's connection.</summary>
    public bool IsPlayerObject { get; internal set; }
    public bool IsSpawned { get; internal set; }
    public bool IsServer { get; internal set; }
    public bool IsClient { get; internal set; }
    public NetworkManager? Manager { get; internal set; }
    public string TemplateName { get; internal set; } = "";
    internal bool NetworkDestroyed;
    /// <summary>The owner's request number, carried by the spawn that answers it (0 once sent, or none).</summary>
    internal uint RequestId;

    public IReadOnlyList<NetworkBehaviour> Behaviours => _behaviours;

    public bool IsLocalPlayer => IsSpawned && IsPlayerObject && Manager != null && OwnerConnectionId == Manager.LocalConnectionId;

    public bool HasAuthority => IsSpawned && Manager != null &&
        (OwnerConnectionId >= 0 ? OwnerConnectionId == Manager.LocalConnectionId : IsServer);

    internal void CollectBehaviours()
    {
        var list = SceneObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        _behaviours = list.ToArray();
        for (int i = 0; i < _behaviours.Length; i++)
        {
            _behaviours[i].IndexInObject = i;
            _behaviours[i].NetworkObject = this;
        }
    }
}
