namespace Trovenna.Desktop.Render;

/// <summary>
/// Our GLSL 330 shaders. The lit shader and its instanced twin share one fragment stage, so
/// fog, light and emission look the same however a mesh is drawn.
/// </summary>
public static class Shaders
{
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
    /// Shared lighting: one sun (direction the light travels), ambient, per-material emission
    /// masked by a texture, exponential-squared fog by distance from the eye.
    /// surface.x = 1 for unlit materials, surface.y = alpha below which a fragment is dropped.
    /// </summary>
    public const string LitFragment = @"#version 330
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
uniform vec2 surface;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
    if (base.a < surface.y) discard;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float diffuse = max(dot(n, -sunDir), 0.0);
    vec3 light = mix(ambientColor + sunColor * diffuse, vec3(1.0), surface.x);
    vec3 color = base.rgb * light + emission * texture(emissionMask, fragUv).rgb;
    float fd = fogDensity * length(fragPos - viewPos);
    float visible = clamp(exp(-fd * fd), 0.0, 1.0);
    finalColor = vec4(mix(fogColor, color, visible), base.a);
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
out vec4 finalColor;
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
    vec3 toSun = -sunDir;
    float s = max(dot(d, toSun), 0.0);
    float sunUp = smoothstep(-0.08, 0.05, toSun.y);
    color += sunColor * (pow(s, 12.0) * 0.18 + smoothstep(0.9993, 0.9996, s) * 1.2) * sunUp;
    float star = step(0.9985, hash(floor(d * 220.0)));
    color += vec3(star) * clamp(skyBlend * 1.5 - 0.5, 0.0, 1.0) * clamp(h * 6.0, 0.0, 1.0) * 0.8;
    finalColor = vec4(color, 1.0);
}
";
}
