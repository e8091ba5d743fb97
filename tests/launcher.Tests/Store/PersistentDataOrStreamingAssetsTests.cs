/*
 * Checks the lookup that lays persistent data over the packaged files. GetFiles merges the names
 * of both layers into one sorted list of relative paths, and ReadAllBytes takes such a path and
 * tries the persistent copy before the packaged one. The tests give each layer different bytes, so
 * a result shows where it came from.
 */
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Store;

public sealed class PersistentDataOrStreamingAssetsTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Both_layers_are_listed_once_each_and_sorted()
    {
        _engine.WritePersistent("CSharpHotUpdate/Assemblies/b.dll.bytes", [1]);
        _engine.WritePersistent("CSharpHotUpdate/Assemblies/shared.dll.bytes", [1]);
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/a.dll.bytes", [2]);
        // "shared" exists in both layers and must still be listed once. "notes.txt" fails the
        // pattern, and "sub/c" may appear only in the recursive listing.
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/shared.dll.bytes", [2]);
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/notes.txt", [2]);
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/sub/c.dll.bytes", [2]);

        string[] top = PersistentDataOrStreamingAssets.GetFiles("CSharpHotUpdate/Assemblies", "*.dll.bytes", SearchOption.TopDirectoryOnly);
        string[] all = PersistentDataOrStreamingAssets.GetFiles("CSharpHotUpdate/Assemblies", "*.dll.bytes", SearchOption.AllDirectories);

        Assert.Equal(["CSharpHotUpdate/Assemblies/a.dll.bytes", "CSharpHotUpdate/Assemblies/b.dll.bytes", "CSharpHotUpdate/Assemblies/shared.dll.bytes"], top);
        Assert.Equal(["CSharpHotUpdate/Assemblies/a.dll.bytes", "CSharpHotUpdate/Assemblies/b.dll.bytes", "CSharpHotUpdate/Assemblies/shared.dll.bytes", "CSharpHotUpdate/Assemblies/sub/c.dll.bytes"], all);
    }

    [Fact]
    public void Persistent_copy_is_read_first()
    {
        _engine.WritePersistent("CSharpHotUpdate/Assemblies/shared.dll.bytes", [1]);
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/shared.dll.bytes", [2]);
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/only.dll.bytes", [3]);

        // The persistent [1] hides the packaged [2]; "only" has no persistent copy, so the read
        // falls through to the packaged [3].
        Assert.Equal([1], PersistentDataOrStreamingAssets.ReadAllBytes("CSharpHotUpdate/Assemblies/shared.dll.bytes"));
        Assert.Equal([3], PersistentDataOrStreamingAssets.ReadAllBytes("CSharpHotUpdate/Assemblies/only.dll.bytes"));
    }

    [Fact]
    public void Missing_in_both_layers_names_the_path()
    {
        var error = Assert.Throws<FileNotFoundException>(() => PersistentDataOrStreamingAssets.ReadAllBytes("CSharpHotUpdate/none.dll.bytes"));
        // The message is the relative path as asked for, without the root of either layer.
        Assert.Equal("CSharpHotUpdate/none.dll.bytes", error.Message);
    }

    [Fact]
    public void Trailing_separator_of_the_persistent_path_does_not_change_the_listed_paths()
    {
        _engine.WritePersistent("CSharpHotUpdate/Assemblies/a.dll.bytes", [1]);
        // The root now has one more character. Cutting listed paths at the root's length plus one
        // would then eat a letter and give "SharpHotUpdate/...".
        Application.PersistentDataPath = _engine.PersistentDataPath + "/";

        Assert.Equal(["CSharpHotUpdate/Assemblies/a.dll.bytes"], PersistentDataOrStreamingAssets.GetFiles("CSharpHotUpdate/Assemblies", "*.dll.bytes", SearchOption.TopDirectoryOnly));
    }

    /// <summary>
    /// A folder absent from both layers gives an empty array, not an exception, so callers need no
    /// existence check first.
    /// </summary>
    [Fact]
    public void Missing_folders_list_nothing() =>
        Assert.Empty(PersistentDataOrStreamingAssets.GetFiles("CSharpHotUpdate/AotMetadata", "*.dll.bytes", SearchOption.TopDirectoryOnly));
}
