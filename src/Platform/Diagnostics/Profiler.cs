using System.Diagnostics;

namespace Platform;

/// <summary>
/// The engine profiler: memory figures read from the managed runtime and the process, and the named
/// sections of work code marks for a recorder. Any thread.
/// </summary>
public static class Profiler
{
    [ThreadStatic]
    private static string? _profiledThread;

    private static uint _tempAllocatorSize = DefaultTempAllocatorSize;

    /// <summary>Size of the per-frame scratch allocator until a size is requested.</summary>
    public const uint DefaultTempAllocatorSize = 256 * 1024;

    /// <summary>Memory the managed heap holds committed (before the first collection the runtime knows only what is in use).</summary>
    public static long MonoHeapSizeLong => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, MonoUsedSizeLong);

    /// <summary>Managed memory in use by live and not yet collected objects.</summary>
    public static long MonoUsedSizeLong => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Memory of the process that no other process shares.</summary>
    public static long TotalAllocatedMemoryLong
    {
        get
        {
            using var process = Process.GetCurrentProcess();
            return process.PrivateMemorySize64;
        }
    }

    /// <summary>Managed memory committed but not in use.</summary>
    public static long TotalUnusedReservedMemoryLong => Math.Max(0, MonoHeapSizeLong - MonoUsedSizeLong);

    /// <summary>The desktop GL driver reports no figure of its own: always 0.</summary>
    public static long AllocatedMemoryForGraphicsDriver => 0;

    /// <summary>"group/name" of the calling thread while it is profiled, else null.</summary>
    public static string? ProfiledThread => _profiledThread;

    public static void BeginThreadProfiling(string threadGroupName, string threadName) => _profiledThread = threadGroupName + "/" + threadName;

    /// <summary>Ends profiling of the calling thread; nothing happens on a thread that is not profiled.</summary>
    public static void EndThreadProfiling() => _profiledThread = null;

    /// <summary>GPU memory of one resource: texels with their mip chain and depth, mesh vertices and indices; 0 for the others.</summary>
    public static long GetRuntimeMemorySizeLong(Rendering.RenderResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        return ResourceMemory.SizeOf(resource);
    }

    /// <summary>Who hears the marked sections; none by default, and then marking costs nothing but the call.</summary>
    public static IProfilerRecorder? Recorder { get; set; }

    /// <summary>Marks a section of work by name until the returned sample is disposed.</summary>
    public static ProfilerSample Sample(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new ProfilerSample(Recorder, name);
    }

    public static uint TempAllocatorSize => _tempAllocatorSize;

    /// <summary>Asks for another scratch allocator size; 0 is refused.</summary>
    public static bool SetTempAllocatorRequestedSize(uint size)
    {
        if (size == 0)
            return false;
        _tempAllocatorSize = size;
        return true;
    }
}
