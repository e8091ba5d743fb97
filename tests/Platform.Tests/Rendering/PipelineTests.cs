/*
 * Renders whole frames against a recording backend and checks which passes ran, in what order and
 * into which targets. A typical test sets Graphics.PipelineAsset, directly or through UseFeatures,
 * fills _scene with cameras and renderers, calls Graphics.RenderFrame and compares the recorded
 * calls. PassSamples and DrawnIn reduce those calls to pass names and object names. Other tests
 * follow render textures through the pool and into a camera nested in another. Handlers put on
 * static events are removed in a finally block, because they would otherwise outlive the test.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class PipelineTests : IDisposable
{
    private readonly RecordingScene _scene = new();
    private readonly List<string> _log = [];

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void PassesRunByEventAndEqualEventsInFeatureOrder()
    {
        var late = new ProbePass("Late", RenderPassEvent.BeforeRenderingPostProcessing, _log);
        var early = new ProbePass("Early", RenderPassEvent.BeforeRenderingOpaques, _log);
        var lateToo = new ProbePass("LateToo", RenderPassEvent.BeforeRenderingPostProcessing, _log);
        // The first feature queues Late ahead of Early, so event order has to win; Late and
        // LateToo share an event and keep the order of their features.
        UseFeatures(new ProbeFeature(late, early), new ProbeFeature(lateToo));
        _scene.AddCamera();

        Graphics.RenderFrame(64, 64);

        Assert.Equal(["Early", "DrawOpaqueObjects", "DrawTransparentObjects", "Late", "LateToo", "FinalBlit"], PassSamples());
        // Setup runs for all passes in sorted order before the first Configure, each pass then
        // configures right before it executes, and the cleanups come after the last Execute.
        Assert.Equal(
            ["Early.Setup", "Late.Setup", "LateToo.Setup", "Early.Configure", "Early.Execute", "Late.Configure", "Late.Execute", "LateToo.Configure", "LateToo.Execute", "Early.Cleanup", "Late.Cleanup", "LateToo.Cleanup"],
            _log);
    }

    /// <summary>
    /// The copies sit between opaques and transparents, depth ahead of colour. Neither setting
    /// yields three passes, depth alone four, both together five.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "DrawOpaqueObjects", "DrawTransparentObjects", "FinalBlit" })]
    [InlineData(true, false, new[] { "DrawOpaqueObjects", "CopyDepth", "DrawTransparentObjects", "FinalBlit" })]
    [InlineData(true, true, new[] { "DrawOpaqueObjects", "CopyDepth", "CopyColor", "DrawTransparentObjects", "FinalBlit" })]
    public void CameraTextureCopiesRunOnlyWhenTheAssetAsksForThem(bool depth, bool opaque, string[] expected)
    {
        Graphics.PipelineAsset = new RenderPipelineAsset { SupportsCameraDepthTexture = depth, SupportsCameraOpaqueTexture = opaque };
        _scene.AddCamera();

        Graphics.RenderFrame(64, 64);

        Assert.Equal(expected, PassSamples());
        if (depth)
            Assert.Equal(RenderTextureFormat.RFloat, Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_CameraDepthTexture")).Format);
    }

    /// <summary>
    /// The pairings set camera and pipeline against each other: Off wins over a true pipeline
    /// setting, On wins over a false one, and UsePipelineSettings passes the pipeline's value
    /// through.
    /// </summary>
    [Theory]
    [InlineData(CameraOverrideOption.Off, true, false)]
    [InlineData(CameraOverrideOption.On, false, true)]
    [InlineData(CameraOverrideOption.UsePipelineSettings, true, true)]
    public void ACameraMayOverrideThePipelinesDepthTextureSetting(CameraOverrideOption option, bool pipeline, bool copied)
    {
        Graphics.PipelineAsset = new RenderPipelineAsset { SupportsCameraDepthTexture = pipeline };
        _scene.AddCamera().DepthTextureOption = option;

        Graphics.RenderFrame(64, 64);

        Assert.Equal(copied, PassSamples().Contains("CopyDepth"));
    }

    [Fact]
    public void FeaturesAreCreatedOnceWhenThePipelineIsBuilt()
    {
        var feature = new ProbeFeature();
        UseFeatures(feature);
        _scene.AddCamera();

        Graphics.RenderFrame(64, 64);
        // A second frame shows that the pipeline is reused, since rebuilding it would raise
        // CreateCount to 2.
        Graphics.RenderFrame(64, 64);

        Assert.Equal(1, feature.CreateCount);
    }

    [Fact]
    public void OpaquesDrawFrontToBackAndTransparentsByQueueThenBackToFront()
    {
        _scene.AddCamera(position: new Vector3(0, 0, -10));
        var opaque = new Material(RenderScene.FindShader(BuiltinShaders.Unlit));
        var glass = new Material(RenderScene.FindShader(BuiltinShaders.Transparent));
        // LateGlass uses this copy at NearGlass's position, so only the raised queue can explain
        // why it is drawn last.
        var overlayGlass = new Material(glass) { RenderQueue = 3100 };
        _scene.AddRenderer("FarOpaque", opaque, new Vector3(0, 0, 5));
        _scene.AddRenderer("NearOpaque", opaque, new Vector3(0, 0, 0));
        _scene.AddRenderer("LateGlass", overlayGlass, new Vector3(0, 0, -5));
        _scene.AddRenderer("NearGlass", glass, new Vector3(0, 0, -5));
        _scene.AddRenderer("FarGlass", glass, new Vector3(0, 0, 5));
        _scene.AddRenderer("Hidden", opaque, new Vector3(0, 0, -20));
        var skinned = new SceneObject("Skinned").AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = RenderScene.Quad();
        skinned.SharedMaterial = opaque;
        skinned.Transform.Position = new Vector3(0, 0, 10);
        _scene.Engine.Step();

        Graphics.RenderFrame(64, 64);

        // Seen from z = -10 the opaques lie 10, 15 and 20 units away and are drawn in that order.
        Assert.Equal(["NearOpaque", "FarOpaque", "Skinned"], DrawnIn("DrawOpaqueObjects"));
        Assert.Equal(["FarGlass", "NearGlass", "LateGlass"], DrawnIn("DrawTransparentObjects"));
        // At z = -20 this object lies behind the camera, so it is neither drawn nor marked
        // visible.
        var hidden = Renderer.AllEnabled.Single(r => r.Owner.Name == "Hidden");
        Assert.False(hidden.IsVisible);
        Assert.True(Renderer.AllEnabled.Single(r => r.Owner.Name == "NearOpaque").IsVisible);
    }

    [Fact]
    public void EachCameraTellsTheRenderersItSeesBeforeItDrawsThemAndAThrowingListenerOnlyLogs()
    {
        _scene.AddCamera("Main");
        _scene.AddCamera("Second", tag: "Untagged");
        var plain = new Material(RenderScene.FindShader(BuiltinShaders.Unlit)) { Name = "plain" };
        var swapped = new Material(plain) { Name = "swapped" };
        var seen = _scene.AddRenderer("Seen", plain, Vector3.Zero);
        var hidden = _scene.AddRenderer("Hidden", plain, new Vector3(0, 0, -20));
        var throwing = _scene.AddRenderer("Throwing", plain, new Vector3(0, 0, 1));
        int seenCalls = 0, hiddenCalls = 0;
        // Runs once per camera that sees the renderer. Swapping the material here shows whether
        // the event comes before the draw is prepared.
        seen.WillRender += () =>
        {
            seenCalls++;
            seen.SharedMaterial = swapped;
        };
        hidden.WillRender += () => hiddenCalls++;
        throwing.WillRender += () => throw new InvalidOperationException("listener failed");
        var logged = new List<string>();
        LogHandler onLog = (message, _, type) =>
        {
            if (type == LogType.Exception)
                logged.Add(message);
        };
        Log.MessageReceived += onLog;
        try
        {
            Graphics.RenderFrame(64, 64);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }

        Assert.Equal(2, seenCalls);
        Assert.Equal(0, hiddenCalls);
        // AddRenderer gives each object its own quad, so comparing meshes tells the draws apart.
        var draws = _scene.Backend.Calls.OfType<RecordedDraw>().ToList();
        // The first camera already draws with what the listener chose.
        Assert.Equal([swapped, swapped], draws.Where(d => d.Request.Mesh == seen.Mesh).Select(d => d.Material));
        // The exception stays confined to the listener: both cameras still draw the object and
        // each logs one message.
        Assert.Equal(2, draws.Count(d => d.Request.Mesh == throwing.Mesh));
        Assert.Equal(["System.InvalidOperationException: listener failed", "System.InvalidOperationException: listener failed"], logged);
    }

    [Fact]
    public void CameraClearsItsColourTextureAndResolvesToTheWindow()
    {
        var camera = _scene.AddCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);

        Graphics.RenderFrame(200, 100);

        var opaque = _scene.Backend.CallsInSample("DrawOpaqueObjects");
        var target = Assert.IsType<RecordedSetTarget>(opaque[0]);
        Assert.Equal("_CameraColorTexture", target.Color!.Name);
        Assert.Equal("_CameraDepthAttachment", target.Depth!.Name);
        Assert.Equal((200, 100), (target.Color.Width, target.Color.Height));
        // Index 2 is the clear that follows the target setup; it must cover both depth and colour
        // and name the colour texture as its target.
        Assert.Equal(new RecordedClear(true, true, camera.BackgroundColor, 1, target.Color), opaque[2]);
        var blit = _scene.Backend.CallsInSample("FinalBlit");
        Assert.Contains(blit, c => c is RecordedSetTarget { IsBackBuffer: true });
        Assert.Contains(blit, c => c is RecordedDraw d && d.Material.GetTexture("_MainTex") == target.Color);
    }

    // A camera whose colour texture would only be copied unchanged into the window draws there
    // directly; anything that reads its image, or any difference in size, samples or range, keeps it.
    [Theory]
    [InlineData("plain", true)]
    [InlineData("hdr", false)]
    [InlineData("msaa", false)]
    [InlineData("render scale", false)]
    [InlineData("post-processing", false)]
    [InlineData("opaque texture", false)]
    [InlineData("depth texture", false)]
    [InlineData("feature pass", false)]
    [InlineData("target texture", false)]
    [InlineData("overlay camera", false)]
    public void ABaseCameraDrawsStraightIntoTheWindowOnlyWhenNothingNeedsItsTexture(string setting, bool straight)
    {
        // HDR is switched off for all cases but its own, since it alone would make the camera keep
        // a colour texture and hide the effect of the other settings.
        var asset = new RenderPipelineAsset { SupportsHdr = setting == "hdr" };
        switch (setting)
        {
            case "msaa":
                asset.MsaaSampleCount = 4;
                break;
            case "render scale":
                asset.RenderScale = 0.5f;
                break;
            case "opaque texture":
                asset.SupportsCameraOpaqueTexture = true;
                break;
            case "depth texture":
                asset.SupportsCameraDepthTexture = true;
                break;
            case "feature pass":
                asset.RendererFeatures.Add(new ProbeFeature(new ProbePass("Probe", RenderPassEvent.AfterRenderingOpaques, _log)));
                break;
        }

        Graphics.PipelineAsset = asset;
        var camera = _scene.AddCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.RenderPostProcessing = setting == "post-processing";
        if (setting == "target texture")
            camera.TargetTexture = new RenderTexture(64, 64, 24);
        if (setting == "overlay camera")
        {
            var overlay = _scene.AddCamera("Overlay", tag: "Untagged");
            overlay.RenderType = CameraRenderType.Overlay;
            camera.Stack.Add(overlay);
        }

        Graphics.RenderFrame(64, 64);

        var target = Assert.IsType<RecordedSetTarget>(_scene.Backend.CallsInSample("DrawOpaqueObjects")[0]);
        Assert.Equal(straight, target.IsBackBuffer);
        Assert.Equal(straight ? null : "_CameraColorTexture", target.Color?.Name);
        // Either FinalBlit or the PostProcessing composite may bring the texture to its
        // destination, so a direct draw must show neither, and the other cases at least one.
        Assert.Equal(straight, !PassSamples().Contains("FinalBlit") && !PassSamples().Contains("PostProcessing"));
        // For a direct draw both sides are null, which ties the clear to the window; otherwise it
        // must hit the camera's texture.
        Assert.Contains(_scene.Backend.Calls, c => c is RecordedClear { ClearColor: true, ClearDepth: true } clear && clear.Target == target.Color);
    }

    [Fact]
    public void NamedTemporariesLiveUntilTheCameraIsCleanedUp()
    {
        int tempId = Shader.PropertyToID("_ProbeTemp");
        RenderTexture? seen = null;
        // The texture is requested in Configure and used by name in Execute, and the probe never
        // releases it, so returning it falls to the camera's cleanup.
        var pass = new ProbePass("Temp", RenderPassEvent.AfterRenderingOpaques, _log)
        {
            OnConfigure = cmd => cmd.GetTemporaryRT(tempId, 32, 16, 0, FilterMode.Bilinear, RenderTextureFormat.R8),
            OnExecute = (context, _) =>
            {
                var cmd = new CommandBuffer();
                cmd.SetRenderTarget(tempId);
                cmd.SetGlobalTexture("_ProbeGlobal", tempId);
                context.ExecuteCommandBuffer(cmd);
                seen = context.ActiveColor;
            },
        };
        UseFeatures(new ProbeFeature(pass));
        _scene.AddCamera();
        var pool = TemporaryTexturePool.Shared;
        // The pool is shared, so the test compares against the count before the frame and not
        // against zero.
        int lentBefore = pool.LentCount;

        Graphics.RenderFrame(64, 64);

        Assert.NotNull(seen);
        Assert.Equal((32, 16, RenderTextureFormat.R8), (seen.Width, seen.Height, seen.Format));
        Assert.Same(seen, Shader.GetGlobalTexture("_ProbeGlobal"));
        Assert.Equal(lentBefore, pool.LentCount);
        Assert.Equal(0, Graphics.Pipeline.Context.Temporaries.Count);

        Graphics.RenderFrame(64, 64);
        // The second frame gets the same instance, which shows that the texture went back to the
        // pool and was lent again.
        Assert.Same(seen, Shader.GetGlobalTexture("_ProbeGlobal"));
    }

    [Fact]
    public void UnusedPooledTexturesAreDestroyedAfterSomeFrames()
    {
        var texture = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(texture);
        Assert.Same(texture, RenderTexture.GetTemporary(8, 8));
        RenderTexture.ReleaseTemporary(texture);

        // The inclusive bound renders one frame more than FramesKept, enough for the idle texture
        // to pass its limit.
        for (int i = 0; i <= TemporaryTexturePool.FramesKept; i++)
            Graphics.RenderFrame(8, 8);

        // The reference itself is not null; the texture converts to false once it has been
        // destroyed.
        Assert.False(texture);
        Assert.NotSame(texture, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void ACameraRenderedInsideAnotherCamerasEventKeepsItsTargetsApart()
    {
        var mirrorTarget = new RenderTexture(16, 16, 0);
        var mirror = _scene.AddCamera("Mirror", tag: "Untagged");
        // Disabled so that the frame does not render the mirror by itself; only Reflect does.
        mirror.Enabled = false;
        mirror.TargetTexture = mirrorTarget;
        mirror.CameraType = CameraType.Reflection;
        _scene.AddCamera();
        void Reflect(RenderContext context, Camera camera)
        {
            // Without this check the mirror's own rendering could trigger the handler again and
            // recurse without end.
            if (camera.CameraType != CameraType.Reflection)
                RenderPipeline.RenderSingleCamera(context, mirror);
        }

        RenderPipeline.BeginCameraRendering += Reflect;
        try
        {
            Graphics.RenderFrame(64, 32);
        }
        finally
        {
            RenderPipeline.BeginCameraRendering -= Reflect;
        }

        var targets = _scene.Backend.Calls.OfType<RecordedSetTarget>().ToList();
        // The event fires before the main camera sets a target, so the first target in the list
        // belongs to the mirror, 16 wide, and the last colour texture to the main camera, 64 wide.
        var mirrorColor = targets.First().Color!;
        Assert.Equal(16, mirrorColor.Width);
        Assert.Contains(targets, t => ReferenceEquals(t.Color, mirrorTarget));
        var mainColor = targets.Last(t => t.Color?.Name == "_CameraColorTexture").Color!;
        Assert.Equal(64, mainColor.Width);
        Assert.Equal(2, _scene.Backend.Calls.OfType<RecordedSample>().Count(s => s is { Name: "FinalBlit", Begins: true }));
    }

    [Fact]
    public void PostProcessingCompositesWithTheVignetteKeywordFromTheVolumeStack()
    {
        var camera = _scene.AddCamera();
        camera.RenderPostProcessing = true;
        var profile = new VolumeProfile();
        profile.Add<Vignette>().Intensity.Override(0.4f);
        new SceneObject("Volume").AddComponent<Volume>().Profile = profile;

        Graphics.RenderFrame(64, 64);

        var draw = Assert.Single(_scene.Backend.CallsInSample("PostProcessing").OfType<RecordedDraw>());
        Assert.Equal(["_VIGNETTE"], draw.Keywords);
        Assert.Equal(0.4f, draw.Material.GetVector("_Vignette_Params").X, 5);
        // The composite already writes the camera's result out, so a separate FinalBlit would be a
        // second copy.
        Assert.DoesNotContain(_scene.Backend.Calls, c => c is RecordedSample { Name: "FinalBlit" });
    }

    /// <summary>
    /// Replaces the scene's default asset with one that carries the features, added before it is
    /// assigned so that the new pipeline creates them.
    /// </summary>
    internal void UseFeatures(params RendererFeature[] features)
    {
        var asset = new RenderPipelineAsset();
        asset.RendererFeatures.AddRange(features);
        Graphics.PipelineAsset = asset;
    }

    /// <summary>
    /// Takes only the begin markers, so a pass shows up once per run, in starting order.
    /// </summary>
    private List<string> PassSamples() =>
        [.. _scene.Backend.Calls.OfType<RecordedSample>().Where(s => s.Begins).Select(s => s.Name)];

    /// <summary>
    /// Finds the owner of a draw through its mesh, which works while no two renderers share one;
    /// with a shared mesh the first enabled renderer's name is reported. First throws if a mesh has
    /// no enabled renderer.
    /// </summary>
    private List<string> DrawnIn(string sample) =>
        [.. _scene.Backend.CallsInSample(sample).OfType<RecordedDraw>().Select(d => Renderer.AllEnabled.First(r => r.Mesh == d.Request.Mesh).Owner.Name)];
}
