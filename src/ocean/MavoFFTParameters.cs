using System.Numerics;

namespace KespOcean;

/// <summary>Settings of the FFT detail waves.</summary>
[Serializable]
public class MavoFFTParameters
{
    public const float Omega = 0.84f;

    public eFFTResolution fftresolution = eFFTResolution.eFFT_MavoMedium;

    /// <summary>Patch size in world units at N = 128.</summary>
    public float worldSize = 20f;

    public float windSpeed = 8f;

    public float waveAmp = 1f;

    public float waveFlow = 0.7f;

    /// <summary>Scales the half-texel spectrum offset per axis.</summary>
    public Vector2 distort = Vector2.One;
}
