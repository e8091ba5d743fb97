using System.Net;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DevServer;

/// <summary>
/// The development configuration endpoint "/config/csharp": checks the request's "sign" (MD5 of the
/// other query pairs in key order, each as key=value&amp;, then "salt=" and the salt) and answers with
/// the hot-update address of this server.
/// </summary>
internal sealed class ConfigEndpoint(string salt, string updateUrl)
{
    public const string Path = "/config/csharp";

    /// <summary>The client's default signing salt, from the shared build settings.</summary>
    public static string DefaultSalt =>
        typeof(ConfigEndpoint).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DefaultSigningSalt").Value!;

    public async Task ServeAsync(HttpListenerContext context)
    {
        var query = context.Request.QueryString;
        var pairs = query.AllKeys
            .Where(key => key is not null && key != "sign")
            .Order(StringComparer.Ordinal)
            .Select(key => $"{key}={query[key]}&");
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(string.Concat(pairs) + "salt=" + salt)));
        bool signed = query["sign"] is { } sign && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sign), Encoding.ASCII.GetBytes(expected));
        object reply = signed
            ? new { status = 0, message = "ok", data = new { url = updateUrl, env = "dev" } }
            : new { status = 1, message = "bad sign", data = (object?)null };
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(reply);
        var response = context.Response;
        response.StatusCode = (int)HttpStatusCode.OK;
        response.ContentType = "application/json";
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        response.Close();
    }
}
