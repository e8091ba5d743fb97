namespace Platform.Rendering;

/// <summary>Width of a mesh's indices on the GPU.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}
