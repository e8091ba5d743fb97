#shader Test/TwoOutputs
uniform vec4 _First;
uniform vec4 _Second;

#pass Both
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
layout(location = 1) out vec4 o_Color1;
void main()
{
    o_Color = _First;
    o_Color1 = _Second;
}
#endif
