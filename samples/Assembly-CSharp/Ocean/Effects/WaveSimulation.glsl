#shader KespOcean/WaveSimulation
// The interactive wave field (r: height now, g: height one step earlier) on 16-bit float maps.
// Pass 0 scrolls "_WaveTex" by "_WaveOffset" (the trailer's movement over the simulated square),
// leaving calm water where the field comes in from outside. Pass 1 advances the damped wave
// equation by one explicit step with the weights "_WaveParam" (texel size, current, previous,
// neighbours); where the trail map "_WaveTex_Make" marks the hull the water is pressed toward the
// depth "_WaveMake".y, by the pulse strength "_WaveMake".x (a held depth, so a resting hull makes no
// growing mound, and a moving one sheds ripples at its edges); then the field fades toward the
// edges ("_WaveMake".w) and by "_WaveDecay".
uniform sampler2D _WaveTex;
uniform sampler2D _WaveTex_Make;
uniform vec4 _WaveOffset;
uniform vec4 _WaveParam;
uniform vec4 _WaveMake;
uniform float _WaveDecay;

#pass Scroll
#zwrite off
#ztest always
#cull off
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
in vec2 v_Uv;
void main()
{
    vec2 uv = v_Uv - _WaveOffset.xy;
    bool inside = all(greaterThanEqual(uv, vec2(0.0))) && all(lessThanEqual(uv, vec2(1.0)));
    o_Color = inside ? texture(_WaveTex, uv) : vec4(0.0);
}
#endif

#pass Step
#zwrite off
#ztest always
#cull off
#ifdef VERTEX
void main()
{
    gl_Position = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0));
}
#endif
#ifdef FRAGMENT
float HeightAt(ivec2 texel, ivec2 size)
{
    if (any(lessThan(texel, ivec2(0))) || any(greaterThanEqual(texel, size)))
        return 0.0;
    return texelFetch(_WaveTex, texel, 0).r;
}

void main()
{
    ivec2 size = textureSize(_WaveTex, 0);
    ivec2 texel = ivec2(gl_FragCoord.xy);
    vec2 here = texelFetch(_WaveTex, texel, 0).rg;
    float neighbours = HeightAt(texel + ivec2(1, 0), size) + HeightAt(texel - ivec2(1, 0), size)
        + HeightAt(texel + ivec2(0, 1), size) + HeightAt(texel - ivec2(0, 1), size);
    float next = _WaveParam.y * here.r + _WaveParam.z * here.g + _WaveParam.w * neighbours;
    // Pressed water is held still (now and one step earlier alike), so a pulse adds no velocity.
    float press = clamp(texelFetch(_WaveTex_Make, texel, 0).r * _WaveMake.x, 0.0, 1.0);
    next = mix(next, -_WaveMake.y, press);
    float previous = mix(here.r, -_WaveMake.y, press);
    vec2 uv = (vec2(texel) + 0.5) / vec2(size);
    float edge = clamp(min(min(uv.x, 1.0 - uv.x), min(uv.y, 1.0 - uv.y)) * _WaveMake.w, 0.0, 1.0);
    o_Color = vec4(next * edge * _WaveDecay, previous, 0.0, 1.0);
}
#endif
