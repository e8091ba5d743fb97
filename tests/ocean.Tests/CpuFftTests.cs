/*
 * Checks CpuFft.Inverse2D, on seeded random input, against a direct sum over the n * n inputs for
 * each output.
 */
using System.Numerics;

namespace KespOcean.Tests;

/// <summary>The reference FFT itself against the direct sum it stands for.</summary>
public sealed class CpuFftTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(32)]
    public void Inverse2DEqualsTheDirectSum(int n)
    {
        var random = new Random(n);
        var input = new Complex[n * n];
        for (int i = 0; i < input.Length; i++)
            input[i] = new Complex((random.NextDouble() * 2) - 1, (random.NextDouble() * 2) - 1);
        // Inverse2D overwrites the array it is given, so a copy is transformed and the input stays
        // intact for the sum.
        var fft = (Complex[])input.Clone();

        CpuFft.Inverse2D(fft, n);

        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var sum = Complex.Zero;
                for (int v = 0; v < n; v++)
                {
                    for (int u = 0; u < n; u++)
                        sum += input[(v * n) + u] * Complex.FromPolarCoordinates(1, 2 * Math.PI * ((u * x) + (v * y)) / n);
                }

                // Neither side divides by n * n; the tolerance grows with the number of terms
                // added up.
                Assert.True(Complex.Abs(fft[(y * n) + x] - sum) < 1e-9 * n * n, $"({x}, {y}): {fft[(y * n) + x]} against {sum}.");
            }
        }
    }
}
