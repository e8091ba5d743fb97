/*
 * Draws a full-screen triangle that writes the camera's depth into a temporary single-sampled
 * depth texture of the same size. Setup stores the two handles, Configure allocates the
 * destination and makes it the pass's target, Execute binds the source and draws, and
 * OnCameraCleanup frees the destination. The source may be multisampled, so a keyword on the
 * material tells the shader its sample count.
 */
using System.Numerics;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>Copies the camera's depth attachment into a float texture (for game cameras with post-processing), with the MSAA keyword of its sample count.</summary>
public class XCopyDepthPass : RenderPass
{
    public const string m_ProfilerTag = "XCopy Depth";
    public static readonly int m_ScaleBiasId = Shader.PropertyToID("_ScaleBiasRT");

    /// <summary>
    /// The order matters: Execute picks entries 0, 1 and 2 for 2, 4 and 8 samples.
    /// </summary>
    private static readonly string[] MsaaKeywords = ["_DEPTH_MSAA_2", "_DEPTH_MSAA_4", "_DEPTH_MSAA_8"];

    public int source;
    public int destination;
    public Material? m_CopyDepthMaterial;

    public XCopyDepthPass(RenderPassEvent evt, Material? copyDepthMaterial)
    {
        RenderPassEvent = evt;
        m_CopyDepthMaterial = copyDepthMaterial;
        ProfilingSampler = new ProfilingSampler(m_ProfilerTag);
    }

    public void Setup(int sourceHandle, int destinationHandle)
    {
        source = sourceHandle;
        destination = destinationHandle;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // A depth format with 32 bits, at full size: unlike the colour copy, this one is never
        // scaled down.
        var descriptor = new RenderTextureDescriptor(cameraTextureDescriptor.Width, cameraTextureDescriptor.Height, RenderTextureFormat.Depth, 32) { MsaaSamples = 1 };
        cmd.GetTemporaryRT(destination, descriptor, FilterMode.Point);
        ConfigureTarget(destination);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (!XCopy.Applies(renderingData) || !XCopy.HasMaterial(m_CopyDepthMaterial, this))
            return;
        var material = m_CopyDepthMaterial!;
        int samples = renderingData.CameraData.CameraTargetDescriptor.MsaaSamples;
        // With 4 samples only "_DEPTH_MSAA_4" ends up on; with 1, or a count not listed, all three
        // are off. Each keyword is set on every run because the material keeps its state from the
        // previous camera.
        string? on = samples switch { 2 => MsaaKeywords[0], 4 => MsaaKeywords[1], 8 => MsaaKeywords[2], _ => null };
        foreach (string keyword in MsaaKeywords)
            material.SetKeyword(keyword, keyword == on);

        var cmd = CommandBufferPool.Get(m_ProfilerTag);
        // The same id serves as property name and as texture, so the shader finds the attachment
        // under its own name.
        cmd.SetGlobalTexture(source, source);
        // GL projections are never flipped for textures here.
        cmd.SetGlobalVector(m_ScaleBiasId, new Vector4(1, 0, 1, 1));
        // No target is bound here: the triangle lands in the destination chosen by
        // ConfigureTarget.
        cmd.DrawMesh(FullScreenTriangle.Mesh, Matrix4.Identity, material);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(destination);
    }
}
