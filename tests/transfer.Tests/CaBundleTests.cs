/*
 * Checks where CaBundleFile puts the certificate bundle and how it writes it from the packaged
 * resource. Each test gets its own HeadlessEngine, which supplies the resource and the
 * persistent-data folder and collects the log messages.
 */
using CurlTarvo;
using Platform;
using TestSupport;

namespace transfer.Tests;

public sealed class CaBundleTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void TheBundleIsWrittenFromThePackagedResourceOnceAndLeftAlone()
    {
        _engine.WritePackaged("Resources/cacert.txt", "-----BEGIN CERTIFICATE-----\nA\n"u8.ToArray());
        string path = CaBundleFile.PathFor(_engine.PersistentDataPath);

        CaBundleFile.WriteOnce(path);
        // Marks the file, so a second WriteOnce that rewrote it would be noticed.
        File.WriteAllText(path, "kept");
        CaBundleFile.WriteOnce(path);

        Assert.Equal(Path.Combine(_engine.PersistentDataPath, "cacert"), path);
        Assert.Equal("kept", File.ReadAllText(path));
        Assert.Equal(["cacert"], Directory.GetFiles(_engine.PersistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void TheWrittenBundleHoldsTheResourceAndNoTemporaryFileStays()
    {
        _engine.WritePackaged("Resources/cacert.txt", "-----BEGIN CERTIFICATE-----\nB\n"u8.ToArray());
        // The subfolder "new" does not exist yet, so WriteOnce has to create it before it can
        // write.
        string path = CaBundleFile.PathFor(Path.Combine(_engine.PersistentDataPath, "new"));

        CaBundleFile.WriteOnce(path);

        Assert.Equal("-----BEGIN CERTIFICATE-----\nB\n", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AMissingResourceOnlyWarns()
    {
        string path = CaBundleFile.PathFor(_engine.PersistentDataPath);

        // Nothing was packaged, so this must neither throw nor leave an empty bundle behind.
        CaBundleFile.WriteOnce(path);

        Assert.False(File.Exists(path));
        Assert.Contains("[CurlEasy::cort] No cacert bytes file in Resource", _engine.MessagesOf(LogType.Warning));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AMissingFolderNeverPointsTheBundleAtTheRoot(string? folder)
    {
        // Null and empty both throw, with the same message that CurlAgent.CheckError gives for a
        // missing folder.
        var error = Assert.Throws<InvalidOperationException>(() => CaBundleFile.PathFor(folder));

        Assert.Equal("CurlAgent Vond_BundleConfig_Instance_PersistentDataPath not set", error.Message);
    }
}
