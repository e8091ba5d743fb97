#shader KespOcean/SpectrumFragment_L
// The spectrum at time _T: F1 = h(k, t) + i Dx(k, t) in rg and F2 = Dz(k, t) in ba, so that the
// inverse FFT gives (height, x displacement) and (z displacement, 0) per texel.
uniform sampler2D _Spectrum01;
uniform vec4 _Offset;
uniform vec4 _InverseGridSizes;
uniform float _T;

#pass Evolve
#zwrite off
#ztest always
#cull off
#include "Ocean/OceanFft.glslinc"
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
void main()
{
    int n = textureSize(_Spectrum01, 0).x;
    ivec2 texel = FragTexel();
    // _Offset is half a texel, scaled per axis: texel corner plus offset is the centre when undistorted.
    vec4 h0 = texture(_Spectrum01, vec2(texel) / float(n) + _Offset.xy);
    vec2 k = FrequencyIndex(texel, n) * (_InverseGridSizes.y / float(n));
    float length_k = length(k);
    float w = sqrt(OCEAN_GRAVITY * length_k) * _T;
    vec2 e = vec2(cos(w), sin(w));
    vec2 h = ComplexMul(h0.xy, e) + ComplexMul(h0.zw, Conjugate(e));
    vec2 unit = length_k > 1e-6 ? k / length_k : vec2(0.0);
    // Dx = -i kx/|k| h, so h + i Dx = h (1 + kx/|k|); Dz = -i kz/|k| h.
    vec2 f1 = h * (1.0 + unit.x);
    vec2 f2 = vec2(h.y, -h.x) * unit.y;
    o_Color = vec4(f1, f2);
}
#endif
