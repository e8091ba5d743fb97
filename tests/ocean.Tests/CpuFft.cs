using System.Numerics;

namespace KespOcean.Tests;

/// <summary>
/// A plain radix-2 inverse FFT in two dimensions (sum of X(k) e^{+2πi kx/N}, no scaling), rows then
/// columns, each spread over all cores: the reference the GPU passes are checked against.
/// </summary>
public static class CpuFft
{
    /// <summary>Transforms <paramref name="data"/> (row-major, <paramref name="n"/> × <paramref name="n"/>) in place.</summary>
    public static void Inverse2D(Complex[] data, int n)
    {
        Parallel.For(0, n, row => Inverse1D(data.AsSpan(row * n, n)));
        Parallel.For(0, n, column =>
        {
            Span<Complex> line = stackalloc Complex[n];
            for (int i = 0; i < n; i++)
                line[i] = data[(i * n) + column];
            Inverse1D(line);
            for (int i = 0; i < n; i++)
                data[(i * n) + column] = line[i];
        });
    }

    public static void Inverse1D(Span<Complex> x)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (x[i], x[j]) = (x[j], x[i]);
        }

        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = 2 * Math.PI / length;
            for (int start = 0; start < n; start += length)
            {
                for (int k = 0; k < length / 2; k++)
                {
                    var w = Complex.FromPolarCoordinates(1, angle * k);
                    var a = x[start + k];
                    var b = w * x[start + k + (length / 2)];
                    x[start + k] = a + b;
                    x[start + k + (length / 2)] = a - b;
                }
            }
        }
    }
}
