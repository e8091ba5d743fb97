using System.Collections;

/// <summary>
/// The kit's growable list: the storage array <see cref="buffer"/> (often longer than
/// <see cref="size"/>) is public so geometry can be uploaded straight from it. Storage comes from
/// and returns to the element type's <see cref="pool"/>.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    public static readonly BetterListPool<T> pool = new();

    public T[]? buffer;
    public int size;

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < size; i++)
            yield return buffer![i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
            AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Appends the first <paramref name="length"/> items of <paramref name="list"/>.</summary>
    public void AddRange(BetterList<T> list, int length)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (length <= 0)
            return;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, list.size);
        int needed = size + length;
        if (buffer is null)
        {
            buffer = pool.Alloc(needed);
        }
        else if (buffer.Length <= needed)
        {
            var grown = pool.Alloc(needed);
            Array.Copy(buffer, grown, size);
            pool.Collect(buffer);
            buffer = grown;
        }

        list.buffer.AsSpan(0, length).CopyTo(buffer.AsSpan(size));
        size = needed;
    }

    public void Insert(int index, T item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (buffer is null || size == buffer.Length)
            AllocateMore();
        if (index >= size)
        {
            buffer![size++] = item;
            return;
        }

        Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item) => buffer is null ? -1 : Array.IndexOf(buffer, item, 0, size);

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
            return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)size)
            throw new ArgumentOutOfRangeException(nameof(index));
        size--;
        Array.Copy(buffer!, index + 1, buffer!, index, size - index);
        buffer![size] = default!;
    }

    public T? Pop()
    {
        if (size == 0)
            return default;
        var item = buffer![--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Empties the list and keeps its storage.</summary>
    public void Clear() => size = 0;

    /// <summary>Empties the list and gives its storage back to the pool.</summary>
    public void Release()
    {
        if (buffer is not null)
            pool.Collect(buffer);
        size = 0;
        buffer = null;
    }

    /// <summary>Shrinks the storage to the smallest pooled length that holds the items.</summary>
    public void Trim()
    {
        if (size < 1)
        {
            buffer = null;
            return;
        }

        if (buffer!.Length <= size)
            return;
        var trimmed = pool.Alloc(size);
        Array.Copy(buffer, trimmed, size);
        pool.Collect(buffer);
        buffer = trimmed;
    }

    public T[] ToArray()
    {
        var copy = new T[size];
        if (size > 0)
            Array.Copy(buffer!, copy, size);
        return copy;
    }

    /// <summary>Trades storage and size with another list: a hand-over without copying.</summary>
    public void SwapStorage(BetterList<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (buffer, other.buffer) = (other.buffer, buffer);
        (size, other.size) = (other.size, size);
    }

    public Span<T> AsSpan() => buffer is null ? [] : buffer.AsSpan(0, size);

    /// <summary>Stable sort: equal items keep their order (widgets of equal depth draw in the order they were added).</summary>
    public void Sort(Comparison<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        for (int i = 1; i < size; i++)
        {
            var item = buffer![i];
            int j = i - 1;
            while (j >= 0 && comparer(buffer[j], item) > 0)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }

            buffer[j + 1] = item;
        }
    }

    private void AllocateMore()
    {
        var grown = buffer is null ? pool.Alloc(32) : pool.Alloc(Math.Max(buffer.Length << 1, 32));
        if (buffer is not null)
        {
            if (size > 0)
                Array.Copy(buffer, grown, size);
            pool.Collect(buffer);
        }

        buffer = grown;
    }
}
