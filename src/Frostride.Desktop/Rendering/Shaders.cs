namespace Frostride.Desktop;

/// <summary>The GLSL 330 sources of the world shader and the lens-distortion pass.</summary>
static class Shaders
{
    public const int MaxPointLights = 4;

    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main() {
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mode 0: lit; 1: unlit with fog; 2: sky dome (gradient by view height, sun glow).
    public const string WorldFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform int mode;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 camPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        // Exposure and a soft shoulder: sunlit snow stays just below white so its facets show.
        vec3 tone(vec3 x) {
            x *= 0.75;
            vec3 k = vec3(0.7);
            return mix(x, k + (1.0 - k) * (1.0 - exp(-(x - k) / (1.0 - k))), step(k, x));
        }
        void main() {
            vec3 view = fragWorld - camPos;
            float dist = length(view);
            if (mode == 2) {
                vec3 d = view / max(dist, 1e-4);
                float h = d.y;
                float up = clamp(h, 0.0, 1.0);
                vec3 sky = mix(skyHorizon, skyTop, pow(up, 0.55));
                if (h < 0.0) sky = mix(skyHorizon, fogColor, clamp(-h * 6.0, 0.0, 1.0));
                float s = max(dot(d, -sunDir), 0.0);
                sky += sunColor * (pow(s, 900.0) * 0.9 + pow(s, 12.0) * 0.12);
                finalColor = vec4(sky, 1.0);
                return;
            }
            vec4 base = fragColor * colDiffuse;
            vec3 lit;
            if (mode == 1) {
                lit = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float h = n.y;
                vec3 amb = h >= 0.0 ? mix(ambientEquator, ambientSky, h) : mix(ambientEquator, ambientGround, -h);
                // Wrapped diffuse keeps the shaded side of a low-poly shape readable.
                float d = max(dot(n, -sunDir) * 0.85 + 0.15, 0.0);
                vec3 light = amb + sunColor * d;
                for (int i = 0; i < 4; i++) {
                    if (i >= pointCount) break;
                    vec3 l = pointPos[i] - fragWorld;
                    float ld = length(l);
                    float att = clamp(1.0 - ld / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * att * att * max(dot(n, l / max(ld, 1e-4)), 0.0);
                }
                lit = tone(base.rgb * light) + emission;
            }
            float f = 1.0 - exp(-pow(dist * fogDensity, 2.0));
            finalColor = vec4(mix(lit, fogColor, clamp(f, 0.0, 1.0)), base.a);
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
