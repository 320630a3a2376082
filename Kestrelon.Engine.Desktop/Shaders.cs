namespace Kestrelon.Engine.Desktop;

/// <summary>
/// GLSL 330 sources, built in variants so each draw runs only what it needs (software GL pays for every
/// instruction). Attribute and uniform names are the ones Raylib binds by itself.
/// </summary>
internal static class Shaders
{
    /// <param name="lights">point lights the program sums (0 for none): a fixed count, as a software GL runs a loop
    /// whose end is only known at draw time several times slower than one it can unroll</param>
    static string Head(bool instanced, int lights, bool flat) => "#version 330\n"
        + (instanced ? "#define INSTANCED\n" : "") + (lights > 0 ? $"#define POINT_LIGHTS\n#define LIGHT_COUNT {lights}\n" : "")
        + (flat ? "#define FLAT\n#define FACE flat\n" : "#define FACE\n");

    /// <summary>
    /// Vertex shader: flat faces are lit per vertex (a face's three vertices share its normal), fog too. With FLAT the
    /// mesh shares corners between faces and each face takes colour and light from its last corner, so a model's
    /// corner is shaded once instead of once per face; point lights then move to the pixels (they vary across a face).
    /// </summary>
    public static string Vs(bool instanced, int lights, bool flat = false) => Head(instanced, lights, flat) + @"
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matModel;
#endif
uniform mat4 mvp;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 fogParams;
uniform vec3 camPos;
uniform int unlit;
out vec3 fragPos;
FACE out vec4 fragColor;
out vec3 objPos;
FACE out vec3 fragLight;
out float fragFog;
#if defined(POINT_LIGHTS) && defined(FLAT)
flat out vec3 fragNormal;
#endif
" + PointLight + @"

void main() {
#ifdef INSTANCED
    mat4 model = instanceTransform;
    vec4 wp = model * vec4(vertexPosition, 1.0);
    gl_Position = mvp * wp;
#else
    mat4 model = matModel;
    vec4 wp = model * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    vec3 n = normalize(mat3(model) * vertexNormal);
    vec3 l = mix(ambGround, ambSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0);
#if defined(POINT_LIGHTS) && !defined(FLAT)
    l += pointLight(n, wp.xyz);
#endif
#if defined(POINT_LIGHTS) && defined(FLAT)
    fragNormal = n;
#endif
    fragLight = unlit == 1 ? vec3(1.0) : l;
    float d = length(wp.xyz - camPos);
    float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
    if (fogParams.z > 0.0) f = max(f, 1.0 - exp(-fogParams.z * d));
    fragFog = f;
    fragPos = wp.xyz;
    fragColor = vertexColor;
    objPos = vertexPosition;
}";

    /// <summary>The plain surface: colours times light, emission, fog. Nothing else.</summary>
    public static string PlainFs(int lights, bool flat = false) => Head(false, lights, flat) + FsLights + @"
FACE in vec4 fragColor;
FACE in vec3 fragLight;
in float fragFog;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec3 fogColor;
out vec4 finalColor;
void main() {
    vec4 base = fragColor * colDiffuse;
    finalColor = vec4(mix(base.rgb * (fragLight + PIXEL_LIGHT) + emission, fogColor, fragFog), base.a);
}";

    const string PointLight = @"
#if defined(POINT_LIGHTS)
uniform vec4 lightPos[LIGHT_COUNT];
uniform vec3 lightCol[LIGHT_COUNT];
vec3 pointLight(vec3 n, vec3 wp) {
    vec3 l = vec3(0.0);
    for (int i = 0; i < LIGHT_COUNT; i++) {
        vec3 L = lightPos[i].xyz - wp;
        float dist = length(L);
        float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
        l += lightCol[i] * att * att * (0.35 + 0.65 * max(dot(n, L / max(dist, 0.001)), 0.0));
    }
    return l;
}
#endif
";

    /// <summary>Fragment side of the lights: only flat faces with point lights light per pixel.</summary>
    const string FsLights = @"
in vec3 fragPos;
#if defined(POINT_LIGHTS) && defined(FLAT)
flat in vec3 fragNormal;
uniform int unlit;
" + PointLight + @"
#define PIXEL_LIGHT (unlit == 1 ? vec3(0.0) : pointLight(fragNormal, fragPos))
#else
#define PIXEL_LIGHT vec3(0.0)
#endif
";

    const string Noise = @"
float hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
float noise(vec3 x) {
    vec3 i = floor(x); vec3 f = fract(x); f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1,0,0)), f.x), mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
               mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x), mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
}
";

    /// <summary>Materials with a pattern or the scorched look.</summary>
    public static string FancyFs(int lights, bool flat = false) => Head(false, lights, flat) + FsLights + @"
FACE in vec4 fragColor;
in vec3 objPos;
FACE in vec3 fragLight;
in float fragFog;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec3 fogColor;
uniform float scorched;
uniform int pattern;    // 0 none, 1 camo, 2 stripes, 3 grid, 4 noise, 5 checker
uniform vec2 texOffset;
uniform vec2 texScale;
out vec4 finalColor;
" + Noise + @"
void main() {
    vec4 base = fragColor * colDiffuse;
    if (pattern > 0) {
        vec2 uv = (objPos.xz + objPos.yy * 0.5) * texScale + texOffset;
        float k = 1.0;
        if (pattern == 1) k = 0.82 + 0.18 * step(0.5, noise(vec3(uv * 1.3, 1.7)));
        else if (pattern == 2) k = 0.8 + 0.2 * step(0.5, fract(uv.y * 2.0));
        else if (pattern == 3) k = 0.85 + 0.15 * step(0.9, max(fract(uv.x * 2.0), fract(uv.y * 2.0)));
        else if (pattern == 4) k = 0.85 + 0.3 * noise(vec3(uv * 4.0, 0.0));
        else if (pattern == 5) k = 0.85 + 0.15 * mod(floor(uv.x * 2.0) + floor(uv.y * 2.0), 2.0);
        base.rgb *= k;
    }
    vec3 col = base.rgb * (fragLight + PIXEL_LIGHT);
    if (scorched > 0.0) {
        float s = noise(objPos * 3.1) * 0.6 + noise(objPos * 9.7) * 0.4;
        float k = clamp(scorched * (0.55 + 0.9 * s), 0.0, 1.0);
        col = mix(col, col * 0.12 + vec3(0.025, 0.02, 0.018), k);
        col += vec3(0.9, 0.3, 0.05) * max(0.0, scorched - 0.85) * step(0.8, s) * 2.0;
    }
    finalColor = vec4(mix(col + emission, fogColor, fragFog), base.a);
}";

    /// <summary>Water: rippled normals, sun glints and a fresnel sheen per pixel.</summary>
    public const string WaterFs = @"#version 330
in vec3 fragPos;
in vec4 fragColor;
in float fragFog;
uniform vec4 colDiffuse;
uniform vec3 fogColor;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 camPos;
uniform float time;
out vec4 finalColor;
" + Noise + @"
void main() {
    vec4 base = fragColor * colDiffuse;
    float w = noise(vec3(fragPos.xz * 0.35 + vec2(time * 0.3, time * 0.2), time * 0.2));
    float w2 = noise(vec3(fragPos.xz * 1.1 - vec2(time * 0.4, 0.0), 3.0));
    vec3 n = normalize(vec3((w - 0.5) * 0.5, 1.0, (w2 - 0.5) * 0.5));
    vec3 v = normalize(camPos - fragPos);
    vec3 h = normalize(v - sunDir);
    float spec = pow(max(dot(n, h), 0.0), 60.0) * 0.8;
    float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 col = base.rgb * (mix(ambGround, ambSky, 0.8) + sunColor * 0.55) + sunColor * spec + ambSky * fres * 0.35;
    col += vec3(0.9) * smoothstep(0.82, 0.9, w2) * 0.12;
    finalColor = vec4(mix(col, fogColor, fragFog), base.a);
}";

    /// <summary>Heat haze: the picture wavers in slow bands and bleaches a little warm.</summary>
    public const string HazeFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float time;
uniform float strength;
out vec4 finalColor;
void main() {
    vec2 uv = fragTexCoord;
    float w = sin(uv.y * 90.0 + time * 5.0) * 0.5 + sin(uv.y * 47.0 - time * 3.3 + uv.x * 20.0) * 0.5;
    uv.x += w * 0.0016 * strength;
    uv.y += sin(uv.x * 60.0 + time * 4.0) * 0.0007 * strength;
    vec3 c = texture(texture0, clamp(uv, 0.001, 0.999)).rgb;
    c = mix(c, c * vec3(1.04, 1.0, 0.93) + vec3(0.03, 0.02, 0.0), strength * 0.5);
    finalColor = vec4(c, 1.0);
}";

    /// <summary>Night vision: luminance to green, grain, scan lines and a vignette.</summary>
    public const string NightFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float time;
uniform vec2 resolution;
out vec4 finalColor;
float rand(vec2 co) { return fract(sin(dot(co, vec2(12.9898, 78.233))) * 43758.5453); }
void main() {
    vec3 c = texture(texture0, fragTexCoord).rgb;
    float l = dot(c, vec3(0.3, 0.59, 0.11));
    l = pow(l, 0.7) * 1.6;
    float g = rand(fragTexCoord * resolution + vec2(time * 61.0, time * 17.0));
    l += (g - 0.5) * 0.18;
    l *= 0.92 + 0.08 * sin(fragTexCoord.y * resolution.y * 1.5);
    vec2 d = fragTexCoord - 0.5;
    float vig = smoothstep(0.75, 0.25, length(d * vec2(resolution.x / resolution.y, 1.0)) * 0.9);
    finalColor = vec4(vec3(0.25, 1.0, 0.35) * l * vig, 1.0);
}";

    /// <summary>
    /// Photographs a model for its far pictures in one go: its face colours, and its normals in the picture's frame
    /// with how far each pixel stands out towards the camera (in radii, so a picture can be depth-tested like the mesh).
    /// </summary>
    public const string CaptureVs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
flat out vec3 n;
flat out vec4 c;
out vec3 mpos;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); n = vertexNormal; c = vertexColor; mpos = vertexPosition; }";

    public const string CaptureFs = @"#version 330
flat in vec3 n;
flat in vec4 c;
in vec3 mpos;
uniform vec3 axR;
uniform vec3 axU;
uniform vec3 axB;
uniform vec3 center;
uniform float radius;
layout(location = 0) out vec4 colorOut;
layout(location = 1) out vec4 normalOut;
void main() {
    vec3 m = normalize(n);
    colorOut = vec4(c.rgb, 1.0);
    float towards = clamp(dot(mpos - center, axB) / radius, -1.0, 1.0);
    normalOut = vec4(vec3(dot(m, axR), dot(m, axU), dot(m, axB)) * 0.5 + 0.5, towards * 0.5 + 0.5);
}";

    /// <summary>A far model's picture on a camera-facing quad; per corner: the quad's right, its up and the model's radius, and fog.</summary>
    public const string ImpostorVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;
uniform mat4 mvp;
uniform vec3 fogParams;
uniform vec3 camPos;
out vec2 uv;
out vec2 depthAt;
flat out vec2 depthPerRadius;
flat out vec3 axR;
flat out vec3 axU;
flat out vec3 axB;
out float fragFog;
void main() {
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    uv = vertexTexCoord;
    axR = vertexNormal;
    axU = vertexTangent.xyz;
    axB = cross(axR, axU);
    // Clip z and w are linear in position: a pixel standing out by s radii adds s times the radius's share.
    depthAt = gl_Position.zw;
    depthPerRadius = (mvp * vec4(axB * vertexTangent.w, 0.0)).zw;
    float d = length(vertexPosition - camPos);
    float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
    if (fogParams.z > 0.0) f = max(f, 1.0 - exp(-fogParams.z * d));
    fragFog = f;
}";

    /// <summary>
    /// The sheets were cleared to transparent black, so their smaller versions hold values times cover: dividing by the
    /// cover gives back colour, normal and depth at the soft edges instead of a dark rim. Each pixel takes the depth of
    /// the model's surface it shows, so pictures, meshes and ground hide one another as the meshes would.
    /// </summary>
    public const string ImpostorFs = @"#version 330
in vec2 uv;
in vec2 depthAt;
flat in vec2 depthPerRadius;
flat in vec3 axR;
flat in vec3 axU;
flat in vec3 axB;
in float fragFog;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 fogColor;
out vec4 finalColor;
void main() {
    vec4 a = texture(texture0, uv);
    if (a.a < 0.5) discard;
    vec4 t = texture(texture1, uv) / a.a;
    vec3 e = t.rgb * 2.0 - 1.0;
    vec3 n = normalize(e.x * axR + e.y * axU + e.z * axB);
    vec2 zw = depthAt + depthPerRadius * (t.a * 2.0 - 1.0);
    gl_FragDepth = zw.x / zw.y * 0.5 + 0.5;
    vec3 l = mix(ambGround, ambSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0);
    finalColor = vec4(mix(a.rgb / a.a * l, fogColor, fragFog), 1.0);
}";
}
