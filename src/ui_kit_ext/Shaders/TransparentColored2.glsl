#shader Hidden/Unlit/Transparent Colored 2
#queue 3000
#default _MainTex white
#default _MaskTex white
#define CLIP_COUNT 2

#pass Forward
#tags LightMode=Forward
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#ztest always
#cull off
#include "UI/TransparentColored.glslinc"
