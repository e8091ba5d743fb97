/*
 * Keeps a table from input names to functions that build the bytes, so theories pass short names
 * and fetch the data with Get. Fixed seeds make the random and text inputs repeatable, and each
 * call returns a new array that a test may change.
 */
using System.Text;

namespace Patch.Tests.Support;

/// <summary>Named inputs for the codec and patch tables; each is made afresh and deterministically.</summary>
public static class TestInputs
{
    private static readonly Dictionary<string, Func<byte[]>> s_makers = new()
    {
        ["empty"] = () => [],
        ["one byte"] = () => [0x42],
        ["run of 1000 equal bytes"] = () => Enumerable.Repeat((byte)'a', 1000).ToArray(),
        ["runs of 3 to 300"] = Runs,
        ["all 256 byte values"] = () => Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(),
        ["random 64 KiB"] = () => Random(64 * 1024, seed: 1),
        ["text 200 KiB"] = () => Text(200 * 1024, seed: 2),
        ["several blocks (2 MB mixed)"] = () => [.. Text(1_200_000, seed: 3), .. Random(500_000, seed: 4), .. Enumerable.Repeat((byte)0, 300_000)],
    };

    public static IEnumerable<string> Names => s_makers.Keys;

    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (string name in Names)
            data.Add(name);
        return data;
    }

    public static byte[] Get(string name) => s_makers[name]();

    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Word salad from a small vocabulary: compressible like real text.</summary>
    public static byte[] Text(int length, int seed)
    {
        var random = new Random(seed);
        string[] words = ["patch", "block", "stream", "the", "of", "module", "update", "server", "数据", "version", "file", "length", "\n"];
        var text = new StringBuilder(length + 16);
        // Counts characters, but UTF-8 never needs fewer bytes than characters, so the slice below
        // stays in range. That cut may fall inside a multi-byte character.
        while (text.Length < length)
            text.Append(words[random.Next(words.Length)]).Append(' ');
        return Encoding.UTF8.GetBytes(text.ToString())[..length];
    }

    private static byte[] Runs()
    {
        var bytes = new List<byte>();
        // Lengths go 3, 10, 17 and so on up to 297. Neighbouring runs get different values, so
        // they never merge; the last is 297 bytes of value 46.
        for (int length = 3; length <= 300; length += 7)
            bytes.AddRange(Enumerable.Repeat((byte)(length % 251), length));
        return [.. bytes];
    }
}
