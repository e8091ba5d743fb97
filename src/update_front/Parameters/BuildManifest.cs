using System.Text.Json;

namespace CSharpUpdateUI;

/// <summary>The build's own settings, from the packaged JSON file "BuildManifest.bytes" (members by exact name).</summary>
internal sealed class BuildManifest
{
    public const string FileName = "BuildManifest.bytes";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public bool IsReleaseVer;
    public bool HasDebugLogOutput;
    public bool isPlayingDownLoad;
    public bool IsPlayingDownLoadPause;
    public bool IsSmallServer;
    public uint LocalizationID;
    public string? SDKTag;
    public bool IsAppStoreVer;
    public string? BuildTime;
    public bool DisableCSharpHotUpdate;

    /// <summary>The packaged manifest; null when it cannot be read or is empty. Malformed JSON fails.</summary>
    public static async Task<BuildManifest?> ReadFromStreamAssets()
    {
        string? text = await StreamAssetsReaderHelper.ReadAllText(FileName);
        if (string.IsNullOrEmpty(text))
            return null;
        return JsonSerializer.Deserialize<BuildManifest>(text, Json);
    }
}
