/*
 * Gathers fields, rows and heap bytes through chained calls, and Build joins them: the tag GDAT,
 * the field count and fields, row size, row count, rows, heap length and heap. RowSize must come
 * before Row, which allocates its buffer at the size set so far. RowWriter stores plain values in
 * the row itself, while texts and repeated blocks go to the heap shared by all rows and leave
 * their offset in the row. Declared fields are not compared with the offsets written, so the
 * caller must keep the two in step.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bridge.Tests.Support;

/// <summary>Builds config data in the native module's format: schema, fixed-size rows, heap.</summary>
internal sealed class ConfigBlob
{
    /// <summary>
    /// Marks a slot without data. Zero could not do this, as it is the valid offset of the first
    /// heap entry.
    /// </summary>
    public const uint None = 0xFFFFFFFF;

    private readonly List<(FieldKind Kind, string Name, uint Offset)> _fields = [];
    private readonly List<byte[]> _rows = [];
    private readonly MemoryStream _heap = new();
    private uint _rowSize;

    public ConfigBlob Field(FieldKind kind, string name, uint offset)
    {
        _fields.Add((kind, name, offset));
        return this;
    }

    public ConfigBlob RowSize(uint size)
    {
        _rowSize = size;
        return this;
    }

    public ConfigBlob Row(Action<RowWriter> write)
    {
        // Bytes that the callback leaves unwritten stay zero.
        var row = new RowWriter(new byte[_rowSize], this);
        write(row);
        _rows.Add(row.Bytes);
        return this;
    }

    /// <summary>
    /// The corrupt callback edits the finished bytes, so counts and lengths written earlier do not
    /// follow its changes.
    /// </summary>
    public byte[] Build(Action<List<byte>>? corrupt = null)
    {
        var bytes = new List<byte>(Encoding.ASCII.GetBytes("GDAT"));
        AddU16(bytes, (ushort)_fields.Count);
        foreach (var (kind, name, offset) in _fields)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(name);
            bytes.Add((byte)kind);
            // Counts UTF-8 bytes, not characters: "编号" has 2 characters but is stored with length
            // 6.
            AddU16(bytes, (ushort)utf8.Length);
            bytes.AddRange(utf8);
            AddU32(bytes, offset);
        }

        AddU32(bytes, _rowSize);
        AddU32(bytes, (uint)_rows.Count);
        foreach (byte[] row in _rows)
            bytes.AddRange(row);
        AddU32(bytes, (uint)_heap.Length);
        bytes.AddRange(_heap.ToArray());
        corrupt?.Invoke(bytes);
        return [.. bytes];
    }

    /// <summary>
    /// Returns the offset from the start of the heap, taken before writing. After a 4-byte text at
    /// 0, the next entry starts at 4.
    /// </summary>
    internal uint AddToHeap(ReadOnlySpan<byte> data)
    {
        uint at = (uint)_heap.Length;
        _heap.Write(data);
        return at;
    }

    private static void AddU16(List<byte> bytes, ushort value) => bytes.AddRange(BitConverter.GetBytes(value));

    private static void AddU32(List<byte> bytes, uint value) => bytes.AddRange(BitConverter.GetBytes(value));

    internal sealed class RowWriter(byte[] bytes, ConfigBlob blob)
    {
        public byte[] Bytes => bytes;

        public RowWriter U16(int offset, ushort value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(offset), value);
            return this;
        }

        public RowWriter U32(int offset, uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
            return this;
        }

        public RowWriter S32(int offset, int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
            return this;
        }

        public RowWriter U64(int offset, ulong value)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(offset), value);
            return this;
        }

        public RowWriter S64(int offset, long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(offset), value);
            return this;
        }

        public RowWriter Bool(int offset, bool value)
        {
            bytes[offset] = value ? (byte)1 : (byte)0;
            return this;
        }

        /// <summary>A text slot: heap offset and byte count; null writes the "no text" mark.</summary>
        public RowWriter Text(int offset, string? text) => TextBytes(offset, text is null ? null : Encoding.UTF8.GetBytes(text));

        /// <summary>
        /// Fills 8 bytes of the row. Null gives the mark and length 0, whereas an empty array gets
        /// a real offset with length 0.
        /// </summary>
        public RowWriter TextBytes(int offset, byte[]? utf8)
        {
            U32(offset, utf8 is null ? None : blob.AddToHeap(utf8));
            return U32(offset + 4, (uint)(utf8?.Length ?? 0));
        }

        /// <summary>A repeated slot: a heap block of a count, an element size and the elements.</summary>
        public RowWriter Repeated(int offset, ushort elementSize, params byte[][] elements)
        {
            // Two 4-byte elements make a block of 2 + 2 + 8 = 12 bytes. The element size is
            // written as given and not checked against the arrays; with no elements, a 4-byte
            // block with count 0 is still stored.
            var block = new List<byte>();
            block.AddRange(BitConverter.GetBytes((ushort)elements.Length));
            block.AddRange(BitConverter.GetBytes(elementSize));
            foreach (byte[] element in elements)
                block.AddRange(element);
            return U32(offset, blob.AddToHeap([.. block]));
        }
    }
}

/// <summary>
/// The numbers are written into the schema as single bytes, so they are part of the format and must
/// not be renumbered.
/// </summary>
internal enum FieldKind : byte
{
    U16 = 1,
    U32 = 2,
    S32 = 3,
    U64 = 4,
    S64 = 5,
    Bool = 6,
    Text = 7,
    Repeated = 8,
}
