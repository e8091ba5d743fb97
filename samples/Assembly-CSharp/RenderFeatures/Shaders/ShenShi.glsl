#shader RenderFeatures/ShenShi
#default _ShenShiRimColor 0 0.5 1 1
#default _ShenShiRimPower 2
#default _ShenShiInnerColor 0 0 0.8 1
#default _ShenShiInnerStrength 0.2
#default _ShenShiAlpha 0

// A group of the ShenShi filter: an inner colour of _ShenShiInnerStrength under a rim of
// _ShenShiRimColor, with the group's _ShenShiAlpha as the glow's strength.
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ShenShiRimColor;
uniform float _ShenShiRimPower;
uniform vec4 _ShenShiInnerColor;
uniform float _ShenShiInnerStrength;
uniform float _ShenShiAlpha;

#pass ShenShi
#cull back
#include "RenderFeatures/MeshVertex.glslinc"
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_Uv;
void main()
{
    vec3 toCamera = normalize(_WorldSpaceCameraPos.xyz - v_PositionWS);
    float rim = pow(1.0 - clamp(dot(normalize(v_NormalWS), toCamera), 0.0, 1.0), max(_ShenShiRimPower, 0.01));
    vec3 color = _ShenShiRimColor.rgb * rim + _ShenShiInnerColor.rgb * _ShenShiInnerStrength;
    o_Color = vec4(color, _ShenShiAlpha * clamp(rim + _ShenShiInnerStrength, 0.0, 1.0));
}
#endif
