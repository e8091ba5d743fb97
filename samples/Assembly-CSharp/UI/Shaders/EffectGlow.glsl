#shader UI/Effect Glow
#queue 3000
#keywords CLIP_ON_UI
#default _GlowColor 1 0.7 0.2 1
#default _Area -100000 -100000 100000 100000

// A UI particle: a soft round glow, added onto what lies below. With CLIP_ON_UI it shows only
// inside _Area (min x, min y, max x, max y in world units), the rectangle of its clipped panel.
uniform vec4 _GlowColor;
uniform vec4 _Area;

#pass Forward
#tags LightMode=Forward RenderType=Transparent
#blend SrcAlpha One
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
out vec2 v_Uv;
out vec2 v_PositionWS;
void main()
{
    vec4 world = OBJECT_TO_WORLD * vec4(a_Position, 1.0);
    v_Uv = a_Uv0;
    v_PositionWS = world.xy;
    gl_Position = _MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec2 v_Uv;
in vec2 v_PositionWS;
void main()
{
    float d = length(v_Uv * 2.0 - vec2(1.0));
    float glow = clamp(1.0 - d, 0.0, 1.0);
    vec4 colour = vec4(_GlowColor.rgb, _GlowColor.a * glow * glow);
#ifdef CLIP_ON_UI
    vec2 inside = step(_Area.xy, v_PositionWS) * step(v_PositionWS, _Area.zw);
    colour.a *= inside.x * inside.y;
#endif
    o_Color = colour;
}
#endif
