using System.Text.Json;

namespace VelmoraApp;

/// <summary>
/// The two pass phrases of the module codec. They are build settings shared by the client and the
/// publishing tool: the JSON file "codec-settings.json" beside the launcher assembly, or the file
/// named by the environment variable LAUNCHER_CODEC_SETTINGS. Errors name the file, never a value.
/// </summary>
public sealed class CodecSettings
{
    public const string FileName = "codec-settings.json";
    public const string OverrideVariable = "LAUNCHER_CODEC_SETTINGS";

    private static readonly Lazy<CodecSettings> Loaded = new(() => Load(DefaultPath()));

    private CodecSettings(string keyPassPhrase, string ivPassPhrase)
    {
        KeyPassPhrase = keyPassPhrase;
        IvPassPhrase = ivPassPhrase;
    }

    /// <summary>The settings of this process, read once from <see cref="DefaultPath"/>.</summary>
    public static CodecSettings Current => Loaded.Value;

    public string KeyPassPhrase { get; }

    public string IvPassPhrase { get; }

    /// <summary>The override file when the environment names one, else the file beside the launcher assembly.</summary>
    public static string DefaultPath()
    {
        string? overridePath = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(overridePath))
            return overridePath;
        string location = typeof(CodecSettings).Assembly.Location;
        string folder = location.Length > 0 ? Path.GetDirectoryName(location)! : AppContext.BaseDirectory;
        return Path.Combine(folder, FileName);
    }

    public static CodecSettings Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Codec settings not found: {path}", path);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return new CodecSettings(ReadPhrase(document, nameof(KeyPassPhrase), path), ReadPhrase(document, nameof(IvPassPhrase), path));
        }
        catch (JsonException)
        {
            // The parser's message may quote the file's text, and with it a pass phrase.
            throw new InvalidDataException($"Codec settings are not valid JSON: {path}");
        }
    }

    private static string ReadPhrase(JsonDocument document, string name, string path)
    {
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty(name, out var value)
            || value.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(value.GetString()))
            throw new InvalidDataException($"Codec settings need a non-empty text \"{name}\": {path}");
        return value.GetString()!;
    }
}
