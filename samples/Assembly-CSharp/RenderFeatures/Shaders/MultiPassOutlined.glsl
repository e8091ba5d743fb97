#shader RenderFeatures/MultiPassOutlined
#default _BaseColor 0.9 0.8 0.3 1
#default _OutlineColor 0.15 0.05 0.45 1
#default _OutlineWidth 0.08

// Drawn only by the multi-tag pass: MultiPass3 shades the body, MultiPass7 adds an outline shell
// (back faces pushed out along the normals).
uniform vec4 _BaseColor;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
#include "Lighting.glslinc"

#pass Body
#tags LightMode=MultiPass3
#include "RenderFeatures/MeshVertex.glslinc"
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_Uv;
void main()
{
    float ndotl = max(dot(normalize(v_NormalWS), MainLightDirection(v_PositionWS)), 0.0);
    o_Color = vec4(_BaseColor.rgb * (0.35 + 0.65 * ndotl * _MainLightColor.rgb), 1.0);
}
#endif

#pass Outline
#tags LightMode=MultiPass7
#cull front
#ifdef VERTEX
void main()
{
    vec4 world = OBJECT_TO_WORLD * vec4(a_Position, 1.0);
    vec3 normal = normalize(mat3(OBJECT_TO_WORLD) * a_Normal);
    gl_Position = _MatrixVP * vec4(world.xyz + normal * _OutlineWidth, 1.0);
}
#endif
#ifdef FRAGMENT
void main()
{
    o_Color = _OutlineColor;
}
#endif
