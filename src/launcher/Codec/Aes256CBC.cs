using System.Security.Cryptography;
using System.Text;

/// <summary>
/// AES-256 in CBC mode with PKCS#7 padding. The key and IV are fixed per object and may be derived
/// from two pass phrases; neither is ever written anywhere. The two transforms are made once and
/// reused, so one object serves one thread at a time.
/// </summary>
public sealed class Aes256CBC
{
    private const int KeyBytes = 32;
    private const int IvBytes = 16;

    private readonly Aes _rijalg;
    private readonly ICryptoTransform? _encryptor;
    private readonly ICryptoTransform? _decryptor;

    /// <summary>A cipher without key or IV: encrypting or decrypting with it fails.</summary>
    public Aes256CBC()
    {
        _rijalg = Aes.Create();
        _rijalg.BlockSize = 128;
        _rijalg.KeySize = 256;
        _rijalg.FeedbackSize = 128;
        _rijalg.Padding = PaddingMode.PKCS7;
        _rijalg.Mode = CipherMode.CBC;
    }

    public Aes256CBC(byte[] key, byte[] iv)
        : this()
    {
        if (key is null)
            throw new ArgumentException("Aes Key null");
        if (key.Length != KeyBytes)
            throw new ArgumentException("Aes Key Length: " + key.Length + " != 32bytes 256bits");
        if (iv is null)
            throw new ArgumentException("Aes IV null");
        if (iv.Length != IvBytes)
            throw new ArgumentException("Aes IV Length: " + iv.Length + " != 16bytes 128bits");
        _encryptor = _rijalg.CreateEncryptor(key, iv);
        _decryptor = _rijalg.CreateDecryptor(key, iv);
    }

    /// <summary>Key: MD5(key phrase) then MD5(IV phrase written twice); IV: MD5(IV phrase); all of UTF-8 bytes.</summary>
    public Aes256CBC(string keyPassPhrase, string ivPassPhrase)
        : this(DeriveKeyAndIv(keyPassPhrase, ivPassPhrase, out byte[] iv), iv)
    {
    }

    public byte[] Encrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encrypt(bytes, 0, bytes.Length);
    }

    public byte[] Encrypt(byte[] bytes, int offset, int count) => Transform(_encryptor, bytes, offset, count);

    public byte[] Decrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decrypt(bytes, 0, bytes.Length);
    }

    public byte[] Decrypt(byte[] bytes, int offset, int count) => Transform(_decryptor, bytes, offset, count);

    /// <summary>Base64 of the encrypted UTF-8 bytes; null stays null.</summary>
    public string? Encrypt(string? text) => text is null ? null : Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text)));

    /// <summary>The UTF-8 text of the decrypted Base64 bytes; null stays null.</summary>
    public string? Decrypt(string? base64) => base64 is null ? null : Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(base64)));

    private static byte[] Transform(ICryptoTransform? transform, byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (transform is null)
            throw new InvalidOperationException("Aes key and IV are not set.");
        return transform.TransformFinalBlock(bytes, offset, count);
    }

    private static byte[] DeriveKeyAndIv(string keyPassPhrase, string ivPassPhrase, out byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(keyPassPhrase);
        ArgumentNullException.ThrowIfNull(ivPassPhrase);
        using var md5 = MD5.Create();
        byte[] keyHead = md5.ComputeHash(Encoding.UTF8.GetBytes(keyPassPhrase));
        byte[] keyTail = md5.ComputeHash(Encoding.UTF8.GetBytes(ivPassPhrase + ivPassPhrase));
        iv = md5.ComputeHash(Encoding.UTF8.GetBytes(ivPassPhrase));
        return [.. keyHead, .. keyTail];
    }
}
