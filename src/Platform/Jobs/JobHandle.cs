namespace Platform;

/// <summary>
/// The completion of a scheduled job. A default handle stands for nothing and counts as completed.
/// <see cref="Complete"/> waits on the calling thread, which meanwhile runs waiting batches itself.
/// </summary>
public readonly struct JobHandle
{
    private readonly JobGroup? _group;
    private readonly int _version;

    internal JobHandle(JobGroup group)
    {
        _group = group;
        _version = group.Version;
    }

    public bool IsCompleted => _group is null || _group.IsFinished(_version);

    public void Complete() => _group?.Complete(_version);
}
