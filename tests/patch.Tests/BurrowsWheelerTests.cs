/*
 * Compares BurrowsWheeler.Transform with a slow but obvious reference that sorts every rotation of
 * the block as a string. Fixed words and generated blocks both go through AssertMatchesPlainSort,
 * which checks the last column byte for byte and the origin row by its content.
 */
using ZipLib;

namespace Patch.Tests;

public class BurrowsWheelerTests
{
    /// <summary>
    /// Covers a single byte, one repeated letter, whole periods such as "abababab", whose rotations
    /// coincide, and blocks that stop inside a period such as "abcabcabcab".
    /// </summary>
    public static TheoryData<string> Blocks() => new()
    {
        "a",
        "banana",
        "abababab",
        "aaaaaaa",
        "abcabcabcab",
        "zyxzyxzyx",
        "mississippi",
        "baabaabaab",
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Sorts_rotations_like_a_plain_sort(string text)
    {
        byte[] block = System.Text.Encoding.ASCII.GetBytes(text);

        AssertMatchesPlainSort(block);
    }

    [Fact]
    public void Sorts_rotations_of_random_and_periodic_blocks_like_a_plain_sort()
    {
        var random = new Random(11);
        for (int round = 0; round < 400; round++)
        {
            // Two or three letters make repeats, equal rotations and long common prefixes likely.
            int letters = 2 + (round % 3);
            byte[] unit = new byte[1 + random.Next(12)];
            // Letters run from 'a' up to at most 'd', since letters is 2, 3 or 4.
            for (int i = 0; i < unit.Length; i++)
                unit[i] = (byte)('a' + random.Next(letters));
            // Even rounds repeat the unit one to four times, which yields equal rotations from two
            // repeats on. Odd rounds append a proper prefix, possibly empty, so the block can end
            // inside a period.
            byte[] block = round % 2 == 0
                ? [.. Enumerable.Repeat(unit, 1 + random.Next(4)).SelectMany(u => u)]
                : [.. unit, .. unit[..random.Next(unit.Length)]];
            AssertMatchesPlainSort(block);
        }
    }

    private static void AssertMatchesPlainSort(byte[] block)
    {
        int n = block.Length;
        int[] rows = [.. Enumerable.Range(0, n).OrderBy(start => Rotation(block, start), StringComparer.Ordinal)];
        // The last byte of a rotation is the one just before its start, wrapping round for start
        // 0. For "banana" the rows start at 5, 3, 1, 0, 4, 2, so the last column is "nnbaaa" and
        // the unrotated block is row 3.
        byte[] expectedLast = [.. rows.Select(start => block[(start + n - 1) % n])];

        var last = new byte[n];
        int origin = BurrowsWheeler.Transform(block, last);

        Assert.Equal(expectedLast, last);
        // Any row holding the unrotated block serves, as equal rotations decode alike.
        Assert.Equal(Rotation(block, 0), Rotation(block, rows[origin]));
    }

    /// <summary>
    /// Each byte becomes the char of the same value, so the ordinal string comparison orders
    /// rotations as unsigned bytes would be.
    /// </summary>
    private static string Rotation(byte[] block, int start) =>
        new([.. block[start..].Concat(block[..start]).Select(b => (char)b)]);
}
