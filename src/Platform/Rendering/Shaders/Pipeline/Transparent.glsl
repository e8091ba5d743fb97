#shader Pipeline/Transparent
#queue 3000
#default _BaseColor 1 1 1 0.5
#default _MainTex white

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;

#pass Forward
#tags LightMode=Forward
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#cull off
#include "UnlitForward.glslinc"
