/*
 * Works out the URL and salt of the address request and keeps them in static fields for other code
 * to read. LoadAllParameters must finish first: it copies the manifest's flags, then picks one
 * source by platform, and each source ends in Store or, with hot update off, in
 * UseNotUpdateCSharpParameters. The sources treat failure differently. Android falls back to the
 * defaults on any configuration problem unless the build is strict, iOS does so only when its file
 * is missing, and Windows raises in every build.
 */
using System.Text.Json;
using Platform;

namespace CSharpUpdateUI;

/// <summary>
/// What the address request needs, loaded once per start from the build manifest and the platform's
/// configuration file: whether hot update is off, the release flag, channel, version, salt and the
/// request URL. A strict build (release, channel other than "testp1") fails on a configuration
/// problem; any other build falls back to the development defaults. Main thread only.
/// </summary>
public static class PlatformApiParameters
{
    private const string AndroidConfigFile = "platform_config.properties";
    private const string IosConfigFile = "sdkconfig.plist";
    private const string WinConfigResource = "LocalConfig/ProjectConfig";
    private const string LenientChannel = "testp1";
    private const string ConfigMarker = "config";

    /// <summary>
    /// The serializer skips public fields unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static bool _disableCSharpHotUpdate;
    private static bool _isReleaseVer;
    private static string? _updateCSharpUrl;
    private static string? _salt;
    private static string? _channelID;
    private static string? _binVer;

    public static bool DisableCSharpHotUpdate => _disableCSharpHotUpdate;

    public static bool IsReleaseVer => _isReleaseVer;

    /// <summary>URL of the address request; empty when no request is made.</summary>
    public static string? UpdateCSharpUrl => _updateCSharpUrl;

    /// <summary>Signs the address request. A secret: never log it.</summary>
    public static string? Salt => _salt;

    public static string? ChannelID => _channelID;

    public static string? BinVer => _binVer;

    /// <summary>
    /// Depends on fields that LoadAllParameters fills from the manifest, so it means nothing before
    /// that. A release build whose manifest names no channel counts as strict, since null differs
    /// from "testp1".
    /// </summary>
    private static bool IsStrict => _isReleaseVer && _channelID != LenientChannel;

    public static async Task LoadAllParameters()
    {
        // Nothing is stored until the manifest has been read, so a missing or empty manifest
        // leaves the earlier values in place.
        var manifest = await BuildManifest.ReadFromStreamAssets()
            ?? throw new InvalidDataException($"The build manifest {BuildManifest.FileName} could not be read.");
        // The editor turns hot update off whatever the manifest says, so no platform configuration
        // is read there.
        _disableCSharpHotUpdate = manifest.DisableCSharpHotUpdate || Application.IsEditor;
        // The release flag and channel must be set before a platform reader runs: IsStrict decides
        // about the fallback from both, and Store checks the flag before logging the URL.
        _isReleaseVer = manifest.IsReleaseVer;
        _channelID = manifest.SDKTag;
        _binVer = Application.Version;

        if (_disableCSharpHotUpdate)
            UseNotUpdateCSharpParameters();
        else if (Application.Platform == RuntimePlatform.Android)
            await ReadAndroidParameters();
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
            ReadIOSParameters();
        else if (Application.Platform == RuntimePlatform.WindowsPlayer)
            ReadWinParameters();
        else
            throw new NotSupportedException(Application.Platform.ToString());
    }

    public static void UseDefaultParameters()
    {
        Log.Info("UseDefaultParameters");
        // Replaces only the URL and the salt; the flags, channel and version taken from the
        // manifest stay.
        Store(UpdateFrontSettings.DevelopmentRequestUrl, UpdateFrontSettings.DefaultSigningSalt, logUrl: false);
    }

    /// <summary>
    /// The request URL of a configuration URL: the URL up to the end of the first "config" in its
    /// path (any case, the URL's own case kept), then "/csharp".
    /// </summary>
    public static string ConfigUrl2CSharpUrl(string? configUrl)
    {
        if (string.IsNullOrEmpty(configUrl))
            throw new ArgumentException("platform config url empty");
        int index = FindConfigInPath(configUrl);
        if (index < 0)
            throw new FormatException($"[四件套地址格式错误, 请检查地址格式] Parse platform config url error, index: {index}, configUrl: {configUrl}");
        // Whatever follows the marker is dropped, query included: the path "/game/Config/list?v=1"
        // becomes "/game/Config/csharp". The marker may also sit inside a longer segment, so
        // "/myconfig2/list" becomes "/myconfig/csharp".
        return configUrl[..(index + ConfigMarker.Length)] + "/csharp";
    }

    /// <summary>
    /// Returns the marker's index within the whole URL, not within the path, because the caller
    /// slices the original string; -1 means no absolute URL, no path or no marker.
    /// </summary>
    private static int FindConfigInPath(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
            return -1;
        int schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
            return -1;
        int pathStart = url.IndexOf('/', schemeEnd + 3);
        if (pathStart < 0)
            return -1;
        int pathEnd = url.IndexOfAny(['?', '#'], pathStart);
        if (pathEnd < 0)
            pathEnd = url.Length;
        // A '?' or '#' ahead of the first slash means that slash belongs to the query or fragment.
        // In "host?next=/config" there is thus no path, and the marker found there must not count.
        int authorityEnd = url.IndexOfAny(['?', '#'], schemeEnd + 3);
        if (authorityEnd >= 0 && authorityEnd < pathStart)
            return -1;
        return url.IndexOf(ConfigMarker, pathStart, pathEnd - pathStart, StringComparison.OrdinalIgnoreCase);
    }

    private static void UseNotUpdateCSharpParameters()
    {
        Log.Info("UseNotUpdateCSharpParameters");
        _updateCSharpUrl = string.Empty;
        _salt = UpdateFrontSettings.DefaultSigningSalt;
    }

    private static async Task ReadAndroidParameters()
    {
        try
        {
            // ReadAllLines raises when the file cannot be read, so a missing file and a malformed
            // one both end in the catch below.
            ParseAndroidParameters(await StreamAssetsReaderHelper.ReadAllLines(AndroidConfigFile));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (IsStrict)
                throw new InvalidDataException("发布版本读取sdk配置文件出错", e);
            UseDefaultParameters();
        }
    }

    private static void ParseAndroidParameters(string[] lines)
    {
        const string urlPrefix = "configurl=";
        const string saltPrefix = "configurlsalt=";
        string? url = null;
        string? salt = null;
        foreach (string line in lines)
        {
            // Keys match in any case, but the value is cut from the original line because the case
            // of a URL path and of a salt matters. The '=' in each prefix keeps "configurlsalt="
            // from matching the URL key. If a key is repeated, its last line wins.
            string lower = line.ToLowerInvariant();
            if (lower.StartsWith(urlPrefix, StringComparison.Ordinal))
                url = ConfigUrl2CSharpUrl(line[urlPrefix.Length..].Trim());
            else if (lower.StartsWith(saltPrefix, StringComparison.Ordinal))
                salt = line[saltPrefix.Length..].Trim();
        }

        if (url is null)
            throw new InvalidDataException("Failed to get csharp url");
        if (string.IsNullOrEmpty(salt))
            throw new InvalidDataException("Failed to get salt");
        // Reached only with both values present, so a failed parse never leaves a new URL beside
        // an old salt.
        Store(url, salt, logUrl: true);
    }

    private static void ReadIOSParameters()
    {
        string path = Path.Combine(EngineDataFolderParent(), IosConfigFile);
        if (!File.Exists(path))
        {
            if (IsStrict)
                throw new FileNotFoundException("发布版没有配sdk配置文件", path);
            UseDefaultParameters();
            return;
        }

        // Outside the fallback on purpose of the check above: a file that exists but cannot be
        // parsed raises in every build.
        ParseIOSParameters(path);
    }

    private static void ParseIOSParameters(string path)
    {
        if (PropertyListReader.Read(File.ReadAllBytes(path)) is not Dictionary<string, object> root)
            throw new InvalidDataException("The root of " + path + " is not a dictionary.");
        if (!root.TryGetValue("gameconfigurl", out object? urlValue))
            throw new InvalidDataException("Parse gameconfigurl error in: " + path);
        if (!root.TryGetValue("salt", out object? saltValue))
            throw new InvalidDataException("Parse salt error in: " + path);
        // The reader returns typed values, so an entry written as a number or a list is refused
        // here and not converted.
        if (urlValue is not string url)
            throw new InvalidDataException("Parse gameconfigurl error gameconfigurlObj is not string");
        if (saltValue is not string salt)
            throw new InvalidDataException("Parse salt error saltObj is not string");
        Store(ConfigUrl2CSharpUrl(url), salt, logUrl: true);
    }

    /// <summary>
    /// The folder that holds the engine's data folder. On a desktop the packaged data folder stands
    /// for the engine's data folder, so this is the folder around it.
    /// </summary>
    private static string EngineDataFolderParent() =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PackagedDataPath))) ?? "/";

    private static void ReadWinParameters()
    {
        string? text = Resources.LoadText(WinConfigResource);
        if (string.IsNullOrEmpty(text))
            throw new InvalidDataException("Failed to get win config");
        ParseWinParameters(text);
    }

    private static void ParseWinParameters(string json)
    {
        var config = JsonSerializer.Deserialize<WinProjectConfig>(json, Json)
            ?? throw new InvalidDataException("Failed to get win config");
        // The Windows configuration supplies only the URL; the salt is the default one. An absent
        // BaseUrlInPc raises in ConfigUrl2CSharpUrl.
        Store(ConfigUrl2CSharpUrl(config.BaseUrlInPc), UpdateFrontSettings.DefaultSigningSalt, logUrl: true);
    }

    private static void Store(string url, string salt, bool logUrl)
    {
        _updateCSharpUrl = url;
        _salt = salt;
        // This warning depends on the scheme alone; logUrl and the release flag govern only the
        // information line below.
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            Log.Warning("The configuration server is reached over plain http: " + url);
        if (logUrl && !_isReleaseVer)
            Log.Info("_updateCsharpUrl: " + url);
    }
}
