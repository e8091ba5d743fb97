/*
 * Compresses and expands gzip data, in memory or from file to file, each with a blocking and an
 * async form. The array methods hold the whole result in memory, while the file methods copy
 * through streams and so suit large inputs. No state is kept between calls. When compressing, the
 * gzip stream must be closed before its output is used, because closing it writes the last
 * compressed data and the trailer.
 */
using System.IO.Compression;

namespace ZipLib;

/// <summary>gzip (RFC 1952) of byte arrays and files: writes one stream at the default level, reads any.</summary>
public static class GZipUtility
{
    public static byte[] Compress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var output = new MemoryStream();
        // The inner scope ends before ToArray runs; taking the array earlier would give a
        // truncated gzip.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes);
        return output.ToArray();
    }

    public static byte[] Decompress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decompress(bytes, 0, bytes.Length);
    }

    /// <summary>
    /// Reads only the given range: offset 2 and count 8 of a 10-byte array cover bytes 2 to 9. A
    /// null array or a range outside it throws in the MemoryStream constructor.
    /// </summary>
    public static byte[] Decompress(byte[] bytes, int offset, int count)
    {
        using var input = new MemoryStream(bytes, offset, count, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    public static async Task<byte[]> CompressAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var output = new MemoryStream();
        // Leaving this scope awaits the gzip stream's final write, so the array below is complete.
        await using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            await gzip.WriteAsync(bytes);
        return output.ToArray();
    }

    public static async Task<byte[]> DecompressAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new MemoryStream(bytes, writable: false);
        await using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        await gzip.CopyToAsync(output);
        return output.ToArray();
    }

    /// <summary>Writes the gzip form of the input file to the output file, replacing it.</summary>
    public static void CompressFile(string inputPath, string outputPath)
    {
        // Opened before the output is created, so a missing input throws while an existing output
        // file is still untouched.
        using var input = File.OpenRead(inputPath);
        using var output = File.Create(outputPath);
        // Declared last and therefore disposed first, which lets it write its trailer while the
        // output is still open.
        using var gzip = new GZipStream(output, CompressionLevel.Optimal);
        input.CopyTo(gzip);
    }

    public static void DecompressFile(string inputPath, string outputPath)
    {
        using var input = File.OpenRead(inputPath);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        // Replaces an existing file before any data is expanded; invalid gzip data shows up only
        // during the copy.
        using var output = File.Create(outputPath);
        gzip.CopyTo(output);
    }

    public static async Task CompressFileAsync(string inputPath, string outputPath)
    {
        await using var input = File.OpenRead(inputPath);
        await using var output = File.Create(outputPath);
        await using var gzip = new GZipStream(output, CompressionLevel.Optimal);
        await input.CopyToAsync(gzip);
    }

    public static async Task DecompressFileAsync(string inputPath, string outputPath)
    {
        await using var input = File.OpenRead(inputPath);
        await using var gzip = new GZipStream(input, CompressionMode.Decompress);
        await using var output = File.Create(outputPath);
        await gzip.CopyToAsync(output);
    }
}
