/// <summary>A fixed-capacity stack: pushing onto a full stack drops the item.</summary>
public sealed class PoolStack<T>
{
    private T?[] buffer = [];
    private uint m_capacity;

    /// <summary>
    /// A capacity of zero matches the field's default, so the setter returns early and the empty
    /// array stays.
    /// </summary>
    public PoolStack(uint capacity) => Capacity = capacity;

    public int Size { get; private set; }

    public uint Capacity
    {
        get => m_capacity;
        set
        {
            if (value == m_capacity)
                return;
            m_capacity = value;
            var resized = new T?[value];
            // Shrinking keeps the items pushed first: with 5 stored and a new capacity of 3, the
            // top two are dropped.
            Size = Math.Min(Size, (int)value);
            Array.Copy(buffer, resized, Size);
            buffer = resized;
        }
    }

    public void Push(T item)
    {
        if (Size < m_capacity)
            buffer[Size++] = item;
    }

    public T? Pop()
    {
        if (Size == 0)
            return default;
        var item = buffer[--Size];
        // Empties the vacated slot so the stack does not keep the popped item alive.
        buffer[Size] = default;
        return item;
    }
}
