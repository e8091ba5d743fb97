#shader KespOcean/Fourier_L
// One radix-2 butterfly step of an inverse FFT over two complex values per texel (rg and ba):
// pass 0 along rows, pass 1 along columns. The table texel of the output index gives the two inputs
// as texel centres, the twiddle weight in turns and whether the output adds or subtracts.
uniform sampler2D _ButterFlyLookUp;
uniform sampler2D _ReadBuffer0;

#include "Ocean/OceanFft.glslinc"
#ifdef FRAGMENT
vec4 Butterfly(int index, bool vertical)
{
    int n = textureSize(_ReadBuffer0, 0).x;
    vec4 entry = texelFetch(_ButterFlyLookUp, ivec2(index, 0), 0);
    // The table holds steps of 1/255; the indices and weights it stands for are whole multiples of 1/N.
    int j1 = int(floor(entry.r * float(n)));
    int j2 = int(floor(entry.g * float(n)));
    float w = round(entry.b * float(n)) / float(n);
    float side = entry.a > 0.5 ? 1.0 : -1.0;
    ivec2 texel = FragTexel();
    ivec2 at1 = vertical ? ivec2(texel.x, j1) : ivec2(j1, texel.y);
    ivec2 at2 = vertical ? ivec2(texel.x, j2) : ivec2(j2, texel.y);
    vec4 a = texelFetch(_ReadBuffer0, at1, 0);
    vec4 b = texelFetch(_ReadBuffer0, at2, 0);
    vec2 twiddle = vec2(cos(OCEAN_TWO_PI * w), sin(OCEAN_TWO_PI * w)) * side;
    return vec4(a.xy + ComplexMul(twiddle, b.xy), a.zw + ComplexMul(twiddle, b.zw));
}
#endif

#pass Horizontal
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
void main()
{
    o_Color = Butterfly(FragTexel().x, false);
}
#endif

#pass Vertical
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
void main()
{
    o_Color = Butterfly(FragTexel().y, true);
}
#endif
