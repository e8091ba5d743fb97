namespace VelmoraApp;

/// <summary>
/// The encoded module file: the AES-256-CBC ciphertext of the payload followed by one
/// <see cref="CompressType"/> byte; the payload is the image, or its gzip form when that saves enough.
/// </summary>
public static class AssemblyCoder
{
    private const int MinimumSavedBytes = 1025;
    private const float MaximumCompressedRatio = 0.8f;

    public static byte[] Encode(byte[] image, Aes256CBC aes)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(aes);
        byte[] gzip = ZipLib.GZipUtility.Compress(image);
        bool compressed = ShouldCompress(image.Length, gzip.Length);
        byte[] cipher = aes.Encrypt(compressed ? gzip : image);
        byte[] file = new byte[cipher.Length + 1];
        cipher.CopyTo(file, 0);
        file[^1] = compressed ? CompressType.GZIP : CompressType.NONE;
        return file;
    }

    public static byte[] Decode(byte[] fileBytes, Aes256CBC aes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ArgumentNullException.ThrowIfNull(aes);
        if (fileBytes.Length == 0)
            throw new InvalidDataException("Empty encoded file");
        byte compressType = fileBytes[^1];
        if (compressType > CompressType.GZIP)
            throw new InvalidDataException(string.Format("Unexpected compress type: {0}", compressType));
        byte[] payload = aes.Decrypt(fileBytes, 0, fileBytes.Length - 1);
        return compressType == CompressType.GZIP ? ZipLib.GZipUtility.Decompress(payload) : payload;
    }

    /// <summary>The gzip form is kept when it saves at least 1025 bytes and is below 80% of the image (in single precision).</summary>
    internal static bool ShouldCompress(int imageLength, int gzipLength) =>
        imageLength - gzipLength >= MinimumSavedBytes && (float)gzipLength / imageLength < MaximumCompressedRatio;
}
