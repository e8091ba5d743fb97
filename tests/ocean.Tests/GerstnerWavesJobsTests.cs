/*
 * Tests how clients reserve ranges in the shared sample buffers and what the wave job computes for
 * them. A client takes an id from GenId, registers its points with a first UpdateSamplePoints and
 * writes them with later calls; UpdateHeights then runs the job and GetData copies the client's
 * results out. The registry, buffers and wave clock are static, so the constructor adds an ocean
 * with known waves and calls Init before each test. Results are compared with a separate double
 * precision sum or with the same job run serially.
 */
using System.Numerics;
using Platform;

namespace KespOcean.Tests;

/// <summary>The CPU wave sampling: its registry of sample slots and the height job on the job system.</summary>
public sealed class GerstnerWavesJobsTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();
    private readonly MavoOcean _ocean;

    public GerstnerWavesJobsTests()
    {
        _ocean = OceanScene.AddOcean(o => o.basicWaves = new BasicWaves(1.2f, 40f, 6f, 1.4f));
        GerstnerWavesJobs.Init();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ClientsGetConsecutiveRangesAndTheFirstCallOnlyRegisters()
    {
        int a = GerstnerWavesJobs.GenId(), b = GerstnerWavesJobs.GenId();
        var points = Enumerable.Range(0, 10).Select(i => new Vector3(i, 0, 2 * i)).ToArray();

        // This call reserves the range without storing points, so slot 9 below is still zero
        // although points[9] is (9, 0, 18). The second call for the same id writes it.
        GerstnerWavesJobs.UpdateSamplePoints(points, a);
        GerstnerWavesJobs.UpdateSamplePoints(new Vector3[20], b);

        // Registry entries are start and exclusive end: 20 points after the first 10 occupy 10 to
        // 30.
        Assert.Equal((0, 10), GerstnerWavesJobs.registry[a]);
        Assert.Equal((10, 30), GerstnerWavesJobs.registry[b]);
        Assert.Equal(30, GerstnerWavesJobs.positionCount);
        Assert.Equal(Vector3.Zero, GerstnerWavesJobs.positions[9]);
        GerstnerWavesJobs.UpdateSamplePoints(points, a);
        Assert.Equal(points[9], GerstnerWavesJobs.positions[9]);
    }

    [Theory]
    [InlineData(4087, false)]
    [InlineData(4086, true)]
    public void ABlockMustLeaveRoomInsideTheBuffer(int length, bool accepted)
    {
        // Nine slots are taken first, so 4086 more end at 4095 and fit, while 4087 would end at
        // 4096 and are refused with one warning and no registry entry.
        GerstnerWavesJobs.UpdateSamplePoints(new Vector3[9], GerstnerWavesJobs.GenId());
        int id = GerstnerWavesJobs.GenId();

        GerstnerWavesJobs.UpdateSamplePoints(new Vector3[length], id);

        Assert.Equal(accepted, GerstnerWavesJobs.registry.ContainsKey(id));
        Assert.Equal(accepted ? 0 : 1, _scene.Engine.MessagesOf(LogType.Warning).Count(m => m.Contains("no room", StringComparison.Ordinal)));
    }

    [Fact]
    public void IdsStayUniqueAcrossACleanupAndReleasedSlotsAreReused()
    {
        int early = GerstnerWavesJobs.GenId();
        GerstnerWavesJobs.UpdateSamplePoints(new Vector3[5], early);
        GerstnerWavesJobs.Cleanup();
        GerstnerWavesJobs.Init();
        int late = GerstnerWavesJobs.GenId();
        Assert.NotEqual(early, late);

        // The range of the early id survives the cleanup, so these eight points start at 5 and end
        // at 13.
        GerstnerWavesJobs.UpdateSamplePoints(new Vector3[8], late);
        GerstnerWavesJobs.Release(early);
        int reuser = GerstnerWavesJobs.GenId();
        // Releasing the early id freed slots 0 to 5, and three points fit there. The position
        // count stays 13 because the late block still ends at that slot.
        GerstnerWavesJobs.UpdateSamplePoints(new Vector3[3], reuser);

        Assert.Equal((5, 13), GerstnerWavesJobs.registry[late]);
        Assert.Equal((0, 3), GerstnerWavesJobs.registry[reuser]);
        Assert.Equal(13, GerstnerWavesJobs.positionCount);
    }

    [Fact]
    public void TheHeightJobMatchesAnIndependentGerstnerSum()
    {
        int id = GerstnerWavesJobs.GenId();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(3.5f, 0, -7.25f), new Vector3(-12, 0, 40), new Vector3(100, 0, 0.5f) };
        var heights = new Vector3[points.Length];
        var normals = new Vector3[points.Length];
        // The clock must be set before UpdateHeights, and to the same time the reference gets.
        MavoOcean.gTime = 12.5f;
        GerstnerWavesJobs.UpdateSamplePoints(points, id);
        GerstnerWavesJobs.UpdateSamplePoints(points, id);

        GerstnerWavesJobs.UpdateHeights();
        GerstnerWavesJobs.UpdateSamplePoints(points, id);
        GerstnerWavesJobs.GetData(id, heights, normals);

        for (int i = 0; i < points.Length; i++)
        {
            var (displacement, normal) = Reference(_ocean._waves!, points[i], 12.5);
            // Despite its name, the heights array receives the whole displacement, with the
            // sideways x and z parts as well as y.
            AssertClose(displacement, heights[i]);
            AssertClose(normal, normals[i]);
        }
    }

    [Fact]
    public void WithoutWavesTheNormalPointsUp()
    {
        // With no waves the summed normal has zero length and cannot be normalized, so the job has
        // to supply the upward vector itself.
        var job = new HeightJob
        {
            waveData = new NativeArray<Wave>(0),
            position = new NativeArray<Vector3>([new Vector3(1, 0, 1)]),
            outPosition = new NativeArray<Vector3>(1),
            outNormal = new NativeArray<Vector3>(1),
            offsetLength = (0, 1),
            normal = 1,
        };

        job.Execute(0);

        Assert.Equal(Vector3.Zero, job.outPosition[0]);
        Assert.Equal(new Vector3(0, 1, 0), job.outNormal[0]);
    }

    [Fact]
    public void TheJobOnTheWorkersEqualsASerialLoop()
    {
        int id = GerstnerWavesJobs.GenId();
        // The points form rows of 63 with uneven spacing: i = 64 gives (1.7, 0, -2.3).
        var points = Enumerable.Range(0, 4000).Select(i => new Vector3((i % 63) * 1.7f, 0, (i / 63) * -2.3f)).ToArray();
        GerstnerWavesJobs.UpdateSamplePoints(points, id);
        GerstnerWavesJobs.UpdateSamplePoints(points, id);
        MavoOcean.gTime = 3;

        GerstnerWavesJobs.UpdateHeights();
        // The workers must be finished before wavePos and waveNormal are read.
        GerstnerWavesJobs.CompleteJobs();

        // The serial job shares the input arrays but has outputs of its own; otherwise it would
        // overwrite the results it is compared with.
        var serial = new HeightJob
        {
            waveData = GerstnerWavesJobs.waveData,
            position = GerstnerWavesJobs.positions,
            outPosition = new NativeArray<Vector3>(GerstnerWavesJobs.Capacity),
            outNormal = new NativeArray<Vector3>(GerstnerWavesJobs.Capacity),
            time = 3,
            offsetLength = (0, GerstnerWavesJobs.Capacity),
            normal = 1,
        };
        for (int i = 0; i < points.Length; i++)
            serial.Execute(i);
        // No tolerance is needed, as both runs execute the same arithmetic for an index. The
        // comparison stops at the client's 4000 points.
        Assert.True(serial.outPosition.AsSpan()[..points.Length].SequenceEqual(GerstnerWavesJobs.wavePos.AsSpan()[..points.Length]));
        Assert.True(serial.outNormal.AsSpan()[..points.Length].SequenceEqual(GerstnerWavesJobs.waveNormal.AsSpan()[..points.Length]));
    }

    [Fact]
    public void ChangedWaveSettingsReachTheSampling()
    {
        int id = GerstnerWavesJobs.GenId();
        var point = new[] { new Vector3(2, 0, 3) };
        var before = new Vector3[1];
        var after = new Vector3[1];
        GerstnerWavesJobs.UpdateSamplePoints(point, id);
        GerstnerWavesJobs.UpdateSamplePoints(point, id);
        GerstnerWavesJobs.UpdateHeights();
        GerstnerWavesJobs.UpdateSamplePoints(point, id);
        GerstnerWavesJobs.GetData(id, before);

        // The edited setting reaches the ocean's waves in CheckParams, and the samples follow with
        // the next UpdateHeights.
        _ocean.basicWaves.amplitude = 3;
        _ocean.CheckParams();
        GerstnerWavesJobs.UpdateHeights();
        GerstnerWavesJobs.UpdateSamplePoints(point, id);
        GerstnerWavesJobs.GetData(id, after);

        AssertClose(Reference(_ocean._waves!, point[0], 0).Displacement, after[0]);
        // This rules out that the job kept using the old amplitude.
        Assert.NotEqual(before[0].Y, after[0].Y);
    }

    /// <summary>The Gerstner sum in double precision, written from the wave formulas directly.</summary>
    private static (Vector3 Displacement, Vector3 Normal) Reference(Wave[] waves, Vector3 p, double t)
    {
        int n = waves.Length;
        double x = 0, y = 0, z = 0, nx = 0, ny = 0, nz = 0;
        foreach (var wave in waves)
        {
            // A wave's direction is two-dimensional and its Y maps to world z. It is normalized
            // here, so it must not be zero.
            double length = Math.Sqrt((wave.direction.X * wave.direction.X) + (wave.direction.Y * wave.direction.Y));
            double ux = wave.direction.X / length, uz = wave.direction.Y / length;
            // Wave number in radians per unit: a wavelength of 6 gives about 1.047.
            double k = 6.28318 / wave.wavelength;
            // The phase moves at the deep water rate, the square root of gravity times wave
            // number.
            double theta = (k * ((p.X * ux) + (p.Z * uz))) - (Math.Sqrt(9.8 * k) * t);
            double q = wave.choppiness / (k * n);
            x += q * ux * Math.Cos(theta);
            z += q * uz * Math.Cos(theta);
            y += wave.amplitude * Math.Sin(theta) / n;
            // The wave's slope, amplitude * k * cos(theta), is weighted by amplitude / n, hence
            // the squared amplitude. The y part carries the same weight, so larger waves count for
            // more in the normalized sum.
            double slope = wave.amplitude * wave.amplitude * k * Math.Cos(theta) / n;
            nx -= ux * slope;
            nz -= uz * slope;
            ny += wave.amplitude / n * (1 - (wave.choppiness / n * Math.Sin(theta)));
        }

        double norm = Math.Sqrt((nx * nx) + (ny * ny) + (nz * nz));
        return (new Vector3((float)x, (float)y, (float)z), new Vector3((float)(nx / norm), (float)(ny / norm), (float)(nz / norm)));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The margin covers the job's single precision against the double precision reference.
        Assert.True(Vector3.Distance(expected, actual) < 2e-4f, $"expected {expected}, got {actual}");
    }
}
