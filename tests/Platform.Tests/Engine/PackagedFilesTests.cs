/*
 * Checks read access to packaged files and the lookup of text resources and templates, against a
 * HeadlessEngine that provides the packaged root. Tests put files there with WritePackaged and
 * read them back through PackagedFiles or Resources by relative path. xUnit builds a new instance
 * of the class for each test, so each gets its own engine, and Dispose ends it.
 */
using TestSupport;

namespace Platform.Tests.Engine;

public sealed class PackagedFilesTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void FilesAreListedRelativeToThePackagedRootWithSlashes()
    {
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/a.dll.bytes", [1]);
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/sub/b.dll.bytes", [2]);
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/c.txt", [3]);
        PackagedFiles.Initialize();

        // Of the three files, c.txt fails the pattern and sub/b.dll.bytes lies too deep for
        // TopDirectoryOnly, which leaves one. AllDirectories adds the nested file, giving two.
        Assert.Equal(["CSharpHotUpdate/Assemblies/a.dll.bytes"], PackagedFiles.GetFiles("CSharpHotUpdate/Assemblies", "*.dll.bytes", SearchOption.TopDirectoryOnly));
        Assert.Equal(2, PackagedFiles.GetFiles("CSharpHotUpdate/Assemblies", "*.dll.bytes", SearchOption.AllDirectories).Length);
        // Listing a directory that does not exist gives an empty array, not an exception.
        Assert.Empty(PackagedFiles.GetFiles("missing", "*", SearchOption.AllDirectories));
        Assert.Equal([2], PackagedFiles.ReadAllBytes("CSharpHotUpdate/Assemblies/sub/b.dll.bytes"));
        Assert.True(PackagedFiles.DirectoryExists("CSharpHotUpdate"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("CSharpHotUpdate/../../outside.txt")]
    public void PathsThatLeaveThePackagedRootAreRefused(string path)
    {
        // Both paths resolve to this file, one level above the root: the second enters one folder
        // and climbs two. Because the file exists, the refusal can't be mistaken for a missing
        // file.
        File.WriteAllText(Path.Combine(_engine.PackagedDataPath, "..", "outside.txt"), "secret");
        Assert.Throws<ArgumentException>(() => PackagedFiles.ReadAllText(path));
    }

    [Fact]
    public void AMissingFileNamesItsPath()
    {
        var error = Assert.Throws<FileNotFoundException>(() => PackagedFiles.ReadAllBytes("nothing/here.bytes"));
        Assert.Contains("nothing/here.bytes", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TextResourcesAndTemplatesAreFoundByPath()
    {
        _engine.WritePackaged("Resources/LocalConfig/ProjectConfig.json", "{\"a\":1}"u8.ToArray());
        // The lookup path drops both the Resources folder and the .json extension. Missing text
        // gives null, whereas an unknown template further down throws.
        Assert.Equal("{\"a\":1}", Resources.LoadText("LocalConfig/ProjectConfig"));
        Assert.Null(Resources.LoadText("LocalConfig/Missing"));

        var root = new SceneObject("root");
        Resources.RegisterTemplate("UI/Thing", () => new SceneObject("thing"));
        var made = Resources.Instantiate("UI/Thing", root);
        Assert.Same(root, made.Parent);
        Assert.Throws<KeyNotFoundException>(() => Resources.Instantiate("UI/Unknown"));
    }
}
