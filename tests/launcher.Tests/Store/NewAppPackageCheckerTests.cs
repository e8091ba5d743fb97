/*
 * Runs NewAppPackageChecker.Check against the stamp shipped in the package and the copy of it kept
 * in persistent data. A missing or different copy means a new package: the hot-update folder is
 * cleared and the packaged stamp is copied into it. An equal copy leaves the folder alone. Each
 * test lays out the files, calls Check once and then looks at the folder and the log.
 */
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Store;

public sealed class NewAppPackageCheckerTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private string Folder => Path.Combine(_engine.PersistentDataPath, "CSharpHotUpdate");

    /// <summary>
    /// What a run leaves here decides whether the next Check sees a new package.
    /// </summary>
    private string StampCopy => Path.Combine(Folder, "BuildInfo.bytes");

    [Fact]
    public void First_start_creates_the_folder_with_the_stamp_copy()
    {
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "build-1"u8.ToArray());

        NewAppPackageChecker.Check();

        // This log line marks the new-package branch; the test with equal stamps relies on its
        // absence.
        Assert.Contains("新包运行", _engine.MessagesOf(LogType.Log));
        Assert.Equal("build-1", File.ReadAllText(StampCopy));
    }

    [Fact]
    public void New_stamp_wipes_the_downloads_the_marker_and_the_old_stamp_but_not_the_root_files()
    {
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "build-2"u8.ToArray());
        _engine.WritePersistent("CSharpHotUpdate/BuildInfo.bytes", "build-1"u8.ToArray());
        // The module and the marker lie inside the hot-update folder and must go; the next two
        // files lie beside it in the persistent root and must stay.
        _engine.WritePersistent("CSharpHotUpdate/Assemblies/old.dll.bytes", [1]);
        _engine.WritePersistent("CSharpHotUpdate/NoDownLoadServerFile.txt", [1]);
        _engine.WritePersistent("UpdateUrl.txt", "http://x"u8.ToArray());
        _engine.WritePersistent("Log2File.log", "log"u8.ToArray());

        NewAppPackageChecker.Check();

        // The listing includes directories, so it also shows that "Assemblies" itself is gone and
        // not merely emptied.
        Assert.Equal(["BuildInfo.bytes"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
        Assert.Equal("build-2", File.ReadAllText(StampCopy));
        Assert.True(File.Exists(Path.Combine(_engine.PersistentDataPath, "UpdateUrl.txt")));
        Assert.True(File.Exists(Path.Combine(_engine.PersistentDataPath, "Log2File.log")));
    }

    [Fact]
    public void Same_stamp_changes_nothing()
    {
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "build-1"u8.ToArray());
        _engine.WritePersistent("CSharpHotUpdate/BuildInfo.bytes", "build-1"u8.ToArray());
        _engine.WritePersistent("CSharpHotUpdate/Assemblies/kept.dll.bytes", [1]);
        // Copying the same stamp again would not change its content, so the write time is what
        // reveals a needless rewrite.
        var written = File.GetLastWriteTimeUtc(StampCopy);

        NewAppPackageChecker.Check();

        Assert.DoesNotContain("新包运行", _engine.MessagesOf(LogType.Log));
        Assert.True(File.Exists(Path.Combine(Folder, "Assemblies", "kept.dll.bytes")));
        Assert.Equal(written, File.GetLastWriteTimeUtc(StampCopy));
    }

    [Fact]
    public void Missing_packaged_stamp_is_an_error_and_nothing_changes()
    {
        // No packaged stamp is written, so reading it fails. That must happen before anything is
        // deleted, or the downloads would be lost.
        _engine.WritePersistent("CSharpHotUpdate/Assemblies/kept.dll.bytes", [1]);

        Assert.Throws<FileNotFoundException>(NewAppPackageChecker.Check);

        Assert.True(File.Exists(Path.Combine(Folder, "Assemblies", "kept.dll.bytes")));
    }

    [Fact]
    public void On_the_ios_player_the_backup_service_is_looked_up_by_name()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "build-1"u8.ToArray());

        // The service exists only in the iOS player; here its lookup fails and the stamp is not copied.
        var error = Assert.Throws<InvalidOperationException>(NewAppPackageChecker.Check);

        Assert.Equal("Not found assembly: Platform.iOS", error.Message);
        // The folder is created before the lookup and the stamp is copied after it. A failure
        // between them leaves no stamp, so the next start counts as a new package again.
        Assert.True(Directory.Exists(Folder));
        Assert.False(File.Exists(StampCopy));
    }
}
