/*
 * Pins down which relative paths StorePath.IsSafe accepts for the store and how EscapeForUrl turns
 * such a path into its URL form.
 */
using VelmoraApp;

namespace launcher.Tests.Store;

public sealed class StorePathTests
{
    /// <summary>
    /// Dots are harmless inside a longer segment such as "..a"; spaces, percent signs and non-ASCII
    /// letters pass too.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp.dll.bytes")]
    [InlineData("sub/a.dll.bytes")]
    [InlineData("a b/c%d.dll.bytes")]
    [InlineData("..a/b..c.dll.bytes")]
    [InlineData("模块.dll.bytes")]
    public void Plain_relative_paths_pass(string path) => Assert.True(StorePath.IsSafe(path));

    /// <summary>
    /// Among the refused forms are a climb hidden after a valid start, a drive-relative "C:a" and
    /// empty segments, as in "sub//a" or "sub/".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("..")]
    [InlineData("../a.dll.bytes")]
    [InlineData("sub/../../a.dll.bytes")]
    [InlineData("./a.dll.bytes")]
    [InlineData("/etc/a.dll.bytes")]
    [InlineData("C:/a.dll.bytes")]
    [InlineData("C:a.dll.bytes")]
    [InlineData("sub\\a.dll.bytes")]
    [InlineData("..\\a.dll.bytes")]
    [InlineData("sub//a.dll.bytes")]
    [InlineData("sub/")]
    [InlineData("a\0.dll.bytes")]
    public void Paths_that_could_leave_the_store_are_refused(string? path) => Assert.False(StorePath.IsSafe(path));

    /// <summary>
    /// Unescaped, "#" and "?" would begin the fragment and the query. Each Chinese character
    /// becomes three escaped UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("a.dll.bytes", "a.dll.bytes")]
    [InlineData("sub dir/a#1?.dll.bytes", "sub%20dir/a%231%3F.dll.bytes")]
    [InlineData("模块.dll.bytes", "%E6%A8%A1%E5%9D%97.dll.bytes")]
    public void Url_escapes_each_segment_and_keeps_the_slashes(string path, string escaped) =>
        Assert.Equal(escaped, StorePath.EscapeForUrl(path));
}
