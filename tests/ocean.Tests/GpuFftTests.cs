/*
 * Compares the ocean's FFT passes, run on a real GL scene, with CpuFft on the same spectrum, and
 * checks the finished detail map for plausible values. The spectrum is generated, evolved to a
 * fixed time and read back, and then both transform directions run and the result is read from the
 * same texture.
 */
using System.Numerics;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The FFT passes on the GPU (Mesa's software rasterizer under Xvfb) against the CPU FFT of the same spectrum.</summary>
public sealed class GpuFftTests : IDisposable
{
    private readonly GlOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(eFFTResolution.eFFT_MavoLow)]
    [InlineData(eFFTResolution.eFFT_MavoMedium)]
    public void ButterflyPassesMatchTheCpuFftWithinHalfFloatRounding(eFFTResolution resolution)
    {
        var ocean = OceanScene.AddOcean(o => o.detailWaves.fftresolution = resolution);
        _scene.Step();
        int n = (int)resolution;
        var buffers = ocean.m_fourierBuffer0!;
        ocean.GenerateWavesSpectrum();
        ocean.InitWaveSpectrum(3.7f);
        // The spectrum has to be read now, because the passes alternate between the two buffers
        // and overwrite this one. Both directions together take an even number of steps, so the
        // result ends in buffers[1] again.
        var spectrum = Graphics.ReadPixels(buffers[1]!);

        ocean.PeformFFT(buffers, 0);
        ocean.PeformFFT(buffers, 1);
        var gpu = Graphics.ReadPixels(buffers[1]!);

        // A pixel carries two complex values, R + iG and B + iA, which are transformed
        // independently.
        var first = new Complex[n * n];
        var second = new Complex[n * n];
        for (int i = 0; i < spectrum.Length; i++)
        {
            first[i] = new Complex(spectrum[i].R, spectrum[i].G);
            second[i] = new Complex(spectrum[i].B, spectrum[i].A);
        }

        CpuFft.Inverse2D(first, n);
        CpuFft.Inverse2D(second, n);
        // The allowed error scales with the largest result: at N = 64 it is 12 / 2048, about 0.6 %
        // of the peak.
        double peak = first.Concat(second).Max(c => Math.Max(Math.Abs(c.Real), Math.Abs(c.Imaginary)));
        // Every one of the 2 log2(N) steps rounds its results to a half float (11 significant bits).
        double tolerance = 2 * MavoOcean.PassCount(n) * Math.Pow(2, -11) * peak;
        double worst = 0;
        for (int i = 0; i < gpu.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(gpu[i].R - first[i].Real));
            worst = Math.Max(worst, Math.Abs(gpu[i].G - first[i].Imaginary));
            worst = Math.Max(worst, Math.Abs(gpu[i].B - second[i].Real));
            worst = Math.Max(worst, Math.Abs(gpu[i].A - second[i].Imaginary));
        }

        // An all-zero spectrum would otherwise pass, with no difference and no tolerance.
        Assert.True(peak > 0.05, $"The spectrum's waves are too small to check anything (peak {peak}).");
        Assert.True(worst <= tolerance, $"Largest difference {worst} exceeds {tolerance} (peak {peak}).");
    }

    [Fact]
    public void AFramePairFillsTheDetailMapWithRealDisplacements()
    {
        var ocean = OceanScene.AddOcean();
        // The transform is spread over a pair of frames, so four steps contain a complete pair.
        _scene.Step(4);

        var map = Graphics.ReadPixels(ocean.m_map0!);
        double heights = map.Average(c => Math.Abs(c.R));
        // The inverse transform of a Hermitian spectrum is real: the second value's imaginary part stays near zero.
        double imaginary = map.Max(c => Math.Abs(c.A));

        Assert.InRange(heights, 0.02, 2);
        Assert.True(imaginary < heights * 0.05, $"Imaginary part {imaginary} against mean height {heights}.");
    }
}
