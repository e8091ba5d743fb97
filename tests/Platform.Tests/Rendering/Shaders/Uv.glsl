#shader Test/Uv
#pass Uv
#zwrite off
#ztest always
#ifdef VERTEX
out vec2 v_Uv;
void main()
{
    v_Uv = a_Uv0;
    gl_Position = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec2 v_Uv;
void main() { o_Color = vec4(v_Uv, 0.0, 1.0); }
#endif
