using Platform;

namespace MirelVideo;

/// <summary>Plays a media file; persistent-data videos live in the game's platform subfolder.</summary>
public class MediaPlayer : Component
{
    /// <summary>The folder a location's paths start with; asks the game's platform folder at every call.</summary>
    public static string GetPath(FileLocation location) => location switch
    {
        FileLocation.RelativeToPersistentDataFolder =>
            Application.PersistentDataPath + "/" + MirelVideoAgent.Get_Vond_BundleConfig_Instance_BundlePlatformStr!() + "/",
        FileLocation.RelativeToDataFolder => Application.PackagedDataPath + "/",
        FileLocation.RelativeToStreamingAssetsFolder => Application.PackagedDataPath + "/StreamingAssets/",
        _ => string.Empty,
    };
}
