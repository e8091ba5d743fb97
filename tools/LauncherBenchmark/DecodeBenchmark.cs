using VelmoraApp;

namespace LauncherBenchmark;

/// <summary>Decoding the encoded modules from their files, against openssl decrypting the same ciphertext bytes.</summary>
internal static class DecodeBenchmark
{
    public static Figure Run(ModuleSet data)
    {
        // The same ciphertext bytes in one file for one openssl process, so its start-up costs once.
        string joined = data.Folder.Combine("ciphertexts.bin");
        using (var output = File.Create(joined))
        {
            foreach (var (_, encoded) in data.Modules)
                output.Write(encoded, 0, encoded.Length - 1);
        }

        var (key, iv) = KeyAndIv();
        string[] files = [.. data.EncodedPaths];
        var times = Timing.Compare(
            () =>
            {
                foreach (string file in files)
                    AssemblyCoder.Decode(File.ReadAllBytes(file), data.Aes);
            },
            () => Timing.RunTool("openssl", ["enc", "-d", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", joined, "-out", "/dev/null"]));
        return Figure.Throughput("decode", "openssl enc -d -aes-256-cbc", times, 0.7);
    }

    /// <summary>The key and IV of the settings' pass phrases, derived here as the format documents it.</summary>
    private static (string Key, string Iv) KeyAndIv()
    {
        static string Md5(string text) => MD5Utility.ComputeHash(System.Text.Encoding.UTF8.GetBytes(text));
        return (Md5(Constants.Aes.IK) + Md5(Constants.Aes.IV + Constants.Aes.IV), Md5(Constants.Aes.IV));
    }
}
