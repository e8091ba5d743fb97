namespace ZipLib;

/// <summary>
/// Decompresses a bzip2 stream (levels 1 to 9) while it is read, and the streams that follow it one after
/// another, as parallel compressors write them; bytes after the last stream that do not start another
/// are ignored, as the standard tool does. The stream header is read by the constructor, which also takes
/// the two block-sized working arrays from the process-wide pool, so an owner must be registered with
/// <see cref="InitArrayPool"/> first; <see cref="Stream.Dispose()"/> gives them back. Block CRCs and stream
/// CRCs are checked; a malformed or truncated stream raises <see cref="BZip2Exception"/>.
/// </summary>
public sealed partial class BZip2InputStream : Stream
{
    private readonly Stream _baseStream;
    private readonly bool _leaveOpen;
    private readonly bool _concatenated;
    private readonly BitReader _reader;
    private readonly BlockDecoder _blockDecoder = new();
    private readonly BlockOutput _output = new();
    private int blockSize100k;
    private byte[]? ll8;
    private int[]? tt;
    private State _state = State.BetweenBlocks;
    private uint _blockCrc;
    private uint _blockCrcRegister;
    private uint _combinedCrc;
    private bool _disposed;

    /// <summary>Opens a decoder on <paramref name="stream"/>, which stays open when the decoder is disposed.</summary>
    public BZip2InputStream(Stream stream)
        : this(stream, leaveOpen: true)
    {
    }

    /// <summary>Opens a decoder on <paramref name="stream"/>; <paramref name="leaveOpen"/> false closes it with the decoder.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="stream"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="stream"/> cannot be read.</exception>
    /// <exception cref="BZip2Exception">The stream does not start with a bzip2 header.</exception>
    public BZip2InputStream(Stream stream, bool leaveOpen)
        : this(stream, leaveOpen, concatenated: true)
    {
    }

    /// <summary>Opens a decoder that, unless <paramref name="concatenated"/>, ends at the first stream's end-of-stream marker.</summary>
    internal BZip2InputStream(Stream stream, bool leaveOpen, bool concatenated)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead)
            throw new ArgumentException("The stream must be readable.", nameof(stream));
        _baseStream = stream;
        _leaveOpen = leaveOpen;
        _concatenated = concatenated;
        _reader = new BitReader(stream);
        try
        {
            ReadStreamHeader();
        }
        catch
        {
            _reader.Dispose();
            _blockDecoder.Dispose();
            throw;
        }
    }

    private enum State
    {
        BetweenBlocks,
        InBlock,
        Ended,
        Failed,
    }

    public override bool CanRead => !_disposed;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int total = 0;
        try
        {
            while (total < buffer.Length)
            {
                if (_state == State.BetweenBlocks)
                    StartNextBlock();
                if (_state == State.Ended)
                    break;
                if (_state == State.Failed)
                    throw new BZip2Exception("The bzip2 stream failed earlier and cannot be read further.");

                Span<byte> target = buffer[total..];
                int read = _output.Read(target);
                _blockCrcRegister = BZip2Crc.Update(_blockCrcRegister, target[..read]);
                total += read;
                if (_output.IsFinished)
                    FinishBlock();
            }
        }
        catch (BZip2Exception)
        {
            _state = State.Failed;
            throw;
        }

        return total;
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Flush()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            RecoveryByteArray(ll8);
            RecoveryIntArray(tt);
            ll8 = null;
            tt = null;
            _reader.Dispose();
            _blockDecoder.Dispose();
            if (!_leaveOpen)
                _baseStream.Dispose();
        }

        base.Dispose(disposing);
    }

    private void ReadStreamHeader()
    {
        if (_reader.Count < 32)
            _reader.Refill();
        if (_reader.Count < 32 || _reader.ReadBits(24) != BZip2Format.StreamSignature)
            throw new BZip2Exception("The stream does not start with a bzip2 header.");
        SetDecompressStructureSizes((int)_reader.ReadBits(8) - '0');
    }

    /// <summary>
    /// Reads the header of a stream that follows the one just ended; false when the input ends or goes on
    /// with other bytes, which are ignored. Input that ends inside what begins like a header is truncated.
    /// </summary>
    private bool ReadNextStreamHeader()
    {
        // Every stream is padded to a whole byte.
        _reader.AlignToByte();
        int available = _reader.Peek32(out uint header);
        if (available == 0)
            return false;
        if (available < 32)
        {
            uint present = ~0u << (32 - available);
            if (((header ^ ((uint)BZip2Format.StreamSignature << 8)) & present & 0xFFFFFF00u) == 0)
                throw BitReader.Truncated();
            return false;
        }

        int level = (int)(header & 0xFF) - '0';
        if (header >> 8 != BZip2Format.StreamSignature || level < 1 || level > 9)
            return false;
        _reader.ReadBits(32);
        SetDecompressStructureSizes(level);
        _combinedCrc = 0;
        return true;
    }

    // Levels run from 1 to 9; a level-0 stream could hold no block, so it is refused with the rest. A
    // following stream of another level trades the arrays for ones of its size.
    private void SetDecompressStructureSizes(int newSize100k)
    {
        if (newSize100k < 1 || newSize100k > 9 || blockSize100k < 0 || blockSize100k > 9)
            throw new BZip2Exception("Invalid block size");
        if (newSize100k == blockSize100k)
            return;
        RecoveryByteArray(ll8);
        RecoveryIntArray(tt);
        ll8 = null;
        tt = null;
        blockSize100k = newSize100k;
        ll8 = GetByteArray(newSize100k * BZip2Format.BlockSizeStep);
        tt = GetIntArray(newSize100k * BZip2Format.BlockSizeStep);
    }

    private void StartNextBlock()
    {
        ulong magic = ((ulong)_reader.ReadBits(24) << 24) | _reader.ReadBits(24);
        while (magic == BZip2Format.EndOfStreamMagic)
        {
            if (_reader.ReadBits(32) != _combinedCrc)
                throw new BZip2Exception("The bzip2 stream CRC does not match its blocks.");
            if (!_concatenated || !ReadNextStreamHeader())
            {
                _state = State.Ended;
                return;
            }

            magic = ((ulong)_reader.ReadBits(24) << 24) | _reader.ReadBits(24);
        }

        if (magic != BZip2Format.BlockMagic)
            throw new BZip2Exception("The bzip2 stream holds no block where one must start.");
        _blockCrc = _reader.ReadBits(32);
        bool randomised = _reader.ReadBit();
        int origin = (int)_reader.ReadBits(24);
        int length = _blockDecoder.Decode(_reader, ll8!, blockSize100k * BZip2Format.BlockSizeStep);
        _output.Start(ll8!, tt!, length, _blockDecoder.ByteCounts, origin, randomised);
        _blockCrcRegister = BZip2Crc.Initial;
        _state = State.InBlock;
    }

    private void FinishBlock()
    {
        uint crc = BZip2Crc.Finish(_blockCrcRegister);
        if (crc != _blockCrc)
            throw new BZip2Exception("The bzip2 block CRC does not match its data.");
        _combinedCrc = BZip2Crc.Combine(_combinedCrc, crc);
        _state = State.BetweenBlocks;
    }
}
