namespace MirelVideo;

/// <summary>Where a media path is relative to.</summary>
public enum FileLocation
{
    AbsolutePathOrURL,
    RelativeToDataFolder,
    RelativeToPersistentDataFolder,
    RelativeToStreamingAssetsFolder,
}
