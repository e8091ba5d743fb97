using System.Buffers.Binary;

namespace VelmoraApp;

/// <summary>
/// A list of named byte blobs with a compact binary form: a big-endian entry count, then per entry
/// the name and the data, each length-prefixed (see <see cref="StreamUtility"/>).
/// </summary>
public sealed class FileBundle
{
    private readonly List<File> _files = [];

    public File[] Files => [.. _files];

    public void AddFile(string fileName, byte[] fileBytes) => _files.Add(new File(fileName, fileBytes));

    /// <summary>
    /// Reads a whole bundle from the stream's position and replaces the entries. A bundle that is
    /// cut short or malformed is an error and leaves the entries as they were.
    /// </summary>
    public void FromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> countField = stackalloc byte[4];
        stream.ReadExactly(countField);
        int count = BinaryPrimitives.ReadInt32BigEndian(countField);
        if (count < 0)
            throw new InvalidDataException(string.Format("error file count: {0}", count));
        var files = new List<File>();
        for (int i = 0; i < count; i++)
        {
            string name = StreamUtility.ReadString(stream);
            files.Add(new File(name, StreamUtility.ReadBytes(stream)));
        }

        _files.Clear();
        _files.AddRange(files);
    }

    public void FromBytes(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        FromStream(stream);
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        StreamUtility.WriteBigEndianUInt32(stream, (uint)_files.Count);
        foreach (var file in _files)
        {
            StreamUtility.WriteString(stream, file.fileName);
            StreamUtility.WriteBytes(stream, file.fileBytes);
        }

        return stream.ToArray();
    }

    public sealed record File(string fileName, byte[] fileBytes);
}
