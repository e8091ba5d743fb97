/*
 * Supplies a feature and a pass that let tests watch the pipeline and step into it. ProbeFeature
 * queues its passes for each camera, and the pipeline then drives each ProbePass through its
 * callbacks. Passes given the same log list write into one sequence, from which a test can read
 * their relative order.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>A renderer feature that adds the given passes for every camera.</summary>
internal sealed class ProbeFeature(params ProbePass[] passes) : RendererFeature
{
    public int CreateCount { get; private set; }

    public Action<PipelineRenderer, RenderingData>? OnAdd { get; init; }

    public override void Create() => CreateCount++;

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        // The hook runs before the passes are queued, so a test can act on the renderer while it
        // is still collecting them.
        OnAdd?.Invoke(renderer, renderingData);
        foreach (var pass in passes)
            renderer.EnqueuePass(pass);
    }
}

/// <summary>A pass that writes its steps into a shared log and runs optional work.</summary>
internal sealed class ProbePass : RenderPass
{
    private readonly string _name;
    private readonly List<string> _log;

    public ProbePass(string name, RenderPassEvent renderPassEvent, List<string> log)
    {
        _name = name;
        _log = log;
        RenderPassEvent = renderPassEvent;
        ProfilingSampler = new ProfilingSampler(name);
    }

    public Action<CommandBuffer>? OnConfigure { get; init; }

    public Action<RenderContext, RenderingData>? OnExecute { get; init; }

    /// <summary>
    /// Grows by one entry per camera setup, so its length tells how many cameras ran the pass.
    /// </summary>
    public List<RenderingData> Seen { get; } = [];

    public int AfterSetCalls { get; private set; }

    public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
    {
        _log.Add($"{_name}.Setup");
        Seen.Add(renderingData);
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        _log.Add($"{_name}.Configure");
        OnConfigure?.Invoke(cmd);
    }

    /// <summary>
    /// Counted and not logged, which keeps it out of the exact step sequences that tests compare.
    /// </summary>
    public override void AfterSetRenderPassAttachments(CommandBuffer cmd, RenderingData renderingData) => AfterSetCalls++;

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        _log.Add($"{_name}.Execute");
        OnExecute?.Invoke(context, renderingData);
    }

    public override void OnCameraCleanup(CommandBuffer cmd) => _log.Add($"{_name}.Cleanup");
}
