/*
 * Creates a patch and applies it with the same engine, for each engine paired with each named case
 * of old and new data. The helpers at the end derive the new data from the old with fixed seeds,
 * so a failing case can be repeated. A separate test does the round trip through real files, where
 * the order of closing and opening matters.
 */
using Patch.Tests.Support;
using TestSupport;

namespace Patch.Tests;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, so this class never overlaps with others
/// in the same collection.
/// </summary>
[Collection(StaticEnginesCollection.Name)]
public class PatchRoundTripTests
{
    /// <summary>
    /// Holds functions, so the larger arrays are built only when their case runs. The theory passes
    /// just the key, which also keeps the test names readable.
    /// </summary>
    private static readonly Dictionary<string, Func<(byte[] Old, byte[] New)>> s_pairs = new()
    {
        ["both empty"] = () => ([], []),
        ["empty old"] = () => ([], TestInputs.Text(5000, seed: 20)),
        ["empty new"] = () => (TestInputs.Text(5000, seed: 21), []),
        ["identical"] = () => (TestInputs.Text(20_000, seed: 22), TestInputs.Text(20_000, seed: 22)),
        ["scattered edits in text"] = () => WithEdits(TestInputs.Text(60_000, seed: 23), seed: 24, edits: 300),
        ["insertions and deletions in random data"] = () => WithSplices(TestInputs.Random(40_000, seed: 25), seed: 26),
        ["new appends to old"] = () => (TestInputs.Text(10_000, seed: 27), [.. TestInputs.Text(10_000, seed: 27), .. TestInputs.Random(3000, seed: 28)]),
        ["new is a prefix of old"] = () => (TestInputs.Text(10_000, seed: 29), TestInputs.Text(10_000, seed: 29)[..6000]),
        ["halves swapped"] = () => SwappedHalves(TestInputs.Random(30_000, seed: 30)),
        ["runs over 1 MiB of diff and of extra"] = () => LongRuns(),
        ["one byte value throughout, new longer"] = () => (Enumerable.Repeat((byte)0x55, 150_000).ToArray(), Enumerable.Repeat((byte)0x55, 170_000).ToArray()),
        ["edited text before a common zero tail"] = () => ZeroTail(),
        ["new ends in a longer zero run than a shifted old"] = () => ShiftedZeroTail(),
    };

    public static TheoryData<string, string> EnginesAndPairs()
    {
        var data = new TheoryData<string, string>();
        // Combines all engines with all pairs, so an entry added to either dictionary is tested
        // without further change.
        foreach (string engine in PatchEngine.ByName.Keys)
        {
            foreach (string pair in s_pairs.Keys)
                data.Add(engine, pair);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EnginesAndPairs))]
    public void Apply_gives_back_what_Create_was_given(string engineName, string pairName)
    {
        PatchEngine engine = PatchEngine.ByName[engineName]();
        (byte[] oldData, byte[] newData) = s_pairs[pairName]();

        byte[] patch = engine.CreateInMemory(oldData, newData);

        Assert.Equal("BSDIFF40"u8.ToArray(), patch[..8]);
        Assert.Equal(newData, engine.ApplyInMemory(oldData, patch));
    }

    [Theory]
    [MemberData(nameof(PatchEngine.Names), MemberType = typeof(PatchEngine))]
    public void Applies_from_and_to_files(string engineName)
    {
        PatchEngine engine = PatchEngine.ByName[engineName]();
        (byte[] oldData, byte[] newData) = WithEdits(TestInputs.Text(80_000, seed: 31), seed: 32, edits: 100);
        using var folder = new TempFolder();
        string oldPath = folder.Write("old.bin", oldData);
        string patchPath = folder.Combine("update.patch");
        string newPath = folder.Combine("new.bin");
        // The file must be closed before Apply opens it, as File.Create allows no sharing while
        // its handle is open.
        using (FileStream patchFile = File.Create(patchPath))
            engine.Create(oldData, newData, patchFile);

        // Apply is called directly here, so the test itself must put Init before it and Clear
        // after it.
        engine.Init();
        try
        {
            using FileStream input = File.OpenRead(oldPath);
            using FileStream output = File.Create(newPath);
            // Each call opens a separate handle with its own position; File.OpenRead lets several
            // readers share the file.
            engine.Apply(input, () => File.OpenRead(patchPath), output);
        }
        finally
        {
            engine.Clear();
        }

        // Both files were declared inside the try block, so the output is flushed and closed by
        // now.
        Assert.Equal(newData, File.ReadAllBytes(newPath));
    }

    private static (byte[], byte[]) WithEdits(byte[] data, int seed, int edits)
    {
        var random = new Random(seed);
        byte[] edited = [.. data];
        // The XOR value is 1 to 255, never 0, so each edit alters its byte. Positions may repeat,
        // which makes edits an upper bound on the bytes that differ.
        for (int i = 0; i < edits; i++)
            edited[random.Next(edited.Length)] ^= (byte)(1 + random.Next(255));
        return (data, edited);
    }

    private static (byte[], byte[]) WithSplices(byte[] data, int seed)
    {
        var random = new Random(seed);
        var edited = new List<byte>(data);
        for (int i = 0; i < 40; i++)
        {
            // Stopping 100 short of the end leaves room for the largest removal of 60 bytes. The
            // data must stay longer than 100 bytes throughout; 20 removals take at most 1,200.
            int at = random.Next(edited.Count - 100);
            if (i % 2 == 0)
                edited.InsertRange(at, TestInputs.Random(1 + random.Next(60), seed: seed + i));
            else
                edited.RemoveRange(at, 1 + random.Next(60));
        }

        return (data, [.. edited]);
    }

    private static (byte[], byte[]) SwappedHalves(byte[] data)
    {
        int half = data.Length / 2;
        return (data, [.. data[half..], .. data[..half]]);
    }

    private static (byte[], byte[]) ZeroTail()
    {
        (byte[] oldData, byte[] newData) = WithEdits(TestInputs.Text(90_000, seed: 36), seed: 37, edits: 200);
        // The zeros are added after the edits, so the tails are identical and only the text
        // differs.
        return ([.. oldData, .. new byte[30_000]], [.. newData, .. new byte[30_000]]);
    }

    // The last stretch lines new up with old three bytes on, so its last bytes fall past the old end
    // while the longest match runs to the new end.
    private static (byte[], byte[]) ShiftedZeroTail()
    {
        byte[] text = TestInputs.Text(20_000, seed: 38);
        // Both arrays are 40,000 bytes long, with new position i matching old i + 3. The last
        // three new bytes would thus need old positions 40,000 to 40,002, which don't exist.
        return ([.. text, .. new byte[20_000]], [.. text[3..], .. new byte[20_003]]);
    }

    // A long matched stretch with sparse edits makes one diff run past 1 MiB; a long insertion one extra run.
    private static (byte[], byte[]) LongRuns()
    {
        // 1 MiB is 1,048,576 bytes, so both the 1,300,000 bytes of text and the 1,100,000 random
        // bytes are longer than that.
        byte[] oldData = TestInputs.Text(1_300_000, seed: 33);
        (_, byte[] edited) = WithEdits(oldData, seed: 34, edits: 20);
        return (oldData, [.. edited, .. TestInputs.Random(1_100_000, seed: 35)]);
    }
}
