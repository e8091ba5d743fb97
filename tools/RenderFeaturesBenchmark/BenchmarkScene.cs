/*
 * Builds the scene whose frames the benchmark times, and wraps each effect in a method that
 * switches it on, runs the caller's step and switches it off again. The constructor installs the
 * pipeline asset globally, then makes the camera, the ground and eight boxes. The With methods
 * keep what they set up in fields and rebuild it only when their arguments ask for something else,
 * so repeated calls mostly cost the frame itself. They also share the list of boxes, which
 * WithShenShi enlarges for good, and the process-wide shader LOD limit and scan functions.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>A ground with boxes seen by a main camera rendering into a 1280x720 target, with every render feature in the pipeline and each effect switched on by a call.</summary>
internal sealed class BenchmarkScene
{
    private readonly int _width;
    private readonly int _height;
    private readonly Insight _insight = new();
    private readonly Camera _camera;
    private readonly SceneObject _center;
    private readonly Material _plain;
    private readonly List<SceneObject> _crowd = [];
    private readonly ShaderLibrary _shaders = new(Path.Combine(AppContext.BaseDirectory, "GameShaders"), ShaderLibrary.Default);
    private readonly SceneObject _shenShiVolume;
    private SceneObject? _clouds;
    private CloudCtl? _cloud;
    /// <summary>
    /// The number of boxes the filter was last opened on; zero until the first WithShenShi call.
    /// </summary>
    private int _shenShiCount;

    public BenchmarkScene(int width, int height)
    {
        (_width, _height) = (width, height);
        // Leaves the main-light shadow pass out of every frame, so its cost does not blur the
        // differences between effects.
        var asset = new RenderPipelineAsset { SupportsMainLightShadows = false };
        asset.RendererFeatures.AddRange([new InsightRenderPassFeature(), new CloudRenderPassFeature(), new ShenShiRenderPassFeature(), new RadiaBlurRenderPassFeature()]);
        Graphics.PipelineAsset = asset;
        // The agent hands out the pipeline's own uber material, the same object the benchmark
        // program configures, so keywords and values set on either side meet in one place.
        var uber = asset.PostProcessData!.UberMaterial;
        ArtRenderFeatureAgent.PostProcessLayer_UberMat_Getter = () => uber;

        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 6, -12);
        cameraObject.Transform.LookAt(Vector3.Zero);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.TargetTexture = new RenderTexture(width, height, 24);
        _camera.RenderPostProcessing = true;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _plain = new Material(Shader.Find(BuiltinShaders.Lit)!);
        Draw("Ground", Meshes.Plane(40), Vector3.Zero);
        // Two rows of four, three units apart: x runs over -4.5, -1.5, 1.5, 4.5 and z is -1.5 or
        // 1.5 by integer division. Box 5 lands at x -1.5, z 1.5.
        for (int i = 0; i < 8; i++)
            _crowd.Add(Draw($"Box_{i}", Meshes.Cube(), new Vector3((i % 4 * 3) - 4.5f, 0.5f, (i / 4 * 3) - 1.5f)).Owner);
        _center = _crowd[0];

        // Both groups visible, and the faint blur through which their texture reaches the image.
        var profile = new VolumeProfile();
        var settings = profile.Add<ShenShi>();
        settings.blueAlpha.Value = settings.redAlpha.Value = 1;
        var blur = profile.Add<RadialBlur>();
        blur.blurSize.Value = 0.01f;
        blur.blurFade.Value = false;
        // Starts inactive so that frames outside WithShenShi are drawn without this profile.
        _shenShiVolume = new SceneObject("ShenShi Volume", active: false);
        _shenShiVolume.AddComponent<Volume>().Profile = profile;
    }

    /// <summary>The uber keywords that only switch the post-processing draw, with the values their passes set.</summary>
    public static IEnumerable<(string Keyword, Action<Material> Configure)> UberKeywords() =>
    [
        ("_CUSTOM_DISTORTION", m =>
        {
            m.SetFloat("_HeatForce", 0.5f);
            m.SetFloat("_HeatTime", 0.3f);
        }),
        ("_RADIAL_BLUR", m =>
        {
            m.SetFloat("_BlurSize", 10);
            m.SetFloat("_BlurCount", 8);
            m.SetVector("_RadialCenter", new Vector4(0.5f, 0.5f, 0, 0));
            m.SetFloat("_UVOffsetSign", -1);
            m.SetFloat("_InsideRadius", 1);
        }),
        ("_WATER_WAVE", m =>
        {
            m.SetFloat("_distanceFactor", 60);
            m.SetFloat("_timeFactor", 6);
            m.SetFloat("_totalFactor", 1.5f);
            m.SetFloat("_waveWidth", 0.3f);
            m.SetFloat("_curWaveDis", 0.5f);
            m.SetVector("_startPos", new Vector4(0.5f, 0.5f, 0, 0));
        }),
    ];

    /// <summary>
    /// Renders with whatever is switched on at that moment, so the same method serves as the
    /// baseline and as the step given to the With methods.
    /// </summary>
    public void Frame() => Graphics.RenderFrame(_width, _height);

    /// <summary>Runs the step with the scan open (ring half way, every box a model), with or without its optional noise overlay.</summary>
    public void WithScan(bool noiseOverlay, Action step)
    {
        // The overlay is fixed when the scan is played, and a null FullScreenMat marks a scan
        // played without it. If the open scan is of the other kind it is stopped, so that the
        // block below can play it anew.
        if (_insight.m_IsOpen && (_insight.FullScreenMat is not null) != noiseOverlay)
            _insight.Stop();
        InsightRenderPassFeature.SetInsightFunc(() => _insight);
        InsightRenderPassFeature.SetTargetTransFunc(() => _center.Transform);
        InsightRenderPassFeature.SetFootprintMatFunc(_ => _plain);
        InsightRenderPassFeature.SetFullScreenNoiseTexFunc(() => Texture2D.WhiteTexture);
        if (!_insight.m_IsOpen)
        {
            // Takes the first eight boxes only, so the scan keeps the same models after
            // WithShenShi has enlarged the crowd.
            var models = _crowd.Take(8).Select(o => new InsightModelData { rimRange = 2, rimColor = Color.White, modelGo = o }).ToArray();
            _insight.Play(noiseOverlay ? Find("ScanFullScreenNoise") : null, Find("ScreenSpaceScan"), Find("ScanRim"), models, []);
            // With no speed and a set timer the ring should stand still, so that the timed frames
            // all draw the same scan.
            _insight.activeScanBezierSpeed.Value = 0;
            _insight.timer = 15;
        }

        step();
        // Detaches the scan from the render feature without stopping it, so the next call of the
        // same kind can skip Play.
        InsightRenderPassFeature.SetInsightFunc(null);
    }

    /// <summary>Runs the step with a cloud sheet of that many layers over the view, at high or low quality.</summary>
    public void WithClouds(int layers, bool highQuality, Action step)
    {
        // A new layer count needs a new sheet, as the count goes into both the component and its
        // material. Both fields are assigned together, so _cloud is set whenever _clouds is.
        if (_clouds is null || _cloud!.heightLayerNum != layers)
        {
            _clouds?.Destroy();
            // Created inactive so that the component has its mesh, materials and layer count
            // before SetActive below first turns it on.
            _clouds = new SceneObject("Clouds", active: false);
            _clouds.Transform.Position = new Vector3(0, 2, 0);
            _cloud = _clouds.AddComponent<CloudCtl>();
            _cloud.heightLayerNum = layers;
            _cloud.cloudMesh = Meshes.Plane(30);
            _cloud.cloudMaterial = new Material(Find("CloudLayer"));
            _cloud.cloudMaterial.SetFloat("_LayerCount", layers);
            _cloud.cloudBlurMaterial = new Material(Find("CloudBlur"));
        }

        // Quality is picked by capping the shader LOD; int.MaxValue means no cap.
        Shader.GlobalMaximumLod = highQuality ? int.MaxValue : CloudCtl.c_LowQualityLod;
        _clouds.SetActive(true);
        step();
        _clouds.SetActive(false);
        // The cap is global, so it is lifted here before other frames are drawn.
        Shader.GlobalMaximumLod = int.MaxValue;
    }

    /// <summary>Runs the step with the filter open on as many boxes, half in each group, both visible.</summary>
    public void WithShenShi(int renderers, Action step)
    {
        // Boxes are added in rows of twenty and never removed, so later plain frames draw them
        // too. The warm-up turns of GpuClock bring the crowd to full size before any timing. Box
        // 25 gets x = 25 % 20 - 10 = -5 and z = 1 * 1.5 - 4 = -2.5.
        while (_crowd.Count < renderers)
            _crowd.Add(Draw($"Box_{_crowd.Count}", Meshes.Cube(), new Vector3((_crowd.Count % 20) - 10, 0.5f, (_crowd.Count / 20 * 1.5f) - 4)).Owner);
        var shenShi = _camera.VolumeStack.GetComponent<ShenShi>();
        if (_shenShiCount != renderers)
        {
            var group = _crowd.Take(renderers).ToList();
            // Ten boxes split into five and five; an odd count gives the second group the extra
            // one, so seven become three and four.
            shenShi.OpenFilter(Find("ShenShi"), [.. group.Take(renderers / 2)], [.. group.Skip(renderers / 2)]);
            _shenShiCount = renderers;
        }

        _shenShiVolume.SetActive(true);
        step();
        _shenShiVolume.SetActive(false);
    }

    /// <summary>
    /// Throws on a missing shader, so the run stops instead of timing a frame that lacks the
    /// effect.
    /// </summary>
    private Shader Find(string name) => _shaders.Find("RenderFeatures/" + name) ?? throw new InvalidOperationException($"Shader not found: {name}");

    /// <summary>
    /// Gives every object the shared _plain material, which must therefore exist before the first
    /// call.
    /// </summary>
    private MeshRenderer Draw(string name, Mesh mesh, Vector3 position)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _plain;
        return renderer;
    }
}
