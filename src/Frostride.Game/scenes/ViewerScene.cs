using Frostride.Game.Content;

namespace Frostride.Game.Scenes;

/// <summary>
/// A lit studio that turns one model slowly in front of the camera, so each model can be
/// looked at and screenshotted alone. "NAME@STATE" plays an animator state on it.
/// </summary>
public static class ViewerScene
{
    public const string Name = "Viewer";

    /// <summary>True for a model of the catalogue or the showcase, with or without "@STATE".</summary>
    public static bool IsKnown(string model)
    {
        int at = model.IndexOf('@');
        string name = at >= 0 ? model[..at] : model;
        return ModelCatalog.Find(name) != null || string.Equals(name, ShowcaseScene.Name, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Registers and opens the studio for <paramref name="model"/>; false when there is no such model.</summary>
    public static bool Start(World world, string model)
    {
        string name = model, state = "";
        int at = model.IndexOf('@');
        if (at >= 0) { name = model[..at]; state = model[(at + 1)..]; }
        var template = ModelCatalog.Find(name);
        if (template == null && !string.Equals(name, ShowcaseScene.Name, StringComparison.OrdinalIgnoreCase))
        {
            world.Log.Error($"viewer: no model '{name}' (try --viewer list)");
            return false;
        }
        if (template == null)
        {
            world.Scenes.Register(ShowcaseScene.Name, s => ShowcaseScene.Build(world));
            world.Run(() => world.Scenes.LoadScene(ShowcaseScene.Name));
            return true;
        }
        world.Scenes.Register(Name, s => Build(world, template, state));
        world.Run(() => world.Scenes.LoadScene(Name));
        return true;
    }

    public static SceneObject Build(World world, Template template, string state = "")
    {
        var rs = world.Rendering;
        rs.AmbientSkyColor = Color.FromBytes(170, 185, 210);
        rs.AmbientEquatorColor = Color.FromBytes(140, 148, 165);
        rs.AmbientGroundColor = Color.FromBytes(110, 112, 120);
        rs.FogDensity = 0.004f;

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(45, 35, 0);
        rs.Sun = sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = Color.FromBytes(255, 244, 226); l.Intensity = 1f; });

        var floor = world.CreateObject("StudioFloor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddCylinder(new Vec3(0, -0.1f, 0), 14, 0.1f, Palette.Snow, 40)
                .AddCylinder(new Vec3(0, -0.3f, 0), 60, 0.19f, Palette.SnowShade, 40).ToMesh("studio floor");
            r.IsStatic = true;
        });

        var turntable = world.CreateObject("Turntable");
        turntable.AddComponent<Spinner>(s => s.DegreesPerSecond = 18);
        var model = template.Spawn(world, turntable);
        model.Transform.LocalEulerAngles = new Vec3(0, 160, 0);
        var anim = model.GetComponentInChildren<Animator>();
        if (state.Length > 0 && anim != null)
        {
            anim.Play(state.Contains('.') ? state : "Base Layer." + state);
            anim.SetFloat("Speed", 1f);
        }

        // Frame the pose being shown, with room for it to move.
        float margin = 1f;
        if (anim != null) { anim.Evaluate(anim.CurrentClipLength * 0.5f); margin = 1.3f; }
        var b = BoundsOf(model);
        if (b.IsEmpty) b = new Bounds(new Vec3(-1), new Vec3(1));
        // Turn the model about its own middle, not its origin.
        model.Transform.Position -= new Vec3(b.Center.X, 0, b.Center.Z);
        b = new Bounds(b.Min - new Vec3(b.Center.X, 0, b.Center.Z), b.Max - new Vec3(b.Center.X, 0, b.Center.Z));
        float radius = MathF.Max(0.5f, b.Extents.Length() * margin);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var c = cam.AddComponent<Camera>(k => { k.FieldOfView = 40; k.NearClip = 0.05f; k.FarClip = 800; });
        float dist = radius / MathF.Sin(c.FieldOfView * 0.5f * EngineMath.Deg2Rad) * 0.9f;
        var center = b.Center;
        var dir = Vec3.Normalize(new Vec3(0.55f, 0.42f, -1f));
        cam.Transform.Position = center + dir * dist;
        cam.Transform.LookAt(center);
        return model;
    }

    /// <summary>The box around everything an object tree draws.</summary>
    public static Bounds BoundsOf(SceneObject root)
    {
        var b = Bounds.Empty;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) if (r.Mesh != null && !BlobShadow.Is(r.SceneObject)) b = b.Encapsulate(r.WorldBounds);
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(true)) b = b.Encapsulate(r.WorldBounds);
        return b;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond = 20;
        protected override void Update() => Transform.Rotate(new Vec3(0, DegreesPerSecond * World.Time.DeltaTime, 0));
    }
}
