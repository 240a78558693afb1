namespace Frostride.Game;

/// <summary>
/// The player object every computer builds for every connected player, and the avatar bodies
/// it spawns: for the local player with the controller and the head camera, for a remote
/// player without either.
/// </summary>
public static class PlayerTemplates
{
    public const string PlayerName = "Player";
    public const string HolderName = "playerHolder";
    public const string HeadCameraName = "playerHeadCamera";

    public const float BodyRadius = 0.3f, BodyHeight = 1.8f, BodyMass = 60f;

    /// <summary>The avatar bodies for the local player, avatar 1 then avatar 2.</summary>
    public static readonly Template LocalBody1 = new("LocalPlayerBody1", r => BuildBody(r, Avatars.Avatar1, local: true));
    public static readonly Template LocalBody2 = new("LocalPlayerBody2", r => BuildBody(r, Avatars.Avatar2, local: true));
    /// <summary>The avatar bodies for remote players.</summary>
    public static readonly Template RemoteBody1 = new("RemotePlayerBody1", r => BuildBody(r, Avatars.Avatar1, local: false));
    public static readonly Template RemoteBody2 = new("RemotePlayerBody2", r => BuildBody(r, Avatars.Avatar2, local: false));

    /// <summary>The player object: channels, set-up, both roles' controllers, body and holder.</summary>
    public static readonly Template Player = new(PlayerName, BuildPlayer);

    static void BuildPlayer(SceneObject root)
    {
        var w = root.World;
        root.AddComponent<NetworkSyncTransform>();
        root.AddComponent<NetworkSyncEvents>();
        var holder = w.CreateObject(HolderName, root);
        root.AddComponent<SetupLocalPlayer>(s =>
        {
            s.localPlayerTemplate.AddRange(new[] { LocalBody1, LocalBody2 });
            s.remotePlayerTemplate.AddRange(new[] { RemoteBody1, RemoteBody2 });
            s.playerHolder = holder;
        });
        root.AddComponent<PlayerBoxController>().Enabled = false;
        root.AddComponent<RemotePlayerController>().Enabled = false;
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = BodyMass;
            rb.Drag = 0.5f;
            rb.AngularDrag = 0.05f;
            // Upright always: the player turns by its controller, never by tipping over.
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = BodyRadius;
            c.Height = BodyHeight;
            c.Center = new Vec3(0, BodyHeight / 2, 0);
        });
        root.AddComponent<AudioSource>();
    }

    static void BuildBody(SceneObject root, Template avatar, bool local)
    {
        var w = root.World;
        var figure = avatar.Spawn(w, root);
        var pc = root.AddComponent<gamePlayerController>();
        pc.Enabled = false;
        root.AddComponent<gamePlayerAnimatorController>().Enabled = false;
        if (!local) return;
        var mount = figure.FindDeep("HeadCameraMount") ?? root;
        var head = w.CreateObject(HeadCameraName, mount);
        head.AddComponent<Camera>(c => { c.FieldOfView = 60; c.NearClip = 0.05f; c.FarClip = 1200; });
        head.AddComponent<AudioListener>().Enabled = false;
        pc.playerHeadCamera = head;
    }
}
