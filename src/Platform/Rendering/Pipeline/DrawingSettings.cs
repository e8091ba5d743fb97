namespace Platform.Rendering;

/// <summary>Which passes a draw of renderers uses (by light mode, first tag first) and in what order objects go.</summary>
public sealed class DrawingSettings
{
    public DrawingSettings(IEnumerable<ShaderTagId> shaderTags, SortingCriteria sorting)
    {
        ArgumentNullException.ThrowIfNull(shaderTags);
        ShaderTags = [.. shaderTags];
        Sorting = sorting;
    }

    public IReadOnlyList<ShaderTagId> ShaderTags { get; }

    public SortingCriteria Sorting { get; }
}
