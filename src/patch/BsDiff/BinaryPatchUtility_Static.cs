namespace BsDiff;

/// <summary>
/// Creates and applies bsdiff 4.0 patches with one pair of work buffers for the whole process, taken
/// by <see cref="Init"/> and given back by <see cref="Clear"/>. Calls of <see cref="Apply"/> from
/// several threads wait for each other, since they share the buffers.
/// </summary>
public static class BinaryPatchUtility_Static
{
    private static readonly SerializedPatchEngine s_engine = new();

    public static void Init() => s_engine.Init();

    public static void Clear() => s_engine.Clear();

    /// <inheritdoc cref="BinaryPatchUtility_Instance.Apply"/>
    public static void Apply(Stream input, Func<Stream> openPatchStream, Stream output) =>
        s_engine.Apply(input, openPatchStream, output, PatchThrottle.None);

    /// <inheritdoc cref="BinaryPatchUtility_Instance.Create"/>
    public static void Create(byte[] oldData, byte[] newData, Stream output) => PatchCreator.Create(oldData, newData, output);
}
