/*
 * Drives AssemblyFileManager over real files that a HeadlessEngine lays out in two layers,
 * packaged and persistent. A test normally writes encoded modules first, then creates a store and
 * calls Init, because Init is the step that reads the folder into memory. Later changes go through
 * AddOrUpdateFile, which takes the encoded bytes together with the MD5 of the decoded image.
 * Memory and disk are checked apart: ToFileArray and GetFileMD5 speak of decoded images, while the
 * persistent folder holds the encoded bytes.
 */
using System.Security.Cryptography;
using launcher.Tests.Support;
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Store;

public sealed class AssemblyFileManagerTests : IDisposable
{
    /// <summary>
    /// Relative to the root of either layer, so the same string serves the engine's write helpers,
    /// Init and the disk paths built in the assertions.
    /// </summary>
    private const string Folder = "CSharpHotUpdate/Assemblies";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// engine, and Dispose ends it.
    /// </summary>
    private readonly HeadlessEngine _engine = new();
    private readonly Aes256CBC _aes = Codecs.Settings();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Init_reads_both_layers_in_sorted_order_persistent_copy_first()
    {
        byte[] a = RandomNumberGenerator.GetBytes(100);
        byte[] bOld = RandomNumberGenerator.GetBytes(100);
        byte[] bNew = RandomNumberGenerator.GetBytes(100);
        // "b" is put in both layers with different bytes, so the bytes that come back tell which
        // layer was read. "a" is written last, so its first place in the result cannot come from
        // the order of writing.
        _engine.WritePackaged($"{Folder}/b.dll.bytes", Codecs.Encode(bOld));
        _engine.WritePersistent($"{Folder}/b.dll.bytes", Codecs.Encode(bNew));
        _engine.WritePackaged($"{Folder}/a.dll.bytes", Codecs.Encode(a));

        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);

        var files = store.ToFileArray();
        Assert.Equal(["a.dll.bytes", "b.dll.bytes"], files.Select(f => f.fileName));
        Assert.Equal(a, files[0].fileBytes);
        Assert.Equal(bNew, files[1].fileBytes);
        // The hash is taken over the decoded image, not over the encoded file on disk.
        Assert.Equal(MD5Utility.ComputeHash(bNew), store.GetFileMD5("b.dll.bytes"));
    }

    [Theory]
    [InlineData("garbage")] // not a ciphertext
    [InlineData("compress type")] // unknown last byte
    [InlineData("other key")] // encoded with another codec
    [InlineData("empty")]
    public void A_file_that_cannot_be_decoded_is_logged_and_skipped(string fault)
    {
        byte[] image = RandomNumberGenerator.GetBytes(50);
        // Each fault spoils the file in its own way. The "compress type" case keeps the length of
        // a valid encoding and changes just its last byte to 7; "empty" falls to the default arm
        // and gives zero bytes.
        byte[] bad = fault switch
        {
            "garbage" => new byte[33],
            "compress type" => [.. Codecs.Encode(image)[..^1], 7],
            "other key" => AssemblyCoder.Encode(image, new Aes256CBC("another-key", "another-iv!")),
            _ => [],
        };
        // The bad file sorts between two good ones, so finding "c" in the store shows that Init
        // carries on after a failure.
        _engine.WritePersistent($"{Folder}/a.dll.bytes", Codecs.Encode(image));
        _engine.WritePersistent($"{Folder}/b.dll.bytes", bad);
        _engine.WritePersistent($"{Folder}/c.dll.bytes", Codecs.Encode(image));

        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);

        Assert.Equal(["a.dll.bytes", "c.dll.bytes"], store.ToFileArray().Select(f => f.fileName));
        // The comparison stops at "error: " because the text after it depends on the fault.
        Assert.Single(_engine.MessagesOf(LogType.Error), m => m.StartsWith($"Local assembly skipped: {Folder}/b.dll.bytes, error: ", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_engine.PersistentDataPath, Folder, "b.dll.bytes")), "a bad file is not deleted");
    }

    [Fact]
    public void An_unreadable_file_is_logged_and_skipped()
    {
        byte[] image = RandomNumberGenerator.GetBytes(50);
        _engine.WritePersistent($"{Folder}/a.dll.bytes", Codecs.Encode(image));
        _engine.WritePersistent($"{Folder}/c.dll.bytes", Codecs.Encode(image));
        // The link has no target, so its name appears in the folder listing but opening it fails.
        // This reaches the read failure, where the test above reaches the decoding failure.
        File.CreateSymbolicLink(Path.Combine(_engine.PersistentDataPath, Folder, "b.dll.bytes"), "/nonexistent/target"); // listed, cannot be read

        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);

        Assert.Equal(["a.dll.bytes", "c.dll.bytes"], store.ToFileArray().Select(f => f.fileName));
        Assert.Single(_engine.MessagesOf(LogType.Error), m => m.StartsWith($"Local assembly skipped: {Folder}/b.dll.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_init_of_the_same_names_is_refused()
    {
        _engine.WritePersistent($"{Folder}/a.dll.bytes", Codecs.Encode([1, 2, 3]));
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);

        // The first Init already holds "a.dll.bytes", so meeting the name again throws. Code that
        // wants to read the folder afresh needs a new store.
        Assert.Throws<ArgumentException>(() => store.Init(Folder, _aes));
    }

    [Fact]
    public void Unknown_name_has_the_empty_md5() =>
        Assert.Equal(string.Empty, new AssemblyFileManager().GetFileMD5("none.dll.bytes"));

    [Fact]
    public void A_new_file_is_appended_and_written_as_received()
    {
        // "b" comes from Init and "a" is added afterwards. The expected order b, a shows that an
        // addition goes to the end and the list is not sorted again.
        _engine.WritePackaged($"{Folder}/b.dll.bytes", Codecs.Encode([1]));
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);
        byte[] image = RandomNumberGenerator.GetBytes(64);
        byte[] encoded = Codecs.Encode(image);

        store.AddOrUpdateFile("a.dll.bytes", encoded, MD5Utility.ComputeHash(image));

        Assert.Equal(["b.dll.bytes", "a.dll.bytes"], store.ToFileArray().Select(f => f.fileName));
        Assert.Equal(image, store.ToFileArray()[1].fileBytes);
        // The disk gets the received bytes unchanged, still encoded, so the next Init can decode
        // them like any other file.
        Assert.Equal(encoded, File.ReadAllBytes(Path.Combine(_engine.PersistentDataPath, Folder, "a.dll.bytes")));
        Assert.Empty(Directory.GetFiles(Path.Combine(_engine.PersistentDataPath, Folder), "*.tmp"));
    }

    [Fact]
    public void A_known_file_keeps_its_place_and_its_disk_copy_is_replaced()
    {
        // The old file is far longer than its three-byte successor. Writing over it without
        // cutting the rest would leave a tail, which the byte comparison at the end would catch.
        _engine.WritePersistent($"{Folder}/a.dll.bytes", Codecs.Encode(RandomNumberGenerator.GetBytes(5000)));
        _engine.WritePersistent($"{Folder}/b.dll.bytes", Codecs.Encode([2]));
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);
        var record = store.ToFileArray()[0];
        byte[] image = [9, 9, 9];

        store.AddOrUpdateFile("a.dll.bytes", Codecs.Encode(image), MD5Utility.ComputeHash(image));

        Assert.Equal(["a.dll.bytes", "b.dll.bytes"], store.ToFileArray().Select(f => f.fileName));
        // The record object is updated in place, so a caller that took it before the update sees
        // the new bytes through it.
        Assert.Same(record, store.ToFileArray()[0]);
        Assert.Equal(image, record.fileBytes);
        Assert.Equal(MD5Utility.ComputeHash(image), store.GetFileMD5("a.dll.bytes"));
        // Encoding the image a second time must give identical bytes here, which holds because the
        // settings codec uses a fixed key and IV.
        Assert.Equal(Codecs.Encode(image), File.ReadAllBytes(Path.Combine(_engine.PersistentDataPath, Folder, "a.dll.bytes")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_md5_is_logged_and_changes_nothing(bool upperCase)
    {
        byte[] old = [1, 1];
        byte[] oldEncoded = Codecs.Encode(old);
        _engine.WritePersistent($"{Folder}/a.dll.bytes", oldEncoded);
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);
        byte[] image = [2, 2];
        // With true the digest is the right one in upper case, so it is refused because the
        // comparison respects case. With false it is the digest of a different image.
        string md5 = upperCase ? MD5Utility.ComputeHash(image).ToUpperInvariant() : MD5Utility.ComputeHash([3]);

        store.AddOrUpdateFile("a.dll.bytes", Codecs.Encode(image), md5);

        // A wrong digest is reported through the log and the call returns normally, unlike an
        // unsafe name, which throws ArgumentException.
        Assert.Contains("从服务器下载的程序集md5错误: a.dll.bytes", _engine.MessagesOf(LogType.Error));
        Assert.Equal(old, store.ToFileArray()[0].fileBytes);
        Assert.Equal(oldEncoded, File.ReadAllBytes(Path.Combine(_engine.PersistentDataPath, Folder, "a.dll.bytes")));
    }

    [Fact]
    public void A_path_with_a_folder_part_is_written_below_that_sub_folder_and_not_read_back_next_run()
    {
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);
        byte[] image = [4, 5, 6];

        store.AddOrUpdateFile("sub/x.dll.bytes", Codecs.Encode(image), MD5Utility.ComputeHash(image));

        Assert.True(File.Exists(Path.Combine(_engine.PersistentDataPath, Folder, "sub", "x.dll.bytes")));
        Assert.Equal(MD5Utility.ComputeHash(image), store.GetFileMD5("sub/x.dll.bytes"));
        // A fresh store plays the next run. The file does exist below "sub", but Init lists the
        // top level of the folder only, so nothing is loaded.
        var next = new AssemblyFileManager();
        next.Init(Folder, _aes);
        Assert.Empty(next.ToFileArray());
    }

    [Theory]
    [InlineData("../escape.dll.bytes")]
    [InlineData("/tmp/escape.dll.bytes")]
    [InlineData("sub\\escape.dll.bytes")]
    public void A_name_outside_the_store_is_refused(string fileName)
    {
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);
        byte[] image = [1];

        // The digest is correct, so the name alone causes the refusal, and the exception comes
        // before the store gains an entry.
        Assert.Throws<ArgumentException>(() => store.AddOrUpdateFile(fileName, Codecs.Encode(image), MD5Utility.ComputeHash(image)));
        Assert.Empty(store.ToFileArray());
    }

    [Fact]
    public void A_failed_write_leaves_the_store_and_the_disk_as_they_were()
    {
        byte[] old = [1];
        _engine.WritePersistent($"{Folder}/a.dll.bytes", Codecs.Encode(old));
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);
        // A directory that already has the temporary file's name makes opening that file for
        // writing fail with UnauthorizedAccessException.
        Directory.CreateDirectory(Path.Combine(_engine.PersistentDataPath, Folder, "a.dll.bytes.tmp")); // the temporary file cannot be made
        byte[] image = [2];

        Assert.Throws<UnauthorizedAccessException>(() => store.AddOrUpdateFile("a.dll.bytes", Codecs.Encode(image), MD5Utility.ComputeHash(image)));

        // The record may change only after the write has succeeded. Changing it earlier would
        // leave new bytes in memory while the disk still holds the old module for the next start.
        Assert.Equal(old, store.ToFileArray()[0].fileBytes);
        Assert.Equal(Codecs.Encode(old), File.ReadAllBytes(Path.Combine(_engine.PersistentDataPath, Folder, "a.dll.bytes")));
    }

    [Fact]
    public void A_leftover_temporary_file_is_not_a_module()
    {
        // The content decodes without error, so the name ending in ".tmp" is what keeps it out of
        // the store.
        _engine.WritePersistent($"{Folder}/a.dll.bytes.tmp", Codecs.Encode([1]));
        var store = new AssemblyFileManager();
        store.Init(Folder, _aes);
        Assert.Empty(store.ToFileArray());
    }
}
