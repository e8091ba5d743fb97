#shader KespOcean/OceanSurface
// The ocean surface: 16 Gerstner waves from the global "waveData" plus the FFT detail map "_Map0",
// both read in the vertex stage; lit by "_WorldLightPos" (a point light's position, or far along
// the reverse direction of any other light) with "_SpecularColor", and a sky-coloured fresnel term.
// "_PROJECTED_ON": the vertices are grid coordinates (u = x, v = z) placed on the ocean plane by the
// four homogeneous corners, relative to "_FoCenter".
// "_SSREFLECTION_ON": the fresnel term reflects the planar reflection "_PlanarReflectionTexture"
// (the scene mirrored about the water plane, seen from the same screen position), rippled by the normal.
// "_WATERWAVE_ON": the interactive wave field "_WaveTex" (height in r) over the square "_WaveCoord"
// (corner xz, 1 / side) lifts the surface and tilts its normal.
#keywords _PROJECTED_ON _SSREFLECTION_ON _WATERWAVE_ON
#default _BaseColor 0.02 0.12 0.2 1
#default _ShallowColor 0.05 0.32 0.38 1
#default _SkyColor 0.55 0.68 0.82 1
#default _Ambient 0.25 0.28 0.3 1
#default _Map0 black
#default _PlanarReflectionTexture black
#default _WaveTex black
#default _InvMavoScale 0.1
#default _Shininess 180

uniform vec4 waveData[16];
uniform float _WaveTime;
uniform float _Choppiness;
uniform sampler2D _Map0;
uniform float _InvMavoScale;
uniform vec4 _WorldLightPos;
uniform vec4 _SpecularColor;
uniform vec4 _FoCenter;
uniform vec4 _FoCorners0;
uniform vec4 _FoCorners1;
uniform vec4 _FoCorners2;
uniform vec4 _FoCorners3;
uniform vec4 _BaseColor;
uniform vec4 _ShallowColor;
uniform vec4 _SkyColor;
uniform vec4 _Ambient;
uniform float _Shininess;
uniform vec4 _WorldSpaceCameraPos;
uniform sampler2D _PlanarReflectionTexture;
uniform sampler2D _WaveTex;
uniform vec4 _WaveCoord;

// "_Map0" spans the FFT patch; "_InvMavoScale" is the inverse of half its size.
vec2 DetailUv(vec2 xz)
{
    return xz * (_InvMavoScale * 0.5);
}

// Bilinear by hand with repeat: anisotropic fetches through the map's sampler are very slow on
// software rasterizers.
vec3 DetailAtLevel(vec2 uv, int level)
{
    ivec2 size = textureSize(_Map0, level);
    vec2 p = uv * vec2(size) - 0.5;
    ivec2 i = ivec2(floor(p));
    vec2 f = p - floor(p);
    vec3 d00 = texelFetch(_Map0, (i % size + size) % size, level).rgb;
    vec3 d10 = texelFetch(_Map0, ((i + ivec2(1, 0)) % size + size) % size, level).rgb;
    vec3 d01 = texelFetch(_Map0, ((i + ivec2(0, 1)) % size + size) % size, level).rgb;
    vec3 d11 = texelFetch(_Map0, ((i + ivec2(1, 1)) % size + size) % size, level).rgb;
    return mix(mix(d00, d10, f.x), mix(d01, d11, f.x), f.y);
}

// The interactive wave field at a world position: (height, d height / dx, d height / dz), calm outside its square.
#define OCEAN_INTERACTIVE_HEIGHT 0.2
vec3 InteractiveWave(vec2 xz)
{
    vec2 uv = (xz - _WaveCoord.xy) * _WaveCoord.zw;
    if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0))))
        return vec3(0.0);
    vec2 texel = 1.0 / vec2(textureSize(_WaveTex, 0));
    float cell = texel.x / _WaveCoord.z;
    float h = textureLod(_WaveTex, uv, 0.0).r;
    float hx = textureLod(_WaveTex, uv + vec2(texel.x, 0.0), 0.0).r - textureLod(_WaveTex, uv - vec2(texel.x, 0.0), 0.0).r;
    float hz = textureLod(_WaveTex, uv + vec2(0.0, texel.y), 0.0).r - textureLod(_WaveTex, uv - vec2(0.0, texel.y), 0.0).r;
    return vec3(h, hx / (2.0 * cell), hz / (2.0 * cell));
}

vec3 DetailAt(vec2 uv)
{
    return DetailAtLevel(uv, 0);
}

#pass Forward
#tags LightMode=Forward
#cull off
#ifdef VERTEX
out vec3 v_PositionWS;
out vec3 v_NormalWS;
out vec2 v_DetailUv;
out vec4 v_ClipPosition;

vec3 PlaneAt(vec2 uv)
{
#ifdef _PROJECTED_ON
    vec4 h = mix(mix(_FoCorners0, _FoCorners1, uv.x), mix(_FoCorners2, _FoCorners3, uv.x), uv.y);
    return h.xyz / h.w + _FoCenter.xyz;
#else
    return (OBJECT_TO_WORLD * vec4(a_Position, 1.0)).xyz;
#endif
}

void main()
{
    vec3 p = PlaneAt(a_Position.xz);
    vec2 xz = p.xz;
    // The same sums as the CPU sampling, so floating bodies meet this surface.
    vec3 offset = vec3(0.0);
    vec3 n = vec3(0.0);
    const float count = 16.0;
    for (int i = 0; i < 16; i++)
    {
        vec4 wave = waveData[i];
        float a = wave.x;
        if (wave.z <= 0.0)
            continue;
        vec2 d = normalize(vec2(wave.y, wave.w));
        float w = 6.28318 / wave.z;
        float phase = w * dot(xz, d) - sqrt(9.8 * w) * _WaveTime;
        float q = _Choppiness / (w * count);
        float c = cos(phase), s = sin(phase);
        offset += vec3(q * d.x * c, a * s / count, q * d.y * c);
        n += vec3(-d.x * a * w * c * a / count, a / count * (1.0 - _Choppiness / count * s), -d.y * a * w * c * a / count);
    }

    vec2 uv = DetailUv(xz);
    vec3 detail = DetailAt(uv);
    offset += vec3(detail.g * _Choppiness * 0.5, detail.r, detail.b * _Choppiness * 0.5);
    p += offset;
#ifdef _WATERWAVE_ON
    p.y += InteractiveWave(p.xz).x * OCEAN_INTERACTIVE_HEIGHT;
#endif
    v_PositionWS = p;
    v_NormalWS = dot(n, n) > 0.0 ? normalize(n) : vec3(0.0, 1.0, 0.0);
    v_DetailUv = uv;
    gl_Position = _MatrixVP * vec4(p, 1.0);
    v_ClipPosition = gl_Position;
}
#endif
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_DetailUv;
in vec4 v_ClipPosition;

// The detail slope (d height / dx, d height / dz) at a mip level, over one texel of that level.
vec2 SlopeAtLevel(vec2 uv, int level)
{
    vec2 size = vec2(textureSize(_Map0, level));
    vec2 texel = 1.0 / size;
    float worldPerTexel = 1.0 / (size.x * _InvMavoScale * 0.5);
    float hx = DetailAtLevel(uv + vec2(texel.x, 0.0), level).r - DetailAtLevel(uv - vec2(texel.x, 0.0), level).r;
    float hz = DetailAtLevel(uv + vec2(0.0, texel.y), level).r - DetailAtLevel(uv - vec2(0.0, texel.y), level).r;
    return vec2(hx, hz) / (2.0 * worldPerTexel);
}

void main()
{
    // Where a pixel covers many texels their slopes average out: fade the detail instead of
    // letting single texels sparkle (the map is read without its mip chain).
    vec2 footprint = max(abs(dFdx(v_DetailUv)), abs(dFdy(v_DetailUv))) * vec2(textureSize(_Map0, 0));
    vec2 slope = SlopeAtLevel(v_DetailUv, 0) / max(max(footprint.x, footprint.y), 1.0);
    vec3 normal = normalize(normalize(v_NormalWS) + vec3(-slope.x, 0.0, -slope.y));
#ifdef _WATERWAVE_ON
    vec2 waveSlope = InteractiveWave(v_PositionWS.xz).yz * OCEAN_INTERACTIVE_HEIGHT;
    normal = normalize(normal + vec3(-waveSlope.x, 0.0, -waveSlope.y));
#endif

    vec3 toCamera = _WorldSpaceCameraPos.xyz - v_PositionWS;
    float range = length(toCamera);
    vec3 view = toCamera / max(range, 1e-4);
    vec3 light = normalize(_WorldLightPos.xyz - v_PositionWS);
    float facing = max(dot(normal, view), 0.0);
    float fresnel = 0.02 + 0.98 * pow(1.0 - facing, 5.0);

    float diffuse = max(dot(normal, light), 0.0);
    vec3 water = mix(_BaseColor.rgb, _ShallowColor.rgb, clamp(v_PositionWS.y * 0.6 + 0.4, 0.0, 1.0));
    vec3 lit = water * (_Ambient.rgb + _SpecularColor.rgb * diffuse);
    vec3 halfway = normalize(light + view);
    vec3 specular = _SpecularColor.rgb * pow(max(dot(normal, halfway), 0.0), _Shininess);
    vec3 reflected = _SkyColor.rgb;
#ifdef _SSREFLECTION_ON
    vec2 screenUv = v_ClipPosition.xy / v_ClipPosition.w * 0.5 + 0.5;
    reflected = texture(_PlanarReflectionTexture, clamp(screenUv + normal.xz * 0.04, 0.001, 0.999)).rgb;
#endif
    vec3 colour = mix(lit, reflected, fresnel) + specular;
    // Far water fades into the sky's colour at the horizon.
    colour = mix(colour, _SkyColor.rgb, clamp(range / 400.0, 0.0, 1.0) * 0.6);
    o_Color = vec4(colour, 1.0);
}
#endif
