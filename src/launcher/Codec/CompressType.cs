namespace VelmoraApp;

/// <summary>The last byte of an encoded module file: how the encrypted payload holds the image.</summary>
public static class CompressType
{
    public const byte NONE = 0;
    public const byte GZIP = 1;
}
