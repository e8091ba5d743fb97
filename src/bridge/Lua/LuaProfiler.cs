using Platform;
using Platform.Rendering;

/// <summary>
/// Profiler sample names of the Lua side and the engine profiler's memory figures. Samples record
/// nothing; an id is only checked against <see cref="list"/>.
/// </summary>
public static class LuaProfiler
{
    public static List<string> list = [];

    public static void Clear() => list.Clear();

    /// <summary>Appends the name and returns its index; equal names get separate ids.</summary>
    public static int GetID(string name)
    {
        list.Add(name);
        return list.Count - 1;
    }

    /// <exception cref="ArgumentOutOfRangeException">The id was not handed out since the last <see cref="Clear"/>.</exception>
    public static void BeginSample(int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(id, list.Count);
    }

    public static void EndSample()
    {
    }

    public static void BeginThreadProfiling(string threadGroupName, string threadName)
    {
    }

    public static void EndThreadProfiling() => Profiler.EndThreadProfiling();

    public static long GetMonoHeapSizeLong() => Profiler.MonoHeapSizeLong;

    public static long GetMonoUsedSizeLong() => Profiler.MonoUsedSizeLong;

    public static long GetAllocatedMemoryForGraphicsDriver() => Profiler.AllocatedMemoryForGraphicsDriver;

    public static long GetRuntimeMemorySizeLong(RenderResource o) => Profiler.GetRuntimeMemorySizeLong(o);

    public static uint GetTempAllocatorSize() => Profiler.TempAllocatorSize;

    public static long GetTotalAllocatedMemoryLong() => Profiler.TotalAllocatedMemoryLong;

    public static long GetTotalUnusedReservedMemoryLong() => Profiler.TotalUnusedReservedMemoryLong;

    public static bool SetTempAllocatorRequestedSize(uint size) => Profiler.SetTempAllocatorRequestedSize(size);
}
