/*
 * Damages a valid compressed stream in its header, its length or a single bit, and requires the
 * decoder to answer with BZip2Exception or, where the flipped bit does not matter, with the right
 * data. One small stream is compressed once and shared; each test works on a changed copy of it.
 */
using Patch.Tests.Support;
using ZipLib;

namespace Patch.Tests;

public class BZip2CorruptionTests
{
    /// <summary>
    /// Text, random bytes and a long run of one value, 4,100 bytes in all, so that different paths
    /// of the coder are used.
    /// </summary>
    private static readonly byte[] s_data = [.. TestInputs.Text(3000, seed: 9), .. TestInputs.Random(500, seed: 10), .. Enumerable.Repeat((byte)7, 600)];
    private static readonly byte[] s_compressed = Codec.Compress(s_data);

    /// <summary>
    /// Decoding needs a registered pool owner.
    /// </summary>
    public BZip2CorruptionTests() => TestPool.Ensure();

    [Theory]
    [InlineData("")]
    [InlineData("B")]
    [InlineData("BZh")]
    [InlineData("BZh0")]
    [InlineData("BZh:")]
    [InlineData("BZx9")]
    [InlineData("PK\u0003\u0004")]
    public void A_bad_stream_header_is_a_bzip2_error(string header)
    {
        // The header replaces the first four bytes. A shorter one pulls the block data forward
        // into the place of the missing characters.
        byte[] bytes = [.. System.Text.Encoding.Latin1.GetBytes(header), .. s_compressed[4..]];

        Assert.Throws<BZip2Exception>(() => Codec.Decompress(bytes));
    }

    [Fact]
    public void Level_0_is_refused_as_an_invalid_block_size()
    {
        // The rest is a valid empty stream with no block in it, so the level alone must cause the
        // error.
        byte[] bytes = [.. "BZh0"u8, .. Codec.Compress([])[4..]];

        var error = Assert.Throws<BZip2Exception>(() => Codec.Decompress(bytes));
        Assert.Equal("Invalid block size", error.Message);
    }

    [Fact]
    public void Every_truncation_is_a_bzip2_error()
    {
        for (int length = 0; length < s_compressed.Length; length++)
            Assert.Throws<BZip2Exception>(() => Codec.Decompress(s_compressed[..length]));
    }

    /// <summary>
    /// Positions count bits from the top bit of the first byte. The header takes 4 bytes, the block
    /// magic 6 and the block CRC 4, so the randomised flag is bit 14 × 8 = 112 and the 24-bit
    /// origin pointer follows it. The last rows count back from the end of the stream.
    /// </summary>
    public static TheoryData<string, int> Flips() => new()
    {
        { "block magic", 4 * 8 },
        { "block CRC", 11 * 8 },
        { "randomised flag", 14 * 8 },
        { "origin pointer", (14 * 8) + 5 },
        { "byte map", 18 * 8 },
        { "coded data", s_compressed.Length * 4 },
        { "end-of-stream magic", (s_compressed.Length - 8) * 8 },
        { "stream CRC", ((s_compressed.Length - 3) * 8) + 1 },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void A_flipped_bit_is_a_bzip2_error(string where, int bit)
    {
        byte[] bytes = Flip(s_compressed, bit);

        Assert.True(Throws(bytes), $"a flip in the {where} decoded without error");
    }

    [Fact]
    public void A_flipped_bit_never_yields_other_data()
    {
        var random = new Random(12);
        for (int round = 0; round < 600; round++)
        {
            int bit = random.Next(s_compressed.Length * 8);
            byte[] bytes = Flip(s_compressed, bit);
            // Only flips that change nothing the decoder uses (the padding bits, or a level that still holds the block) may decode.
            if (!Throws(bytes))
                Assert.Equal(s_data, Codec.Decompress(bytes));
        }
    }

    [Fact]
    public void A_flipped_bit_in_a_later_block_is_a_bzip2_error()
    {
        byte[] data = TestInputs.Text(2_000_000, seed: 13);
        byte[] compressed = Codec.Compress(data);

        // Three quarters of the way through the compressed data, past the first of several
        // 900,000-byte blocks.
        byte[] bytes = Flip(compressed, compressed.Length * 6);

        Assert.True(Throws(bytes));
    }

    /// <summary>
    /// Catches only BZip2Exception; any other exception escapes and fails the test.
    /// </summary>
    private static bool Throws(byte[] bytes)
    {
        try
        {
            Codec.Decompress(bytes);
            return false;
        }
        catch (BZip2Exception)
        {
            return true;
        }
    }

    private static byte[] Flip(byte[] bytes, int bit)
    {
        byte[] copy = [.. bytes];
        // Bit 117, for example, is byte 14 with mask 0x80 >> 5 = 0x04.
        copy[bit / 8] ^= (byte)(0x80 >> (bit % 8));
        return copy;
    }
}
