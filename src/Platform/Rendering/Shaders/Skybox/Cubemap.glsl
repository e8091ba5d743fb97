#shader Skybox/Cubemap
#default _Tint 0.5 0.5 0.5 1
#default _Exposure 1

// The sky seen along the view direction, drawn at the far plane behind everything else.
uniform samplerCube _Tex;
uniform vec4 _Tint;
uniform float _Exposure;

#pass Skybox
#zwrite off
#ztest lessequal
#cull off
#ifdef VERTEX
out vec3 v_Direction;
void main()
{
    v_Direction = a_Position;
    vec4 clip = _MatrixP * vec4(mat3(_MatrixV) * a_Position, 1.0);
    gl_Position = clip.xyww;
}
#endif
#ifdef FRAGMENT
in vec3 v_Direction;
void main()
{
    vec4 sky = texture(_Tex, normalize(v_Direction));
    o_Color = vec4(sky.rgb * _Tint.rgb * 2.0 * _Exposure, 1.0);
}
#endif
