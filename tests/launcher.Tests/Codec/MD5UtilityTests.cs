/*
 * Checks that MD5Utility writes hashes of bytes and files as lower-case hex, and that its file
 * check compares that text exactly.
 */
using System.Text;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Codec;

public sealed class MD5UtilityTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Hash_is_32_lower_case_hex(string text, string md5) =>
        Assert.Equal(md5, MD5Utility.ComputeHash(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void File_check_matches_only_the_exact_lower_case_text()
    {
        using var folder = new TempFolder();
        string file = folder.Write("a.bin", "The quick brown fox jumps over the lazy dog");

        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", MD5Utility.ComputeFileHash(file));
        Assert.True(MD5Utility.CheckFile(file, "9e107d9d372bb6826bd81d3542a419d6"));
        // The same hash in upper case is refused, so callers must pass the expected value in lower
        // case.
        Assert.False(MD5Utility.CheckFile(file, "9E107D9D372BB6826BD81D3542A419D6"));
    }

    /// <summary>
    /// Leading zeros are kept, 0x0A giving "0a"; that is why 16 hash bytes make 32 digits.
    /// </summary>
    [Fact]
    public void Bytes_become_two_lower_case_digits_each() =>
        Assert.Equal("00ff0a7f", MD5Utility.Bytes2LowerHex([0x00, 0xFF, 0x0A, 0x7F]));
}
