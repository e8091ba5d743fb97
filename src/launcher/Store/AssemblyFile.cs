namespace VelmoraApp;

/// <summary>One module of the store: its file name, decoded image and the image's MD5 (lower-case hex).</summary>
public sealed class AssemblyFile(string fileName, byte[] fileBytes, string md5)
{
    public string fileName { get; } = fileName;

    public byte[] fileBytes { get; set; } = fileBytes;

    public string md5 { get; set; } = md5;
}
