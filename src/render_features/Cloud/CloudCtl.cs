using Platform;
using Platform.Rendering;

/// <summary>
/// The cloud sheet of the scene: its mesh and materials and one instance matrix per height layer.
/// The cloud pass draws it for main cameras; while it draws, the post-processing material has
/// "_CLOUD" on. The first live instance is <see cref="Instance"/>. Main thread only.
/// </summary>
public sealed class CloudCtl : Component
{
    public const string c_MainCamera = "MainCamera";
    public const string c_CloudKeywards = "_CLOUD";
    public const int c_LowQualityLod = 200;

    public bool openHeightRes;
    public int downsampling = 50;
    public int heightLayerNum = 24;
    public Mesh? cloudMesh;
    public float blurOffset = 0.25f;
    public int iterations = 1;
    public Material? cloudMaterial;
    public Material? cloudBlurMaterial;
    public Matrix4[]? m_RTSMatrices;

    private Mesh? _matricesMesh;

    /// <summary>The single active cloud component; one whose object was destroyed counts as absent.</summary>
    public static CloudCtl? Instance { get; private set; }

    /// <summary>Whether the layer is composited at full resolution: asked for and at high quality.</summary>
    public bool OpenHeightRes => openHeightRes && IsHighQuality;

    internal static bool IsHighQuality => Shader.GlobalMaximumLod > c_LowQualityLod;

    internal static CloudCtl? LiveInstance => Instance is { IsDestroyed: false } instance && instance.Owner ? instance : null;

    /// <summary>One matrix per layer, all the object's transform as it is now.</summary>
    public void InitData()
    {
        if (!CheckCondition())
            return;
        var transform = Owner.Transform;
        var matrix = Matrix4.TRS(transform.Position, transform.Rotation, transform.LocalScale);
        m_RTSMatrices = [.. Enumerable.Repeat(matrix, Math.Max(0, heightLayerNum))];
        _matricesMesh = cloudMesh;
    }

    /// <summary>Whether the clouds can be drawn; a missing mesh or material is logged each time it is asked.</summary>
    public bool CheckCondition()
    {
        if (!Owner.ActiveInHierarchy || !IsActiveAndEnabled)
            return false;
        if (!cloudMesh)
        {
            Log.Error("CheckCondition Failed,Because of cloudMesh is null.");
            return false;
        }

        if (!cloudMaterial)
        {
            Log.Error("CheckCondition Failed,Because of cloudMaterial is null.");
            return false;
        }

        if (!cloudBlurMaterial)
        {
            Log.Error("CheckCondition Failed,Because of cloudBlurMaterial is null.");
            return false;
        }

        return true;
    }

    /// <summary>Draws the layers for every camera of the frame with the immediate instanced draw (offered to the game code).</summary>
    public void DrawCloud()
    {
        if (!CheckCondition() || !EnsureMatrices())
            return;
        cloudMaterial!.EnableInstancing = true;
        Graphics.DrawMeshInstanced(cloudMesh!, 0, cloudMaterial, m_RTSMatrices!, heightLayerNum);
    }

    /// <summary>Records the instanced draw of the layers into the bound target and switches "_CLOUD" on.</summary>
    public void DrawCloud(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (!CheckCondition() || !EnsureMatrices())
            return;
        ArtRenderFeatureAgent.PostProcessLayer_UberMat?.EnableKeyword(c_CloudKeywards);
        if (!cloudMaterial!.EnableInstancing)
            cloudMaterial.EnableInstancing = true;
        cmd.DrawMeshInstanced(cloudMesh!, 0, cloudMaterial, 0, m_RTSMatrices!, heightLayerNum);
    }

    protected override void Awake()
    {
        if (LiveInstance is null)
            Instance = this;
    }

    protected override void OnEnable()
    {
        if (LiveInstance is null)
            Instance = this;
        InitData();
    }

    protected override void OnDisable()
    {
        ArtRenderFeatureAgent.PostProcessLayer_UberMat?.DisableKeyword(c_CloudKeywards);
    }

    /// <summary>Matrices made at enable go stale when the layer count or the mesh changes later; they are made again then.</summary>
    private bool EnsureMatrices()
    {
        if (m_RTSMatrices is null || m_RTSMatrices.Length != heightLayerNum || !ReferenceEquals(_matricesMesh, cloudMesh))
            InitData();
        return heightLayerNum > 0 && m_RTSMatrices is { Length: > 0 };
    }
}
