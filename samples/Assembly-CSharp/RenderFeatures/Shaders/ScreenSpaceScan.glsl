#shader RenderFeatures/ScreenSpaceScan
#default _ActiveScanColor 1 0.5 1 1
#default _ActiveScanWidth 2
#default _StaticScanColor 0 0 0 1
#default _StaticScanShowRange 10
#default _Darkness 0.15
#default _BrightRadius 7

// The scan ring over the camera image: a bright front at _ActiveScanRange from _ScanCenter (camera
// space), thin static rings every _StaticScanShowRange inside it, and the image darkened by
// _Darkness outside _BrightRadius except where the footprint mask (_DarkMask) is lit.
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _DarkMask;
uniform vec4 _ScanCenter;
uniform vec4 _ActiveScanColor;
uniform float _ActiveScanWidth;
uniform float _ActiveScanRange;
uniform float _ActiveScanMaxRange;
uniform vec4 _StaticScanColor;
uniform float _StaticScanWidth;
uniform float _StaticScanShowRange;
uniform float _Darkness;
uniform float _BrightRadius;

#pass Scan
#blend One OneMinusSrcAlpha
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
#include "RenderFeatures/ViewDepth.glslinc"
in vec2 v_Uv;
void main()
{
    float depth = texture(_CameraDepthTexture, v_Uv).r;
    float dist = depth >= 1.0 ? 1e6 : distance(CameraLocalPosition(v_Uv, depth), _ScanCenter.xyz);
    float behindFront = _ActiveScanRange - dist;
    float width = max(_ActiveScanWidth, 0.0001);
    float front = behindFront >= 0.0 && _ActiveScanRange > 0.0 ? pow(1.0 - clamp(behindFront / width, 0.0, 1.0), 2.0) : 0.0;
    float fade = 1.0 - smoothstep(_ActiveScanMaxRange * 0.85, _ActiveScanMaxRange, _ActiveScanRange);
    float rings = 0.0;
    if (_StaticScanWidth > 0.0 && _StaticScanShowRange > 0.0 && behindFront >= 0.0)
        rings = 1.0 - smoothstep(0.0, _StaticScanWidth, mod(dist, _StaticScanShowRange));
    float lit = texture(_DarkMask, v_Uv).r;
    float dark = _Darkness * smoothstep(_BrightRadius * 0.8, _BrightRadius, dist) * (1.0 - lit);
    vec3 glow = _ActiveScanColor.rgb * _ActiveScanColor.a * front * fade + _StaticScanColor.rgb * _StaticScanColor.a * rings;
    o_Color = vec4(glow, dark);
}
#endif
