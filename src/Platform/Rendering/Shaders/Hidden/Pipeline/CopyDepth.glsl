#shader Hidden/Pipeline/CopyDepth
// The camera's depth (0 near .. 1 far) as it was drawn.
uniform sampler2D _SourceDepth;

#pass ToColor
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    o_Color = vec4(texture(_SourceDepth, v_Uv).r, 0.0, 0.0, 1.0);
}
#endif

#pass ToDepth
#colormask 0
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    gl_FragDepth = texture(_SourceDepth, v_Uv).r;
    o_Color = vec4(0.0);
}
#endif
