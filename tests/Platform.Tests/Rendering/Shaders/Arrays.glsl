#shader Test/Arrays
uniform vec4 _Colors[4];
uniform float _Weights[3];
uniform mat4 _Mats[2];

#pass Blit
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
void main()
{
    o_Color = (_Mats[1] * _Colors[3]) * _Weights[2];
}
#endif
