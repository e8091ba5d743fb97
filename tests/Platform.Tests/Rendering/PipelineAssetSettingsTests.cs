/*
 * Checks that settings on a RenderPipelineAsset are stored as expected and reach the cameras,
 * shaders and draw calls of a rendered frame. Most tests hand an asset to UseAsset, add cameras to
 * _scene, render with Graphics.RenderFrame and then read the calls its backend recorded or what a
 * ProbePass saw. The asset has to be in place before the frame is rendered. The keyword tests
 * reach the post-process material through a probe's callbacks to see how long a keyword lasts.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class PipelineAssetSettingsTests : IDisposable
{
    private readonly RecordingScene _scene = new();
    private readonly List<string> _log = [];

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The cases fall below, above and inside the range: 0.5 is raised to 1, 25 is cut to 10 and 3
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(25f, 10f)]
    [InlineData(3f, 3f)]
    public void ShadowStrengthIsStoredClampedToOneToTen(float value, float stored)
    {
        var asset = new RenderPipelineAsset { mainLightShadowStrength = value };
        Assert.Equal(stored, asset.mainLightShadowStrength);
    }

    [Fact]
    public void DefaultsAreBackBufferStrengthOneNoPerspectiveAndNearTen()
    {
        // The -3 shows that the near plane is stored without a clamp, unlike the shadow strength;
        // its default of 10 is therefore read from a second, untouched asset.
        var asset = new RenderPipelineAsset { LisPSMNearPlane = -3 };
        Assert.Equal(OverlayCameraRenderTarget.BackBuffer, asset.overlayCameraRenderTarget);
        Assert.Equal(1f, asset.mainLightShadowStrength);
        Assert.False(asset.LightSpacePerspectiveLightMap);
        Assert.Equal(-3f, asset.LisPSMNearPlane);
        Assert.Equal(10f, new RenderPipelineAsset().LisPSMNearPlane);
    }

    [Fact]
    public void ReceiverStrengthIsTheLightsTimesTheAssets()
    {
        UseAsset(new RenderPipelineAsset { mainLightShadowStrength = 2 });
        _scene.AddCamera();
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.CastsShadows = true;
        light.ShadowStrength = 0.8f;
        light.Owner.Transform.Forward = new Vector3(0, -1, 1);

        Graphics.RenderFrame(64, 64);

        // The asset's 2 times the light's 0.8 gives 1.6, compared to five decimals because the
        // product is a float.
        Assert.Equal(1.6f, Shader.GetGlobalVector("_MainLightShadowParams").X, 5);
    }

    [Fact]
    public void CameraAndShadowDataCopyThePerspectiveSettings()
    {
        var probe = new ProbePass("Probe", RenderPassEvent.BeforeRendering, _log);
        UseAsset(new RenderPipelineAsset { LightSpacePerspectiveLightMap = true, LisPSMNearPlane = 4, ShadowDistance = 33 }, new ProbeFeature(probe));
        _scene.AddCamera();

        Graphics.RenderFrame(64, 64);

        var data = Assert.Single(probe.Seen);
        Assert.True(data.CameraData.LightSpacePerspectiveLightMap);
        Assert.Equal(4f, data.CameraData.LisPSMNearPlane);
        Assert.True(data.ShadowData.LightSpacePerspectiveLightMap);
        Assert.Equal(33f, data.ShadowData.shadowDistance);
    }

    [Fact]
    public void WithBackBufferTheBaseResolvesAndTheOverlayDrawsIntoTheBackBufferAfterADepthClear()
    {
        var probe = new ProbePass("Probe", RenderPassEvent.AfterRenderingOpaques, _log);
        UseAsset(new RenderPipelineAsset(), new ProbeFeature(probe));
        var (baseCamera, _) = AddStack();

        Graphics.RenderFrame(64, 64);

        var calls = _scene.Backend.Calls;
        // The base camera draws first, so the second sample of this name is the overlay's.
        int overlayStart = IndexOfSecond(calls, "DrawOpaqueObjects");
        var baseBlit = _scene.Backend.CallsInSample("FinalBlit");
        Assert.Contains(baseBlit, c => c is RecordedSetTarget { IsBackBuffer: true });
        // FindIndex stops at the first FinalBlit marker, so the base camera's resolve has to start
        // before the overlay draws.
        Assert.True(calls.ToList().FindIndex(c => c is RecordedSample { Name: "FinalBlit" }) < overlayStart);
        // TakeWhile stops at the next sample marker, begin or end, which keeps the calls of this
        // one pass and drops everything after it.
        var overlayOpaque = calls.Skip(overlayStart + 1).TakeWhile(c => c is not RecordedSample).ToList();
        Assert.True(Assert.IsType<RecordedSetTarget>(overlayOpaque[0]).IsBackBuffer);
        Assert.DoesNotContain(overlayOpaque, c => c is RecordedClear);
        var overlayTransparent = calls.Skip(IndexOfSecond(calls, "DrawTransparentObjects") + 1).TakeWhile(c => c is not RecordedSample).ToList();
        Assert.True(Assert.IsType<RecordedSetTarget>(overlayTransparent[0]).IsBackBuffer);
        // The depth-only clear must be the third call of the overlay's transparent pass, and its
        // null target means the back buffer. A command recorded ahead of it would shift the index.
        Assert.Equal(new RecordedClear(true, false, Color.Clear, 1, null), overlayTransparent[2]);
        // The probe runs for both cameras of the stack, whereas a lone camera gives one call.
        Assert.Equal(2, probe.AfterSetCalls);
        Assert.Equal(1, calls.Count(c => c is RecordedSample { Name: "FinalBlit", Begins: true }));
        Assert.Equal(CameraRenderType.Base, baseCamera.RenderType);
    }

    [Fact]
    public void WithBaseColorTextureTheOverlayDrawsIntoTheBaseTextureAndResolvesLast()
    {
        var probe = new ProbePass("Probe", RenderPassEvent.AfterRenderingOpaques, _log);
        UseAsset(new RenderPipelineAsset { overlayCameraRenderTarget = OverlayCameraRenderTarget.BaseCameraColorTexture }, new ProbeFeature(probe));
        AddStack();

        Graphics.RenderFrame(64, 64);

        var calls = _scene.Backend.Calls;
        int overlayStart = IndexOfSecond(calls, "DrawOpaqueObjects");
        var baseColor = Assert.IsType<RecordedSetTarget>(_scene.Backend.CallsInSample("DrawOpaqueObjects")[0]).Color;
        var overlayTarget = Assert.IsType<RecordedSetTarget>(calls[overlayStart + 1]);
        // Reference equality is needed here, since another texture could carry the same name.
        Assert.Same(baseColor, overlayTarget.Color);
        Assert.Equal("_CameraDepthAttachment", overlayTarget.Depth!.Name);
        Assert.Equal(1, calls.Count(c => c is RecordedSample { Name: "FinalBlit", Begins: true }));
        // With exactly one FinalBlit in the frame, a first marker after the overlay's start proves
        // that the resolve waits for the overlay.
        Assert.True(calls.ToList().FindIndex(c => c is RecordedSample { Name: "FinalBlit" }) > overlayStart);
        Assert.Equal(0, probe.AfterSetCalls);
        Assert.DoesNotContain(calls, c => c is RecordedClear { ClearColor: false });
    }

    [Fact]
    public void ASingleCameraGetsEveryAfterSetCallButNoDepthClear()
    {
        var probe = new ProbePass("Probe", RenderPassEvent.AfterRenderingTransparents, _log);
        UseAsset(new RenderPipelineAsset(), new ProbeFeature(probe));
        _scene.AddCamera();

        Graphics.RenderFrame(64, 64);

        Assert.Equal(1, probe.AfterSetCalls);
        Assert.DoesNotContain(_scene.Backend.Calls, c => c is RecordedClear { ClearColor: false });
    }

    [Fact]
    public void FeatureKeywordOnTheUberMaterialReachesThatFramesCompositeOnly()
    {
        // Captured by the callback below, so clearing it between the frames leaves the second
        // frame without the keyword request.
        bool enable = true;
        var feature = new ProbeFeature(new ProbePass("Distort", RenderPassEvent.AfterRenderingTransparents, _log)
        {
            OnExecute = (_, data) =>
            {
                if (enable)
                    ((ForwardRenderer)data.CameraData.Renderer).PostProcessPass.UberMaterial!.EnableKeyword("_CUSTOM_DISTORTION");
            },
        });
        UseAsset(new RenderPipelineAsset(), feature);
        _scene.AddCamera().RenderPostProcessing = true;

        Graphics.RenderFrame(64, 64);
        var first = Assert.Single(_scene.Backend.CallsInSample("PostProcessing").OfType<RecordedDraw>());
        _scene.Backend.Reset();
        enable = false;
        Graphics.RenderFrame(64, 64);
        var second = Assert.Single(_scene.Backend.CallsInSample("PostProcessing").OfType<RecordedDraw>());

        Assert.Equal(["_CUSTOM_DISTORTION"], first.Keywords);
        Assert.Empty(second.Keywords);
    }

    [Fact]
    public void AKeywordTheUberShaderDoesNotDeclareIsReportedOnceAndKeptOnTheMaterial()
    {
        var feature = new ProbeFeature(new ProbePass("Cloud", RenderPassEvent.AfterRenderingTransparents, _log)
        {
            OnExecute = (_, data) =>
            {
                var uber = ((ForwardRenderer)data.CameraData.Renderer).PostProcessPass.UberMaterial!;
                uber.EnableKeyword("_NOT_DECLARED");
                uber.EnableKeyword("_CUSTOM_DISTORTION");
            },
        });
        UseAsset(new RenderPipelineAsset(), feature);
        _scene.AddCamera().RenderPostProcessing = true;

        Graphics.RenderFrame(64, 64);
        // The second frame enables the keyword again, which lets the test prove that the warning
        // is not repeated.
        Graphics.RenderFrame(64, 64);
        var draw = _scene.Backend.CallsInSample("PostProcessing").OfType<RecordedDraw>().First();

        Assert.Single(_scene.Engine.MessagesOf(LogType.Warning), m => m.Contains("declares no keyword _NOT_DECLARED"));
        Assert.Contains("_NOT_DECLARED", draw.MaterialKeywords);
        // MaterialKeywords lists what was enabled on the material, while Keywords holds only the
        // one the shader declares.
        Assert.Equal(["_CUSTOM_DISTORTION"], draw.Keywords);
    }

    [Fact]
    public void KeywordEnabledWhileFeaturesAddPassesIsClearedBeforeAnyPassRuns()
    {
        // OnAdd runs inside AddRenderPasses, before any pass executes. A keyword set that early is
        // gone by the time of the composite, in contrast to one set from OnExecute.
        var feature = new ProbeFeature
        {
            OnAdd = (renderer, _) => ((ForwardRenderer)renderer).PostProcessPass.UberMaterial!.EnableKeyword("_CUSTOM_DISTORTION"),
        };
        UseAsset(new RenderPipelineAsset(), feature);
        _scene.AddCamera().RenderPostProcessing = true;

        Graphics.RenderFrame(64, 64);

        Assert.Empty(Assert.Single(_scene.Backend.CallsInSample("PostProcessing").OfType<RecordedDraw>()).Keywords);
    }

    [Fact]
    public void PostProcessPassWithoutMaterialLibraryFailsWithANullReference()
    {
        // Built outside Assert.Throws, so the constructor has to accept null and only reading
        // UberMaterial may throw.
        var pass = new PostProcessPass(null);
        Assert.Throws<NullReferenceException>(() => pass.UberMaterial);
    }

    /// <summary>
    /// Gives the position in the whole call list of the second begin marker with this name. With
    /// begin markers at 4 and 19 it returns 19; with fewer than two, the indexer throws and the
    /// test fails.
    /// </summary>
    private static int IndexOfSecond(IReadOnlyList<RecordedCall> calls, string sample)
    {
        var starts = calls.Select((c, i) => (c, i)).Where(x => x.c is RecordedSample { Begins: true } s && s.Name == sample).ToList();
        return starts[1].i;
    }

    private void UseAsset(RenderPipelineAsset asset, params RendererFeature[] features)
    {
        asset.RendererFeatures.AddRange(features);
        Graphics.PipelineAsset = asset;
    }

    /// <summary>
    /// The overlay has to be both marked as Overlay and listed in the base camera's Stack; only the
    /// base is tagged MainCamera.
    /// </summary>
    private (Camera Base, Camera Overlay) AddStack()
    {
        var baseCamera = _scene.AddCamera("Base");
        var overlay = _scene.AddCamera("Overlay", tag: "Untagged");
        overlay.RenderType = CameraRenderType.Overlay;
        baseCamera.Stack.Add(overlay);
        return (baseCamera, overlay);
    }
}
