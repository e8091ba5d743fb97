using System.Buffers;
using System.Buffers.Binary;

namespace ZipLib;

/// <summary>
/// Writes bits most significant first into a rented buffer that is emptied into the stream when it fills.
/// <see cref="Bits"/> holds the <see cref="Count"/> (fewer than 32) pending bits right-aligned; the hot
/// symbol loop works on local copies of these plain fields.
/// </summary>
internal sealed class BitWriter : IDisposable
{
    private const int BufferSize = 64 * 1024;

    /// <summary>Room the hot loop may fill between two calls of <see cref="EnsureRoom"/>.</summary>
    public const int Headroom = 1024;

    private readonly Stream _stream;
    private byte[]? _buffer = ArrayPool<byte>.Shared.Rent(BufferSize);

    public BitWriter(Stream stream) => _stream = stream;

    public ulong Bits;

    public int Count;

    /// <summary>Bytes of <see cref="Buffer"/> filled so far.</summary>
    public int Position;

    public byte[] Buffer => _buffer ?? throw new ObjectDisposedException(nameof(BitWriter));

    /// <summary>Appends the low <paramref name="count"/> (at most 32) bits of <paramref name="value"/>.</summary>
    public void WriteBits(int count, uint value)
    {
        Bits = (Bits << count) | value;
        Count += count;
        if (Count >= 32)
        {
            Count -= 32;
            EnsureRoom();
            BinaryPrimitives.WriteUInt32BigEndian(Buffer.AsSpan(Position), (uint)(Bits >> Count));
            Position += 4;
        }
    }

    /// <summary>Empties the buffer into the stream when fewer than <see cref="Headroom"/> bytes are free.</summary>
    public void EnsureRoom()
    {
        if (Buffer.Length - Position < Headroom)
            FlushBuffer();
    }

    /// <summary>Pads the pending bits with zeros to a whole byte and writes everything to the stream.</summary>
    public void FinishAndFlush()
    {
        byte[] buffer = Buffer;
        while (Count > 0)
        {
            EnsureRoom();
            int take = Math.Min(8, Count);
            buffer[Position++] = (byte)((Bits >> (Count - take)) << (8 - take));
            Count -= take;
        }

        Bits = 0;
        FlushBuffer();
    }

    /// <summary>Writes the whole bytes gathered so far to the stream.</summary>
    public void FlushBuffer()
    {
        _stream.Write(Buffer, 0, Position);
        Position = 0;
    }

    public void Dispose()
    {
        byte[]? buffer = _buffer;
        _buffer = null;
        if (buffer is not null)
            ArrayPool<byte>.Shared.Return(buffer);
    }
}
