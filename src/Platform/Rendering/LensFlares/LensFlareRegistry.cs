namespace Platform.Rendering;

/// <summary>The flare sources the lens-flare renderer draws, in the order they were enabled. Main thread only.</summary>
public sealed class LensFlareRegistry
{
    private readonly List<LensFlareSource> _sources = [];

    public static LensFlareRegistry Instance { get; } = new();

    public IReadOnlyList<LensFlareSource> Sources => _sources;

    public bool IsEmpty => _sources.Count == 0;

    public void Add(LensFlareSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    public void Remove(LensFlareSource source) => _sources.Remove(source);
}
