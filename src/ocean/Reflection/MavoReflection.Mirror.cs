using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// The mirror half of the planar reflection: before the main camera (or a non-game camera) renders,
/// one shared mirror camera renders the scene reflected about the water plane, clipped at it, into
/// a pooled texture published as "_PlanarReflectionTexture".
/// </summary>
public partial class MavoReflection
{
    /// <summary>Name of the profiler section of the mirror camera's rendering.</summary>
    public const string MirrorSampleName = "Planar reflection";

    /// <summary>The mirror camera every reflection component shares.</summary>
    public static Camera? m_ReflectionCamera;

    /// <summary>Not read.</summary>
    public (int x, int y) m_TextureSize = (256, 128);

    public RenderTexture? m_ReflectionTexture;
    public int planarReflectionTextureID = Shader.PropertyToID("_PlanarReflectionTexture");

    /// <summary>Not read.</summary>
    public (int x, int y) m_OldReflectionTextureSize;

    /// <summary>Mask of the layer "Water", which the mirror never draws.</summary>
    public int waterLayer = -1;

    /// <summary>Mask of the layer "UI".</summary>
    public int uiLayer = -1;

    /// <summary>The reflection texture's size for a camera at a render scale.</summary>
    public (int x, int y) ReflectionResolution(Camera camera, float scale)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float factor = ScaleFactor(m_settings.m_ResolutionMultiplier);
        return ((int)(camera.PixelWidth * scale * factor), (int)(camera.PixelHeight * scale * factor));
    }

    /// <summary>The size factor of a resolution setting; an unknown one is taken as half.</summary>
    public static float ScaleFactor(ResolutionMulltiplier multiplier) => multiplier switch
    {
        ResolutionMulltiplier.Full => 1f,
        ResolutionMulltiplier.Half => 0.5f,
        ResolutionMulltiplier.Third => 0.33f,
        ResolutionMulltiplier.Quarter => 0.25f,
        _ => 0.5f,
    };

    /// <summary>The matrix that mirrors points about the plane a x + b y + c z + d = 0 (with a unit normal).</summary>
    public static void CalculateReflectionMatrix(ref Matrix4 reflectionMat, Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat = new Matrix4(
            new Vector4(1 - (2 * a * a), -2 * a * b, -2 * a * c, -2 * d * a),
            new Vector4(-2 * b * a, 1 - (2 * b * b), -2 * b * c, -2 * d * b),
            new Vector4(-2 * c * a, -2 * c * b, 1 - (2 * c * c), -2 * d * c),
            new Vector4(0, 0, 0, 1));
    }

    /// <summary>The mirror plane: normal up through the ocean height lifted by the clip offset.</summary>
    public Vector4 MirrorPlane() => new(0, 1, 0, -(m_settings.m_ClipPlaneOffset + MavoOcean.oceanheight));

    /// <summary>A world plane through a point (lifted by the plane's height) as a plane in the camera's view space.</summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var offsetPos = pos + (normal * (m_settings.m_ClipPlaneOffset + MavoOcean.oceanheight));
        var m = cam.WorldToCameraMatrix;
        var cameraPosition = m.MultiplyPoint(offsetPos);
        var cameraNormal = Vector3.Normalize(m.MultiplyVector(normal)) * sideSign;
        return new Vector4(cameraNormal, -Vector3.Dot(cameraPosition, cameraNormal));
    }

    /// <summary>The begin-camera handler: renders the reflection for the main game camera and for non-game cameras.</summary>
    public void ExecutePlanarReflections(RenderContext context, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.CameraType == CameraType.Reflection)
            return;
        if (camera.CameraType == CameraType.Game && !ReferenceEquals(camera, Camera.Main))
            return;

        using var sample = Profiler.Sample(MirrorSampleName);
        Graphics.InvertCulling = true;
        RenderSettings.Fog = false;
        int maximumLod = QualitySettings.MaximumLodLevel;
        float lodBias = QualitySettings.LodBias;
        QualitySettings.MaximumLodLevel = 0;
        QualitySettings.LodBias = lodBias * 0.5f;
        try
        {
            var mirror = UpdateReflectionCamera(camera);
            mirror.CameraType = camera.CameraType;
            var size = ReflectionResolution(camera, Graphics.PipelineAsset.RenderScale);
            size = (Math.Max(1, size.x), Math.Max(1, size.y));
            if (m_ReflectionTexture is null || m_ReflectionTexture.Width != size.x || m_ReflectionTexture.Height != size.y)
            {
                ReleaseReflectionTexture();
                var format = camera.AllowHdr ? RenderTextureFormat.RGB111110Float : RenderTextureDescriptor.DefaultHdrFormat;
                m_ReflectionTexture = RenderTexture.GetTemporary(size.x, size.y, 16, format);
            }

            mirror.TargetTexture = m_ReflectionTexture;
            if (mirror.CullingMask != 0 && mirror.CullingMask != uiLayer)
                RenderPipeline.RenderSingleCamera(context, mirror);
            else
                DrawBackgroundOnly(context, mirror);
        }
        finally
        {
            Graphics.InvertCulling = false;
            RenderSettings.Fog = true;
            QualitySettings.MaximumLodLevel = maximumLod;
            QualitySettings.LodBias = lodBias;
        }

        Shader.SetGlobalTexture(planarReflectionTextureID, m_ReflectionTexture);
    }

    /// <summary>Puts the shared mirror camera where the camera's reflection about the water plane looks from.</summary>
    internal Camera UpdateReflectionCamera(Camera realCamera)
    {
        if (m_ReflectionCamera is null || !m_ReflectionCamera)
            m_ReflectionCamera = CreateMirrorObjects(realCamera);
        var mirror = m_ReflectionCamera;
        UpdateCamera(realCamera, mirror);

        var plane = MirrorPlane();
        var reflection = Matrix4.Identity;
        CalculateReflectionMatrix(ref reflection, plane);
        var realTransform = realCamera.Owner.Transform;
        var mirrorTransform = mirror.Owner.Transform;
        var forward = realTransform.Forward;
        mirrorTransform.Forward = new Vector3(forward.X, -forward.Y, forward.Z);
        mirror.WorldToCameraMatrix = realCamera.WorldToCameraMatrix * reflection;

        var clipPlane = CameraSpacePlane(mirror, new Vector3(0, -0.1f, 0), new Vector3(0, 1, 0), 1f);
        mirror.ProjectionMatrix = realCamera.CalculateObliqueMatrix(clipPlane);
        mirror.CullingMask = m_settings.m_ReflectLayers & ~waterLayer;
        // Mirrored about the water plane itself, as the view matrix is: at height 2h - y, not -y.
        mirrorTransform.Position = reflection.MultiplyPoint3x4(realTransform.Position);
        return mirror;
    }

    /// <summary>The mirror camera, on a hidden object of its own, disabled: the reflection renders it by hand.</summary>
    internal Camera CreateMirrorObjects(Camera currentCamera)
    {
        var mirrorObject = new SceneObject($"Planar Refl Camera id{GetHashCode()} for {currentCamera.GetHashCode()}");
        mirrorObject.Transform.SetPositionAndRotation(Owner.Transform.Position, Owner.Transform.Rotation);
        var camera = mirrorObject.AddComponent<Camera>();
        camera.Enabled = false;
        camera.RenderShadows = m_settings.m_Shadows;
        camera.AllowMsaa = currentCamera.AllowMsaa;
        camera.AllowHdr = currentCamera.AllowHdr;
        camera.Depth = -10;
        return camera;
    }

    /// <summary>Gives the texture and the mirror camera back; "_PlanarReflectionTexture" shows black until the next reflection.</summary>
    internal void Cleanup()
    {
        RenderPipeline.BeginCameraRendering -= ExecutePlanarReflections;
        if (m_ReflectionCamera is not null && m_ReflectionCamera)
        {
            m_ReflectionCamera.TargetTexture = null;
            SafeDestroy(m_ReflectionCamera.Owner);
        }

        m_ReflectionCamera = null;
        ReleaseReflectionTexture();
    }

    protected override void OnEnable()
    {
        waterLayer = LayerMask.GetMask("Water");
        uiLayer = LayerMask.GetMask("UI");
        RenderPipeline.BeginCameraRendering += ExecutePlanarReflections;
    }

    protected override void OnDisable() => Cleanup();

    protected override void OnDestroy() => Cleanup();

    private static void UpdateCamera(Camera source, Camera destination)
    {
        var shadows = destination.RenderShadows;
        destination.CopyFrom(source);
        // The mirror keeps its own shadow setting and renders into its own texture.
        destination.RenderShadows = shadows;
        destination.Enabled = false;
    }

    private static void SafeDestroy(SceneObject sceneObject) => sceneObject.Destroy();

    private static void DrawBackgroundOnly(RenderContext context, Camera mirror)
    {
        context.SetupCameraProperties(mirror);
        var flags = mirror.ClearFlags;
        var cmd = CommandBufferPool.Get("Planar Reflection Background");
        cmd.SetRenderTarget(mirror.TargetTexture!);
        cmd.ClearRenderTarget(flags != CameraClearFlags.Nothing, flags == CameraClearFlags.SolidColor, mirror.BackgroundColor);
        if (flags == CameraClearFlags.Skybox && RenderSettings.Skybox is { } sky && sky)
            cmd.DrawMesh(SkyCube, Matrix4.Identity, sky);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        context.Submit();
    }

    private static Mesh SkyCube => s_skyCube is { IsDestroyed: false } ? s_skyCube : s_skyCube = Meshes.Cube();

    private static Mesh? s_skyCube;

    // A texture going back to the pool may be handed to anyone: the global must not keep sampling it.
    private void ReleaseReflectionTexture()
    {
        if (m_ReflectionTexture is null)
            return;
        RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        m_ReflectionTexture = null;
        Shader.SetGlobalTexture(planarReflectionTextureID, Texture2D.BlackTexture);
    }
}
