namespace Platform;

/// <summary>
/// A fixed-length, zero-filled buffer that jobs read and write. Copies share the storage; after
/// <see cref="Dispose"/> every copy counts as not created and any access throws.
/// </summary>
public readonly struct NativeArray<T> : IDisposable
    where T : unmanaged
{
    private readonly Storage? _storage;

    public NativeArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _storage = new Storage(new T[length]);
    }

    public NativeArray(ReadOnlySpan<T> source)
    {
        _storage = new Storage(source.ToArray());
    }

    public bool IsCreated => _storage?.Items is not null;

    public int Length => Items.Length;

    public ref T this[int index] => ref Items[index];

    private T[] Items => _storage?.Items ?? throw new ObjectDisposedException(nameof(NativeArray<T>), "The buffer was disposed or never made.");

    public Span<T> AsSpan() => Items;

    public Span<T> Slice(int start, int length) => Items.AsSpan(start, length);

    public void Dispose()
    {
        if (_storage is not null)
            _storage.Items = null;
    }

    private sealed class Storage(T[] items)
    {
        public T[]? Items { get; set; } = items;
    }
}
