/*
 * Checks that encoded PNG and JPEG bytes load into a Texture2D with the right size, orientation
 * and colours, and that bytes which fail to decode change nothing. Each test starts from a small
 * texture, so a successful load has to replace its size as well as its pixels. JPEG colours go
 * through a tolerant compare because the format is lossy, while PNG values are compared exactly.
 */
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

public sealed class ImageConversionTests
{
    private static readonly string Pictures = Path.Combine(AppContext.BaseDirectory, "Pictures");

    [Fact]
    public void APngTakesItsSizeAndItsTopRowBecomesTheTexturesLastRow()
    {
        // Three wide, two high: a red top row over a blue bottom row.
        byte[] rgba =
        [
            255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 128,
            0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255,
        ];
        var texture = new Texture2D(1, 1);
        int version = texture.Version;

        Assert.True(texture.LoadImage(PngFile.Encode(3, 2, rgba)));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Row 0 of the texture is the bottom of the picture, so the blue row that comes second in
        // the bytes is read at y 0 and the red one at y 1.
        Assert.Equal(new Color(0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 0, 0), texture.GetPixel(0, 1));
        // The third pixel of the source's top row has alpha 128, which lands at x 2, y 1 after the
        // flip.
        Assert.Equal(128 / 255f, texture.GetPixel(2, 1).A);
        Assert.True(texture.Version > version);
    }

    [Fact]
    public void AJpegDecodesToItsColours()
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(Pictures, "red-over-blue.jpg"))));

        Assert.Equal((16, 16), (texture.Width, texture.Height));
        AssertNear(new Color(200 / 255f, 40 / 255f, 40 / 255f), texture.GetPixel(3, 14));
        AssertNear(new Color(40 / 255f, 40 / 255f, 200 / 255f), texture.GetPixel(12, 1));
    }

    /// <summary>
    /// Each entry stops the decoder at a different stage: no known signature, a PNG header cut
    /// short, a JPEG marker cut inside its tag, a valid PNG cut at 40 bytes (signature and header
    /// take 33), and no bytes.
    /// </summary>
    public static TheoryData<byte[]> NotPictures => new()
    {
        new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 },
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2 },
        new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F' },
        PngFile.Solid(4, 4, 1, 2, 3)[..40],
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void BytesThatDoNotDecodeLeaveTheTextureAsItWas(byte[] data)
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(1, 0, Color.White);
        // Read after SetPixel, so only a change made by the failed load could make the later
        // comparison differ.
        int version = texture.Version;

        Assert.False(texture.LoadImage(data));

        Assert.Equal((2, 1, version, Color.White), (texture.Width, texture.Height, texture.Version, texture.GetPixel(1, 0)));
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Strict limit per channel: an expected 40 passes for 35 to 45 out of 255. Alpha is not
        // compared.
        const float tolerance = 6 / 255f;
        Assert.True(
            MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
