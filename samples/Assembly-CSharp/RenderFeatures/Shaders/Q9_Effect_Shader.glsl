#shader Q9_Effect_Shader
#keywords SCREEN_HEATDISTORTION
#queue 3000
#default _Color 1 0.6 0.2 1
#default _ScreenEffectType 0
#default _ScreenEffectPower 1
#default _World_Normal_Dir 0 1 0 0
#default _dist_Speed_X 0.02
#default _dist_Speed_Y 0
#default _Dissloved_disslove_Value 0.4

// Effect objects of the screen effect. Drawn in the scene it is a soft glowing card scaled by
// _ScreenEffectPower; drawn into "_ScreenEffectTex" it writes a distortion offset around 0.5 in
// red and green and its strength in alpha: a swirl (type 0), a thin slash across the card
// (type 1, knife) or a soft disc (type 2, black-and-white flash).
uniform vec4 _Time;
uniform vec4 _Color;
uniform int _ScreenEffectType;
uniform float _ScreenEffectPower;

#pass Forward
#tags LightMode=Forward
#blend off
#zwrite off
#cull off
#include "RenderFeatures/MeshVertex.glslinc"
#ifdef FRAGMENT
in vec3 v_PositionWS;
in vec3 v_NormalWS;
in vec2 v_Uv;
void main()
{
    vec2 centred = v_Uv - 0.5;
    float disc = 1.0 - smoothstep(0.25, 0.5, length(centred));
    float mask = _ScreenEffectType == 1 ? 1.0 - smoothstep(0.0, 0.06, abs(centred.y + centred.x * 0.3)) : disc;
    vec2 swirl = vec2(sin(v_Uv.y * 18.0 + _Time.y * 4.0), cos(v_Uv.x * 18.0 + _Time.y * 4.0)) * 0.5;
    vec2 offset = _ScreenEffectType == 0 ? swirl : vec2(0.0);
#ifdef SCREEN_HEATDISTORTION
    if (_ScreenEffectPower <= 0.0)
    {
        o_Color = vec4(0.5 + offset * 0.5, 0.0, mask);
        return;
    }
#endif
    o_Color = vec4(_Color.rgb * mask * _ScreenEffectPower, 1.0);
}
#endif
