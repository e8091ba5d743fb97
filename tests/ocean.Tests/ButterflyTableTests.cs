/*
 * Checks the lookup tables for the FFT passes, one table per pass, and the helpers behind them. An
 * entry holds two input positions as texel centres, (index + 0.5) / n, then the weight and a 1 or
 * 0 that marks the upper or lower half of a block.
 */
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class ButterflyTableTests
{
    [Theory]
    [InlineData(64, 6)]
    [InlineData(128, 7)]
    [InlineData(8, 3)]
    [InlineData(1 << 29, 29)]
    public void ThePassCountIsTheExactBase2Logarithm(int size, int passes) => Assert.Equal(passes, MavoOcean.PassCount(size));

    [Fact]
    public void TheFirstTableReadsBitReversedInputs()
    {
        var table = ButterflyTable.Compute(64)[0];

        // Six-bit reversal turns 0, 1, 2, 3 into 0, 32, 16, 48, the indices read here.
        Assert.Equal(new Color(0.5f / 64, 32.5f / 64, 0, 1), table[0]);
        Assert.Equal(new Color(0.5f / 64, 32.5f / 64, 0, 0), table[1]);
        Assert.Equal(new Color(16.5f / 64, 48.5f / 64, 0, 1), table[2]);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(128)]
    public void TheLastTableHasOneBlockWithWeightsKOverN(int n)
    {
        var table = ButterflyTable.Compute(n)[^1];

        for (int k = 0; k < n / 2; k++)
        {
            Assert.Equal(new Color((k + 0.5f) / n, (k + (n / 2) + 0.5f) / n, (float)k / n, 1), table[k]);
            Assert.Equal(new Color((k + 0.5f) / n, (k + (n / 2) + 0.5f) / n, (float)k / n, 0), table[k + (n / 2)]);
        }
    }

    /// <summary>
    /// For example, 6 in seven bits is 0000110, which mirrors to 0110000, or 48.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 32)]
    [InlineData(3, 3, 6)]
    [InlineData(6, 7, 48)]
    public void BitReversalMirrorsTheLowBits(int value, int bits, int reversed) => Assert.Equal(reversed, ButterflyTable.BitReverse(value, bits));
}
