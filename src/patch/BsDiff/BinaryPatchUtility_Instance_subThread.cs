namespace BsDiff;

/// <summary>
/// <see cref="BinaryPatchUtility_Instance"/> for background threads: <see cref="Apply"/> can pause
/// between control triples so the thread shares the processor.
/// </summary>
public sealed class BinaryPatchUtility_Instance_subThread
{
    private readonly PatchBuffers _buffers = new();

    public void Init() => _buffers.Init(this);

    public void Clear() => _buffers.Clear(this);

    /// <summary>Writes the new file to <paramref name="output"/>, pausing as <paramref name="sleepTime"/> and <paramref name="loopCountToSleep"/> say.</summary>
    /// <param name="sleepTime">Milliseconds per pause; negative: no pauses; 0: give up the time slice.</param>
    /// <param name="loopCountToSleep">Triples between two pauses; negative: a pause before every triple.</param>
    public void Apply(Stream input, Func<Stream> openPatchStream, Stream output, int sleepTime, int loopCountToSleep)
    {
        PatchThrottle throttle = PatchThrottle.Sleeping(sleepTime, loopCountToSleep);
        PatchApplier.Apply(input, openPatchStream, output, _buffers, ref throttle);
    }

    /// <inheritdoc cref="BinaryPatchUtility_Instance.Create"/>
    public void Create(byte[] oldData, byte[] newData, Stream output) => PatchCreator.Create(oldData, newData, output);
}
