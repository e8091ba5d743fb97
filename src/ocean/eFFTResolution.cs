namespace KespOcean;

// The names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>FFT sizes; the value is N.</summary>
public enum eFFTResolution
{
    eFFT_MavoLow = 64,
    eFFT_MavoMedium = 128,
}
