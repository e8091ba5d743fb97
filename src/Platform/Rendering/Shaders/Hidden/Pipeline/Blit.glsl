#shader Hidden/Pipeline/Blit
#default _MainTex black

uniform sampler2D _MainTex;
#include "BlitSource.glslinc"

#pass Blit
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    o_Color = BlitSource(v_Uv);
}
#endif
