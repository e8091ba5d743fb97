namespace BsDiff;

/// <summary>The lengths a patch's 32-byte header gives, checked so that no offset built from them can wrap.</summary>
internal readonly record struct PatchHeader(long ControlLength, long DiffLength, int NewLength)
{
    /// <summary>Offset of the diff block from the patch's start.</summary>
    public long DiffOffset => PatchFormat.c_headerSize + ControlLength;

    /// <summary>Offset of the extra block from the patch's start.</summary>
    public long ExtraOffset => PatchFormat.c_headerSize + ControlLength + DiffLength;

    /// <exception cref="InvalidOperationException">"Corrupt patch.": a wrong signature, a negative length, a new file of 2 GiB or more, or block offsets past 64 bits.</exception>
    public static PatchHeader Parse(ReadOnlySpan<byte> header)
    {
        if (SignMagnitude.ReadInt64(header, 0) != PatchFormat.c_fileSignature)
            throw Corrupt();
        long control = SignMagnitude.ReadInt64(header, 8);
        long diff = SignMagnitude.ReadInt64(header, 16);
        long newLength = SignMagnitude.ReadInt64(header, 24);
        if (control < 0 || diff < 0 || newLength < 0)
            throw Corrupt();
        // Positions are 32-bit, and the block offsets must stay representable.
        if (newLength > int.MaxValue || control > long.MaxValue - PatchFormat.c_headerSize - diff)
            throw Corrupt();
        return new PatchHeader(control, diff, (int)newLength);
    }

    public static InvalidOperationException Corrupt() => new(PatchFormat.CorruptPatch);
}
