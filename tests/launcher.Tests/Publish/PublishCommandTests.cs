/*
 * Runs the publishing command in process against temporary folders and reads back what it wrote.
 * The server mode fills a platform folder with encoded modules and a config.txt list; the packaged
 * mode fills CSharpHotUpdate with modules, metadata and a build stamp. Files are decoded with the
 * shared codec settings and compared with the source images. Exit code 0 means success, 1 a
 * rejected input and 2 a wrong command line.
 */
using launcher.Tests.Support;
using Publish;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Publish;

public sealed class PublishCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Both writers belong to the instance, and xUnit builds one per test case, so they hold the
    /// text of a single case.
    /// </summary>
    private int Run(params string[] args) => PublishCommand.Run(args, _output, _error);

    [Fact]
    public void Server_folder_gets_encoded_modules_and_a_list_of_them_all()
    {
        byte[] first = ModuleImages.Create("First");
        byte[] second = ModuleImages.Create("Second");
        string firstDll = _folder.Write("in/First.dll", first);
        string secondDll = _folder.Write("in/Second.dll", second);
        string server = _folder.Combine("server");

        // Second is published before First, in separate runs. The list must therefore keep earlier
        // entries and be ordered by name, not by time of publishing.
        Assert.Equal(0, Run("server", server, "Android", secondDll));
        Assert.Equal(0, Run("server", server, "Android", firstDll));

        string assemblies = Path.Combine(server, "Android", "Assemblies");
        var entries = CSharpHotUpdater.HotUpdateAssemblyFileConfig.Parse(File.ReadAllText(Path.Combine(assemblies, "config.txt")))!;
        Assert.Equal(["First.dll.bytes", "Second.dll.bytes"], entries.Select(e => e.path));
        // Zip pairs by position, so this relies on the order asserted just above.
        foreach (var (entry, image) in entries.Zip([first, second]))
        {
            byte[] encoded = File.ReadAllBytes(Path.Combine(assemblies, entry.path));
            // The two fields describe different bytes: md5 is taken from the plain module image,
            // fileLength from the encoded file on disk.
            Assert.Equal(MD5Utility.ComputeHash(image), entry.md5);
            Assert.Equal(encoded.Length, entry.fileLength);
            Assert.Equal(image, AssemblyCoder.Decode(encoded, Codecs.Settings()));
        }
    }

    [Fact]
    public void Packaged_folder_gets_modules_metadata_and_the_stamp()
    {
        byte[] module = ModuleImages.Create("Module");
        byte[] metadata = ModuleImages.Create("Metadata");
        string packaged = _folder.Combine("packaged");

        Assert.Equal(0, Run("packaged", packaged, _folder.Write("Module.dll", module), "--metadata", _folder.Write("Metadata.dll", metadata), "--build-info", "stamp-3"));

        string root = Path.Combine(packaged, "CSharpHotUpdate");
        Assert.Equal(module, AssemblyCoder.Decode(File.ReadAllBytes(Path.Combine(root, "Assemblies", "Module.dll.bytes")), Codecs.Settings()));
        Assert.Equal(metadata, AssemblyCoder.Decode(File.ReadAllBytes(Path.Combine(root, "AotMetadata", "Metadata.dll.bytes")), Codecs.Settings()));
        Assert.Equal("stamp-3", File.ReadAllText(Path.Combine(root, "BuildInfo.bytes")));
    }

    [Fact]
    public void Without_a_stamp_each_packaging_gets_a_new_one()
    {
        string packaged = _folder.Combine("packaged");
        // Packaging without modules is accepted, unlike the server mode, which answers a missing
        // module with exit code 2.
        Assert.Equal(0, Run("packaged", packaged));
        string first = File.ReadAllText(Path.Combine(packaged, "CSharpHotUpdate", "BuildInfo.bytes"));
        // Keeps the two runs from falling at the same instant before their stamps are compared.
        Thread.Sleep(5);
        Assert.Equal(0, Run("packaged", packaged));

        Assert.NotEmpty(first);
        Assert.NotEqual(first, File.ReadAllText(Path.Combine(packaged, "CSharpHotUpdate", "BuildInfo.bytes")));
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "upload", "x" }, 2)]
    [InlineData(new[] { "server", "x", "Android" }, 2)]
    [InlineData(new[] { "packaged" }, 2)]
    [InlineData(new[] { "packaged", "x", "--metadata" }, 2)]
    public void Usage_is_printed_for_help_and_bad_command_lines(string[] args, int exitCode)
    {
        Assert.Equal(exitCode, Run(args));
        // Requested help goes to the normal output; after a bad command line the same text goes to
        // the error output.
        Assert.Contains("Publish server <folder> <platform> <module.dll>...", (exitCode == 0 ? _output : _error).ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Linux", "Unknown platform folder: Linux")]
    [InlineData("Android", "Not a module file (.dll): ")]
    public void Bad_inputs_fail_with_a_reason(string platform, string reason)
    {
        // Both cases pass this text file. With Linux the platform is the expected reason, with
        // Android the platform is accepted and the file extension is refused.
        string notModule = _folder.Write("notes.txt", "x");

        Assert.Equal(1, Run("server", _folder.Combine("server"), platform, notModule));
        Assert.Contains(reason, _error.ToString(), StringComparison.Ordinal);
    }
}
