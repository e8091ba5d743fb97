#shader KespOcean/TrailWriter
// Marks where the trailer's meshes are seen from above: 1 in the trail map's one channel.
#pass Forward
#zwrite on
#cull off
#ifdef VERTEX
void main()
{
    gl_Position = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main()
{
    o_Color = vec4(1.0);
}
#endif
