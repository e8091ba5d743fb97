#shader Hidden/Kesp/SunShaftsComposite
// Screen-space sun shafts. Pass 2 takes the shaft mask from the camera image within "_SunPosition".w
// of the sun's viewport position, strongest at the sun: with _SKY_DEPTH_ON (the camera copies its
// depth) the open sky there, whatever its colour, so all that stands in front of it casts its shadow
// along the rays; without the depth, the image's bright parts. Pass 1 blurs the mask toward the sun by
// "_BlurRadius4".xy per tap (a global the pass sets before each blur draw); passes 5 and 6 smooth it across and down; passes 0 (screen) and 4
// (add) blend it, tinted by "_MinColor", onto the camera image. Pass 3 is a plain copy that keeps
// the blend passes at their numbers.
#default _SunPosition 0.5 0.5 1 0.75
#default _MinColor 1 1 1 1
#keywords _SKY_DEPTH_ON
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _SunPosition;
uniform vec4 _MinColor;
uniform vec4 _BlurRadius4;

#pass BlendScreen
#blend OneMinusDstColor One
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    o_Color = vec4(clamp(texture(_MainTex, v_Uv).rgb * _MinColor.rgb, 0.0, 1.0), 1.0);
}
#endif

#pass RadialBlur
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec2 step = (_SunPosition.xy - v_Uv) * _BlurRadius4.xy;
    vec2 uv = v_Uv;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 6; i++)
    {
        sum += texture(_MainTex, uv);
        uv += step;
    }
    o_Color = sum / 6.0;
}
#endif

#pass Mask
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
#ifdef _SKY_DEPTH_ON
uniform sampler2D _CameraDepthTexture;
#endif
void main()
{
#ifdef _SKY_DEPTH_ON
    // Only the cleared far plane is sky: the farthest geometry still lies a depth step nearer.
    float source = texture(_CameraDepthTexture, v_Uv).r >= 0.9999999 ? 1.0 : 0.0;
#else
    vec3 colour = texture(_MainTex, v_Uv).rgb;
    float source = max(dot(colour, vec3(0.299, 0.587, 0.114)) - 0.35, 0.0);
#endif
    vec2 toSun = (_SunPosition.xy - v_Uv) * vec2(_MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0), 1.0);
    float falloff = clamp(_SunPosition.w - length(toSun), 0.0, 1.0) / max(_SunPosition.w, 1e-4);
    o_Color = vec4(vec3(source * falloff), 1.0);
}
#endif

#pass Copy
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    o_Color = texture(_MainTex, v_Uv);
}
#endif

#pass BlendAdd
#blend One One
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    o_Color = vec4(texture(_MainTex, v_Uv).rgb * _MinColor.rgb, 0.0);
}
#endif

#pass SmoothAcross
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec2 d = vec2(_MainTex_TexelSize.x, 0.0);
    o_Color = 0.25 * texture(_MainTex, v_Uv - d) + 0.5 * texture(_MainTex, v_Uv) + 0.25 * texture(_MainTex, v_Uv + d);
}
#endif

#pass SmoothDown
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec2 d = vec2(0.0, _MainTex_TexelSize.y);
    o_Color = 0.25 * texture(_MainTex, v_Uv - d) + 0.5 * texture(_MainTex, v_Uv) + 0.25 * texture(_MainTex, v_Uv + d);
}
#endif
