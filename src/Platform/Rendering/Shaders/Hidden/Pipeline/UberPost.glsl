#shader Hidden/Pipeline/UberPost
#keywords _VIGNETTE _CUSTOM_DISTORTION
#default _MainTex black
#default _ScreenEffectTex black
#default _DistortionFullScreenNoiseTex black

uniform sampler2D _MainTex;
#include "BlitSource.glslinc"
uniform vec4 _Vignette_Params;
uniform vec4 _Vignette_Color;
uniform sampler2D _ScreenEffectTex;
uniform sampler2D _DistortionFullScreenNoiseTex;
uniform float _HeatForce;
uniform float _HeatTime;
uniform vec4 _Time;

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
void main()
{
#ifdef _CUSTOM_DISTORTION
    // Effect objects paint their offset into red/green around 0.5; the noise adds a heat shimmer.
    vec2 uv = v_Uv;
    vec4 effect = texture(_ScreenEffectTex, uv);
    vec2 noise = texture(_DistortionFullScreenNoiseTex, uv + vec2(_Time.y * _HeatTime)).rg - 0.5;
    uv += (effect.rg - 0.5) * effect.a * 0.1 + noise * _HeatForce * 0.05;
    vec4 color = texture(_MainTex, uv);
#else
    vec4 color = BlitSource(v_Uv);
#endif
#ifdef _VIGNETTE
    // x intensity, y smoothness, zw centre.
    float amount = smoothstep(1.0 - _Vignette_Params.y, 1.0, length(v_Vignette)) * _Vignette_Params.x;
    color.rgb = mix(color.rgb, _Vignette_Color.rgb, clamp(amount, 0.0, 1.0));
#endif
    o_Color = color;
}
#endif
