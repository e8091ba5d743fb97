using Platform.Rendering;

namespace KespOcean;

/// <summary>
/// The butterfly lookup tables of a radix-2 FFT of size N, one row of N texels per pass. Texel i of
/// pass p holds the two input indices as texel centres ((j1 + 0.5) / N, (j2 + 0.5) / N), the twiddle
/// weight k / (2^(p+1)) as a fraction of a turn, and 1 where i is the upper output of its butterfly
/// (input 1 plus the weighted input 2), 0 where it is the lower one (minus).
/// </summary>
internal static class ButterflyTable
{
    public static Color[][] Compute(int size)
    {
        int passes = MavoOcean.PassCount(size);
        var tables = new Color[passes][];
        for (int p = 0; p < passes; p++)
        {
            var table = new Color[size];
            int nBlocks = 1 << (passes - 1 - p);
            int nInputs = 1 << p;
            for (int b = 0; b < nBlocks; b++)
            {
                for (int k = 0; k < nInputs; k++)
                {
                    int i1 = (b * 2 * nInputs) + k;
                    int i2 = i1 + nInputs;
                    int j1 = p == 0 ? BitReverse(i1, passes) : i1;
                    int j2 = p == 0 ? BitReverse(i2, passes) : i2;
                    float w = (float)(k * nBlocks) / size;
                    float u1 = (j1 + 0.5f) / size, u2 = (j2 + 0.5f) / size;
                    table[i1] = new Color(u1, u2, w, 1);
                    table[i2] = new Color(u1, u2, w, 0);
                }
            }

            tables[p] = table;
        }

        return tables;
    }

    /// <summary><paramref name="n"/> with its lowest <paramref name="bits"/> bits in reverse order.</summary>
    public static int BitReverse(int n, int bits)
    {
        int r = n;
        for (int i = 0; i < bits - 1; i++)
        {
            n >>= 1;
            r = (r << 1) | (n & 1);
        }

        return r & ((1 << bits) - 1);
    }
}
