#shader RenderFeatures/Footprint
#default _BaseColor 0.2 1 0.8 1

// A footprint: glows softly in the scene and lights the scan's darkness mask where it lies.
uniform vec4 _BaseColor;

#pass Forward
#tags LightMode=Forward
#include "RenderFeatures/MeshVertex.glslinc"
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_Uv;
void main()
{
    o_Color = _BaseColor;
}
#endif
