namespace Frostride.Desktop;

/// <summary>The GLSL 330 sources of the world shader, the sky and the lens-distortion pass.</summary>
static class Shaders
{
    public const int MaxPointLights = 4;

    // Lighting is worked out per vertex: the models are flat-shaded (a face's corners share
    // its normal), so this equals per-pixel lighting at a fraction of the cost in software GL.
    // The sources are compiled once per look (see WorldShaders) with these switches defined:
    // UNLIT (vertex colour and fog only), TWO_SIDED (back faces lit from their own side),
    // LAMPS (the point-lamp loop), WORLD_SPACE (vertices already in the world: merged
    // scenery and batches, no model matrix). Software GL runs a shader's every branch for
    // every vertex, and a vertex shader that skips what a draw does not need is the larger
    // part of a frame's main-thread time there. The sky dome has shaders of its own, so the
    // world's fragment shader (run for most pixels of a frame) carries no sky branch.
    public const string WorldVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #ifndef WORLD_SPACE
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform vec3 camPos;
        #ifdef LAMPS
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        #endif
        out vec4 fragColor;
        #ifdef TWO_SIDED
        out vec3 fragBack;
        #endif
        // Exposure and a soft shoulder: sunlit snow stays just below white so its facets show.
        vec3 tone(vec3 x) {
            x *= 0.75;
            // Above 0.7 the curve bends towards 1 and never reaches it.
            vec3 t = max(x - 0.7, 0.0) / 0.3;
            return min(x, 0.7) + 0.3 * t / (1.0 + t);
        }
        vec3 light(vec3 n, vec3 world) {
            float h = n.y;
            vec3 amb = h >= 0.0 ? mix(ambientEquator, ambientSky, h) : mix(ambientEquator, ambientGround, -h);
            // Wrapped diffuse keeps the shaded side of a low-poly shape readable.
            vec3 l = amb + sunColor * max(dot(n, -sunDir) * 0.85 + 0.15, 0.0);
            #ifdef LAMPS
            for (int i = 0; i < pointCount; i++) {
                vec3 d = pointPos[i] - world;
                float ld = length(d);
                float att = clamp(1.0 - ld / pointRange[i], 0.0, 1.0);
                l += pointColor[i] * att * att * max(dot(n, d / max(ld, 1e-4)), 0.0);
            }
            #endif
            return l;
        }
        void main() {
            #ifdef WORLD_SPACE
            vec3 world = vertexPosition;
            #else
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            #endif
            vec4 base = vertexColor * colDiffuse;
            float dist = length(world - camPos) * fogDensity;
            float fog = clamp(1.0 - exp(-dist * dist), 0.0, 1.0);
            #ifdef UNLIT
            vec3 front = base.rgb;
            #else
            // Merged and batched vertices carry unit normals in the world already.
            #ifdef WORLD_SPACE
            vec3 n = vertexNormal;
            #else
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            #endif
            vec3 front = tone(base.rgb * light(n, world)) + emission;
            #ifdef TWO_SIDED
            fragBack = mix(tone(base.rgb * light(-n, world)) + emission, fogColor, fog);
            #endif
            #endif
            // Fogged per vertex: fog already varies per vertex, and the fragment shader (run
            // for every pixel) is left with at most one select.
            fragColor = vec4(mix(front, fogColor, fog), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment = """
        in vec4 fragColor;
        #ifdef TWO_SIDED
        in vec3 fragBack;
        #endif
        out vec4 finalColor;
        void main() {
            #ifdef TWO_SIDED
            finalColor = gl_FrontFacing ? fragColor : vec4(fragBack, fragColor.a);
            #else
            finalColor = fragColor;
            #endif
        }
        """;

    /// <summary>A world shader source with its switches defined (after the version line, as GLSL wants).</summary>
    public static string WithDefines(string source, IEnumerable<string> defines)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        return sb.Append(source).ToString();
    }

    // The sky dome: a gradient by view height, fog colour below the horizon; and, drawn over it
    // with additive blending, a fan round the sun with its glow. Both are worked out per vertex
    // (see SkyDome for the rings that make that smooth): the sky covers much of every frame, and
    // a software rasteriser shading it per pixel spent more on it than on all the world.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform int sunPass;
        out vec3 fragColor;
        void main() {
            vec3 d = normalize(vertexPosition);
            if (sunPass == 0) {
                float h = d.y;
                vec3 sky = mix(skyHorizon, skyTop, sqrt(clamp(h, 0.0, 1.0)));
                if (h < 0.0) sky = mix(skyHorizon, fogColor, clamp(-h * 6.0, 0.0, 1.0));
                fragColor = sky;
            } else {
                float s = max(dot(d, -sunDir), 0.0);
                float s2 = s * s; float s4 = s2 * s2; float s8 = s4 * s4; float s16 = s8 * s8;
                float s256 = s16 * s16; s256 *= s256; s256 *= s256;
                fragColor = sunColor * (s256 * s256 * 0.9 + s16 * 0.1);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    // Particle billboards: texture × vertex colour, faded into the fog by each corner's distance
    // as the world shader fades meshes.
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            float dist = length(vertexPosition - camPos) * fogDensity;
            float fog = clamp(1.0 - exp(-dist * dist), 0.0, 1.0);
            fragColor = vec4(mix(vertexColor.rgb, fogColor, fog), vertexColor.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    public const string LensVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Barrel distortion of each half about its own centre; k1, k2 from the device layer.
    public const string LensFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 k;
        out vec4 finalColor;
        void main() {
            float half_ = fragTexCoord.x < 0.5 ? 0.0 : 0.5;
            vec2 uv = vec2((fragTexCoord.x - half_) * 2.0, fragTexCoord.y);
            vec2 c = uv - 0.5;
            float r2 = dot(c, c) * 4.0;
            float scale = (1.0 + k.x * r2 + k.y * r2 * r2) / (1.0 + k.x + k.y);
            vec2 d = 0.5 + c * scale;
            if (d.x < 0.0 || d.x > 1.0 || d.y < 0.0 || d.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            finalColor = vec4(texture(texture0, vec2(d.x * 0.5 + half_, d.y)).rgb, 1.0);
        }
        """;
}
