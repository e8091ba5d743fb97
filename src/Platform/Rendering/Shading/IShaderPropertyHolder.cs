namespace Platform.Rendering;

/// <summary>Something that holds shader property values: a material or a property block.</summary>
public interface IShaderPropertyHolder
{
    PropertySheet Properties { get; }
}
