#shader Test/Keyworded
#keywords _RED _GREEN
#queue 2100
#default _Tint 1 1 1 1
#default _MainTex white
#default _Scale 2

uniform vec4 _Tint;
uniform sampler2D _MainTex;

#pass Color
#tags LightMode=Forward
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#cull off
#ifdef VERTEX
out vec2 v_Uv;
void main() { v_Uv = a_Uv0; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#endif
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec4 c = vec4(0.0, 0.0, 1.0, 1.0);
#ifdef _RED
    c = vec4(1.0, 0.0, 0.0, 1.0);
#endif
#ifdef _GREEN
    c.g = 1.0;
#endif
    o_Color = c * _Tint * texture(_MainTex, v_Uv);
}
#endif

#pass Outline
#tags LightMode=MultiPass3 Extra=Yes
#ztest always
#ifdef VERTEX
void main() { gl_Position = vec4(a_Position, 1.0); }
#endif
#ifdef FRAGMENT
void main() { o_Color = vec4(1.0); }
#endif
