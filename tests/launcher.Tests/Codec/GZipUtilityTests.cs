/*
 * Checks the in-memory, range, async and file forms of GZipUtility on one repetitive text. A round
 * trip alone would not prove that the format is gzip, so one test hands the output to the gzip
 * command, which must be installed on the machine. The other tests compare the unpacked bytes with
 * the text.
 */
using System.Diagnostics;
using System.Text;
using TestSupport;
using ZipLib;

namespace launcher.Tests.Codec;

public sealed class GZipUtilityTests
{
    /// <summary>
    /// 17 characters repeated 400 times make 6,800 bytes that compress very well.
    /// </summary>
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("gzip me, please. ", 400)));

    [Fact]
    public void Output_is_a_gzip_stream_that_the_gzip_tool_reads()
    {
        using var folder = new TempFolder();
        string file = folder.Write("text.gz", GZipUtility.Compress(Text));

        using var gunzip = Process.Start(new ProcessStartInfo("gzip", ["-d", "-c", file]) { RedirectStandardOutput = true })!;
        using var output = new MemoryStream();
        // The output is drained before waiting, since a full pipe would block gzip and the wait
        // would not end. BaseStream gives raw bytes, without text decoding.
        gunzip.StandardOutput.BaseStream.CopyTo(output);
        gunzip.WaitForExit();

        Assert.Equal(0, gunzip.ExitCode);
        Assert.Equal(Text, output.ToArray());
    }

    [Fact]
    public void A_range_is_decompressed_alone()
    {
        byte[] gzip = GZipUtility.Compress(Text);
        byte[] wrapped = [9, 9, .. gzip, 9];

        Assert.Equal(Text, GZipUtility.Decompress(gzip));
        Assert.Equal(Text, GZipUtility.Decompress(wrapped, 2, gzip.Length));
    }

    [Fact]
    public async Task Async_forms_round_trip()
    {
        byte[] gzip = await GZipUtility.CompressAsync(Text);
        Assert.Equal(Text, await GZipUtility.DecompressAsync(gzip));
        // What the async form packs must also be readable by the sync form.
        Assert.Equal(Text, GZipUtility.Decompress(gzip));
    }

    [Fact]
    public async Task File_forms_replace_a_longer_output_file_entirely()
    {
        using var folder = new TempFolder();
        string input = folder.Write("in.txt", Text);
        // The old 100,000 bytes are longer than the text or its gzip form, so a file that is
        // overwritten but not cut would keep a tail of zeros.
        string packed = folder.Write("packed.gz", new byte[100_000]);
        string unpacked = folder.Write("out.txt", new byte[100_000]);

        GZipUtility.CompressFile(input, packed);
        GZipUtility.DecompressFile(packed, unpacked);
        Assert.Equal(Text, File.ReadAllBytes(unpacked));

        // Both files are filled again, or the async forms would only meet the short results of the
        // sync ones.
        File.WriteAllBytes(packed, new byte[100_000]);
        File.WriteAllBytes(unpacked, new byte[100_000]);
        await GZipUtility.CompressFileAsync(input, packed);
        await GZipUtility.DecompressFileAsync(packed, unpacked);
        Assert.Equal(Text, File.ReadAllBytes(unpacked));
        Assert.Equal(Text, GZipUtility.Decompress(File.ReadAllBytes(packed)));
    }
}
