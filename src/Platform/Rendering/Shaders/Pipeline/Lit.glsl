#shader Pipeline/Lit
#default _BaseColor 1 1 1 1
#default _MainTex white
#default _Ambient 0.2 0.2 0.2 1

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
uniform vec4 _Ambient;
#include "Lighting.glslinc"

#pass Forward
#tags LightMode=Forward
#ifdef VERTEX
out vec3 v_PositionWS;
out vec3 v_NormalWS;
out vec2 v_Uv;
void main()
{
    vec4 world = OBJECT_TO_WORLD * vec4(a_Position, 1.0);
    v_PositionWS = world.xyz;
    v_NormalWS = mat3(OBJECT_TO_WORLD) * a_Normal;
    v_Uv = a_Uv0;
    gl_Position = _MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_Uv;
void main()
{
    vec4 albedo = _BaseColor * texture(_MainTex, v_Uv);
    float ndotl = max(dot(normalize(v_NormalWS), MainLightDirection(v_PositionWS)), 0.0);
    vec3 light = _Ambient.rgb + _MainLightColor.rgb * ndotl * MainLightShadow(v_PositionWS);
    o_Color = vec4(albedo.rgb * light, albedo.a);
}
#endif
#include "ShadowCaster.glslinc"
