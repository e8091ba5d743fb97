using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace transfer.Tests;

/// <summary>
/// What every transfer test shares, set up once per process: loopback traffic never goes through a
/// proxy, the persistent-data key names a folder whose "cacert" holds a CA made here, and a server
/// certificate for 127.0.0.1 signed by that CA.
/// </summary>
internal static partial class CurlTestEnvironment
{
    private static readonly Lazy<State> Shared = new(Create);

    public static string PersistentFolder => Shared.Value.Folder;

    /// <summary>A server certificate for 127.0.0.1 that the "cacert" bundle trusts.</summary>
    public static X509Certificate2 TrustedServerCertificate => Shared.Value.Trusted;

    /// <summary>A self-signed server certificate for 127.0.0.1 that the bundle does not trust.</summary>
    public static X509Certificate2 UntrustedServerCertificate => Shared.Value.Untrusted;

    public static void Ensure()
    {
        _ = Shared.Value;
        CurlAgent.Vond_BundleConfig_Instance_PersistentDataPath = Shared.Value.Folder;
    }

    private static State Create()
    {
        // libcurl reads the C environment, which Environment.SetEnvironmentVariable does not change on Unix.
        foreach (string name in new[] { "NO_PROXY", "no_proxy" })
        {
            SetNative(name, "127.0.0.1,localhost,::1");
            Environment.SetEnvironmentVariable(name, "127.0.0.1,localhost,::1");
        }

        foreach (string name in new[] { "http_proxy", "https_proxy", "HTTP_PROXY", "HTTPS_PROXY", "ALL_PROXY", "all_proxy" })
        {
            UnsetNative(name);
            Environment.SetEnvironmentVariable(name, null);
        }

        string folder = Path.Combine(Path.GetTempPath(), "shell-tests", "curl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Shared by every test of the process, so it goes when the process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteFolder(folder);
        using var authority = CreateAuthority("CN=Transfer Test CA");
        File.WriteAllText(Path.Combine(folder, "cacert"), authority.ExportCertificatePem());
        using var stranger = CreateAuthority("CN=Unknown Test CA");
        return new State(folder, CreateServer(authority), CreateServer(stranger));
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open: left for the system's temporary-folder cleaning
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static X509Certificate2 CreateAuthority(string name)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    private static X509Certificate2 CreateServer(X509Certificate2 authority)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        byte[] serial = RandomNumberGenerator.GetBytes(12);
        using var issued = request.Create(authority, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(29), serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    private static void SetNative(string name, string value)
    {
        if (!OperatingSystem.IsWindows())
            _ = setenv(name, value, 1);
    }

    private static void UnsetNative(string name)
    {
        if (!OperatingSystem.IsWindows())
            _ = unsetenv(name);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    private sealed record State(string Folder, X509Certificate2 Trusted, X509Certificate2 Untrusted);
}
