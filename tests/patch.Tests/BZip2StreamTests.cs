/*
 * Checks how the bzip2 decoder and encoder streams behave when data passes through them in pieces
 * of many sizes. Results are compared with the input, with the one-shot Codec helper and with an
 * external bzip2 tool, so an error shared by the encoder and decoder doesn't cancel out. Encoder
 * tests dispose the encoder before they look at the output, since disposal completes the stream.
 */
using Patch.Tests.Support;
using ZipLib;

namespace Patch.Tests;

public class BZip2StreamTests
{
    public BZip2StreamTests() => TestPool.Ensure();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    [InlineData(1_000_003)]
    public void Partial_reads_give_the_whole_data(int piece)
    {
        // The 1,200,000 bytes exceed the 900,000 of the largest nominal bzip2 block, so the
        // decoder has to carry on from one block to the next. The largest piece, 1,000,003, also
        // asks for more than such a block in one call.
        byte[] data = [.. TestInputs.Text(900_000, seed: 5), .. TestInputs.Random(300_000, seed: 6)];
        using var decoder = new BZip2InputStream(new MemoryStream(ExternalCodec.Bzip2Tool.Compress(data)));

        var read = new MemoryStream();
        var buffer = new byte[piece];
        int n;
        // Read may return fewer bytes than asked, so only n bytes are kept and only 0 ends the
        // loop.
        while ((n = decoder.Read(buffer.AsSpan(0, piece))) > 0)
            read.Write(buffer, 0, n);

        Assert.Equal(data, read.ToArray());
        Assert.Equal(0, decoder.Read(buffer));
    }

    [Fact]
    public void Reads_byte_by_byte_and_then_reports_the_end()
    {
        byte[] data = TestInputs.Get("runs of 3 to 300");
        using var decoder = new BZip2InputStream(new MemoryStream(Codec.Compress(data)));

        var read = new List<byte>();
        int b;
        // The result stays an int until it has been compared, because cast to a byte the end mark
        // -1 would look like the data byte 255.
        while ((b = decoder.ReadByte()) >= 0)
            read.Add((byte)b);

        Assert.Equal(data, read);
        Assert.Equal(-1, decoder.ReadByte());
    }

    [Fact]
    public void An_empty_read_returns_nothing_and_loses_nothing()
    {
        byte[] data = "abc"u8.ToArray();
        using var decoder = new BZip2InputStream(new MemoryStream(Codec.Compress(data)));

        // Here 0 means that nothing was asked for, not that the data ended; the next read must
        // still deliver all three bytes.
        Assert.Equal(0, decoder.Read([]));
        var buffer = new byte[8];
        // Six bytes are requested at offset 2 but only three exist, so they land in positions 2 to
        // 4.
        Assert.Equal(3, decoder.Read(buffer, 2, 6));
        Assert.Equal(data, buffer[2..5]);
    }

    [Fact]
    public void The_empty_stream_is_the_standard_tools_empty_stream()
    {
        byte[] ours = Codec.Compress([]);

        Assert.Equal(ExternalCodec.Bzip2Tool.Compress([]), ours);
        Assert.Empty(Codec.Decompress(ours));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(65536)]
    public void Writes_in_pieces_like_in_one_go(int piece)
    {
        byte[] data = [.. TestInputs.Get("runs of 3 to 300"), .. TestInputs.Text(1_000_000, seed: 8)];
        var output = new MemoryStream();
        // Leaving the output open keeps its life apart from the encoder's; the end of the using
        // block finishes the compressed data before it is compared.
        using (var encoder = new BZip2OutputStream(output, leaveOpen: true))
        {
            for (int offset = 0; offset < data.Length; offset += piece)
                encoder.Write(data, offset, Math.Min(piece, data.Length - offset));
        }

        Assert.Equal(Codec.Compress(data), output.ToArray());
    }

    [Fact]
    public void WriteByte_and_Flush_keep_the_stream_whole()
    {
        var output = new MemoryStream();
        using (var encoder = new BZip2OutputStream(output, leaveOpen: true))
        {
            foreach (byte b in "flushed in the middle"u8)
            {
                encoder.WriteByte(b);
                // Flushing after each byte must neither lose data nor end the stream early. The
                // check asks only that the external tool restores the text, not that the bytes
                // equal those of an unflushed run.
                encoder.Flush();
            }
        }

        Assert.Equal("flushed in the middle"u8.ToArray(), ExternalCodec.Bzip2Tool.Decompress(output.ToArray()));
    }
}
