namespace Quadrun.Desktop.Rendering;

/// <summary>The programs of our renderer (GLSL 330).</summary>
internal static class Shaders
{
    public const string SurfaceVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uTexST;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        void main() {
            vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vUv = vertexTexCoord * uTexST.xy + uTexST.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The surface program for one lighting mode and fog mode (<see cref="SurfacePrograms"/> keeps one of
    /// each in use): MODE 0 rim-lit, 1 unlit (additive draws too), 3 grid (emissive lines), 4 skin (rim-lit
    /// body with its pattern, the texture's alpha, glowing in the emission colour); FOG 0 off, 1 linear,
    /// 2 exponential, 3 exponential squared. Each is compiled on its own because a software rasterizer
    /// runs every branch of a shader on every pixel.
    /// </summary>
    public static string Surface(int mode, int fog)
    {
        int body = SurfaceFs.IndexOf('\n', StringComparison.Ordinal) + 1; // after the version line
        return string.Concat(SurfaceFs.AsSpan(0, body), FormattableString.Invariant($"#define MODE {mode}\n#define FOG {fog}\n"), SurfaceFs.AsSpan(body));
    }

    private const string SurfaceFs = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec4 uRim;
        uniform vec4 uEmission;
        uniform vec3 uAmbient;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uCamPos;
        uniform vec4 uFog;       // mode, density, start, end
        uniform vec3 uFogColor;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, vUv);
            vec3 col;
            float alpha = uColor.a * tex.a;
        #if MODE == 0 || MODE == 4
            vec3 v = normalize(uCamPos - vWorld);
            vec3 n = normalize(vNormal);
            if (dot(n, v) < 0.0) n = -n;
            float diff = max(dot(n, -uLightDir), 0.0);
            float rim = 1.0 - max(dot(n, v), 0.0);
        #endif
        #if MODE == 0
            vec3 base = uColor.rgb * tex.rgb;
            col = base * (uAmbient * 0.55 + 0.25 + uLightColor * diff);
            col += uRim.rgb * pow(rim, 2.2) * 1.6;
        #elif MODE == 4
            float p = tex.a;
            vec3 lit = uColor.rgb * (uAmbient * 0.55 + 0.3 + uLightColor * diff);
            col = mix(lit, uEmission.rgb * 1.6, p * step(0.001, dot(uEmission.rgb, vec3(1.0))));
            col += uRim.rgb * pow(rim, 2.0) * 1.8;
            alpha = uColor.a;
        #elif MODE == 3
            float line = tex.r;
            col = uColor.rgb * (line * 1.8) + uColor.rgb * uAmbient * 0.08;
            alpha = uColor.a;
        #else
            col = uColor.rgb * tex.rgb;
        #endif
        #if FOG > 0
            float d = length(uCamPos - vWorld);
        #if FOG == 1
            float f = clamp((uFog.w - d) / max(uFog.w - uFog.z, 0.0001), 0.0, 1.0);
        #elif FOG == 2
            float f = exp(-uFog.y * d);
        #else
            float e = uFog.y * d;
            float f = exp(-e * e);
        #endif
            col = mix(uFogColor, col, f);
        #endif
            finalColor = vec4(col, alpha);
        }
        """;

    public const string PostVs = """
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

    /// <summary>Bright pass with a soft knee, averaging four taps while it halves the size.</summary>
    public const string BrightFs = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uStep;  // the blur's step across, in the source's texture units
        uniform vec3 uCurve; // threshold, knee, 1/(4 knee)
        out vec4 finalColor;
        vec3 pick(vec2 uv) {
            vec3 c = texture(texture0, uv).rgb;
            float br = max(c.r, max(c.g, c.b));
            float soft = clamp(br - uCurve.x + uCurve.y, 0.0, 2.0 * uCurve.y);
            soft = soft * soft * uCurve.z;
            float contrib = max(soft, br - uCurve.x) / max(br, 0.0001);
            return c * contrib;
        }
        void main() {
            // The bright part and the horizontal half of the blur in one pass (nine taps in five fetches).
            vec3 c = pick(fragTexCoord) * 0.2270270270;
            c += pick(fragTexCoord + uStep * 1.3846153846) * 0.3162162162;
            c += pick(fragTexCoord - uStep * 1.3846153846) * 0.3162162162;
            c += pick(fragTexCoord + uStep * 3.2307692308) * 0.0702702703;
            c += pick(fragTexCoord - uStep * 3.2307692308) * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;


    /// <summary>Nine-tap separable blur using linear filtering (five fetches).</summary>
    public const string BlurFs = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uStep;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + uStep * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - uStep * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + uStep * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - uStep * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The final pass: the picture through the camera's glitch (frame roll, pixel blocks, colour split),
    /// light edge smoothing, plus its glow; <see cref="CompositePass"/> makes one program per
    /// combination. Without a glitch every screen pixel is one picture texel (the picture is the size of
    /// the screen), read as it stands, with no filtering to pay for.
    /// </summary>
    public static string Composite(bool smooth, bool glitch) => CompositeHead
        + (glitch ? CompositeGlitchRead : CompositeTexelRead)
        + (smooth ? (glitch ? CompositeSmoothFiltered : CompositeSmoothTexels) : "")
        + CompositeTail;

    private const string CompositeHead = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D uBloom;
        uniform float uBloomIntensity;
        uniform vec2 uTexel;
        uniform float uGlitchAmount; // "_Amount": colour split
        uniform float uGlitchFrame;  // "_Frame" while "FRAME" is on, else 0: vertical roll
        uniform vec2 uGlitchPixel;   // "_Pixel".xy while "PIXEL" is on, else 0: block shifts
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        vec3 smoothed(vec3 c, vec3 n, vec3 s, vec3 e, vec3 w) {
            float lc = luma(c);
            float range = max(max(abs(luma(n) - lc), abs(luma(s) - lc)), max(abs(luma(e) - lc), abs(luma(w) - lc)));
            float k = clamp(range * 2.0 - 0.1, 0.0, 0.5);
            return mix(c, (n + s + e + w) * 0.25, k);
        }
        void main() {
            vec2 uv = fragTexCoord;

        """;

    private const string CompositeTexelRead = """
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(uv * vec2(last + 1)), ivec2(0), last);
            vec3 c = texelFetch(texture0, p, 0).rgb;

        """;

    private const string CompositeGlitchRead = """
            if (uGlitchFrame > 0.0) uv.y = fract(uv.y + uGlitchFrame);
            if (uGlitchPixel.x + uGlitchPixel.y > 0.0) {
                vec2 block = floor(uv * vec2(24.0, 14.0));
                float h = hash(block + uGlitchPixel * 97.0);
                if (h < 0.12 + uGlitchPixel.x * 1.5) uv += (vec2(hash(block.yx + h), h) - 0.5) * uGlitchPixel * 1.2;
            }
            vec3 c = texture(texture0, uv).rgb;
            if (uGlitchAmount > 0.0) {
                vec2 o = vec2(uGlitchAmount * 0.05, 0.0);
                c.r = texture(texture0, uv + o).r;
                c.b = texture(texture0, uv - o).b;
            }

        """;

    private const string CompositeSmoothTexels = """
            c = smoothed(c,
                texelFetch(texture0, min(p + ivec2(0, 1), last), 0).rgb,
                texelFetch(texture0, max(p - ivec2(0, 1), ivec2(0)), 0).rgb,
                texelFetch(texture0, min(p + ivec2(1, 0), last), 0).rgb,
                texelFetch(texture0, max(p - ivec2(1, 0), ivec2(0)), 0).rgb);

        """;

    private const string CompositeSmoothFiltered = """
            c = smoothed(c,
                texture(texture0, uv + vec2(0.0, uTexel.y)).rgb,
                texture(texture0, uv - vec2(0.0, uTexel.y)).rgb,
                texture(texture0, uv + vec2(uTexel.x, 0.0)).rgb,
                texture(texture0, uv - vec2(uTexel.x, 0.0)).rgb);

        """;

    private const string CompositeTail = """
            c += texture(uBloom, uv).rgb * uBloomIntensity;
            finalColor = vec4(c, 1.0);
        }
        """;
}
