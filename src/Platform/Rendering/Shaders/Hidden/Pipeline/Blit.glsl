#shader Hidden/Pipeline/Blit
#default _MainTex black

uniform sampler2D _MainTex;

#pass Blit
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
