#shader KespOcean/InitialSpectrum
// The initial wave spectrum: per texel h0(k) in rg and conj(h0(-k)) in ba, from a directional
// wind spectrum with a fixed pseudo-random Gaussian amplitude per wave vector.
uniform float Omega;
uniform float windSpeed;
uniform float waveDirFlow;
uniform float waveAngle;
uniform float waveAmp;
uniform float fftresolution;
// (2pi / patch, 2pi / (patch * 3.236), 2pi / patch, 2pi / patch): the wave vector step is x.
uniform vec4 sampleFFTSize;

#pass Spectrum
#zwrite off
#ztest always
#cull off
#include "Ocean/OceanFft.glslinc"
#include "FullScreenVertex.glslinc"
#ifdef FRAGMENT
uint Hash(uint v)
{
    v = v * 747796405u + 2891336453u;
    uint word = ((v >> ((v >> 28u) + 4u)) ^ v) * 277803737u;
    return (word >> 22u) ^ word;
}

float Uniform01(uint seed)
{
    return (float(Hash(seed) >> 8u) + 1.0) / 16777217.0;
}

// Two independent standard normal numbers for a texel (Box-Muller).
vec2 Gaussian(ivec2 texel)
{
    uint seed = uint(texel.y * 4096 + texel.x) * 2u;
    float r = sqrt(-2.0 * log(Uniform01(seed)));
    float a = OCEAN_TWO_PI * Uniform01(seed + 1u);
    return r * vec2(cos(a), sin(a));
}

float Spectrum(vec2 k)
{
    float k2 = dot(k, k);
    if (k2 < 1e-12)
        return 0.0;
    // The wind's largest wave (Omega: inverse wave age) and a cut-off for the smallest ripples.
    float omega = max(Omega, 0.05);
    float u = max(windSpeed, 0.01);
    float l = u * u / (OCEAN_GRAVITY * omega * omega);
    float angle = radians(waveAngle);
    vec2 wind = vec2(sin(angle), cos(angle));
    float along = dot(k / sqrt(k2), wind);
    float directional = along * along;
    if (along < 0.0)
        directional *= clamp(1.0 - waveDirFlow, 0.0, 1.0);
    float smallest = l * 0.001;
    return 0.0025 * waveAmp * exp(-1.0 / (k2 * l * l)) / (k2 * k2) * directional * exp(-k2 * smallest * smallest);
}

vec2 H0(ivec2 texel, int n)
{
    vec2 k = FrequencyIndex(texel, n) * sampleFFTSize.x;
    // Amplitude per wave vector cell, so the sea's height does not depend on N.
    return Gaussian(texel) * sqrt(Spectrum(k) * 0.5) * sampleFFTSize.x;
}

void main()
{
    int n = int(fftresolution + 0.5);
    ivec2 texel = FragTexel();
    ivec2 opposite = ivec2((n - texel.x) % n, (n - texel.y) % n);
    o_Color = vec4(H0(texel, n), Conjugate(H0(opposite, n)));
}
#endif
