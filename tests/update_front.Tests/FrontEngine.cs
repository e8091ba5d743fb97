/*
 * Gives the front-end tests an engine with known screen size, version and packaged files. The
 * constructor creates the engine first, because the copy needs its packaged folder; tests then
 * overwrite or delete single files and run client code through Run. Screen size, version and
 * platform are static, so instances must not be used side by side.
 */
using System.Text;
using Platform;
using TestSupport;

/// <summary>
/// A headless engine for the front end: the client's packaged data copied into the packaged folder
/// (the test writes its own manifest and configuration over it), a 1280 × 720 screen and helpers
/// that build the start scene's objects.
/// </summary>
internal sealed class FrontEngine : IDisposable
{
    /// <summary>
    /// Tests also expect this value where the platform supplies no salt or the development defaults
    /// apply, so it must stay equal to the client's default salt.
    /// </summary>
    public const string Salt = "5f2b9c0d7e41a3868b0c4d2e9f1a7b36";

    public FrontEngine(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Engine = new HeadlessEngine(platform);
        UIScreen.width = 1280;
        UIScreen.height = 720;
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "PackagedData"), Engine.PackagedDataPath);
        Application.Version = "1.2.3";
    }

    public HeadlessEngine Engine { get; }

    public string PackagedDataPath => Engine.PackagedDataPath;

    public void WritePackaged(string relativePath, string text) => Engine.WritePackaged(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// File.Delete accepts a missing file but throws when its folder is missing.
    /// </summary>
    public void DeletePackaged(string relativePath) => File.Delete(Path.Combine(PackagedDataPath, relativePath));

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double ones insert values. The
    /// channel goes in unescaped, so it must contain no quotes or backslashes.
    /// </summary>
    public void WriteManifest(bool release = false, string channel = "dev", bool disableHotUpdate = false) =>
        WritePackaged("BuildManifest.bytes", $$"""{"IsReleaseVer":{{Json(release)}},"SDKTag":"{{channel}}","DisableCSharpHotUpdate":{{Json(disableHotUpdate)}}}""");

    public IEnumerable<string> Messages(LogType type) => Engine.MessagesOf(type);

    public IEnumerable<string> AllMessages => Engine.Messages.Select(m => m.Message);

    public void Run(Func<Task> body, TimeSpan? timeout = null) => Engine.Run(body, timeout);

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// Boolean formatting in .NET gives "True", which JSON does not accept.
    /// </summary>
    private static string Json(bool value) => value ? "true" : "false";

    /// <summary>
    /// Folders are created from the files found, so empty ones are not copied; files already in the
    /// target are replaced.
    /// </summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
