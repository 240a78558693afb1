using System.Numerics;
using Raylib_cs;
using EColor = Frostride.Engine.Color;

namespace Frostride.Desktop;

/// <summary>What a draw asks of the world shader.</summary>
[Flags]
enum WorldLook
{
    Lit = 0,
    /// <summary>Vertex colour and fog, no light.</summary>
    Unlit = 1,
    /// <summary>Back faces shown and lit from their own side.</summary>
    TwoSided = 2,
    /// <summary>The draw lies within reach of a point lamp.</summary>
    Lamps = 4,
    /// <summary>Vertices already in the world (merged scenery, batches): no model matrix.</summary>
    WorldSpace = 8,
}

/// <summary>
/// The world shader compiled once per look, so each draw runs only what it needs: on a
/// software rasteriser every branch of a shader is run for every vertex, whether taken or not.
/// The view's values (sun, ambient, fog, camera, lamps) go to every variant once per view; a
/// draw then only picks its variant and, when it changed, its glow.
/// </summary>
sealed unsafe class WorldShaders : IDisposable
{
    sealed class Variant
    {
        public Shader Shader;
        public int SunDir, SunColor, Sky, Equator, Ground, Emission, FogColor, FogDensity, CamPos, PointCount, PointPos, PointColor, PointRange;
        public Vector3 LastEmission = new(-1);
    }

    readonly Variant?[] _variants = new Variant?[16];
    bool _loaded;

    /// <summary>The look a variant is compiled for: light and lamps mean nothing to an unlit draw, nor its sides.</summary>
    public static WorldLook Normalise(WorldLook look) =>
        (look & WorldLook.Unlit) != 0 ? look & (WorldLook.Unlit | WorldLook.WorldSpace) : look;

    /// <summary>The switches a look's sources are compiled with.</summary>
    public static IEnumerable<string> Defines(WorldLook look)
    {
        look = Normalise(look);
        if ((look & WorldLook.Unlit) != 0) yield return "UNLIT";
        if ((look & WorldLook.TwoSided) != 0) yield return "TWO_SIDED";
        if ((look & WorldLook.Lamps) != 0) yield return "LAMPS";
        if ((look & WorldLook.WorldSpace) != 0) yield return "WORLD_SPACE";
    }

    /// <summary>Compiles every variant (needs an open window): a variant compiled on first use would stall that frame.</summary>
    public void Load()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            var look = Normalise((WorldLook)i);
            if ((int)look != i) continue;
            var defines = Defines(look).ToArray();
            var shader = Raylib.LoadShaderFromMemory(Shaders.WithDefines(Shaders.WorldVertex, defines), Shaders.WithDefines(Shaders.WorldFragment, defines));
            bool world = (look & WorldLook.WorldSpace) != 0;
            // Raylib skips the model and normal matrices of a shader that has no place for them.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = world ? -1 : Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = world ? -1 : Raylib.GetShaderLocation(shader, "matNormal");
            int L(string n) => Raylib.GetShaderLocation(shader, n);
            _variants[i] = new Variant
            {
                Shader = shader,
                SunDir = L("sunDir"), SunColor = L("sunColor"), Sky = L("ambientSky"), Equator = L("ambientEquator"), Ground = L("ambientGround"),
                Emission = L("emission"), FogColor = L("fogColor"), FogDensity = L("fogDensity"), CamPos = L("camPos"),
                PointCount = L("pointCount"), PointPos = L("pointPos"), PointColor = L("pointColor"), PointRange = L("pointRange"),
            };
        }
        _loaded = true;
    }

    /// <summary>The shader for a look, told the draw's glow.</summary>
    public Shader Select(WorldLook look, EColor emission)
    {
        var v = _variants[(int)Normalise(look)]!;
        var e = new Vector3(emission.R, emission.G, emission.B);
        if (e != v.LastEmission && v.Emission >= 0)
        {
            Raylib.SetShaderValue(v.Shader, v.Emission, e, ShaderUniformDataType.Vec3);
            v.LastEmission = e;
        }
        return v.Shader;
    }

    /// <summary>The view's light, fog and lamps, to every variant.</summary>
    public void SetView(Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 equator, Vector3 ground, Vector3 fogColor, float fogDensity, Vector3 camPos,
        Span<Vector3> lampPos, Span<Vector3> lampColor, Span<float> lampRange)
    {
        foreach (var v in _variants)
        {
            if (v == null) continue;
            var s = v.Shader;
            Set(s, v.SunDir, sunDir); Set(s, v.SunColor, sunColor);
            Set(s, v.Sky, sky); Set(s, v.Equator, equator); Set(s, v.Ground, ground);
            Set(s, v.FogColor, fogColor); Set(s, v.CamPos, camPos);
            if (v.FogDensity >= 0) Raylib.SetShaderValue(s, v.FogDensity, fogDensity, ShaderUniformDataType.Float);
            if (v.PointCount < 0) continue;
            int count = lampPos.Length;
            Raylib.SetShaderValue(s, v.PointCount, count, ShaderUniformDataType.Int);
            if (count == 0) continue;
            Raylib.SetShaderValueV(s, v.PointPos, lampPos, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(s, v.PointColor, lampColor, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(s, v.PointRange, lampRange, ShaderUniformDataType.Float, count);
        }
    }

    static void Set(Shader s, int loc, Vector3 value)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        for (int i = 0; i < _variants.Length; i++)
        {
            if (_variants[i] is { } v) Raylib.UnloadShader(v.Shader);
            _variants[i] = null;
        }
        _loaded = false;
    }
}
