/*
 * Feeds the decoder unusual but readable bzip2 input: randomised blocks, odd Huffman tables,
 * streams joined end to end and trailing bytes. Each of these is also given to the external tool,
 * whose result confirms that the input is what the test takes it for. The last test has no such
 * comparison, as it covers the decoder's own option to stop after one stream.
 */
using Patch.Tests.Support;
using ZipLib;

namespace Patch.Tests;

/// <summary>Forms of bzip2 stream that the standard tool reads and our encoder never writes.</summary>
public class BZip2StandardFormsTests
{
    public BZip2StandardFormsTests() => TestPool.Ensure();

    [Fact]
    public void Reads_a_randomised_block_as_the_standard_tool_does()
    {
        // Long enough to use the table of gaps more than once; no two equal bytes in a row, so the flips make no runs.
        byte[] data = TestInputs.Random(600_000, seed: 90);
        // Flipping the top bit makes a byte differ from the one before it: 0x41 0x41 becomes 0x41
        // 0xC1. Going upwards, the next comparison already sees the changed byte.
        for (int i = 1; i < data.Length; i++)
        {
            if (data[i] == data[i - 1])
                data[i] ^= 0x80;
        }

        byte[] stream = HandMadeBZip2.Randomised(data, BlockRandomisation.Gaps);

        // The tool goes first, so a mistake in the hand-made stream is not taken for one in the
        // decoder.
        Assert.Equal(data, ExternalCodec.Bzip2Tool.Decompress(stream));
        Assert.Equal(data, Codec.Decompress(stream));
    }

    /// <summary>
    /// A code fills its space exactly when the sum of 2^-length is 1. The first row gives 1/2 + 1/4
    /// + 1/8 + 1/16 + 1/16 = 1, the third 1.125 and the last about 0.876.
    /// </summary>
    public static TheoryData<string, byte[]> Tables() => new()
    {
        // Code lengths of RUNA, RUNB, MTF 1, MTF 2 and the end of block.
        { "a complete code", [1, 2, 3, 4, 4] },
        { "an incomplete code", [2, 3, 3, 5, 1] },
        { "a code that over-fills its space", [2, 3, 3, 3, 1] },
        { "an incomplete code with codes longer than one look-up", [2, 11, 11, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Reads_every_Huffman_table_the_standard_tool_reads(string what, byte[] lengths)
    {
        byte[] stream = HandMadeBZip2.AlternatingWithTable(3000, lengths);

        byte[] standard = ExternalCodec.Bzip2Tool.Decompress(stream);

        // The 3,000 passed to the builder yields 6,000 bytes; the length check rules out two
        // decoders agreeing on a wrong or empty result.
        Assert.True(standard.Length == 6000, what);
        Assert.Equal(standard, Codec.Decompress(stream));
    }

    [Fact]
    public void Reads_streams_one_after_another_as_the_standard_tool_does()
    {
        byte[] first = TestInputs.Text(1_100_000, seed: 91);
        byte[] second = TestInputs.Random(70_000, seed: 92);
        // Goes from level 9 to level 1 and back, with an empty stream in between, so the decoder
        // must take up a new block size and must not take a stream without data for the end.
        byte[] concatenated = [.. Codec.Compress(first), .. ExternalCodec.Bzip2Tool.Compress(second, level: 1), .. Codec.Compress([]), .. Codec.Compress("end"u8)];

        Assert.Equal([.. first, .. second, .. "end"u8], ExternalCodec.Bzip2Tool.Decompress(concatenated));
        Assert.Equal([.. first, .. second, .. "end"u8], Codec.Decompress(concatenated));
    }

    /// <summary>
    /// The flag tells whether decoding must fail. Bytes that cannot be a header are ignored, even
    /// "BZh0", while input that breaks off inside or right after a valid header is an error.
    /// </summary>
    public static TheoryData<string, byte[], bool> Trailers() => new()
    {
        { "bytes that start no stream", "garbage!"u8.ToArray(), false },
        { "a level that is no level", "BZh0more"u8.ToArray(), false },
        { "the start of a stream header", "BZ"u8.ToArray(), true },
        { "a stream header alone", "BZh9"u8.ToArray(), true },
    };

    [Theory]
    [MemberData(nameof(Trailers))]
    public void Ignores_what_follows_the_last_stream_unless_it_begins_one_as_the_standard_tool_does(string what, byte[] trailer, bool fails)
    {
        byte[] bytes = [.. Codec.Compress("data"u8), .. trailer];

        if (fails)
        {
            Assert.Throws<InvalidOperationException>(() => ExternalCodec.Bzip2Tool.Decompress(bytes));
            Assert.Throws<BZip2Exception>(() => Codec.Decompress(bytes));
        }
        else
        {
            Assert.Equal("data"u8.ToArray(), ExternalCodec.Bzip2Tool.Decompress(bytes));
            Assert.True(Codec.Decompress(bytes).AsSpan().SequenceEqual("data"u8), what);
        }
    }

    [Fact]
    public void A_decoder_of_one_stream_stops_at_its_end_of_stream_marker()
    {
        var inner = new MemoryStream([.. Codec.Compress("first"u8), .. Codec.Compress("second"u8)]);
        // With concatenated off, the second stream must stay undecoded although it follows
        // directly.
        using var decoder = new BZip2InputStream(inner, leaveOpen: true, concatenated: false);

        var read = new MemoryStream();
        decoder.CopyTo(read);

        Assert.Equal("first"u8.ToArray(), read.ToArray());
    }
}
