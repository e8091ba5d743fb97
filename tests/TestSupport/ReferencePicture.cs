using Platform.Rendering;

namespace TestSupport;

/// <summary>
/// Compares what a window showed with a reference picture, with a tolerance: a pixel differs when
/// one of its channels is further off than <c>channelTolerance</c>, and the pictures match while
/// at most <c>allowedFraction</c> of the pixels differ. On a mismatch (or a missing reference) the
/// actual picture and a difference picture (differing pixels red over the dimmed actual) are
/// written beside the test's output, and the failure names them.
/// </summary>
public static class ReferencePicture
{
    public static void AssertMatches(ScreenPicture actual, string referencePath, int channelTolerance = 24, double allowedFraction = 0.002)
    {
        string name = Path.GetFileNameWithoutExtension(referencePath);
        string failures = Path.Combine(AppContext.BaseDirectory, "picture-failures");
        if (!File.Exists(referencePath))
            throw new PictureMismatchException($"No reference picture {referencePath}; the actual one is in {Write(failures, name + ".actual.png", actual.Width, actual.Height, actual.ToRgba())}.");

        var reference = new Texture2D(1, 1);
        if (!reference.LoadImage(File.ReadAllBytes(referencePath)))
            throw new PictureMismatchException($"The reference picture {referencePath} cannot be decoded.");
        if ((reference.Width, reference.Height) != (actual.Width, actual.Height))
        {
            throw new PictureMismatchException(
                $"The window showed {actual.Width} × {actual.Height} pixels, the reference {referencePath} has {reference.Width} × {reference.Height}; " +
                $"the actual picture is in {Write(failures, name + ".actual.png", actual.Width, actual.Height, actual.ToRgba())}.");
        }

        byte[] diff = new byte[actual.Width * actual.Height * 4];
        int differing = 0;
        for (int y = 0; y < actual.Height; y++)
        {
            for (int x = 0; x < actual.Width; x++)
            {
                var a = actual.At(x, y);
                var r = reference.GetPixel(x, actual.Height - 1 - y);
                bool differs = Off(a.R, r.R) > channelTolerance || Off(a.G, r.G) > channelTolerance || Off(a.B, r.B) > channelTolerance;
                int i = ((y * actual.Width) + x) * 4;
                if (differs)
                    differing++;
                diff[i] = differs ? (byte)255 : (byte)(a.R / 4);
                diff[i + 1] = differs ? (byte)0 : (byte)(a.G / 4);
                diff[i + 2] = differs ? (byte)0 : (byte)(a.B / 4);
                diff[i + 3] = 255;
            }
        }

        if (differing > allowedFraction * actual.Width * actual.Height)
        {
            string actualFile = Write(failures, name + ".actual.png", actual.Width, actual.Height, actual.ToRgba());
            string diffFile = Write(failures, name + ".diff.png", actual.Width, actual.Height, diff);
            throw new PictureMismatchException($"{differing} pixels differ from {referencePath}; the actual picture is in {actualFile}, the difference in {diffFile}.");
        }
    }

    private static int Off(byte actual, float reference) => Math.Abs(actual - (int)MathF.Round(reference * 255f));

    private static string Write(string folder, string file, int width, int height, byte[] rgba)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file);
        File.WriteAllBytes(path, PngFile.Encode(width, height, rgba));
        return path;
    }
}

/// <summary>A window's picture does not match its reference.</summary>
public sealed class PictureMismatchException(string message) : Exception(message);
