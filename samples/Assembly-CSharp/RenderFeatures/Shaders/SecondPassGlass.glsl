#shader RenderFeatures/SecondPassGlass
#queue 3000
#default _BaseColor 0.3 0.9 0.6 0.35
#default _RimColor 0.6 1 0.8 1
#default _RimPower 2.5

// A see-through body drawn by the second transparent pass only: the tinted glass, then its rim
// added on, both without depth writes.
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _BaseColor;
uniform vec4 _RimColor;
uniform float _RimPower;

#pass Glass
#tags LightMode=TransparentSecondPass
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#cull back
#include "RenderFeatures/MeshVertex.glslinc"
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_Uv;
void main()
{
    vec3 toCamera = normalize(_WorldSpaceCameraPos.xyz - v_PositionWS);
    float rim = pow(1.0 - clamp(dot(normalize(v_NormalWS), toCamera), 0.0, 1.0), max(_RimPower, 0.01));
    o_Color = vec4(mix(_BaseColor.rgb, _RimColor.rgb, rim), clamp(_BaseColor.a + rim, 0.0, 1.0));
}
#endif
