using System.Security.Cryptography;
using System.Text;

/// <summary>
/// AES-256 in CBC mode with PKCS#7 padding. The key and IV are fixed per object and may be derived
/// from two pass phrases; neither is ever written anywhere. Every call is a one-shot operation of
/// the base library on the object's cipher, so one object serves any number of threads.
/// </summary>
public sealed class Aes256CBC
{
    private const int KeyBytes = 32;
    private const int BlockBytes = 16;

    private readonly Aes _rijalg;
    private readonly byte[]? _iv;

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
        if (iv.Length != BlockBytes)
            throw new ArgumentException("Aes IV Length: " + iv.Length + " != 16bytes 128bits");
        _rijalg.Key = key;
        _iv = [.. iv];
    }

    /// <summary>Key: MD5(key phrase) then MD5(IV phrase written twice); IV: MD5(IV phrase); all of UTF-8 bytes.</summary>
    public Aes256CBC(string keyPassPhrase, string ivPassPhrase)
        : this(DeriveKeyAndIv(keyPassPhrase, ivPassPhrase, out byte[] iv), iv)
    {
    }

    private byte[] Iv => _iv ?? throw new InvalidOperationException("Aes key and IV are not set.");

    public byte[] Encrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encrypt(bytes, 0, bytes.Length);
    }

    public byte[] Encrypt(byte[] bytes, int offset, int count) =>
        _rijalg.EncryptCbc(bytes.AsSpan(offset, count), Iv, PaddingMode.PKCS7);

    public byte[] Decrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decrypt(bytes, 0, bytes.Length);
    }

    /// <summary>
    /// Decrypts the range into one array of the plaintext's exact length: the last block is
    /// decrypted first to learn the padding, then the rest straight into the result.
    /// </summary>
    public byte[] Decrypt(byte[] bytes, int offset, int count)
    {
        var cipher = new ReadOnlySpan<byte>(bytes, offset, count);
        byte[] iv = Iv;
        if (cipher.Length == 0 || cipher.Length % BlockBytes != 0)
            throw new CryptographicException("The input data is not a complete block.");
        int head = cipher.Length - BlockBytes;
        Span<byte> last = stackalloc byte[BlockBytes];
        _rijalg.DecryptCbc(cipher[head..], head == 0 ? iv : cipher.Slice(head - BlockBytes, BlockBytes), last, PaddingMode.None);
        int padding = last[^1];
        if (padding is 0 or > BlockBytes || last[(BlockBytes - padding)..].ContainsAnyExcept((byte)padding))
            throw new CryptographicException("Padding is invalid and cannot be removed.");
        byte[] plain = GC.AllocateUninitializedArray<byte>(cipher.Length - padding);
        if (head > 0)
            _rijalg.DecryptCbc(cipher[..head], iv, plain.AsSpan(0, head), PaddingMode.None);
        last[..(BlockBytes - padding)].CopyTo(plain.AsSpan(head));
        return plain;
    }

    /// <summary>Base64 of the encrypted UTF-8 bytes; null stays null.</summary>
    public string? Encrypt(string? text) => text is null ? null : Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text)));

    /// <summary>The UTF-8 text of the decrypted Base64 bytes; null stays null.</summary>
    public string? Decrypt(string? base64) => base64 is null ? null : Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(base64)));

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
