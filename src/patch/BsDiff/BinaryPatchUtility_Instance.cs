namespace BsDiff;

/// <summary>
/// Creates and applies bsdiff 4.0 patches with work buffers of its own. <see cref="Init"/> takes the
/// buffers and registers this object with the bzip2 working-array pool; <see cref="Clear"/> gives both
/// back. One <see cref="Apply"/> at a time per object.
/// </summary>
public sealed class BinaryPatchUtility_Instance
{
    private readonly PatchBuffers _buffers = new();

    public void Init() => _buffers.Init(this);

    public void Clear() => _buffers.Clear(this);

    /// <summary>Writes to <paramref name="output"/> the new file that the patch makes of <paramref name="input"/>.</summary>
    /// <param name="input">The old file: readable and seekable.</param>
    /// <param name="openPatchStream">Returns at each call a new readable, seekable stream positioned at the patch's first byte.</param>
    /// <param name="output">Receives the new file.</param>
    /// <exception cref="InvalidOperationException">"Corrupt patch.", or <see cref="Init"/> was not called.</exception>
    public void Apply(Stream input, Func<Stream> openPatchStream, Stream output)
    {
        PatchThrottle throttle = PatchThrottle.None;
        PatchApplier.Apply(input, openPatchStream, output, _buffers, ref throttle);
    }

    /// <summary>Writes at <paramref name="output"/>'s position a patch that turns <paramref name="oldData"/> into <paramref name="newData"/>.</summary>
    public void Create(byte[] oldData, byte[] newData, Stream output) => PatchCreator.Create(oldData, newData, output);
}
