namespace Frostride.Game.Content;

/// <summary>The world's light: the loader's sun, and a three-colour ambient whose ground is a dark, earthy bounce.</summary>
public static class WorldLighting
{
    public static readonly Color AmbientSkyColor = new(0.6784314f, 0.68235296f, 0.60784316f);
    public static readonly Color AmbientEquatorColor = new(0.3764706f, 0.62352943f, 0.4745098f);
    public static readonly Color AmbientGroundColor = Color.FromBytes(19, 18, 14);
    public const float SunIntensity = 1f;

    public const string SunName = "SunlightLoaderScene";
    /// <summary>A winter sun from the south-west, so the mountain's face and the ridges stand out.</summary>
    public static readonly Vec3 DefaultSunDirection = Vec3.Normalize(new Vec3(0.5f, -0.72f, 0.42f));

    /// <summary>The loader's light is the sun of every world; a world opened without the loader gets one of that name under <paramref name="parent"/>.</summary>
    public static void Apply(World world, SceneObject parent)
    {
        var rs = world.Rendering;
        var sunObject = world.Find(SunName, true);
        if (sunObject == null)
        {
            sunObject = world.CreateObject(SunName, parent);
            sunObject.Transform.Rotation = EngineMath.LookRotation(DefaultSunDirection);
        }
        var sun = sunObject.GetComponent<Light>() ?? sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = SunIntensity;
        rs.Sun = sun;
        rs.AmbientSkyColor = AmbientSkyColor;
        rs.AmbientEquatorColor = AmbientEquatorColor;
        rs.AmbientGroundColor = AmbientGroundColor;
    }
}
