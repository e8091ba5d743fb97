#shader Test/Tagged
#fallback Test/TaggedBase

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;

#pass Forward
#tags LightMode=Forward Queue=Geometry
#include "UnlitForward.glslinc"
