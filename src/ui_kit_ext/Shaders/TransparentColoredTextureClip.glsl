#shader Hidden/Unlit/Transparent Colored (TextureClip)
#queue 3000
#default _MainTex white
#default _MaskTex white
#default _ClipTex white
#define CLIP_COUNT 0
#define TEXTURE_CLIP

#pass Forward
#tags LightMode=Forward
#blend SrcAlpha OneMinusSrcAlpha
#zwrite off
#ztest always
#cull off
#include "UI/TransparentColored.glslinc"
