#shader Test/TaggedBase
#fallback Test/Tagged

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;

#pass Forward
#tags LightMode=Forward RenderType=Transparent
#include "UnlitForward.glslinc"
