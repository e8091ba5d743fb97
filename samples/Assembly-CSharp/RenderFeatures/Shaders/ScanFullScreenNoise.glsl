#shader RenderFeatures/ScanFullScreenNoise
#default _Color 0 0.84 1.3 1
#default _Tilling 0.4 0.7 0.4 0.7
#default _NoiseMap black

// Two layers of noise in polar coordinates around the screen centre, scrolling outwards and around,
// mixed by _Lerp and masked toward the edges (_MaskScale, _MaskRange), added over the image.
uniform vec4 _Time;
uniform vec4 _Color;
uniform vec4 _Tilling;
uniform sampler2D _NoiseMap;
uniform float _Speed01;
uniform float _Speed02;
uniform float _RadialScale01;
uniform float _LengthScale01;
uniform float _Speed03;
uniform float _Speed04;
uniform float _RadialScale02;
uniform float _LengthScale02;
uniform float _Lerp;
uniform float _MaskScale;
uniform float _MaskRange;

#pass Noise
#blend One One
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec2 centred = v_Uv - 0.5;
    float radius = length(centred);
    float angle = atan(centred.y, centred.x) / 6.2831853 + 0.5;
    vec2 polar1 = vec2(angle * _RadialScale01, radius * _LengthScale01) * _Tilling.xy - _Time.y * vec2(_Speed01, _Speed02);
    vec2 polar2 = vec2(angle * _RadialScale02, radius * _LengthScale02) * _Tilling.zw - _Time.y * vec2(_Speed03, _Speed04);
    float noise = mix(texture(_NoiseMap, polar1).r, texture(_NoiseMap, polar2).r, _Lerp);
    float mask = clamp(pow(radius * 2.0, _MaskScale) * _MaskRange, 0.0, 1.0);
    o_Color = vec4(_Color.rgb * _Color.a * noise * mask, 0.0);
}
#endif
