/*
 * Checks the big-endian integers and the length-prefixed bytes and strings that StreamUtility
 * reads and writes. Writing tests compare the raw bytes as hex, then rewind the same stream and
 * read the value back. Reading tests feed hand-made hex to pin the length limits, the errors and
 * the handling of short reads.
 */
using VelmoraApp;

namespace launcher.Tests.Utilities;

public sealed class StreamUtilityTests
{
    [Theory]
    [InlineData(0x01020304u, "01020304")]
    [InlineData(0xFFFFFFFEu, "FFFFFFFE")]
    [InlineData(0u, "00000000")]
    public void Unsigned_values_are_written_most_significant_first(uint value, string hex)
    {
        using var stream = new MemoryStream();
        StreamUtility.WriteBigEndianUInt32(stream, value);
        Assert.Equal(hex, Convert.ToHexString(stream.ToArray()));
        stream.Position = 0;
        Assert.Equal(value, StreamUtility.ReadBigEndianUInt32(stream));
    }

    /// <summary>
    /// -2 is stored as its two's complement, FFFFFFFE, the same four bytes as the unsigned value
    /// 4294967294.
    /// </summary>
    [Fact]
    public void Signed_values_keep_their_bit_pattern()
    {
        using var stream = new MemoryStream();
        StreamUtility.WriteBigEndianInt32(stream, -2);
        Assert.Equal("FFFFFFFE", Convert.ToHexString(stream.ToArray()));
        stream.Position = 0;
        Assert.Equal(-2, StreamUtility.ReadBigEndianInt32(stream));
    }

    /// <summary>
    /// No exception is raised here. Read as a signed length the result is -1, which ReadBytes then
    /// rejects as a bad length.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("01")]
    [InlineData("010203")]
    public void A_field_cut_short_reads_as_all_ones(string hex)
    {
        using var stream = new MemoryStream(Convert.FromHexString(hex));
        Assert.Equal(0xFFFFFFFFu, StreamUtility.ReadBigEndianUInt32(stream));
    }

    [Fact]
    public void Bytes_of_exactly_16_MiB_are_read()
    {
        using var stream = new MemoryStream();
        // The limit itself is allowed; BadLengths starts one byte above it.
        StreamUtility.WriteBytes(stream, new byte[StreamUtility.MaxBytesLength]);
        stream.Position = 0;
        Assert.Equal(StreamUtility.MaxBytesLength, StreamUtility.ReadBytes(stream).Length);
    }

    /// <summary>
    /// Big-endian length prefixes with the expected error. 01000001 is 16777217, and 80000000 is
    /// the smallest int. The last case promises three bytes but holds two; its null message means
    /// that only the exception type is checked.
    /// </summary>
    public static TheoryData<string, Type, string?> BadLengths => new()
    {
        { "01000001", typeof(NotSupportedException), "bytes len: 16777217 > 16M" },
        { "FFFFFFFF", typeof(InvalidDataException), "error buffer len: -1" },
        { "80000000", typeof(InvalidDataException), "error buffer len: -2147483648" },
        { "00000003" + "0102", typeof(EndOfStreamException), null },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void Bad_lengths_raise_their_errors(string hex, Type error, string? message)
    {
        using var stream = new MemoryStream(Convert.FromHexString(hex));
        var raised = Assert.Throws(error, () => StreamUtility.ReadBytes(stream));
        if (message is not null)
            Assert.Equal(message, raised.Message);
    }

    [Fact]
    public void Bytes_arrive_over_several_short_reads()
    {
        // Five data bytes need at least five reads, so ReadBytes must loop until the promised
        // length is reached.
        using var stream = new TrickleStream(Convert.FromHexString("00000005" + "0102030405"));
        Assert.Equal([1, 2, 3, 4, 5], StreamUtility.ReadBytes(stream));
    }

    /// <summary>
    /// The prefix counts bytes, not characters: "é" is one character but two UTF-8 bytes. Null is
    /// written like an empty string and therefore reads back as one.
    /// </summary>
    [Theory]
    [InlineData(null, "00000000")]
    [InlineData("", "00000000")]
    [InlineData("é", "00000002C3A9")]
    public void Strings_are_length_prefixed_utf8(string? text, string hex)
    {
        using var stream = new MemoryStream();
        StreamUtility.WriteString(stream, text);
        Assert.Equal(hex, Convert.ToHexString(stream.ToArray()));
        stream.Position = 0;
        Assert.Equal(text ?? string.Empty, StreamUtility.ReadString(stream));
    }

    /// <summary>Hands out one byte per read.</summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Both overloads are capped, so a caller gets at most one byte whether it passes an array
        /// or a span.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1)]);
    }
}
