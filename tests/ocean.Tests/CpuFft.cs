using System.Numerics;

namespace KespOcean.Tests;

/// <summary>
/// A radix-2 inverse FFT in two dimensions (sum of X(k) e^{+2πi kx/N}, no scaling), rows then
/// columns, each spread over all cores: the reference the GPU passes are checked against. The
/// twiddle factors are computed once per transform, not per butterfly.
/// </summary>
public static class CpuFft
{
    /// <summary>Transforms <paramref name="data"/> (row-major, <paramref name="n"/> × <paramref name="n"/>) in place.</summary>
    public static void Inverse2D(Complex[] data, int n)
    {
        var twiddles = Twiddles(n);
        Parallel.For(0, n, row => Inverse1D(data.AsSpan(row * n, n), twiddles));
        Parallel.For(0, n, column =>
        {
            Span<Complex> line = stackalloc Complex[n];
            for (int i = 0; i < n; i++)
                line[i] = data[(i * n) + column];
            Inverse1D(line, twiddles);
            for (int i = 0; i < n; i++)
                data[(i * n) + column] = line[i];
        });
    }

    /// <summary>e^{+2πi k/n} for k = 0 .. n/2 − 1.</summary>
    public static Complex[] Twiddles(int n)
    {
        var twiddles = new Complex[n / 2];
        for (int k = 0; k < twiddles.Length; k++)
            twiddles[k] = Complex.FromPolarCoordinates(1, 2 * Math.PI * k / n);
        return twiddles;
    }

    /// <summary>Transforms <paramref name="x"/> in place with the <see cref="Twiddles"/> of its length.</summary>
    public static void Inverse1D(Span<Complex> x, ReadOnlySpan<Complex> twiddles)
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
            int half = length / 2, stride = n / length;
            for (int start = 0; start < n; start += length)
            {
                for (int k = 0; k < half; k++)
                {
                    var a = x[start + k];
                    var b = twiddles[k * stride] * x[start + k + half];
                    x[start + k] = a + b;
                    x[start + k + half] = a - b;
                }
            }
        }
    }
}
