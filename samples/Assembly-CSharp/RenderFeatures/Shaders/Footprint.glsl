#shader RenderFeatures/Footprint
#default _BaseColor 1 0.85 0.4 1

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
