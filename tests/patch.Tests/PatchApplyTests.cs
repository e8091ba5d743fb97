/*
 * Exercises applying patches that are built by hand, so that each test controls the header and the
 * triples exactly. In a triple (x, y, z), x bytes are taken from the diff block and added to old
 * bytes, y bytes are inserted from the extra block, and z then moves the old position. Most tests
 * go through the private Apply helper, which puts Init and Clear around the call. Those about
 * missing buffers, argument checks or stream handling drive the engine themselves.
 */
using BsDiff;
using Patch.Tests.Support;
using TestSupport;
using ZipLib;

namespace Patch.Tests;

public class PatchApplyTests
{
    /// <summary>
    /// Each byte is the hex digit of its own index, so the output shows which old position it was
    /// copied from.
    /// </summary>
    private static readonly byte[] s_old = "0123456789ABCDEF"u8.ToArray();

    [Fact]
    public void Follows_negative_seeks_in_the_old_file()
    {
        // Copy 0123, jump on to A, copy ABC, jump back to 1, copy 12 and insert "!".
        byte[] patch = PatchBuilder.Build(10, [(4, 0, 6), (3, 0, -12), (2, 1, 0)], new byte[9], "!"u8.ToArray());

        // The old position goes 0 to 4, then +6 to 10 where 'A' stands, on to 13, then -12 to 1.
        // The nine zero diff bytes are used as 4 + 3 + 2 and leave the old bytes unchanged.
        Assert.Equal("0123ABC12!"u8.ToArray(), Apply(s_old, patch));
    }

    [Fact]
    public void Adds_the_diff_bytes_to_the_old_bytes_modulo_256()
    {
        // '1' is 0x31, and 0x31 + 0xFF = 0x130 keeps only 0x30, which is '0'.
        byte[] patch = PatchBuilder.Build(3, [(3, 0, 0)], [1, 0xFF, 0x80], []);

        Assert.Equal(new byte[] { (byte)'1', (byte)'0', (byte)('2' + 0x80) }, Apply(s_old, patch));
    }

    [Fact]
    public void Past_the_end_of_a_shorter_old_file_the_diff_bytes_stand_as_they_are()
    {
        // Only three of the six positions have an old byte: 'a' + 1 gives 'b' and so on, while
        // "xyz" has nothing to be added to.
        byte[] patch = PatchBuilder.Build(6, [(6, 0, 0)], [1, 1, 1, .. "xyz"u8], []);

        Assert.Equal("bcdxyz"u8.ToArray(), Apply("abc"u8.ToArray(), patch));
    }

    [Fact]
    public void Triples_with_nothing_to_copy_copy_nothing()
    {
        // The old position goes to 5 and back to 0, so the third triple copies '0'. This holds
        // only if the negative x of -3 leaves the position alone and z still counts.
        byte[] patch = PatchBuilder.Build(2, [(0, 0, 5), (-3, 0, -5), (1, -1, 0), (0, 1, 0)], [0], "z"u8.ToArray());

        Assert.Equal("0z"u8.ToArray(), Apply(s_old, patch));
    }

    [Fact]
    public void A_negative_count_beyond_32_bits_still_copies_nothing()
    {
        // Cut to 32 bits this x would read as 5 and copy diff bytes.
        byte[] patch = PatchBuilder.Build(5, [(-(1L << 32) + 5, 5, 0)], new byte[5], "extra"u8.ToArray());

        Assert.Equal("extra"u8.ToArray(), Apply(s_old, patch));
    }

    [Fact]
    public void A_new_length_of_0_writes_nothing_but_still_opens_the_blocks()
    {
        // Here all three blocks are valid empty bzip2 streams; the next patch has the same new
        // length of 0 but blocks that don't decode, so only opening them can fail.
        byte[] sound = PatchBuilder.Build(0, [], [], []);
        byte[] broken = [.. PatchBuilder.Header(3, 3, 0), .. "BZ!BZ!BZ!"u8];

        Assert.Empty(Apply(s_old, sound));
        Assert.Throws<BZip2Exception>(() => Apply(s_old, broken));
    }

    /// <summary>
    /// Each row breaks one rule; its label serves only the failure message. The limits are met
    /// closely: 1L &lt;&lt; 31 is one more than int.MaxValue, (1L &lt;&lt; 32) + 1 would become a
    /// harmless 1 if cut to 32 bits, and a z of int.MaxValue or long.MaxValue overflows once added
    /// to the old position 1.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptPatches() => new()
    {
        { "wrong signature", [.. "BSDIFF39"u8, .. PatchBuilder.Build(1, [(0, 1, 0)], [], "a"u8.ToArray())[8..]] },
        { "negative control length", PatchBuilder.Header(-1, 0, 0) },
        { "negative diff length", PatchBuilder.Header(0, -1, 0) },
        { "negative new length", PatchBuilder.Header(0, 0, -1) },
        { "new length of 2 GiB", PatchBuilder.Header(0, 0, 1L << 31) },
        { "block offsets past 64 bits", PatchBuilder.Header(long.MaxValue - 20, 100, 1) },
        { "x past the new end", PatchBuilder.Build(4, [(5, 0, 0)], new byte[5], []) },
        { "y past the new end", PatchBuilder.Build(4, [(2, 3, 0)], new byte[2], "abc"u8.ToArray()) },
        { "x past the new end once cut to 32 bits", PatchBuilder.Build(4, [((1L << 32) + 1, 0, 0)], new byte[1], []) },
        { "z past 32 bits", PatchBuilder.Build(4, [(1, 0, int.MaxValue), (3, 0, 0)], new byte[4], []) },
        { "z past 64 bits", PatchBuilder.Build(4, [(1, 0, long.MaxValue), (3, 0, 0)], new byte[4], []) },
    };

    [Theory]
    [MemberData(nameof(CorruptPatches))]
    public void A_malformed_patch_is_a_corrupt_patch(string what, byte[] patch)
    {
        var error = Assert.Throws<InvalidOperationException>(() => Apply(s_old, patch));

        // Assert.True is used for its message, which names the failing case along with the text
        // actually received.
        Assert.True(error.Message == "Corrupt patch.", $"{what}: {error.Message}");
    }

    /// <summary>
    /// The offsets are those of the two length fields in the header: control at 8, diff at 16.
    /// </summary>
    public static TheoryData<string, int, bool> OversizedBlockLengths() => new()
    {
        { "control length", 8, false },
        { "control length", 8, true },
        { "diff length", 16, false },
        { "diff length", 16, true },
    };

    [Theory]
    [MemberData(nameof(OversizedBlockLengths))]
    public void A_block_length_beyond_the_patchs_end_is_a_corrupt_patch_from_memory_and_from_a_file(string what, int offset, bool fromFile)
    {
        byte[] patch = PatchBuilder.Build(10, [(4, 0, 6), (3, 0, -12), (2, 1, 0)], new byte[9], "!"u8.ToArray());
        // A block starts after the 32-byte header at the earliest, so one as long as the whole
        // patch must run past its end.
        PatchBuilder.PutInt64(patch.Length, patch, offset);
        using var folder = new TempFolder();
        string path = folder.Write("oversized.patch", patch);
        Func<Stream> open = fromFile ? () => File.OpenRead(path) : () => new MemoryStream(patch);

        var error = Assert.Throws<InvalidOperationException>(() => Apply(s_old, patch, open));
        Assert.True(error.Message == "Corrupt patch.", $"{what}: {error.Message}");
    }

    [Fact]
    public void A_wrong_signature_is_reported_even_before_Init()
    {
        var engine = new BinaryPatchUtility_Instance();
        // The 24 zero bytes complete a 32-byte header, so the signature is the only thing to
        // object to, and that must come before the check for buffers.
        byte[] patch = [.. "BSDIFF39"u8, .. new byte[24]];

        var error = Assert.Throws<InvalidOperationException>(() => engine.Apply(new MemoryStream(s_old), () => new MemoryStream(patch), new MemoryStream()));
        Assert.Equal("Corrupt patch.", error.Message);
    }

    [Fact]
    public void A_sound_patch_before_Init_or_after_Clear_finds_no_buffers()
    {
        var engine = new BinaryPatchUtility_Instance();
        byte[] patch = PatchBuilder.Build(1, [(0, 1, 0)], [], "a"u8.ToArray());
        // Opens new streams on each call, so one attempt can't leave a moved position for the
        // next.
        void ApplyOnce() => engine.Apply(new MemoryStream(s_old), () => new MemoryStream(patch), new MemoryStream());

        Assert.Equal("newData or oldData is null", Assert.Throws<InvalidOperationException>(ApplyOnce).Message);
        engine.Init();
        engine.Init();
        ApplyOnce();
        // One Clear must undo both Init calls, so they are not counted.
        engine.Clear();
        Assert.Equal("newData or oldData is null", Assert.Throws<InvalidOperationException>(ApplyOnce).Message);
    }

    [Fact]
    public void An_old_position_past_the_old_end_at_a_diff_copy_is_out_of_range()
    {
        // After one byte and z = 10 the old position is 11, beyond the three old bytes. Starting a
        // copy there is an error, unlike a copy that starts inside the old data and runs over its
        // end.
        byte[] patch = PatchBuilder.Build(2, [(1, 0, 10), (1, 0, 0)], new byte[2], []);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Apply("abc"u8.ToArray(), patch));
        Assert.Equal("count", error.ParamName);
    }

    [Fact]
    public void A_negative_old_position_is_the_old_streams_own_error()
    {
        // The first triple copies no old bytes and moves the position to -5. The exception is the
        // one MemoryStream raises for a negative position, not the corrupt-patch error.
        byte[] patch = PatchBuilder.Build(2, [(0, 1, -5), (1, 0, 0)], new byte[1], "a"u8.ToArray());

        Assert.Throws<ArgumentOutOfRangeException>(() => Apply(s_old, patch));
    }

    [Fact]
    public void A_patch_too_short_for_its_header_or_its_triples_is_an_end_of_stream()
    {
        // The header promises 9 new bytes but the only triple yields 1, so the control block runs
        // out when the next triple is read.
        byte[] shortTriples = PatchBuilder.Build(9, [(1, 0, 0)], new byte[1], []);

        Assert.Throws<EndOfStreamException>(() => Apply(s_old, "BSDIFF40"u8.ToArray()));
        Assert.Throws<EndOfStreamException>(() => Apply(s_old, shortTriples));
    }

    [Fact]
    public void Checks_its_arguments_in_order()
    {
        var engine = new BinaryPatchUtility_Instance();

        // Later arguments are null as well, so the reported name proves which one is checked
        // first.
        Assert.Throws<ArgumentNullException>("input", () => engine.Apply(null!, null!, null!));
        Assert.Throws<ArgumentNullException>("openPatchStream", () => engine.Apply(new MemoryStream(), null!, null!));
        Assert.Throws<ArgumentNullException>("output", () => engine.Apply(new MemoryStream(), () => new MemoryStream(), null!));
    }

    /// <summary>
    /// Rows hold factories, so each Apply call opens its own stream. The unseekable stream carries
    /// a sound patch, which leaves seeking as the only ground for refusal.
    /// </summary>
    public static TheoryData<string, Func<Stream>> UnusablePatchStreams() => new()
    {
        { "Patch stream must be readable.", () => new UnreadableStream() },
        { "Patch stream must be seekable.", () => new UnseekableStream(PatchBuilder.Build(1, [(0, 1, 0)], [], "a"u8.ToArray())) },
    };

    [Theory]
    [MemberData(nameof(UnusablePatchStreams))]
    public void Refuses_a_patch_stream_it_cannot_read_or_seek_before_writing_anything(string message, Func<Stream> open)
    {
        var output = new MemoryStream();
        var engine = new BinaryPatchUtility_Instance();
        engine.Init();
        try
        {
            var error = Assert.Throws<ArgumentException>("openPatchStream", () => engine.Apply(new MemoryStream(s_old), open, output));
            Assert.StartsWith(message, error.Message);
            Assert.Equal(0, output.Length);
        }
        finally
        {
            engine.Clear();
        }
    }

    [Fact]
    public void Reads_a_patch_that_starts_inside_its_stream_and_closes_every_patch_stream()
    {
        byte[] patch = PatchBuilder.Build(10, [(4, 0, 6), (3, 0, -12), (2, 1, 0)], new byte[9], "!"u8.ToArray());
        byte[] file = [.. "leading bytes"u8, .. patch, .. "trailing"u8];
        var opened = new List<TrackedStream>();
        Stream Open()
        {
            // "leading bytes" is 13 bytes long, so the stream stands at the patch's first byte.
            // The header's offsets must count from there, and the trailing bytes must do no harm.
            var stream = new TrackedStream(file) { Position = 13 };
            opened.Add(stream);
            return stream;
        }

        var output = new MemoryStream();
        var engine = new BinaryPatchUtility_Instance();
        engine.Init();
        try
        {
            engine.Apply(new MemoryStream(s_old), Open, output);
        }
        finally
        {
            engine.Clear();
        }

        Assert.Equal("0123ABC12!"u8.ToArray(), output.ToArray());
        // Pins the number of times the engine calls the opener; a change in how it opens streams
        // has to change this and the failure test below.
        Assert.Equal(4, opened.Count);
        Assert.All(opened, stream => Assert.True(stream.Disposed));
    }

    [Fact]
    public void Closes_every_patch_stream_when_the_patch_fails()
    {
        // An x of 5 exceeds the new length of 4, which is found only after the streams are open,
        // as the count of 4 below shows.
        byte[] patch = PatchBuilder.Build(4, [(5, 0, 0)], new byte[5], []);
        var opened = new List<TrackedStream>();

        Assert.Throws<InvalidOperationException>(() => Apply(s_old, patch, () =>
        {
            var stream = new TrackedStream(patch);
            opened.Add(stream);
            return stream;
        }));
        Assert.Equal(4, opened.Count);
        Assert.All(opened, stream => Assert.True(stream.Disposed));
    }

    /// <summary>
    /// Runs one application on a new engine, with Clear in a finally block because many tests
    /// expect the call to throw. Without an opener, each request gets its own stream over the patch
    /// bytes.
    /// </summary>
    private static byte[] Apply(byte[] oldData, byte[] patch, Func<Stream>? open = null)
    {
        var engine = new BinaryPatchUtility_Instance();
        engine.Init();
        try
        {
            var output = new MemoryStream();
            engine.Apply(new MemoryStream(oldData), open ?? (() => new MemoryStream(patch)), output);
            return output.ToArray();
        }
        finally
        {
            engine.Clear();
        }
    }

    private sealed class TrackedStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public bool Disposed { get; private set; }

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }

    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override bool CanSeek => false;
    }

    private sealed class UnreadableStream : MemoryStream
    {
        public override bool CanRead => false;
    }
}
