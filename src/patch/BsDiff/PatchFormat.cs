namespace BsDiff;

/// <summary>Fixed numbers of the bsdiff 4.0 patch layout and of the streaming apply.</summary>
internal static class PatchFormat
{
    /// <summary>"BSDIFF40" read as a little-endian 64-bit integer.</summary>
    public const long c_fileSignature = 0x3034464649445342;

    /// <summary>Signature, control length, diff length and new length, 8 bytes each.</summary>
    public const int c_headerSize = 32;

    /// <summary>New data is made and written in chunks of at most this many bytes.</summary>
    public const int c_bufferSize = 1048576;

    /// <summary>x, y and z of one control triple.</summary>
    public const int ControlTripleSize = 24;

    public const string CorruptPatch = "Corrupt patch.";
}
