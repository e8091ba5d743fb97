/*
 * Decodes a property list held in memory into plain .NET objects. Read looks at the first eight
 * bytes and hands the data either to BinaryList or to the XML path, and both descend recursively
 * from one top value, passing the depth along. In the binary form objects refer to each other by
 * index: an index leads through the offset table to a marker byte, and the marker tells how to
 * read what follows. Reads in the body of a binary list go through CheckedPosition, so a damaged
 * offset or length ends in an exception and not in a read past the data.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace CSharpUpdateUI;

/// <summary>
/// Reads property lists in XML or binary ("bplist00") form into plain values: dictionaries
/// (<see cref="Dictionary{TKey,TValue}"/> of string to object), arrays (lists), strings, 64-bit
/// integers, doubles, booleans, dates and byte arrays. Malformed input raises <see cref="InvalidDataException"/>.
/// </summary>
internal static class PropertyListReader
{
    /// <summary>
    /// The top value has depth 0, so depth 64 is still read and 65 is refused. In a binary list
    /// this also stops an array that contains itself, which would otherwise recurse until the stack
    /// overflows.
    /// </summary>
    private const int MaxDepth = 64;
    private static readonly byte[] BinaryMagic = "bplist00"u8.ToArray();
    /// <summary>
    /// Binary dates count seconds from this moment: 86400.0 gives 2 January 2001, 00:00 UTC.
    /// </summary>
    private static readonly DateTime ReferenceDate = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static object Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Data without the exact magic is taken for XML, so an unknown binary version fails there
        // as malformed XML.
        return bytes.AsSpan().StartsWith(BinaryMagic) ? new BinaryList(bytes).ReadTop() : ReadXml(bytes);
    }

    private static object ReadXml(byte[] bytes)
    {
        // Property lists usually carry a DOCTYPE, which the reader's default setting rejects.
        // Ignore skips it, and without a resolver nothing external is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        XDocument document;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            document = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("The property list is not well-formed XML: " + e.Message, e);
        }

        var root = document.Root;
        if (root is null || root.Name.LocalName != "plist")
            throw new InvalidDataException("The property list has no plist element.");
        // Only the first child of plist is read; further ones are ignored.
        var value = root.Elements().FirstOrDefault() ?? throw new InvalidDataException("The property list is empty.");
        return ReadXmlValue(value, 0);
    }

    private static object ReadXmlValue(XElement element, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidDataException("The property list nests too deeply.");
        string text = element.Value;
        // Numbers and dates are trimmed before parsing, while strings keep their white space. A
        // date without an offset is taken as UTC, and one with an offset is converted to UTC.
        return element.Name.LocalName switch
        {
            "dict" => ReadXmlDictionary(element, depth),
            "array" => element.Elements().Select(e => ReadXmlValue(e, depth + 1)).ToList(),
            "string" => text,
            "integer" => long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)
                ? n : throw new InvalidDataException($"Not an integer: {text}"),
            "real" => double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                ? d : throw new InvalidDataException($"Not a number: {text}"),
            "true" => true,
            "false" => false,
            "date" => DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
                ? date : throw new InvalidDataException($"Not a date: {text}"),
            "data" => ReadBase64(text),
            var other => throw new InvalidDataException($"Unknown property list element: {other}"),
        };
    }

    private static Dictionary<string, object> ReadXmlDictionary(XElement element, int depth)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var children = element.Elements().ToList();
        // Keys and values alternate as siblings, so an even count guarantees that children[i + 1]
        // exists in the loop below.
        if (children.Count % 2 != 0)
            throw new InvalidDataException("A property list dictionary has a key without a value.");
        for (int i = 0; i < children.Count; i += 2)
        {
            if (children[i].Name.LocalName != "key")
                throw new InvalidDataException("A property list dictionary entry does not start with a key.");
            // The indexer lets the last of several equal keys win, where Add would raise.
            result[children[i].Value] = ReadXmlValue(children[i + 1], depth + 1);
        }

        return result;
    }

    private static byte[] ReadBase64(string text)
    {
        try
        {
            // Data elements are often broken over indented lines, so white space is removed before
            // decoding. An empty element gives an empty array.
            return Convert.FromBase64String(string.Concat(text.Where(c => !char.IsWhiteSpace(c))));
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("Bad base64 data in the property list.", e);
        }
    }

    private sealed class BinaryList
    {
        private readonly byte[] _bytes;
        /// <summary>
        /// Bytes per entry of the offset table; _refSize is the same for the object indexes stored
        /// inside arrays and dictionaries.
        /// </summary>
        private readonly int _offsetSize;
        private readonly int _refSize;
        private readonly long _objectCount;
        private readonly long _topObject;
        private readonly long _offsetTable;

        public BinaryList(byte[] bytes)
        {
            _bytes = bytes;
            // The smallest accepted input is 40 bytes: the 8 of the magic and the 32 of the
            // trailer.
            if (bytes.Length < BinaryMagic.Length + 32)
                throw new InvalidDataException("The binary property list is truncated.");
            // The trailer is the last 32 bytes: the two sizes stand at 6 and 7, followed by three
            // big-endian 64-bit numbers at 8, 16 and 24.
            var trailer = bytes.AsSpan(bytes.Length - 32);
            _offsetSize = trailer[6];
            _refSize = trailer[7];
            _objectCount = BinaryPrimitives.ReadInt64BigEndian(trailer[8..]);
            _topObject = BinaryPrimitives.ReadInt64BigEndian(trailer[16..]);
            _offsetTable = BinaryPrimitives.ReadInt64BigEndian(trailer[24..]);
            // The offset table has to lie between the magic and the trailer. In a file of 100
            // bytes with 10 objects and 1-byte offsets it may start anywhere from 8 to 58.
            if (_offsetSize is < 1 or > 8 || _refSize is < 1 or > 8 || _objectCount <= 0 || _topObject < 0 || _topObject >= _objectCount
                || _offsetTable < BinaryMagic.Length || _offsetTable > bytes.Length - 32 - _objectCount * _offsetSize)
                throw new InvalidDataException("The binary property list has a bad trailer.");
        }

        public object ReadTop() => ReadObject(_topObject, 0);

        /// <summary>
        /// Finds the object by index and decodes it together with all it refers to. Results are not
        /// cached, so an object referred to twice is decoded twice.
        /// </summary>
        private object ReadObject(long index, int depth)
        {
            if (depth > MaxDepth)
                throw new InvalidDataException("The property list nests too deeply.");
            if (index < 0 || index >= _objectCount)
                throw new InvalidDataException("The binary property list refers to a missing object.");
            long offset = ReadUnsigned(_offsetTable + index * _offsetSize, _offsetSize);
            int position = CheckedPosition(offset, 1);
            byte marker = _bytes[position];
            // The high half of the marker is the kind and the low half a size or count: 0x53 is
            // kind 5 with length 3, a string of three ASCII characters.
            int kind = marker >> 4;
            int info = marker & 0x0F;
            position++;
            switch (kind)
            {
                case 0x0 when info == 0x8:
                    return false;
                case 0x0 when info == 0x9:
                    return true;
                case 0x1:
                    // The low half is a power of two: marker 0x12 means 1 << 2, an integer of four
                    // bytes.
                    return ReadInteger(position, 1 << info);
                case 0x2 when info is 2 or 3:
                    return ReadReal(position, 1 << info);
                case 0x3 when info == 3:
                    return ReferenceDate.AddSeconds(ReadReal(position, 8));
                case 0x4:
                {
                    int length = ReadLength(info, ref position);
                    return _bytes.AsSpan(CheckedPosition(position, length), length).ToArray();
                }

                case 0x5:
                {
                    int length = ReadLength(info, ref position);
                    return Encoding.ASCII.GetString(_bytes, CheckedPosition(position, length), length);
                }

                case 0x6:
                {
                    int length = ReadLength(info, ref position);
                    // The length counts UTF-16 units of two bytes each. The check multiplies as
                    // long, and length * 2 still fits an int because ReadLength caps the length at
                    // half of int.MaxValue.
                    return Encoding.BigEndianUnicode.GetString(_bytes, CheckedPosition(position, length * 2L), length * 2);
                }

                case 0xA:
                {
                    int count = ReadLength(info, ref position);
                    // Checked before the list is created, so a count that the data cannot hold is
                    // refused before memory is reserved for it.
                    CheckedPosition(position, (long)count * _refSize);
                    var list = new List<object>(count);
                    for (int i = 0; i < count; i++)
                        list.Add(ReadObject(ReadUnsigned(position + (long)i * _refSize, _refSize), depth + 1));
                    return list;
                }

                case 0xD:
                {
                    int count = ReadLength(info, ref position);
                    CheckedPosition(position, 2L * count * _refSize);
                    var dictionary = new Dictionary<string, object>(StringComparer.Ordinal);
                    for (int i = 0; i < count; i++)
                    {
                        var key = ReadObject(ReadUnsigned(position + (long)i * _refSize, _refSize), depth + 1) as string
                            ?? throw new InvalidDataException("A binary property list dictionary key is not a string.");
                        // All key references come first, then all value references. With two
                        // entries and 1-byte references the keys are at position and position + 1,
                        // their values at position + 2 and position + 3.
                        dictionary[key] = ReadObject(ReadUnsigned(position + ((long)count + i) * _refSize, _refSize), depth + 1);
                    }

                    return dictionary;
                }

                default:
                    throw new InvalidDataException($"Unsupported binary property list object 0x{marker:x2}.");
            }
        }

        /// <summary>
        /// Returns the length and leaves position at the first content byte. Lengths up to 14 fit
        /// in the marker; 15 says that an integer object with the real length follows. The bytes 5F
        /// 10 14 thus mean a string of 20 characters, and position moves on by two.
        /// </summary>
        private int ReadLength(int info, ref int position)
        {
            if (info != 0x0F)
                return info;
            int marker = _bytes[CheckedPosition(position, 1)];
            if (marker >> 4 != 0x1)
                throw new InvalidDataException("A binary property list length is not an integer.");
            int size = 1 << (marker & 0x0F);
            long length = ReadInteger(position + 1, size);
            position += 1 + size;
            if (length is < 0 or > int.MaxValue / 2)
                throw new InvalidDataException("A binary property list length is out of range.");
            return (int)length;
        }

        private long ReadInteger(int position, int size)
        {
            var span = _bytes.AsSpan(CheckedPosition(position, size), size);
            // One, two and four bytes are read as unsigned, so FF is 255; only the eight-byte form
            // can give a negative number.
            return size switch
            {
                1 => span[0],
                2 => BinaryPrimitives.ReadUInt16BigEndian(span),
                4 => BinaryPrimitives.ReadUInt32BigEndian(span),
                8 => BinaryPrimitives.ReadInt64BigEndian(span),
                _ => throw new InvalidDataException("Unsupported binary property list integer size."),
            };
        }

        private double ReadReal(int position, int size)
        {
            var span = _bytes.AsSpan(CheckedPosition(position, size), size);
            return size == 4 ? BinaryPrimitives.ReadSingleBigEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span);
        }

        private long ReadUnsigned(long position, int size)
        {
            var span = _bytes.AsSpan(CheckedPosition(position, size), size);
            long value = 0;
            // Big-endian, so the bytes 01 2C give 1 * 256 + 44 = 300. Eight bytes with the top bit
            // set come out negative, which the callers refuse as an index or position.
            foreach (byte b in span)
                value = (value << 8) | b;
            return value;
        }

        private int CheckedPosition(long position, long length)
        {
            // Subtracts instead of adding position and length, which could overflow. With 100
            // bytes and length 4 the highest valid position is 96; length 0 is allowed right at
            // the end. The cast is exact because position cannot exceed the array's length.
            if (position < 0 || length < 0 || position > _bytes.Length - length)
                throw new InvalidDataException("The binary property list is truncated.");
            return (int)position;
        }
    }
}
