/*
 * Allocates a temporary colour texture in Configure, fills it from the camera image in Execute and
 * frees it in OnCameraCleanup. Setup has to run before these, since the size, filter and handles
 * come from the fields it stores. The 4x box method goes through the sampling material, while the
 * other methods use a plain blit.
 */
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>Copies the camera's image into a texture, scaled down as the pipeline asks (for game cameras with post-processing).</summary>
public class XCopyColorPass : RenderPass
{
    public const string m_ProfilerTag = "XCopy Color";
    public static readonly int m_SampleOffsetShaderHandle = Shader.PropertyToID("_SampleOffset");

    public Material? m_SamplingMaterial;
    public Downsampling m_DownsamplingMethod;
    public RenderTargetIdentifier source;
    public int destination;

    public XCopyColorPass(RenderPassEvent evt, Material? samplingMaterial)
    {
        RenderPassEvent = evt;
        m_SamplingMaterial = samplingMaterial;
        ProfilingSampler = new ProfilingSampler(m_ProfilerTag);
    }

    public void Setup(RenderTargetIdentifier sourceTarget, int destinationHandle, Downsampling downsampling)
    {
        source = sourceTarget;
        destination = destinationHandle;
        // Read again in both Configure and Execute: it must stay the same between them, or the
        // texture's size and the way it is filled no longer match.
        m_DownsamplingMethod = downsampling;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // A 1920x1080 camera gives 960x540 for the 2x method, 480x270 for either 4x method and the
        // full size for anything else.
        int divisor = m_DownsamplingMethod switch
        {
            Downsampling._2xBilinear => 2,
            Downsampling._4xBox or Downsampling._4xBilinear => 4,
            _ => 1,
        };
        // The camera's colour format is kept, but depth and multisampling are dropped, because the
        // result is only sampled as a plain colour texture.
        var descriptor = cameraTextureDescriptor with
        {
            Width = cameraTextureDescriptor.Width / divisor,
            Height = cameraTextureDescriptor.Height / divisor,
            DepthBufferBits = 0,
            MsaaSamples = 1,
        };
        cmd.GetTemporaryRT(destination, descriptor, m_DownsamplingMethod == Downsampling.None ? FilterMode.Point : FilterMode.Bilinear);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        // The material is required even for the methods that blit without it. On an early return
        // the texture from Configure stays allocated but gets no image.
        if (!XCopy.Applies(renderingData) || !XCopy.HasMaterial(m_SamplingMaterial, this))
            return;
        var cmd = CommandBufferPool.Get(m_ProfilerTag);
        if (m_DownsamplingMethod == Downsampling._4xBox)
        {
            m_SamplingMaterial!.SetFloat(m_SampleOffsetShaderHandle, 2);
            cmd.Blit(source, destination, m_SamplingMaterial!, 0);
        }
        else
        {
            cmd.Blit(source, destination);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // Frees by the current destination handle, so that field must not change after Configure.
        cmd.ReleaseTemporaryRT(destination);
    }
}
