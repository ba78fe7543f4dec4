/*
 * Holds the GLSL text for the scene, its shadow map and the screen-space effects as constants, so
 * a mistake in them shows only when the driver compiles or links a program. The two lit vertex
 * stages hand the same four varyings to one lit fragment stage, and the two depth vertex stages
 * share one depth fragment stage. The depth pass has to run first, because the lit stage compares
 * against the map it leaves. Sky, panel, text and frost fragments take their inputs from the
 * screen vertex stage, and the frost pattern must be drawn before a frost pass samples it. Packed
 * vec4 uniforms form a contract with the code that sets them.
 */
namespace Rollway.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the host's shaders. Attribute and uniform names follow the graphics library's defaults
/// (vertexPosition, mvp, matModel, matNormal, colDiffuse, texture0) so its mesh drawing binds them itself.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The same number stands as MAX_LIGHTS in LitFragment, where it sizes the three light arrays
    /// and bounds the loop. That source is a plain string, so nothing carries this value into it:
    /// change both together, or the arrays filled from C# and the arrays declared in the shader
    /// differ in length. The loop stops at the smaller of this limit and lightCount, so a
    /// lightCount of 0 leaves ambient and sun alone, a count of 3 reads entries 0 to 2, and a count
    /// of 12 still lights with the first eight only.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Box mapping picks its plane from the object-space normal, so the texture turns with the
    /// object and repeats by its scale. On a unit cube scaled (4, 1, 2), the top face has normal
    /// (0, 1, 0) and takes p.xz, running from (-2, -1) to (2, 1): four repeats by two. Ties fall
    /// through to the later case, so a normal with equal y and z uses the x and y plane.
    /// uvTransform then scales by xy and shifts by zw. normalOffset moves only the shadow lookup,
    /// never fragPos or the drawn position. LitInstancedVertex repeats the mapping and must change
    /// with it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        // xyz the object's scale, w 1 for box mapping by scale (see UvMapping)
        uniform vec4 tiling;
        uniform float normalOffset;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            fragPos = world.xyz;
            fragNormal = n;
            vec2 uv = vertexTexCoord;
            if (tiling.w > 0.5)
            {
                vec3 p = vertexPosition * tiling.xyz;
                vec3 an = abs(vertexNormal);
                uv = an.x > max(an.y, an.z) ? vec2(p.z, -p.y) : (an.y > an.z ? p.xz : vec2(p.x, -p.y));
            }
            fragUV = uv * uvTransform.xy + uvTransform.zw;
            // Sampling the shadow map a little off the surface, along its normal, keeps lit faces free of acne.
            fragShadow = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit vertex stage for instanced draws: each instance's model matrix comes as a vertex attribute and the
    /// library's <c>mvp</c> is then view × projection alone. The rest is <see cref="LitVertex"/>'s.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // Past the library's own attribute slots (0..7): a mesh's vertex array keeps what an instanced draw set up.
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        uniform vec4 tiling;
        uniform float normalOffset;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The normal matrix (inverse transpose) up to scale: the cofactors of the model's 3x3, turned by the sign
            // of its determinant so a mirrored instance keeps its normals outward.
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cofactors[0]);
            vec3 n = normalize(cofactors * vertexNormal) * (det < 0.0 ? -1.0 : 1.0);
            fragPos = world.xyz;
            fragNormal = n;
            vec2 uv = vertexTexCoord;
            if (tiling.w > 0.5)
            {
                vec3 p = vertexPosition * tiling.xyz;
                vec3 an = abs(vertexNormal);
                uv = an.x > max(an.y, an.z) ? vec2(p.z, -p.y) : (an.y > an.z ? p.xz : vec2(p.x, -p.y));
            }
            fragUV = uv * uvTransform.xy + uvTransform.zw;
            fragShadow = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Unlit surfaces skip lighting but still get emission, tone mapping and fog; fog comes last,
    /// so fogColor is not tone mapped. Smoothness 0 gives a highlight power of 4 and level 0.03,
    /// smoothness 1 gives 1024 and 0.93. A light's type above 1.5 is directional, above 0.5 a spot,
    /// otherwise a point. Falloff is squared: at half the range it is 0.75 * 0.75, about 0.56, and
    /// at the range 0. A spot with outer cosine 0.8 reaches full strength at 0.85. Points outside
    /// the shadow box count as lit, and the shadow reaches its set strength a twelfth of the map in
    /// from the rim.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        // x smoothness, y unlit, z receives shadows, w transparent
        uniform vec4 surface;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        // xy texel size, z shadow strength, w shadows on
        uniform vec4 shadowParams;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightColorType[MAX_LIGHTS];
        uniform vec4 lightDirCone[MAX_LIGHTS];
        out vec4 finalColor;

        float tap(vec2 uv, float depth)
        {
            return depth <= texture(shadowMap, uv).r ? 1.0 : 0.0;
        }

        // Four neighbouring texels compared and blended by the sample's position between them: a hard map
        // gives a smooth edge.
        float bilinearTap(vec2 uv, float depth, vec2 texel)
        {
            vec2 st = uv / texel - 0.5;
            vec2 f = fract(st);
            vec2 base = (floor(st) + 0.5) * texel;
            float a = tap(base, depth);
            float b = tap(base + vec2(texel.x, 0.0), depth);
            float c = tap(base + vec2(0.0, texel.y), depth);
            float d = tap(base + texel, depth);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float sunShadow()
        {
            if (shadowParams.w < 0.5 || surface.z < 0.5) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.z >= 1.0) return 1.0;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            if (edge.x <= 0.0 || edge.y <= 0.0) return 1.0;
            float depth = p.z - 0.0006;
            vec2 texel = shadowParams.xy;
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += bilinearTap(p.xy + vec2(x, y) * texel * 1.25, depth, texel);
            lit /= 9.0;
            // Fade the shadow out towards the rim of the shadowed area instead of cutting it off.
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade * shadowParams.z);
        }

        vec3 toneMap(vec3 c)
        {
            // Linear up to 0.75, then a soft shoulder towards 1, so bright lit colours keep their hue.
            vec3 over = max(c - 0.75, 0.0);
            return min(c, 0.75) + 0.25 * (1.0 - exp(-over / 0.25));
        }

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse;
            vec3 color;
            if (surface.y > 0.5)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = normalize(viewPos - fragPos);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float specPower = exp2(2.0 + surface.x * 8.0);
                float specLevel = surface.x * surface.x * 0.9 + 0.03;
                vec3 diffuse = ambient;
                vec3 specular = vec3(0.0);

                vec3 l = -sunDir;
                float ndl = dot(n, l);
                if (ndl > 0.0)
                {
                    float shadow = sunShadow();
                    vec3 h = normalize(l + v);
                    diffuse += sunColor * ndl * shadow;
                    specular += sunColor * pow(max(dot(n, h), 0.0), specPower) * specLevel * shadow;
                }

                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 lc = lightColorType[i].rgb;
                    float type = lightColorType[i].w;
                    vec3 ld;
                    float atten = 1.0;
                    if (type > 1.5)
                    {
                        ld = -lightDirCone[i].xyz;
                    }
                    else
                    {
                        vec3 toLight = lightPosRange[i].xyz - fragPos;
                        float dist = length(toLight);
                        ld = toLight / max(dist, 1e-4);
                        float k = clamp(1.0 - (dist * dist) / (lightPosRange[i].w * lightPosRange[i].w), 0.0, 1.0);
                        atten = k * k;
                        if (type > 0.5)
                        {
                            float cosAngle = dot(-ld, lightDirCone[i].xyz);
                            float outer = lightDirCone[i].w;
                            float inner = mix(outer, 1.0, 0.25);
                            atten *= smoothstep(outer, inner, cosAngle);
                        }
                    }
                    float d = max(dot(n, ld), 0.0);
                    if (d <= 0.0 || atten <= 0.0) continue;
                    vec3 h = normalize(ld + v);
                    diffuse += lc * d * atten;
                    specular += lc * pow(max(dot(n, h), 0.0), specPower) * specLevel * atten;
                }
                color = base.rgb * diffuse + specular;
            }
            color = toneMap(color + emission);
            float dist = length(viewPos - fragPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            color = mix(color, fogColor, fog);
            finalColor = vec4(color, surface.w > 0.5 ? base.a : 1.0);
        }
        """;

    /// <summary>The vertex stage of every screen-space shader: the library's default, spelled out.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Reads positions only, which is why StaticBatches can merge casters of different surfaces
    /// into one mesh with filler normals and texture coordinates. When a member leaves its batch,
    /// its folded shadow vertices all land on one point here, so its triangles cover no area and it
    /// stops casting. For shadows to line up, mvp in this pass must be the model matrix combined
    /// with the same light view and projection that the lit stages receive as lightVP. Casters are
    /// drawn where they stand: the shift along the normal belongs to the receiving side alone, so
    /// adding one here would change the gap between the two.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The shadow depth vertex stage for instanced draws (see <see cref="LitInstancedVertex"/>).</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        // Past the library's own attribute slots (0..7): a mesh's vertex array keeps what an instanced draw set up.
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a constant because only depth matters: ShadowMap's framebuffer has a depth
    /// attachment and no colour one, and the rasteriser writes depth from gl_Position without help
    /// from this stage. LitFragment later reads that depth from the red channel of shadowMap. With
    /// no inputs declared, the stage links with either depth vertex stage. It samples no texture
    /// and discards nothing, so a caster's shadow follows its triangles and ignores holes or alpha
    /// in its texture. Writing gl_FragDepth here would alter what the lit stage compares, whose
    /// 0.0006 bias is a fraction of the light box's whole depth.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>The sky: a full-screen rectangle whose colour follows the view ray's height, with a glow toward the sun.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        // x tan(fov/2) * aspect, y tan(fov/2), zw screen size in pixels
        uniform vec4 frustum;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / frustum.zw * 2.0 - 1.0;
            vec3 ray = normalize(camForward + camRight * ndc.x * frustum.x + camUp * ndc.y * frustum.y);
            float h = ray.y;
            vec3 color;
            if (h >= 0.0)
                color = mix(skyHorizon, skyTop, pow(h, 0.55));
            else
                color = mix(skyHorizon, skyGround, clamp(-h * 3.0, 0.0, 1.0));
            float sun = max(dot(ray, -sunDir), 0.0);
            color += sunColor * (pow(sun, 400.0) * 0.9 + pow(sun, 12.0) * 0.12);
            // A touch of dither hides banding in the wide gradient.
            float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            color += (noise - 0.5) / 255.0;
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Interface panels: a rounded rectangle by signed distance, with outline, texture and fills.</summary>
    public const string PanelFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        // rectangle in window pixels, y up from the bottom: x, y, width, height
        uniform vec4 rect;
        // x corner radius, y outline width, z fill mode (0 none, 1 horizontal, 2 vertical, 3 radial), w fill amount
        uniform vec4 shape;
        uniform vec4 outlineColor;
        uniform vec4 uvRect;
        out vec4 finalColor;
        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            vec2 pos = gl_FragCoord.xy;
            vec2 halfSize = rect.zw * 0.5;
            vec2 local = pos - (rect.xy + halfSize);
            float r = min(shape.x, min(halfSize.x, halfSize.y));
            float d = roundedBox(local, halfSize, r);
            float aa = 0.75;
            float inside = clamp(0.5 - d / aa, 0.0, 1.0);
            if (inside <= 0.0) discard;
            vec2 uv01 = (pos - rect.xy) / rect.zw;
            if (shape.z > 0.5)
            {
                float keep = 1.0;
                if (shape.z < 1.5) keep = clamp((shape.w * rect.z - (pos.x - rect.x)) + 0.5, 0.0, 1.0);
                else if (shape.z < 2.5) keep = clamp((shape.w * rect.w - (pos.y - rect.y)) + 0.5, 0.0, 1.0);
                else
                {
                    // Clockwise from twelve o'clock.
                    float a = atan(local.x, local.y);
                    if (a < 0.0) a += 6.2831853;
                    keep = a <= shape.w * 6.2831853 ? 1.0 : 0.0;
                }
                if (keep <= 0.0) discard;
                inside *= keep;
            }
            vec2 uv = mix(uvRect.xy, uvRect.zw, vec2(uv01.x, 1.0 - uv01.y));
            vec4 color = texture(texture0, uv) * fragColor;
            if (shape.y > 0.0)
            {
                float band = clamp(0.5 - (-d - shape.y) / aa, 0.0, 1.0);
                color = mix(color, outlineColor, band * outlineColor.a);
                color.a = max(color.a, band * outlineColor.a);
            }
            finalColor = vec4(color.rgb, color.a * inside);
        }
        """;

    /// <summary>Text from a signed-distance glyph atlas: crisp at any size; a wider edge softens it for shadows.</summary>
    public const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float softness;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = length(vec2(dFdx(d), dFdy(d))) * 0.75 + softness;
            float alpha = smoothstep(-w, w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;
    /// <summary>
    /// The frost's pattern, drawn once per window size into a texture that every frost pass reads: r the ragged line
    /// where the frost ends, g the glitter of its crystals (short feathery veins in patches, and a fine grain), b the
    /// brightness of the ice, a the noise that bends what is behind it. Noise this rich costs too much to work out
    /// for every pixel of every pass under software GL.
    /// </summary>
    public const string FrostPatternFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        out vec4 finalColor;
        // An integer hash of a lattice cell: float hashes show stripes at the grain's high frequencies.
        float hash(vec2 cell)
        {
            uvec2 q = uvec2(ivec2(cell) + 65536);
            uint h = (q.x * 1597334677u) ^ (q.y * 3812015801u);
            h ^= h >> 16;
            h *= 2246822519u;
            h ^= h >> 13;
            return float(h) * (1.0 / 4294967295.0);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        float fbm(vec2 p)
        {
            float v = 0.0;
            float a = 0.5;
            for (int i = 0; i < 4; i++)
            {
                v += a * noise(p);
                p = p * 2.03 + 17.1;
                a *= 0.5;
            }
            return v;
        }
        void main()
        {
            vec2 p = gl_FragCoord.xy / resolution.y + 7.31;
            float ragged = fbm(p * 4.0);
            float vein = 1.0 - abs(fbm(p * 26.0) * 2.0 - 1.0);
            float patches = smoothstep(0.35, 0.75, noise(p * 7.0 + 3.1));
            float crystals = pow(vein, 5.0) * patches;
            float grain = smoothstep(0.62, 1.0, noise(p * 260.0));
            float glitter = clamp(crystals * 0.6 + grain * 0.4, 0.0, 1.0);
            finalColor = vec4(ragged, glitter, fbm(p * 9.0), noise(p * 22.0));
        }
        """;

    /// <summary>
    /// Frost on the lens, one pass of one frost effect over the picture so far: the picture tinted cold, and a rim of
    /// ragged frost growing in from the edges, whitened by crystals that blur and bend what is behind them.
    /// </summary>
    public const string FrostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D pattern;
        uniform vec2 resolution;
        // x amount, y how far in from the edges; zw mirror the pattern, so stacked frosts do not line up
        uniform vec4 frost;
        uniform vec3 tint;
        out vec4 finalColor;
        void main()
        {
            vec2 screen = gl_FragCoord.xy / resolution;
            vec2 at = mix(screen, 1.0 - screen, frost.zw);
            vec4 pat = texture(pattern, at);
            float ragged = pat.r;
            float glitter = pat.g;
            float amount = frost.x;
            float reach = max(frost.y, 0.001);
            // 0 at the centre, 1 at the nearest edge, rounded into the corners.
            vec2 d = abs(screen - 0.5) * 2.0;
            float edge = pow(pow(d.x, 5.0) + pow(d.y, 5.0), 0.2);
            float rim = smoothstep(1.0 - reach, 1.0 - reach * 0.2, edge + (ragged - 0.5) * reach * 1.1) * amount;
            // What is behind the frost is bent by the crystals and blurred.
            vec2 bend = (vec2(pat.a, texture(pattern, at.yx).a) - 0.5) * 0.035 * rim;
            vec2 uv = fragTexCoord + bend;
            vec2 px = 3.5 * rim / resolution;
            vec3 scene = texture(texture0, uv).rgb * 0.4
                + (texture(texture0, uv + vec2(px.x, px.y)).rgb + texture(texture0, uv - vec2(px.x, px.y)).rgb
                + texture(texture0, uv + vec2(px.x, -px.y)).rgb + texture(texture0, uv - vec2(px.x, -px.y)).rgb) * 0.15;
            // The cold: a little colour drained and a blue cast over the whole picture.
            float lum = dot(scene, vec3(0.299, 0.587, 0.114));
            vec3 cold = mix(scene, vec3(lum) * tint * 1.08, 0.28 * amount);
            cold *= mix(vec3(1.0), tint, 0.22 * amount);
            vec3 ice = mix(tint * 0.9, vec3(1.0), clamp(0.35 + 0.6 * pat.b + glitter * 0.6, 0.0, 1.0));
            float cover = clamp(rim * (0.5 + 0.3 * ragged + 0.35 * glitter), 0.0, 0.92);
            finalColor = vec4(mix(cold, ice, cover), 1.0);
        }
        """;
}
