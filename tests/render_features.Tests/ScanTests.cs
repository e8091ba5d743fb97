/*
 * Checks which renderers a scan collects, how Play and Stop manage its materials, and when the
 * render pass draws it. Insight holds the settings, the timer and the collected normalDict, while
 * the pass keeps the models already revealed in normalPersistentDict. The constructor connects the
 * two through static hooks on the feature, which hand over the insight, the centre, the footprint
 * material and a noise texture. A typical test calls Play, runs one or more Frames and then
 * compares recorded draws with the materials that Insight created.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>The scan's collection rules, its life cycle and what its pass draws, on the recording backend.</summary>
public sealed class ScanTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the scene exists before the scene objects
    /// and the material are made.
    /// </summary>
    private readonly FeatureScene _scene = new(gl: false, new InsightRenderPassFeature());
    private readonly Insight _insight = new();
    private readonly SceneObject _center = new("Center");
    private readonly Material _footprint = FeatureScene.Plain();

    public ScanTests()
    {
        // The hooks are static and return this instance's fields, so they have to be set again for
        // each test.
        InsightRenderPassFeature.SetInsightFunc(() => _insight);
        InsightRenderPassFeature.SetTargetTransFunc(() => _center.Transform);
        InsightRenderPassFeature.SetFootprintMatFunc(_ => _footprint);
        InsightRenderPassFeature.SetFullScreenNoiseTexFunc(() => Texture2D.WhiteTexture);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Each renderer gets the same plain material, so only its name can decide whether it is
    /// collected.
    /// </summary>
    [Theory]
    [InlineData("Brow_L", false)]
    [InlineData("EyeBall", false)]
    [InlineData("body_JM01", false)]
    [InlineData("ShadowQuad", false)]
    [InlineData("leihen_2", false)]
    [InlineData("Body", true)]
    public void ModelRenderersAreCollectedUnlessTheirNameIsExcluded(string name, bool collected)
    {
        var model = new SceneObject("Model");
        FeatureScene.AddRenderer(name, FeatureScene.Plain(), Vector3.Zero, model);

        Play(model);

        // The name is looked up on the renderer's own object, not on the model root.
        Assert.Equal(collected, _insight.normalDict.Keys.Any(k => k.renderer.Owner.Name == name));
    }

    /// <summary>
    /// An effect shader excludes a renderer unless an ancestor is a foot, and a renderer with no
    /// material is left out as well.
    /// </summary>
    [Theory]
    [InlineData("Fx/EffectAdd", "Spine", false)]
    [InlineData("Fx/EffectAdd", "LeftFoot", true)]
    [InlineData(null, "Spine", false)]
    public void EffectRenderersAreSkippedUnlessTheyHangBelowAFoot(string? shader, string parentName, bool collected)
    {
        var model = new SceneObject("Model");
        var parent = new SceneObject(parentName);
        parent.SetParent(model);
        var renderer = FeatureScene.AddRenderer("Glow", shader is null ? null : new Material(FeatureScene.TestShader(shader)), Vector3.Zero, parent);

        Play(model);

        Assert.Equal(collected, _insight.normalDict.Keys.Any(k => k.renderer == renderer));
    }

    [Fact]
    public void ARendererWithOneEffectAndOnePlainMaterialIsCollected()
    {
        var model = new SceneObject("Model");
        var renderer = FeatureScene.AddRenderer("Body", null, Vector3.Zero, model);
        // One plain material is enough: an effect shader in another slot does not exclude the
        // renderer.
        renderer.SharedMaterials = [new Material(FeatureScene.TestShader("Effect/Add")), FeatureScene.Plain()];

        Play(model);

        Assert.Contains(_insight.normalDict.Keys, k => k.renderer == renderer);
    }

    [Fact]
    public void ASecondPlayKeepsTheTimerAndGivesEveryModelAFreshCopy()
    {
        var model = ModelAt(Vector3.Zero);
        Play(model);
        // A value that Play would not produce by itself, so keeping it can be told apart from a
        // restart.
        _insight.timer = 12;
        // Held before the second Play, because that call replaces the dictionary entry and
        // destroys this copy.
        var first = _insight.normalDict.Keys.Single().mat;

        Play(model);

        var second = _insight.normalDict.Keys.Single().mat;
        Assert.Equal(12, _insight.timer);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void StopClosesTheScanReleasesTheMaterialsAndKeepsTheFootprints()
    {
        var footprints = new SceneObject("Trail");
        FeatureScene.AddRenderer("Step", _footprint, Vector3.Zero, footprints);
        // With two arguments C# prefers the overload that has a footprints parameter over
        // expanding params, so the trail goes to footprintDict and not among the models.
        Play(ModelAt(Vector3.Zero), footprints);

        _insight.Stop();

        Assert.False(_insight.IsActive());
        Assert.Null(_insight.BlitMat);
        Assert.Null(_insight.NormalMat);
        Assert.Null(_insight.FullScreenMat);
        Assert.Empty(_insight.normalDict);
        // Unlike the model entries, the footprint entry has to outlive Stop.
        Assert.Single(_insight.footprintDict);
    }

    /// <summary>
    /// Each row leaves out one required input. The messages are compared as whole strings, so their
    /// trailing spaces matter.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "scan modelDataArray is null ")]
    [InlineData(true, false, true, "scan Shader is null,plz check PostProcessData ")]
    [InlineData(true, true, false, "rim Shader is null,plz check PostProcessData ")]
    public void PlayWithoutARequiredInputLogsAndStaysClosed(bool models, bool scanShader, bool rimShader, string message)
    {
        var plain = FeatureScene.TestShader("Test/Plain");
        // An empty model list is accepted where null is not.
        _insight.Play(plain, scanShader ? plain : null, rimShader ? plain : null, models ? [] : null, null);

        Assert.Contains(message, _scene.Engine.MessagesOf(LogType.Error));
        Assert.False(_insight.m_IsOpen);
    }

    [Fact]
    public void WithThreeHooksSetNothingIsDrawnAndTheTimerStands()
    {
        AddCamera();
        Play(ModelAt(Vector3.Zero));
        // Clearing one of the four hooks is enough to suppress the whole scan, including the
        // advance of its timer.
        InsightRenderPassFeature.SetFullScreenNoiseTexFunc(null);

        _scene.Frame();

        Assert.Equal(0, _insight.timer);
        Assert.DoesNotContain(_scene.Recording.Draws, d => d.Material == _insight.BlitMat);
    }

    /// <summary>
    /// Both conditions are needed: the camera must carry the MainCamera tag and its object must be
    /// on layer 0.
    /// </summary>
    [Theory]
    [InlineData(0, "MainCamera", true)]
    [InlineData(3, "MainCamera", false)]
    [InlineData(0, "Untagged", false)]
    public void OnlyAMainCameraOnTheDefaultLayerDrawsTheScan(int layer, string tag, bool drawn)
    {
        AddCamera(tag).Owner.Layer = layer;
        Play(ModelAt(Vector3.Zero));

        _scene.Frame();

        Assert.Equal(drawn, _scene.Recording.Draws.Any(d => d.Material == _insight.BlitMat));
    }

    [Fact]
    public void TheDefaultCurveReachesThirtyAfterThreeSecondsAndLoopingStartsOver()
    {
        AddCamera();
        Play(ModelAt(Vector3.Zero));
        var ranges = new List<float>();
        // 30 frames of 0.1 seconds make 3 seconds, so the last entry is the range at the end and
        // entry 14 the one after 1.5 seconds.
        for (int frame = 0; frame < 30; frame++)
        {
            _scene.Frame(0.1f);
            ranges.Add(_insight.BlitMat!.GetFloat("_ActiveScanRange"));
        }

        Assert.Equal(30, ranges[29], 3);
        Assert.True(ranges[14] > 10 && ranges[14] < 20, $"half way the ring is at {ranges[14]}");
        Assert.Equal(30, _insight.BlitMat!.GetFloat("_ActiveScanMaxRange"));

        // Looping is switched on after the end has been reached, so the restart has to work on a
        // scan that is already finished.
        _insight.loop.Value = true;
        _scene.Frame(0.1f);
        _scene.Frame(0.1f);
        Assert.True(_insight.timer < 2, $"the timer restarted: {_insight.timer}");
    }

    [Fact]
    public void ACurveWithoutKeysDrawsNoRing()
    {
        AddCamera();
        Play(ModelAt(Vector3.Zero));
        // The scan stays open with its hooks set, so the missing keys are the only thing that can
        // keep the ring from being drawn.
        _insight.activeScanAnimCurve.Value = new AnimationCurve();

        _scene.Frame();

        Assert.DoesNotContain(_scene.Recording.Draws, d => d.Material == _insight.BlitMat);
    }

    [Fact]
    public void TheMaskPropertiesAreCrossedAndTheSettingsReachTheMaterials()
    {
        AddCamera();
        Play(ModelAt(Vector3.Zero));

        _scene.Frame();

        var fullScreen = _insight.FullScreenMat!;
        // These two values pin which setting feeds which mask property; exchanging them in the
        // pass would fail here.
        Assert.Equal(2.95f, fullScreen.GetFloat("_MaskScale"));
        Assert.Equal(0.75f, fullScreen.GetFloat("_MaskRange"));
        Assert.Same(Texture2D.WhiteTexture, fullScreen.GetTexture("_NoiseMap"));
        Assert.Equal(new Vector4(0.4f, 0.7f, 0.4f, 0.7f), fullScreen.GetVector("_Tilling"));
        var scan = _insight.BlitMat!;
        Assert.Equal(0.15f, scan.GetFloat("_Darkness"));
        // The centre object is at the world origin but is expected at z 10, so the shader receives
        // a position relative to the camera, with z growing ahead of it.
        Assert.Equal(new Vector4(0, 0, 10, 0), scan.GetVector("_ScanCenter"));
        var mask = (RenderTexture)scan.GetTexture("_DarkMask")!;
        Assert.Equal((32, 32, RenderTextureFormat.R8), (mask.Width, mask.Height, mask.Format));
    }

    [Fact]
    public void AModelExactlyAtTheRangeIsRevealedAndStaysRevealedWhenTheRangeShrinks()
    {
        AddCamera();
        // The range is read from the same curve that the pass evaluates, so the model lies exactly
        // on the limit and the comparison has to include equality.
        float range = _insight.activeScanAnimCurve.Value.Evaluate(6);
        var atRange = ModelAt(new Vector3(range, 0, 0));
        var beyond = ModelAt(new Vector3(range + 0.01f, 0, 0));
        Play(atRange, beyond);
        // Speed 0 stops the frame from moving the timer, which would push the range past the
        // model.
        _insight.activeScanBezierSpeed.Value = 0;
        _insight.timer = 6;

        _scene.Frame();
        // Copied to a list because the dictionary belongs to the pass and the next frame works on
        // it again.
        var revealed = Pass().normalPersistentDict.Keys.Select(k => k.renderer.Owner.Parent).ToList();
        _insight.timer = 3;
        _scene.Frame();

        Assert.Equal([atRange], revealed);
        Assert.Single(Pass().normalPersistentDict);
        var rim = Pass().normalPersistentDict.Keys.Single().mat;
        Assert.Contains(_scene.Recording.Draws, d => d.Material == rim);
        // The model stays revealed although the range shrank, yet its rim material follows the
        // current, smaller range.
        Assert.Equal(_insight.activeScanAnimCurve.Value.Evaluate(3), rim.GetFloat("_ActiveScanRange"));
    }

    [Fact]
    public void RevealedModelsWhoseMaterialCopiesAreGoneArePruned()
    {
        AddCamera();
        var model = ModelAt(Vector3.Zero);
        Play(model);
        _scene.Frame();
        var pass = Pass();
        var before = pass.normalPersistentDict.Keys.Single().mat;

        // The second Play destroys the material copy that the pass still holds as part of a key.
        // Unless the next frame drops that entry, the same model would be listed twice.
        Play(model);
        _scene.Frame();

        Assert.Single(pass.normalPersistentDict);
        Assert.NotSame(before, pass.normalPersistentDict.Keys.Single().mat);
    }

    [Fact]
    public void ClosingAndOpeningAgainStartsWithNoRevealedModels()
    {
        AddCamera();
        var model = ModelAt(Vector3.Zero);
        Play(model);
        _scene.Frame();
        _insight.Stop();
        // The pass state is checked after one more frame, run while the scan is closed.
        _scene.Frame();

        Assert.Empty(Pass().normalPersistentDict);
        Assert.Null(Pass().footprintMat);
    }

    /// <summary>
    /// Relies on the insight feature being the first one given to the scene.
    /// </summary>
    private InsightRenderPassFeature.CustomRenderPass Pass() =>
        ((InsightRenderPassFeature)Graphics.Pipeline.Renderer.RendererFeatures[0]).m_ScriptablePass!;

    private Camera AddCamera(string tag = "MainCamera") => _scene.AddCamera(tag: tag);

    private static SceneObject ModelAt(Vector3 position)
    {
        var model = new SceneObject("Model");
        FeatureScene.AddRenderer("Body", FeatureScene.Plain(), position, model);
        return model;
    }

    /// <summary>
    /// Needs at least one model, since the first is taken by index; further ones are passed on as
    /// extra models.
    /// </summary>
    private void Play(params SceneObject[] models) => Play(models[0], null, models.Skip(1).ToArray());

    private void Play(SceneObject model, SceneObject? footprints, SceneObject[]? more = null)
    {
        // One shader serves all three roles, because the tests tell the materials apart by
        // instance and not by shader.
        var plain = FeatureScene.TestShader("Test/Plain");
        InsightModelData[] data = [.. new[] { model }.Concat(more ?? []).Select(m => new InsightModelData { rimRange = 2, rimColor = Color.White, modelGo = m })];
        _insight.Play(plain, plain, plain, data, footprints is null ? [] : [footprints]);
    }
}
