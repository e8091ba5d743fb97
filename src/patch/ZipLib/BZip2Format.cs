namespace ZipLib;

/// <summary>Fixed numbers of the bzip2 stream format.</summary>
internal static class BZip2Format
{
    /// <summary>"BZh", the stream signature before the level digit.</summary>
    public const int StreamSignature = 0x425A68;

    /// <summary>The 48-bit magic that starts every compressed block (the digits of pi).</summary>
    public const ulong BlockMagic = 0x314159265359;

    /// <summary>The 48-bit magic that ends the stream (the digits of the square root of pi).</summary>
    public const ulong EndOfStreamMagic = 0x177245385090;

    /// <summary>Bytes of block per level step: level 9 holds up to 900 000 bytes.</summary>
    public const int BlockSizeStep = 100_000;

    /// <summary>Huffman tables switch every this many symbols.</summary>
    public const int GroupSize = 50;

    public const int MinTables = 2;

    public const int MaxTables = 6;

    /// <summary>Longest code length a decoder must accept.</summary>
    public const int MaxCodeLength = 20;

    /// <summary>Longest code length this encoder writes; older decoders cope with no more.</summary>
    public const int MaxEncodedCodeLength = 17;

    /// <summary>Two run symbols, up to 255 move-to-front positions and the end-of-block symbol.</summary>
    public const int MaxAlphabetSize = 258;

    /// <summary>Selectors a full level-9 block can use; any more in a stream are read and ignored.</summary>
    public const int MaxSelectors = 2 + 900_000 / GroupSize;

    public const int RunA = 0;

    public const int RunB = 1;
}
