using System.Text;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Support;

/// <summary>An update server on 127.0.0.1 for one platform folder: encoded modules and their list "config.txt".</summary>
internal sealed class ModuleServer : IAsyncDisposable
{
    private readonly StringBuilder _list = new();

    public ModuleServer(string platformFolder = "Android") => PlatformFolder = platformFolder;

    public ScriptedHttpServer Http { get; } = new();

    public string PlatformFolder { get; }

    public string ListPath => $"/{PlatformFolder}/Assemblies/config.txt";

    public string ListText => _list.ToString();

    public string ModulePath(string name) => $"/{PlatformFolder}/Assemblies/{name}";

    public string ModuleUrl(string name) => Http.Url(ModulePath(name));

    /// <summary>Lists the module and serves its encoded file, after the given failed answers.</summary>
    public byte[] Add(string name, byte[] image, params ScriptedResponse[] failuresFirst)
    {
        byte[] encoded = Codecs.Encode(image);
        AddLine(MD5Utility.ComputeHash(image), name, encoded.Length);
        Http.On(ModulePath(name), [.. failuresFirst, ScriptedResponse.Bytes(encoded)]);
        return encoded;
    }

    public void AddLine(string md5, string path, int length) => _list.Append(md5).Append(':').Append(path).Append(':').Append(length).Append('\n');

    /// <summary>Serves the list built so far, after the given failed answers.</summary>
    public void ServeList(params ScriptedResponse[] failuresFirst) =>
        Http.On(ListPath, [.. failuresFirst, ScriptedResponse.Text(200, ListText)]);

    public ValueTask DisposeAsync() => Http.DisposeAsync();
}
