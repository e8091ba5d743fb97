/*
 * Tests the static pool from which BZip2InputStream takes its byte and int arrays. An owner
 * registers with InitArrayPool, a decoder takes one array of each kind in its constructor and
 * returns them on Dispose, and the pool is dropped when its last owner leaves. PooledArrays lists
 * only the arrays at rest, which is how the tests see what is lent out. As the pool is shared by
 * the whole process, the class runs in its own collection, removes the common test owner first and
 * restores it afterwards.
 */
using BsDiff;
using Patch.Tests.Support;
using ZipLib;

namespace Patch.Tests;

[Collection(IsolatedPoolCollection.Name)]
public sealed class BZip2ArrayPoolTests : IDisposable
{
    /// <summary>
    /// Level 9 means blocks of 9 × 100,000 bytes; the pooled arrays have this length.
    /// </summary>
    private const int Level9 = 900_000;

    /// <summary>
    /// The streams come from the external tool, so preparing them needs no pool. Their level
    /// decides which array length a decoder asks for, however short the data is.
    /// </summary>
    private static readonly byte[] s_level9Stream = ExternalCodec.Bzip2Tool.Compress(TestInputs.Text(10_000, seed: 90), 9);
    private static readonly byte[] s_level5Stream = ExternalCodec.Bzip2Tool.Compress(TestInputs.Text(10_000, seed: 91), 5);

    private readonly object _owner = new();

    // Every test starts from a pool that no other owner keeps alive.
    public BZip2ArrayPoolTests() => BZip2InputStream.UnInitArrayPool(TestPool.Owner);

    public void Dispose()
    {
        // Also runs after tests that never registered this owner or already removed it, so
        // removing an unknown owner has to be harmless.
        BZip2InputStream.UnInitArrayPool(_owner);
        TestPool.Ensure();
    }

    [Fact]
    public void Without_an_owner_a_decoder_cannot_take_its_arrays()
    {
        Assert.Throws<InvalidOperationException>(() => new BZip2InputStream(new MemoryStream(s_level9Stream)));
    }

    [Fact]
    public void Registration_is_a_set_so_one_unregistration_drops_the_pool()
    {
        BZip2InputStream.InitArrayPool(_owner);
        // The second registration must not be counted, or the single removal below would leave the
        // pool alive.
        BZip2InputStream.InitArrayPool(_owner);
        Decode(s_level9Stream);
        Assert.NotEmpty(BZip2InputStream.PooledArrays().Bytes);

        BZip2InputStream.UnInitArrayPool(_owner);

        Assert.Empty(BZip2InputStream.PooledArrays().Bytes);
        Assert.Throws<InvalidOperationException>(() => Decode(s_level9Stream));
    }

    [Fact]
    public void The_pool_stays_while_another_owner_is_registered()
    {
        var other = new object();
        BZip2InputStream.InitArrayPool(_owner);
        BZip2InputStream.InitArrayPool(other);
        Decode(s_level9Stream);
        var before = BZip2InputStream.PooledArrays();

        BZip2InputStream.UnInitArrayPool(other);

        var after = BZip2InputStream.PooledArrays();
        Assert.Equal(before.Bytes, after.Bytes);
        Assert.Equal(before.Ints, after.Ints);
        // Decoding once more shows that the pool still serves decoders and was not merely still
        // listed.
        Assert.Equal(TestInputs.Text(10_000, seed: 90), Decode(s_level9Stream));
    }

    [Fact]
    public void A_missing_owner_is_refused_and_changes_nothing()
    {
        const string message = "needObj不能为空，必须明确使用对象池的对象";

        Assert.Equal(message, Assert.Throws<BZip2Exception>(() => BZip2InputStream.InitArrayPool(null!)).Message);
        // The refused call must not have opened the pool as a side effect.
        Assert.Throws<InvalidOperationException>(() => Decode(s_level9Stream));

        BZip2InputStream.InitArrayPool(_owner);
        Decode(s_level9Stream);
        Assert.Equal(message, Assert.Throws<BZip2Exception>(() => BZip2InputStream.UnInitArrayPool(null!)).Message);
        // The array is still listed, so the refused removal dropped neither the pool nor its
        // contents.
        Assert.Single(BZip2InputStream.PooledArrays().Bytes);
    }

    [Fact]
    public void Levels_9_and_5_pool_their_arrays_under_their_own_lengths()
    {
        BZip2InputStream.InitArrayPool(_owner);
        // Both decoders are open at once, so each holds its own pair; both pairs are back in the
        // pool when the block ends.
        using (var nine = new BZip2InputStream(new MemoryStream(s_level9Stream)))
        using (var five = new BZip2InputStream(new MemoryStream(s_level5Stream)))
        {
            nine.CopyTo(Stream.Null);
            five.CopyTo(Stream.Null);
        }

        var pooled = BZip2InputStream.PooledArrays();
        Assert.Equal([500_000, Level9], pooled.Bytes.Select(a => a.Length).Order());
        Assert.Equal([500_000, Level9], pooled.Ints.Select(a => a.Length).Order());

        // A level-5 stream takes the level-5 pair back out, not the larger one.
        using var again = new BZip2InputStream(new MemoryStream(s_level5Stream));
        // Read while the decoder is still open: its 500,000 array is out, and only the level-9 one
        // is left.
        Assert.Equal([Level9], BZip2InputStream.PooledArrays().Bytes.Select(a => a.Length));
    }

    [Fact]
    public void A_second_dispose_gives_nothing_back()
    {
        BZip2InputStream.InitArrayPool(_owner);
        var decoder = new BZip2InputStream(new MemoryStream(s_level9Stream));
        decoder.Dispose();
        // An array returned twice would be listed twice, and two later decoders could then write
        // into the same memory.
        decoder.Dispose();

        Assert.Single(BZip2InputStream.PooledArrays().Bytes);
        Assert.Single(BZip2InputStream.PooledArrays().Ints);
    }

    [Fact]
    public void Pooled_arrays_full_of_garbage_still_decode()
    {
        BZip2InputStream.InitArrayPool(_owner);
        // The 800,000 bytes nearly fill a level-9 block, so most of the pooled arrays is used
        // again.
        byte[] data = [.. TestInputs.Text(600_000, seed: 92), .. TestInputs.Random(200_000, seed: 93)];
        byte[] compressed = Codec.Compress(data);
        // Puts a pair of arrays into the pool for the garbage to go into.
        Decode(compressed);
        var random = new Random(94);
        var pooled = BZip2InputStream.PooledArrays();
        // This depends on PooledArrays handing out the pooled instances themselves; with copies
        // the garbage would never reach the decoder.
        foreach (byte[] bytes in pooled.Bytes)
            random.NextBytes(bytes);
        foreach (int[] ints in pooled.Ints)
        {
            for (int i = 0; i < ints.Length; i++)
                ints[i] = random.Next(int.MinValue, int.MaxValue);
        }

        Assert.Equal(data, Decode(compressed));
    }

    [Fact]
    public void A_decoder_disposed_after_the_pool_was_dropped_gives_its_arrays_to_no_one()
    {
        BZip2InputStream.InitArrayPool(_owner);
        var decoder = new BZip2InputStream(new MemoryStream(s_level9Stream));
        // The pool goes away while the decoder still holds its arrays.
        BZip2InputStream.UnInitArrayPool(_owner);

        decoder.Dispose();

        // A new pool is opened after the late dispose; arrays kept from the old one would show up
        // in it.
        BZip2InputStream.InitArrayPool(_owner);
        Assert.Empty(BZip2InputStream.PooledArrays().Bytes);
    }

    [Fact]
    public void The_next_apply_receives_the_same_six_arrays_and_allocates_none()
    {
        byte[] oldData = TestInputs.Text(300_000, seed: 95);
        // Swaps 20,000 bytes in the middle for 5,000 random ones, so the patch has both matching
        // and new data to carry.
        byte[] newData = [.. oldData[..100_000], .. TestInputs.Random(5000, seed: 96), .. oldData[120_000..]];
        byte[] patch = PatchEngine.ByName["instance"]().CreateInMemory(oldData, newData);
        var engine = new BinaryPatchUtility_Instance();
        engine.Init();
        try
        {
            // The capacity is set in advance, so growing the output does not count as an
            // allocation of the apply.
            var output = new MemoryStream(newData.Length);
            void ApplyOnce()
            {
                // Keeps the buffer and moves the position back to 0, so the second run overwrites
                // the first.
                output.SetLength(0);
                engine.Apply(new MemoryStream(oldData), () => new MemoryStream(patch), output);
            }

            // The first run allocates the arrays and leaves them in the pool; only the second is
            // measured.
            ApplyOnce();
            var first = BZip2InputStream.PooledArrays();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            ApplyOnce();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var second = BZip2InputStream.PooledArrays();

            // Three decoders are open together during an apply, each with one byte and one int
            // array.
            Assert.Equal(3, first.Bytes.Length);
            Assert.Equal(3, first.Ints.Length);
            Assert.True(SameArrays(first.Bytes, second.Bytes));
            Assert.True(SameArrays(first.Ints, second.Ints));
            // A few small objects (streams, decoders), nothing the size of a buffer or a table.
            Assert.InRange(allocated, 0, 8 * 1024);
            Assert.Equal(newData, output.ToArray());
        }
        finally
        {
            // Runs even when an assertion fails, since an engine left registered would keep the
            // pool alive for the next test.
            engine.Clear();
        }
    }

    /// <summary>
    /// Compares by reference and ignores order: equal contents in newly allocated arrays do not
    /// count as the same.
    /// </summary>
    private static bool SameArrays(object[] first, object[] second) =>
        first.ToHashSet(ReferenceEqualityComparer.Instance).SetEquals(second);

    private static byte[] Decode(byte[] compressed)
    {
        // The decoder is disposed on return, so its arrays are back in the pool when the caller
        // looks.
        using var decoder = new BZip2InputStream(new MemoryStream(compressed));
        var output = new MemoryStream();
        decoder.CopyTo(output);
        return output.ToArray();
    }
}
