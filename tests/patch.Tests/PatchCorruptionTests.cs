/*
 * Damages one sound patch by cutting it short or flipping single bits, then applies it to the old
 * data. ApplyOrNull turns the accepted kinds of error into null, so each test needs to judge only
 * the outputs that still appear. Any other exception escapes and fails the test.
 */
using Patch.Tests.Support;
using ZipLib;

namespace Patch.Tests;

public class PatchCorruptionTests
{
    private static readonly byte[] s_old = TestInputs.Text(4000, seed: 80);
    /// <summary>
    /// Takes 1,500 old bytes, 200 random ones and then the old data again from 1,400 on, so 100
    /// bytes occur twice. The static fields must stay in this order, as initialisers run from top
    /// to bottom and the patch needs both arrays.
    /// </summary>
    private static readonly byte[] s_new = [.. s_old[..1500], .. TestInputs.Random(200, seed: 81), .. s_old[1400..]];
    private static readonly byte[] s_patch = PatchEngine.ByName["instance"]().CreateInMemory(s_old, s_new);

    [Fact]
    public void Every_truncation_ends_in_an_error_or_the_exact_new_file()
    {
        for (int length = 0; length < s_patch.Length; length++)
        {
            // Only the last block's end-of-stream trailer may go missing unnoticed: every data block is CRC-checked by then.
            byte[]? result = ApplyOrNull(s_patch[..length]);
            if (result is not null)
            {
                Assert.Equal(s_new, result);
                // A bzip2 trailer is a 6-byte mark and a 4-byte checksum, hence the 10 bytes that
                // may be missing.
                Assert.InRange(length, s_patch.Length - 10, s_patch.Length);
            }
        }
    }

    [Fact]
    public void A_flipped_bit_ends_in_an_error_or_the_exact_new_file()
    {
        var random = new Random(82);
        for (int round = 0; round < 400; round++)
        {
            // Dividing by 8 gives the byte that is hit. Bytes 24 to 31 hold the new length, so a
            // flip there may shorten the result and is compared with a prefix only.
            int bit = random.Next(s_patch.Length * 8);
            byte[]? result = ApplyOrNull(Flip(s_patch, bit));
            if (result is null)
                continue;
            // The patch carries no checksum of the new file: a smaller new length that ends on a triple just cuts it short.
            if (bit / 8 is >= 24 and < 32)
                Assert.Equal(s_new[..result.Length], result);
            else
                Assert.Equal(s_new, result);
        }
    }

    /// <summary>
    /// Null stands for a failure that a damaged patch may cause. InvalidOperationException counts
    /// only with the corrupt-patch message, so one raised for another reason still fails the test.
    /// </summary>
    private static byte[]? ApplyOrNull(byte[] patch)
    {
        try
        {
            return PatchEngine.ByName["instance"]().ApplyInMemory(s_old, patch);
        }
        catch (Exception e) when (e is BZip2Exception or EndOfStreamException or ArgumentOutOfRangeException
            || (e is InvalidOperationException && e.Message == "Corrupt patch."))
        {
            return null;
        }
    }

    private static byte[] Flip(byte[] bytes, int bit)
    {
        // The patch is shared by all rounds, so the flip is made in a copy.
        byte[] copy = [.. bytes];
        // Bits count from the top of each byte: bit 13 is in byte 1, with mask 0x80 >> 5 = 0x04.
        copy[bit / 8] ^= (byte)(0x80 >> (bit % 8));
        return copy;
    }
}
