namespace BsDiff;

/// <summary>
/// <see cref="BinaryPatchUtility_Static"/> for background threads, with a pair of buffers of its own:
/// <see cref="Apply"/> can pause between control triples. Concurrent calls wait for each other.
/// </summary>
public static class BinaryPatchUtility_Static_subThread
{
    private static readonly SerializedPatchEngine s_engine = new();

    public static void Init() => s_engine.Init();

    public static void Clear() => s_engine.Clear();

    /// <inheritdoc cref="BinaryPatchUtility_Instance_subThread.Apply"/>
    public static void Apply(Stream input, Func<Stream> openPatchStream, Stream output, int sleepTime, int loopCountToSleep) =>
        s_engine.Apply(input, openPatchStream, output, PatchThrottle.Sleeping(sleepTime, loopCountToSleep));

    /// <inheritdoc cref="BinaryPatchUtility_Instance.Create"/>
    public static void Create(byte[] oldData, byte[] newData, Stream output) => PatchCreator.Create(oldData, newData, output);
}
