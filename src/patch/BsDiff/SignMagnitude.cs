using System.Buffers.Binary;

namespace BsDiff;

/// <summary>
/// The patch format's 8-byte integers: the magnitude in the low 63 bits, least significant byte first,
/// and the sign in the top bit of the last byte. This is not two's complement: -1 is 01 00 .. 00 80.
/// </summary>
internal static class SignMagnitude
{
    private const ulong SignBit = 1UL << 63;

    public static long ReadInt64(ReadOnlySpan<byte> buf, int offset)
    {
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(buf[offset..]);
        long magnitude = (long)(raw & ~SignBit);
        return (raw & SignBit) != 0 ? -magnitude : magnitude;
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="value"/> is <see cref="long.MinValue"/>, whose magnitude has no 63-bit form.</exception>
    public static void WriteInt64(long value, Span<byte> buf, int offset)
    {
        if (value == long.MinValue)
            throw new ArgumentOutOfRangeException(nameof(value));
        ulong raw = (ulong)Math.Abs(value);
        if (value < 0)
            raw |= SignBit;
        BinaryPrimitives.WriteUInt64LittleEndian(buf[offset..], raw);
    }
}
