#shader Hidden/Pipeline/UberPost
#keywords _VIGNETTE _CUSTOM_DISTORTION _CLOUD _RADIAL_BLUR _RADIAL_BLUR_GLOW _WATER_WAVE
#default _MainTex black
#default _DistortionFullScreenNoiseTex black

// Textures that features publish as globals ("_ScreenEffectTex", "_CloudBlurTex",
// "_AdditionalEffectTex") get no default here: a material default would hide the global.
uniform sampler2D _MainTex;
#include "BlitSource.glslinc"
uniform vec4 _ScreenParams;
uniform vec4 _Time;
uniform vec4 _Vignette_Params;
uniform vec4 _Vignette_Color;
uniform sampler2D _ScreenEffectTex;
uniform sampler2D _DistortionFullScreenNoiseTex;
uniform float _HeatForce;
uniform float _HeatTime;
uniform int _ScreenEffect_ScreenKnife;
uniform int _ScreenEffect_BlackWhiteFlash;
uniform vec4 _ScreenEffect_remapVec4;
uniform float _SK_X_mul;
uniform float _SK_Y_mul;
uniform float _BWStep;
uniform sampler2D _CloudBlurTex;
uniform vec4 _RadialCenter;
uniform float _BlurSize;
uniform float _BlurCount;
uniform float _StartOffset;
uniform float _UVOffsetSign;
uniform float _InsideRadius;
uniform float _OutSideRadius;
uniform sampler2D _AdditionalEffectTex;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform vec4 _startPos;

#pass UberPost
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
out vec2 v_Uv;
// The vignette's offset from its centre, scaled so that its length is 1 at the corners; linear, so
// interpolated exactly.
out vec2 v_Vignette;
void main()
{
    v_Uv = a_Uv0;
    v_Vignette = (a_Uv0 - _Vignette_Params.zw) * 1.4142;
    gl_Position = vec4(a_Position.xy, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_Uv;
in vec2 v_Vignette;

#ifdef _WATER_WAVE
// A ring of sine ripples around _startPos.xy (uv) that is _waveWidth wide and _curWaveDis from it.
vec2 WaterWaveOffset(vec2 uv)
{
    float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
    vec2 toCenter = _startPos.xy - uv;
    toCenter.x *= aspect;
    float dis = length(toCenter);
    float ripple = sin(dis * _distanceFactor + _Time.y * _timeFactor) * _totalFactor * 0.01;
    float band = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 0.0001);
    return dis > 0.0001 ? normalize(toCenter) * ripple * band : vec2(0.0);
}
#endif

#ifdef _CUSTOM_DISTORTION
// Effect objects paint their offset into red/green around 0.5 and their strength into alpha; a
// knife shifts the two sides of its slash (remap xy: the slash normal on screen) apart, and the
// heat noise adds a shimmer.
vec2 DistortionOffset(vec2 uv, vec4 effect)
{
    vec2 noise = texture(_DistortionFullScreenNoiseTex, uv * 3.0 + vec2(0.0, _Time.y * _HeatTime)).rg - 0.5;
    vec2 offset = (effect.rg - 0.5) * effect.a * 0.1 + noise * _HeatForce * 0.02;
    if (_ScreenEffect_ScreenKnife == 1)
    {
        vec2 normal = length(_ScreenEffect_remapVec4.xy) > 0.0 ? normalize(_ScreenEffect_remapVec4.xy) : vec2(0.0, 1.0);
        float side = sign(dot(uv - 0.5, normal));
        offset += side * vec2(_SK_X_mul, _SK_Y_mul) * effect.a;
    }
    return offset;
}
#endif

#ifdef _RADIAL_BLUR
// _BlurCount samples toward (_UVOffsetSign -1) or away from the centre, read in pairs: one filtered
// tap midway between two neighbouring samples stands for both. The blur grows from
// _OutSideRadius to _InsideRadius (distances from the centre, 1 at the edges' middles). Another
// effect's texture (_AdditionalEffectTex) is read once along the streak and added as a glow, in
// the _RADIAL_BLUR_GLOW variant only: without another effect that texture is black.
vec4 RadialBlur(vec2 uv)
{
    vec2 dir = uv - _RadialCenter.xy;
    float dist = length(dir) * 2.0;
    float mask = clamp((dist - _OutSideRadius) / max(_InsideRadius - _OutSideRadius, 0.0001), 0.0, 1.0);
    float count = clamp(floor(_BlurCount), 1.0, 8.0);
    float spread = _UVOffsetSign * _BlurSize * 0.02 * mask;
    vec4 sum = vec4(0.0);
    float weight = 0.0;
    for (int pair = 0; pair < 4; pair++)
    {
        float first = float(pair * 2);
        if (first >= count)
            break;
        float taps = min(2.0, count - first);
        float t = _StartOffset + (first + (taps - 1.0) * 0.5) / count;
        sum += texture(_MainTex, _RadialCenter.xy + dir * (1.0 + t * spread)) * taps;
        weight += taps;
    }
    sum /= weight;
#ifdef _RADIAL_BLUR_GLOW
    vec4 glow = texture(_AdditionalEffectTex, _RadialCenter.xy + dir * (1.0 + (_StartOffset + 0.5) * spread));
    sum.rgb += glow.rgb * glow.a;
#endif
    return sum;
}
#endif

void main()
{
    vec2 uv = v_Uv;
#ifdef _WATER_WAVE
    uv += WaterWaveOffset(uv);
#endif
#ifdef _CUSTOM_DISTORTION
    vec4 effect = texture(_ScreenEffectTex, v_Uv);
    uv += DistortionOffset(uv, effect);
#endif
#ifdef _RADIAL_BLUR
    vec4 color = RadialBlur(uv);
#elif defined(_WATER_WAVE) || defined(_CUSTOM_DISTORTION)
    vec4 color = texture(_MainTex, uv);
#else
    vec4 color = BlitSource(v_Uv);
#endif
#ifdef _CLOUD
    // Premultiplied cloud layer.
    vec4 cloud = texture(_CloudBlurTex, v_Uv);
    color.rgb = color.rgb * (1.0 - cloud.a) + cloud.rgb;
#endif
#ifdef _CUSTOM_DISTORTION
    if (_ScreenEffect_BlackWhiteFlash == 1)
    {
        // Luminance remapped from remap.xy to 0..1 when that range is set, then cut at _BWStep.
        float lum = dot(color.rgb, vec3(0.299, 0.587, 0.114));
        if (_ScreenEffect_remapVec4.y > _ScreenEffect_remapVec4.x)
            lum = clamp((lum - _ScreenEffect_remapVec4.x) / (_ScreenEffect_remapVec4.y - _ScreenEffect_remapVec4.x), 0.0, 1.0);
        color.rgb = mix(color.rgb, vec3(step(_BWStep, lum)), effect.a);
    }
#endif
#ifdef _VIGNETTE
    // x intensity, y smoothness, zw centre.
    float amount = smoothstep(1.0 - _Vignette_Params.y, 1.0, length(v_Vignette)) * _Vignette_Params.x;
    color.rgb = mix(color.rgb, _Vignette_Color.rgb, clamp(amount, 0.0, 1.0));
#endif
    o_Color = color;
}
#endif
