namespace Platform.Rendering;

/// <summary>
/// An addition to the renderer: created once when the pipeline is built (<see cref="Create"/>, where
/// it makes its passes), then asked for every camera to add them (<see cref="AddRenderPasses"/>).
/// </summary>
public abstract class RendererFeature : IDisposable
{
    public string Name { get; set; } = string.Empty;

    /// <summary>An inactive feature adds no passes.</summary>
    public bool IsActive { get; private set; } = true;

    public void SetActive(bool active) => IsActive = active;

    public abstract void Create();

    public abstract void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
