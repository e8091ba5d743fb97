#shader KespOcean/Underwater
// The underwater overlay: the 2D grid (x and z in -0.5..0.5) is stretched over the whole screen;
// where the near plane lies below the water ("_OceanHeight" + "_HeightOffset") the view is tinted
// with the deep-water colour, thicker the deeper the near plane sits, and the rest stays clear.
#queue 4000
#default _UnderwaterColor 0.02 0.16 0.22 1
#default _OceanHeight 0
#default _HeightOffset 0

uniform vec4 _UnderwaterColor;
uniform float _OceanHeight;
uniform float _HeightOffset;

#pass Forward
#tags LightMode=Forward
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
out float v_Depth;
void main()
{
    vec2 ndc = a_Position.xz * 2.0;
    // On the near plane the world position is affine in the screen position: work it out per vertex.
    vec4 nearPoint = inverse(_MatrixVP) * vec4(ndc, -1.0, 1.0);
    v_Depth = (_OceanHeight + _HeightOffset) - nearPoint.y / nearPoint.w;
    gl_Position = vec4(ndc, -1.0, 1.0);
}
#endif
#ifdef FRAGMENT
in float v_Depth;
void main()
{
    if (v_Depth <= 0.0)
        discard;
    float thickness = clamp(0.55 + v_Depth * 0.08, 0.0, 0.85);
    o_Color = vec4(_UnderwaterColor.rgb, thickness);
}
#endif
