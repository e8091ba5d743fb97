using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A camera component: projection, view, what it draws and where. Views look down the object's +z
/// axis; the view space itself looks down -z (GL convention), as do the projections. Main thread only.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Registered = [];
    private Matrix4? _projection;
    private Matrix4? _worldToCamera;
    private float? _aspect;
    private VolumeStack? _volumeStack;

    /// <summary>Enabled cameras by <see cref="Depth"/>, then in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => [.. Registered.OrderBy(c => c.Depth)];

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => Registered.Find(c => c.Owner.Tag == "MainCamera");

    public CameraRenderType RenderType { get; set; }

    public CameraType CameraType { get; set; } = CameraType.Game;

    /// <summary>Overlay cameras drawn after this base camera, in order.</summary>
    public List<Camera> Stack { get; } = [];

    /// <summary>Layers of the renderers the camera draws.</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Layers of the volumes that affect the camera.</summary>
    public int VolumeLayerMask { get; set; } = LayerMask.Everything;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Order among cameras: lower draws first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>The texture the camera renders into; null renders into the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool AllowHdr { get; set; } = true;

    public bool AllowMsaa { get; set; } = true;

    /// <summary>Whether the pipeline's post-processing runs for this camera.</summary>
    public bool RenderPostProcessing { get; set; }

    /// <summary>Whether the camera draws main-light shadows.</summary>
    public bool RenderShadows { get; set; } = true;

    /// <summary>Whether the camera copies its depth into "_CameraDepthTexture".</summary>
    public CameraOverrideOption DepthTextureOption { get; set; } = CameraOverrideOption.UsePipelineSettings;

    /// <summary>Whether the camera copies its image into "_CameraOpaqueTexture".</summary>
    public CameraOverrideOption OpaqueTextureOption { get; set; } = CameraOverrideOption.UsePipelineSettings;

    public int PixelWidth => TargetTexture?.Width ?? Graphics.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? Graphics.ScreenHeight;

    /// <summary>Width over height: the target's unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / Math.Max(1, PixelHeight);
        set => _aspect = value;
    }

    public Matrix4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? Matrix4.Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
            : Matrix4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => _projection = value;
    }

    /// <summary>World to view space (looking down -z); the object's transform without its scale unless set.</summary>
    public Matrix4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } set)
                return set;
            var transform = Owner.Transform;
            return Matrix4.Scale(new Vector3(1, 1, -1)) * Matrix4.TRS(transform.Position, transform.Rotation, Vector3.One).Inverse;
        }

        set => _worldToCamera = value;
    }

    public Matrix4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>The volume settings resolved for this camera at its latest rendering.</summary>
    public VolumeStack VolumeStack => _volumeStack ??= new VolumeStack();

    public void ResetAspect() => _aspect = null;

    public void ResetProjectionMatrix() => _projection = null;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>
    /// The projection as the GPU takes it. The GL backend uses depth -1..1 and no flip for render
    /// textures, so it is the projection itself.
    /// </summary>
    public Matrix4 GetGpuProjectionMatrix(bool renderIntoTexture) => ProjectionMatrix;

    /// <summary>The projection with its near plane replaced by a view-space clip plane (x, y, z, d).</summary>
    public Matrix4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var projection = ProjectionMatrix;
        var inverse = projection.Inverse;
        var q = inverse * new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        projection.SetRow(2, c - projection.GetRow(3));
        return projection;
    }

    /// <summary>A world point in screen pixels (origin bottom-left) with z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix * new Vector4(view, 1f);
        float w = clip.W == 0 ? 1e-7f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * PixelWidth, (clip.Y / w * 0.5f + 0.5f) * PixelHeight, -view.Z);
    }

    /// <summary>A screen point in pixels (origin bottom-left) at z units in front of the camera, in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var inverse = ProjectionMatrix.Inverse;
        float x = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        float y = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        var near = inverse * new Vector4(x, y, -1f, 1f);
        var far = inverse * new Vector4(x, y, 1f, 1f);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        // View space looks down -z: the point at the asked distance on the line through a and b.
        float t = b.Z == a.Z ? 0f : (-screen.Z - a.Z) / (b.Z - a.Z);
        return CameraToWorldMatrix.MultiplyPoint3x4(a + ((b - a) * t));
    }

    /// <summary>The world ray from the camera through a screen point in pixels (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var from = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var to = ScreenToWorldPoint(new Vector3(screen, FarClipPlane));
        return new Ray(from, to - from);
    }

    /// <summary>Takes over every setting of another camera (not its object, transform or stack).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        RenderType = other.RenderType;
        CameraType = other.CameraType;
        CullingMask = other.CullingMask;
        VolumeLayerMask = other.VolumeLayerMask;
        FieldOfView = other.FieldOfView;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture;
        AllowHdr = other.AllowHdr;
        AllowMsaa = other.AllowMsaa;
        RenderPostProcessing = other.RenderPostProcessing;
        RenderShadows = other.RenderShadows;
        DepthTextureOption = other.DepthTextureOption;
        OpaqueTextureOption = other.OpaqueTextureOption;
        _aspect = other._aspect;
        _projection = other._projection;
        _worldToCamera = other._worldToCamera;
    }

    protected override void OnEnable() => Registered.Add(this);

    protected override void OnDisable() => Registered.Remove(this);
}
