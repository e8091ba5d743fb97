namespace Platform.Rendering;

/// <summary>Records the start of a sample now and its end when disposed: <c>using (new ProfilingScope(cmd, sampler)) { ... }</c>.</summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _buffer;
    private readonly string _name;

    public ProfilingScope(CommandBuffer buffer, ProfilingSampler? sampler)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _name = sampler?.Name ?? string.Empty;
        _buffer = sampler is null ? null : buffer;
        _buffer?.BeginSample(_name);
    }

    public void Dispose() => _buffer?.EndSample(_name);
}
