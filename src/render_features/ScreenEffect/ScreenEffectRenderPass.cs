/*
 * Execute drives everything here: it checks that the gate shader is loaded, binds and clears the
 * effect texture, and for each live target runs Register, which fills the per-object tables, and
 * then HandleEffect, which records the globals and the draw. The two hand over through fields, so
 * rr must still hold the renderer Register found when HandleEffect reads it. Setup has to supply
 * the objects before Execute, and OnCameraCleanup gives the texture back after it. ForgetDestroyed
 * trims the tables at the end of each full run.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Draws each effect object with its own copy of its material into "_ScreenEffectTex" (half size at
/// a shader level of detail of 300 or less), hides its renderer from the scene and sets the knife
/// or flash globals that the post-processing material reads. Registered objects keep their copy
/// until they are destroyed.
/// </summary>
public sealed class ScreenEffectRenderPass : RenderPass
{
    public const string HeatDistortionKeyword = "SCREEN_HEATDISTORTION";
    private const int HalfSizeLod = 300;
    private static readonly int ScreenEffectType = Shader.PropertyToID("_ScreenEffectType");
    private static readonly int WorldNormalDir = Shader.PropertyToID("_World_Normal_Dir");
    private static readonly int DistSpeedX = Shader.PropertyToID("_dist_Speed_X");
    private static readonly int DistSpeedY = Shader.PropertyToID("_dist_Speed_Y");
    private static readonly int DisslovedValue = Shader.PropertyToID("_Dissloved_disslove_Value");
    private static readonly int ScreenKnife = Shader.PropertyToID("_ScreenEffect_ScreenKnife");
    private static readonly int BlackWhiteFlash = Shader.PropertyToID("_ScreenEffect_BlackWhiteFlash");
    private static readonly int RemapVec4 = Shader.PropertyToID("_ScreenEffect_remapVec4");
    private static readonly int SkXMul = Shader.PropertyToID("_SK_X_mul");
    private static readonly int SkYMul = Shader.PropertyToID("_SK_Y_mul");
    private static readonly int BWStep = Shader.PropertyToID("_BWStep");

    /// <summary>
    /// Lists the keys of rrs and tempMats: Register adds an object to all three together and
    /// ForgetDestroyed removes it from all three, so they must stay in step.
    /// </summary>
    internal readonly List<SceneObject> dic_gobj = [];
    internal readonly Dictionary<SceneObject, Renderer> rrs = [];
    internal readonly Dictionary<SceneObject, Material> tempMats = [];
    internal Shader? targetshader;
    internal RenderTextureDescriptor desc;
    internal List<SceneObject> targets = [];
    internal bool HasRender;
    /// <summary>
    /// Once set it stays set, so the load error is logged a single time although the load is tried
    /// again on each execution.
    /// </summary>
    internal bool mbLoadFailFlag;

    private readonly ScreenEffectSettings settings;
    /// <summary>
    /// Holds a buffer only between Get and Release in Execute; HandleEffect relies on that when it
    /// writes cmd!.
    /// </summary>
    private CommandBuffer? cmd;
    private Material? tempMat;
    /// <summary>
    /// Renderer of the target being processed, left by Register for HandleEffect.
    /// </summary>
    private Renderer? rr;
    private int ScreenEffectTypeValue;
    private Vector4 tempVec4;

    public ScreenEffectRenderPass(ScreenEffectSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        ProfilingSampler = new ProfilingSampler("Q9 ScreenEffect");
    }

    /// <summary>Keeps the objects for the next execution; the effects draw into a texture of their own, not into the source.</summary>
    public void Setup(RenderTargetIdentifier source, List<SceneObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        // The list is kept by reference, not copied, so changes the caller makes before Execute
        // are seen.
        targets = objects;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        // Tested on each execution, so clearing the hook stops the pass even when the shader has
        // already been loaded.
        if (ScreenEffectRenderPassFeature.mResLoadFunc is not { } load)
            return;
        if (targetshader is null)
        {
            // Success is judged by the asset and not by the returned status: null or an asset of
            // another type leaves targetshader null.
            load(settings.mShaderName, typeof(Shader), out object? asset);
            targetshader = asset as Shader;
        }

        // The shader only decides whether the pass runs; the draws use the material copies with
        // their own shaders.
        if (targetshader is null)
        {
            if (!mbLoadFailFlag)
                Log.Error("Q9_Effect_Shader 加载失败");
            mbLoadFailFlag = true;
            return;
        }

        cmd = CommandBufferPool.Get("Q9 ScreenEffect");
        cmd.Clear();
        desc = renderingData.CameraData.CameraTargetDescriptor;
        int divisor = Shader.GlobalMaximumLod <= HalfSizeLod ? 2 : 1;
        // With divisor 2, 1920x1080 becomes 960x540. Integer division turns a side of 1 into 0,
        // which Max lifts back to 1.
        var effectDescriptor = new RenderTextureDescriptor(Math.Max(1, desc.Width / divisor), Math.Max(1, desc.Height / divisor), RenderTextureFormat.ARGB32);
        cmd.GetTemporaryRT(settings._ScreenEffectTex, effectDescriptor, FilterMode.Bilinear);
        cmd.SetRenderTarget(settings._ScreenEffectTex);
        // A temporary texture can come from the pool with old contents, so it is cleared to
        // transparent before the draws.
        cmd.ClearRenderTarget(clearDepth: false, clearColor: true, Color.Clear);
        HasRender = false;
        foreach (var target in targets)
        {
            if (!target)
                continue;
            // The mesh renderer is tried first. If it registers, the second call just finds it
            // again; if not, the particle renderer gets its chance.
            Register(target, 0);
            Register(target, 1);
            HandleEffect(target);
        }

        ForgetDestroyed();
        // The texture is published only when something was drawn. The global is recorded in cmd,
        // whereas the keyword and the flag take effect at once.
        if (HasRender)
        {
            cmd.SetGlobalTexture(settings._ScreenEffectTex, settings._ScreenEffectTex);
            settings.ppubermat?.EnableKeyword(settings.k_Distortion);
            ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled = true;
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        cmd = null;
    }

    /// <summary>Gives the effect texture back; the global goes black so nothing samples it from the pool later.</summary>
    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.SetGlobalTexture(settings._ScreenEffectTex, Texture2D.BlackTexture);
        cmd.ReleaseTemporaryRT(settings._ScreenEffectTex);
    }

    /// <summary>Renderer type 0 is the mesh renderer, 1 the particle renderer; the first one found with a material stays the object's.</summary>
    private void Register(SceneObject target, int rendererType)
    {
        // A known object keeps its first copy, so later changes to the shared material are not
        // copied again.
        if (rrs.TryGetValue(target, out var known))
        {
            rr = known;
            return;
        }

        // Assigned even when the component is missing, so the previous target's renderer does not
        // carry over to this one.
        rr = rendererType switch
        {
            0 => target.GetComponent<MeshRenderer>(),
            1 => target.GetComponent<ParticleSystemRenderer>(),
            _ => rr,
        };
        if (rendererType is not (0 or 1))
            return;
        // The pattern rules out a null reference, the second test a material that has been
        // destroyed.
        if (rr && rr!.SharedMaterial is { } shared && shared)
        {
            dic_gobj.Add(target);
            rrs[target] = rr;
            tempMats[target] = new Material(shared) { HideFlags = HideFlags.HideAndDontSave };
        }
    }

    /// <summary>
    /// Works on the state Register left for the same target. The globals are shared by the whole
    /// frame, so with several effect objects the last one decides: type 1 followed by type 2 ends
    /// with knife 0 and flash 1.
    /// </summary>
    private void HandleEffect(SceneObject target)
    {
        tempMat = tempMats.GetValueOrDefault(target);
        if (tempMat is null || !tempMat.IsKeywordEnabled(HeatDistortionKeyword))
            return;
        ScreenEffectTypeValue = tempMat.GetInt(ScreenEffectType);
        // Switching the renderer off keeps it out of the scene's normal drawing, while the
        // explicit DrawRenderer below still draws it.
        if (rr)
        {
            tempMat.SetFloat(settings._ScreenEffectPower, 0);
            rr!.Enabled = false;
        }

        switch (ScreenEffectTypeValue)
        {
            case 2:
                tempVec4 = tempMat.GetVector(WorldNormalDir);
                cmd!.SetGlobalInt(ScreenKnife, 0);
                cmd.SetGlobalInt(BlackWhiteFlash, 1);
                cmd.SetGlobalVector(RemapVec4, tempVec4);
                // The whole vector is recorded above before X is reused to carry the float.
                tempVec4.X = tempMat.GetFloat(DisslovedValue);
                cmd.SetGlobalFloat(BWStep, tempVec4.X);
                break;
            case 1:
                tempVec4 = tempMat.GetVector(WorldNormalDir);
                cmd!.SetGlobalInt(ScreenKnife, 1);
                cmd.SetGlobalInt(BlackWhiteFlash, 0);
                cmd.SetGlobalVector(RemapVec4, tempVec4);
                tempVec4.X = tempMat.GetFloat(DistSpeedX);
                tempVec4.Y = tempMat.GetFloat(DistSpeedY);
                cmd.SetGlobalFloat(SkXMul, tempVec4.X);
                cmd.SetGlobalFloat(SkYMul, tempVec4.Y);
                break;
            case 0:
                cmd!.SetGlobalInt(ScreenKnife, 0);
                cmd.SetGlobalInt(BlackWhiteFlash, 0);
                break;
            default:
                return;
        }

        // A renderer can be destroyed while its object lives on; the globals are then recorded
        // without a draw, and HasRender is left as it was.
        if (!rr)
            return;
        cmd.DrawRenderer(rr!, tempMat, 0, -1);
        HasRender = true;
    }

    /// <summary>Objects destroyed since they were registered leave every list, and their material copies are released.</summary>
    private void ForgetDestroyed()
    {
        // Runs backwards because RemoveAt shifts later entries down: with B and C destroyed in [A,
        // B, C], index 2 goes first and B is still at 1.
        for (int i = dic_gobj.Count - 1; i >= 0; i--)
        {
            var sceneObject = dic_gobj[i];
            if (sceneObject)
                continue;
            rrs.Remove(sceneObject);
            // The copies are hidden, unsaved materials made by this pass, so they have to be
            // destroyed explicitly.
            if (tempMats.Remove(sceneObject, out var copy))
                copy.DestroyImmediate();
            dic_gobj.RemoveAt(i);
        }
    }
}
