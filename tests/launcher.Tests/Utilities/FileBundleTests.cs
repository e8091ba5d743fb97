/*
 * Checks the binary form of FileBundle by writing bundles with ToBytes and reading them back with
 * FromBytes or FromStream. The form is an entry count followed by length-prefixed names and data.
 * The tests also pin what happens to the entries already held: a good read replaces them, a failed
 * one leaves them alone.
 */
using VelmoraApp;

namespace launcher.Tests.Utilities;

public sealed class FileBundleTests
{
    [Fact]
    public void One_entry_has_the_documented_binary_form()
    {
        var bundle = new FileBundle();
        bundle.AddFile("a", [0x01, 0x02]);

        // In order: entry count 1, name length 1, "a" as 0x61, data length 2, then the data.
        // Numbers are big-endian.
        Assert.Equal(Convert.FromHexString("00000001" + "00000001" + "61" + "00000002" + "0102"), bundle.ToBytes());
    }

    [Fact]
    public void Empty_bundle_is_four_zero_bytes_and_reads_back_empty()
    {
        var bundle = new FileBundle();
        Assert.Equal(new byte[4], bundle.ToBytes());

        var read = new FileBundle();
        // This entry must vanish, which shows that reading replaces the content instead of adding
        // to it.
        read.AddFile("old", [1]);
        read.FromBytes(new byte[4]);
        Assert.Empty(read.Files);
    }

    [Fact]
    public void Entries_round_trip_in_order_with_duplicates_and_empty_names()
    {
        var bundle = new FileBundle();
        bundle.AddFile("模块.dll", [1, 2, 3]);
        bundle.AddFile("模块.dll", []);
        // A null name is accepted and comes back as an empty string, so it can't be told apart
        // from the next entry's name.
        bundle.AddFile(null!, [9]);
        bundle.AddFile("", [8]);

        var read = new FileBundle();
        read.FromBytes(bundle.ToBytes());

        Assert.Equal(["模块.dll", "模块.dll", "", ""], read.Files.Select(f => f.fileName));
        Assert.Equal([[1, 2, 3], [], [9], [8]], read.Files.Select(f => f.fileBytes));
    }

    /// <summary>
    /// Input as hex, with the exception it must raise. A length cut short reads as -1 and so gives
    /// InvalidDataException, while missing data bytes give EndOfStreamException. 01000001 is
    /// 16777217, one above 16 MiB.
    /// </summary>
    public static TheoryData<string, Type> Malformed => new()
    {
        { "", typeof(EndOfStreamException) }, // no count at all
        { "0000", typeof(EndOfStreamException) }, // count cut short
        { "00000001", typeof(InvalidDataException) }, // entry missing: name length reads as -1
        { "00000001" + "00000001" + "61" + "00000004" + "0102", typeof(EndOfStreamException) }, // data cut short
        { "00000002" + "00000001" + "61" + "00000000", typeof(InvalidDataException) }, // second entry missing
        { "FFFFFFFF", typeof(InvalidDataException) }, // negative count
        { "00000001" + "01000001", typeof(NotSupportedException) }, // name above 16 MiB
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bundle_is_an_error_that_keeps_the_entries(string hex, Type error)
    {
        var bundle = new FileBundle();
        bundle.AddFile("kept", [7]);

        Assert.Throws(error, () => bundle.FromBytes(Convert.FromHexString(hex)));

        var kept = Assert.Single(bundle.Files);
        Assert.Equal("kept", kept.fileName);
        Assert.Equal([7], kept.fileBytes);
    }

    [Fact]
    public void Reading_starts_at_the_stream_position()
    {
        var bundle = new FileBundle();
        bundle.AddFile("x", [5]);
        // Read from position 0, the two 0xEE bytes would become part of the entry count.
        using var stream = new MemoryStream([0xEE, 0xEE, .. bundle.ToBytes()]);
        stream.Position = 2;

        var read = new FileBundle();
        read.FromStream(stream);

        Assert.Equal("x", Assert.Single(read.Files).fileName);
    }

    [Fact]
    public void Files_is_a_copy()
    {
        var bundle = new FileBundle();
        bundle.AddFile("a", [1]);
        var files = bundle.Files;
        files[0] = new FileBundle.File("b", [2]);

        Assert.Equal("a", bundle.Files[0].fileName);
    }

    [Fact]
    public void Entry_without_data_cannot_be_written()
    {
        var bundle = new FileBundle();
        bundle.AddFile("a", null!);
        // AddFile takes the null data without complaint; the exception comes only when the bundle
        // is written.
        Assert.Throws<ArgumentNullException>(() => bundle.ToBytes());
    }
}
