#shader Effect/Add
#default _BaseColor 1 1 1 1
#default _MainTex white
uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
#pass Forward
#tags LightMode=Forward
#include "UnlitForward.glslinc"
