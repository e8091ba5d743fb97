/*
 * Checks AssemblyCoder, whose encoded form is an AES ciphertext followed by one byte telling
 * whether the image inside is gzipped. Decode looks at that last byte first, then decrypts, then
 * unpacks if needed; Encode uses gzip only where ShouldCompress finds it worthwhile. Files made by
 * openssl and gzip check the format from outside, and round trips check both directions together.
 * The remaining tests cover an unknown type byte, an empty file and a wrong key.
 */
using System.Security.Cryptography;
using launcher.Tests.Support;
using VelmoraApp;

namespace launcher.Tests.Codec;

public sealed class AssemblyCoderTests
{
    /// <summary>
    /// The phrases are those the fixture files were encrypted with. One instance serves all tests
    /// because its transforms can be reused.
    /// </summary>
    private static readonly Aes256CBC KnownAnswerCodec = new("fixture-key", "fixture-iv!");

    [Theory]
    [InlineData("plain.txt.aes", CompressType.NONE, "plain.txt")]
    [InlineData("repeated.txt.gz.aes", CompressType.GZIP, "repeated.txt")]
    public void Decodes_files_made_by_openssl_and_gzip(string cipherFile, byte compressType, string imageFile)
    {
        // The fixture files hold the bare ciphertext, so the type byte is added here.
        byte[] encoded = [.. File.ReadAllBytes(Fixtures.KnownAnswer(cipherFile)), compressType];

        Assert.Equal(File.ReadAllBytes(Fixtures.KnownAnswer(imageFile)), AssemblyCoder.Decode(encoded, KnownAnswerCodec));
    }

    /// <summary>
    /// Two conditions must both hold: more than 1,024 bytes saved, and a ratio below 0.8. For 2,000
    /// and 976 the ratio is 0.488, yet the saving of exactly 1,024 is too small. An empty image has
    /// nothing to save.
    /// </summary>
    [Theory]
    [InlineData(10_000, 7_999, true)] // saves 2,001 bytes, ratio 0.7999
    [InlineData(10_000, 8_000, false)] // ratio 0.8 is not below 0.8
    [InlineData(2_000, 976, false)] // saves only 1,024 bytes
    [InlineData(2_000, 975, true)] // saves 1,025 bytes
    [InlineData(100, 120, false)]
    [InlineData(0, 20, false)]
    public void Gzip_form_is_chosen_only_when_it_saves_enough(int imageLength, int gzipLength, bool compressed) =>
        Assert.Equal(compressed, AssemblyCoder.ShouldCompress(imageLength, gzipLength));

    [Fact]
    public void Compressible_image_is_stored_gzipped_and_comes_back()
    {
        byte[] image = File.ReadAllBytes(Fixtures.KnownAnswer("repeated.txt"));
        byte[] encoded = AssemblyCoder.Encode(image, KnownAnswerCodec);

        Assert.Equal(CompressType.GZIP, encoded[^1]);
        Assert.True(encoded.Length < image.Length / 2);
        Assert.Equal(image, AssemblyCoder.Decode(encoded, KnownAnswerCodec));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(4_097)]
    public void Random_image_is_stored_plain_in_a_file_of_16k_plus_1_bytes(int length)
    {
        // Random bytes do not shrink under gzip, and the four short lengths could not save 1,024
        // bytes anyway.
        byte[] image = RandomNumberGenerator.GetBytes(length);
        byte[] encoded = AssemblyCoder.Encode(image, KnownAnswerCodec);

        Assert.Equal(CompressType.NONE, encoded[^1]);
        // Padding adds 1 to 16 bytes, so a full block grows by another one: 16 becomes 32, and the
        // type byte makes it 33. Length 0 gives 17, and 4,097 gives 4,113.
        Assert.Equal(1, encoded.Length % 16);
        Assert.Equal(image, AssemblyCoder.Decode(encoded, KnownAnswerCodec));
        Assert.Equal(KnownAnswerCodec.Encrypt(image), encoded[..^1]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(255)]
    public void Unknown_compress_type_is_refused_before_decrypting(byte compressType)
    {
        // Not a valid ciphertext either: the compress type must be refused first.
        byte[] encoded = [1, 2, 3, compressType];
        var error = Assert.Throws<InvalidDataException>(() => AssemblyCoder.Decode(encoded, KnownAnswerCodec));
        Assert.Equal($"Unexpected compress type: {compressType}", error.Message);
    }

    /// <summary>
    /// Without a last byte there is no type to read, and this is reported as bad data, not as an
    /// index error.
    /// </summary>
    [Fact]
    public void Empty_file_is_an_error() =>
        Assert.Throws<InvalidDataException>(() => AssemblyCoder.Decode([], KnownAnswerCodec));

    [Fact]
    public void Other_pass_phrase_fails_to_decode()
    {
        // A fixed image: with random ones a wrong key still ends in valid padding about once in 256 runs.
        byte[] image = new byte[1000];
        new Random(7).NextBytes(image);
        byte[] encoded = AssemblyCoder.Encode(image, KnownAnswerCodec);
        // Random bytes are stored plain, so no gzip step could notice the wrong key; the error has
        // to come from the padding.
        Assert.ThrowsAny<CryptographicException>(() => AssemblyCoder.Decode(encoded, new Aes256CBC("fixture-kez", "fixture-iv!")));
    }
}
