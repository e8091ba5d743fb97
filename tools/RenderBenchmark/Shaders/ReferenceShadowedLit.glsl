// The lit shader and shadow caster as they were before shadows were filtered and biased in world
// space: the reference the benchmark times today's shadow pass against. Receivers take one nearest
// texel per sample with a constant depth bias; casters in front of the map's near plane are
// flattened onto it.
#shader RenderBenchmark/ReferenceShadowedLit
#default _BaseColor 1 1 1 1
#default _MainTex white
#default _Ambient 0.2 0.2 0.2 1

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
uniform vec4 _Ambient;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
// x: shadow strength, y: depth bias in map depth units, z: cascade count (0 without shadows).
uniform vec4 _MainLightShadowParams;
uniform sampler2D _ReferenceShadowmapTexture;
uniform mat4 _MainLightWorldToShadow0;
uniform mat4 _MainLightWorldToShadow1;
uniform mat4 _MainLightWorldToShadow2;
uniform mat4 _MainLightWorldToShadow3;
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSpheres1;
uniform vec4 _CascadeShadowSplitSpheres2;
uniform vec4 _CascadeShadowSplitSpheres3;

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

bool InsideSphere(vec3 p, vec4 sphere)
{
    vec3 d = p - sphere.xyz;
    return dot(d, d) <= sphere.w * sphere.w;
}

mat4 WorldToShadow(vec3 positionWS)
{
    int count = int(_MainLightShadowParams.z);
    if (count > 1 && !InsideSphere(positionWS, _CascadeShadowSplitSpheres0))
    {
        if (count > 2 && !InsideSphere(positionWS, _CascadeShadowSplitSpheres1))
        {
            if (count > 3 && !InsideSphere(positionWS, _CascadeShadowSplitSpheres2))
                return _MainLightWorldToShadow3;
            return _MainLightWorldToShadow2;
        }

        return _MainLightWorldToShadow1;
    }

    return _MainLightWorldToShadow0;
}

float MainLightShadow(vec3 positionWS)
{
    if (_MainLightShadowParams.z < 0.5)
        return 1.0;
    vec4 h = WorldToShadow(positionWS) * vec4(positionWS, 1.0);
    vec3 coord = h.xyz / h.w;
    if (coord.x < 0.0 || coord.x > 1.0 || coord.y < 0.0 || coord.y > 1.0 || coord.z > 1.0)
        return 1.0;
    float visible = coord.z - _MainLightShadowParams.y <= texture(_ReferenceShadowmapTexture, coord.xy).r ? 1.0 : 0.0;
    return clamp(1.0 - _MainLightShadowParams.x * (1.0 - visible), 0.0, 1.0);
}

void main()
{
    vec4 albedo = _BaseColor * texture(_MainTex, v_Uv);
    float ndotl = max(dot(normalize(v_NormalWS), _MainLightPosition.xyz), 0.0);
    vec3 light = _Ambient.rgb + _MainLightColor.rgb * ndotl * MainLightShadow(v_PositionWS);
    o_Color = vec4(albedo.rgb * light, albedo.a);
}
#endif

#pass ShadowCaster
#tags LightMode=ShadowCaster
#cull back
#ifdef VERTEX
void main()
{
    vec4 clip = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0));
    clip.z = max(clip.z, -clip.w);
    gl_Position = clip;
}
#endif
#ifdef FRAGMENT
void main()
{
    o_Color = vec4(0.0);
}
#endif
