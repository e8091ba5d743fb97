#shader Hidden/Kesp/CopyDepth
// Copies "_CameraDepthAttachment" into the depth of the target, the uv scaled and biased by
// "_ScaleBiasRT" (y flip: (-1, 1, -1, 1); none: (1, 0, 1, 1)). Attachments are resolved before they
// are sampled here, so the MSAA keywords select nothing different.
#keywords _DEPTH_MSAA_2 _DEPTH_MSAA_4 _DEPTH_MSAA_8
#default _ScaleBiasRT 1 0 1 1
uniform sampler2D _CameraDepthAttachment;
uniform vec4 _ScaleBiasRT;

#pass CopyDepth
#colormask 0
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec2 uv = vec2(v_Uv.x, v_Uv.y * _ScaleBiasRT.x + _ScaleBiasRT.y);
    gl_FragDepth = texture(_CameraDepthAttachment, uv).r;
    o_Color = vec4(0.0);
}
#endif
