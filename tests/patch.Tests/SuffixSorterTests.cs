/*
 * Checks the suffix sorter in two ways: against a separate prefix-doubling sorter, over a fixed
 * corpus and thousands of short random texts, and against one order worked out by hand. No two
 * suffixes of a text are equal, so just one order is right and the arrays can be compared entry by
 * entry.
 */
using BsDiff;
using Patch.Tests.Support;
using PatchBenchmark;

namespace Patch.Tests;

public class SuffixSorterTests
{
    /// <summary>
    /// Holds functions rather than arrays, so an input is built only when its test case runs, and
    /// the theory passes just the name.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> s_corpus = new()
    {
        ["empty"] = () => [],
        ["one byte"] = () => [7],
        ["one byte value, 100,000 times"] = () => Periodic(100_000, [0x41]),
        ["period 2"] = () => Periodic(100_001, [1, 2]),
        ["period 3, falling"] = () => Periodic(99_999, [9, 5, 1]),
        ["period 7"] = () => Periodic(100_003, [3, 1, 4, 1, 5, 9, 2]),
        ["Fibonacci word"] = () => Fibonacci(120_000),
        ["zeros and 255s"] = () => [.. new byte[5000], .. Periodic(5000, [255]), .. new byte[5000]],
        ["text 200 KiB"] = () => TestInputs.Text(200 * 1024, seed: 60),
        ["random 200 KiB"] = () => TestInputs.Random(200 * 1024, seed: 61),
        ["text with a random stretch and a zero tail"] = () => [.. TestInputs.Text(60_000, seed: 62), .. TestInputs.Random(30_000, seed: 63), .. new byte[40_000]],
        ["crafted against a middle pivot"] = () => CraftedInputs.MiddlePivotAdversary(8000),
    };

    public static TheoryData<string> Corpus() => [.. s_corpus.Keys];

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Sorts_exactly_as_the_reference_sorter(string name)
    {
        byte[] data = s_corpus[name]();

        Assert.Equal(PrefixDoublingSorter.SuffixSort(data), SuffixSorter.SuffixSort(data));
    }

    [Fact]
    public void Sorts_short_texts_over_small_alphabets_exactly_as_the_reference_sorter()
    {
        // Small alphabets give many equal LMS substrings and so deep reductions.
        var random = new Random(64);
        for (int round = 0; round < 3000; round++)
        {
            var data = new byte[random.Next(1, 80)];
            // An alphabet of 1 to 4 letters gives bytes from 200 to 203; an alphabet of 1 makes
            // the whole text a single run.
            int alphabet = 1 + random.Next(4);
            for (int i = 0; i < data.Length; i++)
                data[i] = (byte)(200 + random.Next(alphabet));

            Assert.Equal(PrefixDoublingSorter.SuffixSort(data), SuffixSorter.SuffixSort(data));
        }
    }

    [Fact]
    public void Puts_the_empty_suffix_first_and_orders_the_rest_by_their_bytes()
    {
        byte[] data = "banana"u8.ToArray();

        // "", a, ana, anana, banana, na, nana
        Assert.Equal([6, 5, 3, 1, 0, 4, 2], SuffixSorter.SuffixSort(data));
    }

    /// <summary>
    /// The length need not be a multiple of the period: 100,001 bytes of period 2 end on the first
    /// byte of the pattern.
    /// </summary>
    private static byte[] Periodic(int length, byte[] period)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++)
            data[i] = period[i % period.Length];
        return data;
    }

    private static byte[] Fibonacci(int length)
    {
        var a = new List<byte> { (byte)'a' };
        var b = new List<byte> { (byte)'a', (byte)'b' };
        // Each step appends the previous word: a, ab, aba, abaab. For 120,000 bytes the loop stops
        // at 121,393, and the surplus is cut off.
        while (b.Count < length)
            (a, b) = (b, [.. b, .. a]);
        return [.. b.Take(length)];
    }
}
