namespace Kestrelon.Engine.Desktop;

/// <summary>GLSL 330 sources. Attribute and uniform names are the ones Raylib binds by itself.</summary>
internal static class Shaders
{
    public const string LitVs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragPos;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 objPos;
void main() {
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragNormal = mat3(matModel) * vertexNormal;
    fragColor = vertexColor;
    objPos = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string LitFs = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 objPos;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float scorched;
uniform int mode;       // 0 lit, 1 unlit, 2 water, 3 terrain
uniform int pattern;    // 0 none, 1 camo, 2 stripes, 3 grid, 4 noise, 5 checker
uniform vec2 texOffset;
uniform vec2 texScale;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 fogColor;
uniform vec3 fogParams;
uniform vec3 camPos;
uniform float time;
uniform int lightCount;
uniform vec4 lightPos[8];
uniform vec3 lightCol[8];
out vec4 finalColor;

float hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
float noise(vec3 x) {
    vec3 i = floor(x); vec3 f = fract(x); f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1,0,0)), f.x), mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
               mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x), mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
}

void main() {
    vec4 base = fragColor * colDiffuse;
    vec3 n = normalize(fragNormal);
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
    if (mode == 2) {
        float w = noise(vec3(fragPos.xz * 0.35 + vec2(time * 0.3, time * 0.2), time * 0.2));
        float w2 = noise(vec3(fragPos.xz * 1.1 - vec2(time * 0.4, 0.0), 3.0));
        n = normalize(vec3((w - 0.5) * 0.5, 1.0, (w2 - 0.5) * 0.5));
        vec3 v = normalize(camPos - fragPos);
        vec3 h = normalize(v - sunDir);
        float spec = pow(max(dot(n, h), 0.0), 60.0) * 0.8;
        float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
        vec3 col = base.rgb * (mix(ambGround, ambSky, 0.8) + sunColor * 0.55) + sunColor * spec + ambSky * fres * 0.35;
        col += vec3(0.9) * smoothstep(0.82, 0.9, w2) * 0.12;
        float dist = length(fragPos - camPos);
        float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        if (fogParams.z > 0.0) f = max(f, 1.0 - exp(-fogParams.z * dist));
        finalColor = vec4(mix(col, fogColor, f), base.a);
        return;
    }
    vec3 col;
    if (mode == 1) col = base.rgb;
    else {
        float hemi = n.y * 0.5 + 0.5;
        vec3 amb = mix(ambGround, ambSky, hemi);
        float d = max(dot(n, -sunDir), 0.0);
        vec3 light = amb + sunColor * d;
        for (int i = 0; i < 8; i++) {
            if (i >= lightCount) break;
            vec3 L = lightPos[i].xyz - fragPos;
            float dist = length(L);
            float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
            light += lightCol[i] * att * att * (0.35 + 0.65 * max(dot(n, L / max(dist, 0.001)), 0.0));
        }
        col = base.rgb * light;
    }
    if (scorched > 0.0) {
        float s = noise(objPos * 3.1) * 0.6 + noise(objPos * 9.7) * 0.4;
        float k = clamp(scorched * (0.55 + 0.9 * s), 0.0, 1.0);
        col = mix(col, col * 0.12 + vec3(0.025, 0.02, 0.018), k);
        col += vec3(0.9, 0.3, 0.05) * max(0.0, scorched - 0.85) * step(0.8, s) * 2.0;
    }
    col += emission;
    float dist = length(fragPos - camPos);
    float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
    if (fogParams.z > 0.0) f = max(f, 1.0 - exp(-fogParams.z * dist));
    finalColor = vec4(mix(col, fogColor, f), base.a);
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
}
