/*
 * Checks the longest-match search that runs over a suffix array of the old data. Hand-worked cases
 * cover new data that ends inside a repeated pattern, and random short texts are compared with a
 * brute-force answer. Both tests sort the old data first, then search, then measure the match
 * again at the returned position.
 */
using BsDiff;
using Patch.Tests.Support;

namespace Patch.Tests;

public class SuffixSearchTests
{
    /// <summary>
    /// Each row ends with the offset in the new data and the longest match there. In the period 7
    /// row the new data is 4 + 350 = 354 bytes, all found from offset 3 of the old data.
    /// </summary>
    public static TheoryData<string, byte[], byte[], int, int> Cases() => new()
    {
        // The new data ends inside a repeated pattern that the old data holds for longer, or for less.
        { "new ends inside a longer run", Repeat("a", 1000), Repeat("a", 300), 0, 300 },
        { "new outruns the old run", Repeat("a", 300), Repeat("a", 1000), 0, 300 },
        { "period 2", Repeat("ab", 500), Repeat("ab", 120), 0, 240 },
        { "period 7, entered in its middle", Repeat("0123456", 200), [.. "3456"u8, .. Repeat("0123456", 50)], 0, 354 },
        { "zero tail after other bytes", [.. NonZero(2000, seed: 70), .. new byte[700]], [.. NonZero(2000, seed: 71), .. new byte[900]], 2000, 700 },
        { "no byte in common", Repeat("x", 50), Repeat("y", 50), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_longest_match_where_the_new_data_ends_inside_a_pattern(string what, byte[] oldData, byte[] newData, int newOffset, int longest)
    {
        int[] I = SuffixSorter.SuffixSort(oldData);

        // The array has one entry more than the old data, for the empty suffix, so oldData.Length
        // is its last index.
        int length = SuffixSearch.Search(I, oldData, newData, newOffset, 0, oldData.Length, out int pos);

        Assert.True(length == longest, $"{what}: a match of {length} instead of {longest}");
        Assert.Equal(length, SuffixSearch.MatchLength(oldData, pos, newData, newOffset));
    }

    [Fact]
    public void Finds_a_longest_match_at_every_offset_of_short_texts_over_small_alphabets()
    {
        var random = new Random(72);
        for (int round = 0; round < 400; round++)
        {
            byte[] oldData = SmallAlphabet(random, random.Next(1, 60));
            byte[] newData = SmallAlphabet(random, random.Next(1, 60));
            int[] I = SuffixSorter.SuffixSort(oldData);
            for (int offset = 0; offset < newData.Length; offset++)
            {
                // Tries every old position, which stays cheap below 60 bytes. Several positions
                // may tie, so the position found is judged only by its match length.
                int longest = Enumerable.Range(0, oldData.Length).Max(p => SuffixSearch.MatchLength(oldData, p, newData, offset));

                int length = SuffixSearch.Search(I, oldData, newData, offset, 0, oldData.Length, out int pos);

                Assert.Equal(longest, length);
                Assert.Equal(longest, SuffixSearch.MatchLength(oldData, pos, newData, offset));
            }
        }
    }

    private static byte[] Repeat(string pattern, int times) =>
        [.. Enumerable.Repeat(System.Text.Encoding.ASCII.GetBytes(pattern), times).SelectMany(b => b)];

    /// <summary>
    /// Setting the lowest bit turns 0 into 1, so zeros occur only in the tail the case appends.
    /// </summary>
    private static byte[] NonZero(int length, int seed) => [.. TestInputs.Random(length, seed).Select(b => (byte)(b | 1))];

    private static byte[] SmallAlphabet(Random random, int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++)
            data[i] = (byte)('a' + random.Next(2));
        return data;
    }
}
