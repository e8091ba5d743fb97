using Platform.Rendering;

/// <summary>
/// The material side of one draw call: the instance it renders with (its own, one shared with the draw
/// call it was cloned from, or one of <see cref="HUDMaterialCache"/>), rebuilt when the panel's clipping
/// changes. The holder owns exactly one reference on its instance whatever its origin, and drops it
/// when it is rebuilt or released. Main thread only.
/// </summary>
public sealed class UIDrawCallMaterial
{
    private static readonly int MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int MaskTex = Shader.PropertyToID("_MaskTex");

    private DynamicMaterial? mDynamicMat;
    private Texture2D? mMaskTexture;
    private bool mRebuildMat = true;
    private int mRenderQueue = 3000;

    public UIDrawCallBatch batch = UIDrawCallBatch.Static;
    public bool isHudDrawCall;
    public int hudWidgetDepth;

    /// <summary>Screen height in pixels over the UI root's active height, for clip parameters.</summary>
    public float rootScale = 1f;

    /// <summary>Clip count, texture-clip and legacy soft-clip flags of the last material creation.</summary>
    public int clipCount { get; private set; }

    public bool textureClip { get; private set; }

    public bool legacyShader { get; private set; }

    public DynamicMaterial? instance => mDynamicMat;

    public Material? dynamicMaterial => mDynamicMat?.mat;

    public Texture2D? maskTexture
    {
        get => mMaskTexture;
        set
        {
            mMaskTexture = value;
            mRebuildMat = true;
        }
    }

    /// <summary>The queue; a shared instance takes it for every holder.</summary>
    public int renderQueue
    {
        get => mRenderQueue;
        set
        {
            if (value == mRenderQueue)
                return;
            mRenderQueue = value;
            if (mDynamicMat?.mat is not null)
                mDynamicMat.renderQueue = value;
        }
    }

    public int finalRenderQueue => mDynamicMat?.mat is not null ? mDynamicMat.renderQueue : mRenderQueue;

    /// <summary>Starts as a clone of <paramref name="source"/>: same instance, one more reference, dynamic batching.</summary>
    public void ShareFrom(UIDrawCallMaterial source, int panelClipCount)
    {
        ArgumentNullException.ThrowIfNull(source);
        Release();
        if (source.mDynamicMat is { mat: not null } shared)
        {
            shared.AddRef();
            mDynamicMat = shared;
        }

        mRebuildMat = false;
        clipCount = panelClipCount;
        textureClip = source.textureClip;
        legacyShader = source.legacyShader;
        batch = UIDrawCallBatch.Dynamic;
        rootScale = source.rootScale;
    }

    /// <summary>An enabled draw call keeps a non-static instance it has; any other rebuilds before its next render.</summary>
    public void OnEnable()
    {
        if (batch == UIDrawCallBatch.Static || mDynamicMat is null)
            mRebuildMat = true;
    }

    /// <summary>Drops the holder's reference (disable, destroy or reuse).</summary>
    public void Release()
    {
        mDynamicMat?.Destroy();
        mDynamicMat = null;
        mRebuildMat = true;
    }

    /// <summary>Rebuilds the instance when asked to, when there is none, or when the panel's clipping changed.</summary>
    public Material? UpdateMaterials(UIPanel? panel, in UIDrawCall.Key key, Renderer? renderer)
    {
        if (panel is null)
            return dynamicMaterial;
        bool panelTextureClip = panel.clipping == UIDrawCall.Clipping.TextureMask;
        if (mRebuildMat || mDynamicMat?.mat is null || clipCount != panel.clipCount || textureClip != panelTextureClip)
        {
            RebuildMaterial(panel, key, renderer);
            mRebuildMat = false;
        }

        return dynamicMaterial;
    }

    /// <summary>Sets a dynamic draw call's renderer to its instance after a geometry upload.</summary>
    public void UpdateRender(Renderer? renderer, MaterialPropertyBlock? block)
    {
        if (batch != UIDrawCallBatch.Dynamic || mDynamicMat?.mat is not { } mat)
            return;
        mat.RenderQueue = mRenderQueue;
        if (renderer is null)
            return;
        renderer.SharedMaterial = mat;
        if (block is not null)
            renderer.SetPropertyBlock(block);
    }

    private Material RebuildMaterial(UIPanel panel, in UIDrawCall.Key key, Renderer? renderer)
    {
        var old = mDynamicMat;
        mDynamicMat = null;
        if (isHudDrawCall && key.Texture is not null)
        {
            var shader = ChooseShader(panel, key);
            var cacheKey = new HUDMatCacheKey(key.Texture, hudWidgetDepth, shader, clipCount, key.Mask, clipCount > 0 ? panel : null);
            if (HUDMaterialCache.Get(cacheKey) is { mat: not null } cached)
            {
                cached.AddRef();
                mDynamicMat = cached;
            }
            else
            {
                CreateMaterial(panel, key, shader);
                HUDMaterialCache.Set(cacheKey, mDynamicMat);
            }
        }
        else
        {
            CreateMaterial(panel, key, ChooseShader(panel, key));
        }

        // The old reference goes after the new one is taken, so an instance both point to survives.
        old?.Destroy();
        var material = mDynamicMat!.mat!;
        if (renderer is not null)
            renderer.SharedMaterial = material;
        return material;
    }

    private Shader ChooseShader(UIPanel panel, in UIDrawCall.Key key)
    {
        textureClip = panel.clipping == UIDrawCall.Clipping.TextureMask;
        clipCount = panel.clipCount;
        var shader = UIShaders.Find(key.Shader?.Name ?? key.Material?.Shader.Name, clipCount, textureClip);
        legacyShader = !textureClip && clipCount == 1 && shader.Name.EndsWith(" (SoftClip)", StringComparison.Ordinal);
        return shader;
    }

    private void CreateMaterial(UIPanel panel, in UIDrawCall.Key key, Shader shader)
    {
        DynamicMaterial dm;
        if (key.Material is { } baseMaterial)
        {
            dm = new DynamicMaterial(baseMaterial);
            dm.CopyPropertiesFromMaterial(baseMaterial);
            foreach (string keyword in baseMaterial.ShaderKeywords)
                dm.EnableKeyword(keyword);
            dm.shader = shader;
            dm.name = "[Vurn] " + baseMaterial.Name;
        }
        else
        {
            dm = new DynamicMaterial(shader) { name = "[Vurn] " + shader.Name };
        }

        if (mMaskTexture is not null)
            dm.SetTexture(MaskTex, mMaskTexture);
        if (key.Texture is not null)
            dm.SetTexture(MainTex, key.Texture);
        dm.hideFlags = HideFlags.DontSave | HideFlags.NotEditable;
        dm.renderQueue = mRenderQueue;
        mDynamicMat = dm;
        rootScale = UIDrawCallClipping.CalMaterialOffset(panel, rootScale);
    }
}
