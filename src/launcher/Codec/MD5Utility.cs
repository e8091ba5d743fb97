using System.Security.Cryptography;

namespace VelmoraApp;

/// <summary>MD5 digests as 32 lower-case hex characters.</summary>
public static class MD5Utility
{
    public static string ComputeHash(byte[] bytes) => Bytes2LowerHex(MD5.HashData(bytes));

    public static string ComputeFileHash(string path)
    {
        using var stream = File.OpenRead(path);
        return Bytes2LowerHex(MD5.HashData(stream));
    }

    /// <summary>Whether the file's MD5 is exactly the expected text (upper-case hex never matches).</summary>
    public static bool CheckFile(string path, string md5) => string.Equals(ComputeFileHash(path), md5, StringComparison.Ordinal);

    public static string Bytes2LowerHex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
