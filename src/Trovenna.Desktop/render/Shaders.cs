namespace Trovenna.Desktop.Render;

/// <summary>The parts of the lit shader one draw needs; each set of flags is a shader of its own.</summary>
[Flags]
public enum LitVariant
{
    None = 0,
    /// <summary>Samples the material's picture (untextured materials take their colour from tint and vertices).</summary>
    Textured = 1,
    /// <summary>Thins out over the last fifth of a detail's draw distance.</summary>
    Fade = 4,
    /// <summary>Ignores sun and lights (glow cards, signal lamps, map pictures).</summary>
    Unlit = 8,
    /// <summary>Adds the emission colour.</summary>
    Emission = 16,
    /// <summary>Adds the emission colour where the emission mask shows it (lit windows).</summary>
    EmissionMask = 32,
    /// <summary>Wet ground: darker flat grey surfaces with a sheen of the sky and of the lights.</summary>
    Wet = 64,
    /// <summary>The instanced vertex stage.</summary>
    Instanced = 128,
}

/// <summary>
/// Our GLSL 330 shaders. The lit shader and its instanced twin share one fragment stage, so
/// fog, light and emission look the same however a mesh is drawn.
/// </summary>
public static class Shaders
{
    /// <summary>Point and spot lights the lit shader takes at once.</summary>
    public const int MaxLights = 8;

    /// <summary>Per-draw mesh: raylib sets mvp, matModel and matNormal.</summary>
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragUv = vertexTexCoord;
    fragNormal = mat3(matNormal) * vertexNormal;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// Instanced mesh: one model matrix per instance. Its bottom row, unused by an affine
    /// transform, carries the instance colour (r, g, b, a) and is restored before use.
    /// Here raylib's mvp holds view × projection only.
    /// </summary>
    public const string InstancedVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    mat4 m = instanceTransform;
    vec4 tint = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
    m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
    vec4 world = m * vec4(vertexPosition, 1.0);
    fragPos = world.xyz;
    fragUv = vertexTexCoord;
    fragNormal = mat3(m) * vertexNormal;
    fragColor = vertexColor * tint;
    gl_Position = mvp * world;
}
";

    /// <summary>
    /// Shared lighting: one sun (direction the light travels) whose shadow side is as dark as
    /// shadow.x says, ambient, up to <see cref="MaxLights"/> point and spot lights (cone and a
    /// smooth fall-off, (1 − d²/range²)², to their range, slightly wrapped round the surface), per-material emission masked by a texture (sampled at
    /// uv × surface.z), wet ground (wet.x: darker, with a sheen of the sky colour wet.yzw and of
    /// the lights on flat grey surfaces), exponential-squared fog by distance from the eye.
    /// surface.y = alpha below which a fragment is dropped.
    /// The software renderer works out both sides of every branch, so each part a draw does not need is
    /// left out when the shader is built: <see cref="LitFragmentFor"/> puts one define per
    /// <see cref="LitVariant"/> flag in front of this text.
    /// </summary>
    public const string LitFragmentBody = @"
#define MAX_LIGHTS 8
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D emissionMask;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
uniform vec3 emission;
uniform vec3 surface;
uniform vec2 shadow;
uniform vec4 wet;
uniform int lightCount;
uniform vec3 lightPos[MAX_LIGHTS];
uniform vec3 lightColor[MAX_LIGHTS];
uniform vec3 lightDir[MAX_LIGHTS];
uniform vec3 lightCone[MAX_LIGHTS];
uniform float detailFade;
out vec4 finalColor;
#ifdef FADE
const float dither[16] = float[16](0.03, 0.53, 0.16, 0.66, 0.78, 0.28, 0.91, 0.41, 0.22, 0.72, 0.09, 0.59, 0.97, 0.47, 0.84, 0.34);
#endif
void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
#else
    vec4 base = colDiffuse * fragColor;
#endif
    // Kept for every draw: besides cutting out holes, a shader that may drop fragments runs faster on the
    // software renderer here (measured: frames about a fifth shorter than without it).
    if (base.a < surface.y) discard;
#ifdef FADE
    // Details with a draw distance thin out over its last fifth (ordered dither) instead of popping.
    float keep = (detailFade - length(fragPos - viewPos)) / (0.2 * detailFade);
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    if (keep < dither[cell.y * 4 + cell.x]) discard;
#endif
#if defined(EMISSION_MASK)
    vec3 glow = emission * texture(emissionMask, fragUv * surface.z).rgb;
#elif defined(EMISSION)
    vec3 glow = emission;
#else
    vec3 glow = vec3(0.0);
#endif
#ifdef UNLIT
    vec3 color = base.rgb + glow;
#else
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float sunDot = dot(n, -sunDir);
    float diffuse = mix(0.5 + 0.25 * sunDot, max(sunDot, 0.0), shadow.x);
    vec3 albedo = base.rgb;
    vec3 highlight = vec3(0.0);
#ifdef WET
    // Wet ground: flat, greyish surfaces (roads, pavements) darken and mirror a little.
    float level = clamp(n.y * 5.0 - 4.0, 0.0, 1.0);
    float grey = 1.0 - clamp((max(base.r, max(base.g, base.b)) - min(base.r, min(base.g, base.b))) * 5.0, 0.0, 1.0);
    float w = wet.x * level;
    albedo *= 1.0 - 0.45 * w * (0.4 + 0.6 * grey);
    float shine = w * grey;
    vec3 v = normalize(viewPos - fragPos);
    vec3 r = reflect(-v, n);
    // Powers by repeated products: the same figures as pow(), a fraction of its work per pixel.
    float sr = max(dot(r, -sunDir), 0.0);
    float sr8 = sr * sr; sr8 *= sr8; sr8 *= sr8;
    highlight = sunColor * (sr8 * sr8 * sr8 * sr8 * sr8) * shine * 0.6;
    float rim = 1.0 - max(dot(v, n), 0.0);
    rim *= rim;
    highlight += wet.yzw * (rim * rim) * shine * shadow.y * 0.5;
#endif
    vec3 local = vec3(0.0);
    for (int i = 0; i < lightCount; i++)
    {
        // lightCone.z holds one over the range squared: no division per pixel. The light keeps most of
        // its strength over the first half of its reach and fades softly to nothing at the end, so a
        // head light beam shows the road far ahead instead of a bright patch in front of the bumper.
        vec3 d = lightPos[i] - fragPos;
        float dd = max(dot(d, d), 1e-8);
        vec3 l = d * inversesqrt(dd);
        float fall = max(1.0 - dd * lightCone[i].z, 0.0);
        fall *= fall;
        float spot = smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i]));
        vec3 c = lightColor[i] * (fall * spot);
        // Wrapped a little: a beam that grazes the road still lights it (head lights, lamps seen from afar).
        local += c * clamp((dot(n, l) + 0.5) / 1.5, 0.0, 1.0);
#ifdef WET
        float rl = max(dot(r, l), 0.0);
        float rl8 = rl * rl; rl8 *= rl8; rl8 *= rl8;
        highlight += c * (rl8 * rl8 * rl8) * shine * 1.5;
#endif
    }
    // The ambient comes a little more from the sky than from the ground: tops read brighter than walls,
    // which keeps the shapes apart at night when the sun is down.
    vec3 color = albedo * (ambientColor * (0.8 + 0.2 * n.y) + sunColor * diffuse + local) + highlight + glow;
    // A soft shoulder instead of a hard clip: brightly lit colours keep their hue a little longer.
    vec3 over = max(color - 0.8, 0.0);
    color = min(color, 0.8) + over * (0.2 / (0.2 + over));
#endif
    float fd = fogDensity * length(fragPos - viewPos);
    float visible = clamp(exp(-fd * fd), 0.0, 1.0);
    finalColor = vec4(mix(fogColor, color, visible), base.a);
}
";

    /// <summary>The lit fragment stage with the parts of <paramref name="variant"/> switched in.</summary>
    public static string LitFragmentFor(LitVariant variant)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        if ((variant & LitVariant.Textured) != 0) sb.Append("#define TEXTURED\n");
        if ((variant & LitVariant.Fade) != 0) sb.Append("#define FADE\n");
        if ((variant & LitVariant.Unlit) != 0) sb.Append("#define UNLIT\n");
        if ((variant & LitVariant.Emission) != 0) sb.Append("#define EMISSION\n");
        if ((variant & LitVariant.EmissionMask) != 0) sb.Append("#define EMISSION_MASK\n");
        if ((variant & LitVariant.Wet) != 0) sb.Append("#define WET\n");
        return sb.Append(LitFragmentBody).ToString();
    }

    /// <summary>Both skies end alike: the sun's soft glow and its disc while the sun is up, then the white of a lightning flash.</summary>
    private const string SkyFinish = @"vec3 finishSky(vec3 color, vec3 d)
{
    vec3 toSun = -sunDir;
    float s = max(dot(d, toSun), 0.0);
    float sunUp = smoothstep(-0.08, 0.05, toSun.y);
    color += sunColor * (pow(s, 12.0) * 0.18 + smoothstep(0.9993, 0.9996, s) * 1.2) * sunUp;
    return mix(color, vec3(0.86, 0.88, 1.0), flash * 0.7);
}
";

    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 skyDir;
void main()
{
    skyDir = vertexPosition;
    // Pinned to the far plane: drawn after the scene, it fills only the pixels nothing else covered.
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
}
";

    /// <summary>
    /// Procedural sky: a vertical gradient per look (day and night), blended by skyBlend
    /// (0 = day, 1 = night), a soft sun glow and disc, and sparse stars that come out at night.
    /// </summary>
    public const string SkyFragment = @"#version 330
in vec3 skyDir;
uniform vec3 dayHorizon;
uniform vec3 dayZenith;
uniform vec3 nightHorizon;
uniform vec3 nightZenith;
uniform float skyBlend;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform float flash;
out vec4 finalColor;
" + SkyFinish + @"
float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}
void main()
{
    vec3 d = normalize(skyDir);
    float h = d.y;
    float up = pow(clamp(h, 0.0, 1.0), 0.55);
    vec3 day = mix(dayHorizon, dayZenith, up);
    vec3 night = mix(nightHorizon, nightZenith, up);
    vec3 color = mix(day, night, clamp(skyBlend, 0.0, 1.0));
    // Below the horizon the sky fades a little toward a darker horizon colour.
    color = mix(color, mix(dayHorizon, nightHorizon, skyBlend) * 0.85, clamp(-h * 4.0, 0.0, 1.0));
    float star = step(0.9985, hash(floor(d * 220.0)));
    color += vec3(star) * clamp(skyBlend * 1.5 - 0.5, 0.0, 1.0) * clamp(h * 6.0, 0.0, 1.0) * 0.8;
    finalColor = vec4(finishSky(color, d), 1.0);
}
";

    /// <summary>
    /// Textured sky: two cube maps (the first and second picture set) blended by skyBlend,
    /// the sun's glow and disc over them while the sun is up, and the white of a lightning flash.
    /// </summary>
    public const string SkyBoxFragment = @"#version 330
in vec3 skyDir;
uniform samplerCube skyA;
uniform samplerCube skyB;
uniform float skyBlend;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform float flash;
out vec4 finalColor;
" + SkyFinish + @"
void main()
{
    vec3 d = normalize(skyDir);
    vec3 color = mix(texture(skyA, d).rgb, texture(skyB, d).rgb, clamp(skyBlend, 0.0, 1.0));
    finalColor = vec4(finishSky(color, d), 1.0);
}
";

    /// <summary>
    /// Rain: one static mesh of quads, each a drop with a seed (position in the unit box, rank,
    /// speed) that the vertex stage moves down and sideways with the time and wraps into a box
    /// round the eye, turned across the view. Drops ranked above the density are left out;
    /// drops near the box's edge, or nearer the eye than clearRadius metres, fade.
    /// </summary>
    public const string RainVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform vec3 viewPos;
uniform vec3 area;
uniform vec3 velocity;
uniform vec4 rain;
uniform float clearRadius;
out vec2 fragUv;
out float fragFade;
void main()
{
    float time = rain.x;
    float density = rain.y;
    vec3 p = vertexPosition * area + velocity * (time * (0.85 + 0.3 * vertexNormal.y));
    vec3 lo = viewPos - area * 0.5;
    p = mod(p - lo, area) + lo;
    vec3 dir = normalize(velocity);
    vec3 toEye = viewPos - p;
    float dist = length(toEye);
    vec3 side = normalize(cross(dir, toEye / max(dist, 0.001))) * rain.w;
    vec3 pos = p + side * vertexTexCoord.x - dir * (rain.z * vertexTexCoord.y);
    vec3 edge = abs(p - viewPos) / (area * 0.5);
    float e = max(edge.x, max(edge.y, edge.z));
    fragFade = (1.0 - smoothstep(0.6, 1.0, e)) * smoothstep(0.0, 1.0, (dist - clearRadius) * 1.5);
    fragUv = vertexTexCoord;
    gl_Position = vertexNormal.x > density ? vec4(2.0, 2.0, 2.0, 1.0) : mvp * vec4(pos, 1.0);
}
";

    public const string RainFragment = @"#version 330
in vec2 fragUv;
in float fragFade;
uniform vec4 rainColor;
out vec4 finalColor;
void main()
{
    float a = rainColor.a * fragFade * (1.0 - abs(fragUv.x)) * (0.35 + 0.65 * fragUv.y);
    if (a < 0.004) discard;
    finalColor = vec4(rainColor.rgb, a);
}
";
}
