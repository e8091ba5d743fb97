/*
 * Checks both directions of exchange with other bzip2 codecs: what they compress must decode here,
 * and what is compressed here must decode there. The main theories run every named input against
 * every external codec, and two more tests cover the block levels and the compressed size.
 */
using Patch.Tests.Support;

namespace Patch.Tests;

public class BZip2InteropTests
{
    /// <summary>
    /// Built from the two registries, so an input or codec added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string, string> InputsAndCodecs()
    {
        var data = new TheoryData<string, string>();
        foreach (string input in TestInputs.Names)
        {
            foreach (string codec in ExternalCodec.ByName.Keys)
                data.Add(input, codec);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(InputsAndCodecs))]
    public void Decodes_what_the_standard_codecs_write(string input, string codec)
    {
        byte[] data = TestInputs.Get(input);
        byte[] compressed = ExternalCodec.ByName[codec].Compress(data);

        Assert.Equal(data, Codec.Decompress(compressed));
    }

    [Theory]
    [MemberData(nameof(InputsAndCodecs))]
    public void Writes_what_the_standard_codecs_read(string input, string codec)
    {
        byte[] data = TestInputs.Get(input);
        byte[] compressed = Codec.Compress(data);

        // The header always announces level 9, even for the smallest input.
        Assert.Equal("BZh9"u8.ToArray(), compressed[..4]);
        Assert.Equal(data, ExternalCodec.ByName[codec].Decompress(compressed));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Reads_every_level(int level)
    {
        // Longer than one level-1 block, so the low levels span several blocks.
        byte[] data = [.. TestInputs.Text(150_000, seed: level), .. TestInputs.Random(30_000, seed: level)];
        byte[] compressed = ExternalCodec.Bzip2Tool.Compress(data, level);

        // Makes sure the tool really used the level asked for; level 5 gives the character '5'.
        Assert.Equal((byte)('0' + level), compressed[3]);
        Assert.Equal(data, Codec.Decompress(compressed));
    }

    [Fact]
    public void Compresses_text_about_as_well_as_the_standard_tool()
    {
        byte[] data = TestInputs.Text(500_000, seed: 7);

        int ours = Codec.Compress(data).Length;
        int standard = ExternalCodec.Bzip2Tool.Compress(data).Length;

        // Allows ten percent more than the tool: if it needs 200,000 bytes, up to 220,000 pass.
        Assert.InRange(ours, 1, standard * 11 / 10);
    }
}
