#shader RenderFeatures/CloudBlur

// Pass 0 blurs _BlurMainTexH horizontally, pass 1 _BlurMainTexV vertically, _BlurSize texels per
// tap; pass 2 composites _SourceTex, clearing what no cloud layer covered (_CloudDepthTex at far).
uniform sampler2D _BlurMainTexH;
uniform sampler2D _BlurMainTexV;
uniform sampler2D _SourceTex;
uniform sampler2D _CloudDepthTex;
uniform float _BlurSize;

vec4 Blur(sampler2D source, vec2 uv, vec2 axis)
{
    vec2 step = axis * _BlurSize / vec2(textureSize(source, 0));
    return texture(source, uv) * 0.2270270 +
        (texture(source, uv + step * 1.3846154) + texture(source, uv - step * 1.3846154)) * 0.3162162 +
        (texture(source, uv + step * 3.2307692) + texture(source, uv - step * 3.2307692)) * 0.0702703;
}

#pass BlurHorizontal
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    o_Color = Blur(_BlurMainTexH, v_Uv, vec2(1.0, 0.0));
}
#endif

#pass BlurVertical
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    o_Color = Blur(_BlurMainTexV, v_Uv, vec2(0.0, 1.0));
}
#endif

#pass Composite
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec4 cloud = texture(_SourceTex, v_Uv);
    float covered = 1.0 - step(0.99999, texture(_CloudDepthTex, v_Uv).r);
    // The blur spreads coverage beyond the layers' edges; keep a soft rim around them.
    o_Color = cloud * mix(0.6, 1.0, covered);
}
#endif
