#shader RenderFeatures/ScanRim
#queue 3000
#default _ScanRimColor 0 1 1 1
#default _ScanRimPower 2

// Rim light added over a model the scan has reached, brightest where the ring front passes.
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ScanRimColor;
uniform float _ScanRimPower;
uniform float _ActiveScanRange;
uniform vec4 _ScanCenter;

#pass Rim
#blend One One
#zwrite off
#ztest LessEqual
#cull back
#include "RenderFeatures/MeshVertex.glslinc"
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_Uv;
void main()
{
    vec3 toCamera = normalize(_WorldSpaceCameraPos.xyz - v_PositionWS);
    float rim = pow(1.0 - clamp(dot(normalize(v_NormalWS), toCamera), 0.0, 1.0), max(_ScanRimPower, 0.01));
    vec4 view = _MatrixV * vec4(v_PositionWS, 1.0);
    float dist = distance(vec3(view.xy, -view.z), _ScanCenter.xyz);
    float front = 1.0 - clamp(abs(_ActiveScanRange - dist) / 1.5, 0.0, 1.0);
    o_Color = vec4(_ScanRimColor.rgb * _ScanRimColor.a * (rim + front * 0.5), 0.0);
}
#endif
