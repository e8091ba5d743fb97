using System.Buffers;

namespace ZipLib;

/// <summary>
/// Compresses what is written into a bzip2 stream at level 9 (blocks of up to 900 000 bytes). Every
/// block is compressed when it fills; the last one, the end-of-stream marker and the stream CRC are
/// written when the stream is disposed.
/// </summary>
public sealed class BZip2OutputStream : Stream
{
    private const int Level = 9;

    // A block closes once this many bytes are in it; the run then being flushed adds at most five more.
    private const int BlockFullLength = (Level * BZip2Format.BlockSizeStep) - 19;
    private const int MaxRunLength = 255;

    private readonly Stream _baseStream;
    private readonly bool _leaveOpen;
    private readonly BitWriter _writer;
    private readonly BlockEncoder _encoder;
    private byte[]? _block = ArrayPool<byte>.Shared.Rent(Level * BZip2Format.BlockSizeStep);
    private int _blockLength;
    private int _runByte = -1;
    private int _runLength;
    private uint _blockCrcRegister = BZip2Crc.Initial;
    private uint _combinedCrc;
    private bool _disposed;

    /// <summary>Opens an encoder on <paramref name="stream"/>, which is closed when the encoder is disposed.</summary>
    public BZip2OutputStream(Stream stream)
        : this(stream, leaveOpen: false)
    {
    }

    /// <summary>Opens an encoder on <paramref name="stream"/>; <paramref name="leaveOpen"/> true keeps it open after the encoder.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="stream"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="stream"/> cannot be written.</exception>
    public BZip2OutputStream(Stream stream, bool leaveOpen)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanWrite)
            throw new ArgumentException("The stream must be writable.", nameof(stream));
        _baseStream = stream;
        _leaveOpen = leaveOpen;
        _writer = new BitWriter(stream);
        _encoder = new BlockEncoder(Level * BZip2Format.BlockSizeStep);
        _writer.WriteBits(24, BZip2Format.StreamSignature);
        _writer.WriteBits(8, '0' + Level);
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => !_disposed;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        Write(buffer.AsSpan(offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (!buffer.IsEmpty)
        {
            int taken = AppendToBlock(buffer);
            _blockCrcRegister = BZip2Crc.Update(_blockCrcRegister, buffer[..taken]);
            buffer = buffer[taken..];
            if (_blockLength >= BlockFullLength)
                EndBlock();
        }
    }

    public override void WriteByte(byte value) => Write([value]);

    /// <summary>Writes the compressed bytes of finished blocks and flushes the underlying stream; the open block stays open.</summary>
    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _writer.FlushBuffer();
        _baseStream.Flush();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            try
            {
                EndBlock();
                _writer.WriteBits(24, (uint)(BZip2Format.EndOfStreamMagic >> 24));
                _writer.WriteBits(24, (uint)(BZip2Format.EndOfStreamMagic & 0xFFFFFF));
                _writer.WriteBits(32, _combinedCrc);
                _writer.FinishAndFlush();
                _baseStream.Flush();
            }
            finally
            {
                _writer.Dispose();
                _encoder.Dispose();
                ArrayPool<byte>.Shared.Return(_block!);
                _block = null;
                if (!_leaveOpen)
                    _baseStream.Dispose();
            }
        }

        base.Dispose(disposing);
    }

    /// <summary>Run-length codes bytes into the block (four equal bytes and a count of further ones); returns how many it took.</summary>
    private int AppendToBlock(ReadOnlySpan<byte> data)
    {
        byte[] block = _block!;
        int length = _blockLength;
        int runByte = _runByte;
        int runLength = _runLength;
        int i = 0;
        for (; i < data.Length; i++)
        {
            byte b = data[i];
            if (b == runByte && runLength < MaxRunLength)
            {
                runLength++;
                continue;
            }

            if (runLength > 0)
            {
                length = FlushRun(block, length, (byte)runByte, runLength);
                if (length >= BlockFullLength)
                {
                    runLength = 0;
                    runByte = -1;
                    break;
                }
            }

            runByte = b;
            runLength = 1;
        }

        _blockLength = length;
        _runByte = runByte;
        _runLength = runLength;
        return i;
    }

    private static int FlushRun(byte[] block, int length, byte value, int runLength)
    {
        if (runLength < 4)
        {
            block.AsSpan(length, runLength).Fill(value);
            return length + runLength;
        }

        block.AsSpan(length, 4).Fill(value);
        block[length + 4] = (byte)(runLength - 4);
        return length + 5;
    }

    private void EndBlock()
    {
        if (_runLength > 0)
        {
            _blockLength = FlushRun(_block!, _blockLength, (byte)_runByte, _runLength);
            _runLength = 0;
            _runByte = -1;
        }

        if (_blockLength == 0)
            return;
        uint crc = BZip2Crc.Finish(_blockCrcRegister);
        _encoder.Write(_block.AsSpan(0, _blockLength), crc, _writer);
        _combinedCrc = BZip2Crc.Combine(_combinedCrc, crc);
        _blockLength = 0;
        _blockCrcRegister = BZip2Crc.Initial;
    }
}
