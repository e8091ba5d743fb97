/// <summary>
/// Storage arrays of growable lists by power-of-two length class: class s holds arrays whose length
/// has s binary digits. Classes above 15 are never pooled. Safe across threads: the HUD vertex
/// worker fills lists of vectors beside the main thread.
/// </summary>
public sealed class BetterListPool<T>
{
    public const int MAX_COUNT = 16;
    public const int POOL_STACK_SIZE = 32;

    private readonly PoolStack<T[]>[] pool = new PoolStack<T[]>[MAX_COUNT];
    private readonly Lock _gate = new();

    public BetterListPool()
    {
        for (int i = 0; i < MAX_COUNT; i++)
            pool[i] = new PoolStack<T[]>(POOL_STACK_SIZE);
    }

    /// <summary>The smallest power of two not below <paramref name="v"/>; 0 for 0.</summary>
    public static int NextPowerOfTwo(int v)
    {
        if (v <= 0)
            return 0;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)v);
    }

    /// <summary>The length class of <paramref name="n"/>: 0 below 1, else floor(log2 n) + 1.</summary>
    public static int GetSlot(int n) => n < 1 ? 0 : System.Numerics.BitOperations.Log2((uint)n) + 1;

    /// <summary>An array of at least <paramref name="n"/> entries (rounded up to a power of two), pooled when one is spare.</summary>
    public T[] Alloc(int n)
    {
        int len = NextPowerOfTwo(n);
        int slot = GetSlot(len);
        if (slot < MAX_COUNT)
        {
            lock (_gate)
            {
                if (pool[slot].Pop() is { } reused)
                    return reused;
            }
        }

        return new T[len];
    }

    /// <summary>Gives an array back to the class of its length; a full class or a long array is let go.</summary>
    public void Collect(T[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int slot = GetSlot(buffer.Length);
        if (slot >= MAX_COUNT)
            return;
        lock (_gate)
            pool[slot].Push(buffer);
    }

    /// <summary>Spare arrays in a class.</summary>
    public int CountInSlot(int slot)
    {
        lock (_gate)
            return pool[slot].Size;
    }
}
