#shader Hidden/Kesp/Sampling
// A box filter for scaled-down copies: four bilinear taps "_SampleOffset" source texels apart.
#default _SampleOffset 2
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _SampleOffset;

#pass BoxDownsample
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * (_SampleOffset * 0.5);
    o_Color = 0.25 * (texture(_MainTex, v_Uv + vec2(-d.x, -d.y)) + texture(_MainTex, v_Uv + vec2(d.x, -d.y))
        + texture(_MainTex, v_Uv + vec2(-d.x, d.y)) + texture(_MainTex, v_Uv + vec2(d.x, d.y)));
}
#endif
