namespace Quarrytide.Desktop;

/// <summary>GLSL 330 sources of the renderer and its image effects.</summary>
internal static class Shaders
{
    /// <summary>Attribute location of the per-instance model matrix (four columns from here on) of the instanced shaders.</summary>
    public const int InstanceModelLocation = 10;

    /// <summary>Attribute location of the per-instance tint of the lit shader; its glow and gloss follow at the next.</summary>
    public const int InstanceTintLocation = 14;

    /// <summary>
    /// The lit shader's two stages made for what a quality level draws: with <paramref name="shadows"/> it reads the
    /// sun's shadow maps, filtered <paramref name="soft"/> texels either side in the near map and
    /// <paramref name="farSoft"/> in the far one (0: one read), with <paramref name="lights"/> it adds point
    /// and spot lights. Without <paramref name="nearMap"/> it reads the far shadow map alone, for what lies wholly
    /// outside the near one. A software renderer works out both sides of every branch for every pixel and runs a
    /// loop with a fixed count fastest, so what a level or an object never uses is left out of the code and the
    /// filter size is built in, instead of being switched by a value.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(bool shadows, bool lights, int soft = 1, int farSoft = 0,
        bool nearMap = true)
    {
        string defines = $"#define SHADOWS {(shadows ? 1 : 0)}\n#define LIGHTS {(lights ? 1 : 0)}\n" +
            $"#define SHADOW_SOFT {Math.Max(soft, 0)}\n#define FAR_SOFT {Math.Max(farSoft, 0)}\n" +
            $"#define NEAR_MAP {(nearMap ? 1 : 0)}\n";
        const string version = "#version 330\n";
        return (version + defines + LitVertex[version.Length..], version + defines + LitFragment[version.Length..]);
    }

    /// <summary>
    /// The lit shader's vertex stage (see <see cref="Lit"/> for its variants). Every object is drawn as an instance:
    /// its model matrix, tint, glow and gloss come per instance (many props of one kind in one draw; a merged batch of
    /// still objects as one instance at the origin), its vertices may carry a colour of their own and, in the tangent, a
    /// surface (the merged batches' members: glow by day and by night as packed 8-bit colours, the night one negative
    /// when there is none, and gloss), added to the instance's, so one batch holds members that shine differently.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceTint;
        layout(location = 15) in vec4 instanceSurface;
        // The view and projection; the model matrix is the instance's.
        uniform mat4 mvp;
        // Whether lights are on (the night glow shows where there is one).
        uniform int night;
        #if SHADOWS
        uniform mat4 lightVP;
        uniform mat4 lightVPFar;
        // Metres each shadow map is read off the surface along its normal (near, far): about a texel and a half, so a
        // surface does not shade itself and a shadow still starts right at the foot of what casts it.
        uniform vec2 shadowNormalOffset;
        // Where the point lies in each map's 0..1 square and depth range. The sun's views are orthographic, so this
        // is linear across a triangle and is worked out here rather than for every pixel.
        #if NEAR_MAP
        out vec3 fragLight;
        #endif
        out vec3 fragLightFar;
        #endif
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        // One colour, glow and gloss per object (a merged batch's vertices carry their object's), so none is interpolated.
        flat out vec4 fragTint;
        flat out vec3 emission;
        flat out float gloss;
        // An 8-bit colour packed into one number as r * 65536 + g * 256 + b (exact in a float).
        vec3 unpackGlow(float p) { return vec3(floor(p / 65536.0), mod(floor(p / 256.0), 256.0), mod(p, 256.0)) / 255.0; }
        void main() {
            vec4 wp = instanceModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            // Normals go through the inverse transpose of the model matrix, here its cofactors (the same up to
            // length), turned round when the matrix mirrors.
            mat3 m = mat3(instanceModel);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cof[0]);
            fragNormal = normalize(cof * vertexNormal * (det < 0.0 ? -1.0 : 1.0));
            #if SHADOWS
            #if NEAR_MAP
            fragLight = (lightVP * vec4(wp.xyz + fragNormal * shadowNormalOffset.x, 1.0)).xyz * 0.5 + 0.5;
            #endif
            fragLightFar = (lightVPFar * vec4(wp.xyz + fragNormal * shadowNormalOffset.y, 1.0)).xyz * 0.5 + 0.5;
            #endif
            fragTint = vertexColor * instanceTint;
            emission = unpackGlow(night != 0 && vertexTangent.y >= 0.0 ? vertexTangent.y : vertexTangent.x) + instanceSurface.rgb;
            gloss = vertexTangent.z + instanceSurface.a;
            gl_Position = mvp * wp;
        }
        """;

    private const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        flat in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        flat in vec3 emission;
        flat in float gloss;
        uniform float patternScale;
        out vec4 finalColor;
        #if LIGHTS
        uniform int lightCount;
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        #endif
        #if SHADOWS
        #if NEAR_MAP
        in vec3 fragLight;
        #endif
        in vec3 fragLightFar;
        // The maps compare as they are read: each read tests the map against the depth it is given. The near map (and
        // the far one when it is filtered too) tests the four texels around the point and blends the four answers by
        // where the point lies between them; a far map read point by point tests the texel the point falls in.
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow shadowMapFar;
        uniform float shadowTexel;
        uniform float shadowTexelFar;
        uniform int receiveShadows;
        // Depth bias of the near and far maps in their own depth units (a few centimetres).
        uniform vec2 shadowBias;

        // Share of the filter around p (in the map's 0..1 square) that sees the sun. Filtered reads a texel apart,
        // centred on p, cover the texels up to soft + 0.5 either side of it with smooth weights (soft 1: the 3x3 texels
        // around p in four reads); soft 0 is one read at p.
        float shadowTaps(sampler2DShadow map, vec3 p, float bias, int soft, float texel) {
            float ref = p.z - bias;
            if (soft == 0) return texture(map, vec3(p.xy, ref));
            float lit = 0.0;
            for (int x = 0; x < 2 * soft; x++)
                for (int y = 0; y < 2 * soft; y++)
                    lit += texture(map, vec3(p.xy + (vec2(x, y) + 0.5 - float(soft)) * texel, ref));
            return lit / float(4 * soft * soft);
        }

        // How far inside a map's square p lies: 1 well inside, falling to 0 at the edge.
        float inside(vec3 p, float margin) {
            if (p.z > 1.0 || p.x < 0.0 || p.y < 0.0 || p.x > 1.0 || p.y > 1.0) return 0.0;
            vec2 edge = smoothstep(vec2(0.0), vec2(margin), p.xy) * smoothstep(vec2(0.0), vec2(margin), 1.0 - p.xy);
            return edge.x * edge.y;
        }

        float sunShadow(vec3 n) {
            // The normal offset does most of the work; the depth bias grows a little on surfaces the sun grazes.
            float slope = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
            vec2 bias = shadowBias * (1.0 + 2.0 * slope);
            vec3 pf = fragLightFar;
            float wf = inside(pf, 0.06);
            #if NEAR_MAP
            // The near map where it reaches; towards its edge it hands over to the far map, which itself fades
            // out towards its own edge.
            vec3 pn = fragLight;
            float wn = inside(pn, 0.12);
            float far = wf > 0.0 && wn < 1.0
                ? mix(1.0, shadowTaps(shadowMapFar, pf, bias.y, FAR_SOFT, shadowTexelFar), wf) : 1.0;
            if (wn <= 0.0) return far;
            return mix(far, shadowTaps(shadowMap, pn, bias.x, SHADOW_SOFT, shadowTexel), wn);
            #else
            return mix(1.0, shadowTaps(shadowMapFar, pf, bias.y, FAR_SOFT, shadowTexelFar), wf);
            #endif
        }
        #endif

        void main() {
            vec4 tex = texture(texture0, fragUV * patternScale);
            vec3 base = tex.rgb * fragTint.rgb;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -sunDir), 0.0);
            #if SHADOWS
            float sh = (receiveShadows == 1 && ndl > 0.0) ? sunShadow(n) : 1.0;
            #else
            float sh = 1.0;
            #endif
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
            vec3 h = normalize(v - sunDir);
            // The highlight nh^e (e from 8 to 96 with the gloss) is taken as (1 - e/16 (1 - nh))^16, four squarings:
            // the two agree at the peak and differ by at most two steps of an 8-bit colour, while a software renderer
            // works out a real power for every pixel, lit by the highlight or not. Below a cosine of 0.75 it adds less
            // than half a step at any gloss and is left out.
            float nh = dot(n, h);
            float hl = max(1.0 - mix(0.5, 6.0, gloss) * (1.0 - nh), 0.0);
            hl *= hl;
            hl *= hl;
            hl *= hl;
            hl *= hl;
            float spec = nh > 0.75 ? hl * gloss : 0.0;
            vec3 color = base * (ambient + sunColor * ndl * sh) + sunColor * spec * sh * 0.5;
            #if LIGHTS
            for (int i = 0; i < lightCount; i++) {
                vec3 l = lightPos[i] - fragPos;
                float d = length(l);
                float att = clamp(1.0 - d / lightRange[i], 0.0, 1.0);
                att *= att;
                vec3 ld = l / max(d, 0.0001);
                color += base * lightColor[i] * (max(dot(n, ld), 0.0) * 0.85 + 0.15) * att;
            }
            #endif
            // Bright sunlit surfaces (snow, white walls) roll off softly instead of burning out to flat white,
            // so only emissive things are bright enough to bloom.
            if (any(greaterThan(color, vec3(0.75)))) {
                vec3 over = max(color - 0.75, 0.0);
                color = min(color, 0.75) + 0.25 * (1.0 - exp(-over * 4.0));
            }
            // Emission follows a pattern's brightness (lit window panes glow, darker panes and frames hardly);
            // plain surfaces read white here and glow fully.
            if (emission != vec3(0.0)) color += emission * smoothstep(0.25, 0.55, dot(tex.rgb, vec3(0.299, 0.587, 0.114)));
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(color, fragTint.a * tex.a);
        }
        """;

    /// <summary>The shadow casters' vertex stage: instanced like the lit shader.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The sky dome's vertex stage: it lies on the far plane, so it is drawn after the opaque objects and only
    /// where none of them is.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main() {
            dir = vertexPosition;
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>The sky's pixel stage, with the night's stars and moon or without them: a software renderer works out a
    /// branch it skips for every pixel, so the day's sky leaves them out of its code.</summary>
    public static string Sky(bool stars) => "#version 330\n#define STARS " + (stars ? "1" : "0") + "\n" +
        SkyFragment["#version 330\n".Length..];

    private const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        float hash(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 45.164))) * 43758.5453); }
        void main() {
            vec3 d = normalize(dir);
            float up = clamp(d.y, -1.0, 1.0);
            vec3 color = mix(skyHorizon, skyTop, pow(max(up, 0.0), 0.55));
            color = mix(color, fogColor, clamp(-up * 6.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            color += sunColor * (pow(s, 900.0) * 6.0 + pow(s, 12.0) * 0.25);
            #if STARS
            if (up > 0.0) {
                // One possible star per cell of a grid around the eye, at a point of its own inside the cell, drawn as a
                // round dot about a pixel and a half across whatever the resolution, so stars are points, not squares.
                vec3 p = d * 120.0;
                vec3 cell = floor(p);
                float h = hash(cell);
                // Derivatives are taken outside the branch, where every pixel of a block still runs.
                float pixel = max(length(fwidth(p)), 1e-4);
                if (h > 0.993) {
                    vec3 jitter = vec3(hash(cell + 3.1), hash(cell + 5.7), hash(cell + 9.3)) - 0.5;
                    vec3 star = normalize(cell + 0.5 + jitter * 0.5) * 120.0;
                    float r = length(p - star) / pixel;
                    float size = 0.55 + 0.6 * hash(cell + 1.7);
                    float glow = exp(-r * r / (size * size));
                    float mag = 0.35 + 0.65 * hash(cell + 7.9);
                    color += vec3(0.9, 0.93, 1.0) * glow * mag * mag * smoothstep(0.0, 0.2, up);
                }
                float moon = pow(max(dot(d, normalize(vec3(-0.5, 0.55, 0.65))), 0.0), 2500.0);
                color += vec3(0.9, 0.92, 1.0) * clamp(moon * 4.0, 0.0, 1.0);
            }
            #endif
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Shared vertex stage of full-screen passes (raylib's default layout).</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DepthHelpers = """
        uniform sampler2D depthTex;
        uniform vec2 clip;
        float linearDepth(vec2 uv) {
            float z = texture(depthTex, uv).r * 2.0 - 1.0;
            return (2.0 * clip.x * clip.y) / (clip.y + clip.x - z * (clip.y - clip.x));
        }
        """;

    /// <summary>Ambient occlusion term only (white = open, dark = occluded); blurred and applied by the passes below.</summary>
    public const string SsaoFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float strength;
        out vec4 finalColor;
        """ + DepthHelpers + """

        void main() {
            float d = linearDepth(fragTexCoord);
            if (d > clip.y * 0.98) { finalColor = vec4(1.0); return; }
            // Sample a spiral of neighbours; those clearly in front of this pixel (within a range) occlude it.
            float radius = clamp(22.0 / d, 2.0, 40.0);
            float occlusion = 0.0;
            const int N = 12;
            // Interleaved gradient noise turns the spiral per pixel; the blur passes smooth the pattern away.
            float ign = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            for (int i = 0; i < N; i++) {
                float a = float(i) * 2.39996 + ign * 6.28;
                float r = radius * (float(i) + 1.0) / float(N);
                vec2 uv = fragTexCoord + vec2(cos(a), sin(a)) * r * texel;
                float sd = linearDepth(uv);
                float diff = d - sd;
                occlusion += step(0.05, diff) * (1.0 - smoothstep(0.4, 2.5, diff));
            }
            float ao = 1.0 - strength * smoothstep(0.0, 1.0, occlusion / float(N));
            finalColor = vec4(vec3(ao), 1.0);
        }
        """;

    /// <summary>
    /// One direction of the occlusion blur. Neighbours are weighted by distance and by how close their depth is
    /// to this pixel's, so the blur smooths the noise without bleeding occlusion across silhouettes.
    /// </summary>
    private const string AoBlurBody = """
        uniform vec2 direction;
        """ + DepthHelpers + """

        float blurredAo(sampler2D ao, vec2 uv) {
            float d = linearDepth(uv);
            float tolerance = 0.04 * d + 0.05;
            float sum = texture(ao, uv).r * 0.2;
            float weight = 0.2;
            for (int i = 1; i <= 4; i++) {
                float g = exp(-float(i * i) / 8.0) * 0.2;
                for (int s = -1; s <= 1; s += 2) {
                    vec2 o = uv + direction * float(i * s) * 1.5;
                    float w = g * max(0.0, 1.0 - abs(linearDepth(o) - d) / tolerance);
                    sum += texture(ao, o).r * w;
                    weight += w;
                }
            }
            return sum / weight;
        }
        """;

    public const string AoBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + AoBlurBody + """

        void main() { finalColor = vec4(vec3(blurredAo(texture0, fragTexCoord)), 1.0); }
        """;

    /// <summary>Multiplies the scene colour by the smoothed occlusion (found at half size, so it is read filtered).</summary>
    public const string AoApplyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D aoTex;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * texture(aoTex, fragTexCoord).r, 1.0); }
        """;

    /// <summary>
    /// World text drawn over the finished image: the label fades by the share of a few points around its anchor
    /// where the scene's depth lies in front of the label, so a tag behind a wall is not seen through it.
    /// </summary>
    public const string WorldTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 anchor;
        uniform vec2 spread;
        uniform float labelDepth;
        out vec4 finalColor;
        """ + DepthHelpers + """

        float seen(vec2 uv) {
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return 1.0;
            return linearDepth(uv) + 0.25 + labelDepth * 0.02 >= labelDepth ? 1.0 : 0.0;
        }
        void main() {
            float v = seen(anchor) * 2.0 + seen(anchor + vec2(spread.x, 0.0)) + seen(anchor - vec2(spread.x, 0.0))
                + seen(anchor + vec2(0.0, spread.y)) + seen(anchor - vec2(0.0, spread.y));
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            c.a *= v / 6.0;
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;

    public const string DofFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float focus;
        uniform float aperture;
        out vec4 finalColor;
        """ + DepthHelpers + """

        float coc(vec2 uv) {
            float d = linearDepth(uv);
            return clamp(abs(d - focus) / max(d, 0.001) * aperture * 10.0, 0.0, 7.0);
        }
        void main() {
            float c = coc(fragTexCoord);
            vec3 sum = texture(texture0, fragTexCoord).rgb;
            float weight = 1.0;
            if (c > 0.4) {
                const int N = 16;
                for (int i = 0; i < N; i++) {
                    float a = float(i) * 2.39996;
                    float r = sqrt((float(i) + 0.5) / float(N)) * c;
                    vec2 uv = fragTexCoord + vec2(cos(a), sin(a)) * r * texel;
                    float w = clamp(coc(uv) / max(c, 0.001), 0.2, 1.0);
                    sum += texture(texture0, uv).rgb * w;
                    weight += w;
                }
            }
            finalColor = vec4(sum / weight, 1.0);
        }
        """;

    /// <summary>
    /// The glow in one pass: the bright parts of the image, shrunk to the glow's size and blurred both ways at once
    /// (five taps across by five down, a texel and a half and three texels apart, the weights of a Gaussian). One
    /// pass instead of a sideways and an upwards one saves an image switch, which a software renderer makes its
    /// drawing threads and the program wait for.
    /// </summary>
    public const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        uniform vec2 texel;
        out vec4 finalColor;
        vec3 bright(vec2 uv) {
            vec3 c = texture(texture0, uv).rgb;
            float l = max(max(c.r, c.g), c.b);
            return c * smoothstep(threshold, threshold + 0.25, l);
        }
        const float offsets[5] = float[](0.0, 1.385, -1.385, 3.231, -3.231);
        const float weights[5] = float[](0.227, 0.316, 0.316, 0.070, 0.070);
        void main() {
            vec3 sum = vec3(0.0);
            for (int y = 0; y < 5; y++) {
                vec3 row = vec3(0.0);
                for (int x = 0; x < 5; x++)
                    row += bright(fragTexCoord + vec2(offsets[x], offsets[y]) * texel) * weights[x];
                sum += row * weights[y];
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    public const string BloomCombineFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform float intensity;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb + texture(bloomTex, fragTexCoord).rgb * intensity;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The plain copy of the finished view onto the window, opaque: the colour as blending it over black gave.</summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb * c.a, 1.0);
        }
        """;

    /// <summary>Edge smoothing: blends along edges found from luma contrast.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 nw = texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.05, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float inv = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * inv, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
