/*
 * Renders a few frames of a scene with ocean, mirror, projected grid and wave simulation, then
 * checks which profiler section each kind of draw was made in. SectionSpans, installed as the
 * profiler's recorder, notes how many calls the recording backend holds when a section begins and
 * ends. Draws are assigned to their work by render target, and their index in the call list is
 * compared with those ranges.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The profiler sections the ocean marks, which the reflection benchmark's timers read, hold the work they are named after.</summary>
public sealed class FrameSectionTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();
    private readonly SectionSpans _spans;

    public FrameSectionTests()
    {
        _spans = new SectionSpans(_scene.Backend);
        // The recorder is static and outlives the test, so Dispose must clear it before the scene
        // goes away.
        Profiler.Recorder = _spans;
    }

    public void Dispose()
    {
        Profiler.Recorder = null;
        _scene.Dispose();
    }

    [Fact]
    public void EachFrameMarksTheFftTheSamplingAndTheWaveSimulationAndEachMainCameraItsMirrorCamera()
    {
        var ocean = OceanScene.AddOcean();
        ocean.Owner.AddComponent<MavoReflection>();
        var main = OceanScene.AddCamera(new Vector3(0, 5, -10), Vector3.Zero);
        // A target of its own lets the main camera's draws be told from the others by texture.
        main.TargetTexture = new RenderTexture(640, 360, 24);
        var grid = OceanScene.AddProjectedGrid(32);
        var hull = new SceneObject("Hull");
        hull.AddComponent<MeshFilter>().SharedMesh = Meshes.Cube();
        hull.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        var waves = grid.Owner.AddComponent<WaterWaveRenderer>();
        waves.shader = Shader.Find("KespOcean/WaveSimulation");
        waves.shaderWriter = Shader.Find("KespOcean/TrailWriter");
        waves.trailer = hull.Transform;

        const int Frames = 3;
        Camera? firstMirror = null;
        for (int frame = 0; frame < Frames; frame++)
        {
            _scene.Engine.Step(0.034f);
            Graphics.RenderFrame(640, 360);
            firstMirror ??= MavoReflection.m_ReflectionCamera;
        }

        // One mirror camera throughout: the mirror's section holds its rendering, never its making anew.
        Assert.Same(firstMirror, MavoReflection.m_ReflectionCamera);

        // The displacement map counts as FFT work too, because the copy into it closes the
        // transform.
        var fourierTargets = ocean.m_fourierBuffer0!.Append(ocean.m_map0).ToHashSet();
        var mirrorTexture = MavoReflection.m_ReflectionCamera!.TargetTexture;
        // The draws of each section's work; the main camera's own draws belong to no section.
        (string? Section, Func<RenderTexture?, bool> IsItsTarget)[] work =
        [
            (MavoOcean.FftSampleName, t => fourierTargets.Contains(t)),
            (WaveRenderer.SimulationSampleName, t => t == WaveRenderer.wavemap || t == WaveRenderer.trailmap),
            (MavoReflection.MirrorSampleName, t => t == mirrorTexture),
            (null, t => t == main.TargetTexture),
        ];
        // The sampling section owns no entry in the work table; it is checked for its count and
        // for containing none of the listed draws.
        string[] sections = [MavoOcean.FftSampleName, WaveRenderer.SimulationSampleName, MavoReflection.MirrorSampleName, MavoOcean.SamplingSampleName];
        var calls = _scene.Backend.Calls;
        foreach (string section in sections)
            Assert.Equal(Frames, _spans.Of(section).Count);
        foreach (var (owner, isItsTarget) in work)
        {
            var draws = Enumerable.Range(0, calls.Count).Where(i => calls[i] is RecordedDraw d && isItsTarget(d.Target)).ToList();
            // Assert.All passes on an empty list, so missing draws must fail here.
            Assert.NotEmpty(draws);
            foreach (string section in sections)
            {
                var spans = _spans.Of(section);
                // The comparison works both ways: a draw must lie inside its owner's section and
                // outside the others. A null owner equals no section name, so the main camera's
                // draws must lie outside them all.
                Assert.All(draws, i => Assert.True(spans.Any(s => i >= s.Start && i < s.End) == (section == owner), $"a draw of {owner ?? "the main camera"} and the section {section}"));
            }
        }
    }

    /// <summary>For each ended section, the range of the backend's calls made while it was open.</summary>
    private sealed class SectionSpans(RecordingBackend backend) : IProfilerRecorder
    {
        /// <summary>
        /// A stack per name pairs nested sections of the same name innermost first.
        /// </summary>
        private readonly Dictionary<string, Stack<int>> _open = [];
        private readonly List<(string Name, int Start, int End)> _ended = [];

        public List<(int Start, int End)> Of(string name) => [.. _ended.Where(s => s.Name == name).Select(s => (s.Start, s.End))];

        public void BeginSample(string name)
        {
            if (!_open.TryGetValue(name, out var starts))
                _open[name] = starts = new Stack<int>();
            // The count before the section's first call is that call's index, which makes the
            // range half open: beginning at 4 calls and ending at 7 covers calls 4, 5 and 6.
            starts.Push(backend.Calls.Count);
        }

        /// <summary>
        /// Ending a section that was not begun throws, so unbalanced marks fail the test.
        /// </summary>
        public void EndSample(string name) => _ended.Add((name, _open[name].Pop(), backend.Calls.Count));
    }
}
