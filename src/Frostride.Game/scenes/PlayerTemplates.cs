using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Riding;

namespace Frostride.Game.Scenes;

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
    public const string SittingBoxName = "SittingBoxCollider";
    public const string NameTagName = "NameTag";

    public const float BodyRadius = 0.3f, BodyHeight = 1.8f;
    /// <summary>
    /// Light, so that the controller's walking and jumping forces give a brisk walk and a jump of
    /// about a metre; the drag stops the player within a step or two when the input ends.
    /// </summary>
    public const float BodyMass = 2f, BodyDrag = 3f;
    /// <summary>The player object's origin rides this high above the feet (the controller holds it there over the ground).</summary>
    public const float FeetBelowOrigin = PlayerController.HoverHeight;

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
        root.Layer = GameLayers.Player;
        root.AddComponent<NetworkSyncTransform>();
        root.AddComponent<NetworkSyncEvents>();
        var holder = w.CreateObject(HolderName, root);
        root.AddComponent<SetupLocalPlayer>(s =>
        {
            s.LocalPlayerTemplate.AddRange(new[] { LocalBody1, LocalBody2 });
            s.RemotePlayerTemplate.AddRange(new[] { RemoteBody1, RemoteBody2 });
            s.PlayerHolder = holder;
        });
        // The seated rider's own volume: a trigger, so joining a vehicle's body changes neither its mass nor its contacts.
        var sitting = w.CreateObject(SittingBoxName, root);
        sitting.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vec3(0.5f, 0.9f, 0.6f); c.Center = new Vec3(0, 0.1f, 0); c.Enabled = false; });
        var bank = SoundBank.For(w);
        root.AddComponent<PlayerBoxController>(p => p.Wire(sitting, holder,
            bank[Sounds.EnterHorseBlip], bank[Sounds.PickUpSound], bank[Sounds.PickUpBonusSound], bank[Sounds.PlasticDunk])).Enabled = false;
        root.AddComponent<RemotePlayerController>(r => r.Wire(bank[Sounds.EnterHorseBlip])).Enabled = false;
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = BodyMass;
            rb.Drag = BodyDrag;
            rb.AngularDrag = 0.05f;
            // Upright always: the player turns by its controller, never by tipping over.
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            // Held and not solid until the set-up knows whose it is: only the local player falls and collides.
            rb.IsKinematic = true;
            rb.UseGravity = false;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = BodyRadius;
            c.Height = BodyHeight;
            c.Center = new Vec3(0, BodyHeight / 2 - FeetBelowOrigin, 0);
            c.IsTrigger = true;
        });
        root.AddComponent<AudioSource>();
        BuildNameTag(root, root.AddComponent<PlayerName>());
        root.AddComponent<NetworkSyncSeat>();
    }

    /// <summary>The name over a remote player's head: billboard text on a plate, hidden until the tag finds it in view.</summary>
    public static NameTag BuildNameTag(SceneObject root, PlayerName? name)
    {
        var w = root.World;
        var tag = w.CreateObject(NameTagName, root);
        var label = tag.AddComponent<Text3D>(t =>
        {
            t.FontSize = NameTag.TextHeight;
            t.Billboard = true;
            t.Color = NameTag.TextColor;
            t.Enabled = false;
        });
        var plate = w.CreateObject("NameTagPlate", tag).AddComponent<SpriteRenderer>(s =>
        {
            s.Billboard = true;
            s.Color = NameTag.PlateColor;
            s.Enabled = false;
        });
        return tag.AddComponent<NameTag>(n => n.Wire(name, root.GetComponent<RemotePlayerController>(), label, plate));
    }

    static void BuildBody(SceneObject root, Template avatar, bool local)
    {
        var w = root.World;
        var figure = avatar.Spawn(w, root);
        figure.Transform.LocalPosition = new Vec3(0, -FeetBelowOrigin, 0);
        var pc = root.AddComponent<PlayerController>();
        pc.Enabled = false;
        root.AddComponent<PlayerAnimatorController>().Enabled = false;
        pc.WireBody(figure.FindDeep("Body"), figure.FindDeep("ClothesArms"), figure.FindDeep("Hands"), WorldMenus.NoGyroRoller);
        if (!local) return;
        // The camera's mount sits where the avatar's eyes are but on the body itself, so that
        // the head's animation (a greeting turns it) never swings the view.
        var eyes = figure.FindDeep("HeadCameraMount");
        var mount = w.CreateObject("mainCameraInnerMount", root);
        mount.Transform.LocalPosition = eyes != null ? root.Transform.InverseTransformPoint(eyes.Transform.Position) : new Vec3(0, 1.0f, 0.08f);
        var head = w.CreateObject(HeadCameraName, mount);
        head.AddComponent<Camera>(c => { c.FieldOfView = pc.D3viewingAngle; c.NearClip = 0.05f; c.FarClip = 1200; });
        head.AddComponent<AudioListener>().Enabled = false;
        head.AddComponent<ControllingCameraAspectScript>();
        pc.PlayerHeadCamera = head;
        var reticle = w.CreateObject("GvrReticlePointer", head);
        reticle.AddComponent<GazeReticle>();
        var pointer = w.CreateObject("GvrControllerPointer", head);
        pointer.AddComponent<ControllerPointer>();
        pc.WireHead(mount, reticle, pointer);
    }
}
