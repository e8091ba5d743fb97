/*
 * Checks the layout of the patches that Create writes, not just whether they apply. Blocks.Of
 * splits a patch at the offsets in its header, and the tests then look at the compressed blocks or
 * at the decoded triples and extra bytes. Other tests cover the position in the output stream and
 * the order of argument checks.
 */
using BsDiff;
using Patch.Tests.Support;

namespace Patch.Tests;

public class PatchCreateTests
{
    [Fact]
    public void From_empty_old_data_one_triple_carries_all_new_data_as_extra()
    {
        byte[] newData = TestInputs.Text(3000, seed: 40);

        Blocks patch = Blocks.Of(Create(oldData: [], newData: newData));

        Assert.Equal(newData.Length, patch.NewLength);
        // With no old data to match, the triple has x = 0, y = 3000 and z = 0.
        Assert.Equal([(0L, (long)newData.Length, 0L)], patch.Triples);
        Assert.Equal(Codec.Compress([]), patch.DiffBlock);
        Assert.Equal(newData, patch.Extra);
    }

    [Fact]
    public void To_empty_new_data_only_empty_blocks_follow_the_header()
    {
        Blocks patch = Blocks.Of(Create(oldData: TestInputs.Text(3000, seed: 41), newData: []));

        Assert.Equal(0, patch.NewLength);
        // An empty block is a complete bzip2 stream of no data, not zero bytes, so that it can
        // still be opened as one when the patch is applied.
        byte[] empty = Codec.Compress([]);
        Assert.Equal(empty, patch.ControlBlock);
        Assert.Equal(empty, patch.DiffBlock);
        Assert.Equal(empty, patch.ExtraBlock);
    }

    [Fact]
    public void Writes_from_the_current_position_and_counts_offsets_from_the_patch_start()
    {
        (byte[] oldData, byte[] newData) = (TestInputs.Text(20_000, seed: 42), TestInputs.Text(21_000, seed: 43));
        var output = new MemoryStream();
        output.Write("already here"u8);

        BinaryPatchUtility_Static.Create(oldData, newData, output);

        // Create needs a seekable output, so this makes sure that it leaves the position at the
        // end, where a caller can go on writing.
        Assert.Equal(output.Length, output.Position);
        // "already here" is 12 bytes long. The rest must equal a patch written from position 0 by
        // the instance engine, so neither the start position nor the choice of engine may show in
        // the bytes.
        byte[] patch = output.ToArray()[12..];
        Assert.Equal(Create(oldData, newData), patch);
        Blocks blocks = Blocks.Of(patch);
        Assert.Equal(newData.Length, blocks.NewLength);
        Assert.True(blocks.Triples.Count > 0);
    }

    [Fact]
    public void Checks_its_arguments_in_order()
    {
        var engine = new BinaryPatchUtility_Instance();

        Assert.Throws<ArgumentNullException>("oldData", () => engine.Create(null!, null!, null!));
        Assert.Throws<ArgumentNullException>("newData", () => engine.Create([], null!, null!));
        Assert.Throws<ArgumentNullException>("output", () => engine.Create([], [], null!));
        // This stream is writable, and the one below is seekable, so each has just the one defect
        // its message names.
        var unseekable = Assert.Throws<ArgumentException>("output", () => engine.Create([], [], new AppendOnlyStream()));
        Assert.StartsWith("Output stream must be seekable.", unseekable.Message);
        var unwritable = Assert.Throws<ArgumentException>("output", () => engine.Create([], [], new MemoryStream([], writable: false)));
        Assert.StartsWith("Output stream must be writable.", unwritable.Message);
    }

    private static byte[] Create(byte[] oldData, byte[] newData) => PatchEngine.ByName["instance"]().CreateInMemory(oldData, newData);

    private sealed class AppendOnlyStream : MemoryStream
    {
        public override bool CanSeek => false;
    }

    /// <summary>A patch taken apart by its header's offsets.</summary>
    private sealed record Blocks(long NewLength, byte[] ControlBlock, byte[] DiffBlock, byte[] ExtraBlock)
    {
        /// <summary>
        /// Decodes the control block anew on each access. A triple is three 8-byte integers, 24
        /// bytes in all, so 48 bytes give triples at 0 and 24; the division would drop an
        /// incomplete last one.
        /// </summary>
        public List<(long, long, long)> Triples
        {
            get
            {
                byte[] control = Codec.Decompress(ControlBlock);
                return [.. Enumerable.Range(0, control.Length / 24).Select(i => (PatchBuilder.GetInt64(control, i * 24), PatchBuilder.GetInt64(control, (i * 24) + 8), PatchBuilder.GetInt64(control, (i * 24) + 16)))];
            }
        }

        public byte[] Extra => Codec.Decompress(ExtraBlock);

        /// <summary>
        /// Also checks the signature, so every test that takes a patch apart covers it.
        /// </summary>
        public static Blocks Of(byte[] patch)
        {
            Assert.Equal("BSDIFF40"u8.ToArray(), patch[..8]);
            int control = (int)PatchBuilder.GetInt64(patch, 8);
            int diff = (int)PatchBuilder.GetInt64(patch, 16);
            // The header is 32 bytes long and the extra block has no length of its own: it is
            // whatever remains. With control 40 and diff 50, the blocks are 32 to 72, 72 to 122,
            // and 122 to the end.
            return new Blocks(PatchBuilder.GetInt64(patch, 24), patch[32..(32 + control)], patch[(32 + control)..(32 + control + diff)], patch[(32 + control + diff)..]);
        }
    }
}
