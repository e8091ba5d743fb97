namespace Platform;

/// <summary>Result code of registering supplementary metadata; 0 is success.</summary>
public enum MetadataLoadResult
{
    Ok = 0,
    BadImageFormat = 1,
    InvalidMode = 2,
    AlreadyRegistered = 3,
}
