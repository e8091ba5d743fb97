using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace ZipLib;

/// <summary>
/// Reads a stream most significant bit first through a rented buffer. <see cref="Bits"/> holds the next
/// <see cref="Count"/> bits left-aligned; the hot decoding loop copies these fields into locals, so they
/// are plain fields.
/// </summary>
internal sealed class BitReader : IDisposable
{
    private const int BufferSize = 64 * 1024;

    private readonly Stream _stream;
    private byte[]? _buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
    private bool _endOfInput;

    public BitReader(Stream stream) => _stream = stream;

    /// <summary>The next bits, left-aligned; the bits past <see cref="Count"/> are either zero or the true following bits.</summary>
    public ulong Bits;

    /// <summary>How many bits of <see cref="Bits"/> are real input.</summary>
    public int Count;

    /// <summary>Index in <see cref="Buffer"/> of the first byte not yet moved into <see cref="Bits"/>.</summary>
    public int Position;

    /// <summary>End of the valid bytes in <see cref="Buffer"/>.</summary>
    public int End;

    public byte[] Buffer => _buffer ?? throw new ObjectDisposedException(nameof(BitReader));

    /// <summary>Moves as many bytes as fit into <see cref="Bits"/>, reading the stream when its buffer runs dry.</summary>
    public void Refill()
    {
        byte[] buffer = Buffer;
        if (End - Position < 8 && !_endOfInput)
            FillBuffer(buffer);
        if (End - Position >= 8)
        {
            Bits |= BinaryPrimitives.ReadUInt64BigEndian(buffer.AsSpan(Position)) >> Count;
            int bytes = (63 - Count) >> 3;
            Position += bytes;
            Count += bytes << 3;
            return;
        }

        while (Count < 56 && Position < End)
        {
            Bits |= (ulong)buffer[Position++] << (56 - Count);
            Count += 8;
        }
    }

    public uint ReadBits(int count)
    {
        if (Count < count)
        {
            Refill();
            if (Count < count)
                throw Truncated();
        }

        uint value = (uint)(Bits >> (64 - count));
        Bits <<= count;
        Count -= count;
        return value;
    }

    public bool ReadBit() => ReadBits(1) != 0;

    /// <summary>Skips the bits left of the byte being read.</summary>
    public void AlignToByte()
    {
        int partial = Count & 7;
        Bits <<= partial;
        Count -= partial;
    }

    /// <summary>Up to the next 32 bits, left-aligned, without consuming them; returns how many there are before the input ends.</summary>
    public int Peek32(out uint value)
    {
        if (Count < 32)
            Refill();
        value = (uint)(Bits >> 32);
        return Math.Min(Count, 32);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static BZip2Exception Truncated() => new("The bzip2 stream ends before its end-of-stream marker.");

    public void Dispose()
    {
        byte[]? buffer = _buffer;
        _buffer = null;
        if (buffer is not null)
            ArrayPool<byte>.Shared.Return(buffer);
    }

    private void FillBuffer(byte[] buffer)
    {
        int kept = End - Position;
        buffer.AsSpan(Position, kept).CopyTo(buffer);
        Position = 0;
        End = kept;
        while (End < buffer.Length)
        {
            int read = _stream.Read(buffer, End, buffer.Length - End);
            if (read == 0)
            {
                _endOfInput = true;
                return;
            }

            End += read;
            if (End - Position >= 8)
                return;
        }
    }
}
