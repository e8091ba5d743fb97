namespace Platform;

/// <summary>How supplementary metadata relates to the ahead-of-time compiled module it serves.</summary>
public enum MetadataMode
{
    /// <summary>The image is exactly the metadata the module was compiled from.</summary>
    Consistent = 0,

    /// <summary>The image may hold more than the compiled module (a superset).</summary>
    SuperSet = 1,
}
