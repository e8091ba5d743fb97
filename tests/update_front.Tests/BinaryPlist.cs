/*
 * Builds small property lists in memory for the iOS configuration tests. Dictionary encodes keys
 * and values as separate objects, writes them after the header while noting their positions, and
 * ends with the offset table and trailer that a reader starts from.
 */
using System.Buffers.Binary;
using System.Text;

/// <summary>Writes a binary property list whose root is a dictionary of ASCII strings and small integers.</summary>
internal static class BinaryPlist
{
    public static byte[] Dictionary(params (string Key, object Value)[] entries)
    {
        // Slot 0 is reserved for the root, which can be built only once the other objects have
        // their numbers.
        var objects = new List<byte[]> { Array.Empty<byte>() };
        foreach (var (key, _) in entries)
            objects.Add(Encode(key));
        foreach (var (_, value) in entries)
            objects.Add(Encode(value));
        // The low four bits hold the entry count, so at most 14 entries fit. Two entries give D2
        // 01 02 03 04: both key numbers, then both value numbers.
        var root = new List<byte> { (byte)(0xD0 | entries.Length) };
        for (int i = 1; i < objects.Count; i++)
            root.Add((byte)i);
        objects[0] = [.. root];

        using var output = new MemoryStream();
        output.Write("bplist00"u8);
        var offsets = new List<byte>();
        foreach (var item in objects)
        {
            // Offsets are one byte wide, so each object must start below position 256.
            offsets.Add((byte)output.Position);
            output.Write(item);
        }

        long tableOffset = output.Position;
        output.Write([.. offsets]);
        var trailer = new byte[32];
        // Offsets and object references are both one byte wide. The root's number, at bytes 16 to
        // 23, stays zero because the root is object 0.
        trailer[6] = 1;
        trailer[7] = 1;
        BinaryPrimitives.WriteInt64BigEndian(trailer.AsSpan(8), objects.Count);
        BinaryPrimitives.WriteInt64BigEndian(trailer.AsSpan(24), tableOffset);
        output.Write(trailer);
        return output.ToArray();
    }

    /// <summary>
    /// Text of 15 or more characters needs a separate length byte: 24 characters become 5F 10 18
    /// and then the text.
    /// </summary>
    private static byte[] Encode(object value) => value switch
    {
        string { Length: < 15 } text => [(byte)(0x50 | text.Length), .. Encoding.ASCII.GetBytes(text)],
        string text => [0x5F, 0x10, (byte)text.Length, .. Encoding.ASCII.GetBytes(text)],
        int number => [0x10, (byte)number],
        _ => throw new ArgumentException("Only strings and small integers.", nameof(value)),
    };
}
