#shader Test/Stateful
#default _SrcBlend 1
#default _DstBlend 0
uniform vec4 _Tint;

#pass Mask
#colormask 0
#zwrite off
#ztest always
#cull off
#stencil ref 1 comp always pass replace
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
void main() { o_Color = vec4(1.0); }
#endif

#pass Tinted
#blend [_SrcBlend] [_DstBlend], One Zero
#blendop Add, Max
#zwrite off
#ztest always
#cull off
#stencil ref [_StencilRef] comp equal
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
void main() { o_Color = _Tint; }
#endif
