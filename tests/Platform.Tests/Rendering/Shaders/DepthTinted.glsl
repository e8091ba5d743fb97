#shader Test/DepthTinted
uniform vec4 _Tint;
uniform float _Depth;

#pass Depth
#zwrite on
#ztest LessEqual
#cull off
#ifdef VERTEX
void main()
{
    gl_Position = vec4(a_Position.xy, _Depth, 1.0);
}
#endif
#ifdef FRAGMENT
void main() { o_Color = _Tint; }
#endif
