/*
 * Checks how the ocean component creates its waves, takes over changed settings, advances its
 * clock and schedules its FFT draws. Settings edited on the component take effect in CheckParams,
 * which copies them to the working fields and raises bChangeBuffer so that the spectrum is drawn
 * again. Tests either call such methods directly or step the engine and inspect the draws recorded
 * by the backend. The current instance, the clock and the ocean height are static and shared
 * between oceans.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The ocean component's waves, settings, clock and FFT schedule, on the recording backend.</summary>
public sealed class OceanComponentTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheSameSeedGivesTheSameWavesAndTheCallersRandomSequenceContinuesUndisturbed()
    {
        // Learns the value that follows this seed, then seeds again: creating waves in between
        // must not use up or reset the caller's sequence.
        SeededRandom.InitState(1234);
        float expectedNext = SeededRandom.Value;
        SeededRandom.InitState(1234);
        var first = OceanScene.AddOcean(o => o.randomSeed = 5);
        var second = OceanScene.AddOcean(o => o.randomSeed = 5);
        first.SetupWaves();

        Assert.Equal(expectedNext, SeededRandom.Value);
        Assert.Equal(first._waves, second._waves);
        var data = first.GetWaveData();
        // Y and W of an entry form a unit vector, so their squares add up to 1.
        Assert.All(data, v => Assert.Equal(1f, (v.Y * v.Y) + (v.W * v.W), 4));
        Assert.NotEqual(OceanScene.AddOcean(o => o.randomSeed = 6)._waves, first._waves);
    }

    [Fact]
    public void WavesFollowTheBasicSettingsWithinTheirRandomRanges()
    {
        var ocean = OceanScene.AddOcean(o => o.basicWaves = new BasicWaves(2f, 30f, 10f, 0.7f));
        var waves = ocean._waves!;

        for (int i = 0; i < waves.Length; i++)
        {
            // The base factor grows by a sixteenth per wave: wave 0 gets 0.5 and wave 8 gets 1.
            // With these settings wave 8 has an amplitude from 1.6 to 2.4 and a wavelength from 6
            // to 14.
            float p = 0.5f + (i * 0.0625f);
            Assert.InRange(waves[i].amplitude, 2f * p * 0.8f, 2f * p * 1.2f);
            Assert.InRange(waves[i].wavelength, 10f * p * 0.6f, 10f * p * 1.4f);
            // X comes first in Atan2, so the angle is measured from the direction's Y axis. The
            // extra 0.01 degrees absorb rounding.
            float angle = MathF.Atan2(waves[i].direction.X, waves[i].direction.Y) * 180f / MathF.PI;
            Assert.InRange(angle, 30f - 45.01f, 30f + 45.01f);
            Assert.Equal(0.7f, waves[i].choppiness);
        }
    }

    /// <summary>
    /// A row holds a label, the edit and a test of the applied state. A patch size below 1 is
    /// raised in the setting itself as well as in the working field. For the basic waves, amplitude
    /// 3 gives the first wave at least 3 * 0.5 * 0.8 = 1.2, hence the test for more than 1.
    /// </summary>
    public static TheoryData<string, Action<MavoOcean>, Func<MavoOcean, bool>> SettingChanges => new()
    {
        { "wind speed", o => o.detailWaves.windSpeed = 12, o => o.m_windSpeed == 12 },
        { "wave amplitude", o => o.detailWaves.waveAmp = 2, o => o.m_waveAmp == 2 },
        { "wave flow", o => o.detailWaves.waveFlow = 0.2f, o => o.m_waveDirFlow == 0.2f },
        { "patch size", o => o.detailWaves.worldSize = 40, o => o.m_worldfftSize == 40 && o.m_inverseWorldSizes == new Vector2(1 / (40 * 3.236068f), 1 / 40f) },
        { "too small a patch", o => o.detailWaves.worldSize = 0.2f, o => o.detailWaves.worldSize == 1 && o.m_worldfftSize == 1 },
        { "FFT size", o => o.detailWaves.fftresolution = eFFTResolution.eFFT_MavoLow, o => o.m_fftresolution == 64 && o.m_passes == 6 && o.m_map0!.Width == 64 },
        { "basic waves", o => o.basicWaves.amplitude = 3, o => o.amplitude == 3 && o._waves![0].amplitude > 1 },
    };

    [Theory]
    [MemberData(nameof(SettingChanges))]
    public void AChangedSettingIsAppliedAndTheSpectrumRedrawn(string setting, Action<MavoOcean> change, Func<MavoOcean, bool> applied)
    {
        var ocean = OceanScene.AddOcean();
        _scene.Step();
        // The flag is cleared after the first step so that finding it set later can be put down to
        // the edit.
        ocean.bChangeBuffer = false;

        change(ocean);
        ocean.CheckParams();

        Assert.True(applied(ocean), setting);
        Assert.True(ocean.bChangeBuffer, setting);
    }

    [Fact]
    public void OneFftSettingIsAppliedPerCheck()
    {
        var ocean = OceanScene.AddOcean();
        _scene.Step();
        ocean.detailWaves.windSpeed = 12;
        ocean.detailWaves.waveAmp = 2;

        // Two settings differ, but this check applies the wind speed and leaves the amplitude at
        // 1; the next check picks that up.
        ocean.CheckParams();

        Assert.Equal((12f, 1f), (ocean.m_windSpeed, ocean.m_waveAmp));
        ocean.CheckParams();
        Assert.Equal(2f, ocean.m_waveAmp);
    }

    [Fact]
    public void TheWaveClockBouncesBetweenItsEndsInsteadOfSticking()
    {
        var ocean = OceanScene.AddOcean(o => o.uniWaveSpeed = 1000);
        var times = new List<float>();

        // The clock gains 1000 per frame up to 10000, then runs back: it is 0 again at index 19
        // and has climbed to 5000 at index 24. The first frame passes 5 seconds yet still gains
        // 1000.
        for (int frame = 0; frame < 25; frame++)
        {
            ocean.AdvanceClock(frame == 0 ? 5 : 1);
            times.Add(MavoOcean.gTime);
        }

        // A frame counts at most one second.
        Assert.Equal([1000f, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000, 9000, 8000], times.Take(12));
        Assert.Equal(0f, times[19]);
        Assert.Equal(5000f, times[24]);
    }

    [Theory]
    [InlineData(LightType.Point)]
    [InlineData(LightType.Directional)]
    [InlineData(LightType.Spot)]
    public void TheSunGivesTheMaterialItsPositionOrFarReverseDirection(LightType type)
    {
        var ocean = OceanScene.AddOcean();
        var lightObject = new SceneObject("Sun");
        lightObject.Transform.Position = new Vector3(1, 20, 3);
        lightObject.Transform.Rotation = Rotations.Euler(50, 30, 0);
        var light = lightObject.AddComponent<Light>();
        light.Type = type;
        light.Color = new Color(1, 0.5f, 0.25f, 1);
        light.Intensity = 2;
        ocean.envParam.sunLight = light;
        var material = new Material(Shader.Find("KespOcean/OceanSurface")!);

        ocean.UpdateMaterial(material);

        // Directional and spot lights are both replaced by a point 10000 units against their
        // forward direction; the position matters for point lights.
        var expected = type == LightType.Point ? lightObject.Transform.Position : lightObject.Transform.Forward * -10000f;
        Assert.Equal(new Vector4(expected, 0), material.GetVector("_WorldLightPos"));
        // The intensity multiplies all four channels, alpha included.
        Assert.Equal(new Vector4(2, 1, 0.5f, 2), material.GetVector("_SpecularColor"));
    }

    [Fact]
    public void AFramePairRunsTheSpectrumHorizontalThenVerticalPassesAndTheCopy()
    {
        var ocean = OceanScene.AddOcean();
        var grid = OceanScene.AddProjectedGrid(8);
        // Stepping to an even frame count makes the two steps below one whole pair, so the draws
        // come in pair order.
        while (Time.FrameCount % 2 == 0)
            _scene.Step();
        _scene.Backend.Reset();
        // The spectrum is drawn on a change, so the flag must be raised to see that pass in the
        // list.
        ocean.bChangeBuffer = true;

        _scene.Step(2);

        // The filter keeps draws with the ocean's own materials or into its map, leaving out those
        // of the grid.
        var draws = _scene.Backend.Draws.Where(d => d.Material == ocean.matIspectrum || d.Material == ocean.matSpectrum_l || d.Material == ocean.matFourier_l || d.Target == ocean.m_map0).ToList();
        var buffers = ocean.m_fourierBuffer0!;
        var expected = new List<(string Pass, RenderTexture? Target)> { ("Spectrum", ocean.m_spectrum01), ("Evolve", buffers[1]) };
        // Seven steps per direction fit a transform size of 128. Evolve fills buffers[1], so step
        // 0 writes buffers[0] and the targets alternate until step 13 ends in buffers[1].
        for (int step = 0; step < 14; step++)
            expected.Add((step < 7 ? "Horizontal" : "Vertical", buffers[step % 2]));
        expected.Add(("Blit", ocean.m_map0));
        Assert.Equal(expected, draws.Select(d => (d.PassName, d.Target)).ToList());
        Assert.Same(ocean.m_map0, grid.oceanMaterial!.GetTexture("_Map0"));
        Assert.Equal(1f / (ocean.m_worldfftSize * 0.5f), grid.oceanMaterial!.GetFloat("_InvMavoScale"));
        Assert.Equal(16, Shader.GetGlobalVectorArray("waveData")!.Length);
    }

    [Fact]
    public void ASecondOceanTakesOverAndTheFirstDisablesItsGrids()
    {
        var first = OceanScene.AddOcean(o => o.Owner.AddComponent<MavoReflection>().m_settings.m_SSR = true);
        var grid = OceanScene.AddProjectedGrid(8);
        _scene.Step();
        // These checks show the grid registered and the reflection running, so that their being
        // disabled later is the takeover's doing.
        Assert.Contains(grid, first.grids);
        Assert.True(first.reflection!.Enabled);
        Assert.True(grid.oceanMaterial!.IsKeywordEnabled("_SSREFLECTION_ON"));

        var second = OceanScene.AddOcean();
        _scene.Step();

        Assert.Same(second, MavoOcean.instance);
        Assert.False(grid.Enabled);
        Assert.False(first.reflection.Enabled);
    }

    [Fact]
    public void APlainGridWithoutMaterialTakesOverItsRenderersMaterial()
    {
        var ocean = OceanScene.AddOcean();
        // The object is built inactive so that the grid finds the renderer's material, and no
        // material of its own, when it starts.
        var sceneObject = new SceneObject("Plain", active: false);
        sceneObject.AddComponent<MeshFilter>().SharedMesh = Meshes.Plane(10);
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find("KespOcean/OceanSurface")!);
        renderer.SharedMaterial = material;
        sceneObject.Transform.Position = new Vector3(0, -2.5f, 0);
        var grid = sceneObject.AddComponent<MavoNormalGrid>();
        sceneObject.SetActive(true);

        _scene.Step(2);

        Assert.Same(material, grid.oceanMaterial);
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Same(ocean.m_map0, material.GetTexture("_Map0"));
        // The shared ocean height follows the y position of the grid's transform.
        Assert.Equal(-2.5f, MavoOcean.oceanheight);
        Assert.False(material.IsKeywordEnabled(MavoProjectedGrid.ProjectedKeyword));
    }

    [Fact]
    public void ALostTargetIsFoundInQueueOrderAndEveryBufferRebuilt()
    {
        var ocean = OceanScene.AddOcean();
        _scene.Step();
        var buffers = ocean.m_fourierBuffer0!;
        // This order, map, spectrum and then both Fourier buffers, is the one in which the
        // textures are checked.
        Assert.Equal([ocean.m_map0!, ocean.m_spectrum01!, buffers[0]!, buffers[1]!], ocean.RenderTextures);
        // The spectrum is drawn only when it changes, so nothing makes it again before the check finds it.
        var lost = ocean.m_spectrum01!;

        lost.Release();
        // Five steps outnumber the four queued textures, which leaves the check time to reach the
        // released one.
        _scene.Step(5);

        Assert.True(lost.IsDestroyed);
        // The Fourier buffers were not lost, yet they are replaced too: one missing texture
        // rebuilds the whole set.
        Assert.NotSame(buffers, ocean.m_fourierBuffer0);
        Assert.All(ocean.RenderTextures, t => Assert.True(t.IsCreated));
        // The list must be refilled and not appended to, or destroyed textures would stay in the
        // queue.
        Assert.Equal(4, ocean.RenderTextures.Count);
    }
}
