using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Composites the camera's image to the final target in one draw with the uber material. Its
/// keywords are cleared when the pass is set up for a camera, not when it renders, so keywords that
/// features enable in between reach the draw; the pass adds its own effects' keywords.
/// </summary>
public sealed class PostProcessPass : RenderPass
{
    public const string VignetteKeyword = "_VIGNETTE";
    private static readonly int VignetteParams = Shader.PropertyToID("_Vignette_Params");
    private static readonly int VignetteColor = Shader.PropertyToID("_Vignette_Color");
    private readonly PostProcessData? _materials;
    private readonly HashSet<string> _reportedKeywords = new(StringComparer.Ordinal);
    private RenderTargetIdentifier _source;

    public PostProcessPass(PostProcessData? materials)
    {
        _materials = materials;
        RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
        ProfilingSampler = new ProfilingSampler("PostProcessing");
    }

    /// <summary>The uber material of the pass's library; a pass without library fails with a null reference.</summary>
    public Material? UberMaterial => _materials is null ? throw new NullReferenceException("The post-processing pass has no material library.") : _materials.UberMaterial;

    /// <summary>Stores the source and clears every keyword of the uber material.</summary>
    public void Setup(RenderTargetIdentifier source)
    {
        _source = source;
        if (UberMaterial is { } uber)
            uber.ShaderKeywords = [];
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        var cmd = CommandBufferPool.Get("PostProcessing");
        if (UberMaterial is { } uber)
        {
            var vignette = renderingData.VolumeStack.GetComponent<Vignette>();
            if (vignette.IsActive())
            {
                uber.EnableKeyword(VignetteKeyword);
                var center = vignette.Center.Value;
                uber.SetVector(VignetteParams, new Vector4(vignette.Intensity.Value, vignette.Smoothness.Value, center.X, center.Y));
                uber.SetColor(VignetteColor, vignette.Color.Value);
            }

            ReportUndeclaredKeywords(uber);
            cmd.Blit(_source, BuiltinRenderTextureType.CameraTarget, uber, 0);
        }
        else
        {
            cmd.Blit(_source, BuiltinRenderTextureType.CameraTarget);
        }

        CopyDepthPass.ToFinalTarget(cmd, renderingData);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>A keyword that no variant of the uber shader declares changes nothing; say so once per keyword.</summary>
    private void ReportUndeclaredKeywords(Material uber)
    {
        var declared = uber.Shader.DeclaredKeywords;
        foreach (string keyword in uber.KeywordSet)
        {
            if (!declared.Contains(keyword) && _reportedKeywords.Add(keyword))
                Log.Warning($"The post-processing shader '{uber.Shader.Name}' declares no keyword {keyword}; the effect it enables is not drawn.");
        }
    }
}
