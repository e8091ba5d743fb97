#shader KespOcean/WakeLine
// A wake line: white foam, strongest along the ribbon's middle and at its young end (u = 0),
// fading out toward the old end. Lifted a little: its points ride the sampled waves, while the
// drawn surface adds the finer detail waves on top.
#queue 3000
#default _BaseColor 0.92 0.96 1 0.75

uniform vec4 _BaseColor;

#pass Forward
#tags LightMode=Forward
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#cull off
#ifdef VERTEX
out vec2 v_Uv;
void main()
{
    v_Uv = a_Uv0;
    vec4 world = OBJECT_TO_WORLD * vec4(a_Position, 1.0);
    world.y += 0.35;
    gl_Position = _MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    float across = 1.0 - abs(v_Uv.y * 2.0 - 1.0);
    float alpha = _BaseColor.a * smoothstep(0.0, 0.5, across) * (1.0 - v_Uv.x);
    o_Color = vec4(_BaseColor.rgb, alpha);
}
#endif
