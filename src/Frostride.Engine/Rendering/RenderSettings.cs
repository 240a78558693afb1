using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// The world's look and what there is to draw: sun, three-colour ambient, fog, sky, screen size,
/// and the registries of cameras, renderers, lights and particle systems that the backend reads.
/// </summary>
public sealed class RenderSettings
{
    readonly World _world;
    internal RenderSettings(World world) => _world = world;

    /// <summary>The sun; when unset, the first live directional light.</summary>
    public Light? Sun { get; set; }
    public Vector3 DefaultSunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f));

    public Color AmbientSkyColor { get; set; } = new(0.62f, 0.68f, 0.8f);
    public Color AmbientEquatorColor { get; set; } = new(0.5f, 0.54f, 0.6f);
    public Color AmbientGroundColor { get; set; } = new(0.36f, 0.38f, 0.44f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.8f, 0.86f, 0.93f);
    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.0045f;

    public Color SkyTopColor { get; set; } = new(0.3f, 0.5f, 0.82f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.86f, 0.95f);

    /// <summary>Screen in pixels. The desktop host keeps it current; headless it stays at 1280×720.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public const int NeverSleep = -1;
    public const int SystemSleep = -2;
    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/>/<see cref="SystemSleep"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSleep;

    /// <summary>Frames the backend has drawn (0 headless).</summary>
    public long FramesDrawn { get; set; }

    public Light? ActiveSun
    {
        get
        {
            if (Sun != null && Sun && Sun.IsActiveAndEnabled) return Sun;
            foreach (var l in _lights) if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 SunDirection => ActiveSun?.Direction ?? DefaultSunDirection;
    /// <summary>Sun colour times intensity (black when there is no sun).</summary>
    public Color SunLight
    {
        get
        {
            var s = ActiveSun;
            if (s == null) return Sun == null ? new Color(1f, 0.95f, 0.86f) : Color.Black;
            return s.Color * s.Intensity;
        }
    }

    readonly List<Camera> _cameras = new();
    readonly List<Renderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleSystem> _particles = new();

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>Bumped when a renderer is added or removed.</summary>
    public int RendererListVersion { get; private set; }

    /// <summary>Enabled cameras sorted by depth into <paramref name="into"/> (cleared first).</summary>
    public void GetActiveCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras) if (c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>The camera tagged "MainCamera", else the enabled camera of lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    public bool IsVisibleToAnyCamera(Bounds worldBounds, int layer = 0)
    {
        foreach (var c in _cameras) if (c.CanSee(worldBounds, layer)) return true;
        return false;
    }

    internal void Add(Camera c) => Add(_cameras, c, ref c.RegistryIndex);
    internal void Remove(Camera c) => Remove(_cameras, c, ref c.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(Light l) => Add(_lights, l, ref l.RegistryIndex);
    internal void Remove(Light l) => Remove(_lights, l, ref l.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(ParticleSystem p) => Add(_particles, p, ref p.RegistryIndex);
    internal void Remove(ParticleSystem p) => Remove(_particles, p, ref p.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(Renderer r) { Add(_renderers, r, ref r.RegistryIndex); RendererListVersion++; }
    internal void Remove(Renderer r)
    {
        if (r.RegistryIndex < 0) return;
        Remove(_renderers, r, ref r.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        RendererListVersion++;
    }

    static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        var last = list[^1];
        list[i] = last;
        setIndex(last, i);
        list.RemoveAt(list.Count - 1);
        index = -1;
    }
}
