using System.Numerics;
using Platform;

namespace KespOcean;

// Member names are those the game's code uses.
#pragma warning disable IDE1006

/// <summary>
/// CPU sampling of the ocean's Gerstner waves at registered points: one shared buffer of
/// <see cref="Capacity"/> positions, one height job per frame over the used slots on the job
/// system. A client takes an id once, then every frame writes its points and reads the results of
/// the previous job run. Ids are never handed out twice, and a client's slots can be released for
/// reuse. All calls on the main thread; the job runs on the workers.
/// </summary>
public static class GerstnerWavesJobs
{
    public const int Capacity = 4096;
    public const int BatchSize = 32;

    public static bool init;
    public static bool firstFrame = true;
    public static bool processing;
    public static int _waveCount;
    public static NativeArray<Wave> waveData;
    public static NativeArray<Vector3> positions;
    public static int positionCount;
    public static NativeArray<Vector3> wavePos;
    public static NativeArray<Vector3> waveNormal;
    public static JobHandle waterHeightHandle;
    public static readonly Dictionary<int, (int start, int end)> registry = [];
    public static int maxId;

    // Ranges given back by released clients, reused before the buffer grows.
    private static readonly List<(int start, int end)> FreeRanges = [];

    /// <summary>A new client id; never one handed out before in this process.</summary>
    public static int GenId() => maxId++;

    public static void Init()
    {
        if (init)
            return;
        var waves = MavoOcean.instance?._waves ?? [];
        _waveCount = waves.Length;
        waveData = new NativeArray<Wave>(waves);
        positions = new NativeArray<Vector3>(Capacity);
        wavePos = new NativeArray<Vector3>(Capacity);
        waveNormal = new NativeArray<Vector3>(Capacity);
        init = true;
    }

    public static void Cleanup()
    {
        if (!init)
            return;
        Log.Warning("Cleaning up GerstnerWaves");
        waterHeightHandle.Complete();
        waveData.Dispose();
        positions.Dispose();
        wavePos.Dispose();
        waveNormal.Dispose();
        init = false;
    }

    /// <summary>Takes a new copy of the waves (after the ocean's settings changed); nothing before <see cref="Init"/>.</summary>
    public static void RefreshWaves(Wave[] waves)
    {
        ArgumentNullException.ThrowIfNull(waves);
        if (!init)
            return;
        CompleteJobs();
        waveData.Dispose();
        waveData = new NativeArray<Wave>(waves);
        _waveCount = waves.Length;
    }

    /// <summary>Registers a client's block of points on its first call; rewrites its points on later calls.</summary>
    public static void UpdateSamplePoints(Vector3[] samplePoints, int guid)
    {
        ArgumentNullException.ThrowIfNull(samplePoints);
        if (!init)
            return;
        CompleteJobs();
        if (registry.TryGetValue(guid, out var range))
        {
            for (int i = range.start; i < range.end && i - range.start < samplePoints.Length; i++)
                positions[i] = samplePoints[i - range.start];
            return;
        }

        if (TryAllocate(samplePoints.Length, out range))
            registry[guid] = range;
        else
            Log.Warning($"GerstnerWaves: no room for {samplePoints.Length} sample points of client {guid} ({positionCount} of {Capacity} slots in use).");
    }

    /// <summary>Gives a client's slots back for reuse; its id stays unused.</summary>
    public static void Release(int guid)
    {
        if (!registry.Remove(guid, out var range))
            return;
        if (init)
        {
            CompleteJobs();
            int length = range.end - range.start;
            positions.Slice(range.start, length).Clear();
            wavePos.Slice(range.start, length).Clear();
            waveNormal.Slice(range.start, length).Clear();
        }

        FreeRanges.Add(range);
    }

    public static void GetData(int guid, Vector3[] outPos)
    {
        ArgumentNullException.ThrowIfNull(outPos);
        if (!init || !registry.TryGetValue(guid, out var range))
            return;
        if (range.end - range.start == outPos.Length)
            wavePos.Slice(range.start, outPos.Length).CopyTo(outPos);
    }

    public static void GetData(int guid, Vector3[] outPos, Vector3[] outNorm)
    {
        ArgumentNullException.ThrowIfNull(outPos);
        ArgumentNullException.ThrowIfNull(outNorm);
        if (!init || !registry.TryGetValue(guid, out var range))
            return;
        int length = range.end - range.start;
        if (length == outPos.Length)
            wavePos.Slice(range.start, length).CopyTo(outPos);
        if (length == outNorm.Length)
            waveNormal.Slice(range.start, length).CopyTo(outNorm);
    }

    public static void UpdateHeights()
    {
        if (!init || processing)
            return;
        processing = true;
        var job = new HeightJob
        {
            waveData = waveData,
            position = positions,
            outPosition = wavePos,
            outNormal = waveNormal,
            time = MavoOcean.gTime,
            offsetLength = (0, Capacity),
            normal = 1,
        };
        waterHeightHandle = job.Schedule(positionCount, BatchSize);
        JobSystem.ScheduleBatchedJobs();
        firstFrame = false;
    }

    public static void CompleteJobs()
    {
        if (!firstFrame && processing)
        {
            waterHeightHandle.Complete();
            processing = false;
        }
    }

    /// <summary>Forgets every client and slot; for hosts and tests that start over.</summary>
    internal static void Reset()
    {
        Cleanup();
        registry.Clear();
        FreeRanges.Clear();
        positionCount = 0;
        maxId = 0;
        processing = false;
        firstFrame = true;
    }

    private static bool TryAllocate(int length, out (int start, int end) range)
    {
        for (int i = 0; i < FreeRanges.Count; i++)
        {
            var free = FreeRanges[i];
            if (free.end - free.start < length)
                continue;
            range = (free.start, free.start + length);
            if (range.end == free.end)
                FreeRanges.RemoveAt(i);
            else
                FreeRanges[i] = (range.end, free.end);
            return true;
        }

        if (positionCount + length < Capacity)
        {
            range = (positionCount, positionCount + length);
            positionCount += length;
            return true;
        }

        range = default;
        return false;
    }
}
