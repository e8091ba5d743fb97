#shader Hidden/ClusterDebug
#default _ClusterOpacity 0.65

// The cluster debug view: the screen cut into 64-pixel tiles and 16 depth slices spaced
// logarithmically between the camera's near and far planes; each pixel's slice is coloured from
// _ClusterGradientTex (left = nearest) over the image by _ClusterOpacity, tile edges darkened.
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _ClusterGradientTex;
uniform float _ClusterOpacity;
uniform vec4 _ScreenParams;
uniform vec4 _ZBufferParams;

#pass ClusterDebug
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    const float Slices = 16.0;
    float near = _MatrixP[3][2] / (_MatrixP[2][2] - 1.0);
    float far = _MatrixP[3][2] / (_MatrixP[2][2] + 1.0);
    float depth = texture(_CameraDepthTexture, v_Uv).r;
    float ndcZ = depth * 2.0 - 1.0;
    float eye = clamp(_MatrixP[3][2] / (ndcZ + _MatrixP[2][2]), near, far);
    float slice = floor(log(eye / near) / log(far / near) * Slices);
    vec3 sliceColor = texture(_ClusterGradientTex, vec2((min(slice, Slices - 1.0) + 0.5) / Slices, 0.5)).rgb;
    vec2 pixel = v_Uv * _ScreenParams.xy;
    vec2 edge = step(mod(pixel, 64.0), vec2(1.0));
    float border = max(edge.x, edge.y);
    vec3 image = texture(_MainTex, v_Uv).rgb;
    vec3 color = mix(image, sliceColor, clamp(_ClusterOpacity, 0.0, 1.0));
    o_Color = vec4(mix(color, vec3(0.0), border * 0.6), 1.0);
}
#endif
