using System.Buffers;

namespace BsDiff;

/// <summary>
/// Exact reads of small pieces from a decoder through a rented buffer. The control and extra blocks are
/// read a few bytes at a time between diff reads; fetching them in bulk keeps each decoder's working
/// arrays in cache instead of waking them for every piece.
/// </summary>
internal sealed class ReadAheadReader : IDisposable
{
    private readonly Stream _source;
    private byte[]? _buffer;
    private int _position;
    private int _end;

    public ReadAheadReader(Stream source, int bufferSize)
    {
        _source = source;
        _buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
    }

    /// <summary>Fills <paramref name="destination"/> completely.</summary>
    /// <exception cref="EndOfStreamException">The source ends first.</exception>
    public void ReadExactly(Span<byte> destination)
    {
        byte[] buffer = _buffer ?? throw new ObjectDisposedException(nameof(ReadAheadReader));
        while (!destination.IsEmpty)
        {
            if (_position == _end)
            {
                // A piece as large as the buffer gains nothing from it.
                if (destination.Length >= buffer.Length)
                {
                    PatchStreams.ReadExactly(_source, destination);
                    return;
                }

                _position = 0;
                _end = _source.Read(buffer);
                if (_end == 0)
                    throw new EndOfStreamException();
            }

            int count = Math.Min(destination.Length, _end - _position);
            buffer.AsSpan(_position, count).CopyTo(destination);
            _position += count;
            destination = destination[count..];
        }
    }

    public void Dispose()
    {
        if (_buffer is not null)
            ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }
}
