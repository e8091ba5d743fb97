/*
 * Compresses or decompresses a whole array in one call by running it through the stream classes in
 * memory.
 */
using ZipLib;

namespace Patch.Tests.Support;

/// <summary>Whole-buffer use of our bzip2 streams.</summary>
public static class Codec
{
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        var output = new MemoryStream();
        // The encoder is disposed before the output is read, so that it can finish the stream.
        using (var encoder = new BZip2OutputStream(output, leaveOpen: true))
            encoder.Write(data);
        return output.ToArray();
    }

    public static byte[] Decompress(byte[] compressed)
    {
        TestPool.Ensure();
        using var decoder = new BZip2InputStream(new MemoryStream(compressed));
        var output = new MemoryStream();
        decoder.CopyTo(output);
        return output.ToArray();
    }
}
