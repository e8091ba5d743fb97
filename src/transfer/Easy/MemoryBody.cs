namespace CurlTarvo;

/// <summary>
/// A body kept in memory, written once into the array that becomes the request's data: sized from
/// the declared length when the first bytes arrive, so a body of the length it announced is neither
/// grown nor copied. A body of unknown length grows by doubling and is trimmed at the end.
/// </summary>
internal sealed class MemoryBody
{
    // A declared length up to this is allocated at once; beyond it the buffer grows with the bytes that
    // really arrive, so a server cannot make the engine reserve memory by announcing a huge body.
    private const long PreallocationLimit = 64L << 20;
    private const int FirstGrowth = 16 * 1024;

    private byte[] _buffer = [];
    private int _length;

    /// <summary>Whether nothing arrived yet, so the buffer can still be sized for the declared length.</summary>
    public bool IsEmpty => _length == 0;

    /// <summary>Sizes the buffer for a body of the declared length (negative: unknown).</summary>
    public void Expect(long declaredLength)
    {
        if (_length == 0 && declaredLength > _buffer.Length && declaredLength <= PreallocationLimit)
            _buffer = GC.AllocateUninitializedArray<byte>((int)declaredLength);
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        int needed = checked(_length + data.Length);
        if (needed > _buffer.Length)
            Grow(needed);
        data.CopyTo(_buffer.AsSpan(_length));
        _length = needed;
    }

    /// <summary>The body; the buffer itself when it holds exactly the body.</summary>
    public byte[] ToArray() => _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray();

    private void Grow(int needed)
    {
        long doubled = Math.Max(FirstGrowth, (long)_buffer.Length * 2);
        var larger = GC.AllocateUninitializedArray<byte>((int)Math.Clamp(doubled, needed, Array.MaxLength));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        _buffer = larger;
    }
}
