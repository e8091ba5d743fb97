namespace BsDiff;

/// <summary>
/// The process-wide buffers of one static engine class, with a token that registers the class with
/// the bzip2 pool. Applies run one at a time: concurrent callers would otherwise write into each
/// other's chunks.
/// </summary>
internal sealed class SerializedPatchEngine
{
    private readonly PatchBuffers _buffers = new();
    private readonly object _poolOwner = new();
    private readonly Lock _gate = new();

    public void Init()
    {
        lock (_gate)
            _buffers.Init(_poolOwner);
    }

    public void Clear()
    {
        lock (_gate)
            _buffers.Clear(_poolOwner);
    }

    public void Apply(Stream input, Func<Stream> openPatchStream, Stream output, PatchThrottle throttle)
    {
        lock (_gate)
            PatchApplier.Apply(input, openPatchStream, output, _buffers, ref throttle);
    }
}
