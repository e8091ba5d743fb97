#shader Test/InstanceColor
uniform vec4 _InstanceColor[2];

#pass Forward
#tags LightMode=Forward
#cull off
#ifdef VERTEX
out vec4 v_Color;
void main()
{
    v_Color = _InstanceColor[INSTANCE_ID];
    gl_Position = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec4 v_Color;
void main()
{
    o_Color = v_Color;
}
#endif
