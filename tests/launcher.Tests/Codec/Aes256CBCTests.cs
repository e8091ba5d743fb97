/*
 * Checks Aes256CBC against files that openssl encrypted, with the key and IV given once as pass
 * phrases and once as raw bytes. The same plain.txt and plain.txt.aes serve most tests, so the
 * phrases and the fixture files can only change together. The rest covers the checks on key and
 * IV, an instance without a key, ranges inside a larger array, the base64 text form and a wrong
 * IV.
 */
using System.Security.Cryptography;
using launcher.Tests.Support;

namespace launcher.Tests.Codec;

public sealed class Aes256CBCTests
{
    // The phrases of KnownAnswers/make-known-answers.sh, which derives key and IV with md5sum.
    private const string KeyPhrase = "fixture-key";
    private const string IvPhrase = "fixture-iv!";

    [Fact]
    public void Pass_phrases_give_the_key_and_iv_that_openssl_was_given()
    {
        var aes = new Aes256CBC(KeyPhrase, IvPhrase);
        byte[] plain = File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt"));

        // With a fixed key and IV the ciphertext is the same each time, so it can be compared byte
        // for byte.
        Assert.Equal(File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt.aes")), aes.Encrypt(plain));
    }

    [Fact]
    public void Explicit_key_and_iv_decrypt_what_openssl_encrypted()
    {
        // FromHexString rejects white space, so a line end in the file must be trimmed off first.
        byte[] key = Convert.FromHexString(File.ReadAllText(Fixtures.KnownAnswer("key.hex")).Trim());
        byte[] iv = Convert.FromHexString(File.ReadAllText(Fixtures.KnownAnswer("iv.hex")).Trim());
        var aes = new Aes256CBC(key, iv);

        Assert.Equal(File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt")), aes.Decrypt(File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt.aes"))));
    }

    /// <summary>
    /// The last row has both values null and expects the key's message, which shows that the key is
    /// checked before the IV.
    /// </summary>
    public static TheoryData<byte[]?, byte[]?, string> BadKeys => new()
    {
        { null, new byte[16], "Aes Key null" },
        { new byte[31], new byte[16], "Aes Key Length: 31 != 32bytes 256bits" },
        { new byte[32], null, "Aes IV null" },
        { new byte[32], new byte[15], "Aes IV Length: 15 != 16bytes 128bits" },
        { null, null, "Aes Key null" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Key_and_iv_are_checked_in_order(byte[]? key, byte[]? iv, string message)
    {
        // Only the text is fixed, not the exception type. The match is exact, so an
        // ArgumentException given a parameter name would fail, as it appends that name to its
        // message.
        var error = Assert.ThrowsAny<Exception>(() => new Aes256CBC(key!, iv!));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_cipher_without_key_cannot_encrypt_or_decrypt()
    {
        var aes = new Aes256CBC();
        Assert.Throws<InvalidOperationException>(() => aes.Encrypt([1, 2, 3]));
        // Sixteen bytes are one whole block, so the length gives no cause for an error and only
        // the missing key is left.
        Assert.Throws<InvalidOperationException>(() => aes.Decrypt(new byte[16]));
    }

    [Fact]
    public void A_range_is_encrypted_alone_and_the_transforms_are_reusable()
    {
        var aes = new Aes256CBC(KeyPhrase, IvPhrase);
        byte[] plain = File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt"));
        // Two bytes in front and one behind: an ignored offset or count would change the
        // ciphertext.
        byte[] padded = [0xAA, 0xBB, .. plain, 0xCC];
        byte[] expected = File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt.aes"));

        Assert.Equal(expected, aes.Encrypt(padded, 2, plain.Length));
        // A second call on the same instance must start from the IV again, not from the last block
        // of the call before.
        Assert.Equal(expected, aes.Encrypt(plain));
        byte[] wrapped = [0x01, .. expected, 0x02];
        Assert.Equal(plain, aes.Decrypt(wrapped, 1, expected.Length));
    }

    [Fact]
    public void Texts_travel_as_base64_and_null_stays_null()
    {
        var aes = new Aes256CBC(KeyPhrase, IvPhrase);
        string plain = File.ReadAllText(Fixtures.KnownAnswer("plain.txt"));

        // The text form must turn the string back into the very bytes of the file, or the
        // ciphertext would differ from the one openssl made.
        string? encrypted = aes.Encrypt(plain);

        Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt.aes"))), encrypted);
        Assert.Equal(plain, aes.Decrypt(encrypted));
        // The cast selects the string overload; a bare null would fit the byte array one too.
        Assert.Null(aes.Encrypt((string?)null));
        Assert.Null(aes.Decrypt((string?)null));
    }

    [Fact]
    public void Another_pass_phrase_fails_with_the_padding_error()
    {
        // Only the IV phrase differs. CBC mixes the IV into the first block alone, so a wrong IV
        // can spoil the padding only if that block is also the last, that is, if plain.txt is
        // shorter than 16 bytes.
        var other = new Aes256CBC(KeyPhrase, "fixture-iv?");
        Assert.ThrowsAny<CryptographicException>(() => other.Decrypt(File.ReadAllBytes(Fixtures.KnownAnswer("plain.txt.aes"))));
    }
}
