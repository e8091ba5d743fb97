#shader RenderFeatures/HudMarker
#keywords OCCLUDE_BY_SCENE
#default _BaseColor 1 0.3 0.2 1
#default _MainTex white

// A 3D HUD element drawn after post-processing. With OCCLUDE_BY_SCENE it hides where the scene's
// depth (_CameraDepthTexture) lies in front of it; otherwise it is always on top.
uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;

#pass Hud
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
out vec2 v_Uv;
out vec4 v_Clip;
void main()
{
    v_Uv = a_Uv0;
    v_Clip = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0));
    gl_Position = v_Clip;
}
#endif
#ifdef FRAGMENT
in vec2 v_Uv;
in vec4 v_Clip;
void main()
{
#ifdef OCCLUDE_BY_SCENE
    vec3 ndc = v_Clip.xyz / v_Clip.w;
    if (texture(_CameraDepthTexture, ndc.xy * 0.5 + 0.5).r < ndc.z * 0.5 + 0.5 - 1e-5)
        discard;
#endif
    o_Color = _BaseColor * texture(_MainTex, v_Uv);
}
#endif
