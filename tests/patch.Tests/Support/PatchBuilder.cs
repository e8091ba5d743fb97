/*
 * Lets tests write patches an engine might not produce itself, since triples, lengths and blocks
 * are taken as given and not checked against each other. Build lays out a 32-byte header followed
 * by the compressed control, diff and extra blocks.
 */
using System.Buffers.Binary;

namespace Patch.Tests.Support;

/// <summary>Builds bsdiff 4.0 patches by hand from control triples, diff bytes and extra bytes.</summary>
public static class PatchBuilder
{
    public static byte[] Build(long newLength, (long X, long Y, long Z)[] triples, byte[] diff, byte[] extra)
    {
        var control = new byte[triples.Length * 24];
        for (int i = 0; i < triples.Length; i++)
        {
            PutInt64(triples[i].X, control, (i * 24) + 0);
            PutInt64(triples[i].Y, control, (i * 24) + 8);
            PutInt64(triples[i].Z, control, (i * 24) + 16);
        }

        // These two are compressed before the header is made, because it stores their compressed
        // lengths; the extra block's length is not stored.
        byte[] controlBlock = Codec.Compress(control);
        byte[] diffBlock = Codec.Compress(diff);
        return [.. Header(controlBlock.Length, diffBlock.Length, newLength), .. controlBlock, .. diffBlock, .. Codec.Compress(extra)];
    }

    public static byte[] Header(long controlLength, long diffLength, long newLength)
    {
        var header = new byte[32];
        "BSDIFF40"u8.CopyTo(header);
        PutInt64(controlLength, header, 8);
        PutInt64(diffLength, header, 16);
        PutInt64(newLength, header, 24);
        return header;
    }

    /// <summary>The sign-and-magnitude form, written here independently of the engine's own.</summary>
    public static void PutInt64(long value, byte[] buffer, int offset)
    {
        // The top bit holds the sign and the rest the magnitude: -5 is stored as 5 with bit 63
        // set, not as two's complement.
        ulong magnitude = value < 0 ? (ulong)-value : (ulong)value;
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(offset), magnitude | (value < 0 ? 1UL << 63 : 0));
    }

    public static long GetInt64(byte[] buffer, int offset)
    {
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(offset));
        long magnitude = (long)(raw & ~(1UL << 63));
        return (raw >> 63) != 0 ? -magnitude : magnitude;
    }
}
