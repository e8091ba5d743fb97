/*
 * Tests BetterListPool, which hands out arrays by length class, and BetterList, which grows, trims
 * and releases its buffer. The pool tests create their own instance, so they know exactly which
 * arrays it holds. Alloc takes a spare array of the right class or makes a new one, and Collect
 * gives an array back within limits on length and number.
 */
using System.Numerics;

/// <summary>Storage arrays of the growable lists come from and return to pools by power-of-two length class.</summary>
public sealed class PoolTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(3, 4, 2)]
    [InlineData(33, 64, 6)]
    [InlineData(64, 64, 7)]
    [InlineData(16384, 16384, 15)]
    [InlineData(20000, 32768, 15)]
    public void Lengths_round_up_to_a_power_of_two_and_classes_count_binary_digits(int n, int power, int slot)
    {
        Assert.Equal(power, BetterListPool<int>.NextPowerOfTwo(n));
        // The class is the number of binary digits: 33 is 100001, so class 6, and 64 is 1000000,
        // so class 7, although both requests get 64 elements. Zero has class 0 and an empty array.
        Assert.Equal(slot, BetterListPool<int>.GetSlot(n));
        Assert.Equal(power, new BetterListPool<int>().Alloc(n).Length);
    }

    [Fact]
    public void A_collected_array_serves_requests_of_its_class_and_long_arrays_are_never_kept()
    {
        var pool = new BetterListPool<byte>();
        var spare = new byte[48];
        pool.Collect(spare);

        // 48 and 32 both have six binary digits, so they share a class, and the spare is long
        // enough. It leaves the pool when handed out, so the next request gets another array.
        Assert.Same(spare, pool.Alloc(32));
        Assert.NotSame(spare, pool.Alloc(32));

        // 32768 has sixteen binary digits, one more than the longest class tested above, and
        // Collect does not keep it.
        var huge = new byte[32768];
        pool.Collect(huge);
        Assert.NotSame(huge, pool.Alloc(32768));
    }

    [Fact]
    public void Each_class_keeps_at_most_thirty_two_spare_arrays()
    {
        var pool = new BetterListPool<short>();
        // One array more than the limit is offered; the surplus one must not raise the count.
        for (int i = 0; i < 33; i++)
            pool.Collect(new short[64]);

        Assert.Equal(BetterListPool<short>.POOL_STACK_SIZE, pool.CountInSlot(BetterListPool<short>.GetSlot(64)));
    }

    [Fact]
    public void A_list_grows_into_pooled_storage_trims_to_the_next_power_and_releases_it()
    {
        var list = new BetterList<Vector3>();
        for (int i = 0; i < 40; i++)
            list.Add(new Vector3(i));
        // Forty items do not fit into 32 places, so the buffer has grown to 64.
        Assert.Equal((64, 40), (list.buffer!.Length, list.size));

        // The buffer is set by hand to twice the needed length, so Trim has something to cut: 40
        // items need 64 places, not 128.
        var wide = new BetterList<Vector3> { buffer = new Vector3[128] };
        for (int i = 0; i < 40; i++)
            wide.Add(new Vector3(i));
        wide.Trim();
        Assert.Equal(64, wide.buffer!.Length);
        Assert.Equal(new Vector3(39), wide[39]);

        // Clear keeps the storage for reuse and resets the size; Release gives up the storage as
        // well.
        list.Clear();
        Assert.Equal((64, 0), (list.buffer!.Length, list.size));
        list.Release();
        Assert.Null(list.buffer);
    }

    [Fact]
    public void AddRange_appends_the_first_items_of_another_list_into_storage_long_enough()
    {
        var target = new BetterList<int>();
        target.Add(1);
        var source = new BetterList<int>();
        for (int i = 0; i < 40; i++)
            source.Add(100 + i);

        // One item plus 35 of the 40 makes 36, so the last one, at index 35, is source item 34
        // with the value 134.
        target.AddRange(source, 35);

        Assert.Equal(36, target.size);
        Assert.True(target.buffer!.Length > 36);
        Assert.Equal([1, 100, 101], target.ToArray()[..3]);
        Assert.Equal(134, target[35]);
    }

    [Fact]
    public void Parallel_rent_and_return_never_hands_one_array_to_two_renters()
    {
        var pool = new BetterListPool<long>();
        var failures = 0;
        Parallel.For(0, 8, worker =>
        {
            for (int round = 0; round < 2000; round++)
            {
                var array = pool.Alloc(40);
                // A shared array would see another worker's mark between writing and reading.
                array[0] = (worker * 100000) + round;
                // Holding the array for a moment gives another renter time to overwrite the mark.
                Thread.SpinWait(20);
                if (array[0] != (worker * 100000) + round)
                    Interlocked.Increment(ref failures);
                pool.Collect(array);
            }
        });

        Assert.Equal(0, failures);
        // Every rented array was returned, so at least one is left, and the limit holds under
        // parallel returns too. The slot is that of 64, the length a request for 40 receives.
        Assert.InRange(pool.CountInSlot(BetterListPool<long>.GetSlot(64)), 1, BetterListPool<long>.POOL_STACK_SIZE);
    }
}
