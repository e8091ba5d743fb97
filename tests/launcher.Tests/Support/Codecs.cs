using VelmoraApp;

namespace launcher.Tests.Support;

internal static class Codecs
{
    /// <summary>The codec of the client's settings: what <see cref="App"/> decodes with.</summary>
    public static Aes256CBC Settings() => new(Constants.Aes.IK, Constants.Aes.IV);

    public static byte[] Encode(byte[] image) => AssemblyCoder.Encode(image, Settings());
}
